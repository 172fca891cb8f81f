using KZ.Engine;

namespace KZ.Tools.ArtGen;

/// <summary>Paints the sample content's pictures from gradients, shapes and text in the engine's font.</summary>
public static class Program
{
    private const string Usage = """
        usage: KZ.ArtGen CONTENT [--font FILE]
          CONTENT      the content folder; every picture is written at its path inside it
          --font FILE  the font for the pictures' text (default: the engine's Chinese font lookup)
        """;

    public static int Main(string[] args)
    {
        if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--font"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string content = Path.GetFullPath(args[0]);
        Font font;
        try
        {
            font = args.Length == 3 ? Font.FromFile(args[2]) : Font.Default;
        }
        catch (Exception error) when (error is FontUnavailableException or IOException or FormatException)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }

        foreach ((string path, Func<Font, Picture> paint) in Artwork.All)
        {
            string file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            byte[] png = paint(font).ToPng();
            File.WriteAllBytes(file, png);
            Console.WriteLine($"{path}: {png.Length} bytes");
        }

        return 0;
    }
}
