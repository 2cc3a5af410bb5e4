/*
 * Checks the hub against the real battle scene and against units and crystals that register their
 * own bars. StartBattle registers and loads the scene into a running UiGame, which also shows that
 * the hub outlives a scene change. The tests then pause, swap, hurt or withdraw through game
 * objects and read the effect in the interface. The unit test needs no scene, since a UnitInfo
 * gets its bar as soon as it is created.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// The interface over the shipped battle scene.
public class BattleSceneTests
{
    /// <summary>
    /// The scene must be registered before it can be loaded by name. The two frames let it start up
    /// before the grid singleton is read.
    /// </summary>
    private static GridManager1 StartBattle(UiGame game)
    {
        BattleSceneBuilder.Register(game.World);
        game.World.Scenes.LoadSceneNow(BattleSceneBuilder.SCENE_NAME);
        game.RunFrames(2);
        return GridManager1.Instance!;
    }

    [Fact]
    public void The_hub_survives_the_scene_load_and_pausing_hides_the_whole_board()
    {
        using var game = new UiGame();
        var grid = StartBattle(game);
        Assert.True(game.Hub.Exists());
        var crystals = grid.Cells.Cast<SceneObject?>().Where(c => c.Exists()).ToList();
        // A full board, with no empty cell, is what gives the pause check below its weight.
        Assert.Equal(grid.LinesCount * grid.ColumnsCount, crystals.Count);
        Assert.Equal("111", string.Concat(game.Hub.StarsPanel!.Children.Select(c => c.ActiveSelf ? '1' : '0')));

        game.Hub.PauseOnOff();
        Assert.All(crystals, c => Assert.False(c!.ActiveSelf));
        double frozen = game.World.Time.TimeAsDouble;
        game.RunSeconds(1);
        // Exact equality is right here: at scale zero nothing is added to the clock, so there is
        // no rounding to allow for.
        Assert.Equal(frozen, game.World.Time.TimeAsDouble);
        game.Hub.PauseOnOff();
        Assert.All(crystals, c => Assert.True(c!.ActiveSelf));
    }

    [Fact]
    public void A_swap_without_mana_shows_one_message_and_a_rate_of_two_gets_a_label()
    {
        using var game = new UiGame();
        var grid = StartBattle(game);
        grid.Energy = 0;
        var crystal = grid.Cells[0, 0]!.GetComponent<CellCrystal>()!;
        crystal.TryChangeCrystalls();
        // Both tries fall in the same frame with no energy, and the second must not add another
        // message.
        crystal.TryChangeCrystalls();
        game.RunFrames(1);
        Assert.Single(game.All<DamagePopup>(), p => p._damageText!.Content == "Not enough mana");

        crystal.Rate = 2;
        game.Hud.AddRateBar(crystal);
        var label = game.All<RateCrystalBar>().Single();
        Assert.Same(label, crystal.RateCrystalBar);
        Assert.Equal("x2", label.Text!.Content);
        // Taking the crystal away must remove its label too, both from the count and from the
        // tree.
        crystal.Deactivate();
        game.RunFrames(1);
        Assert.Equal(0, game.Hud.RateBarCount);
        Assert.False(label.Exists());
    }

    [Fact]
    public void A_unit_gets_its_bar_when_created_shows_it_when_hurt_and_loses_it_when_it_withdraws()
    {
        using var game = new UiGame();
        var unit = game.World.CreateObject("Enemy").AddComponent<UnitInfo>();
        // No AddHealthBar call comes before this; adding the component is enough.
        Assert.True(game.Hub.TryGetHealthBar(unit, out var bar));
        Assert.False(bar!.SceneObject.ActiveSelf);
        unit.Init(null, 1);
        game.RunFrames(1);
        Assert.False(bar.SceneObject.ActiveSelf);

        // Half the health gives a fill of 0.5, read after the bar has had time to move and to two
        // decimals, which leaves room for rounding.
        unit.TakeDamage(unit.HP / 2);
        game.RunSeconds(0.6f);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, bar._foregroundImage!.FillAmount, 2);
        Assert.Equal("#AF0F0C", bar._foregroundImage.Color.ToHtml());

        unit.MaxHeal();
        // At full health the bar stays for a while and then hides, within 3.1 s. It is only hidden
        // here, not removed.
        game.RunSeconds(3.1f);
        Assert.False(bar.SceneObject.ActiveSelf);

        // Withdrawing, unlike healing, ends with the bar out of the registry and destroyed.
        unit.StartRoutine(unit.WaitAndDeactivate(0.1f));
        game.RunSeconds(0.5f);
        Assert.False(game.Hub.TryGetHealthBar(unit, out _));
        Assert.False(bar.Exists());
    }
}
