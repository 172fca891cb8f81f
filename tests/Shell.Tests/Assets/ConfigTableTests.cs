/*
 * Compares the generated table messages with hand-written Protocol Buffers bytes, in both
 * directions. OneFieldRows pairs a field name with its expected bytes, and RowWith builds the
 * matching message for the round-trip test. The remaining tests feed in byte sequences the writer
 * itself would not produce, such as unpacked or unknown fields, and check defaults and stream use.
 */
using ConfigTables;
using Google.Protobuf;

namespace KZ.Shell.Tests.Assets;

/// <summary>The wire form of the table messages, read from and compared with bytes written out by hand.</summary>
public sealed class ConfigTableTests
{
    /// <summary>
    /// Each row starts with a tag: field number times 8 plus wire type. Name1 is field 2 with a
    /// 64-bit value, so 2 * 8 + 1 = 17. From field 16 on the tag needs two bytes, as in 130, 1 for
    /// Name15. A negative number such as the -1 in Name3 takes ten varint bytes.
    /// </summary>
    public static readonly TheoryData<string, byte[]> OneFieldRows = new()
    {
        { "Id", [8, 5] },
        { "Name1", [17, 0, 0, 0, 0, 0, 0, 0xF8, 0x3F] },
        { "Name2", [29, 0, 0, 0xC0, 0x3F] },
        { "Name3", [32, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "Name4", [40, 0x80, 0x80, 0x80, 0x80, 0x10] },
        { "Name5", [48, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "Name6", [56, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "Name7", [64, 1] },
        { "Name8", [74, 3, 0xC3, 0xA9, (byte)'!'] },
        { "Name9", [82, 8, 0, 0, 0, 0, 0, 0, 0xF0, 0x3F] },
        { "Name10", [90, 8, 0, 0, 0x80, 0x3F, 0, 0, 0, 0x40] },
        { "Name11", [98, 11, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "Name12", [106, 2, 0, 0x7F] },
        { "Name13", [114, 3, 0x80, 0x01, 2] },
        { "Name14", [122, 1, 9] },
        { "Name15", [130, 1, 3, 1, 0, 1] },
        { "Name16", [138, 1, 1, (byte)'a', 138, 1, 0] },
    };

    /// <summary>
    /// The names must match the keys of OneFieldRows; a row added there without a case here throws.
    /// </summary>
    private static Example RowWith(string field) => field switch
    {
        "Id" => new Example { Id = 5 },
        "Name1" => new Example { Name1 = 1.5 },
        "Name2" => new Example { Name2 = 1.5f },
        "Name3" => new Example { Name3 = -1 },
        "Name4" => new Example { Name4 = 1L << 32 },
        "Name5" => new Example { Name5 = uint.MaxValue },
        "Name6" => new Example { Name6 = ulong.MaxValue },
        "Name7" => new Example { Name7 = true },
        "Name8" => new Example { Name8 = "é!" },
        "Name9" => new Example { Name9 = { 1.0 } },
        "Name10" => new Example { Name10 = { 1f, 2f } },
        "Name11" => new Example { Name11 = { 1, -1 } },
        "Name12" => new Example { Name12 = { 0, 127 } },
        "Name13" => new Example { Name13 = { 128, 2 } },
        "Name14" => new Example { Name14 = { 9 } },
        "Name15" => new Example { Name15 = { true, false, true } },
        "Name16" => new Example { Name16 = { "a", "" } },
        _ => throw new ArgumentOutOfRangeException(nameof(field)),
    };

    [Theory]
    [MemberData(nameof(OneFieldRows))]
    public void EachFieldIsWrittenUnderItsTagAndReadBack(string field, byte[] wire)
    {
        Example row = RowWith(field);

        // Exact bytes are compared before parsing, because a round trip alone would not notice a
        // wrong tag used by both writer and reader.
        Assert.Equal(wire, row.ToByteArray());
        Assert.Equal(wire.Length, row.CalculateSize());
        Assert.Equal(row, Example.Parser.ParseFrom(wire));
    }

    /// <summary>
    /// Id takes number 1, so the numbers run one ahead of the names: Name1 is 2 and Name16 is 17.
    /// </summary>
    [Fact]
    public void TheFieldNumberConstantsAreTheTableFileNumbers()
    {
        Assert.Equal(1, Excel_Example.DataFieldNumber);
        Assert.Equal(1, Excel_CfgTest.DataFieldNumber);
        int[] numbers =
        [
            Example.IdFieldNumber, Example.Name1FieldNumber, Example.Name2FieldNumber, Example.Name3FieldNumber,
            Example.Name4FieldNumber, Example.Name5FieldNumber, Example.Name6FieldNumber, Example.Name7FieldNumber,
            Example.Name8FieldNumber, Example.Name9FieldNumber, Example.Name10FieldNumber, Example.Name11FieldNumber,
            Example.Name12FieldNumber, Example.Name13FieldNumber, Example.Name14FieldNumber, Example.Name15FieldNumber,
            Example.Name16FieldNumber,
        ];
        Assert.Equal(Enumerable.Range(1, 17), numbers);
        Assert.Equal([1, 2, 3, 4, 5], [CfgTest.IdFieldNumber, CfgTest.NameFieldNumber, CfgTest.HpFieldNumber, CfgTest.AttackFieldNumber, CfgTest.InfosFieldNumber]);
    }

    /// <summary>
    /// A field at its default is not written, so such a row is empty. In a table it still costs two
    /// bytes, tag 10 and length 0, and that keeps the row count intact.
    /// </summary>
    [Fact]
    public void RowsAtTheirDefaultsEncodeToNothingAndATableOfThemToEmptyEntries()
    {
        Assert.Empty(new Example().ToByteArray());
        Assert.Empty(new CfgTest { Name = "" }.ToByteArray());

        var table = new Excel_Example { Data = { new Example(), new Example(), new Example() } };

        Assert.Equal([10, 0, 10, 0, 10, 0], table.ToByteArray());
        Assert.Equal(3, Excel_Example.Parser.ParseFrom([10, 0, 10, 0, 10, 0]).Data.Count);
    }

    /// <summary>
    /// Name11 is field 12: tag 96 (12 * 8 + 0) carries one number, tag 98 (12 * 8 + 2) a packed
    /// run. The third case switches between them, and the values must still arrive in wire order.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 96, 1, 96, 2, 96, 0x7F }, "single entries")]
    [InlineData(new byte[] { 98, 3, 1, 2, 0x7F }, "one packed entry")]
    [InlineData(new byte[] { 98, 1, 1, 96, 2, 98, 1, 0x7F }, "both forms mixed")]
    public void RepeatedNumbersReadTheSameSingleOrPacked(byte[] wire, string form)
    {
        Example row = Example.Parser.ParseFrom(wire);

        Assert.True(new[] { 1, 2, 127 }.SequenceEqual(row.Name11), form);
    }

    [Fact]
    public void EveryRepeatedNumberAlsoReadsAsSingleEntries()
    {
        // Each tag has the wire type of a lone element instead of 2, for example 81 = 10 * 8 + 1
        // for Name9 and 93 = 11 * 8 + 5 for Name10.
        byte[] wire = [81, 0, 0, 0, 0, 0, 0, 0xF0, 0x3F, 93, 0, 0, 0x80, 0x3F, 104, 7, 112, 8, 120, 9, 128, 1, 1];

        Example row = Example.Parser.ParseFrom(wire);

        Assert.Equal([1.0], row.Name9);
        Assert.Equal([1f], row.Name10);
        Assert.Equal([7L], row.Name12);
        Assert.Equal([8u], row.Name13);
        Assert.Equal([9ul], row.Name14);
        Assert.Equal([true], row.Name15);
    }

    /// <summary>
    /// An unknown field must be skipped by the length its wire type implies, or Hp after it would
    /// be misread. Its tag is a varint too: 0xC0, 0x02 is 64 + 2 * 128 = 320, which is 40 * 8 + 0.
    /// </summary>
    [Fact]
    public void FieldsTheRowDoesNotDefineAreSkippedAndTheRestIsRead()
    {
        // Id 7, then fields 40 (varint), 41 (64-bit), 42 (length-delimited), 43 (32-bit), then Hp 9 and a last unknown varint.
        byte[] wire =
        [
            8, 7,
            0xC0, 0x02, 0x96, 0x01,
            0xC9, 0x02, 1, 2, 3, 4, 5, 6, 7, 8,
            0xD2, 0x02, 2, 8, 99,
            0xDD, 0x02, 1, 2, 3, 4,
            24, 9,
            0xE0, 0x02, 1,
        ];

        CfgTest row = CfgTest.Parser.ParseFrom(wire);

        Assert.Equal(7, row.Id);
        Assert.Equal(9, row.Hp);
        Assert.Equal("", row.Name);
        Assert.Empty(row.Infos);
    }

    /// <summary>
    /// Id and Name each occur twice in the input, and the last occurrence wins.
    /// </summary>
    [Fact]
    public void ALaterSingleValueReplacesAnEarlierOne()
    {
        CfgTest row = CfgTest.Parser.ParseFrom([8, 1, 18, 1, (byte)'a', 8, 2, 18, 1, (byte)'b']);

        Assert.Equal(2, row.Id);
        Assert.Equal("b", row.Name);
    }

    [Fact]
    public void AStringFieldCannotBeSetToNone()
    {
        var row = new CfgTest();

        Assert.Equal("", row.Name);
        Assert.Throws<ArgumentNullException>(() => row.Name = null!);
        // The cast picks the overload that adds one string over the one that adds a sequence.
        Assert.Throws<ArgumentNullException>(() => row.Infos.Add((string)null!));
    }

    [Fact]
    public void ATableWritesAndMergesThroughStreams()
    {
        var table = new Excel_CfgTest { Data = { new CfgTest { Id = 1, Name = "Knight", Hp = 30, Attack = 4, Infos = { "a", "b" } }, new CfgTest { Id = 2 } } };
        using var stream = new MemoryStream();
        // The coded stream buffers its output, so it is disposed before reading to flush the
        // bytes; leaveOpen keeps the memory stream usable.
        using (var output = new CodedOutputStream(stream, leaveOpen: true))
        {
            table.WriteTo(output);
        }

        // Without rewinding, reading would start at the end and give an empty table.
        stream.Position = 0;
        var read = new Excel_CfgTest();
        read.MergeFrom(new CodedInputStream(stream));

        Assert.Equal(table, read);
        Assert.Equal(table.CalculateSize(), (int)stream.Length);
    }
}
