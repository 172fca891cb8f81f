/*
 * Pins the text form that SSOManifest reads and writes. Records end with "="; a bundle record is
 * name, priority, size and hash split by commas, and a record starting with "P:" is a patch table
 * of hash and size pairs split by "|". Most tests parse a literal and inspect bundleHashMap,
 * patches or GetPatch; the others write to disk or format a table directly.
 */
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class SSOManifestTests
{
    [Fact]
    public void RecordsAndPatchTableAreRead()
    {
        SSOManifest manifest = SSOManifest.ReadFromString("ui/login,5,312,3f2a9c01=fonts,100,7,aa=short,1=P:3f2a9c01|17|77b0e512|40=")!;

        SSOManifest.Item login = manifest.bundleHashMap["ui/login"];
        Assert.Equal((5u, 312u, "3f2a9c01"), (login.priority, login.size, login.hash));
        // The record "short,1" has too few fields and is skipped without failing the rest, which
        // leaves two bundles.
        Assert.Equal(2, manifest.bundleHashMap.Count);
        Assert.Equal(17u, manifest.GetPatch("3f2a9c01"));
        Assert.Equal(40u, manifest.GetPatch("77b0e512"));
        Assert.Equal(0u, manifest.GetPatch("unknown"));
    }

    /// <summary>
    /// A size of 0 is stored as 1, so it stays distinct from the 0 that GetPatch gives for an
    /// unknown hash. A hash without a size is dropped, outer spaces are trimmed, a repeated hash
    /// keeps its last size, and a second table replaces the first instead of merging.
    /// </summary>
    [Theory]
    [InlineData("P:h1|0|h2|7", new[] { "h1", "h2" }, new uint[] { 1, 7 })]
    [InlineData("P:h1", new string[0], new uint[0])]
    [InlineData("P:  h1|3|h2  ", new[] { "h1" }, new uint[] { 3 })]
    [InlineData("P:h1|3|h1|9", new[] { "h1" }, new uint[] { 9 })]
    [InlineData("P:h1|3=P:h2|4", new[] { "h2" }, new uint[] { 4 })]
    public void PatchTableFollowsItsParsingRules(string record, string[] hashes, uint[] sizes)
    {
        SSOManifest manifest = SSOManifest.ReadFromString(record + "=")!;

        Assert.Equal(hashes, manifest.patches!.Keys);
        Assert.Equal(sizes, manifest.patches.Values);
    }

    [Fact]
    public void TextWithoutPatchRecordHasNoTable()
    {
        SSOManifest manifest = SSOManifest.ReadFromString("a,1,1,h=")!;

        Assert.Null(manifest.patches);
        Assert.Equal(0u, manifest.GetPatch("h"));
    }

    /// <summary>
    /// One bad number rejects the whole text, unlike a short record. The -1 fails because sizes are
    /// unsigned.
    /// </summary>
    [Theory]
    [InlineData("a,x,1,h=")]
    [InlineData("a,1,-1,h=")]
    [InlineData("a,1,1,h=P:h|big=")]
    public void MalformedNumberYieldsNoManifest(string text) => Assert.Null(SSOManifest.ReadFromString(text));

    [Fact]
    public void BundleNamesAreCaseSensitive()
    {
        SSOManifest manifest = SSOManifest.ReadFromString("UI,1,1,h1=ui,1,1,h2=a,1,1,first=a,2,2,second=")!;

        // Four records leave three entries: UI and ui are separate, while the second a replaces
        // the first.
        Assert.Equal(3, manifest.bundleHashMap.Count);
        Assert.Equal("second", manifest.bundleHashMap["a"].hash);
        Assert.False(manifest.bundleHashMap.ContainsKey("Ui"));
    }

    [Fact]
    public void WrittenListReadsBackTheSame()
    {
        using var folder = new TempFolder();
        string path = folder.File(PathHelper.SSOManifestName);
        SSOManifest manifest = SSOManifest.ReadFromString("a,1,2,h1=b,100,0,h2=P:h1|17|h0|3=")!;

        manifest.WriteTo(path);

        Assert.Equal("a,1,2,h1=b,100,0,h2=P:h1|17|h0|3=", File.ReadAllText(path));
        SSOManifest read = SSOManifest.ReadFromFile(path)!;
        Assert.Equal(manifest.bundleHashMap.Keys, read.bundleHashMap.Keys);
        Assert.Equal(17u, read.GetPatch("h1"));
    }

    [Fact]
    public void WriteFailureIsSwallowed()
    {
        var manifest = new SSOManifest();
        manifest.Add(new SSOManifest.Item("a", 1, 1));

        manifest.WriteTo("/nonexistent-folder/manifest_");

        Assert.Null(SSOManifest.ReadFromFile("/nonexistent-folder/manifest_"));
    }

    [Fact]
    public void PatchesToStringDropsTheFinalSeparator()
    {
        Assert.Equal("h1|1|h2|7", SSOManifest.PatchesToString(new Dictionary<string, uint> { ["h1"] = 1, ["h2"] = 7 }));
        Assert.Equal("", SSOManifest.PatchesToString([]));
    }
}
