namespace Vanguard.Game.Services;

// The instruments the clips are made with: tones with a pitch glide, filtered noise, plucked and
// bowed strings, bells, all written into a buffer at a time and place.
public static partial class SoundBank
{
    /// White noise from a seed: the same clip is the same sound every start.
    internal sealed class Noise(uint seed)
    {
        private uint _state = seed | 1u;

        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }

        /// Uniform in [min, max].
        public float Range(float min, float max) => min + (Next() * 0.5f + 0.5f) * (max - min);
    }

    internal enum FilterKind { LowPass, HighPass, BandPass }

    /// A second-order filter (the audio cookbook's forms), retuned as it runs when asked.
    internal sealed class Filter
    {
        private readonly FilterKind _kind;
        private readonly float _q;
        private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public Filter(FilterKind kind, float hz, float q = 0.7071f)
        {
            _kind = kind;
            _q = q;
            Tune(hz);
        }

        public void Tune(float hz)
        {
            float w = MathF.Tau * Math.Clamp(hz, 10f, RATE * 0.45f) / RATE;
            float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2 * _q);
            float a0 = 1 + alpha;
            (float b0, float b1, float b2) = _kind switch
            {
                FilterKind.LowPass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
                FilterKind.HighPass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
                _ => (alpha, 0f, -alpha),
            };
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }

        /// Runs the whole buffer through the filter.
        public void Apply(float[] buffer)
        {
            for (int i = 0; i < buffer.Length; i++) buffer[i] = Next(buffer[i]);
        }
    }

    internal static float[] Buffer(float seconds) => new float[(int)(seconds * RATE)];

    /// A linear attack, then an exponential decay: `decay` seconds to fall to a third.
    internal static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// A sine from `hz` gliding (exponentially) to `toHz` over `glide` seconds, shaped by Env.
    internal static void Tone(float[] buf, float at, float hz, float toHz, float glide, float amp, float attack, float decay, float length = float.PositiveInfinity)
    {
        int from = (int)(at * RATE), to = Math.Min(buf.Length, from + (int)(MathF.Min(length, decay * 8 + attack) * RATE));
        double phase = 0;
        float ratio = toHz / hz;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)RATE;
            float f = glide > 0 ? hz * MathF.Pow(ratio, MathF.Min(1f, t / glide)) : hz;
            phase += f / RATE;
            buf[i] += amp * Env(t, attack, decay) * MathF.Sin((float)(MathF.Tau * (phase - Math.Floor(phase))));
        }
    }

    /// Noise through a filter whose centre glides from `hz` to `toHz` over the sound, shaped by Env.
    internal static void Noisy(float[] buf, Noise n, float at, FilterKind kind, float hz, float toHz, float q, float amp, float attack, float decay, float length = float.PositiveInfinity)
    {
        var filter = new Filter(kind, hz, q);
        // A band's upper skirt falls slowly: a second low pass keeps it out of the hiss band.
        var skirt = new Filter(FilterKind.LowPass, MathF.Min(9000, 2.5f * MathF.Max(hz, toHz)));
        int from = (int)(at * RATE), to = Math.Min(buf.Length, from + (int)(MathF.Min(length, decay * 8 + attack) * RATE));
        float span = (to - from) / (float)RATE;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)RATE;
            if (hz != toHz && (i & 15) == 0) filter.Tune(hz * MathF.Pow(toHz / hz, t / MathF.Max(1e-3f, span)));
            buf[i] += amp * Env(t, attack, decay) * skirt.Next(filter.Next(n.Next()));
        }
    }

    /// A plucked string (a delay line whose loop is gently low-passed): a bow's twang, a harp.
    internal static void Pluck(float[] buf, Noise n, float at, float hz, float amp, float damping, float brightness = 0.5f)
    {
        int period = Math.Max(2, (int)(RATE / hz));
        var line = new float[period];
        var soft = new Filter(FilterKind.LowPass, 1500 + 5000 * brightness);
        for (int i = 0; i < period; i++) line[i] = soft.Next(n.Next());
        int from = (int)(at * RATE);
        float last = 0;
        for (int i = Math.Max(0, from), k = 0; i < buf.Length; i++, k++)
        {
            int j = k % period;
            float y = line[j];
            line[j] = damping * 0.5f * (y + last);
            last = y;
            buf[i] += amp * y;
            if (k > RATE * 2) break;
        }
    }

    /// A struck bell or bar: partials at ratios to `hz`, each dying faster than the one below.
    internal static void Bell(float[] buf, float at, float hz, float amp, float decay, ReadOnlySpan<float> ratios, ReadOnlySpan<float> levels)
    {
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = hz * ratios[p];
            if (f > 5500) continue; // brightness comes from the partials under the hiss band
            Tone(buf, at, f, f, 0, amp * levels[p], 0.002f, decay / (1 + 0.6f * p));
        }
    }

    /// A band-limited sawtooth note through a low pass: brass, strings, pads. One cycle is made with
    /// its harmonics and read round, which is far cheaper than summing them at every sample.
    internal static void Saw(float[] buf, float at, float length, float hz, float amp, float attack, float release, float cutoff, int harmonics = 12)
    {
        const int CYCLE = 1024;
        int n = Math.Min(harmonics, (int)(cutoff * 1.5f / hz) + 1);
        var cycle = new float[CYCLE + 1];
        for (int i = 0; i < CYCLE; i++)
        {
            float phase = MathF.Tau * i / CYCLE, s = 0;
            for (int h = 1; h <= n; h++)
            {
                float roll = h * hz > cutoff ? cutoff / (h * hz) : 1f;
                s += MathF.Sin(phase * h) * roll * roll / h;
            }
            cycle[i] = s;
        }
        cycle[CYCLE] = cycle[0];
        int from = (int)(at * RATE), to = Math.Min(buf.Length, from + (int)((length + release * 4) * RATE));
        double step = hz * (double)CYCLE / RATE, pos = 0;
        for (int i = Math.Max(0, from); i < to; i++)
        {
            float t = (i - from) / (float)RATE;
            float env = t < attack ? t / attack : t < length ? 1f : MathF.Exp(-(t - length) / release);
            int k = (int)pos;
            float frac = (float)(pos - k);
            buf[i] += amp * env * (cycle[k] + (cycle[k + 1] - cycle[k]) * frac);
            pos += step;
            if (pos >= CYCLE) pos -= CYCLE;
        }
    }

    // A loop's tail (what rings past its end) is laid over its start, so its end runs into its start
    // without a step: a loop of `loopSeconds` made in a buffer with room for the tail.
    internal static float[] Wrap(float[] made, float loopSeconds)
    {
        int loop = (int)(loopSeconds * RATE);
        var samples = new float[loop];
        for (int i = 0; i < made.Length; i++) samples[i % loop] += made[i];
        return samples;
    }
}
