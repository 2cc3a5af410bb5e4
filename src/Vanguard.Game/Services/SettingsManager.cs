using Vanguard.Engine;

namespace Vanguard.Game;

/// The music and sounds switches: kept in the store, obeyed by every audio player.
public partial class SettingsManager : Singleton<SettingsManager>
{
    public const string MUSIC_KEY = "IsMusicOn";
    public const string SOUNDS_KEY = "IsSoundsOn";

    public bool IsMusicOn = true;
    public bool IsSoundsOn = true;
    public bool Initialized;
    public List<BackgroundMusic> AllBackgroundMusic = new();

    protected override void Awake() => World.DontDestroyOnLoad(SceneObject);

    protected override void Start() => InitializeManager();

    public void InitializeManager()
    {
        Initialized = true;
        IsMusicOn = ReadSwitch(MUSIC_KEY);
        IsSoundsOn = ReadSwitch(SOUNDS_KEY);
        RefreshBackgroundMusic();
    }

    private bool ReadSwitch(string key)
    {
        var text = World.Store.GetString(key, "true");
        if (StoredText.TryReadBool(text, out var value)) return value;
        World.Log.Warning($"sound setting {key}='{text}' does not read as a switch; it stays on");
        return true;
    }

    public void SaveSettings()
    {
        World.Store.SetString(MUSIC_KEY, StoredText.Bool(IsMusicOn));
        World.Store.SetString(SOUNDS_KEY, StoredText.Bool(IsSoundsOn));
        World.Store.Flush();
    }

    public void StartAllBackgroundMusic(bool on)
    {
        if (on) IsMusicOn = true;
        RefreshBackgroundMusic();
        foreach (var music in AllBackgroundMusic) music.Play(null);
    }

    public void StopAllBackgroundMusic()
    {
        IsMusicOn = false;
        RefreshBackgroundMusic();
        foreach (var music in AllBackgroundMusic) music.Stop();
    }

    private void RefreshBackgroundMusic()
    {
        AllBackgroundMusic.Clear();
        World.FindObjectsOfType<BackgroundMusic>(includeHidden: false).ForEach(AllBackgroundMusic.Add);
    }
}
