using Vanguard.Engine;
using Vanguard.Engine.Ui;
using static Vanguard.Game.UiBuild;

namespace Vanguard.Game;

/// The options panel: sound and music switches and the language.
public static class OptionsBuilder
{
    public static void Build(CanvasManager hub, SceneObject root)
    {
        var modal = Modal(root, "Options", 460, 400, out var box);
        var panel = modal.AddComponent<UIOptionsPanel>();
        hub._uiOptionsPanel = panel;
        CloseButton(box, panel, nameof(UIOptionsPanel.Close));
        Label(box, "Title", Key("options.title"), UiFonts.Title, UiLooks.Text, TextAlign.Center, bold: true).SceneObject.Place(0.5f, 1, 0, -44, 400, 44);
        panel._soundOn = UiLooks.SoundOn;
        panel._soundOff = UiLooks.SoundOff;
        panel._musicOn = UiLooks.MusicOn;
        panel._musicOff = UiLooks.MusicOff;
        var sound = Button(box, "Sounds", Key("options.sounds"), panel, nameof(UIOptionsPanel.SoundOnOff), Color.White, UiFonts.ButtonLarge, panel._soundOn);
        sound.SceneObject.Place(0.5f, 1, 0, -116, 300, 60);
        panel._soundOnOffBtn = sound.TargetGraphic;
        var music = Button(box, "Music", Key("options.music"), panel, nameof(UIOptionsPanel.MusicOnOff), Color.White, UiFonts.ButtonLarge, panel._musicOn);
        music.SceneObject.Place(0.5f, 1, 0, -188, 300, 60);
        panel._musicOnOffBtn = music.TargetGraphic;

        var lang = Node(box, "Language").Place(0.5f, 1, 0, -296, 300, 50);
        AddImage(lang, UiLooks.RoundedSmall, UiLooks.PanelLight);
        var dropdown = lang.AddComponent<Dropdown>();
        foreach (var language in Languages.All) dropdown.Options.Add(language.Name);
        lang.AddComponent<UILangDropdown>()._dropdown = dropdown;
        Label(box, "LanguageTitle", Key("options.language"), UiFonts.Note, UiLooks.SoftText).SceneObject.Place(0.5f, 1, 0, -264, 300, 26);
    }
}
