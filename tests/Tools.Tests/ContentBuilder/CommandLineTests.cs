/*
 * Drives the content builder's commands from their arguments to the files they leave, covering
 * packing, diffing, patching and manifest printing. Sample supplies repeatable input, and the
 * round trips go through Run, which discards the printed text, and are judged by comparing files.
 * Failure tests use Program.Invoke when they need the error text and Program.Main when the exit
 * code is enough. Code 2 stands for a refused command line and 65 for input that was found but is
 * damaged or states too much.
 */
using KZ.Tools.ContentBuilder;

namespace KZ.Tools.Tests.ContentBuilder;

public sealed class CommandLineTests
{
    /// <summary>
    /// A fixed seed gives the same bytes each time. About one byte in four is random and the rest
    /// cycle through the letters a to k, so index 12 gives 'b' (12 % 11 = 1); this leaves data that
    /// compresses and diffs well without being trivial.
    /// </summary>
    private static byte[] Sample(int length, int seed)
    {
        var random = new Random(seed);
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(random.Next(4) == 0 ? random.Next(256) : 'a' + (i % 11));
        }

        return data;
    }

    private static void Run(params string[] args) => Program.Run(args, TextWriter.Null, new Progress(TextWriter.Null, interactive: false));

    /// <summary>
    /// Limits have to be positive, carry a known suffix and fit in 64 bits: 99999999999G is about
    /// 10^20, above the largest long of about 9.2 * 10^18. A missing input file or content folder
    /// counts as a bad argument too, with code 2 instead of 65.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("diff", "only-one")]
    [InlineData("pack", "a", "b", "--level", "3")]
    [InlineData("pack", "a", "b", "--preset", "12")]
    [InlineData("pack", "a", "b", "--preset")]
    [InlineData("unpack", "no-such-file", "out")]
    [InlineData("manifest", "no-such-file")]
    [InlineData("unpack", "a", "b", "--max-output", "0")]
    [InlineData("patch", "a", "b", "c", "--max-output", "12Q")]
    [InlineData("unpack", "a", "b", "--max-output", "99999999999G")]
    [InlineData("build", "content", "out")]
    [InlineData("build", "no-such-content", "out", "--version", "1.0.0")]
    public void BadArgumentsExitWithCodeTwo(params string[] args) => Assert.Equal(2, Program.Main(args));

    [Fact]
    public void PackThenUnpackGivesTheFileBackAndPackingIsRepeatable()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("plain"), Sample(200_000, 1));

        Run("pack", folder.File("plain"), folder.File("a.tt"));
        // Packing the same file twice must give equal bytes, so nothing that varies, such as a
        // time, may enter the packed form.
        Run("pack", folder.File("plain"), folder.File("b.tt"));
        Run("unpack", folder.File("a.tt"), folder.File("back"));

        Assert.Equal(File.ReadAllBytes(folder.File("a.tt")), File.ReadAllBytes(folder.File("b.tt")));
        Assert.Equal(File.ReadAllBytes(folder.File("plain")), File.ReadAllBytes(folder.File("back")));
    }

    [XzFact]
    public void PackedFileUnpacksWithXzByItsStatedSize()
    {
        using var folder = new TempFolder();
        byte[] plain = Sample(150_000, 6);
        File.WriteAllBytes(folder.File("plain"), plain);
        Run("pack", folder.File("plain"), folder.File("packed.tt"));

        // The independent xz tool reads the packed file as the legacy .lzma format, which shows
        // that the output follows that format and is not merely readable by the builder's own
        // decoder.
        var start = new System.Diagnostics.ProcessStartInfo("xz", ["--format=lzma", "--decompress", "--stdout", folder.File("packed.tt")]) { RedirectStandardOutput = true };
        using var xz = System.Diagnostics.Process.Start(start)!;
        var unpacked = new MemoryStream();
        // The raw stream is copied because the reader around it would decode the bytes as text. It
        // has to be drained before waiting: 150,000 bytes can fill the pipe, and xz would then
        // block while the test waited for it to end.
        xz.StandardOutput.BaseStream.CopyTo(unpacked);
        xz.WaitForExit();

        Assert.Equal(0, xz.ExitCode);
        Assert.Equal(plain, unpacked.ToArray());
    }

    [Fact]
    public void DiffThenPatchGivesTheNewFile()
    {
        using var folder = new TempFolder();
        byte[] old = Sample(300_000, 2);
        // Replaces 200 old bytes at offset 1000 with 500 new ones, so the rest moves by 300 and
        // the new file is 300,300 bytes long. The patch must stay below 5000 bytes, which requires
        // the shifted part to be matched.
        byte[] @new = [.. old[..1000], .. Sample(500, 3), .. old[1200..]];
        File.WriteAllBytes(folder.File("old"), old);
        File.WriteAllBytes(folder.File("new"), @new);

        Run("diff", folder.File("old"), folder.File("new"), folder.File("patch"));
        Run("patch", folder.File("old"), folder.File("patch"), folder.File("result"));

        Assert.Equal(@new, File.ReadAllBytes(folder.File("result")));
        Assert.True(new FileInfo(folder.File("patch")).Length < 5000);
    }

    /// <summary>
    /// The plain file is 10,000 bytes, so the limit is inclusive: 10000 passes and 9999 is refused.
    /// The 1K row shows that a suffix is understood, as the same limit without a valid suffix would
    /// give code 2.
    /// </summary>
    [Theory]
    [InlineData("unpack", "9999", 65)]
    [InlineData("unpack", "10000", 0)]
    [InlineData("patch", "9999", 65)]
    [InlineData("patch", "10000", 0)]
    [InlineData("patch", "1K", 65)]
    public void AnInputThatStatesMoreThanTheMaxOutputIsRefusedAsDamagedBeforeWriting(string command, string limit, int exit)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("old"), Sample(8_000, 6));
        File.WriteAllBytes(folder.File("plain"), Sample(10_000, 7));
        string input = folder.File("input");
        if (command == "unpack")
        {
            Run("pack", folder.File("plain"), input);
        }
        else
        {
            Run("diff", folder.File("old"), folder.File("plain"), input);
        }

        string[] args = command == "unpack"
            ? ["unpack", input, folder.File("out"), "--max-output", limit]
            : ["patch", folder.File("old"), input, folder.File("out"), "--max-output", limit];
        var errors = new StringWriter();

        int code = Program.Invoke(args, TextWriter.Null, errors, new Progress(TextWriter.Null, interactive: false));

        Assert.Equal(exit, code);
        if (exit == 0)
        {
            Assert.Equal(File.ReadAllBytes(folder.File("plain")), File.ReadAllBytes(folder.File("out")));
        }
        else
        {
            Assert.StartsWith($"KZ.ContentBuilder: {input}: ", errors.ToString(), StringComparison.Ordinal);
            // Matching on the start of the name also catches a leftover temporary file such as
            // out.tmp, not just out itself.
            Assert.DoesNotContain(Directory.GetFiles(folder.Path), file => Path.GetFileName(file).StartsWith("out", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("unpack")]
    [InlineData("patch")]
    [InlineData("manifest")]
    public void DamagedInputExitsWithTheDataErrorCodeNamingTheFileAndLeavesNoOutput(string command)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("old"), Sample(10_000, 4));
        // Filler bytes stand in for a packed file, a patch or a manifest. For patch the old file
        // is sound, so the message has to name the junk and not the first argument.
        File.WriteAllBytes(folder.File("junk"), Sample(5_000, 5));
        string[] args = command switch
        {
            "unpack" => ["unpack", folder.File("junk"), folder.File("out")],
            "patch" => ["patch", folder.File("old"), folder.File("junk"), folder.File("out")],
            _ => ["manifest", folder.File("junk")],
        };
        var errors = new StringWriter();

        int code = Program.Invoke(args, TextWriter.Null, errors, new Progress(TextWriter.Null, interactive: false));

        Assert.Equal(65, code);
        string line = Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"KZ.ContentBuilder: {folder.File("junk")}: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), file => Path.GetFileName(file).StartsWith("out", StringComparison.Ordinal));
    }

    [Fact]
    public void ManifestCommandPrintsEveryKindAsATable()
    {
        using var folder = new TempFolder();
        // The two bundles state sizes of 312 and 40, which add up to the 352 KiB expected in the
        // summary. manifest2 is the same text in packed form, so both files must print the same
        // facts.
        File.WriteAllText(folder.File("manifest_in"), "ui/login=Assets/HotRes/UI/Login/=5=LoginPanel=ui/common=312=.png=3f2a9c01\nui/common==120=Assets/HotRes/UI/C/a.png==40==77b0e512\n");
        Run("pack", folder.File("manifest_in"), folder.File("manifest2"));
        // The short list form ends with a patch entry for 0011aa, which the table has to show and
        // count.
        File.WriteAllText(folder.File("manifest_"), "ui/login,5,312,3f2a9c01=ui/common,120,40,77b0e512=P:0011aa|17=");

        foreach (string name in new[] { "manifest_in", "manifest2" })
        {
            var output = new StringWriter();
            Program.Run(["manifest", folder.File(name)], output, new Progress(TextWriter.Null, false));
            string table = output.ToString();
            Assert.Contains("ui/login", table, StringComparison.Ordinal);
            Assert.Contains("optional", table, StringComparison.Ordinal);
            Assert.Contains("2 bundles, 352 KiB", table, StringComparison.Ordinal);
        }

        var list = new StringWriter();
        Program.Run(["manifest", folder.File("manifest_")], list, new Progress(TextWriter.Null, false));
        Assert.Contains("0011aa", list.ToString(), StringComparison.Ordinal);
        Assert.Contains("1 patches", list.ToString(), StringComparison.Ordinal);
    }
}
