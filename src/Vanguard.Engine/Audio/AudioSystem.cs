using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;

namespace Vanguard.Engine.Audio;

/// Clips by name, and the voices of one world: which clip plays on which channel, at what volume,
/// pan and pitch, until when, and by which rules of the mix. Voices are counted on the frame clock,
/// so the same frames give the same voices with or without a device.
///
/// A voice is heard when it holds a device channel. A loop that cannot be heard (its group's loops
/// are all taken by louder ones, or no channel is free) waits silent and takes a channel once it is
/// among the loudest; a one-shot that cannot be heard is dropped.
public sealed class AudioSystem : IDisposable
{
    /// Voices one clip may sound with at once; a further one-shot takes over its oldest one-shot.
    public const int VOICES_PER_CLIP = 6;
    /// Device channels: voices heard at once; a further one-shot takes over the oldest one-shot.
    public const int CHANNELS = 32;
    /// Voices kept at once, heard or waiting.
    public const int MAX_VOICES = 64;
    /// One-shots of one clip started within this many seconds of each other...
    public const float ONE_SHOT_WINDOW = 0.05f;
    /// ...are at most this many voices; a further one joins the newest (ten coins landing at once
    /// are heard as a shower, not as a wall).
    public const int ONE_SHOTS_PER_WINDOW = 2;
    // A waiting loop takes a heard one's channel only when this much louder, so two runners at about
    // the same distance do not swap every frame.
    private const float TAKE_OVER = 1.25f;

    private struct Voice
    {
        public int Id;
        public AudioClip? Clip;
        public int Variant;
        public int Slot;
        public int Channel;
        public bool Loop;
        public AudioBus Bus;
        public int Group;
        public float Volume;
        public float Gain;
        public float Pan;
        public float Pitch;
        public long StartFrame;
        public double StartAt;
        public double EndsAt;
        public bool Active;
        public float FadeTarget;
        public float FadeRate;
        public bool StopWhenFaded;

        public readonly bool Heard => Channel >= 0;
        public readonly float Level => Volume * Gain;
    }

    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioClip, int> _lastVariant = new(ReferenceEqualityComparer.Instance);
    private readonly Voice[] _voices = new Voice[MAX_VOICES];
    private readonly int[] _channelVoice = new int[CHANNELS];
    private readonly float[] _busVolume = [1f, 1f];
    private SoundGroup[] _groups = new SoundGroup[4];
    private float[] _duck = new float[4];
    private int _groupCount;
    private readonly GameTime _time;
    private readonly SeededRandom _random;
    private int _nextId;
    private bool _muted;
    private double _clock;

    internal AudioSystem(IAudioBackend backend, ILog log, GameTime time, int seed = 1)
    {
        Backend = backend;
        Log = log;
        _time = time;
        // Its own stream: which take and pitch a sound gets never moves the play's random source.
        _random = new SeededRandom(seed ^ 0x50D5EED);
        Array.Fill(_channelVoice, -1);
    }

    public IAudioBackend Backend { get; }
    internal ILog Log { get; }

    /// What spatial sources are placed by; none: they sound centred at full gain.
    public AudioListener? Listener { get; set; }

    /// The pan and distance gain of a sound at a world point, through the listener.
    public (float Pan, float Gain) Place(System.Numerics.Vector3 point) =>
        Listener is { } l && l.Exists() ? l.Place(point) : (0f, 1f);

