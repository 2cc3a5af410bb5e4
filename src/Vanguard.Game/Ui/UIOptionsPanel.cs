/*
 * Drives the options panel, its language list and the game information panel. Load is the panel's
 * one redraw: it copies the state of SettingsManager and the platform into pictures and sliders,
 * and opening or pressing a switch goes through it. Slider events run the other way, previewing a
 * volume while it moves and saving on release. The language list works apart from this, following
 * the Changed event of the game's texts, so the list and the spoken language stay in step.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

/// The options panel: sound and music switches, each with its volume beside it, and the language.
public partial class UIOptionsPanel : Behaviour
{
    public const string VOLUME_TEXT = "options.volume";

    public Image? _soundOnOffBtn;
    public Image? _musicOnOffBtn;
    public Image? _smoothEdgesBtn;
    public Picture? _soundOn;
    public Picture? _soundOff;
    public Picture? _musicOn;
    public Picture? _musicOff;
    public Slider? _musicSlider;
    public Slider? _effectsSlider;
    public Text? _musicVolumeText;
    public Text? _effectsVolumeText;
    /// Plays when the effects volume is let go, so the player hears the new level.
    public UiSounds? _effectsSample;
    /// Slider fill while its switch is on, and while it is off (the volume is kept, greyed).
    public Color _volumeOn = Color.White;
    public Color _volumeOff = Color.Gray;

    /// <summary>
    /// Load runs on every opening and every switch; without this flag each run would add the slider
    /// handlers again.
    /// </summary>
    private bool _slidersBound;

    public void Load()
    {
        var settings = SettingsManager.Instance;
        // Without settings nothing is drawn or bound, and a later Load can still do both.
        if (!settings.Exists()) return;
        if (_soundOnOffBtn.Exists()) _soundOnOffBtn.Picture = settings.IsSoundsOn ? _soundOn : _soundOff;
        if (_musicOnOffBtn.Exists()) _musicOnOffBtn.Picture = settings.IsMusicOn ? _musicOn : _musicOff;
        if (_smoothEdgesBtn.Exists()) _smoothEdgesBtn.Picture = World.Platform.SmoothEdges ? _soundOn : _soundOff;
        SetButtonPicture(_soundOnOffBtn);
        SetButtonPicture(_musicOnOffBtn);
        SetButtonPicture(_smoothEdgesBtn);
        BindSliders();
        ShowVolume(_musicSlider, _musicVolumeText, settings.MusicVolume, settings.IsMusicOn);
        ShowVolume(_effectsSlider, _effectsVolumeText, settings.EffectsVolume, settings.IsSoundsOn);
    }

    private void ShowVolume(Slider? slider, Text? text, int volume, bool on)
    {
        if (slider.Exists())
        {
            slider.Value = volume;
            // A switched-off volume still shows its number but cannot be dragged.
            slider.Interactable = on;
            if (slider.Fill is not null) slider.Fill.Color = on ? _volumeOn : _volumeOff;
        }
        if (text.Exists()) text.Localize(VOLUME_TEXT, volume);
    }

    private void BindSliders()
    {
        if (_slidersBound) return;
        // Set before the sliders are looked at, so one that is missing now is not bound by a later
        // Load.
        _slidersBound = true;
        if (_musicSlider.Exists())
        {
            _musicSlider.ValueChanged += MusicVolumeChanged;
            _musicSlider.Released += VolumeReleased;
        }
        if (_effectsSlider.Exists())
        {
            _effectsSlider.ValueChanged += EffectsVolumeChanged;
            _effectsSlider.Released += EffectsVolumeReleased;
        }
    }

    // While dragging the volume is heard at once; it is stored when the slider is let go.
    private void MusicVolumeChanged(float value)
    {
        if (SettingsManager.Instance is not { } settings) return;
        // The cast cuts the fraction off: 70.9 is previewed as 70. The text is then read back from
        // the settings, not from the slider.
        settings.PreviewVolume(Vanguard.Engine.Audio.AudioBus.Music, (int)value);
        if (_musicVolumeText.Exists()) _musicVolumeText.Localize(VOLUME_TEXT, settings.MusicVolume);
    }

    private void EffectsVolumeChanged(float value)
    {
        if (SettingsManager.Instance is not { } settings) return;
        settings.PreviewVolume(Vanguard.Engine.Audio.AudioBus.Effects, (int)value);
        if (_effectsVolumeText.Exists()) _effectsVolumeText.Localize(VOLUME_TEXT, settings.EffectsVolume);
    }

    private void VolumeReleased(float value) => SettingsManager.Instance?.SaveSettings();

    private void EffectsVolumeReleased(float value)
    {
        // Stores the volume first, then plays the sample.
        VolumeReleased(value);
        if (_effectsSample.Exists()) _effectsSample.ActionSoundPlay();
    }

    protected override void OnDestroy()
    {
        // Undoes BindSliders handler by handler; a handler added there must be removed here too.
        if (!_slidersBound) return;
        if (_musicSlider is not null)
        {
            _musicSlider.ValueChanged -= MusicVolumeChanged;
            _musicSlider.Released -= VolumeReleased;
        }
        if (_effectsSlider is not null)
        {
            _effectsSlider.ValueChanged -= EffectsVolumeChanged;
            _effectsSlider.Released -= EffectsVolumeReleased;
        }
    }

    private static void SetButtonPicture(Image? image)
    {
        // A Button on the same object gets the picture as its normal one as well, so that it
        // agrees with the Image. The button is null whenever the image is missing, which is why
        // image! holds below.
        var button = image.Exists() ? image.GetComponent<Button>() : null;
        if (button.Exists()) button.SetNormalPicture(image!.Picture);
    }

    public void SoundOnOff()
    {
        var settings = SettingsManager.Instance;
        if (!settings.Exists()) return;
        settings.IsSoundsOn = !settings.IsSoundsOn;
        // Redraws from the flipped flag, which also greys or frees the effects slider.
        Load();
        settings.SaveSettings();
    }

    public void MusicOnOff()
    {
        var settings = SettingsManager.Instance;
        if (!settings.Exists()) return;
        settings.IsMusicOn = !settings.IsMusicOn;
        Load();
        // The flag is already flipped here, so it tells the new state: on starts the music, off
        // stops it.
        if (settings.IsMusicOn) settings.StartAllBackgroundMusic(true);
        else settings.StopAllBackgroundMusic();
        settings.SaveSettings();
    }

    /// Smooth edges on or off; the window follows before the next frame.
    public void SmoothEdgesOnOff()
    {
        // Asks for the opposite of what the platform reports now; Load then reads the platform
        // again for the picture.
        GraphicsSettings.SetSmoothEdges(World, !World.Platform.SmoothEdges);
        Load();
    }

    public void Open()
    {
        Load();
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);
}

/// The language choice: the game's languages by their own names; choosing one speaks it at once on
/// every screen and keeps it for the next starts.
public partial class UILangDropdown : Behaviour
{
    public Dropdown? _dropdown;
    private bool _subscribed;
    private Texts? _texts;

    protected override void Start()
    {
        _dropdown ??= GetComponent<Dropdown>();
        if (_dropdown.Exists() && !_subscribed)
        {
            _dropdown.Options.Clear();
            // Options are filled in the order of Languages.All, because IndexChanged uses the same
            // index for both lists.
            foreach (var language in Languages.All) _dropdown.Options.Add(language.Name);
            _dropdown.ValueChanged += IndexChanged;
            _subscribed = true;
        }
        // Kept in a field so that OnDestroy unsubscribes from the very object subscribed to here.
        _texts = World.Texts();
        _texts.Changed += ShowCurrent;
        ShowCurrent();
    }

    public void IndexChanged(int index)
    {
        if (!_dropdown.Exists() || index < 0 || index >= _dropdown.Options.Count || index >= Languages.All.Count) return;
        // When the choice is refused, the list goes back to the language still spoken.
        if (!LanguageChoice.Choose(World, Languages.All[index].Code)) ShowCurrent();
    }

    // The list shows the language spoken, also when it changed elsewhere or a choice could not be used.
    private void ShowCurrent()
    {
        // A language not in the list gives -1, which becomes 0, the first entry. Setting it
        // without notifying keeps this from coming back through IndexChanged as a new choice.
        if (_dropdown.Exists() && _texts is not null) _dropdown.SetValueWithoutNotify(Math.Max(0, Languages.IndexOf(_texts.Language)));
    }

    protected override void OnDestroy()
    {
        if (_subscribed && _dropdown is not null) _dropdown.ValueChanged -= IndexChanged;
        if (_texts is not null) _texts.Changed -= ShowCurrent;
    }
}

/// The information panel with the game's text.
public partial class UIGameInfo : Behaviour
{
    public ScrollView? _scrollRect;

    public void Open()
    {
        // The search runs before the panel is activated, so hidden children have to be included.
        _scrollRect ??= GetComponentInChildren<ScrollView>(includeHidden: true);
        // Each opening resets the scroll position; the place reached last time is not kept.
        if (_scrollRect.Exists()) _scrollRect.NormalizedPosition = 0;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);
}
