namespace Vanguard.Engine.Audio;

/// The channels of the audio system mixed in software into interleaved stereo floats, as a device
/// mixes them: each clip resampled to the output rate, at its volume, centred, summed, then limited.
public sealed class SoftwareMixer
{
    public const int RATE = 44100;

    private struct Channel
    {
        public AudioClip? Clip;
        public double Position;
        public float Volume;
        public float Target;
        public bool Loop;
        public bool Active;
    }

    private readonly Channel[] _channels = new Channel[AudioSystem.MAX_VOICES];

    public PeakLimiter Limiter { get; } = new(RATE);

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

    public void Start(int channel, AudioClip clip, float volume, bool loop) =>
        _channels[channel] = new Channel { Clip = clip, Volume = volume, Target = volume, Loop = loop, Active = true };

    public void Stop(int channel) => _channels[channel].Active = false;

    /// The new volume is reached over the next block, so a change does not step the waveform.
    public void SetVolume(int channel, float volume) => _channels[channel].Target = volume;

    /// Mixes `frames` frames into `stereo` (2 × frames floats), overwriting it.
    public void Render(Span<float> stereo, int frames)
    {
        stereo = stereo[..(frames * 2)];
        stereo.Clear();
        for (int c = 0; c < _channels.Length; c++)
        {
            ref var ch = ref _channels[c];
            if (!ch.Active) continue;
            MixChannel(ref ch, stereo, frames);
        }
        Limiter.Process(stereo);
    }

    private static void MixChannel(ref Channel ch, Span<float> stereo, int frames)
    {
        var samples = ch.Clip!.Samples;
        int length = samples.Length;
        double step = (double)ch.Clip.SampleRate / RATE;
        float volume = ch.Volume;
        float slope = frames > 0 ? (ch.Target - ch.Volume) / frames : 0;
        double pos = ch.Position;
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
            float s = (samples[i] + (samples[next] - samples[i]) * frac) * volume;
            stereo[2 * f] += s;
            stereo[2 * f + 1] += s;
            volume += slope;
            pos += step;
        }
        ch.Position = pos;
        ch.Volume = ch.Target;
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
