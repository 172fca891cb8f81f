/*
 * Holds the client, the launcher, the content builder and the development servers to one set of
 * command-line rules: help exits with 0 on the output stream, and a refused command line exits
 * with 2 and one line on the error stream. The theories feed rows of tool name and arguments to
 * Run, which calls the matching entry point in this process and returns the code with both
 * captured texts. Two further tests go past argument parsing: one feeds the builder a corrupt
 * patch, the other checks number parsing under a culture that writes decimals with a comma.
 */
using System.Globalization;
using KZ.CommandLine;

namespace KZ.Tools.Tests.CommandLine;

/// <summary>The command-line rules, held against every program and verb we ship or run.</summary>
public sealed class ToolCommandLineTests
{
    private const string Client = "KZ.Client";
    private const string Launcher = "KZ.Launcher";
    private const string Builder = "KZ.ContentBuilder";
    private const string Servers = "KZ.DevServer";

    /// <summary>
    /// Rows with a verb expect that verb's own usage text, not just the program's. The builder is
    /// the one tool here with an empty row: called with no arguments it must show its help and
    /// still exit with 0.
    /// </summary>
    public static TheoryData<string, string[]> HelpCases => new()
    {
        { Client, ["--help"] },
        { Client, ["net-probe", "--help"] },
        { Launcher, ["--help"] },
        { Launcher, ["-h"] },
        { Launcher, ["net-probe", "--help"] },
        { Builder, [] },
        { Builder, ["--help"] },
        { Builder, ["build", "--help"] },
        { Builder, ["publish", "--help"] },
        { Builder, ["diff", "--help"] },
        { Builder, ["patch", "--help"] },
        { Builder, ["pack", "--help"] },
        { Builder, ["unpack", "--help"] },
        { Builder, ["manifest", "--help"] },
        { Builder, ["sign", "--help"] },
        { Servers, ["--help"] },
        { Servers, ["serve", "--help"] },
        { Servers, ["maintenance", "--help"] },
        { Servers, ["min-version", "--help"] },
        { Servers, ["game", "--help"] },
    };

    /// <summary>A refused command line, and the words its one line must hold.</summary>
    public static TheoryData<string, string[], string> UsageErrorCases => new()
    {
        { Client, ["--no-such-option"], "Unknown option '--no-such-option'" },
        { Client, ["--frames", "10", "--frames", "20"], "--frames is given twice" },
        { Client, ["--headless", "--headless"], "--headless is given twice" },
        { Client, ["--sample", "s"], "Unknown option '--sample'" },
        { Client, ["net-probe", "--host", "h", "--port", "1", "--port", "2"], "--port is given twice" },
        { Launcher, ["--no-such-option"], "Unknown option '--no-such-option'" },
        { Launcher, ["--servers", "external", "--servers", "embedded"], "--servers is given twice" },
        { Launcher, ["--frames", "0"], "--frames needs a positive whole number, got '0'" },
        { Launcher, ["--frames", "1,000"], "--frames needs a positive whole number, got '1,000'" },
        { Launcher, ["--data", "--headless"], "--data needs a folder" },
        { Launcher, ["--headless", "--screenshot", "shot.png"], "--screenshot needs the window" },
        { Client, ["--headless", "--autoplay", "--shots", "shots"], "--shots needs the window" },
        { Launcher, ["net-probe", "--bogus"], "Unknown option '--bogus'" },
        { Launcher, ["net-probe", "--port", "80"], "net-probe needs --host and --port" },
        { Launcher, ["net-probe", "--host", "h", "--port", "80", "--wait", "2,5"], "--wait needs a positive number of seconds, got '2,5'" },
        { Launcher, ["frobnicate"], "Unknown command 'frobnicate'" },
        { Builder, ["frobnicate"], "Unknown command 'frobnicate'" },
        { Builder, ["pack", "a", "b", "--level", "3"], "Unknown option '--level'" },
        { Builder, ["pack", "a", "b", "--preset", "1", "--preset", "2"], "--preset is given twice" },
        { Builder, ["build", "c", "o", "--version", "1.0.0", "--version", "1.0.1"], "--version is given twice" },
        { Builder, ["build", "c", "o"], "--version V is required" },
        { Builder, ["diff", "only-one"], "diff needs OLD NEW PATCH" },
        { Builder, ["patch", "a", "b", "c", "d"], "Unexpected argument 'd'" },
        { Builder, ["unpack", "no-such-file", "out"], "No such file: no-such-file" },
        { Servers, ["--root", "p", "--bogus"], "Unknown option '--bogus'" },
        { Servers, ["--root", "p", "--root", "q"], "--root is given twice" },
        { Servers, ["maintenance", "on", "--vms", "http://a", "--vms", "http://b"], "--vms is given twice" },
        { Servers, ["game", "--bogus"], "Unknown option '--bogus'" },
        { Servers, ["game", "--port", "1", "--port", "2"], "--port is given twice" },
    };

