using System.Globalization;
using System.Text.Json.Nodes;
using KZ.Tools.DevServer.Sample;

namespace KZ.EndToEnd.Tests;

/// <summary>
/// The sample built once per test run with the launcher's own first-run build (package, versions 1.0.0 and
/// 1.0.1), and copies of its parts for tests: a package pointing at a test's own version server, and a
/// published folder holding the versions a test wants.
/// </summary>
internal static class SampleSite
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared build; tests read it and never change it.</summary>
    public static string Folder => Built.Value;

    public static string Package => SampleBuild.PackageFolder(Folder);

    /// <summary>A copy of the package whose channel configuration names <paramref name="vmsUrl"/> as the version server.</summary>
    public static string PackageFor(string parent, Uri vmsUrl)
    {
        string package = Path.Combine(parent, "package");
        Copy(Package, package);
        string channel = Path.Combine(package, "ChannelCfg.byte");
        JsonObject config = JsonNode.Parse(File.ReadAllText(channel))!.AsObject();
        config["VmsUrl"] = vmsUrl.GetLeftPart(UriPartial.Authority);
        File.WriteAllText(channel, config.ToJsonString());
        return package;
    }

    /// <summary>A published folder with the given version numbers (100, 101) copied from the shared build.</summary>
    public static string PublishedWith(string parent, params int[] versions)
    {
        string root = Path.Combine(parent, "published");
        foreach (int version in versions)
        {
            Copy(Path.Combine(SampleBuild.VersionsFolder(Folder), version.ToString(CultureInfo.InvariantCulture)), Path.Combine(SampleBuild.VersionsFolder(root), version.ToString(CultureInfo.InvariantCulture)));
        }

        Directory.CreateDirectory(SampleBuild.VersionsFolder(root));
        return root;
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

    private static string Build()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kz-e2e-sample-" + Environment.ProcessId);
        SampleBuild.EnsureBuilt(new SampleBuildOptions(SampleBuild.DefaultContentFolder, SampleBuild.DefaultCodeFolder, folder));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        return folder;
    }
}
