using Vanguard.Engine.Audio;
using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Platform;
using Vanguard.Game.Core;

namespace Vanguard.Game.Services;

/// The music and sounds switches and their volumes: kept in the store, obeyed by every audio player.
/// A switch that is off silences its group whatever its volume; the volume is kept for when it is on.
public partial class SettingsManager : Singleton<SettingsManager>
{
    public const string MUSIC_KEY = "IsMusicOn";
    public const string SOUNDS_KEY = "IsSoundsOn";
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string EFFECTS_VOLUME_KEY = "EffectsVolume";
    /// Volumes are percents in steps of this many.
    public const int VOLUME_STEP = 10;
    public const int MAX_VOLUME = 100;

    public bool IsMusicOn = true;
    public bool IsSoundsOn = true;
    public bool Initialized;
    public List<BackgroundMusic> AllBackgroundMusic = new();
    /// Percent, 0..100 in steps of 10.
    public int MusicVolume = MAX_VOLUME;
    public int EffectsVolume = MAX_VOLUME;

    protected override void Awake()
    {
        base.Awake();
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => InitializeManager();

    // Switches may be flipped by any caller between frames; the groups follow them here.
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M)) ToggleMute();
        ApplyVolumes();
    }

    public void InitializeManager()
    {
        Initialized = true;
        IsMusicOn = ReadSwitch(MUSIC_KEY);
        IsSoundsOn = ReadSwitch(SOUNDS_KEY);
        MusicVolume = ReadVolume(MUSIC_VOLUME_KEY);
        EffectsVolume = ReadVolume(EFFECTS_VOLUME_KEY);
        RefreshBackgroundMusic();
        ApplyVolumes();
    }

    private bool ReadSwitch(string key)
    {
        var text = World.Store.GetString(key, "true");
        if (StoredText.TryReadBool(text, out var value)) return value;
        World.Log.Warning($"sound setting {key}='{text}' does not read as a switch; it stays on");
        return true;
    }

    private int ReadVolume(string key)
    {
        int stored = World.Store.GetInt(key, MAX_VOLUME);
        int volume = StepVolume(stored);
        if (volume != stored) World.Log.Warning($"sound setting {key}={stored} is not a volume in steps of {VOLUME_STEP} from 0 to {MAX_VOLUME}; it reads as {volume}");
        return volume;
    }

    /// The nearest volume of the slider's scale.
    public static int StepVolume(int percent) =>
        Math.Clamp((int)MathF.Round(percent / (float)VOLUME_STEP) * VOLUME_STEP, 0, MAX_VOLUME);

    public void SaveSettings()
    {
        World.Store.SetString(MUSIC_KEY, StoredText.Bool(IsMusicOn));
        World.Store.SetString(SOUNDS_KEY, StoredText.Bool(IsSoundsOn));
        World.Store.SetInt(MUSIC_VOLUME_KEY, MusicVolume);
        World.Store.SetInt(EFFECTS_VOLUME_KEY, EffectsVolume);
        World.Store.Flush();
        ApplyVolumes();
    }

    /// Sets a volume (snapped to the scale), applies it at once and stores it.
    public void SetVolume(AudioBus bus, int percent)
    {
        PreviewVolume(bus, percent);
        SaveSettings();
    }

    /// Sets and applies a volume without storing it (a slider being dragged).
    public void PreviewVolume(AudioBus bus, int percent)
    {
        int volume = StepVolume(percent);
        if (bus == AudioBus.Music) MusicVolume = volume;
        else EffectsVolume = volume;
        ApplyVolumes();
    }

    public int GetVolume(AudioBus bus) => bus == AudioBus.Music ? MusicVolume : EffectsVolume;

    /// M: everything silent, or back as it was. Not stored: the next start plays as the settings say.
    public void ToggleMute()
    {
        World.Audio.Muted = !World.Audio.Muted;
        World.Log.Info(World.Audio.Muted ? "sound muted" : "sound unmuted");
    }

    public void ApplyVolumes()
    {
        var audio = World.Audio;
        audio.SetBusVolume(AudioBus.Music, IsMusicOn ? MusicVolume / (float)MAX_VOLUME : 0f);
        audio.SetBusVolume(AudioBus.Effects, IsSoundsOn ? EffectsVolume / (float)MAX_VOLUME : 0f);
    }

    public void StartAllBackgroundMusic(bool on)
    {
        if (on) IsMusicOn = true;
        ApplyVolumes();
        RefreshBackgroundMusic();
        foreach (var music in AllBackgroundMusic) music.Play(null);
    }

    public void StopAllBackgroundMusic()
    {
        IsMusicOn = false;
        ApplyVolumes();
        RefreshBackgroundMusic();
        foreach (var music in AllBackgroundMusic) music.Stop();
    }

    private void RefreshBackgroundMusic()
    {
        AllBackgroundMusic.Clear();
        World.FindObjectsOfType<BackgroundMusic>(includeHidden: false).ForEach(AllBackgroundMusic.Add);
    }
}
