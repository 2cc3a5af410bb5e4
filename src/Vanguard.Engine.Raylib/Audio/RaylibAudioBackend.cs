using Raylib_cs;
using Vanguard.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Audio;

/// Sound through raylib. Each clip is uploaded once with a few aliases so one-shots can overlap;
/// loops restart when they end. Without a device every call is a silent no-op that still hands out voices.
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int VOICES = 32;
    private const int ALIASES = 4;

    private readonly ILog _log;
    private readonly Voice[] _voices = new Voice[VOICES];
    private int _nextId;

    private sealed class Uploaded
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[ALIASES];
        public int Next;
    }

    private struct Voice
    {
        public int Id;
        public Sound Sound;
        public bool Loop;
        public bool Active;
    }

    public RaylibAudioBackend(ILog log)
    {
        _log = log;
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable) log.Warning("no audio device: the game runs silent");
    }

    public bool IsAvailable { get; }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++_nextId;
        if (!IsAvailable || clip.Samples.Length == 0) return id;
        var up = Upload(clip);
        if (up is null) return id;
        // Take the next alias round robin; a busy one is cut, as a real mixer would steal a voice.
        var sound = up.Aliases[up.Next];
        up.Next = (up.Next + 1) % ALIASES;
        int slot = FreeSlot();
        if (_voices[slot].Active) RL.StopSound(_voices[slot].Sound);
        for (int i = 0; i < VOICES; i++)
            if (_voices[i].Active && SameSound(_voices[i].Sound, sound)) _voices[i].Active = false;
        RL.SetSoundVolume(sound, Math.Clamp(volume, 0, 1));
        RL.PlaySound(sound);
        _voices[slot] = new Voice { Id = id, Sound = sound, Loop = loop, Active = true };
        return id;
    }

    private static bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;

    private int FreeSlot()
    {
        for (int i = 0; i < VOICES; i++)
            if (!_voices[i].Active) return i;
        // all busy: the oldest one-shot gives way
        int oldest = 0;
        for (int i = 1; i < VOICES; i++)
            if (!_voices[i].Loop && (_voices[oldest].Loop || _voices[i].Id < _voices[oldest].Id)) oldest = i;
        return oldest;
    }

    public void Stop(int voice)
    {
        if (!IsAvailable) return;
        for (int i = 0; i < VOICES; i++)
        {
            if (!_voices[i].Active || _voices[i].Id != voice) continue;
            RL.StopSound(_voices[i].Sound);
            _voices[i].Active = false;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsAvailable) return;
        for (int i = 0; i < VOICES; i++)
            if (_voices[i].Active && _voices[i].Id == voice) RL.SetSoundVolume(_voices[i].Sound, Math.Clamp(volume, 0, 1));
    }

    public void Update()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < VOICES; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || RL.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) RL.PlaySound(v.Sound);
            else v.Active = false;
        }
    }

    private Uploaded? Upload(AudioClip clip)
    {
        if (clip.BackendData is Uploaded known) return known;
        var samples = new short[clip.Samples.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767);
        var up = new Uploaded();
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            up.Main = RL.LoadSoundFromWave(wave);
        }
        if (up.Main.FrameCount == 0)
        {
            _log.Warning($"sound '{clip.Name}' could not be loaded");
            clip.BackendData = up;
            return null;
        }
        for (int i = 0; i < ALIASES; i++) up.Aliases[i] = RL.LoadSoundAlias(up.Main);
        clip.BackendData = up;
        return up;
    }

    /// Uploads every clip now so the first play does not stall a frame.
    public void Preload(IEnumerable<AudioClip> clips)
    {
        if (!IsAvailable) return;
        foreach (var c in clips) Upload(c);
    }

    public void Dispose()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < VOICES; i++)
            if (_voices[i].Active) RL.StopSound(_voices[i].Sound);
        RL.CloseAudioDevice();
    }
}
