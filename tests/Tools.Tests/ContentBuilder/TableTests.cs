/*
 * Checks the commands that turn CSV sheets into protobuf tables and print such tables as text.
 * Tests write sheets into a temporary folder or take them from the fixtures, run the command
 * in-process through Invoke, and compare files, printed rows, or the exit code with its message.
 * Malformed data is expected to end with code 65, bad arguments with code 2. Dump builds on Invoke
 * and fails the test at once if the table cannot be printed.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using ConfigTables;
using KZ.Tools.ContentBuilder;

namespace KZ.Tools.Tests.ContentBuilder;

public sealed class TableTests
{
    /// <summary>
    /// Names the five columns of CfgTest, so a sixth cell in a row below is one too many.
    /// </summary>
    private const string CfgHeader = "Id,Name,Hp,Attack,Infos\n";

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// fixtures are found whatever the working directory is. Two steps up from this folder is
    /// tests; moving this file to another depth breaks both this path and RepositoryRoot.
    /// </summary>
    private static string Fixtures([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "fixtures", "tables"));

    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static (int Code, string Output, string Errors) Invoke(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Invoke(args, output, errors, new Progress(TextWriter.Null, interactive: false));
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Returns one string per printed row. The error text serves as the assertion message, so a
    /// failed dump shows its reason.
    /// </summary>
    private static string[] Dump(string type, string file)
    {
        (int code, string output, string errors) = Invoke("table-dump", "--type", type, file);
        Assert.True(code == 0, errors);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Byte equality ties the sheet and the binary fixture together: a change to Example.csv or to
    /// the encoding needs a new Example.bytes.
    /// </summary>
    [Fact]
    public void TheBuiltExampleSheetIsTheFixtureTheShellLoads()
    {
        using var folder = new TempFolder();

        (int code, _, string errors) = Invoke("tables", Path.Combine(Fixtures(), "Example.csv"), folder.File("out"));

        Assert.True(code == 0, errors);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixtures(), "Example.bytes")), File.ReadAllBytes(folder.File("out", "Example.bytes")));
    }

    [ProtocFact]
    public void TableDumpPrintsWhatTheProtobufCompilerEncodedFromTheSameRows()
    {
        using var folder = new TempFolder();
        // With --encode, protoc reads a message in text form from standard input and writes its
        // binary form to standard output, giving an encoding made independently of the table
        // builder.
        var start = new ProcessStartInfo("protoc", ["--encode=ConfigTables.Excel_Example", "-I", Path.Combine(RepositoryRoot(), "src", "Shell", "assets", "tables"), "Example.proto"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var protoc = Process.Start(start)!)
        {
            protoc.StandardInput.Write(File.ReadAllText(Path.Combine(Fixtures(), "Example.txtpb")));
            // protoc reads its input to the end, so it would wait forever if this stream stayed
            // open.
            protoc.StandardInput.Close();
            using FileStream encoded = File.Create(folder.File("protoc.bytes"));
            // Copies from the underlying stream because the output is binary; reading it through
            // the text reader would alter bytes that are not valid text.
            protoc.StandardOutput.BaseStream.CopyTo(encoded);
            string complaint = protoc.StandardError.ReadToEnd();
            protoc.WaitForExit();
            Assert.True(protoc.ExitCode == 0, complaint);
        }

        Invoke("tables", Path.Combine(Fixtures(), "Example.csv"), folder.File("built"));
        string[] rows = Dump("Example", folder.File("protoc.bytes"));

        // The two calls also show that --type takes the row name and the Excel_ name of the table
        // alike.
        Assert.Equal(Dump("Excel_Example", folder.File("built", "Example.bytes")), rows);
        Assert.Equal(3, rows.Length);
        // An empty string inside a repeated field must be printed as an element, not dropped.
        Assert.Contains("\"Name16\": [ \"\", \"x\" ]", rows[2], StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(folder.File("protoc.bytes")), File.ReadAllBytes(folder.File("built", "Example.bytes")));
    }

    [Fact]
    public void TableDumpPrintsEveryFieldOfARowWithItsDefault()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("CfgTest.csv"), "Id\n4\n");
        Invoke("tables", folder.File("CfgTest.csv"), folder.Path);

        // Only Id is in the sheet. Proto fields at their default are not stored, so the other four
        // must come from the message's definition, not from the file's bytes.
        Assert.Equal(["{ \"Id\": 4, \"Name\": \"\", \"Hp\": 0, \"Attack\": 0, \"Infos\": [ ] }"], Dump("CfgTest", folder.File("CfgTest.bytes")));
    }

    [Fact]
    public void QuotedCellsKeepCommasLineBreaksAndQuotesAndColumnsMayComeInAnyOrder()
    {
        using var folder = new TempFolder();
        // The first cell unescapes to a,b;"c" and is then split at the semicolon into two Infos.
        // The leading mark is a byte order mark that must not become part of the column name, the
        // blank line yields no row, and the last row's empty cells leave Infos and Name unset.
        File.WriteAllText(folder.File("CfgTest.csv"), "\uFEFFInfos,Id,Name\r\n\"a,b;\"\"c\"\"\",7,\"two\nlines\"\r\n\r\n,8,\n");

        (int code, _, string errors) = Invoke("tables", folder.Path, folder.File("out"));

        Assert.True(code == 0, errors);
        Excel_CfgTest table = Excel_CfgTest.Parser.ParseFrom(File.ReadAllBytes(folder.File("out", "CfgTest.bytes")));
        Assert.Equal(2, table.Data.Count);
        Assert.Equal(new CfgTest { Id = 7, Name = "two\nlines", Infos = { "a,b", "\"c\"" } }, table.Data[0]);
        Assert.Equal(new CfgTest { Id = 8 }, table.Data[1]);
    }

    public static readonly TheoryData<string, string, string> BadSheets = new()
    {
        { "CfgTest.csv", "Id,Nmae\n1,x\n", "CfgTest.csv: line 1, column 2: CfgTest has no field \"Nmae\"." },
        { "CfgTest.csv", "Id,Id\n", "CfgTest.csv: line 1, column 2: field \"Id\" is already column 1." },
        { "CfgTest.csv", CfgHeader + "1,a,ten,4,\n", "CfgTest.csv: line 2, column 3 (Hp): \"ten\" is not a 32-bit whole number." },
        { "CfgTest.csv", CfgHeader + "1,a,2147483648,4,\n", "CfgTest.csv: line 2, column 3 (Hp): \"2147483648\" is not a 32-bit whole number." },
        { "CfgTest.csv", CfgHeader + "1,a,1,2,x,extra\n", "CfgTest.csv: line 2, column 6: the row has 6 cells, the header names 5." },
        { "CfgTest.csv", CfgHeader + "1,a\n\n2,b\n1,c\n", "CfgTest.csv: line 5, column 1 (Id): id 1 is given twice (first on line 2)." },
        { "CfgTest.csv", CfgHeader + "1,\"open\n", "CfgTest.csv: line 2, column 2: the quoted cell is not closed." },
        { "CfgTest.csv", CfgHeader + "1,\"a\"b\n", "CfgTest.csv: line 2, column 2: text after the closing quote of the cell." },
        { "Example.csv", "Id,Name5\n1,-1\n", "Example.csv: line 2, column 2 (Name5): \"-1\" is not a 32-bit whole number without a sign." },
        { "Example.csv", "Id,Name2\n1,1e39\n", "Example.csv: line 2, column 2 (Name2): \"1e39\" is not a single-precision number." },
        { "Example.csv", "Id,Name7\n1,yes\n", "Example.csv: line 2, column 2 (Name7): \"yes\" is not true, false, 1 or 0." },
        { "Example.csv", "Id,Name12\n1,5;;6\n", "Example.csv: line 2, column 2 (Name12): \"\" is not a 64-bit whole number." },
        { "Hero.csv", "Id\n1\n", "Hero.csv: no table message for sheet \"Hero\" (known: CfgTest, Example, UnitStat)." },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void ABadSheetIsRefusedNamingFileLineAndColumnAndNothingIsWritten(string sheet, string text, string message)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("in"));
        // A good sheet sits beside the bad one, so one bad sheet has to stop the whole run. Where
        // the case itself is named CfgTest.csv, the next write replaces this one.
        File.WriteAllText(folder.File("in", "CfgTest.csv"), CfgHeader + "1,fine,1,1,\n");
        File.WriteAllText(folder.File("in", sheet), text);
        Directory.CreateDirectory(folder.File("out"));
        // Stands for the result of an earlier run; it must survive unchanged.
        File.WriteAllBytes(folder.File("out", "CfgTest.bytes"), [1, 2, 3]);

        (int code, _, string errors) = Invoke("tables", folder.File("in"), folder.File("out"));

        Assert.Equal(65, code);
        // The message begins with the file name, so joining it to the input folder gives the full
        // path followed by the rest of the text.
        Assert.Equal($"{Program.Name}: {folder.File("in", message)}", errors.TrimEnd());
        Assert.Equal(["CfgTest.bytes"], Directory.GetFiles(folder.File("out")).Select(Path.GetFileName));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder.File("out", "CfgTest.bytes")));
    }

    [Fact]
    public void ASheetThatIsNotUtf8IsRefused()
    {
        using var folder = new TempFolder();
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue it.
        File.WriteAllBytes(folder.File("CfgTest.csv"), [.. Encoding.UTF8.GetBytes(CfgHeader + "1,"), 0xC3, 0x28, (byte)'\n']);

        (int code, _, string errors) = Invoke("tables", folder.File("CfgTest.csv"), folder.File("out"));

        Assert.Equal(65, code);
        Assert.Contains("CfgTest.csv: not UTF-8 text", errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.File("out")));
    }

    [Fact]
    public void ADamagedTableFileIsADataError()
    {
        using var folder = new TempFolder();
        // Byte 10 announces field 1 with a length, and 5 is that length, but just one byte
        // follows, so the message is cut short.
        File.WriteAllBytes(folder.File("broken.bytes"), [10, 5, 8]);

        (int code, _, string errors) = Invoke("table-dump", "--type", "CfgTest", folder.File("broken.bytes"));

        Assert.Equal(65, code);
        Assert.Contains("broken.bytes: not a table of Excel_CfgTest", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Missing operands, a missing or unknown --type and paths that do not exist count as wrong
    /// usage, unlike a file that exists but holds bad data.
    /// </summary>
    [Theory]
    [InlineData("tables")]
    [InlineData("tables", "no-such-folder", "out")]
    [InlineData("table-dump", "file")]
    [InlineData("table-dump", "--type", "Hero", "file")]
    [InlineData("table-dump", "--type", "CfgTest", "no-such-file")]
    public void BadTableArgumentsExitWithCodeTwo(params string[] args) => Assert.Equal(2, Invoke(args).Code);

    [Theory]
    [InlineData("tables")]
    [InlineData("table-dump")]
    public void TheTableVerbsHaveHelp(string verb)
    {
        (int code, string output, _) = Invoke(verb, "--help");

        Assert.Equal(0, code);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
    }
}
