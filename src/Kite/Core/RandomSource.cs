/*
 * Expands a 32-bit seed into four state words and steps them once per number drawn, so the same
 * seed and order of calls repeat the same sequence. Float and integer results each scale one
 * NextUInt draw, but an empty integer range draws nothing. Rand forwards to the current world's
 * generator, so its callers there share one sequence.
 */
namespace Kite;

/// <summary>The engine's one source of uniform random numbers (xoshiro128**), seedable for tests.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        // An all-zero state would only ever step to itself, since xor, shift and rotate keep it
        // zero.
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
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
        uint result = RotL(_s1 * 5, 7) * 9;
        // Taken before _s1 is overwritten below; the order of these updates defines the sequence.
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max] for floats.</summary>
    public float Range(float min, float max) => min + (max - min) * ((NextUInt() >> 8) * (1f / 16777215f));

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        // The cast undoes int wraparound: -2000000000 to 2000000000 gives 4000000000.
        uint span = (uint)(maxExclusive - min);
        // The high half of the 64-bit product is below span: draw 0x80000000 with span 6 gives 3.
        return min + (int)(((ulong)NextUInt() * span) >> 32);
    }
}

/// <summary>Random numbers of the current world.</summary>
public static class Rand
{
    public static void Seed(int seed) => World.Current.Random.Seed(seed);
    public static float Value => World.Current.Random.Value;
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static int Range(int min, int maxExclusive) => World.Current.Random.Range(min, maxExclusive);
}
