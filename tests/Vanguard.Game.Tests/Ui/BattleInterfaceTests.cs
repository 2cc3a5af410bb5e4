/*
 * Checks the hub and HUD on small hand-made boards without loading a battle scene: energy and
 * bonus bars, popups, stars, the end panel, pause, speed, the Escape key and the bars tied to
 * units and crystals. A test sets state on the board or calls the hub, runs frames or seconds, and
 * then reads the widgets. The bars, popups and message line change over game time, so the run
 * times are chosen to fall just before or after a change is due. Destroyed objects are looked for
 * only after a further frame. The end panel tests reach victory through Victory and defeat by
 * losing the stars through OneEnemyWasPassed.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class BattleInterfaceTests
{
    /// <summary>
    /// The fill is energy / price, limited to 1: 20 / 25 = 0.8, while 30 / 25 stays at 1. A price
    /// of zero counts as affordable and gives a full bar instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(20, 25, "20", "next 25", 0.8f)]
    [InlineData(30, 25, "30", "next 25", 1f)]
    [InlineData(25, 25, "25", "next 25", 1f)]
    [InlineData(0, 5, "0", "next 5", 0f)]
    [InlineData(7, 0, "7", "next 0", 1f)]
    public void Energy_text_and_bar_follow_the_board(int energy, int price, string text, string next, float fill)
    {
        using var game = new UiGame();
        game.Hud.UpdateEnergyText(game.Board(energy, price));
        // The mana as a number, the next move's price on its own pip, red while it cannot be paid.
        Assert.Equal((text, next), (game.Hub.EnergyText!.Content, game.Hub.NextMoveText!.Content));
        // Having exactly the price is enough, as the 25 / 25 row shows.
        Assert.Equal(energy >= price ? UiLooks.PipAfford : UiLooks.PipShort, game.Hub._nextMovePip!.Color);
        // Longer than the half second the bar needs to reach its target; the texts above change at
        // once.
        game.RunSeconds(0.6f);
        Assert.Equal(fill, game.Hub.ManaPointsBar!.FillAmount, 3);
    }

    [Fact]
    public void Bar_moves_over_half_a_second_and_stands_still_in_a_pause()
    {
        using var game = new UiGame();
        var grid = game.Board();
        grid.BonusPoints = 1;
        grid.NextBonusPoints = 2;
        var bar = game.Hub.BonusPointsBar!;
        bar.FillAmount = 0;
        game.Hud.UpdateBonusText(grid);
        Assert.Equal("1/2", game.Hub.BonusText!.Content);
        // Halfway through the move from 0 to 1 / 2 the bar stands near 0.25. The range leaves room
        // for the length of a frame.
        game.RunSeconds(0.25f);
        Assert.InRange(bar.FillAmount, 0.2f, 0.3f);
        // The bar must follow scaled time: a whole second at scale zero would otherwise finish the
        // move.
        game.World.Time.TimeScale = 0;
        game.RunSeconds(1);
        Assert.InRange(bar.FillAmount, 0.2f, 0.3f);
        game.World.Time.TimeScale = 1;
        // 0.25 s before the pause and 0.3 s after it make 0.55 s, just past the end of the move.
        game.RunSeconds(0.3f);
        Assert.Equal(0.5f, bar.FillAmount, 3);
    }

    [Fact]
    public void One_not_enough_mana_message_at_a_time()
    {
        using var game = new UiGame();
        var crystal = game.World.CreateObject("Crystal");
        // A local function, so each call counts the popups that exist at that moment.
        int Messages() => game.All<DamagePopup>().Count(p => p.SceneObject.Name.StartsWith("MessagePopup"));

        game.Hub.CreatePopupText(crystal, "Not enough mana", null, true);
        game.RunFrames(1);
        // Asked for while the first popup still exists, so this request is dropped.
        game.Hub.CreatePopupText(crystal, "Not enough mana", null, true);
        game.RunFrames(1);
        Assert.Equal(1, Messages());
        var first = game.Hub._lastManaPopup;

        // The block lasts as long as the popup object does. Once that has gone, the next request
        // must make a new one, which the NotSame check below confirms.
        game.Host.RunUntil(() => !first.Exists(), 200, "the message popup vanishes");
        game.Hub.CreatePopupText(crystal, "Not enough mana", null, true);
        game.RunFrames(1);
        Assert.Equal(1, Messages());
        Assert.NotSame(first, game.Hub._lastManaPopup);

        // Messages that fly somewhere are never held back.
        game.Hub.CreatePopupText(crystal, "+5 mana", game.Hub.EnergyText!.SceneObject, true);
        game.RunFrames(1);
        Assert.Equal(2, Messages());
    }

    /// <summary>
    /// A count above the three stars in the row lights them all, as with 5.
    /// </summary>
    [Theory]
    [InlineData(3, "111")]
    [InlineData(2, "110")]
    [InlineData(0, "000")]
    [InlineData(5, "111")]
    public void Star_rows_show_the_first_stars(int count, string expected)
    {
        using var game = new UiGame();
        // Lights all three first, so a lower count has to switch stars off and not merely leave
        // them dark. A null panel means the hub's own StarsPanel.
        game.Hud.SetBattleStarsCount(3, null);
        game.Hud.SetBattleStarsCount(count, null);
        string Row(SceneObject row) => string.Concat(row.Children.Select(c => c.ActiveSelf ? '1' : '0'));
        Assert.Equal(expected, Row(game.Hub.StarsPanel!));

        game.Hud.SetBattleStarsCount(count, game.Hub.BattleEndStarsPanel);
        Assert.Equal(expected, Row(game.Hub.BattleEndStarsPanel!));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_battle_end_box_shows_its_rows_without_an_empty_band(bool won)
    {
        const float MaxGap = 48;
        using var game = new UiGame();
        var board = game.Board();
        game.Hub.OnOffLevelUI(true);
        board.StartBattle();
        if (won) board.Victory();
        else board.OneEnemyWasPassed(GridManager1.MAX_STARS_COUNT);
        game.RunFrames(2);
        // A defeat says what took the stars; a victory does not.
        Assert.Equal(!won, game.Hub.DefeatHintText!.SceneObject.ActiveInHierarchy);

        var boxObject = game.Hub.GameOverText!.SceneObject.Parent!;
        var box = boxObject.Rect().Rect;
        // What shows, top to bottom (widgets side by side overlap and so make one row).
        var rows = new List<(float Top, float Bottom)>();
        foreach (var child in boxObject.Children)
        {
            // The type pattern binds before the &&, so this asks for an Image or a Text that is
            // active. Bare containers do not count as rows, because they would hide an empty band.
            bool shows = child.ActiveInHierarchy && child.GetComponentsInChildren<Widget>().Any(w => w is Image or Text && w.SceneObject.ActiveInHierarchy);
            if (!shows) continue;
            var r = child.Rect().Rect;
            // Y grows upwards here, so the top edge is Y plus the height.
            rows.Add((r.Y + r.Height, r.Y));
        }
        // Highest first, so the walk below goes down the box from its top edge.
        rows.Sort((a, b) => b.Top.CompareTo(a.Top));
        Assert.NotEmpty(rows);
        float edge = box.Y + box.Height;
        foreach (var (top, bottom) in rows)
        {
            Assert.True(edge - top <= MaxGap, $"an empty band of {edge - top} px above the row at {top}");
            // Keeps the lowest bottom reached so far. With side by side widgets of 300 to 200 and
            // 290 to 250 the edge stays at 200, and a row that overlaps gives a negative gap,
            // which passes.
            edge = MathF.Min(edge, bottom);
        }
        Assert.True(edge - box.Y <= MaxGap, $"an empty band of {edge - box.Y} px at the bottom");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_victory_bursts_behind_its_stars_and_its_coin_stands_beside_the_gold(bool won)
    {
        using var game = new UiGame();
        var board = game.Board();
        game.Hub.OnOffLevelUI(true);
        board.StartBattle();
        if (won) board.Victory();
        else board.OneEnemyWasPassed(GridManager1.MAX_STARS_COUNT);
        game.RunFrames(2);
        // Hidden objects are included because after a defeat the burst must still be found to show
        // that its rays are off.
        var burst = game.World.FindObjectOfType<RewardBurst>(includeHidden: true)!;
        Assert.Equal(won, burst.Rays!.SceneObject.ActiveInHierarchy);
        if (!won) return;
        // The coin's right edge just left of where the centred words begin, whatever their length.
        var gold = game.Hub.BattleGoldText!;
        var coin = gold.SceneObject.Children.Single(c => c.Name == "Coin").Rect().Rect;
        var box = gold.SceneObject.Rect().Rect;
        var lines = new TextLine[TextLayout.MAX_LINES];
        // The unlimited width keeps the words on one line, and the font size is scaled so the
        // result is in the same pixels as the rectangles.
        float width = TextLayout.Measure(gold.Content, game.World.Ui.TextMetrics, gold.FontSize * gold.SceneObject.Rect().Scale, gold.Bold, float.MaxValue, lines, out _).X;
        // Half of the unused width lies left of centred text: a box at 100, 400 wide, with 120 of
        // words starts them at 100 + 140 = 240.
        float wordsLeft = box.X + (box.Width - width) / 2;
        // The lower bound forbids the coin from covering the words, the upper one from drifting
        // away from them.
        Assert.InRange(wordsLeft - (coin.X + coin.Width), 0, 16);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_popup_flies_over_the_battle_end_panel(bool won)
    {
        using var game = new UiGame();
        var board = game.Board();
        game.Hub.OnOffLevelUI(true);
        board.StartBattle();
        var enemy = game.Unit(player: false);
        game.Hub.CreatePopupText(enemy.SceneObject, "+10 mana", game.Hub.EnergyText!.SceneObject, true);
        game.Hub.CreatePopupText(enemy.SceneObject, "Not enough mana", null, true);
        game.RunFrames(1);
        // Shows that popups were really there, so the empty result at the end means something.
        Assert.NotEmpty(game.World.FindObjectsOfType<DamagePopup>());

        if (won) board.Victory();
        else board.OneEnemyWasPassed(GridManager1.MAX_STARS_COUNT);
        // A kill made after the outcome, with its mana still counted.
        game.Hub.CreatePopupText(enemy.SceneObject, "+10 mana", game.Hub.EnergyText.SceneObject, true);
        game.RunFrames(2);
        // Popups that are only hidden would fail too; they have to be gone.
        Assert.Empty(game.World.FindObjectsOfType<DamagePopup>(includeHidden: true));
    }

    [Fact]
    public void Hiding_the_level_interface_hides_the_battle_end_panel_and_its_buttons()
    {
        using var game = new UiGame();
        var hub = game.Hub;
        hub.OnOffLevelUI(true);
        hub.BattleEndPanel!.SetActive(true);
        // Switched on by hand so that hiding has something to undo.
        foreach (var c in new Component[] { hub.VictoryText!, hub.GameOverText!, hub.TryAgain!, hub.GoToMap!, hub.GoldRevard! })
            c.SceneObject.SetActive(true);

        hub.OnOffLevelUI(false);
        Assert.All(hub.LevelUI, o => Assert.False(o.ActiveSelf));
        Assert.False(hub.BattleEndPanel.ActiveSelf);
        Assert.All(new Component[] { hub.VictoryText!, hub.GameOverText!, hub.TryAgain!, hub.GoToMap!, hub.GoldRevard! },
            c => Assert.False(c.SceneObject.ActiveSelf));
        hub.OnOffLevelUI(true);
        Assert.All(hub.LevelUI, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void Pause_hides_the_remaining_crystals_and_freezes_time_until_resumed()
    {
        using var game = new UiGame();
        var grid = game.Board();
        // The cell at [1, 0] stays null, so pausing and resuming must both cope with an empty
        // place.
        grid.Cells = new SceneObject?[2, 2];
        grid.Cells[0, 0] = game.World.CreateObject("a");
        grid.Cells[1, 1] = game.World.CreateObject("b");
        // One cell is empty, as during a resolution.
        grid.Cells[0, 1] = game.World.CreateObject("c");

        game.Hub.PauseOnOff();
        Assert.True(grid.IsPauseOn);
        Assert.Equal(0, game.World.Time.TimeScale);
        Assert.All(new[] { grid.Cells[0, 0], grid.Cells[1, 1], grid.Cells[0, 1] }, c => Assert.False(c!.ActiveSelf));
        Assert.True(game.Hub._pausePanel!.ActiveSelf);

        game.Hub.PauseOnOff();
        Assert.False(grid.IsPauseOn);
        Assert.Equal(1, game.World.Time.TimeScale);
        Assert.All(new[] { grid.Cells[0, 0], grid.Cells[1, 1], grid.Cells[0, 1] }, c => Assert.True(c!.ActiveSelf));
        Assert.False(game.Hub._pausePanel.ActiveSelf);

        // Once the level has ended, a pause request is ignored.
        grid.LevelEnd = true;
        game.Hub.PauseOnOff();
        Assert.False(grid.IsPauseOn);
    }

    [Fact]
    public void Speed_and_pause_combine_resume_returns_to_the_chosen_speed_and_the_speed_outlives_the_battle()
    {
        using var game = new UiGame();
        var grid = game.Board();
        game.Hub.NextBattleSpeed();
        Assert.Equal(2, game.World.Time.TimeScale);
        Assert.Equal("2×", game.Hub.SpeedText!.Content);

        game.Hub.PauseOnOff();
        Assert.Equal(0, game.World.Time.TimeScale);
        // Choosing a speed during a pause changes the label and the stored choice but leaves time
        // standing; the new speed takes effect on resuming.
        game.Hub.NextBattleSpeed();
        Assert.Equal(0, game.World.Time.TimeScale);
        Assert.Equal("3×", game.Hub.SpeedText.Content);
        game.Hub.PauseOnOff();
        Assert.Equal(3, game.World.Time.TimeScale);

        // The map runs at the usual pace; the next battle starts at the chosen speed.
        game.World.Destroy(grid.SceneObject);
        game.RunFrames(1);
        Assert.Equal(1, game.World.Time.TimeScale);
        Assert.Equal(3, BattleSpeedChoice.Of(game.World).Speed);
        // Without a board the button does nothing, so the choice stays at 3.
        game.Hub.NextBattleSpeed();
        Assert.Equal(3, BattleSpeedChoice.Of(game.World).Speed);
    }

    [Fact]
    public void Escape_pauses_a_battle_and_closes_an_open_panel_first()
    {
        using var game = new UiGame();
        var grid = game.Board();
        // The panel is opened over a running battle, so the first press has two things it could
        // act on and must pick the panel.
        game.Hub.OpenOptions();
        game.Host.Input.PressKey(Key.Escape);
        game.RunFrames(1);
        Assert.False(game.Hub._uiOptionsPanel!.SceneObject.ActiveSelf);
        Assert.False(grid.IsPauseOn);

        game.Host.Input.PressKey(Key.Escape);
        game.RunFrames(1);
        Assert.True(grid.IsPauseOn);
        // With no panel open, Escape works as a toggle, so the third press resumes.
        game.Host.Input.PressKey(Key.Escape);
        game.RunFrames(1);
        Assert.False(grid.IsPauseOn);
    }

    [Fact]
    public void Health_bar_registry_holds_one_hidden_bar_per_unit()
    {
        using var game = new UiGame();
        var unit = game.Unit(player: true);
        game.Hub.AddHealthBar(unit);
        // A second call for the same unit must keep the existing bar rather than add another.
        game.Hub.AddHealthBar(unit);
        Assert.Equal(1, game.Hub.HealthBarCount);
        Assert.True(game.Hub.TryGetHealthBar(unit, out var bar));
        Assert.False(bar!.SceneObject.ActiveSelf);
        Assert.True(bar.HasUnit);

        // A second unit is taken out as well, so the final count of zero covers both.
        game.Hub.RemoveHealthBar(game.Unit(player: false));
        game.Hub.RemoveHealthBar(unit);
        game.RunFrames(1);
        Assert.Equal(0, game.Hub.HealthBarCount);
        Assert.False(bar.Exists());
    }

    [Fact]
    public void A_board_that_goes_takes_its_bars_labels_popups_and_coins_with_it_and_empties_the_bonus_bar()
    {
        using var game = new UiGame();
        var board = game.Board();
        var bars = Enumerable.Range(0, 3).Select(_ => game.Unit(player: false)).ToList();
        // Three bars, so clearing must empty the whole registry and not just one entry.
        bars.ForEach(game.Hub.AddHealthBar);
        var crystal = game.World.CreateObject("Crystal").AddComponent<CellCrystal>();
        crystal.Rate = 1;
        game.Hud.AddRateBar(crystal);
        // A rate of 1 gets no label; from 2 on there is one, and asking twice does not double it.
        Assert.Equal(0, game.Hud.RateBarCount);
        crystal.Rate = 2;
        game.Hud.AddRateBar(crystal);
        game.Hud.AddRateBar(crystal);
        Assert.Equal(1, game.Hud.RateBarCount);
        // Set above zero so that the reset at the end can be seen.
        game.Hub.BonusPointsBar!.FillAmount = 0.7f;
        // Still flying when the player leaves.
        game.Hub.CreatePopupText(bars[0].SceneObject, "+10 mana", game.Hub.EnergyText!.SceneObject, true);
        game.Hub.CreateGoldPopup(bars[0].SceneObject, 50, game.Hub.ManaPointsBar!.SceneObject);
        game.RunFrames(1);
        Assert.NotEmpty(game.World.FindObjectsOfType<DamagePopup>());
        // The flying coin hangs directly under the interface root and not under the board, so
        // destroying the board does not remove it by itself.
        Assert.Contains(game.Root.Children, c => c.Name == "Coin");

        game.World.Destroy(board.SceneObject);
        game.RunFrames(2);
        Assert.Empty(game.World.FindObjectsOfType<DamagePopup>(includeHidden: true));
        Assert.Empty(game.World.FindObjectsOfType<GoldPopup>(includeHidden: true));
        Assert.DoesNotContain(game.Root.Children, c => c.Name == "Coin");
        Assert.Equal(0, game.Hub.HealthBarCount);
        Assert.Equal(0, game.Hud.RateBarCount);
        Assert.Empty(game.All<HealthBar>());
        Assert.Empty(game.All<RateCrystalBar>());
        Assert.Equal(0, game.Hub.BonusPointsBar.FillAmount);
    }

    [Fact]
    public void Message_line_shows_for_its_seconds()
    {
        using var game = new UiGame();
        game.Hub.AddMessage("Wave 2", 2);
        Assert.True(game.Hub.MessageText!.SceneObject.ActiveSelf);
        Assert.Equal("Wave 2", game.Hub.MessageText.Content);
        // 1.9 s is just short of the two seconds asked for, and 0.2 s more takes it just past
        // them.
        game.RunSeconds(1.9f);
        Assert.True(game.Hub.MessageText.SceneObject.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.False(game.Hub.MessageText.SceneObject.ActiveSelf);
    }
}
