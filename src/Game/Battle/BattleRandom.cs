namespace ZEZozAve.Battle;

/// <summary>
/// The battle's own random numbers (xorshift32): the same seed gives the same battle on every machine and runtime,
/// which <see cref="Random"/> does not promise.
/// </summary>
public sealed class BattleRandom
{
    private uint state;

    public BattleRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>A whole number in [0, <paramref name="count"/>).</summary>
    public int Next(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return (int)(NextUInt() % (uint)count);
    }
}
