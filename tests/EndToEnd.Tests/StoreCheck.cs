using System.Globalization;
using QuorinHot;

namespace KZ.EndToEnd.Tests;

/// <summary>What a client's local store holds, checked against a published version's full manifest.</summary>
internal static class StoreCheck
{
    private static readonly string[] TemporarySuffixes =
        [PathHelper.RawSuffix, PathHelper.TempSuffix, PathHelper.PatchedSuffix, PathHelper.DecodeSuffix, ".part", ".partial"];

    /// <summary>The full manifest of a published version of the site.</summary>
    public static FullManifest Published(UpdateSite site, int version)
    {
        string file = Path.Combine(site.Published, "versions", version.ToString(CultureInfo.InvariantCulture), "content", PathHelper.FullManifestName);
        using FileStream input = File.OpenRead(file);
        var plain = new MemoryStream();
        LzmaAlone.Decode(input, plain);
        var manifest = new FullManifest();
        manifest.ReadFromString2(System.Text.Encoding.UTF8.GetString(plain.ToArray()));
        return manifest;
    }

    /// <summary>True once no download is half-way: no temporary file, and every bundle of the target below the optional class stored.</summary>
    public static bool Settled(string dataFolder, FullManifest target) =>
        Leftovers(dataFolder).Length == 0 && target.GetABs().All(ab => ab.priority >= 100 || File.Exists(Path.Combine(dataFolder, ab.bundle)));

    /// <summary>
    /// Every required bundle of the target is stored with its hash and listed in the local manifest; nothing
    /// else the store or the manifest holds is foreign, stale or optional; no temporary file is left.
    /// </summary>
    public static void AssertConsistent(string dataFolder, FullManifest target)
    {
        var local = FullManifest.Read(Path.Combine(dataFolder, PathHelper.LocalManifestName))
            ?? throw new Xunit.Sdk.XunitException("The local store has no local manifest.");
        foreach (AB ab in target.GetABs())
        {
            string file = Path.Combine(dataFolder, ab.bundle);
            bool stored = File.Exists(file);
            if (ab.priority <= 9)
            {
                Assert.True(stored, $"required bundle {ab.bundle} is not stored");
            }

            if (ab.priority >= 100)
            {
                Assert.False(stored, $"optional bundle {ab.bundle} was stored");
            }

            if (stored)
            {
                Assert.Equal(ab.hash, BundleHash.OfFile(ab.bundle, file));
            }

            AB? listed = local.GetAbByBundle(ab.bundle);
            if (listed is not null)
            {
                Assert.True(stored, $"the local manifest lists {ab.bundle}, whose file is missing");
                Assert.Equal(ab.hash, listed.hash);
            }
            else
            {
                Assert.False(ab.priority <= 9, $"required bundle {ab.bundle} is missing from the local manifest");
            }
        }

        foreach (AB listed in local.GetABs())
        {
            Assert.True(target.GetAbByBundle(listed.bundle) is not null, $"the local manifest lists {listed.bundle}, which the version does not have");
        }

        string[] leftovers = Leftovers(dataFolder);
        Assert.True(leftovers.Length == 0, "temporary files left: " + string.Join(", ", leftovers));
    }

    private static string[] Leftovers(string dataFolder) =>
        [.. Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories).Where(f => TemporarySuffixes.Any(s => f.EndsWith(s, StringComparison.Ordinal)))];
}
