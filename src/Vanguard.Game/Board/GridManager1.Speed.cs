using Vanguard.Engine.Core;
using Vanguard.Game.Core;

namespace Vanguard.Game.Board;

// How fast a battle runs: the player's chosen speed, held at 0 while paused and during the start count.
public partial class GridManager1
{
    public static readonly int[] BATTLE_SPEEDS = [1, 2, 3];

    /// The start count ("Ready… Go!") is under way: the battle's clock has not started and the board
    /// takes no move. Set by the battle's interface, which shows the count.
    public bool IsStarting { get; private set; }

    public int BattleSpeed => BattleSpeedChoice.Of(World).Speed;

    public void SetBattleSpeed(int speed)
    {
        BattleSpeedChoice.Of(World).Set(speed);
        ApplyTimeScale();
    }

    /// 1×, 2×, 3×, then 1× again.
    public void NextBattleSpeed()
    {
        int i = Array.IndexOf(BATTLE_SPEEDS, BattleSpeed);
        ApplyPlayer(new BoardInput(BoardInputKind.Speed, Value: BATTLE_SPEEDS[(i + 1) % BATTLE_SPEEDS.Length]));
    }

    public void SetStarting(bool starting)
    {
        IsStarting = starting;
        ApplyTimeScale();
    }

    /// Pause and the start count stop the clock; otherwise it runs at the chosen speed.
    public void ApplyTimeScale() => World.Time.TimeScale = IsPauseOn || IsStarting ? 0 : BattleSpeed;
}

/// The battle speed the player chose: kept for every battle until the game closes.
public sealed class BattleSpeedChoice
{
    public int Speed { get; private set; } = 1;

    public event Action Changed = Notifications.None;

    public void Set(int speed)
    {
        speed = Math.Clamp(speed, GridManager1.BATTLE_SPEEDS[0], GridManager1.BATTLE_SPEEDS[^1]);
        if (speed == Speed) return;
        Speed = speed;
        Changed();
    }

    public static BattleSpeedChoice Of(World world) => world.Services.GetOrAdd(() => new BattleSpeedChoice());
}
