namespace Vanguard.Engine.Audio;

/// The channels of the audio system mixed in software into interleaved stereo floats, as a device
/// mixes them: each take resampled to the output rate at its pitch, at its volume, panned with equal
/// power, summed by bus, then limited. A volume or pan change glides over the next block and a stopped
/// or replaced channel fades out over it, so neither steps the waveform.
public sealed class SoftwareMixer
{
    public const int RATE = 44100;

    /// Sees each bus's part of a block before the buses are summed and limited (meters, checks).
    public delegate void BusTap(AudioBus bus, ReadOnlySpan<float> stereo);

    private struct Channel
    {
        public float[]? Samples;
        public double Position;
        public double Step;
        public float Volume;
        public float Target;
        public float Pan;
        public float PanTarget;
        public bool Loop;
        public bool Active;
        public bool Ending;
        public AudioBus Bus;
    }

    private readonly Channel[] _channels = new Channel[AudioSystem.CHANNELS];
    private readonly Channel[] _tails = new Channel[AudioSystem.CHANNELS];
    private float[] _music = new float[2048];
    private float[] _effects = new float[2048];

    public PeakLimiter Limiter { get; } = new(RATE);
    public BusTap? Tap { get; set; }

    public int ActiveChannels
    {
        get
        {
            int n = 0;
            foreach (ref readonly var c in _channels.AsSpan())
                if (c.Active) n++;
            return n;
        }
    }

    public void Start(int channel, in VoiceStart voice)
    {
        Release(channel);
        _channels[channel] = new Channel
        {
            Samples = voice.Clip.Variants[voice.Variant],
            Step = (double)voice.Clip.SampleRate / RATE * voice.Pitch,
            Volume = voice.Volume,
            Target = voice.Volume,
            Pan = voice.Pan,
            PanTarget = voice.Pan,
            Loop = voice.Loop,
            Active = true,
            Bus = voice.Bus,
        };
    }

    public void Stop(int channel) => Release(channel);

    /// The new volume is reached over the next block, so a change does not step the waveform.
    public void SetVolume(int channel, float volume) => _channels[channel].Target = volume;

    public void SetPan(int channel, float pan) => _channels[channel].PanTarget = Math.Clamp(pan, -1f, 1f);

    // The channel goes on for one more block, fading to nothing, where a new sound cannot cut it off.
    private void Release(int channel)
    {
        ref var ch = ref _channels[channel];
        if (!ch.Active) return;
        int tail = channel;
        for (int t = 0; t < _tails.Length; t++)
            if (!_tails[t].Active) { tail = t; break; }
        _tails[tail] = ch;
        _tails[tail].Target = 0;
        _tails[tail].Ending = true;
        ch.Active = false;
    }

    /// Mixes `frames` frames into `stereo` (2 × frames floats), overwriting it.
    public void Render(Span<float> stereo, int frames)
    {
        stereo = stereo[..(frames * 2)];
        if (_music.Length < frames * 2)
        {
            _music = new float[frames * 2];
            _effects = new float[frames * 2];
        }
        var music = _music.AsSpan(0, frames * 2);
        var effects = _effects.AsSpan(0, frames * 2);
        music.Clear();
        effects.Clear();
        for (int c = 0; c < _channels.Length; c++)
        {
            if (_channels[c].Active) MixChannel(ref _channels[c], _channels[c].Bus == AudioBus.Music ? music : effects, frames);
            if (_tails[c].Active)
            {
                MixChannel(ref _tails[c], _tails[c].Bus == AudioBus.Music ? music : effects, frames);
                _tails[c].Active = false;
            }
        }
        if (Tap is { } tap)
        {
            tap(AudioBus.Music, music);
            tap(AudioBus.Effects, effects);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = music[i] + effects[i];
        Limiter.Process(stereo);
    }

    /// Equal power: the sum of the two channels' squares is the same wherever the sound stands, and a
    /// centred sound is 3 dB down in each.
    public static (float Left, float Right) PanGains(float pan)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4f);
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    private static void MixChannel(ref Channel ch, Span<float> stereo, int frames)
    {
        var samples = ch.Samples!;
        int length = samples.Length;
        var (l0, r0) = PanGains(ch.Pan);
        var (l1, r1) = PanGains(ch.PanTarget);
        float left = ch.Volume * l0, right = ch.Volume * r0;
        float leftSlope = frames > 0 ? (ch.Target * l1 - left) / frames : 0;
        float rightSlope = frames > 0 ? (ch.Target * r1 - right) / frames : 0;
        double pos = ch.Position, step = ch.Step;
        for (int f = 0; f < frames; f++)
        {
            int i = (int)pos;
            if (i >= length)
            {
                if (!ch.Loop)
                {
                    ch.Active = false;
                    break;
                }
                pos -= length;
                i = (int)pos;
            }
            float frac = (float)(pos - i);
            int next = i + 1 < length ? i + 1 : ch.Loop ? 0 : i;
            float s = samples[i] + (samples[next] - samples[i]) * frac;
            stereo[2 * f] += s * left;
            stereo[2 * f + 1] += s * right;
            left += leftSlope;
            right += rightSlope;
            pos += step;
        }
        ch.Position = pos;
        ch.Volume = ch.Target;
        ch.Pan = ch.PanTarget;
    }
}

/// Keeps the mix under its ceiling: the gain drops at once on a peak that would pass it and comes back
/// smoothly, so many sounds at once get quieter instead of clipping. Stereo-linked, interleaved floats.
public sealed class PeakLimiter
{
    /// -1 dBFS.
    public const float CEILING = 0.891f;
    private const float RELEASE_SECONDS = 0.15f;

    private readonly float _release;
    private float _gain = 1f;

    public PeakLimiter(int sampleRate) => _release = 1f - MathF.Exp(-1f / (RELEASE_SECONDS * sampleRate));

    /// Frames so far whose gain was brought down.
    public long LimitedFrames { get; private set; }

    public void Process(Span<float> stereo)
    {
        for (int f = 0; f + 1 < stereo.Length; f += 2)
        {
            float peak = MathF.Max(MathF.Abs(stereo[f]), MathF.Abs(stereo[f + 1]));
            _gain += (1f - _gain) * _release;
            if (peak * _gain > CEILING)
            {
                _gain = CEILING / peak;
                LimitedFrames++;
            }
            stereo[f] *= _gain;
            stereo[f + 1] *= _gain;
        }
    }
}
