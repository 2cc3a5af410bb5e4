using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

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

/// The two volume groups a player can set apart.
public enum AudioBus { Effects, Music }

/// The sound device, told exactly what to play. The audio system decides which voices exist; a
/// backend only starts, stops and sets the volume of its numbered channels (0 .. MAX_VOICES - 1).
public interface IAudioBackend : IDisposable
{
    bool IsAvailable { get; }
    /// Starts the clip on a channel. `slot` is the voice of the clip's own pool (0 .. VOICES_PER_CLIP - 1),
    /// so a device can keep one playback copy per slot. `volume` is final (bus and mute applied).
    void Start(int channel, AudioClip clip, int slot, float volume, bool loop);
    void Stop(int channel);
    void SetVolume(int channel, float volume);
    /// Once a frame, after the frame's plays, with the frame's unscaled seconds.
    void Update(float seconds);
}

/// No device: nothing is heard, and the game keeps every source's state as if it were.
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAvailable => false;
    public void Start(int channel, AudioClip clip, int slot, float volume, bool loop) { }
    public void Stop(int channel) { }
    public void SetVolume(int channel, float volume) { }
    public void Update(float seconds) { }
    public void Dispose() { }
}

/// Two devices told the same: the speakers and a recording of the mix.
public sealed class TeeAudioBackend(IAudioBackend first, IAudioBackend second) : IAudioBackend
{
    public bool IsAvailable => first.IsAvailable || second.IsAvailable;

    public void Start(int channel, AudioClip clip, int slot, float volume, bool loop)
    {
        first.Start(channel, clip, slot, volume, loop);
        second.Start(channel, clip, slot, volume, loop);
    }

    public void Stop(int channel)
    {
        first.Stop(channel);
        second.Stop(channel);
    }

    public void SetVolume(int channel, float volume)
    {
        first.SetVolume(channel, volume);
        second.SetVolume(channel, volume);
    }

    public void Update(float seconds)
    {
        first.Update(seconds);
        second.Update(seconds);
    }

    public void Dispose()
    {
        first.Dispose();
        second.Dispose();
    }
}

/// Clips by name, and the voices of one world: which clip plays on which channel, at what volume,
/// until when. Voices are counted on the frame clock, so the same frames give the same voices with
/// or without a device.
public sealed class AudioSystem : IDisposable
{
    /// Voices one clip may sound with at once; a further play takes over its oldest one-shot.
    public const int VOICES_PER_CLIP = 6;
    /// Voices of the whole game at once; a further play takes over the oldest one-shot.
    public const int MAX_VOICES = 32;

    private struct Voice
    {
        public int Id;
        public AudioClip? Clip;
        public int Slot;
        public bool Loop;
        public AudioBus Bus;
        public float Volume;
        public long StartFrame;
        public double EndsAt;
        public bool Active;
    }

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Voice[] _voices = new Voice[MAX_VOICES];
    private readonly float[] _busVolume = [1f, 1f];
    private readonly GameTime _time;
    private int _nextId;
    private bool _muted;
    private double _clock;

    internal AudioSystem(IAudioBackend backend, ILog log, GameTime time)
    {
        Backend = backend;
        Log = log;
        _time = time;
    }

    public IAudioBackend Backend { get; }
    internal ILog Log { get; }

    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;
    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AudioClip> Clips => _clips.Values;

    /// Seconds of sound the frames have covered so far: a voice started now begins at this point.
    public double Clock => _clock;

