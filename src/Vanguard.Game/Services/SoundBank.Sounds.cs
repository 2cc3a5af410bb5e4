namespace Vanguard.Game.Services;

// The effects, each a few layers: a body (low tone or filtered noise), a character (string, bell,
// creak) and a short transient. Noise is always filtered: nothing here hisses above about 5 kHz.
public static partial class SoundBank
{
    private static float[] Click(Noise n, int take)
    {
        var buf = Buffer(0.06f);
        float hz = 1300 + 120 * take;
        Tone(buf, 0, hz, hz * 0.7f, 0.02f, 0.5f, 0.001f, 0.012f);
        Noisy(buf, n, 0, FilterKind.BandPass, 2400, 2400, 2.5f, 0.5f, 0.0005f, 0.004f);
        return buf;
    }

    private static float[] Confirm(int take)
    {
        var buf = Buffer(0.35f);
        float lift = take == 0 ? 1f : 1.0595f;
        Bell(buf, 0, 784 * lift, 0.4f, 0.12f, [1f, 2f, 3f], [1f, 0.25f, 0.08f]);
        Bell(buf, 0.08f, 1175 * lift, 0.45f, 0.18f, [1f, 2f, 3f], [1f, 0.25f, 0.08f]);
        return buf;
    }

    private static float[] BattleStart(Noise n)
    {
        var buf = Buffer(1.3f);
        float[] notes = [392f, 523.25f, 659.26f];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            Saw(buf, i * 0.11f, last ? 0.55f : 0.09f, notes[i], 0.3f, 0.015f, last ? 0.3f : 0.05f, 1800);
            Saw(buf, i * 0.11f, last ? 0.55f : 0.09f, notes[i] * 0.5f, 0.18f, 0.015f, last ? 0.3f : 0.05f, 900);
        }
        // A drum under the last note.
        Tone(buf, 0.22f, 90, 50, 0.15f, 0.8f, 0.002f, 0.12f);
        Noisy(buf, n, 0.22f, FilterKind.LowPass, 500, 200, 0.7f, 0.5f, 0.002f, 0.08f);
        return buf;
    }

    // Flesh and leather: a low knock with a dull slap.
    private static float[] Hit(Noise n)
    {
        var buf = Buffer(0.22f);
        float body = n.Range(120, 170);
        Tone(buf, 0, body, body * 0.55f, 0.06f, 0.9f, 0.001f, 0.035f);
        Noisy(buf, n, 0, FilterKind.LowPass, n.Range(700, 1000), 400, 0.8f, 0.9f, 0.001f, 0.025f);
        Noisy(buf, n, 0.002f, FilterKind.BandPass, n.Range(1100, 1500), 1100, 2f, 0.35f, 0.0005f, 0.008f);
        return buf;
    }

    private static float[] Coin(Noise n, int take)
    {
        var buf = Buffer(0.4f);
        float hz = 1976f * (1f + 0.03f * (take - 1));
        Bell(buf, 0, hz, 0.45f, 0.09f, [1f, 1.34f, 2.2f], [1f, 0.5f, 0.2f]);
        Bell(buf, 0.065f, hz * 1.335f, 0.5f, 0.16f, [1f, 1.34f, 2.2f], [1f, 0.45f, 0.15f]);
        return buf;
    }

    private static float[] StarLost()
    {
        var buf = Buffer(0.7f);
        Saw(buf, 0, 0.5f, 330, 0.4f, 0.01f, 0.12f, 1200);
        var sweep = new Filter(FilterKind.LowPass, 1400);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)RATE;
            if ((i & 31) == 0) sweep.Tune(1400 - 1600 * MathF.Min(t, 0.6f));
            buf[i] = sweep.Next(buf[i]);
        }
        Tone(buf, 0, 330, 165, 0.55f, 0.25f, 0.01f, 0.25f);
        return buf;
    }

    private static float[] Fanfare(float[] notes, float step, float seconds)
    {
        var buf = Buffer(seconds);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            float length = last ? seconds - i * step - 0.5f : step * 0.9f;
            Saw(buf, i * step, length, notes[i], 0.28f, 0.02f, last ? 0.35f : 0.06f, 2200);
            Saw(buf, i * step, length, notes[i] * 0.5f, 0.16f, 0.02f, last ? 0.35f : 0.06f, 1000);
        }
        return buf;
    }

    // Air cut by a blade (a band of noise rising through the swing), then steel on steel: a few
    // inharmonic partials ringing down.
    private static float[] Sword(Noise n)
    {
        var buf = Buffer(0.5f);
        Noisy(buf, n, 0, FilterKind.BandPass, n.Range(500, 700), n.Range(2200, 2800), 1.6f, 0.9f, 0.07f, 0.03f, 0.14f);
        float at = n.Range(0.09f, 0.11f), f = n.Range(1050, 1250);
        Bell(buf, at, f, 0.5f, 0.22f, [1f, 2.16f, 3.42f, 4.73f], [1f, 0.55f, 0.3f, 0.15f]);
        Noisy(buf, n, at, FilterKind.BandPass, 3000, 3000, 1.2f, 0.5f, 0.0005f, 0.006f);
        Tone(buf, at, 160, 90, 0.04f, 0.4f, 0.001f, 0.03f);
        return buf;
    }

    private static float[] Club(Noise n)
    {
        var buf = Buffer(0.4f);
        Noisy(buf, n, 0, FilterKind.BandPass, n.Range(300, 400), n.Range(1000, 1300), 1.4f, 0.9f, 0.08f, 0.03f, 0.14f);
        float at = n.Range(0.1f, 0.12f);
        Tone(buf, at, n.Range(100, 130), 55, 0.08f, 1f, 0.001f, 0.06f);
        Noisy(buf, n, at, FilterKind.BandPass, n.Range(450, 600), 400, 3f, 0.8f, 0.001f, 0.03f);
        return buf;
    }

    // The string's twang, a quick thwip of the arrow leaving, the limbs' thud as they stop.
    private static float[] Bow(Noise n)
    {
        var buf = Buffer(0.45f);
        Pluck(buf, n, 0, n.Range(150, 190), 0.9f, 0.985f, 0.35f);
        Noisy(buf, n, 0.005f, FilterKind.BandPass, 2200, 1500, 2f, 0.35f, 0.002f, 0.012f);
        Tone(buf, 0.01f, 90, 60, 0.05f, 0.45f, 0.002f, 0.03f);
        var soft = new Filter(FilterKind.LowPass, 3500);
        soft.Apply(buf);
        return buf;
    }

    private static float[] Throw(Noise n)
    {
        var buf = Buffer(0.4f);
        Noisy(buf, n, 0, FilterKind.BandPass, n.Range(250, 350), n.Range(800, 1000), 1.2f, 1f, 0.12f, 0.05f, 0.3f);
        Tone(buf, 0, 110, 70, 0.1f, 0.3f, 0.01f, 0.05f);
        return buf;
    }

    // Wood straining (a quickening train of resonant ticks), then the arm hitting its stop.
    private static float[] Catapult(Noise n)
    {
        var buf = Buffer(0.75f);
        float tick = n.Range(520, 680), at = 0;
        for (int i = 0; i < 9; i++)
        {
            Noisy(buf, n, at, FilterKind.BandPass, tick, tick, 9f, 0.9f, 0.0005f, 0.006f);
            at += 0.03f - 0.0022f * i;
        }
        float boom = at + 0.02f;
        Tone(buf, boom, 75, 38, 0.2f, 1f, 0.002f, 0.16f);
        Noisy(buf, n, boom, FilterKind.LowPass, 600, 180, 0.7f, 0.9f, 0.002f, 0.1f);
        Noisy(buf, n, boom, FilterKind.BandPass, 900, 900, 4f, 0.4f, 0.001f, 0.02f);
        return buf;
    }

    // A rush of air rising, then a sparkle of high bells scattered over its end.
    private static float[] Magic(Noise n)
    {
        var buf = Buffer(0.7f);
        Noisy(buf, n, 0, FilterKind.BandPass, n.Range(300, 400), n.Range(1400, 1800), 1.5f, 0.8f, 0.22f, 0.06f, 0.4f);
        float[] scale = [1568f, 1760f, 2093f, 2349f, 2637f, 3136f, 3520f];
        for (int i = 0; i < 7; i++)
            Bell(buf, 0.15f + n.Range(0, 0.3f), scale[(int)n.Range(0, 6.99f)], 0.18f, 0.08f, [1f, 2.01f], [1f, 0.2f]);
        return buf;
    }

    private static float[] Explosion(Noise n)
    {
        var buf = Buffer(1f);
        Tone(buf, 0, n.Range(60, 70), 32, 0.4f, 1f, 0.003f, 0.28f);
        Noisy(buf, n, 0, FilterKind.LowPass, 1600, 180, 0.8f, 1.2f, 0.003f, 0.25f);
        for (int i = 0; i < 5; i++)
            Noisy(buf, n, 0.05f + n.Range(0, 0.35f), FilterKind.BandPass, n.Range(500, 1200), 400, 2f, 0.35f, 0.001f, 0.03f);
        return buf;
    }

    private static float[] Heal(Noise n, int take)
    {
        var buf = Buffer(1f);
        float[] notes = take == 0 ? [1046.5f, 1318.5f, 1568f, 2093f] : [1174.7f, 1480f, 1760f, 2349.3f];
        for (int i = 0; i < notes.Length; i++) Bell(buf, i * 0.07f, notes[i], 0.35f, 0.3f, [1f, 2f], [1f, 0.15f]);
        Noisy(buf, n, 0, FilterKind.BandPass, 1200, 2400, 1f, 0.08f, 0.2f, 0.2f, 0.6f);
        return buf;
    }

    // A body going down: a heavy thump, the rattle of what it carried, a last breath of noise.
    private static float[] Death(Noise n)
    {
        var buf = Buffer(0.7f);
        Tone(buf, 0, n.Range(200, 240), n.Range(100, 120), 0.25f, 0.35f, 0.01f, 0.15f);
        float fall = n.Range(0.12f, 0.18f);
        Tone(buf, fall, 80, 45, 0.08f, 1f, 0.002f, 0.07f);
        Noisy(buf, n, fall, FilterKind.LowPass, 700, 250, 0.8f, 0.9f, 0.002f, 0.06f);
        for (int i = 0; i < 4; i++)
            Noisy(buf, n, fall + 0.02f + 0.035f * i + n.Range(0, 0.015f), FilterKind.BandPass, n.Range(1200, 2000), 1200, 5f, 0.3f, 0.0005f, 0.01f);
        return buf;
    }

    private static float[] Chime(int take)
    {
        var buf = Buffer(0.9f);
        // A glassy bell at C6; each take a little different in its upper partials.
        float[] ratios = take switch { 0 => [1f, 2f, 2.76f], 1 => [1f, 2.01f, 3f], _ => [1f, 2.4f, 2.76f] };
        Bell(buf, 0, 1046.5f, 0.5f, 0.35f, ratios, [1f, 0.3f, 0.12f]);
        Bell(buf, 0, 523.25f, 0.2f, 0.25f, [1f], [1f]);
        return buf;
    }

    private enum Feet { Boots, Bare, Bones }

    // Two footfalls a cycle (the run's 0.6 s, the walk's 0.9 s), each its own: no two steps of a
    // take are the same, and the takes differ again.
    private static Recipe Footsteps(string name, Feet feet, float cycle, float force) =>
        new(name, 3, force >= 1 ? -27 : -29, (n, _) =>
        {
            var buf = Buffer(cycle + 0.3f);
            Footfall(buf, n, 0.01f, feet, force);
            Footfall(buf, n, 0.01f + cycle / 2 + n.Range(-0.015f, 0.015f), feet, force * n.Range(0.8f, 0.95f));
            return Wrap(buf, cycle);
        })
        { Loop = true, StartJitter = 0.15f, Group = Steps };

    private static void Footfall(float[] buf, Noise n, float at, Feet feet, float force)
    {
        switch (feet)
        {
            case Feet.Boots:
                // Heel and sole: a thump, a hard tick of the heel, the scuff of leather.
                Tone(buf, at, n.Range(85, 105), 55, 0.04f, 0.9f * force, 0.002f, 0.03f);
                Noisy(buf, n, at, FilterKind.BandPass, n.Range(1500, 2000), 1500, 1.5f, 0.3f * force, 0.0008f, 0.008f);
                Noisy(buf, n, at + 0.015f, FilterKind.BandPass, n.Range(600, 800), 500, 0.9f, 0.35f * force, 0.01f, 0.03f);
                break;
            case Feet.Bare:
                // Heavy soft feet: a deep thud and a fleshy slap, no heel.
                Tone(buf, at, n.Range(70, 85), 42, 0.05f, 1f * force, 0.003f, 0.04f);
                Noisy(buf, n, at, FilterKind.LowPass, n.Range(800, 1000), 500, 0.8f, 0.6f * force, 0.001f, 0.018f);
                Noisy(buf, n, at + 0.02f, FilterKind.BandPass, 450, 350, 0.8f, 0.2f * force, 0.01f, 0.03f);
                break;
            default:
                // Bones: a light knock and a clatter of dry, hollow ticks.
                Tone(buf, at, n.Range(130, 150), 90, 0.03f, 0.4f * force, 0.001f, 0.02f);
                float tick = at;
                for (int i = 0; i < 3; i++)
                {
                    Noisy(buf, n, tick, FilterKind.BandPass, n.Range(800, 2200), 900, 7f, 0.9f * force, 0.0005f, 0.007f);
                    tick += n.Range(0.012f, 0.025f);
                }
                break;
        }
    }
}