    public void AddClip(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        if (clip.Group is { } g) GroupIndex(g);
    }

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
            RefreshVolumes(null, -1);
        }
    }

    public float GetBusVolume(AudioBus bus) => _busVolume[(int)bus];

    public void SetBusVolume(AudioBus bus, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_busVolume[(int)bus] == volume) return;
        _busVolume[(int)bus] = volume;
        RefreshVolumes(bus, -1);
    }

    /// How far a group is ducked now (1: not at all).
    public float DuckOf(SoundGroup group) => _duck[GroupIndex(group)];

    /// Voices kept now, heard or waiting.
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

    /// Voices of this clip kept now, heard or waiting.
    public int VoicesOf(AudioClip clip) => Count(clip, heardOnly: false);

    /// Voices of this clip on a device channel now.
    public int HeardVoicesOf(AudioClip clip) => Count(clip, heardOnly: true);

    /// Loops of the group on a device channel now.
    public int HeardLoopsOf(SoundGroup group)
    {
        int g = GroupIndex(group), n = 0;
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Active && v.Loop && v.Heard && v.Group == g) n++;
        return n;
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public bool IsHeard(int voice)
    {
        int i = Find(voice);
        return i >= 0 && _voices[i].Heard;
    }

    public int Play(AudioClip clip, float volume, bool loop, AudioBus bus) => Play(clip, volume, loop, bus, 0f, 1f, 1f);

    /// Starts a voice and returns its handle (0 when it is dropped). `pan` places it (-1 left .. 1
    /// right), `gain` is its placement's loudness (distance), `pitch` multiplies the clip's random one.
    /// A one-shot of a clip already started in this frame, or of one started ONE_SHOTS_PER_WINDOW times
    /// within the window, joins the newest such voice instead.
    public int Play(AudioClip clip, float volume, bool loop, AudioBus bus, float pan, float gain, float pitch)
    {
        if (clip.Samples.Length == 0) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        gain = Math.Clamp(gain, 0f, 1f);
        pan = Math.Clamp(pan, -1f, 1f);
        long frame = _time.FrameCount;
        if (!loop)
        {
            int joined = JoinOneShot(clip, volume, gain, bus, frame);
            if (joined != 0) return joined;
        }

        int i = FreeVoice();
        if (i < 0) return 0; // every voice is a loop: the new one is dropped
        int variant = PickVariant(clip);
        float p = Math.Clamp(pitch * (1f + clip.PitchSpread * (2f * _random.Value - 1f)), 0.25f, 4f);
        double delay = loop && clip.StartJitter > 0 ? _random.Value * clip.StartJitter : 0;
        int id = ++_nextId;
        _voices[i] = new Voice
        {
            Id = id,
            Clip = clip,
            Variant = variant,
            Slot = -1,
            Channel = -1,
            Loop = loop,
            Bus = bus,
            Group = clip.Group is { } g ? GroupIndex(g) : -1,
            Volume = volume,
            Gain = gain,
            Pan = pan,
            Pitch = p,
            StartFrame = frame,
            StartAt = _clock + delay,
            EndsAt = loop ? double.PositiveInfinity : _clock + delay + clip.LengthOf(variant) / p,
        };
        _voices[i].Active = true;
        if (delay > 0) return id; // heard from the frame its start comes
        if (!TryHear(i) && !loop)
        {
            _voices[i].Active = false;
            return 0;
        }
        return id;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) End(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.FadeRate = 0;
        if (v.Heard) Backend.SetVolume(v.Channel, Final(in v));
    }

    /// Where a voice sounds now: its pan and its placement's loudness. Small moves are not sent.
    public void Place(int voice, float pan, float gain)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        pan = Math.Clamp(pan, -1f, 1f);
        gain = Math.Clamp(gain, 0f, 1f);
        bool panMoved = MathF.Abs(pan - v.Pan) > 0.005f;
        bool gainMoved = MathF.Abs(gain - v.Gain) > 0.005f;
        if (panMoved) v.Pan = pan;
        if (gainMoved) v.Gain = gain;
        if (!v.Heard) return;
        if (panMoved) Backend.SetPan(v.Channel, v.Pan);
        if (gainMoved) Backend.SetVolume(v.Channel, Final(in v));
    }

    /// Moves a voice's volume to `volume` over `seconds` of sound, and stops it there when asked.
    public void FadeTo(int voice, float volume, float seconds, bool stopAtEnd)
    {
        int i = Find(voice);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.FadeTarget = Math.Clamp(volume, 0f, 1f);
        v.StopWhenFaded = stopAtEnd;
        float distance = MathF.Abs(v.FadeTarget - v.Volume);
        if (seconds <= 0 || distance == 0)
        {
            v.FadeRate = 0;
            if (stopAtEnd) End(i);
            else SetVolume(voice, volume);
            return;
        }
        v.FadeRate = distance / seconds;
    }

    /// The end of a frame: waiting loops whose turn has come are heard, fades and ducking move on,
    /// the device is fed the frame, and one-shots that have run out free their voices.
    internal void EndFrame(float unscaledSeconds)
    {
        HearWaiting();
        Fade(unscaledSeconds);
        Duck(unscaledSeconds);
        Backend.Update(unscaledSeconds);
        _clock += unscaledSeconds;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.EndsAt > _clock + 1e-9) continue;
            v.Active = false;
            if (v.Heard) _channelVoice[v.Channel] = -1; // it ran out on the device too
            v.Channel = -1;
        }
    }

    // Waiting voices whose start has come, loudest first, so a free place goes to the nearest runner.
    private void HearWaiting()
    {
        Span<bool> tried = stackalloc bool[MAX_VOICES];
        while (true)
        {
            int best = -1;
            for (int i = 0; i < MAX_VOICES; i++)
            {
                ref readonly var v = ref _voices[i];
                if (tried[i] || !v.Active || v.Heard || v.StartAt > _clock + 1e-9) continue;
                if (best < 0 || v.Level > _voices[best].Level) best = i;
            }
            if (best < 0) return;
            tried[best] = true;
            TryHear(best);
        }
    }

    private void Fade(float seconds)
    {
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.FadeRate <= 0) continue;
            float step = v.FadeRate * seconds;
            float gap = v.FadeTarget - v.Volume;
            if (MathF.Abs(gap) <= step)
            {
                v.Volume = v.FadeTarget;
                v.FadeRate = 0;
                if (v.StopWhenFaded)
                {
                    End(i);
                    continue;
                }
            }
            else v.Volume += MathF.Sign(gap) * step;
            if (v.Heard) Backend.SetVolume(v.Channel, Final(in v));
        }
    }

    // A ducked group drops at once when its ducker sounds (the strike must not wait) and comes back
    // over its release time.
    private void Duck(float seconds)
    {
        for (int g = 0; g < _groupCount; g++)
        {
            var group = _groups[g];
            if (group.DuckedBy is not { } by) continue;
            int ducker = GroupIndex(by);
            bool sounding = false;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Active && v.Heard && v.Group == ducker) { sounding = true; break; }
            float was = _duck[g];
            float now = sounding ? group.DuckGain : MathF.Min(1f, was + (1f - group.DuckGain) * seconds / MathF.Max(1e-3f, group.DuckRelease));
            if (now == was) continue;
            _duck[g] = now;
            RefreshVolumes(null, g);
        }
    }

    private int JoinOneShot(AudioClip clip, float volume, float gain, AudioBus bus, long frame)
    {
        int newest = -1, recent = 0;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref readonly var v = ref _voices[i];
            if (!v.Active || v.Loop || v.Bus != bus || !ReferenceEquals(v.Clip, clip)) continue;
            if (v.StartFrame == frame) return Join(i, volume, gain);
            if (v.StartAt <= _clock - ONE_SHOT_WINDOW + 1e-9) continue;
            recent++;
            if (newest < 0 || v.Id > _voices[newest].Id) newest = i;
        }
        return recent >= ONE_SHOTS_PER_WINDOW ? Join(newest, volume, gain) : 0;
    }

    private int Join(int i, float volume, float gain)
    {
        ref var v = ref _voices[i];
        if (volume * gain > v.Level)
        {
            v.Volume = volume;
            v.Gain = gain;
            if (v.Heard) Backend.SetVolume(v.Channel, Final(in v));
        }
        return v.Id;
    }

    private int PickVariant(AudioClip clip)
    {
        int n = clip.Variants.Count;
        if (n == 1) return 0;
        // Any take but the last one heard: a repeat of the same take is what the ear catches.
        int last = _lastVariant.TryGetValue(clip, out var l) ? l : -1;
        int pick = _random.Range(0, last < 0 ? n : n - 1);
        if (last >= 0 && pick >= last) pick++;
        _lastVariant[clip] = pick;
        return pick;
    }

    // Gives the voice a slot of its clip's pool and a device channel, and starts it there.
    private bool TryHear(int i)
    {
        ref var v = ref _voices[i];
        if (v.Loop && v.Group >= 0 && _groups[v.Group].MaxLoops is var max && max < int.MaxValue)
        {
            int heard = 0, quietest = -1;
            for (int k = 0; k < MAX_VOICES; k++)
            {
                ref readonly var o = ref _voices[k];
                if (k == i || !o.Active || !o.Loop || !o.Heard || o.Group != v.Group) continue;
                heard++;
                if (quietest < 0 || o.Level < _voices[quietest].Level) quietest = k;
            }
            if (heard >= max)
            {
                if (quietest < 0 || v.Level <= _voices[quietest].Level * TAKE_OVER) return false;
                Silence(quietest);
            }
        }
        int slot = FreeSlot(v.Clip!, out int takeOver);
        if (slot < 0) return false;
        int channel;
        if (takeOver >= 0)
        {
            channel = _voices[takeOver].Channel;
            End(takeOver);
        }
        else
        {
            channel = FreeChannel();
            if (channel < 0) return false;
            if (_channelVoice[channel] >= 0) End(_channelVoice[channel]);
        }
        v.Slot = slot;
        v.Channel = channel;
        _channelVoice[channel] = i;
        Backend.Start(channel, new VoiceStart(v.Clip!, v.Variant, slot, Final(in v), v.Pan, v.Pitch, v.Loop, v.Bus));
        return true;
    }

    // Off the device; a loop keeps waiting for its turn.
    private void Silence(int i)
    {
        ref var v = ref _voices[i];
        if (!v.Heard) return;
        Backend.Stop(v.Channel);
        _channelVoice[v.Channel] = -1;
        v.Channel = -1;
        v.Slot = -1;
    }

    private void End(int i)
    {
        Silence(i);
        _voices[i].Active = false;
    }

    private float Final(in Voice v)
    {
        if (_muted) return 0f;
        float level = v.Volume * v.Gain * _busVolume[(int)v.Bus];
        return v.Group >= 0 ? level * _duck[v.Group] : level;
    }

    private void RefreshVolumes(AudioBus? bus, int group)
    {
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref readonly var v = ref _voices[i];
            if (!v.Active || !v.Heard) continue;
            if (bus is { } b && v.Bus != b) continue;
            if (group >= 0 && v.Group != group) continue;
            Backend.SetVolume(v.Channel, Final(in v));
        }
    }

    private int GroupIndex(SoundGroup group)
    {
        for (int g = 0; g < _groupCount; g++)
            if (ReferenceEquals(_groups[g], group)) return g;
        if (_groupCount == _groups.Length)
        {
            Array.Resize(ref _groups, _groupCount * 2);
            Array.Resize(ref _duck, _groupCount * 2);
        }
        int index = _groupCount++;
        _groups[index] = group;
        _duck[index] = 1f;
        if (group.DuckedBy is { } by) GroupIndex(by);
        return index;
    }

    private int Count(AudioClip clip, bool heardOnly)
    {
        int n = 0;
        foreach (ref readonly var v in _voices.AsSpan())
            if (v.Active && ReferenceEquals(v.Clip, clip) && (!heardOnly || v.Heard)) n++;
        return n;
    }

    private int Find(int voice)
    {
        if (voice <= 0) return -1;
        for (int i = 0; i < MAX_VOICES; i++)
            if (_voices[i].Active && _voices[i].Id == voice) return i;
        return -1;
    }

    // A free voice; with none, the oldest one-shot's, which ends.
    private int FreeVoice()
    {
        int oldest = -1;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            if (!_voices[i].Active) return i;
            if (!_voices[i].Loop && (oldest < 0 || _voices[i].Id < _voices[oldest].Id)) oldest = i;
        }
        if (oldest >= 0) End(oldest);
        return oldest;
    }

    // The lowest slot of the clip's pool not heard; with the pool full, the slot of its oldest heard
    // one-shot, whose voice is then taken over (takeOver >= 0); -1 when only loops hold the pool.
    private int FreeSlot(AudioClip clip, out int takeOver)
    {
        takeOver = -1;
        Span<bool> used = stackalloc bool[VOICES_PER_CLIP];
        int oldest = -1;
        for (int i = 0; i < MAX_VOICES; i++)
        {
            ref readonly var v = ref _voices[i];
            if (!v.Active || !v.Heard || !ReferenceEquals(v.Clip, clip)) continue;
            used[v.Slot] = true;
            if (!v.Loop && (oldest < 0 || v.Id < _voices[oldest].Id)) oldest = i;
        }
        for (int s = 0; s < VOICES_PER_CLIP; s++)
            if (!used[s]) return s;
        if (oldest < 0) return -1;
        takeOver = oldest;
        return _voices[oldest].Slot;
    }

    // A free channel; with none, the channel of the oldest heard one-shot; -1 when loops hold them all.
    private int FreeChannel()
    {
        int oldest = -1;
        for (int c = 0; c < CHANNELS; c++)
        {
            int i = _channelVoice[c];
            if (i < 0) return c;
            if (!_voices[i].Loop && (oldest < 0 || _voices[i].Id < _voices[_channelVoice[oldest]].Id)) oldest = c;
        }
        return oldest;
    }

    public void Dispose() => Backend.Dispose();
}
