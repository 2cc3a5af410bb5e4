namespace Vanguard.Engine.Audio;

/// A sound: mono samples at a rate, made in code or loaded.
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate <= 0 ? 0 : (float)Samples.Length / SampleRate;

    /// Backend's handle for uploaded data.
    public object? BackendData { get; set; }
}

/// The sound device. Without one the silent backend keeps every source's state.
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    /// Starts a voice and returns its id (0 when it could not start).
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// Called once a frame so streams can be fed.
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;
    public bool IsAvailable => false;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
    public void Dispose() { }
}

/// Clips by name and the backend of one world.
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal AudioSystem(IAudioBackend backend, ILog log)
    {
        Backend = backend;
        Log = log;
    }

    public IAudioBackend Backend { get; }
    internal ILog Log { get; }

    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AudioClip> Clips => _clips.Values;

    public void Dispose() => Backend.Dispose();
}
