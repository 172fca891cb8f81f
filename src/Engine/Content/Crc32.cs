namespace KZ.Engine.Content;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320) of the whole code base: bundle tables and entries, PNG
/// chunks and the server connection's frames. The bytes go through System.IO.Hashing's vectorised CRC-32, which
/// measured faster than our own folding one at every size (bench/README.md).
/// </summary>
public static class Crc32
{
    private const uint Polynomial = 0xEDB88320;

    // Entry k is x^(2^k) modulo the polynomial, bit-reflected: continuing a digest over n bytes multiplies it by x^(8n).
    private static readonly uint[] PowersOfX = BuildPowersOfX();

    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>Continues a digest over more bytes: <c>Append(Compute(a), b)</c> is <c>Compute(a</c> followed by <c>b)</c>.</summary>
    public static uint Append(uint digest, ReadOnlySpan<byte> data)
    {
        // The library starts every digest afresh, so the earlier digest is moved past the new bytes and added in.
        return Multiply(PowerOfXForBytes(data.Length), digest) ^ Compute(data);
    }

    private static uint PowerOfXForBytes(int count)
    {
        uint power = 1u << 31;
        int k = 3;
        for (uint n = (uint)count; n != 0; n >>= 1, k++)
        {
            if ((n & 1) != 0)
            {
                power = Multiply(PowersOfX[k], power);
            }
        }

        return power;
    }

    /// <summary>The product of two bit-reflected polynomials modulo the CRC polynomial (bit 31 is x^0).</summary>
    private static uint Multiply(uint a, uint b)
    {
        uint product = 0;
        for (uint bit = 1u << 31; bit != 0; bit >>= 1)
        {
            if ((a & bit) != 0)
            {
                product ^= b;
            }

            b = (b & 1) != 0 ? (b >> 1) ^ Polynomial : b >> 1;
        }

        return product;
    }

    private static uint[] BuildPowersOfX()
    {
        // 3 + 32 squarings cover x^(8n) for every int count of bytes.
        var powers = new uint[3 + 32];
        uint power = 1u << 30;
        for (int k = 0; k < powers.Length; k++)
        {
            powers[k] = power;
            power = Multiply(power, power);
        }

        return powers;
    }
}
