using System.Runtime.InteropServices;
using Raylib_cs;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Audio;

/// Sound through raylib. Each clip is uploaded once with one alias per voice of its pool, so its
/// one-shots overlap; long loops (music) stream so they wrap without a gap. The whole mix passes the
/// same peak limiter as the software mix. Without a device every call is a silent no-op.
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Loops at least this long stream; shorter ones (footsteps) restart from their sound.
    private const float STREAMED_LOOP_SECONDS = 2f;

    private readonly ILog _log;
    private readonly Channel[] _channels = new Channel[AudioSystem.MAX_VOICES];
    private readonly List<Streamed> _streams = new();
    private static PeakLimiter? _limiter;
    private static readonly AudioCallback<float> LimitMix = buffer => _limiter?.Process(buffer);

    private sealed class Uploaded
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[AudioSystem.VOICES_PER_CLIP];
        public Streamed? Stream;
    }

    private sealed class Streamed
    {
        public Music Music;
        public byte* Data;
    }

    private struct Channel
    {
        public Uploaded? Clip;
        public int Slot;
        public bool Loop;
        public bool Streams;
        public bool Active;
    }

    public RaylibAudioBackend(ILog log)
    {
        RaylibLibrary.Register();
        _log = log;
        RL.InitAudioDevice();
        IsAvailable = RL.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            log.Warning("no audio device: the game runs silent");
            return;
        }
        _limiter = new PeakLimiter(SoftwareMixer.RATE);
        RL.AttachAudioMixedProcessor(LimitMix);
    }

    public bool IsAvailable { get; }

    public void Start(int channel, AudioClip clip, int slot, float volume, bool loop)
    {
        if (!IsAvailable) return;
        var up = Upload(clip);
        if (up is null) return;
        bool streams = loop && clip.Length >= STREAMED_LOOP_SECONDS;
        _channels[channel] = new Channel { Clip = up, Slot = slot, Loop = loop, Streams = streams, Active = true };
        if (streams)
        {
            up.Stream ??= Stream(clip);
            if (up.Stream is null) return;
            RL.SetMusicVolume(up.Stream.Music, volume);
            RL.PlayMusicStream(up.Stream.Music);
            return;
        }
        var sound = up.Aliases[slot];
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
    }

    public void Stop(int channel)
    {
        if (!IsAvailable) return;
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        ch.Active = false;
        if (ch.Streams) { if (ch.Clip!.Stream is { } s) RL.StopMusicStream(s.Music); }
        else RL.StopSound(ch.Clip!.Aliases[ch.Slot]);
    }

    public void SetVolume(int channel, float volume)
    {
        if (!IsAvailable) return;
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        if (ch.Streams) { if (ch.Clip!.Stream is { } s) RL.SetMusicVolume(s.Music, volume); }
        else RL.SetSoundVolume(ch.Clip!.Aliases[ch.Slot], volume);
    }

    public void Update(float seconds)
    {
        if (!IsAvailable) return;
        for (int i = 0; i < _channels.Length; i++)
        {
            ref var ch = ref _channels[i];
            if (!ch.Active) continue;
            if (ch.Streams)
            {
                if (ch.Clip!.Stream is { } s) RL.UpdateMusicStream(s.Music);
                continue;
            }
            var sound = ch.Clip!.Aliases[ch.Slot];
            if (RL.IsSoundPlaying(sound)) continue;
            if (ch.Loop) RL.PlaySound(sound);
            else ch.Active = false;
        }
    }

    private Uploaded? Upload(AudioClip clip)
    {
        if (clip.BackendData is Uploaded known) return known.Main.FrameCount == 0 ? null : known;
        var samples = new short[clip.Samples.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = WavFile.ToPcm(clip.Samples[i]);
        var up = new Uploaded();
        clip.BackendData = up;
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
            return null;
        }
        for (int i = 0; i < up.Aliases.Length; i++) up.Aliases[i] = RL.LoadSoundAlias(up.Main);
        return up;
    }

    // A music stream reads its file while it plays, so the bytes live in native memory until shutdown.
    private Streamed? Stream(AudioClip clip)
    {
        var bytes = WavFile.Encode(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
        if (music.FrameCount == 0)
        {
            NativeMemory.Free(data);
            _log.Warning($"music '{clip.Name}' could not be streamed");
            return null;
        }
        music.Looping = true;
        var s = new Streamed { Music = music, Data = data };
        _streams.Add(s);
        return s;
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
        for (int i = 0; i < _channels.Length; i++) Stop(i);
        RL.DetachAudioMixedProcessor(LimitMix);
        foreach (var s in _streams)
        {
            RL.UnloadMusicStream(s.Music);
            NativeMemory.Free(s.Data);
        }
        _streams.Clear();
        RL.CloseAudioDevice();
    }
}
