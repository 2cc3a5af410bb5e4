using Vanguard.Engine.Audio;

namespace Vanguard.Game.Services;

/// The game's sounds, synthesised in code at start. The names are stable: game code asks
/// `world.Audio.GetClip(SoundBank.COIN)` and so on. Every clip is levelled to the same loudness
/// (RMS), freed of DC and faded at both ends; how loud each is heard is the volume of its source.
public static class SoundBank
{
    public const string CLICK = "ui_click";
    /// The interface's second sound: confirmations, level-ups.
    public const string CONFIRM = "ui_confirm";
    public const string BATTLE_START = "battle_start";
    /// A unit taking damage.
    public const string HIT = "hit";
    public const string COIN = "coin";
    public const string STAR_LOST = "star_lost";
    public const string VICTORY = "victory";
    public const string DEFEAT = "defeat";
    public const string ATTACK_SWORD = "attack_sword";
    public const string ATTACK_ARROW = "attack_arrow";
    public const string ATTACK_MAGIC = "attack_magic";
    public const string ATTACK_EXPLOSION = "attack_explosion";
    public const string ATTACK_HEAL = "attack_heal";
    public const string RUN_LOOP = "run_loop";
    public const string WALK_LOOP = "walk_loop";
    public const string MUSIC = "music";
    /// A unit falling.
    public const string DEATH = "death";

    public const int RATE = 22050;
    /// Loudness of every clip: -20 dBFS RMS.
    public const float TARGET_RMS = 0.1f;
    /// No clip peaks above -1 dBFS, which may leave a spiky clip below the target.
    public const float MAX_PEAK = 0.891f;
    private const float FADE_SECONDS = 0.005f;

    // Made once per process: every world gets its own clip objects over the same samples.
    private static readonly Lazy<(string Name, float[] Samples)[]> Made = new(Synthesise);

    /// Starts making the clips on the thread pool (a tenth of a second of work), so a start reads
    /// its files meanwhile; the first world to ask for them waits for what is left.
    public static void Prepare()
    {
        if (!Made.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = Made.Value);
    }

    /// Makes every clip and registers it with the world's audio.
    public static void AddTo(AudioSystem audio)
    {
        foreach (var clip in Make()) audio.AddClip(clip);
    }

    /// Registers the clips unless the world has them already.
    public static void EnsureIn(AudioSystem audio)
    {
        if (audio.GetClip(MUSIC) is null) AddTo(audio);
    }

    public static IReadOnlyList<AudioClip> Make() => Made.Value.Select(c => new AudioClip(c.Name, c.Samples, RATE)).ToArray();

    // Each clip on its own core: they share nothing but their formulas.
    private static (string Name, float[] Samples)[] Synthesise()
    {
        var recipes = Recipes();
        var made = new (string Name, float[] Samples)[recipes.Length];
        Parallel.For(0, recipes.Length, i => made[i] = (recipes[i].Name, recipes[i].Make()));
        return made;
    }

    private sealed record Recipe(string Name, float Seconds, Func<float, Noise, float> Wave)
    {
        public float[] Make()
        {
            int n = (int)(Seconds * RATE);
            var samples = new float[n];
            var noise = new Noise(Seed(Name));
            for (int i = 0; i < n; i++) samples[i] = Wave(i / (float)RATE, noise);
            RemoveDc(samples);
            FadeEdges(samples);
            Level(samples);
            return samples;
        }
    }

    private static Recipe[] Recipes() =>
    [
        Clip(CLICK, 0.06f, (t, _) => Tone(t, 1400 - 6000 * t) * Env(t, 0.002f, 0.05f) * 0.5f),
        Clip(CONFIRM, 0.22f, (t, _) => (Tone(t, t < 0.08f ? 784 : 1175) * 0.8f + Tone(t, t < 0.08f ? 1568 : 2350) * 0.2f) * Env(t, 0.003f, 0.21f) * 0.4f),
        Clip(BATTLE_START, 1.0f, (t, n) => (Fanfare(t * 1.6f, [392, 523, 659], 0.14f) * 0.8f + n.Low(0.05f) * Env(t, 0.005f, 0.4f) * 0.5f) * 0.32f),
        Clip(HIT, 0.2f, (t, n) => (n.Low(0.3f) * 0.8f + Tone(t, 180 - 300 * t) * 0.5f) * Env(t, 0.002f, 0.19f) * 0.5f),
        Clip(COIN, 0.35f, (t, _) => (Tone(t, t < 0.07f ? 988 : 1319) + 0.3f * Tone(t, t < 0.07f ? 1976 : 2637)) * Env(t, 0.003f, 0.33f) * 0.35f),
        Clip(STAR_LOST, 0.6f, (t, _) => Square(t, 660 - 500 * t) * Env(t, 0.01f, 0.58f) * 0.22f),
        Clip(VICTORY, 1.6f, (t, _) => Fanfare(t, [523, 659, 784, 1047], 0.16f) * 0.32f),
        Clip(DEFEAT, 1.6f, (t, _) => Fanfare(t, [392, 370, 349, 262], 0.3f) * 0.3f),
        Clip(ATTACK_SWORD, 0.25f, (t, n) => (n.Next() * 0.6f + Tone(t, 2200 - 5000 * t) * 0.3f) * Env(t, 0.004f, 0.22f) * 0.45f),
        Clip(ATTACK_ARROW, 0.3f, (t, n) => (Tone(t, 900 + 600 * t) * 0.4f + n.Next() * 0.35f * (1 - t / 0.3f)) * Env(t, 0.005f, 0.28f) * 0.35f),
        Clip(ATTACK_MAGIC, 0.6f, (t, _) => (Tone(t, 600 + 220 * MathF.Sin(t * 40)) + 0.5f * Tone(t, 1200 + 300 * MathF.Sin(t * 33))) * Env(t, 0.03f, 0.55f) * 0.25f),
        Clip(ATTACK_EXPLOSION, 0.9f, (t, n) => (n.Low(0.08f) * 1.4f + Tone(t, 70 - 30 * t) * 0.6f) * Env(t, 0.005f, 0.85f) * 0.5f),
        Clip(ATTACK_HEAL, 0.8f, (t, _) => (Tone(t, 784 + 400 * t) + 0.6f * Tone(t, 1175 + 600 * t)) * Env(t, 0.05f, 0.7f) * 0.22f),
        Clip(RUN_LOOP, 0.5f, (t, n) => Steps(t, n, 4, 0.5f, 0.07f) * 0.5f),
        Clip(WALK_LOOP, 0.8f, (t, n) => Steps(t, n, 2, 0.8f, 0.16f) * 0.4f),
        Clip(MUSIC, 9.6f, Music),
        Clip(DEATH, 0.55f, (t, n) => (Tone(t, 200 - 220 * t) * 0.7f + Tone(t, 100 - 110 * t) * 0.4f) * Env(t, 0.01f, 0.53f) + n.Low(0.12f) * Env(t, 0.002f, 0.12f) * 0.6f),
    ];