    [Theory]
    [MemberData(nameof(HelpCases))]
    public void HelpExitsWithZeroAndShowsTheUsage(string tool, string[] args)
    {
        (int code, string output, string errors) = Run(tool, args);

        Assert.Equal(0, code);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        // Options are filtered out and the rest is joined to the tool name, so net-probe --help on
        // the client looks for "KZ.Client net-probe", while a row of options alone looks for just
        // "KZ.Client".
        Assert.Contains(string.Join(' ', [tool, .. args.Where(arg => !arg.StartsWith('-'))]), output, StringComparison.Ordinal);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// The rows also pin finer points of parsing. An option is not taken as another option's value,
    /// so --data --headless reports a missing folder, and numbers with a comma such as 1,000 or 2,5
    /// are refused instead of being read as something else.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageErrorCases))]
    public void AUsageErrorExitsWithTwoAndOneLineWithoutTheHelp(string tool, string[] args, string message)
    {
        (int code, string output, string errors) = Run(tool, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Exactly one line may remain once the trailing newline's empty entry is dropped, so a
        // usage text printed after the message would fail here.
        string line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(tool + ": ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void ACorruptPatchIsADataErrorOfOneLineNamingThePatch()
    {
        string folder = Directory.CreateTempSubdirectory("kz-cli-").FullName;
        try
        {
            string old = Path.Combine(folder, "old.bin");
            string patch = Path.Combine(folder, "broken.patch");
            // The old file is present and readable, which leaves the patch as the only input that
            // can be at fault, and so the one the message must name.
            File.WriteAllBytes(old, new byte[4096]);
            // A header that promises 100 control bytes, 100 diff bytes and 1000 output bytes, then no bzip2 stream.
            byte[] header = new byte[32];
            "BSDIFF40"u8.CopyTo(header);
            // The three lengths follow the 8-byte magic as 64-bit numbers at offsets 8, 16 and 24,
            // which fills the 32-byte header exactly.
            BitConverter.TryWriteBytes(header.AsSpan(8), 100L);
            BitConverter.TryWriteBytes(header.AsSpan(16), 100L);
            BitConverter.TryWriteBytes(header.AsSpan(24), 1000L);
            // The 300 filler bytes are more than the 100 + 100 the header promises for the control
            // and diff blocks. The stated lengths therefore fit in the file, and the failure has
            // to come from the content of the blocks.
            File.WriteAllBytes(patch, [.. header, .. Enumerable.Repeat((byte)0x55, 300)]);

            (int code, _, string errors) = Run(Builder, ["patch", old, patch, Path.Combine(folder, "new.bin")]);

            Assert.Equal(ExitCodes.DataError, code);
            string line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"{Builder}: {patch}: ", line, StringComparison.Ordinal);
            // A failed patch must not leave a file under the target name, where a later step could
            // take it for a finished result.
            Assert.False(File.Exists(Path.Combine(folder, "new.bin")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// German settings use the comma for decimals and the dot for grouping, so a parser that
    /// followed the current culture would read 2.5 as 25 and accept 2,5. Zero is refused because
    /// the number must be positive, and NaN because it is not greater than anything.
    /// </summary>
    [Theory]
    [InlineData("2.5", true)]
    [InlineData("2,5", false)]
    [InlineData("1e-3", true)]
    [InlineData("0", false)]
    [InlineData("NaN", false)]
    public void NumbersAreReadInTheInvariantCultureWhateverTheMachinesSettings(string text, bool accepted)
    {
        // The culture belongs to the running thread's context, so it is put back in the finally
        // block to keep later code from inheriting German settings.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(accepted, ValueParsers.PositiveNumber(text, out double value));
            if (accepted)
            {
                // Acceptance alone is not enough: 2.5 read as 25 would also be accepted, so the
                // value is compared with an invariant parse.
                Assert.Equal(double.Parse(text, CultureInfo.InvariantCulture), value);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    private static (int Code, string Output, string Errors) Run(string tool, string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The builder gets a progress display that writes to nowhere, so progress text cannot mix
        // with the streams the tests count lines in. The servers' entry point is asynchronous and
        // is waited for here; GetResult rethrows a failure as it is, without wrapping it in an
        // AggregateException.
        int code = tool switch
        {
            Client => KZ.Client.Program.Run(args, output, errors),
            Launcher => KZ.Launcher.Program.Run(args, output, errors),
            Builder => KZ.Tools.ContentBuilder.Program.Invoke(args, output, errors, new KZ.Tools.ContentBuilder.Progress(TextWriter.Null, interactive: false)),
            Servers => KZ.Tools.DevServer.Program.RunAsync(args, output, errors).GetAwaiter().GetResult(),
            _ => throw new ArgumentOutOfRangeException(nameof(tool), tool, null),
        };
        return (code, output.ToString(), errors.ToString());
    }
}
