namespace Vanguard.Engine.Core;

/// The one random source of play. Seeded, so the same seed and inputs give the same game.
public interface IRandom
{
    /// Integer in [min, maxExclusive); returns min when the range is empty.
    int Range(int min, int maxExclusive);

    /// Float in [min, max] inclusive.
    float Range(float min, float max);

    /// Float in [0, 1].
    float Value { get; }

    int Seed { get; }
}

/// xoshiro128** seeded through splitmix64: fast, small state, stable across runtimes.
public sealed class SeededRandom : IRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public int Seed { get; }

    /// The generator's whole state, so a run can go on later exactly from here (a replay's start).
    public (uint S0, uint S1, uint S2, uint S3) State => (_s0, _s1, _s2, _s3);

    /// A generator that goes on from a state taken with <see cref="State"/>.
    public static SeededRandom FromState(int seed, (uint S0, uint S1, uint S2, uint S3) state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0) throw new ArgumentException("an all-zero state never leaves zero");
        return new SeededRandom(seed) { _s0 = state.S0, _s1 = state.S1, _s2 = state.S2, _s3 = state.S3 };
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        return min + Value * (max - min);
    }

    public float Value => (NextUInt() >> 8) * (1f / 16777215f);
}

file static class BitOperations
{
    public static uint RotateLeft(uint v, int n) => System.Numerics.BitOperations.RotateLeft(v, n);
}
