using System.Numerics;
using Vanguard.Engine;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Tests.Ui;

public class PanelsTests
{
    [Fact]
    public void Sound_toggle_flips_the_switch_and_the_picture_follows_each_change()
    {
        using var game = new UiGame();
        var options = game.Hub._uiOptionsPanel!;
        var settings = SettingsManager.Instance!;
        options.Open();
        Assert.True(options.SceneObject.ActiveSelf);
        Assert.Same(options._soundOn, options._soundOnOffBtn!.Picture);

        options.SoundOnOff();
        Assert.False(settings.IsSoundsOn);
        Assert.Same(options._soundOff, options._soundOnOffBtn.Picture);
        options.SoundOnOff();
        Assert.True(settings.IsSoundsOn);
        Assert.Same(options._soundOn, options._soundOnOffBtn.Picture);

        options.MusicOnOff();
        Assert.False(settings.IsMusicOn);
        Assert.Same(options._musicOff, options._musicOnOffBtn!.Picture);
        options.Close();
        Assert.False(options.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Information_panel_opens_at_the_top()
    {
        using var game = new UiGame();
        var info = game.Hub._uiGameInfo!;
        info.Open();
        game.RunFrames(1);
        var scroll = info.GetComponentInChildren<ScrollView>()!;
        scroll.ScrollBy(400);
        Assert.True(scroll.NormalizedPosition > 0);
        info.Close();
        info.Open();
        Assert.Equal(0, scroll.NormalizedPosition);
    }

    [Fact]
    public void Language_choice_changes_nothing()
    {
        using var game = new UiGame();
        game.Hub._uiOptionsPanel!.Open();
        game.RunFrames(2);
        var dropdown = game.Hub._uiOptionsPanel.GetComponentInChildren<Dropdown>()!;
        dropdown.Value = 2;
        dropdown.GetComponent<UILangDropdown>()!.IndexChanged(99);
        Assert.Equal(2, dropdown.Value);
    }
}

public class LayoutTests
{
    [Fact]
    public void Every_bound_button_names_an_operation_that_exists()
    {
        using var game = new UiGame();
        var templates = new List<SceneObject> { game.Root };
        var hub = game.Hub;
        templates.AddRange(new SceneObject?[]
        {
            hub._unitsGroupPrefab?.SceneObject, hub._fingerHintPrefab?.SceneObject, hub._healthBarPrefab?.SceneObject,
            hub.SquadStrip?._miniCardPrefab?.SceneObject, hub.ArmyDailyPromotionPanel?.CardTemplate?.SceneObject,
        }.Where(o => o is not null)!);
        var missing = new List<string>();
        foreach (var tree in templates)
            foreach (var b in tree.GetComponentsInChildren<Button>(includeHidden: true))
            {
                if (b.ClickMethod is null) continue;
                Assert.NotNull(b.ClickTarget);
                var m = b.ClickTarget!.GetType().GetMethod(b.ClickMethod, Type.EmptyTypes);
                if (m is null) missing.Add($"{b.SceneObject.Name}: {b.ClickMethod}");
            }
        Assert.True(missing.Count == 0, string.Join(", ", missing));
    }

    [Fact]
    public void Clicking_the_army_button_opens_the_army_screen_with_the_army_button_pressed()
    {
        using var game = new UiGame(new Vector2(1920, 1080));
        game.Hub.ShowMapPanel();
        game.RunFrames(2);
        Assert.Equal(1.5f, game.Hub.Canvas!.ScaleFactor, 3);
        Assert.Same(game.Hub._battleMapBtn, game.Hub.PressedMenuButton);

        var at = game.Hub._armyBtn!.SceneObject.GetComponent<RectTransform>()!.Rect.Center;
        game.Host.Input.SetMouse(at, true);
        game.RunFrames(1);
        game.Host.Input.SetMouse(at, false);
        game.RunFrames(1);
        Assert.True(game.Hub.ArmyPanel!.ActiveSelf);
        Assert.True(game.Hub.HeadPanel!.ActiveSelf);
        Assert.Same(game.Hub._armyBtn, game.Hub.PressedMenuButton);
        Assert.Same(UiLooks.MenuHighlighted, game.Hub._shopBtn!.TargetGraphic!.Picture);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Army_cards_reflow_to_stay_inside_the_screen(int width, int height)
    {
        using var game = new UiGame(new Vector2(width, height));
        ArmyFixture.Roster(game, Enumerable.Range(0, 12).Select(_ => (RankTypes.Common, true)).ToArray());
        game.Hub.LoadArmyPanel();
        game.Hub.ShowArmyPanel();
        game.RunFrames(3);
        var view = game.Hub.ArmyScrollView!.Viewport!.Rect;
        var cards = game.Hub.ArmyUnitsGroups[RankTypes.Common].Cards;
        Assert.All(cards, c =>
        {
            var r = c.SceneObject.GetComponent<RectTransform>()!.Rect;
            Assert.InRange(r.X, view.X - 0.5f, view.X + view.Width);
            Assert.InRange(r.X + r.Width, view.X, view.X + view.Width + 0.5f);
        });
        var group = game.Hub.ArmyUnitsGroups[RankTypes.Common].SceneObject.GetComponent<RectTransform>()!.Rect;
        var last = cards[^1].SceneObject.GetComponent<RectTransform>()!.Rect;
        Assert.True(last.Y >= group.Y - 0.5f, "the group is tall enough for all its rows");
    }

    [Fact]
    public void Snapping_lines_a_group_up_with_the_top_of_the_army_screen_and_showing_it_again_scrolls_to_the_top()
    {
        using var game = new UiGame();
        var ranks = new[] { RankTypes.Common, RankTypes.Rare, RankTypes.Epic, RankTypes.Legendary };
        ArmyFixture.Roster(game, Enumerable.Range(0, 40).Select(i => (ranks[i / 10], true)).ToArray());
        game.Hub.LoadArmyPanel();
        game.Hub.ShowArmyPanel();
        game.RunFrames(3);
        var scroll = game.Hub.ArmyScrollView!;
        var epic = game.Hub.ArmyUnitsGroups[RankTypes.Epic].SceneObject;
        game.Hub.SnapToArmyLevelUpCard(epic);
        game.RunFrames(1);
        var view = scroll.Viewport!.Rect;
        var top = epic.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(view.Y + view.Height, top.Y + top.Height, 1);

        game.Hub.ShowArmyPanel();
        game.RunFrames(2);
        Assert.Equal(0, scroll.NormalizedPosition);

        // Hidden, the army screen is left where it is.
        game.Hub.ShowShopPanel(true);
        game.Hub.SnapToArmyLevelUpCard(epic);
        Assert.Equal(0, scroll.NormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_army_screen_and_hovering_a_button_lights_it()
    {
        using var game = new UiGame();
        var ranks = new[] { RankTypes.Common, RankTypes.Rare, RankTypes.Epic, RankTypes.Legendary };
        ArmyFixture.Roster(game, Enumerable.Range(0, 32).Select(i => (ranks[i / 8], true)).ToArray());
        game.Hub.LoadArmyPanel();
        game.Hub.ShowArmyPanel();
        game.RunFrames(3);
        var scroll = game.Hub.ArmyScrollView!;
        var over = scroll.Viewport!.Rect.Center;
        game.Host.Input.SetMouse(over, false);
        game.Host.Input.Wheel = -2;
        game.RunFrames(1);
        game.Host.Input.Wheel = 0;
        Assert.True(scroll.NormalizedPosition > 0, "scrolled down");

        var shop = game.Hub._shopBtn!;
        Assert.Equal(ButtonState.Normal, shop.State);
        game.Host.Input.SetMouse(shop.SceneObject.GetComponent<RectTransform>()!.Rect.Center, false);
        game.RunFrames(1);
        Assert.Equal(ButtonState.Highlighted, shop.State);
        Assert.False(game.Hub.ShopPanel!.ActiveSelf);
    }

    [Fact]
    public void Closing_all_panels_hides_the_screens_the_bars_and_the_log_line()
    {
        using var game = new UiGame();
        game.Hub.ShowShopPanel(true);
        game.Hub.LogText!.SceneObject.SetActive(true);
        game.Hub.CloseAllUIPanels();
        Assert.All(new[] { game.Hub.HeadPanel!, game.Hub.FootMenuPanel!, game.Hub.ShopPanel!, game.Hub.ArmyPanel!, game.Hub.LogText.SceneObject },
            o => Assert.False(o.ActiveSelf));
    }
}
