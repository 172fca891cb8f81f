using KZ.Engine;

namespace KZ.Tools.DialogArt;

/// <summary>Paints the dialogs' atlas (picture and atlas document) into the package's Resources folder.</summary>
public static class Program
{
    private const string Usage = """
        usage: KZ.DialogArt RESOURCES [--check]
          RESOURCES   the content's Resources folder; writes UI/Dialogs/dialogs.png and UI/Dialogs/dialogs.atlas
          --check     write nothing; exit 1 when the files there differ from what would be written
        """;

    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        string[] folders = [.. args.Where(a => a != "--check")];
        if (folders.Length != 1 || folders[0].StartsWith('-'))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string folder = Path.Combine(Path.GetFullPath(folders[0]), DialogSprites.Folder);
        (string Path, byte[] Bytes)[] outputs =
        [
            (Path.Combine(folder, DialogSprites.Name + ".png"), Png.Encode(DialogSprites.Draw().ToTexture())),
            (Path.Combine(folder, DialogSprites.Name + ".atlas"), System.Text.Encoding.UTF8.GetBytes(DialogSprites.AtlasDocument())),
        ];

        if (check)
        {
            int stale = 0;
            foreach ((string path, byte[] bytes) in outputs)
            {
                if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                {
                    Console.Error.WriteLine($"{path} differs from what the generator makes; run it without --check.");
                    stale++;
                }
            }

            return stale == 0 ? 0 : 1;
        }

        Directory.CreateDirectory(folder);
        foreach ((string path, byte[] bytes) in outputs)
        {
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{path} ({bytes.Length} bytes)");
        }

        return 0;
    }
}
