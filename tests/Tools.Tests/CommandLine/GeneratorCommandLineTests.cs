/*
 * Runs the sound, art and dialog generators inside the test process and checks how they answer
 * help requests, bad arguments and a damaged font. Each theory row gives a tool name and its
 * arguments; Run passes them on, and the test judges the exit code and the two captured text
 * streams. Help must land on the output alone, while an error must be one line on the error
 * stream. The tool name does double duty: it picks the program to call and is the text looked for
 * in what that program prints.
 */
using KZ.CommandLine;

namespace KZ.Tools.Tests.CommandLine;

/// <summary>The command-line rules, held against the content generators; none of these cases gets as far as making anything.</summary>
public sealed class GeneratorCommandLineTests
{
    private const string Sounds = "KZ.SoundGen";
    private const string Art = "KZ.ArtGen";
    private const string Dialogs = "KZ.DialogArt";

    /// <summary>
    /// Help wins wherever it stands, even after a complete option or a folder argument, and neither
    /// the folder c nor the font f.ttf has to exist for it to be answered.
    /// </summary>
    public static TheoryData<string, string[]> HelpCases => new()
    {
        { Sounds, ["--help"] },
        { Sounds, ["--content", "c", "-h"] },
        { Art, ["--help"] },
        { Art, ["content", "--font", "f.ttf", "--help"] },
        { Dialogs, ["--help"] },
        { Dialogs, ["-?"] },
    };

    /// <summary>A refused command line, and the words its one line must hold.</summary>
    public static TheoryData<string, string[], string> UsageErrorCases => new()
    {
        { Sounds, [], "Nothing to make" },
        { Sounds, ["--content", "c", "--bogus"], "Unknown option '--bogus'" },
        { Sounds, ["--content", "c", "--content", "d"], "--content is given twice" },
        { Sounds, ["--fixtures", "f", "--content", "c", "--fixtures", "g"], "--fixtures is given twice" },
        { Sounds, ["--content"], "--content needs a folder" },
        { Art, ["content", "--bogus"], "Unknown option '--bogus'" },
        { Art, ["content", "--font", "a.ttf", "--font", "b.ttf"], "--font is given twice" },
        { Art, ["content", "--font"], "--font needs a font file" },
        { Art, [], "KZ.ArtGen needs a folder" },
        { Art, ["content", "more"], "Unexpected argument 'more'" },
        { Art, ["content", "--font", "no-such-font.ttf"], "No such file: no-such-font.ttf" },
        { Dialogs, ["resources", "--bogus"], "Unknown option '--bogus'" },
        { Dialogs, ["resources", "--check", "--check"], "--check is given twice" },
        { Dialogs, ["-x"], "KZ.DialogArt needs a folder, got '-x'" },
        { Dialogs, ["one", "two"], "Unexpected argument 'two'" },
    };

    [Theory]
    [MemberData(nameof(HelpCases))]
    public void HelpExitsWithZeroAndShowsTheUsage(string tool, string[] args)
    {
        (int code, string output, string errors) = Run(tool, args);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
        Assert.Contains(tool, output, StringComparison.Ordinal);
        Assert.Equal("", errors);
    }

    [Theory]
    [MemberData(nameof(UsageErrorCases))]
    public void AUsageErrorExitsWithTwoAndOneLineWithoutTheHelp(string tool, string[] args, string message)
    {
        (int code, string output, string errors) = Run(tool, args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal("", output);
        // The newline that ends the message would leave an empty last entry, so empty entries are
        // dropped; Single then fails both on silence and on a second line, such as appended help.
        string line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(tool + ": ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedFontIsADataErrorOfOneLineNamingTheFontAndNothingIsPainted()
    {
        string folder = Directory.CreateTempSubdirectory("kz-artgen-").FullName;
        try
        {
            string font = Path.Combine(folder, "broken.ttf");
            // The folder is only named here and not created, so its absence at the end shows that
            // the font was refused before any output was begun.
            string content = Path.Combine(folder, "content");
            // A font header that claims 300 tables in a file that has room for none of them.
            File.WriteAllBytes(font, [0, 1, 0, 0, 0x01, 0x2C, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);

            (int code, string output, string errors) = Run(Art, [content, "--font", font]);

            Assert.Equal(ExitCodes.DataError, code);
            Assert.Equal("", output);
            string line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"{Art}: {font}: ", line, StringComparison.Ordinal);
            Assert.False(Directory.Exists(content));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (int Code, string Output, string Errors) Run(string tool, string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The programs are called directly with string writers in place of the console, which
        // keeps both streams apart and readable. A tool name outside the constants throws, so a
        // mistyped row fails loudly.
        int code = tool switch
        {
            Sounds => KZ.Tools.SoundGen.Program.Run(args, output, errors),
            Art => KZ.Tools.ArtGen.Program.Run(args, output, errors),
            Dialogs => KZ.Tools.DialogArt.Program.Run(args, output, errors),
            _ => throw new ArgumentOutOfRangeException(nameof(tool), tool, null),
        };
        return (code, output.ToString(), errors.ToString());
    }
}
