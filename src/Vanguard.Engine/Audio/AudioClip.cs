namespace Vanguard.Engine.Audio;

/// A sound: one or more takes (variants) of mono samples at a rate, made in code or loaded. A play
/// picks a take and a pitch within the clip's spread, so a repeat is not the same sound again.
public sealed class AudioClip
{
    private readonly float[][] _variants;

    public AudioClip(string name, float[] samples, int sampleRate) : this(name, [samples], sampleRate) { }

    public AudioClip(string name, float[][] variants, int sampleRate)
    {
        if (variants.Length == 0) throw new ArgumentException($"sound '{name}' has no samples", nameof(variants));
        Name = name;
        _variants = variants;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// The first take.
    public float[] Samples => _variants[0];
    public IReadOnlyList<float[]> Variants => _variants;
    public int SampleRate { get; }
    /// Length of the first take in seconds.
    public float Length => LengthOf(0);
    public float LengthOf(int variant) => SampleRate <= 0 ? 0 : (float)_variants[variant].Length / SampleRate;

    /// A play's pitch lies within 1 ± this (0.04: ±4 %); 0 plays every take at its own pitch.
    public float PitchSpread { get; init; }
    /// A loop starts up to this many seconds late, so many of them started together do not beat in step.
    public float StartJitter { get; init; }
    /// The mix rule the clip follows (loops heard at once, ducking); none: only the voice limits.
    public SoundGroup? Group { get; init; }

    /// Backend's handle for uploaded data.
    public object? BackendData { get; set; }
}

/// Sounds mixed by one rule. Loops of a group beyond MaxLoops wait silent, and the loudest are the
/// ones heard: a crowd of runners is heard as its nearest few. While a sound of DuckedBy sounds, the
/// group is brought down to DuckGain, and comes back over DuckRelease seconds after.
public sealed class SoundGroup(string name)
{
    public string Name => name;
    public int MaxLoops { get; init; } = int.MaxValue;
    public SoundGroup? DuckedBy { get; init; }
    public float DuckGain { get; init; } = 1f;
    public float DuckRelease { get; init; } = 0.3f;

    public override string ToString() => name;
}
