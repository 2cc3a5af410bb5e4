/*
 * Steps a headless game through time and checks the battle widgets on screen: health bars, damage
 * and coin popups, and the finger hint. A test builds its own game, obtains a widget through the
 * hub or the HUD, sends it an event, and then advances the game by seconds or frames before it
 * asserts. The asserted times sit just before and just after a deadline, so changing one duration
 * in a widget breaks the test that brackets it. Positions are compared in screen pixels, through
 * ScreenPlacement and the camera's projection.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Ui;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class BattleWidgetTests
{
    /// <summary>
    /// Goes through the hub as the game does: it has the bar added, then looks it up by unit. The
    /// lookup's result is not checked, so a missing bar shows up as a null failure at the caller's
    /// first use of it.
    /// </summary>
    private static HealthBar BarFor(UiGame game, UnitInfo unit)
    {
        game.Hub.AddHealthBar(unit);
        game.Hub.TryGetHealthBar(unit, out var bar);
        return bar!;
    }

    [Fact]
    public void Damage_shows_the_bar_for_four_seconds_and_full_health_hides_it_three_seconds_later()
    {
        using var game = new UiGame();
        var bar = BarFor(game, game.Unit(player: true));

        // The argument is the share of health left. By 0.6 s the fill has to have reached that
        // share, to three decimals.
        bar.HandleHealthChanged(0.5f);
        game.RunSeconds(0.6f);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, bar._foregroundImage!.FillAmount, 3);
        // The hit counts as time zero: 0.6 + 3.3 = 3.9 s is just short of the four seconds, and
        // the next 0.2 s makes 4.1 s.
        game.RunSeconds(3.3f);
        Assert.True(bar.SceneObject.ActiveSelf);
        game.RunSeconds(0.2f);
        Assert.False(bar.SceneObject.ActiveSelf);

        bar.HandleHealthChanged(0.5f);
        game.RunSeconds(1);
        // Healing to full starts the shorter wait of three seconds: 2.9 s later the bar still
        // stands, and at 3.1 s it is gone.
        bar.HandleHealthChanged(1f);
        game.RunSeconds(2.9f);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(1f, bar._foregroundImage.FillAmount, 3);
        game.RunSeconds(0.2f);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_newer_hide_timer_replaces_the_older_one()
    {
        using var game = new UiGame();
        var bar = BarFor(game, game.Unit(player: false));
        // The first timer would end at 2 s. The second call, at 1 s, moves the end to 3 s, so the
        // bar must still stand at 2.5 s and be gone at 3.1 s. If the old timer kept running, the
        // first assert would fail.
        bar.Activate(true, 2);
        game.RunSeconds(1);
        bar.Activate(true, 2);
        game.RunSeconds(1.5f);
        Assert.True(bar.SceneObject.ActiveSelf);
        game.RunSeconds(0.6f);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "#158E68")]
    [InlineData(false, "#AF0F0C")]
    public void Player_bars_are_green_and_enemy_bars_red(bool player, string html)
    {
        using var game = new UiGame();
        var bar = BarFor(game, game.Unit(player));
        // Activated without a hide timer. All three foreground pictures have to carry the side's
        // colour, not the health fill alone.
        bar.Activate(false, 0);
        Assert.Equal(html, bar._foregroundImage!.Color.ToHtml());
        Assert.Equal(html, bar._levelForegroundImage!.Color.ToHtml());
        Assert.Equal(html, bar._rateForegroundImage!.Color.ToHtml());
    }

    /// <summary>
    /// Levels count from one and the list from zero, so level 3 takes index 2. Levels past either
    /// end are held to the nearest picture: 99 gives index 4, the last one expected here, and -4
    /// gives index 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(99, 4)]
    [InlineData(-4, 0)]
    public void Owner_level_picks_the_badge_picture_within_the_list(int ownerLevel, int index)
    {
        using var game = new UiGame();
        var unit = game.Unit(player: true);
        unit.Level = 7;
        var bar = BarFor(game, unit);
        // The first argument picks the picture, which the badge and the rate foreground share. The
        // label shows 7, the unit's level, and not the owner's. The call also leaves the bar
        // shown, though nothing activated it before.
        bar.ChangeLevel(ownerLevel, 7, 3);
        Assert.Same(bar._levelImageSprites[index], bar._levelImage!.Picture);
        Assert.Same(bar._levelImageSprites[index], bar._rateForegroundImage!.Picture);
        Assert.Equal("7", bar.LevelText!.Content);
        Assert.True(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hub_built_while_another_game_runs_serves_its_own_game()
    {
        using var first = new HeadlessHost(new WorldOptions { RethrowErrors = true });
        using var second = new HeadlessHost(new WorldOptions { RethrowErrors = true });
        // The second world is the running one while the first builds its hub.
        var firstHub = CanvasManager.Create(first.World).GetComponent<CanvasManager>()!;
        // Both worlds are alive at once, so a hub that looked up its world through shared static
        // state would attach itself to the wrong one.
        var secondHub = CanvasManager.Create(second.World).GetComponent<CanvasManager>()!;

        // Adding the component is all that happens here: no AddHealthBar call and no frame. The
        // unit must find the hub of its own world and get its bar during this line.
        var unit = first.World.CreateObject("Unit").AddComponent<UnitInfo>();

        Assert.True(firstHub.TryGetHealthBar(unit, out _), "the first game's unit got no health bar from its hub");
        Assert.Equal(0, secondHub.HealthBarCount);
        // Service lookup is per world, so building the second hub must not replace the first one's
        // entry.
        Assert.Same(firstHub, first.World.Services.Find<CanvasManager>());
        Assert.Same(secondHub, second.World.Services.Find<CanvasManager>());
    }

    [Fact]
    public void Bar_follows_its_unit_a_few_pixels_over_its_head_and_is_drawn_only_while_it_is_hurt_or_picked()
    {
        using var game = new UiGame();
        var cam = game.Camera();
        var unit = game.Unit(player: true);
        unit.Transform.Position = new Vector3(2, 0, 1);
        var bar = BarFor(game, unit);
        // This switches the bar's root object on without a timer. Whether anything is drawn is
        // decided separately on Body, which stays off while the unit is at full health and not
        // picked.
        bar.Activate(false, 0);
        game.RunFrames(2);
        // Shown at full health, but nothing of it is drawn.
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.False(bar.Body!.ActiveSelf);

        bar.HandleHealthChanged(0.5f);
        game.RunFrames(2);
        Assert.True(bar.Body.ActiveSelf);
        // The anchor is a world point HeadHeight above the unit, projected to the screen. The bar
        // must share its X to two decimals and sit 6 to 10 pixels higher.
        var head = cam.WorldToScreenPoint(unit.Transform.Position + Vector3.UnitY * HealthBar.HeadHeight(unit));
        var at = ScreenPlacement.GetScreenPosition(bar.SceneObject.GetComponent<RectTransform>()!);
        Assert.Equal(head.X, at.X, 2);
        Assert.InRange(at.Y - head.Y, 6, 10);
        Assert.Equal(0, bar.SceneObject.SiblingIndex);
    }

    [Fact]
    public void Bars_of_units_standing_together_are_stacked_so_none_covers_another()
    {
        using var game = new UiGame();
        game.Camera();
        var bars = new List<HealthBar>();
        // The units stand only 0.2 apart in X and 0.1 in Z, so bars placed straight over their
        // heads would overlap. Sides alternate, so player and enemy bars have to be stacked
        // together.
        for (int i = 0; i < 5; i++)
        {
            var unit = game.Unit(player: i % 2 == 0);
            unit.Transform.Position = new Vector3(0.2f * i, 0, 0.1f * i);
            var bar = BarFor(game, unit);
            bar.Activate(false, 0);
            bar.HandleHealthChanged(0.5f);
            bars.Add(bar);
        }
        game.RunFrames(2);
        var rects = bars.Select(b => b.SceneObject.GetComponent<RectTransform>()!.Rect).ToList();
        // Starting b at a + 1 visits each pair once. Two bars cover each other only if they
        // overlap in both height and width, so it is enough that one of the two is within the 0.01
        // rounding margin.
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
                Assert.True(rects[a].Intersect(rects[b]).Height <= 0.01f || rects[a].Intersect(rects[b]).Width <= 0.01f, $"bars {a} and {b} overlap: {rects[a]} and {rects[b]}");
        // A bar alone sits over its unit.
        bars.Skip(1).ToList().ForEach(b => b.SceneObject.SetActive(false));
        // The other bars are hidden now, but the remaining one takes its unstacked place only when
        // a frame lays the bars out again.
        game.RunFrames(1);
        var cam = game.World.MainCamera!;
        var expected = cam.WorldToScreenPoint(bars[0]._unitInfo!.Transform.Position + Vector3.UnitY * HealthBar.HeadHeight(bars[0]._unitInfo!));
        // ABOVE_HEAD is in canvas units while the projected point is in screen pixels, hence the
        // multiplication by the canvas scale.
        Assert.Equal(expected.Y + HealthBar.ABOVE_HEAD * ScreenPlacement.CanvasScale(bars[0].SceneObject), ScreenPlacement.GetScreenPosition(bars[0].SceneObject.GetComponent<RectTransform>()!).Y, 2);
    }

    [Fact]
    public void Popup_rises_grows_shrinks_and_vanishes_after_about_a_second()
    {
        using var game = new UiGame();
        var target = game.World.CreateObject("Crystal");
        // With null as the place to fly to, the popup goes through its rise and then removes
        // itself.
        game.Hub.CreatePopupText(target, "x2 damage", null, false);
        var popup = game.All<DamagePopup>().Single();
        var rt = popup.SceneObject.GetComponent<RectTransform>()!;
        var start = ScreenPlacement.GetScreenPosition(rt);
        Assert.Equal("x2 damage", popup._damageText!.Content);

        // Half a second in, the popup is near its largest: over 1.1 times its size and between 20
        // and 45 pixels above its start.
        game.RunSeconds(0.5f);
        float grown = popup.Transform.LocalScale.X;
        Assert.True(grown > 1.1f, $"grew to {grown}");
        var risen = ScreenPlacement.GetScreenPosition(rt);
        Assert.True(risen.Y - start.Y is > 20 and < 45, $"rose {risen.Y - start.Y}");
        // At 0.9 s it is shrinking but still there; the last step takes it to 1.1 s, past its end.
        game.RunSeconds(0.4f);
        Assert.True(popup.Transform.LocalScale.X < grown);
        Assert.True(popup.Exists());
        game.RunSeconds(0.2f);
        Assert.False(popup.Exists());
    }

    [Fact]
    public void Popup_with_a_target_flies_there_after_its_second()
    {
        using var game = new UiGame();
        var from = game.World.CreateObject("Crystal");
        var to = game.Hub.BonusText!.SceneObject;
        // The bonus text is the popup's goal, so it is shown and given a frame to be laid out
        // before its screen point is used.
        game.Hub.OnOffLevelUI(true);
        game.RunFrames(1);
        game.Hub.CreatePopupText(from, "+1", to, false);
        var popup = game.All<DamagePopup>().Single();
        var rt = popup.SceneObject.GetComponent<RectTransform>()!;
        // The popup spends its first second as any other does, so the flight is measured from 1.1
        // s on.
        game.RunSeconds(1.1f);
        var goal = ScreenPlacement.ScreenPointOf(to, game.World);
        float before = Vector2.Distance(ScreenPlacement.GetScreenPosition(rt), goal);
        // Closing 90 to 110 pixels in a quarter of a second means a speed of about 400 pixels a
        // second.
        game.RunSeconds(0.25f);
        float after = Vector2.Distance(ScreenPlacement.GetScreenPosition(rt), goal);
        Assert.InRange(before - after, 90, 110);
        game.Host.RunUntil(() => !popup.Exists(), 600, "the popup reaches the bonus text");
    }

    [Fact]
    public void Coin_burst_without_a_target_removes_itself_at_once()
    {
        using var game = new UiGame();
        // Without a target there is nowhere to send coins, so the amount of 30 is dropped: value
        // and coins in flight are both zero. The object itself goes only with the next frame,
        // which is why it can still be read here.
        game.Hub.CreateGoldPopup(game.Hub.GoldRevard!.SceneObject, 30, null);
        var popup = game.All<GoldPopup>().Single();
        Assert.Equal(0, popup._value);
        Assert.Equal(0, popup.CoinsInFlight);
        game.RunFrames(1);
        Assert.False(popup.Exists());
    }

    [Fact]
    public void Coin_burst_flies_every_coin_to_the_gold_counter_then_removes_itself()
    {
        using var game = new UiGame();
        game.Hub.ShowArmyPanel();
        game.RunFrames(1);
        // An amount of 40 is shown as ten coins, while _value keeps the full sum.
        game.Hub.CreateGoldPopup(game.Hub._armyBtn!.SceneObject, 40, game.Hub.GoldText!.SceneObject);
        var popup = game.All<GoldPopup>().Single();
        Assert.Equal(10, popup.CoinsInFlight);
        Assert.Equal(40, popup._value);
        // The fly-to point is the coin picture inside the gold counter, where the coin sound sits.
        Assert.NotNull(popup._effectSounds);
        game.Host.RunUntil(() => popup.CoinsInFlight == 0, 600, "all coins arrive");
        // The popup outlives its last coin until the next frame, so it is checked once on each
        // side of that frame.
        Assert.True(popup.Exists());
        game.RunFrames(1);
        Assert.False(popup.Exists());
    }

    [Fact]
    public void Finger_sits_lower_for_a_horizontal_move_and_to_the_right_for_a_vertical_one()
    {
        using var game = new UiGame();
        game.Camera();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        var c = game.World.CreateObject("c");
        // b lies along X and c along Z at the same distance, so only the direction of the move
        // differs between the two hints.
        b.Transform.Position = new Vector3(2.4f, 0, 0);
        c.Transform.Position = new Vector3(0, 0, 2.4f);

        game.Hud.SetFingerHint1(a, b);
        var finger = game.Hud.Finger!;
        var crystal = ScreenPlacement.ScreenPointOf(a, game.World);
        // The finger stands at the first crystal's screen point plus _offset1, then 10 pixels
        // lower for a horizontal move. The vertical case below uses 10 pixels to the right
        // instead.
        var expected = crystal + new Vector2(finger._offset1.X, finger._offset1.Y) + new Vector2(0, -10);
        Assert.Equal(expected, finger.Position);
        Assert.True(finger.SceneObject.ActiveSelf);

        game.Hud.SetFingerHint1(a, c);
        // A second hint reuses the existing finger and moves it, so references to it stay valid.
        Assert.Same(finger, game.Hud.Finger);
        expected = crystal + new Vector2(finger._offset1.X, finger._offset1.Y) + new Vector2(10, 0);
        Assert.Equal(expected, finger.Position);

        game.Hud.DeactivateFingerHint1();
        Assert.False(finger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Finger_slides_to_the_partner_fades_and_starts_again_and_a_tap_selects_the_crystal()
    {
        using var game = new UiGame();
        game.Camera();
        // The tap at the end selects a crystal on this board, so it has to exist.
        var grid = game.Board();
        var a = game.World.CreateObject("a");
        var b = game.World.CreateObject("b");
        b.Transform.Position = new Vector3(2.4f, 0, 0);
        game.Hud.SetFingerHint1(a, b);
        var finger = game.Hud.Finger!;
        var start = finger.Position;
        // The end point is built from _offset2, with the same 10 pixels down as at the start of a
        // horizontal move.
        var goal = ScreenPlacement.ScreenPointOf(b, game.World) + new Vector2(finger._offset2.X, finger._offset2.Y - 10);
        game.Host.RunUntil(() => Vector2.Distance(finger.Position, goal) < 0.001f, 3000, "the finger reaches the partner");
        // Half a second after arrival the picture is off. At 1.1 s it is on again, and the finger
        // has already begun its next slide, so it is only required to be within 8 pixels of the
        // start.
        game.RunSeconds(0.5f);
        Assert.False(finger._image!.Enabled);
        game.RunSeconds(0.6f);
        Assert.True(finger._image.Enabled);
        Assert.True(Vector2.Distance(finger.Position, start) < 8f, "back near the start");

        // A tap selects the crystal the move starts from, not its partner, and puts the finger
        // away.
        finger.OnTap();
        Assert.Same(a, grid.SelectedCrystal);
        Assert.False(finger.SceneObject.ActiveSelf);
    }
}
