/*
 * Sends multi-byte integers through ByteOrder.Write, the mirror of KzBinaryReader; inherited
 * overloads such as Write(double) stay little-endian.
 */
using QRFramework;

/// <summary>A binary writer whose 16-, 32- and 64-bit integers are big-endian, as on the wire.</summary>
public sealed class KzBinaryWriter : BinaryWriter
{
    public KzBinaryWriter(Stream output)
        : base(output)
    {
    }

    public override void Write(short value) => ByteOrder.Write(OutStream, value, bigEndian: true);

    public override void Write(ushort value) => ByteOrder.Write(OutStream, value, bigEndian: true);

    /// <summary>
    /// The argument's static type picks the overload and so the width: 258 as int writes 00 00 01
    /// 02, as short only 01 02.
    /// </summary>
    public override void Write(int value) => ByteOrder.Write(OutStream, value, bigEndian: true);

    public override void Write(uint value) => ByteOrder.Write(OutStream, value, bigEndian: true);

    public override void Write(long value) => ByteOrder.Write(OutStream, value, bigEndian: true);

    public override void Write(ulong value) => ByteOrder.Write(OutStream, value, bigEndian: true);
}
