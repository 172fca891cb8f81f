/*
 * Checks the bytes that GetBytes produces for each EncodingType and the text that GetString reads
 * back. UTF-7 gets the closest look, with separate tables for encoding and for more lenient
 * decoding. The remaining tests cover round trips, byte order marks, unknown types and the numeric
 * values of the enum.
 */
using static QRFramework.EncodingStrOrByte;

namespace KZ.Shell.Tests.Util;

public sealed class EncodingStrOrByteTests
{
    /// <summary>
    /// ASCII replaces what it cannot hold with a question mark, 3F. GB2312 yields the UTF-8 bytes
    /// C3A9 here. UTF32 is little-endian: U+1F600 becomes 00F60100.
    /// </summary>
    [Theory]
    [InlineData("é", EncodingType.ASCII, "3F")]
    [InlineData("A中", EncodingType.ASCII, "413F")]
    [InlineData("é", EncodingType.UTF8, "C3A9")]
    [InlineData("é", EncodingType.GB2312, "C3A9")]
    [InlineData("A", EncodingType.UTF32, "41000000")]
    [InlineData("😀", EncodingType.UTF32, "00F60100")]
    [InlineData("A", EncodingType.Unicode, "4100")]
    [InlineData("A", EncodingType.BigEndianUnicode, "0041")]
    [InlineData("", EncodingType.UTF8, "")]
    public void GetBytesWritesNoByteOrderMark(string text, EncodingType type, string expectedHex)
    {
        Assert.Equal(expectedHex, Convert.ToHexString(GetBytes(text, type)!));
    }

    /// <summary>
    /// A plus sign becomes "+-", and characters such as "!" and "=" are encoded as well. The smiley
    /// U+263A has the bytes 26 3A, which give "Jjo" between "+" and "-".
    /// </summary>
    [Theory]
    [InlineData("Hi Mom -☺-!", "Hi Mom -+Jjo--+ACE-")]
    [InlineData("日本語", "+ZeVnLIqe-")]
    [InlineData("A≢Α.", "A+ImIDkQ-.")]
    [InlineData("1 + 1 = 2", "1 +- 1 +AD0- 2")]
    [InlineData("😀", "+2D3eAA-")]
    [InlineData("plain text, (ok)?", "plain text, (ok)?")]
    [InlineData("", "")]
    public void Utf7EncodesRunsOfOtherCharactersInModifiedBase64(string text, string expected)
    {
        Assert.Equal(expected, System.Text.Encoding.ASCII.GetString(GetBytes(text, EncodingType.UTF7)!));
        Assert.Equal(text, GetString(System.Text.Encoding.ASCII.GetBytes(expected), EncodingType.UTF7));
    }

    /// <summary>
    /// A run may end without a minus, at a character outside Base64 such as the full stop, or at
    /// the end of the input. A lone plus at the end yields nothing.
    /// </summary>
    [Theory]
    [InlineData("A+ImIDkQ.", "A≢Α.")]
    [InlineData("Hi Mom -+Jjo--!", "Hi Mom -☺-!")]
    [InlineData("+ZeVnLIqe", "日本語")]
    [InlineData("a+-b", "a+b")]
    [InlineData("x+", "x")]
    public void Utf7DecodesOptionalDirectCharactersAndOpenRuns(string encoded, string expected)
    {
        Assert.Equal(expected, GetString(System.Text.Encoding.ASCII.GetBytes(encoded), EncodingType.UTF7));
    }

    /// <summary>
    /// ASCII is left out because it would lose the Chinese characters, the emoji and the accent.
    /// </summary>
    [Theory]
    [InlineData(EncodingType.UTF7)]
    [InlineData(EncodingType.UTF8)]
    [InlineData(EncodingType.UTF32)]
    [InlineData(EncodingType.Unicode)]
    [InlineData(EncodingType.BigEndianUnicode)]
    [InlineData(EncodingType.GB2312)]
    public void TextSurvivesARoundTrip(EncodingType type)
    {
        const string Text = "Hero+1 升级! \t\"ok\" ~ 😀 é";

        Assert.Equal(Text, GetString(GetBytes(Text, type)!, type));
    }

    /// <summary>
    /// The mark is decoded as an ordinary U+FEFF character, so a caller that does not want it has
    /// to strip it.
    /// </summary>
    [Theory]
    [InlineData("EFBBBF41", EncodingType.UTF8, "\uFEFFA")]
    [InlineData("FFFE4100", EncodingType.Unicode, "\uFEFFA")]
    [InlineData("FEFF0041", EncodingType.BigEndianUnicode, "\uFEFFA")]
    public void GetStringKeepsALeadingByteOrderMark(string hex, EncodingType type, string expected)
    {
        Assert.Equal(expected, GetString(Convert.FromHexString(hex), type));
    }

    /// <summary>
    /// These values lie just outside the defined range of 0 to 6; both directions return null and
    /// do not throw.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AnUnknownEncodingTypeGivesNothing(int type)
    {
        Assert.Null(GetBytes("a", (EncodingType)type));
        Assert.Null(GetString([0x61], (EncodingType)type));
    }

    /// <summary>
    /// Inserting or reordering members would shift these values and fail here.
    /// </summary>
    [Fact]
    public void MembersKeepTheirNumbers()
    {
        Assert.Equal(
            [0, 1, 2, 3, 4, 5, 6],
            new[] { EncodingType.UTF7, EncodingType.UTF8, EncodingType.UTF32, EncodingType.Unicode, EncodingType.BigEndianUnicode, EncodingType.ASCII, EncodingType.GB2312 }.Select(t => (int)t));
    }
}
