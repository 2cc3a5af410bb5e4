using Vanguard.Engine.Audio;
using Vanguard.Game.Core;

namespace Vanguard.Game.Services;

/// The game's sounds, synthesised in code at start. The names are stable: game code asks
/// `world.Audio.GetClip(SoundBank.COIN)` and so on. Each clip has a few takes and most a pitch spread,
/// so repeats differ; every take is freed of DC, faded at both ends (a loop's end runs into its start
/// instead) and levelled to its part's loudness as the ear weighs it (LUFS), never past -1 dBFS.
/// How loud each is heard is that times the volume of its source.
public static partial class SoundBank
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
    /// A blade swept: a swish and the clang of steel.
    public const string ATTACK_SWORD = "attack_sword";
    /// A blow without a weapon of its own (clubs, fists, claws): a swish and a thump.
    public const string ATTACK_CLUB = "attack_club";
    /// A bow loosed: the twang of the string and the thud of the limbs.
    public const string ATTACK_ARROW = "attack_arrow";
    /// A spear or javelin thrown: a heavy whoosh.
    public const string ATTACK_THROW = "attack_throw";
    /// A sling or a siege engine: the creak of the arm and the boom of its stop.
    public const string ATTACK_CATAPULT = "attack_catapult";
    /// A spell cast: a whoosh and a sparkle.
    public const string ATTACK_MAGIC = "attack_magic";
    public const string ATTACK_EXPLOSION = "attack_explosion";
    public const string ATTACK_HEAL = "attack_heal";
    /// Steps of booted feet (humans); `RunLoopOf` gives each race's.
    public const string RUN_LOOP = "run_loop";
    public const string RUN_LOOP_BARE = "run_loop_bare";
    public const string RUN_LOOP_BONES = "run_loop_bones";
    public const string WALK_LOOP = "walk_loop";
    public const string WALK_LOOP_BARE = "walk_loop_bare";
    public const string WALK_LOOP_BONES = "walk_loop_bones";
    /// The map's theme, and the one every scene plays unless it asks for its own.
    public const string MUSIC = "music";
    public const string MUSIC_BATTLE = "music_battle";
    /// A unit falling.
    public const string DEATH = "death";
    /// A merged crystal: one chime, set higher for each level it rises to.
    public const string CRYSTAL = "crystal_chime";

    public const int RATE = 22050;
    /// No take peaks above -1 dBFS, which may leave a spiky one below its loudness.
    public const float MAX_PEAK = 0.891f;
    private const float FADE_SECONDS = 0.005f;
    private const float PITCH_SPREAD = 0.04f;

    /// What the battle's blows belong to: steps duck under them.
    public static readonly SoundGroup Strikes = new("strikes");
    /// Footsteps: the nearest three runners are heard, 6 dB down while a blow sounds.
    public static readonly SoundGroup Steps = new("steps") { MaxLoops = 3, DuckedBy = Strikes, DuckGain = 0.5f, DuckRelease = 0.35f };

    /// The chime's steps up a major pentatonic scale, by crystal level (1: the first rise).
    private static readonly float[] CHIME_STEPS = [1f, 1f, 1.125f, 1.25f, 1.5f, 1.6667f, 2f];

    public static float ChimePitch(int level) => CHIME_STEPS[Math.Clamp(level, 0, CHIME_STEPS.Length - 1)];

    public static string RunLoopOf(Races race) => race switch
    {
        Races.Greenskins => RUN_LOOP_BARE,
        Races.Unholy => RUN_LOOP_BONES,
        _ => RUN_LOOP,
    };

    public static string WalkLoopOf(Races race) => race switch
    {
        Races.Greenskins => WALK_LOOP_BARE,
        Races.Unholy => WALK_LOOP_BONES,
        _ => WALK_LOOP,
    };

    private sealed record Recipe(string Name, int Takes, float TargetLufs, Func<Noise, int, float[]> Make)
    {
        public bool Loop { get; init; }
        public float PitchSpread { get; init; } = PITCH_SPREAD;
        public float StartJitter { get; init; }
        public SoundGroup? Group { get; init; }
    }

    private sealed record Made(Recipe Recipe, float[][] Takes);

    // Made once per process: every world gets its own clip objects over the same samples.
    private static readonly Lazy<Made[]> All = new(Synthesise);

    /// Starts making the clips on the thread pool, so a start reads its files meanwhile; the first
    /// world to ask for them waits for what is left.
    public static void Prepare()
    {
        if (!All.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = All.Value);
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

    public static IReadOnlyList<AudioClip> Make() => All.Value.Select(m => new AudioClip(m.Recipe.Name, m.Takes, RATE)
    {
        PitchSpread = m.Recipe.PitchSpread,
        StartJitter = m.Recipe.StartJitter,
        Group = m.Recipe.Group,
    }).ToArray();

    /// Whether the clip of that name loops (steps, music): its end runs into its start.
    public static bool IsLoop(string name) => Recipes().Any(r => r.Name == name && r.Loop);

    // Each take on its own core: they share nothing but their formulas.
    private static Made[] Synthesise()
    {
        var recipes = Recipes();
        var jobs = recipes.SelectMany(r => Enumerable.Range(0, r.Takes).Select(take => (r, take))).ToArray();
        var takes = new float[jobs.Length][];
        Parallel.For(0, jobs.Length, i =>
        {
            var (r, take) = jobs[i];
            var samples = r.Make(new Noise(Seed(r.Name) + (uint)take * 7919u), take);
            if (!r.Loop) FadeEdges(samples);
            RemoveDc(samples, shaped: !r.Loop);
            Level(samples, r.TargetLufs);
            takes[i] = samples;
        });
        int at = 0;
        return recipes.Select(r =>
        {
            var mine = takes[at..(at + r.Takes)];
            at += r.Takes;
            return new Made(r, mine);
        }).ToArray();
    }

    // Loudness by part: music under the blows, blows about level with the interface, steps well
    // under all of them (a crowd of them plays at once).
    private static Recipe[] Recipes() =>
    [
        new(CLICK, 3, -19, (n, t) => Click(n, t)),
        new(CONFIRM, 2, -19, (n, t) => Confirm(t)),
        new(BATTLE_START, 1, -18, (n, _) => BattleStart(n)) { PitchSpread = 0 },
        new(HIT, 4, -18, (n, t) => Hit(n)) { Group = Strikes },
        new(COIN, 3, -20, (n, t) => Coin(n, t)),
        new(STAR_LOST, 1, -19.5f, (n, _) => StarLost()) { PitchSpread = 0 },
        new(VICTORY, 1, -18.5f, (n, _) => Fanfare([523.25f, 659.26f, 783.99f, 1046.5f], 0.16f, 1.8f)) { PitchSpread = 0 },
        new(DEFEAT, 1, -18, (n, _) => Fanfare([392f, 369.99f, 349.23f, 261.63f], 0.3f, 1.9f)) { PitchSpread = 0 },
        new(ATTACK_SWORD, 3, -18, (n, t) => Sword(n)) { Group = Strikes },
        new(ATTACK_CLUB, 3, -18, (n, t) => Club(n)) { Group = Strikes },
        new(ATTACK_ARROW, 3, -19, (n, t) => Bow(n)) { Group = Strikes },
        new(ATTACK_THROW, 3, -19, (n, t) => Throw(n)) { Group = Strikes },
        new(ATTACK_CATAPULT, 2, -18, (n, t) => Catapult(n)) { Group = Strikes },
        new(ATTACK_MAGIC, 3, -19, (n, t) => Magic(n)) { Group = Strikes },
        new(ATTACK_EXPLOSION, 3, -17, (n, t) => Explosion(n)) { Group = Strikes },
        new(ATTACK_HEAL, 2, -20, (n, t) => Heal(n, t)),
        Footsteps(RUN_LOOP, Feet.Boots, 0.6f, 1f),
        Footsteps(RUN_LOOP_BARE, Feet.Bare, 0.6f, 1f),
        Footsteps(RUN_LOOP_BONES, Feet.Bones, 0.6f, 1f),
        Footsteps(WALK_LOOP, Feet.Boots, 0.9f, 0.7f),
        Footsteps(WALK_LOOP_BARE, Feet.Bare, 0.9f, 0.7f),
        Footsteps(WALK_LOOP_BONES, Feet.Bones, 0.9f, 0.7f),
        new(MUSIC, 1, -21, (_, _) => MapTheme()) { Loop = true, PitchSpread = 0 },
        new(MUSIC_BATTLE, 1, -21, (_, _) => BattleTheme()) { Loop = true, PitchSpread = 0 },
        new(DEATH, 3, -19, (n, t) => Death(n)) { Group = Strikes },
        // Its pitch says the level: no random spread on top.
        new(CRYSTAL, 3, -20, (n, t) => Chime(t)) { PitchSpread = 0 },
    ];

    // A one-shot's offset is taken out under a raised cosine over its length, so its ends stay at
    // silence; a loop's, flat, as it has no ends.
    private static void RemoveDc(float[] samples, bool shaped)
    {
        double sum = 0;
        foreach (float s in samples) sum += s;
        float mean = (float)(sum / samples.Length);
        int n = samples.Length;
        for (int i = 0; i < n; i++)
            samples[i] -= shaped ? mean * (1f - MathF.Cos(MathF.Tau * i / (n - 1))) : mean;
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

    private static void Level(float[] samples, float lufs)
    {
        double now = Loudness.OfMono(samples, RATE);
        if (double.IsNegativeInfinity(now)) return;
        float gain = MathF.Min((float)Math.Pow(10, (lufs - now) / 20), MAX_PEAK / Peak(samples));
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
}
