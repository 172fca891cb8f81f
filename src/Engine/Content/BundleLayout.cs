namespace KZ.Engine.Content;

/// <summary>
/// The container's fixed parts, shared by writer and reader. All integers little-endian.
/// Header: "KZAB", version u16, reserved u16, asset count u32, table size u32, data size u32, table CRC-32 u32.
/// Table entry: kind u8, name length u16, UTF-8 name, data offset u32, length u32, CRC-32 u32.
/// The data section follows the table; the file ends exactly where the data ends.
/// </summary>
internal static class BundleLayout
{
    public const int HeaderSize = 24;
    public const ushort Version = 1;
    public const int EntryFixedSize = 1 + 2 + 4 + 4 + 4;
    public const int MaxNameBytes = 1024;

    public static ReadOnlySpan<byte> Magic => "KZAB"u8;
}
