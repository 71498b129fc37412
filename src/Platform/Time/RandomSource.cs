namespace BattleKit.Platform;

/// <summary>
/// A seedable random generator (xoshiro128**): the same seed gives the same draws on every machine.
/// The runtime holds one shared instance; code that needs its own sequence constructs its own.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public RandomSource()
        : this(Environment.TickCount ^ Random.Shared.Next())
    {
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed)
    {
        // splitmix32 spreads the seed over the state, never all zero.
        var x = (uint)seed;
        _s0 = Mix(ref x);
        _s1 = Mix(ref x);
        _s2 = Mix(ref x);
        _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min)
        {
            return min;
        }
        var span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;
}

/// <summary>Engine-style access to the current runtime's shared generator.</summary>
public static class GameRandom
{
    private static RandomSource Shared => Runtime.RequireCurrent.Random;

    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);

    public static float Range(float min, float max) => Shared.Range(min, max);

    public static float Value => Shared.Value;

    public static void Seed(int seed) => Shared.Seed(seed);
}