    private sealed class Noise(uint seed)
    {
        private uint _state = seed;
        private float _low;

        public float Next()
        {
            _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }

        /// Noise through a one-pole low pass (rumble).
        public float Low(float k)
        {
            _low += (Next() - _low) * k;
            return _low * 3f;
        }
    }

    private static Recipe Clip(string name, float seconds, Func<float, Noise, float> f) => new(name, seconds, f);

    private static void RemoveDc(float[] samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s;
        float mean = (float)(sum / samples.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] -= mean;
    }

    // A raised-cosine ramp at both ends, so neither the start nor a cut-off end clicks.
    private static void FadeEdges(float[] samples)
    {
        int n = samples.Length;
        int fade = Math.Min(n / 4, (int)(FADE_SECONDS * RATE));
        for (int i = 0; i < fade; i++)
        {
            float k = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fade);
            samples[i] *= k;
            samples[n - 1 - i] *= k;
        }
    }

    private static void Level(float[] samples)
    {
        float rms = Rms(samples), peak = Peak(samples);
        if (rms <= 0) return;
        float gain = MathF.Min(TARGET_RMS / rms, MAX_PEAK / peak);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples) sum += s * (double)s;
        return samples.Length == 0 ? 0 : (float)Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    private static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h | 1u;
    }

    private static float Tone(float t, float hz) => MathF.Sin(MathF.Tau * hz * t);
    private static float Square(float t, float hz) => MathF.Sign(MathF.Sin(MathF.Tau * hz * t)) * 0.6f + Tone(t, hz) * 0.4f;

    /// Quick attack, exponential-ish decay to zero at the end.
    private static float Env(float t, float attack, float length)
    {
        if (t < attack) return t / attack;
        float k = Math.Clamp(1 - (t - attack) / MathF.Max(1e-4f, length - attack), 0, 1);
        return k * k;
    }

    private static float Fanfare(float t, float[] notes, float step)
    {
        int i = Math.Min((int)(t / step), notes.Length - 1);
        float local = t - i * step;
        float len = i == notes.Length - 1 ? 1.6f - i * step : step;
        float hz = notes[i];
        return (Tone(t, hz) + 0.4f * Tone(t, hz * 2) + 0.2f * Square(t, hz * 0.5f)) * Env(local, 0.01f, len);
    }

    // Footfalls: a thud of filtered noise at even intervals; a walk's are softer and longer.
    private static float Steps(float t, Noise n, int count, float length, float decay)
    {
        float period = length / count;
        float local = t % period;
        return n.Low(0.25f) * Env(local, 0.003f, decay);
    }

    // A calm loop in A minor: bass, soft pad and a plucked arpeggio, 4 bars of 2.4 seconds.
    private static readonly float[][] CHORDS =
    [
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [196.00f, 246.94f, 293.66f],
        [164.81f, 207.65f, 246.94f],
    ];

    private static float Music(float t, Noise _)
    {
        const float BAR = 2.4f;
        int bar = (int)(t / BAR) % CHORDS.Length;
        float inBar = t - MathF.Floor(t / BAR) * BAR;
        var chord = CHORDS[bar];
        float bass = Tone(t, chord[0] * 0.5f) * 0.5f * (0.6f + 0.4f * Env(inBar % 1.2f, 0.02f, 1.2f));
        float pad = 0;
        foreach (var hz in chord) pad += Tone(t, hz) * 0.12f + Tone(t, hz * 1.003f) * 0.08f;
        float stepLen = BAR / 8;
        int step = (int)(inBar / stepLen);
        float inStep = inBar - step * stepLen;
        float arpHz = chord[step % 3] * (step >= 4 ? 4 : 2);
        float arp = Tone(t, arpHz) * Env(inStep, 0.004f, stepLen) * 0.18f;
        return (bass + pad + arp) * 0.55f;
    }
}
