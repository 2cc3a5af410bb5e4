namespace Vanguard.Game.Services;

// Two themes, each a loop whose last notes ring on into its first bar (laid over its start), so it
// loops without a click or a gap: the map's calm one and the battle's driving one.
public static partial class SoundBank
{
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // A minor at 75 beats a minute, four bars: Am, F, C, G, under a plucked arpeggio.
    private static float[] MapTheme()
    {
        const float BEAT = 0.8f, BAR = BEAT * 4;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 60], [55, 59, 62]];
        var buf = Buffer(BAR * 4 + 3f);
        var n = new Noise(7);
        for (int bar = 0; bar < 4; bar++)
        {
            float at = bar * BAR;
            var chord = chords[bar];
            foreach (int note in chord) Saw(buf, at, BAR - 0.2f, Midi(note), 0.07f, 0.6f, 0.8f, 900, 8);
            Tone(buf, at, Midi(chord[0] - 12), Midi(chord[0] - 12), 0, 0.45f, 0.01f, 0.9f, BAR);
            Tone(buf, at + BAR / 2, Midi(chord[0] - 12), Midi(chord[0] - 12), 0, 0.3f, 0.01f, 0.6f, BAR / 2);
            for (int step = 0; step < 8; step++)
            {
                int note = chord[step % 3] + (step >= 4 ? 24 : 12);
                Pluck(buf, n, at + step * BEAT / 2, Midi(note), 0.2f, 0.996f, 0.3f);
            }
        }
        return Wrap(buf, BAR * 4);
    }

    // D minor at 120 beats a minute, eight bars: drums, a running bass, a swelling chord and a lead.
    private static float[] BattleTheme()
    {
        const float BEAT = 0.5f, BAR = BEAT * 4;
        int[] roots = [50, 50, 46, 48, 50, 50, 43, 45]; // D D Bb C D D G A
        bool[] minor = [true, true, false, false, true, true, true, false];
        // The lead: (beat in the loop, beats long, note).
        (float Beat, float Length, int Note)[] lead =
        [
            (0, 1.5f, 74), (1.5f, 0.5f, 77), (2, 1, 76), (3, 1, 74),
            (4, 2, 69), (6, 1, 72), (7, 1, 74),
            (8, 1.5f, 70), (9.5f, 0.5f, 72), (10, 2, 74),
            (12, 1.5f, 72), (13.5f, 0.5f, 70), (14, 2, 69),
            (16, 1.5f, 74), (17.5f, 0.5f, 77), (18, 1, 79), (19, 1, 77),
            (20, 2, 76), (22, 1, 74), (23, 1, 76),
            (24, 1.5f, 74), (25.5f, 0.5f, 72), (26, 2, 70),
            (28, 2, 69), (30, 1, 73), (31, 1, 76),
        ];
        var buf = Buffer(BAR * 8 + 2f);
        var n = new Noise(11);
        for (int bar = 0; bar < 8; bar++)
        {
            float at = bar * BAR;
            int root = roots[bar];
            int third = root + (minor[bar] ? 3 : 4);
            foreach (int note in new[] { root, root + 7, third + 12 })
                Saw(buf, at, BAR - 0.1f, Midi(note), 0.055f, 0.25f, 0.3f, 1400, 10);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                int note = root - 12 + (eighth == 6 ? 12 : 0);
                Saw(buf, at + eighth * BEAT / 2, BEAT / 2 - 0.06f, Midi(note), 0.22f, 0.005f, 0.05f, 450, 8);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                float t = at + beat * BEAT;
                if (beat % 2 == 0)
                {
                    Tone(buf, t, 95, 42, 0.09f, 0.8f, 0.001f, 0.09f);
                    Noisy(buf, n, t, FilterKind.LowPass, 900, 300, 0.7f, 0.25f, 0.001f, 0.02f);
                }
                else
                {
                    Noisy(buf, n, t, FilterKind.BandPass, 1100, 900, 0.8f, 0.45f, 0.001f, 0.06f);
                    Tone(buf, t, 190, 160, 0.03f, 0.25f, 0.001f, 0.05f);
                }
            }
            if (bar % 4 == 3)
                for (int k = 0; k < 3; k++) Tone(buf, at + 3 * BEAT + k * BEAT / 3, 150 - 25 * k, 100 - 20 * k, 0.1f, 0.5f, 0.002f, 0.09f);
        }
        foreach (var (beat, length, note) in lead)
        {
            Saw(buf, beat * BEAT, length * BEAT - 0.05f, Midi(note), 0.12f, 0.03f, 0.12f, 2200, 10);
            Saw(buf, beat * BEAT, length * BEAT - 0.05f, Midi(note) * 1.004f, 0.06f, 0.03f, 0.12f, 1800, 10);
        }
        var soft = new Filter(FilterKind.LowPass, 4500);
        soft.Apply(buf);
        return Wrap(buf, BAR * 8);
    }
}
