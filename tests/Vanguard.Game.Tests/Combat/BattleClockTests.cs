/*
 * Plays whole battles on a headless host and compares what happened by the battle's own clock, not
 * by host frames. The speed test gives EventLog a board and a spawner to watch, lets it stamp each
 * change it sees, and requires the logs of two runs to match line for line. The start count test
 * compares enemy release times with and without the interface hub. Both build each battle from the
 * same level and seed, so the setting under test is what differs between the runs.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Combat;

public class BattleClockTests
{
    /// Writes what happens in a battle, frame by frame of the battle's own clock.
    private sealed class EventLog : Behaviour
    {
        public readonly List<string> Events = new();
        public GridManager1 Board = null!;
        public SpawnEnemies Spawner = null!;
        /// <summary>
        /// Stars start at -1, so the first Update already logs the opening count. The enemy counter
        /// is an index into the spawner's list, so entries already logged must keep their places.
        /// </summary>
        private int _enemies, _stars = -1;
        private readonly HashSet<UnitInfo> _dead = new();
        private bool _ended;

        protected override void Update()
        {
            string at = $"{Time.TimeAsDouble:F4}";
            for (; _enemies < Spawner.Enemies.Count; _enemies++) Events.Add($"{at} in {Spawner.Enemies[_enemies].Name}");
            // Units stay in these lists while at zero HP, and Add returns false for one already
            // noted, so a fall is logged once.
            foreach (var u in Board.Units.Concat(Spawner.Enemies))
                if (u.HP <= 0 && _dead.Add(u)) Events.Add($"{at} down {u.Name}");
            if (Board.StarsCount != _stars) Events.Add($"{at} stars {_stars = Board.StarsCount}");
            // The assignment inside the text sets the flag as the line is written, so the end is
            // logged once; "end True" means the battle was not lost.
            if (Board.LevelEnd && !_ended) Events.Add($"{at} end {(_ended = true) && !Board.IsGameOver}");
        }
    }

    /// <summary>
    /// Both swaps are made before the speed changes, so the runs part ways only afterwards. The
    /// frame limit shrinks with the speed: 7200 frames at 1, 2400 at 3.
    /// </summary>
    private static List<string> Play(int speed)
    {
        using var battle = new BattleScenario("every kind", seed: 11);
        var log = battle.World.CreateObject("EventLog").AddComponent<EventLog>();
        log.Board = battle.Board;
        log.Spawner = battle.Field.Spawner;
        battle.SwapFirstMove("call a unit");
        battle.SwapFirstMove("call or raise another");
        battle.Board.SetBattleSpeed(speed);
        Assert.Equal(speed, battle.World.Time.TimeScale);
        battle.Host.RunUntil(() => battle.Board.LevelEnd, 60 * 120 / speed, "the battle ends");
        return log.Events;
    }

    [Fact]
    public void The_same_battle_at_three_times_the_speed_has_the_same_events_at_the_same_moments_of_its_clock()
    {
        var slow = Play(1);
        var fast = Play(3);
        // These two checks keep the comparison from passing on logs in which nothing fell or
        // ended.
        Assert.Contains(slow, e => e.Contains(" end "));
        Assert.Contains(slow, e => e.Contains(" down "));
        Assert.Equal(slow, fast);
    }

    [Fact]
    public void The_start_count_holds_the_battle_clock_and_every_timing_keeps_its_place()
    {
        // Release times on the battle's clock, from the spawner's start, with and without the count.
        static (List<double> Releases, int Frames) Run(bool withHub)
        {
            using var battle = new BattleScenario("every kind", seed: 11, withHub: withHub);
            var releases = new List<double>();
            double start = battle.World.Time.TimeAsDouble;
            bool held = false;
            int frames = 0;
            while (releases.Count < 5)
            {
                if (battle.Board.IsStarting)
                {
                    // The clock stands and a press on a crystal selects nothing until "Go!".
                    held = true;
                    Assert.Equal(0, battle.World.Time.TimeScale);
                    var at = Vanguard.Game.Board.BattleViews.Board(battle.World)!.WorldToScreenPoint(battle.Board.Cells[0, 0]!.Position);
                    // The button is down on even frames and up on odd ones, so the count meets
                    // repeated fresh presses, not one long hold.
                    battle.Host.Input.SetMouse(new System.Numerics.Vector2(at.X, at.Y), leftDown: frames % 2 == 0);
                }
                else battle.Host.Input.SetMouse(default, leftDown: false);
                battle.Host.RunFrames(1);
                frames++;
                // IsStarting is read again because the frame just run may have ended the count,
                // after which a selection is allowed.
                if (battle.Board.IsStarting) Assert.Null(battle.Board.SelectedCrystal);
                for (int i = releases.Count; i < battle.Field.Spawner.Enemies.Count; i++) releases.Add(battle.World.Time.TimeAsDouble - start);
                Assert.True(frames < 60 * 60, "five enemies come within a minute");
            }
            // The count must have been seen with the hub and must not appear without it.
            Assert.Equal(withHub, held);
            return (releases, frames);
        }
        var (plain, plainFrames) = Run(withHub: false);
        var (counted, countedFrames) = Run(withHub: true);
        // To the frame: a routine that waits a frame during the count spends no battle time on it.
        Assert.All(plain.Zip(counted), p => Assert.InRange(p.Second - p.First, -1 / 60.0 - 1e-6, 1e-6));
        // The count lasted its real seconds, during which the clock stood still.
        int countFrames = (int)((BattleCount.READY_SECONDS) * 60);
        // Both runs stop at the fifth enemy, so the extra frames are those of the count, give or
        // take two.
        Assert.InRange(countedFrames - plainFrames, countFrames - 2, countFrames + 2);
    }
}
