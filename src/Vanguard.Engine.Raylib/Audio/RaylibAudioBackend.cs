/*
 * Plays the engine's numbered voice channels through raylib, as a sound alias or, for long loops,
 * as a music stream. Start uploads the clip on first use, keeps the result in the clip's
 * BackendData and records in _channels what the channel plays; Stop, SetVolume and SetPan find the
 * voice again through that record. Update must run regularly, since it feeds the streams, restarts
 * short loops and retires finished one-shots. The constructor settles IsAvailable, which the other
 * public methods check first, and hooks the limiter into raylib's mix; Dispose unhooks it before
 * closing the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Vanguard.Engine.Audio;
using Vanguard.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Vanguard.Engine.Raylib.Audio;

/// Sound through raylib. Each take of a clip is uploaded once with one alias per voice of its pool, so
/// its one-shots overlap, each with its own volume, pan and pitch; long loops (music) stream so they
/// wrap without a gap. The whole mix passes the same peak limiter as the software mix. Without a
/// device every call is a silent no-op.
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Loops at least this long stream; shorter ones (footsteps) restart from their sound.
    private const float STREAMED_LOOP_SECONDS = 2f;

    private readonly ILog _log;
    private readonly Channel[] _channels = new Channel[AudioSystem.CHANNELS];
    private readonly List<Streamed> _streams = new();
    private static PeakLimiter? _limiter;
    /// <summary>
    /// Held in a static field so the delegate stays alive while raylib calls it, and so Dispose
    /// detaches the same one that was attached.
    /// </summary>
    private static readonly AudioCallback<float> LimitMix = buffer => _limiter?.Process(buffer);

    private sealed class Uploaded(int variants)
    {
        public readonly Sound[] Main = new Sound[variants];
        /// <summary>
        /// Indexed by take, then by voice slot. An alias shares its main sound's samples but has
        /// its own playback state.
        /// </summary>
        public readonly Sound[,] Aliases = new Sound[variants, AudioSystem.VOICES_PER_CLIP];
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
        public int Variant;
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
        // Created before the callback is attached, so the first mixed buffer already finds a
        // limiter.
        _limiter = new PeakLimiter(SoftwareMixer.RATE);
        RL.AttachAudioMixedProcessor(LimitMix);
    }

    public bool IsAvailable { get; }

    // raylib 5.5 weighs the left speaker by its pan value: 1 is wholly left, 0.5 the centre.
    private static float RaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public void Start(int channel, in VoiceStart voice)
    {
        if (!IsAvailable) return;
        var clip = voice.Clip;
        var up = Upload(clip);
        if (up is null) return;
        // A loop of exactly 2 seconds streams; one of 1.9 seconds plays as a sound that Update
        // restarts.
        bool streams = voice.Loop && clip.Length >= STREAMED_LOOP_SECONDS;
        _channels[channel] = new Channel { Clip = up, Variant = voice.Variant, Slot = voice.Slot, Loop = voice.Loop, Streams = streams, Active = true };
        if (streams)
        {
            // The stream is made on the clip's first long loop and reused by later starts.
            up.Stream ??= Stream(clip);
            if (up.Stream is null) return;
            RL.SetMusicVolume(up.Stream.Music, voice.Volume);
            // RaylibPan turns the direction round: -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
            RL.SetMusicPan(up.Stream.Music, RaylibPan(voice.Pan));
            RL.SetMusicPitch(up.Stream.Music, voice.Pitch);
            RL.PlayMusicStream(up.Stream.Music);
            return;
        }
        var sound = up.Aliases[voice.Variant, voice.Slot];
        RL.SetSoundVolume(sound, voice.Volume);
        RL.SetSoundPan(sound, RaylibPan(voice.Pan));
        RL.SetSoundPitch(sound, voice.Pitch);
        RL.PlaySound(sound);
    }

    public void Stop(int channel)
    {
        if (!IsAvailable) return;
        // Channel is a struct, so the ref is needed for the cleared Active flag to reach the array
        // and not a copy.
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        ch.Active = false;
        if (ch.Streams) { if (ch.Clip!.Stream is { } s) RL.StopMusicStream(s.Music); }
        else RL.StopSound(ch.Clip!.Aliases[ch.Variant, ch.Slot]);
    }

    public void SetVolume(int channel, float volume)
    {
        if (!IsAvailable) return;
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        if (ch.Streams) { if (ch.Clip!.Stream is { } s) RL.SetMusicVolume(s.Music, volume); }
        else RL.SetSoundVolume(ch.Clip!.Aliases[ch.Variant, ch.Slot], volume);
    }

    public void SetPan(int channel, float pan)
    {
        if (!IsAvailable) return;
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        if (ch.Streams) { if (ch.Clip!.Stream is { } s) RL.SetMusicPan(s.Music, RaylibPan(pan)); }
        else RL.SetSoundPan(ch.Clip!.Aliases[ch.Variant, ch.Slot], RaylibPan(pan));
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
                // raylib refills a stream's buffers only in this call; without it the music runs
                // dry.
                if (ch.Clip!.Stream is { } s) RL.UpdateMusicStream(s.Music);
                continue;
            }
            var sound = ch.Clip!.Aliases[ch.Variant, ch.Slot];
            if (RL.IsSoundPlaying(sound)) continue;
            if (ch.Loop) RL.PlaySound(sound);
            else ch.Active = false;
        }
    }

    private Uploaded? Upload(AudioClip clip)
    {
        if (clip.BackendData is Uploaded known) return known.Main[0].FrameCount == 0 ? null : known;
        var up = new Uploaded(clip.Variants.Count);
        // Stored before the takes load, so a failure is remembered as well as a success.
        clip.BackendData = up;
        for (int v = 0; v < clip.Variants.Count; v++)
        {
            var take = clip.Variants[v];
            var samples = new short[take.Length];
            for (int i = 0; i < samples.Length; i++) samples[i] = WavFile.ToPcm(take[i]);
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
                // raylib copies the samples into its own buffer, so the array needs to stay pinned
                // only for this call. With one channel, the sample count is also the frame count.
                up.Main[v] = RL.LoadSoundFromWave(wave);
            }
            if (up.Main[v].FrameCount == 0)
            {
                _log.Warning($"sound '{clip.Name}' could not be loaded");
                // Later calls judge the clip by take 0 alone, so a failure of any take is marked
                // there. If take 1 of 3 fails, Main[0] is cleared, and the next Upload returns
                // null without another try or warning.
                up.Main[0] = default;
                return null;
            }
            for (int i = 0; i < AudioSystem.VOICES_PER_CLIP; i++) up.Aliases[v, i] = RL.LoadSoundAlias(up.Main[v]);
        }
        return up;
    }

    // A music stream reads its file while it plays, so the bytes live in native memory until shutdown.
    private Streamed? Stream(AudioClip clip)
    {
        var bytes = WavFile.Encode(clip);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        Music music;
        // raylib expects the file type as a C string, hence the written-out NUL.
        fixed (byte* type = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, bytes.Length);
        if (music.FrameCount == 0)
        {
            // No Streamed owns the bytes yet, so they are freed here; after a success Dispose
            // frees them.
            NativeMemory.Free(data);
            _log.Warning($"music '{clip.Name}' could not be streamed");
            return null;
        }
        // Set before the struct is copied into Streamed, because a later change to this local
        // would not reach that copy.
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
            // The stream reads from Data, so it is unloaded before that memory is freed.
            RL.UnloadMusicStream(s.Music);
            NativeMemory.Free(s.Data);
        }
        _streams.Clear();
        RL.CloseAudioDevice();
    }
}