    /// Everything silent at once; the voices keep running, so unmuting resumes them where they are.
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            RefreshVolumes();
        }
    }

    public float GetBusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_busVolume[(int)bus] == volume) return;
        _busVolume[(int)bus] = volume;
        RefreshVolumes(bus);
    }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Active) n++;
            return n;
        }
    }

    /// Voices of this clip sounding now.
    public int VoicesOf(AudioClip clip)
    {
        int n = 0;
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Active && ReferenceEquals(v.Clip, clip)) n++;
        return n;
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    /// Starts a voice and returns its handle. A one-shot of a clip already started in this frame joins
    /// that voice instead (same samples at the same instant would only add up to a louder copy).
    public int Play(AudioClip clip, float volume, bool loop, AudioBus bus)
    {
        if (clip.Samples.Length == 0) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        long frame = _time.FrameCount;
        if (!loop)
        {
            for (int i = 0; i < MAX_VOICES; i++)
            {
                ref var v = ref _voices[i];
                if (!v.Active || v.Loop || v.Bus != bus || v.StartFrame != frame || !ReferenceEquals(v.Clip, clip)) continue;
                if (volume > v.Volume)
                {
                    v.Volume = volume;
                    Backend.SetVolume(i, Final(in v));
                }
                return v.Id;
            }
        }

        int slot = FreeSlot(clip, out int channel);
        if (slot < 0) return 0; // the clip's pool is all loops: one more would not be heard apart
        if (channel < 0) channel = FreeChannel();
        if (channel < 0) return 0; // every voice is a loop: the new one is dropped
        if (_voices[channel].Active) Backend.Stop(channel);
        int id = ++_nextId;
        _voices[channel] = new Voice
        {
            Id = id,
            Clip = clip,
            Slot = slot,
            Loop = loop,
            Bus = bus,
            Volume = volume,
            StartFrame = frame,
            EndsAt = loop ? double.PositiveInfinity : _clock + clip.Length,
            Active = true,
        };
        Backend.Start(channel, clip, slot, Final(in _voices[channel]), loop);
        return id;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i < 0) return;
        _voices[i].Active = false;
        Backend.Stop(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i < 0) return;
        _voices[i].Volume = Math.Clamp(volume, 0f, 1f);
        Backend.SetVolume(i, Final(in _voices[i]));
    }

    /// The end of a frame: one-shots that have run out free their voices; the device is fed.
    internal void EndFrame(float unscaledSeconds)
    {
        _clock += unscaledSeconds;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref var v = ref _voices[i];
            if (v.Active && v.EndsAt <= _clock + 1e-9) v.Active = false;
        }
        Backend.Update(unscaledSeconds);
    }

    private float Final(in Voice v) => _muted ? 0f : v.Volume * _busVolume[(int)v.Bus];

    private void RefreshVolumes(AudioBus? bus = null)
    {
        for (int i = 0; i < MAX_VOICES; i++)
            if (_voices[i].Active && (bus is null || _voices[i].Bus == bus)) Backend.SetVolume(i, Final(in _voices[i]));
    }

    private int Find(int voice)
    {
        if (voice <= 0) return -1;
        for (int i = 0; i < MAX_VOICES; i++)
            if (_voices[i].Active && _voices[i].Id == voice) return i;
        return -1;
    }

    // The lowest slot of the clip's pool not sounding; with the pool full, the slot of its oldest
    // one-shot, whose channel is then taken over (channel >= 0); -1 when only loops hold the pool.
    private int FreeSlot(AudioClip clip, out int channel)
    {
        channel = -1;
        Span<bool> used = stackalloc bool[VOICES_PER_CLIP];
        int oldest = -1;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref readonly var v = ref _voices[i];
            if (!v.Active || !ReferenceEquals(v.Clip, clip)) continue;
            used[v.Slot] = true;
            if (!v.Loop && (oldest < 0 || v.Id < _voices[oldest].Id)) oldest = i;
        }
        for (int s = 0; s < VOICES_PER_CLIP; s++)
            if (!used[s]) return s;
        if (oldest < 0) return -1;
        channel = oldest;
        return _voices[oldest].Slot;
    }

    private int FreeChannel()
    {
        int oldest = -1;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            if (!_voices[i].Active) return i;
            if (!_voices[i].Loop && (oldest < 0 || _voices[i].Id < _voices[oldest].Id)) oldest = i;
        }
        return oldest;
    }

    public void Dispose() => Backend.Dispose();
}
