using System.Numerics;
using System.Runtime.CompilerServices;

namespace QRFramework;

/// <summary>Integers of any width written to and read from a stream in a chosen byte order.</summary>
internal static class ByteOrder
{
    public static void Write<T>(Stream output, T value, bool bigEndian)
        where T : unmanaged, IBinaryInteger<T>
    {
        Span<byte> bytes = stackalloc byte[Unsafe.SizeOf<T>()];
        _ = bigEndian ? value.WriteBigEndian(bytes) : value.WriteLittleEndian(bytes);
        output.Write(bytes);
    }

    /// <exception cref="EndOfStreamException">The stream ends before the integer does.</exception>
    public static T Read<T>(Stream input, bool bigEndian)
        where T : unmanaged, IBinaryInteger<T>
    {
        Span<byte> bytes = stackalloc byte[Unsafe.SizeOf<T>()];
        input.ReadExactly(bytes);

        // The bytes fill the type exactly, so their top bit is the sign only where the type has one.
        bool isUnsigned = T.IsPositive(T.AllBitsSet);
        return bigEndian ? T.ReadBigEndian(bytes, isUnsigned) : T.ReadLittleEndian(bytes, isUnsigned);
    }
}
