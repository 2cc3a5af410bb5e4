/*
 * Measures clips for the sound tests, keeping no state between calls. HighShareDb cuts samples
 * into windowed blocks, passes each through Fft and compares the energy above a frequency with the
 * total, while RmsDb gives the average level. Both work on power, hence 10 times the logarithm.
 */
using System.Numerics;

namespace Vanguard.Game.Tests.Services;

/// What a sound engineer reads off a mix: how much of its energy lies above a frequency, and levels.
internal static class MixMeasures
{
    private const int BLOCK = 4096;

    /// Energy above `hz` as dB of the whole: Hann-windowed blocks, half overlapping. -inf when silent.
    public static double HighShareDb(IReadOnlyList<float> samples, int rate, double hz)
    {
        // Fading each block to zero at its edges keeps the cuts from spreading energy into high
        // bins and passing for hiss.
        var window = Enumerable.Range(0, BLOCK).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / BLOCK)).ToArray();
        // First bin at or above the frequency: 6000 Hz at a rate of 48000 gives 6000 / 48000 *
        // 4096 = 512.
        int cut = (int)Math.Ceiling(hz / rate * BLOCK);
        double high = 0, all = 0;
        var block = new Complex[BLOCK];
        // A tail that does not fill a block is not measured, so a clip under 4096 samples returns
        // negative infinity.
        for (int at = 0; at + BLOCK <= samples.Count; at += BLOCK / 2)
        {
            for (int i = 0; i < BLOCK; i++) block[i] = samples[at + i] * window[i];
            Fft(block);
            // Bin 0 is the constant offset, and for real input the upper half mirrors the lower.
            for (int k = 1; k < BLOCK / 2; k++)
            {
                double e = block[k].Magnitude * block[k].Magnitude;
                all += e;
                if (k >= cut) high += e;
            }
        }
        return high == 0 ? double.NegativeInfinity : 10 * Math.Log10(high / all);
    }

    public static double RmsDb(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        // The floor of 1 makes an empty span negative infinity instead of NaN.
        return 10 * Math.Log10(sum / Math.Max(1, samples.Length));
    }

    private static void Fft(Complex[] a)
    {
        // Works in place and needs a power of two as length. This loop puts entries in
        // bit-reversed order, so with 8 entries 1 swaps with 4 and 3 with 6; i < j keeps a pair
        // from being swapped back.
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wk;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wk *= w;
                }
            }
        }
    }
}
