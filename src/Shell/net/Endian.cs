namespace QRFramework;

/// <summary>Byte order of a <see cref="ByteBuffer"/>; the wire uses big-endian.</summary>
public enum Endian
{
    BigEndian,
    LittleEndian,
}
