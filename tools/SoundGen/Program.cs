using KZ.Engine;

namespace KZ.Tools.SoundGen;

/// <summary>Makes the sample content's sounds (and the engine tests' tones) from tones and noise.</summary>
public static class Program
{
    private const string Usage = """
        usage: KZ.SoundGen [--content DIR] [--fixtures DIR]
          --content DIR    write the sample sounds into the content folder DIR: music and battle effects
                           under Assets/HotRes/Sounds, the button sounds under package/Resources
          --fixtures DIR   write the engine tests' tones into DIR
        Needs lame (MP3) and sox (OGG Vorbis) on the PATH.
        """;

    public static int Main(string[] args)
    {
        var jobs = new List<(string Folder, IReadOnlyList<(string Name, Func<AudioSamples> Make)> Sounds)>();
        for (int i = 0; i < args.Length; i++)
        {
            IReadOnlyList<(string, Func<AudioSamples>)>? set = args[i] switch
            {
                "--content" => Catalogue.Content,
                "--fixtures" => Catalogue.Fixtures,
                _ => null,
            };
            if (set is null || i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            jobs.Add((Path.GetFullPath(args[++i]), set));
        }

        if (jobs.Count == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string scratch = Directory.CreateTempSubdirectory("kz-soundgen-").FullName;
        try
        {
            foreach ((string folder, IReadOnlyList<(string Name, Func<AudioSamples> Make)> sounds) in jobs)
            {
                foreach ((string name, Func<AudioSamples> make) in sounds)
                {
                    string path = Path.Combine(folder, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    Encoder.Write(make(), path, scratch);
                    Console.WriteLine($"{path} ({new FileInfo(path).Length / 1024.0:F1} KiB)");
                }
            }

            return 0;
        }
        catch (InvalidOperationException error)
        {
            Console.Error.WriteLine(error.Message);
            return 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
