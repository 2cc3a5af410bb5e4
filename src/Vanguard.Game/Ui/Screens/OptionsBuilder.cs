using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;
using static Vanguard.Game.Ui.UiBuild;

namespace Vanguard.Game.Ui.Screens;

/// The options panel: the sound and music switches, each with its volume beside it, smooth edges, the language and
/// the game's version at its foot; and the mark that says the sound is muted.
public static class OptionsBuilder
{
    public const string MUTED_TEXT = "options.muted";

    public static void Build(CanvasManager hub, SceneObject root, World world)
    {
        var modal = Modal(root, "Options", 560, 534, out var box);
        var panel = modal.AddComponent<UIOptionsPanel>();
        hub._uiOptionsPanel = panel;
        CloseButton(box, panel, nameof(UIOptionsPanel.Close));
        Label(box, "Title", Key("options.title"), UiFonts.Title, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 1, 0, -44, 400, 44);
        panel._soundOn = UiLooks.SoundOn;
        panel._soundOff = UiLooks.SoundOff;
        panel._musicOn = UiLooks.MusicOn;
        panel._musicOff = UiLooks.MusicOff;
        panel._volumeOn = UiLooks.Accent;
        panel._volumeOff = UiLooks.Off;

        var sound = Button(box, "Sounds", Key("options.sounds"), panel, nameof(UIOptionsPanel.SoundOnOff), Color.White, UiFonts.ButtonLarge, panel._soundOn);
        sound.SceneObject.Place(0, 1, 28, -108, 200, 56);
        panel._soundOnOffBtn = sound.TargetGraphic;
        panel._effectsSlider = VolumeSlider(box, "EffectsVolume", -108, out panel._effectsVolumeText);
        ActionSoundOn(world, panel._effectsSlider.SceneObject, UiSoundNames.COIN);
        panel._effectsSample = panel._effectsSlider.GetComponent<UiSounds>();

        var music = Button(box, "Music", Key("options.music"), panel, nameof(UIOptionsPanel.MusicOnOff), Color.White, UiFonts.ButtonLarge, panel._musicOn);
        music.SceneObject.Place(0, 1, 28, -180, 200, 56);
        panel._musicOnOffBtn = music.TargetGraphic;
        panel._musicSlider = VolumeSlider(box, "MusicVolume", -180, out panel._musicVolumeText);

        // Multisampling: off by default on software renderers, where it costs much of a frame.
        var smooth = Button(box, "SmoothEdges", Key("options.smooth_edges"), panel, nameof(UIOptionsPanel.SmoothEdgesOnOff), Color.White, UiFonts.ButtonLarge, panel._soundOn);
        smooth.SceneObject.Place(0.5f, 1, 0, -252, 300, 56);
        panel._smoothEdgesBtn = smooth.TargetGraphic;

        var numbers = Button(box, "DamageNumbers", Key("options.damageNumbers"), null, null, Color.White, UiFonts.Button, UiLooks.SoundOn);
        numbers.SceneObject.Place(0.5f, 1, 0, -324, 300, 56);
        var numbersSwitch = numbers.SceneObject.AddComponent<DamageNumbersSwitch>();
        numbersSwitch.Button = numbers;
        numbersSwitch.On = UiLooks.SoundOn;
        numbersSwitch.Off = UiLooks.SoundOff;

        var lang = Node(box, "Language").Place(0.5f, 1, 0, -436, 300, 50);
        AddImage(lang, UiLooks.RoundedSmall, UiLooks.PanelLight);
        var dropdown = lang.AddComponent<Dropdown>();
        foreach (var language in Languages.All) dropdown.Options.Add(language.Name);
        lang.AddComponent<UILangDropdown>()._dropdown = dropdown;
        Label(box, "LanguageTitle", Key("options.language"), UiFonts.Note, UiLooks.SoftText).SceneObject.Place(0.5f, 1, 0, -404, 300, 26);
        // The build a bug report names: the same text as --version and the first line of log.txt.
        Label(box, "Version", $"Crystal Vanguard {GameVersion.Text}", UiFonts.Log, UiLooks.SoftText).SceneObject.Place(0.5f, 0, 0, 20, 420, 20);

        // Over every screen, under the head bar: M silences everything and this says why.
        var mark = Node(root, "MuteMark").Place(1, 1, -UiMetrics.SCREEN_MARGIN, -UiMetrics.HEAD_HEIGHT - 8, 240, 36).Hidden();
        AddImage(mark, UiLooks.RoundedSmall, UiLooks.Plate, catchesPointer: false);
        Label(mark, "Text", Key(MUTED_TEXT), UiFonts.Note, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Fill(8, 2, 8, 2);
        hub._muteMark = mark;
    }

    // A 0..100 % slider in steps of 10 beside a switch of the row whose top is `top`, and its figure.
    private static Slider VolumeSlider(SceneObject box, string name, float top, out Text figure)
    {
        // The whole row height answers the pointer; the track inside is thin.
        var o = Node(box, name).Place(0, 1, 248, top, 210, 56);
        AddImage(o, UiLooks.Solid, UiLooks.Invisible);
        var slider = o.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = SettingsManager.MAX_VOLUME;
        slider.Step = SettingsManager.VOLUME_STEP;

        var track = Node(o, "Track").Place(0.5f, 0.5f, 0, 0, 210, 14);
        AddImage(track, UiLooks.RoundedSmall, UiLooks.Track, catchesPointer: false);
        var fill = Image(track, "Fill", UiLooks.RoundedSmall, UiLooks.Accent);
        fill.SceneObject.Fill(2, 2, 2, 2);
        fill.Fill = FillMethod.Horizontal;
        slider.Fill = fill;

        var handle = Node(o, "Handle").Place(1, 0.5f, 0, 0, 28, 28);
        handle.Rect().Pivot = new Vector2(0.5f, 0.5f);
        AddImage(handle, UiLooks.Circle, Color.White, catchesPointer: false);
        slider.Handle = handle.Rect();
        slider.Value = SettingsManager.MAX_VOLUME;

        figure = Label(box, name + "Figure", "", UiFonts.Body, UiLooks.Text, TextAlign.Left, bold: true);
        figure.SceneObject.Place(0, 1, 480, top, 76, 56);
        return slider;
    }
}
