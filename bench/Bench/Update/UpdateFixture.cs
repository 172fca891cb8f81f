using System.Text.Json.Nodes;
using KZ.Tools.DevServer.Sample;

namespace KZ.Bench.Update;

/// <summary>
/// The sample with more required bundles, built once into a cache folder outside the repository: version 1.0.0
/// (the package) holds the patched share of them, version 1.0.1 changes those a little (patched from 1.0.0) and
/// adds the others. <see cref="A"/> is 500 bundles of 400,000 bytes, <see cref="B"/> 5,000 of 40,000; both 200 MB
/// with 30 % patched.
/// </summary>
internal sealed record UpdateFixture(string Name, int Bundles, int BundleSize, int Patched)
{
    public const string Prefix = "bench/";

    private const string Marker = ".fixture-complete";

    public static readonly UpdateFixture A = new("A", 500, 400_000, 150);

    public static readonly UpdateFixture B = new("B", 5_000, 40_000, 1_500);

    /// <summary>Cache folder of the build; the name carries the fixture's shape so another shape builds anew.</summary>
    public string Folder => Path.Combine(Path.GetTempPath(), $"kz-bench-update-{Bundles}x{BundleSize}-{Patched}-v2");

    public int TotalBytes => Bundles * BundleSize;

    public static string PatchedName(int i) => $"{Prefix}p{i:D4}";

    public static string NewName(int i) => $"{Prefix}n{i:D4}";

    public string EnsureBuilt()
    {
        string output = Folder;
        if (File.Exists(Path.Combine(output, Marker)))
        {
            return output;
        }

        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        string content = Path.Combine(output, "content");
        Copy(SampleBuild.DefaultContentFolder, content);
        var baseEntries = new List<string>();
        var updateEntries = new List<string>();
        for (int i = 0; i < Patched; i++)
        {
            string asset = Asset("p", i);
            byte[] data = Data(i);
            Write(Path.Combine(content, asset), data);
            Change(data, i);
            Write(Path.Combine(content, SampleBuild.UpdateOverlay, asset), data);
            baseEntries.Add(Entry(PatchedName(i), asset));
            updateEntries.Add(Entry(PatchedName(i), asset));
        }

        for (int i = 0; i < Bundles - Patched; i++)
        {
            string asset = Asset("n", i);
            Write(Path.Combine(content, SampleBuild.UpdateOverlay, asset), Data(1000 + i));
            updateEntries.Add(Entry(NewName(i), asset));
        }

        AppendEntries(Path.Combine(content, "bundles.json"), baseEntries);
        AppendEntries(Path.Combine(content, SampleBuild.UpdateOverlay, "bundles.json"), updateEntries);
        SampleBuild.EnsureBuilt(new SampleBuildOptions(content, SampleBuild.DefaultCodeFolder, Path.Combine(output, "site"))
        {
            Log = line => Console.WriteLine("fixture: " + line),
        });
        Directory.Delete(content, recursive: true);
        File.WriteAllText(Path.Combine(output, Marker), "");
        return output;
    }

    public static string Site(string folder) => Path.Combine(folder, "site");

    private static string Asset(string kind, int i) => $"Assets/HotRes/Bench/{kind}{i:D4}.bytes";

    private static string Entry(string bundle, string asset) =>
        $"{{ \"bundle\": \"{bundle}\", \"priority\": 3, \"assets\": [\"{asset}\"] }}";

    /// <summary>Mostly random bytes with runs of repeated text and of zeros, as textures and meshes beside tables and scripts.</summary>
    private byte[] Data(int seed)
    {
        var random = new Random(seed);
        var data = new byte[BundleSize];
        ReadOnlySpan<byte> text = "local function OnUpdate(self, dt) self.timer = self.timer + dt end\n"u8;
        int at = 0;
        while (at < data.Length)
        {
            int length = Math.Min(data.Length - at, random.Next(2048, Math.Min(16384, BundleSize / 4)));
            Span<byte> run = data.AsSpan(at, length);
            int kind = random.Next(10);
            if (kind < 8)
            {
                random.NextBytes(run);
            }
            else if (kind == 8)
            {
                for (int j = 0; j < run.Length; j++)
                {
                    run[j] = text[j % text.Length];
                }
            }

            at += length;
        }

        return data;
    }

    /// <summary>
    /// A new version of a bundle: a few regions rewritten, as an edited asset gives. A small bundle's regions take
    /// copies of other parts of it instead of new random bytes (a moved block): the differ gives up on a 40 KB
    /// file whose new runs match nothing but single bytes.
    /// </summary>
    private static void Change(byte[] data, int seed)
    {
        var random = new Random(-1 - seed);
        bool small = data.Length < 100_000;
        int longest = Math.Min(4096, data.Length / 40);
        for (int k = 0; k < 4; k++)
        {
            Span<byte> region = data.AsSpan(random.Next(data.Length - longest), random.Next(Math.Min(256, longest / 2), longest));
            if (small)
            {
                data.AsSpan(random.Next(data.Length - region.Length), region.Length).ToArray().CopyTo(region);
            }
            else
            {
                random.NextBytes(region);
            }
        }
    }

    private static void AppendEntries(string list, List<string> entries)
    {
        JsonObject root = JsonNode.Parse(File.ReadAllText(list))!.AsObject();
        JsonArray bundles = root["bundles"]!.AsArray();
        foreach (string entry in entries)
        {
            bundles.Add(JsonNode.Parse(entry));
        }

        File.WriteAllText(list, root.ToJsonString());
    }

    private static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    public static void Copy(string source, string target)
    {
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
