namespace Vanguard.Engine.Audio;

/// Loudness as the ear weighs it (ITU-R BS.1770: K-weighting, 400 ms blocks overlapping by three
/// quarters, gated at -70 LUFS and 10 LU under the ungated mean), in LUFS. Plain RMS counts a low
/// thump as loud as a whistle of the same energy; this does not, so sounds levelled by it sit together.
public static class Loudness
{
    private const double ABSOLUTE_GATE = -70;
    private const double RELATIVE_GATE = -10;

    /// Integrated loudness of mono samples; a clip shorter than a block is one block. -inf when silent.
    public static double OfMono(ReadOnlySpan<float> samples, int rate)
    {
        var weighted = new double[samples.Length];
        var filter = new KWeighting(rate);
        for (int i = 0; i < samples.Length; i++) weighted[i] = filter.Next(samples[i]);
        // A mono signal counts once, as one channel of BS.1770's sum.
        return Gated(weighted, 1, rate);
    }

    /// Integrated loudness of interleaved stereo.
    public static double OfStereo(ReadOnlySpan<float> stereo, int rate)
    {
        int frames = stereo.Length / 2;
        var weighted = new double[frames * 2];
        var left = new KWeighting(rate);
        var right = new KWeighting(rate);
        for (int f = 0; f < frames; f++)
        {
            weighted[2 * f] = left.Next(stereo[2 * f]);
            weighted[2 * f + 1] = right.Next(stereo[2 * f + 1]);
        }
        return Gated(weighted, 2, rate);
    }

    private static double Gated(double[] weighted, int channels, int rate)
    {
        int frames = weighted.Length / channels;
        int block = Math.Max(1, (int)(0.4 * rate)), hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        if (frames <= block) powers.Add(Power(weighted, channels, 0, frames));
        else
            for (int at = 0; at + block <= frames; at += hop) powers.Add(Power(weighted, channels, at, block));
        var kept = powers.Where(p => Lufs(p) > ABSOLUTE_GATE).ToList();
        if (kept.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(kept.Average()) + RELATIVE_GATE;
        var loud = kept.Where(p => Lufs(p) > gate).ToList();
        return Lufs((loud.Count > 0 ? loud : kept).Average());
    }

    private static double Power(double[] weighted, int channels, int from, int count)
    {
        double sum = 0;
        for (int i = from * channels; i < (from + count) * channels; i++) sum += weighted[i] * weighted[i];
        return sum / Math.Max(1, count);
    }

    private static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);

    // The two stages of the K filter, made for any rate from their analogue forms: a high shelf of
    // about +4 dB above 1.5 kHz (the head), then a high pass at 38 Hz.
    private sealed class KWeighting
    {
        private readonly Biquad _shelf, _highPass;

        public KWeighting(int rate)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            _shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
            k = Math.Tan(Math.PI * 38.13547087602444 / rate);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            _highPass = new Biquad(1 / a0, -2 / a0, 1 / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        public double Next(double x) => _highPass.Next(_shelf.Next(x));
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _z1, _z2;

        public double Next(double x)
        {
            double y = b0 * x + _z1;
            _z1 = b1 * x - a1 * y + _z2;
            _z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
