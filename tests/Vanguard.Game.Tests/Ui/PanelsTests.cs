/*
 * Opens the hub's panels and checks that pictures, settings and stored values change together.
 * Most steps call the panel or press its button, then read the result back from the store, the
 * platform or the picture shown. Where layout matters, frames are run first, because sizes and
 * hover states are brought up to date by a frame.
 */
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class PanelsTests
{
    [Fact]
    public void The_open_screens_menu_button_keeps_its_look_under_the_pointer_and_the_others_light_up()
    {
        using var game = new UiGame();
        var hub = game.Hub;
        // Takes a point where the button can really be pressed, and fails if there is none. The
        // frames afterwards let the button notice the pointer before its picture is read.
        void Hover(Button b)
        {
            Assert.True(Vanguard.Game.Autoplay.BotPointer.TryGetPressPoint(game.World, b, out var at), b.SceneObject.Name + " can be pointed at");
            game.Host.Input.MousePosition = at;
            game.Host.RunFrames(2);
        }
        // Pairs each menu button with the call that opens its screen, so every button is looked at
        // once as the open one and twice as one of the others.
        foreach (var (open, show) in new (Button?, Action)[] { (hub._armyBtn, hub.ShowArmyPanel), (hub._shopBtn, hub.ShowShopPanel), (hub._battleMapBtn, hub.ShowMapPanel) })
        {
            show();
            foreach (var b in new[] { hub._battleMapBtn!, hub._armyBtn!, hub._shopBtn! })
            {
                Hover(b);
                Assert.Same(b == open ? UiLooks.MenuPressed : UiLooks.MenuHover, b.StatePicture);
            }
            Assert.Same(open, hub.PressedMenuButton);
            // The inner loop ends on the shop button, so the pointer rests there now and the other
            // two show their look without it.
            foreach (var b in new[] { hub._battleMapBtn!, hub._armyBtn! })
                if (b != open && !b.IsHovered) Assert.Same(UiLooks.MenuHighlighted, b.StatePicture);
        }
    }

    [Fact]
    public void Sound_toggle_flips_the_switch_the_picture_follows_and_each_change_is_stored()
    {
        using var game = new UiGame();
        var options = game.Hub._uiOptionsPanel!;
        var settings = SettingsManager.Instance!;
        options.Open();
        Assert.True(options.SceneObject.ActiveSelf);
        Assert.Same(options._soundOn, options._soundOnOffBtn!.Picture);

        var store = game.World.Store;
        options.SoundOnOff();
        Assert.False(settings.IsSoundsOn);
        Assert.Same(options._soundOff, options._soundOnOffBtn.Picture);
        // The switch is stored as text with a capital letter, "False" or "True", and the empty
        // fallback would reveal a missing entry.
        Assert.Equal("False", store.GetString(SettingsManager.SOUNDS_KEY, ""));
        options.SoundOnOff();
        Assert.True(settings.IsSoundsOn);
        Assert.Same(options._soundOn, options._soundOnOffBtn.Picture);
        Assert.Equal("True", store.GetString(SettingsManager.SOUNDS_KEY, ""));

        options.MusicOnOff();
        Assert.False(settings.IsMusicOn);
        Assert.Same(options._musicOff, options._musicOnOffBtn!.Picture);
        Assert.Equal("False", store.GetString(SettingsManager.MUSIC_KEY, ""));
        options.Close();
        Assert.False(options.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Smooth_edges_switch_asks_the_window_for_them_and_keeps_the_choice()
    {
        using var game = new UiGame();
        var options = game.Hub._uiOptionsPanel!;
        var platform = game.World.Platform;
        options.Open();
        // Smooth edges are off in a new game. The button borrows the sound switch's on and off
        // pictures.
        Assert.False(platform.SmoothEdges);
        Assert.Same(options._soundOff, options._smoothEdgesBtn!.Picture);

        // Pressed as a player presses it, by its button.
        options._smoothEdgesBtn.GetComponent<Button>()!.Click();
        Assert.True(platform.SmoothEdges);
        Assert.Same(options._soundOn, options._smoothEdgesBtn.Picture);
        Assert.Equal(StoredText.Bool(true), game.World.Store.GetString(GraphicsSettings.SMOOTH_EDGES_KEY, ""));
        // Reads the choice back from the store, as opposed to the platform's current state, so it
        // shows that the choice was kept.
        Assert.True(GraphicsSettings.SmoothEdges(game.World.Store, game.World.Log));
        options.SmoothEdgesOnOff();
        Assert.False(GraphicsSettings.SmoothEdges(game.World.Store, game.World.Log));
    }

    [Fact]
    public void The_options_panel_names_the_build_as_the_log_does()
    {
        using var game = new UiGame();
        var labels = game.Hub._uiOptionsPanel!.SceneObject.GetComponentsInChildren<Text>(includeHidden: true);
        Assert.Contains(labels, t => t.Content == $"Crystal Vanguard {GameVersion.Text}");
    }

    [Fact]
    public void Information_panel_opens_at_the_top()
    {
        using var game = new UiGame();
        var info = game.Hub._uiGameInfo!;
        info.Open();
        game.RunFrames(1);
        var scroll = info.GetComponentInChildren<ScrollView>()!;
        // Zero is the top. The scroll moves away from it first, since otherwise the check after
        // opening again would prove nothing.
        scroll.ScrollBy(400);
        Assert.True(scroll.NormalizedPosition > 0);
        info.Close();
        info.Open();
        // No frame is run after Open, so the panel must reset the position within that call.
        Assert.Equal(0, scroll.NormalizedPosition);
    }

    /// The text's box is as tall as its lines, in every language: scrolled to the end, the last line
    /// stands at the foot of the view, not over an empty box.
    [Fact]
    public void Information_text_box_is_as_tall_as_its_text_in_every_language()
    {
        using var game = new UiGame();
        var info = game.Hub._uiGameInfo!;
        info.Open();
        var text = info.SceneObject.GetComponentsInChildren<Text>(includeHidden: true).Single(t => t.SceneObject.Name == "Text");
        var scroll = info.GetComponentInChildren<ScrollView>()!;
        // Reserved once, outside the loop, and used again for each language: stack memory is
        // released only when the method returns.
        Span<TextLine> lines = stackalloc TextLine[TextLayout.MAX_LINES];
        foreach (var language in Languages.All)
        {
            game.World.Texts().TrySetLanguage(language.Code);
            // The new language's text changes the line breaks, and the box gets its new height
            // while these frames run.
            game.RunFrames(2);
            var rt = text.Rect!;
            float scale = rt.Scale;
            // The text is measured again at the box's present width. That width is in screen
            // pixels, so the font size is multiplied by the same scale.
            var needs = TextLayout.Measure(text.Content, game.World.Ui.TextMetrics, text.FontSize * scale, text.Bold, rt.Rect.Width, lines, out _);
            // The box may be up to 12 units taller than the text but not shorter, which would cut
            // off the last line. The scrolled content in turn may exceed the box by up to 60
            // units.
            Assert.InRange(rt.Rect.Height - needs.Y, 0, 12 * scale);
            Assert.InRange(scroll.Content!.SizeDelta.Y - rt.SizeDelta.Y, 0, 60);
        }
    }

    [Fact]
    public void Choosing_a_language_speaks_it_and_keeps_it_and_a_choice_out_of_the_list_changes_nothing()
    {
        using var game = new UiGame();
        game.Hub._uiOptionsPanel!.Open();
        game.RunFrames(2);
        var dropdown = game.Hub._uiOptionsPanel.GetComponentInChildren<Dropdown>()!;
        Assert.Equal(Languages.All.Select(l => l.Name), dropdown.Options);
        // Setting the value acts like a choice by the player: index 2 is Spanish, which is spoken
        // at once and stored by its code.
        dropdown.Value = 2;
        Assert.Equal("es", game.World.Texts().Language);
        Assert.Equal("es", game.World.Store.GetString(Texts.LANGUAGE_KEY, ""));
        // 99 is past the end of the list. The dropdown stays on its last valid choice, and the
        // language with it.
        dropdown.GetComponent<UILangDropdown>()!.IndexChanged(99);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("es", game.World.Texts().Language);
    }
}
