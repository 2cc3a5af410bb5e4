/*
 * Pins how a battle ends: stars lost to passing enemies, defeat, victory, the gold paid and the
 * widgets shown. Tests drive the board of a CombatFixture directly through OneEnemyWasPassed and
 * Victory, so no real fight is needed. Canvas and Level register the interface hub and the
 * campaign map as world services, and must run before the board call whose result depends on them.
 * The remaining tests cover the pass zones that feed the star count, the combined enemy list and
 * the restart scene.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Physics;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Combat;

public class OutcomeTests
{
    /// The battle end widgets of the interface hub.
    private static CanvasManager Canvas(CombatFixture f)
    {
        var hub = new SceneObject("Canvas");
        var canvas = hub.AddComponent<CanvasManager>();
        // Each widget starts hidden, so finding one active later proves that the end of the battle
        // showed it.
        T Widget<T>(string name) where T : Component, new()
        {
            var o = hub.AddChild(name);
            o.SetActive(false);
            return o.AddComponent<T>();
        }
        canvas.VictoryText = Widget<Text>("Victory");
        canvas.GameOverText = Widget<Text>("GameOver");
        canvas.TryAgain = Widget<Button>("TryAgain");
        canvas.GoToMap = Widget<Button>("GoToMap");
        canvas.GoldRevard = Widget<Button>("GoldRevard");
        canvas.BattleGoldText = Widget<Text>("BattleGold");
        canvas.BattleExtraGoldText = Widget<Text>("BattleExtraGold");
        canvas.BattleEndPanel = hub.AddChild("BattleEnd");
        canvas.BattleEndPanel.SetActive(false);
        // The fields are filled before the presenters are added and the hub is spawned, so
        // whatever reads them from here on finds its widgets.
        CanvasManager.AddPresenters(hub);
        f.World.Spawn(hub);
        f.World.Services.Set(canvas);
        return canvas;
    }

    /// <summary>
    /// Registers a map whose single level, at index 0, carries the given loot. The board computes
    /// its gold from this loot, so call it before asking for gold or reporting a victory.
    /// </summary>
    private static void Level(CombatFixture f, int gold)
    {
        var map = new SceneObject("Map").AddComponent<MapManager>();
        f.World.Spawn(map.SceneObject);
        f.World.Services.Set(map);
        map.Levels = [new LevelInfo { LootInfo = new Loot { Gold = gold } }];
    }

    // The third is rounded down before it is multiplied: 110 and 200 pay 72 and 132 with two stars, not 73 and 133.
    [Theory]
    [InlineData(100, new[] { 100, 66, 33, 0 })]
    [InlineData(110, new[] { 110, 72, 36, 0 })]
    [InlineData(200, new[] { 200, 132, 66, 0 })]
    public void Gold_by_stars_is_whole_with_three_and_a_third_per_star_otherwise(int loot, int[] expected)
    {
        using var f = new CombatFixture();
        Level(f, loot);
        // The first amount is read with three stars and one more after each loss, so the list runs
        // from three stars down to none. Three stars pay the loot itself: 100, where three rounded
        // thirds would give 99.
        var gold = new List<int> { f.Board.GetCurrentLevelGold() };
        for (int i = 0; i < 3; i++)
        {
            f.Board.OneEnemyWasPassed(1);
            gold.Add(f.Board.GetCurrentLevelGold());
        }
        Assert.Equal(expected, gold);
    }

    /// <summary>
    /// Three stars less two leaves one. The second loss of two would give -1, but the count stops
    /// at 0 and the battle is lost.
    /// </summary>
    [Fact]
    public void A_two_star_enemy_passing_with_one_star_left_ends_in_defeat()
    {
        using var f = new CombatFixture();
        var canvas = Canvas(f);
        // A folder of its own keeps the event file free of other tests' entries, which the exact
        // comparison at the end relies on.
        using var events = new TempFolder();
        f.World.Services.Set(new AnalyticsService(events.Path));
        f.Board.OneEnemyWasPassed(2);
        Assert.Equal(1, f.Board.StarsCount);
        Assert.False(f.Board.IsGameOver);
        f.Board.OneEnemyWasPassed(2);
        Assert.Equal(0, f.Board.StarsCount);
        Assert.True(f.Board.IsGameOver && f.Board.LevelEnd);
        Assert.True(canvas.GameOverText!.SceneObject.ActiveSelf && canvas.BattleEndPanel!.ActiveSelf);
        Assert.True(canvas.TryAgain!.SceneObject.ActiveSelf && canvas.GoToMap!.SceneObject.ActiveSelf);
        Assert.False(canvas.VictoryText!.SceneObject.ActiveSelf || canvas.GoldRevard!.SceneObject.ActiveSelf || canvas.BattleGoldText!.SceneObject.ActiveSelf);

        // Nothing changes a lost battle: no more losses (the defeat is reported once), no victory.
        f.Board.OneEnemyWasPassed(1);
        f.Board.Victory();
        Assert.Equal(0, f.Board.StarsCount);
        Assert.False(canvas.VictoryText.SceneObject.ActiveSelf);
        // One entry is expected although a further pass and a victory call followed the defeat.
        Assert.Equal(["level_defeat_0"], AnalyticsService.ReadEvents(System.IO.Path.Combine(events.Path, AnalyticsService.FILE_NAME)));
    }

    /// <summary>
    /// Victory closes the battle. The pass that follows would cost three stars, enough for a defeat
    /// in an open battle, yet stars, outcome and gold stay as they were.
    /// </summary>
    [Fact]
    public void An_enemy_passing_after_a_victory_changes_nothing()
    {
        using var f = new CombatFixture();
        var canvas = Canvas(f);
        Level(f, 100);
        f.Board.Victory();
        f.Board.OneEnemyWasPassed(3);
        Assert.Equal((3, false), (f.Board.StarsCount, f.Board.IsGameOver));
        Assert.True(canvas.VictoryText!.SceneObject.ActiveSelf && canvas.BattleGoldText!.SceneObject.ActiveSelf);
        Assert.False(canvas.GameOverText!.SceneObject.ActiveSelf);
        Assert.Equal("Gold: 100", canvas.BattleGoldText.Content);
    }

    [Fact]
    public void Victory_shows_the_gold_for_the_stars_kept_and_no_reward_button_without_an_ad()
    {
        using var f = new CombatFixture();
        var canvas = Canvas(f);
        Level(f, 100);
        f.Board.OneEnemyWasPassed(1);
        f.Board.Victory();
        Assert.True(f.Board.LevelEnd);
        Assert.False(f.Board.IsGameOver);
        // One star is lost before the victory: a third of 100 is 33, and two stars pay 66.
        Assert.Equal("Gold: 66", canvas.BattleGoldText!.Content);
        Assert.True(canvas.VictoryText!.SceneObject.ActiveSelf && canvas.BattleEndPanel!.ActiveSelf && canvas.BattleGoldText.SceneObject.ActiveSelf);
        Assert.False(canvas.GameOverText!.SceneObject.ActiveSelf);
        // With no ad available the button must be both hidden and not interactable; the two states
        // are checked separately.
        Assert.False(canvas.GoldRevard!.SceneObject.ActiveSelf);
        Assert.False(canvas.GoldRevard.Interactable);
    }

    /// <summary>
    /// Loot of 90 with two stars pays 2 * 30 = 60. The reward adds the same sum again, so the
    /// battle text rises to 120 while the extra text shows the added 60 alone.
    /// </summary>
    [Fact]
    public void The_extra_reward_shows_the_battle_gold_and_the_reward_together()
    {
        using var f = new CombatFixture();
        var canvas = Canvas(f);
        Level(f, 90);
        f.Board.OneEnemyWasPassed(1);
        f.Board.Victory();
        Assert.Equal("Gold: 60", canvas.BattleGoldText!.Content);
        Assert.False(canvas.BattleExtraGoldText!.SceneObject.ActiveSelf);
        GameAds.GetRewardGold();
        Assert.Equal("Gold: 120", canvas.BattleGoldText.Content);
        Assert.True(canvas.BattleExtraGoldText.SceneObject.ActiveSelf);
        Assert.Equal("Extra gold: +60", canvas.BattleExtraGoldText.Content);
    }

    /// <summary>
    /// Passing is remembered per zone, not per enemy: returning to the same zone costs nothing,
    /// while a second zone charges the enemy again.
    /// </summary>
    [Fact]
    public void A_pass_zone_counts_each_live_enemy_once_and_every_zone_counts_it()
    {
        using var f = new CombatFixture();
        // The box is 10 wide and 1 deep, so it covers the units' x of -2 to 2 and reaches half a
        // unit to either side of its z.
        EnemyWasPassedTrigger PassZone(float z)
        {
            var o = new SceneObject("Pass");
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>().Size = new Vector3(10, 4, 1);
            f.World.Spawn(o);
            return o.AddComponent<EnemyWasPassedTrigger>();
        }
        var first = PassZone(0);
        PassZone(10);
        var enemy = f.Enemy(new Vector3(0, 0, -5));
        var dead = f.Enemy(new Vector3(2, 0, -5));
        dead.HP = 0;
        var player = f.Player(new Vector3(-2, 0, -5));
        var all = new[] { enemy, dead, player };
        // Units and agents are switched off so that MoveTo alone decides where they stand.
        foreach (var u in all) { u.Enabled = false; u.Agent!.Enabled = false; }

        // Moves the three units together, keeping their x, then runs a frame so that the triggers
        // can notice the new positions.
        void MoveTo(float z)
        {
            foreach (var u in all) u.Transform.Position = u.Transform.Position with { Z = z };
            f.Frames(1);
        }
        MoveTo(0);
        // One star is gone, not three: the dead enemy and the player unit entered too but cost
        // nothing.
        Assert.Equal(2, f.Board.StarsCount);
        MoveTo(-5);
        MoveTo(0);
        Assert.Equal(2, f.Board.StarsCount);
        Assert.Equal([enemy], first._wasPassed);
        // The second zone has not seen this enemy yet, so the count drops from 2 to 1.
        MoveTo(10);
        Assert.Equal(1, f.Board.StarsCount);
    }

    /// <summary>
    /// Zones contribute their lists as they stand, so a appears twice. Of the engaged enemies, a is
    /// already listed and is not added a third time, while c is new and comes last.
    /// </summary>
    [Fact]
    public void All_enemies_walks_the_zones_in_order_keeps_duplicates_then_adds_engaged_ones()
    {
        using var f = new CombatFixture();
        var a = f.Enemy(Vector3.Zero);
        var b = f.Enemy(Vector3.Zero);
        var c = f.Enemy(Vector3.Zero);
        EnemiesTargets Zone(params UnitInfo[] listed)
        {
            var o = new SceneObject("Zone");
            var z = o.AddComponent<EnemiesTargets>();
            z.Enemies.AddRange(listed);
            f.World.Spawn(o);
            f.Board.EnemiesTargets.Add(z);
            return z;
        }
        Zone(b, a);
        Zone(a);
        f.Board.Enemies.Add(a);
        f.Board.Enemies.Add(c);
        Assert.Equal([b, a, a, c], f.Board.AllEnemies);
        // Each read builds a new list, so changing a returned list does not change the board.
        Assert.NotSame(f.Board.AllEnemies, f.Board.AllEnemies);
    }

    /// <summary>
    /// The first call finds no registered scene1 and leaves a log line instead of failing. Once the
    /// scene is registered, the same call makes it the active one.
    /// </summary>
    [Fact]
    public void Try_again_loads_the_restart_scene_and_a_missing_one_is_only_logged()
    {
        using var f = new CombatFixture();
        f.Board.TryAgainRestart();
        f.Frames(1);
        Assert.Contains(((MemoryLog)f.World.Log).Lines, l => l.Contains("scene1"));
        f.World.Scenes.Register("scene1", (w, s) => { });
        f.Board.TryAgainRestart();
        f.Frames(1);
        Assert.Equal("scene1", f.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Two losses leave one star, which pays 33 of 100. The army gains that one star even though
    /// the level already holds a record of three, and the lower result does not overwrite the
    /// record.
    /// </summary>
    [Fact]
    public void Victory_credits_the_gold_for_the_stars_and_the_stars_while_the_level_keeps_its_best_record()
    {
        using var f = new CombatFixture();
        Level(f, 100);
        var store = Managers.Store(f.World);
        var army = f.World.CreateObject("Army").AddComponent<ArmyManager>();
        army.Load();
        // Taken after Load, so the difference checked below comes from the victory alone.
        int gold = army.Gold, stars = army.Stars;
        store.SetLevelStars(0, 3);

        f.Board.OneEnemyWasPassed(1);
        f.Board.OneEnemyWasPassed(1);
        f.Board.Victory();
        Assert.Equal((gold + 33, stars + 1), (army.Gold, army.Stars));
        Assert.Equal(3, store.LevelStarsCount[0]);
    }
}
