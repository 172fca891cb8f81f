using System.CommandLine;
using KZ.CommandLine;
using KZ.Engine.Fonts;

namespace KZ.Tools.ArtGen;

/// <summary>
/// Paints the sample content's pictures from gradients, shapes and text in the engine's font. Exit codes: 0 done,
/// 1 no usable font was found or a picture could not be written, 2 bad arguments, 65 a damaged font file.
/// </summary>
public static class Program
{
    public const string Name = "KZ.ArtGen";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line and gives its exit code; every refusal and failure is one line on <paramref name="errors"/>.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        Command program = CommandLineRules.Program(Name,
            "Paints the sample content's pictures from gradients, shapes and text in the engine's font. Exit codes: 0 done, "
            + "1 no usable font was found or a picture could not be written, 2 bad arguments, 65 a damaged font file.");
        Argument<string> content = CommandLineRules.Positional("CONTENT", "a folder",
            "the content folder; every picture is written at its path inside it", ValueParsers.PositionalPath);
        Option<string> font = CommandLineRules.Value("--font", "FILE", "a font file",
            "the font for the pictures' text (default: the engine's Chinese font lookup)", ValueParsers.Text);
        program.Arguments.Add(content);
        program.Options.Add(font);
        program.SetAction(parse =>
        {
            try
            {
                Paint(parse.GetValue(content)!, parse.GetValue(font), output);
                return ExitCodes.Success;
            }
            catch (Exception error) when (error is FontUnavailableException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"{Name}: {error.Message.ReplaceLineEndings(" ")}");
                return ExitCodes.Failure;
            }
        });
        return CommandLineRules.Invoke(program, args, output, errors);
    }

    private static void Paint(string content, string? fontFile, TextWriter output)
    {
        try
        {
            // The font is read before anything is written, so a wrong font leaves the content folder as it was.
            Font font = fontFile is null ? Font.Default : ReadFont(fontFile);
            foreach ((string path, Func<Font, Picture> paint) in Artwork.All)
            {
                string file = Path.Combine(content, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                byte[] png = paint(font).ToPng();
                File.WriteAllBytes(file, png);
                output.WriteLine($"{path}: {png.Length} bytes");
            }
        }
        catch (FormatException damaged) when (fontFile is not null)
        {
            // The face is read when the font is opened and again by the rasteriser at the first text.
            throw new DataFileException(fontFile, damaged.Message, damaged);
        }
    }

    private static Font ReadFont(string file)
    {
        if (!File.Exists(file))
        {
            throw new UsageException($"No such file: {file}");
        }

        return Font.FromFile(file);
    }
}
