/*
 * Pins the text format, compaction, lookups and store operations of FullManifest and its AB
 * records. Entries are built with Entry or parsed from record text, then checked through the
 * manifest's own accessors. A record has eight "="-separated fields in this order: bundle, prefix,
 * priority, assets, dependencies, size, postfix, hash, with commas inside the two lists. Simplify
 * moves an entry's shared folder into prefix and its shared extension into postfix, so lookups
 * have to join the parts again. Tests that need a store on disk create and dispose their own
 * ShellWorld.
 */
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class FullManifestTests
{
    /// <summary>
    /// Builds an entry in its long form: full asset paths, prefix not set and postfix "". Because
    /// postfix starts as "", a null found after Simplify shows that Simplify assigned it.
    /// </summary>
    private static AB Entry(string bundle, string hash, string[] assets, string[]? dependencies = null, uint priority = 5, uint size = 10) => new()
    {
        bundle = bundle,
        hash = hash,
        priority = priority,
        size = size,
        assets = assets,
        dependencies = dependencies ?? [],
        postfix = "",
    };

    [Fact]
    public void WrittenManifestReadsBackWithTheSameEntries()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("ui/login", "3f2a9c01", ["Assets/HotRes/UI/Login/LoginPanel.png", "Assets/HotRes/UI/Login/ServerList.png"], ["ui/common", "fonts"], 5, 312));
        // With no assets and no dependencies, this entry checks that an empty list field reads
        // back as an empty array and not as an array holding one empty string.
        manifest.AddAB(Entry("empty", "aa", []));
        manifest.Simplify();

        var text = new StringWriter();
        manifest.WriteTo(text);
        var read = new FullManifest();
        read.ReadFromString2(text.ToString());

        // The reading side never calls Simplify, yet the manifest must count as simplified,
        // because the records it read already hold the short form.
        Assert.True(read.IsSimplified);
        AB login = read.Get("ui/login")!;
        Assert.Equal("Assets/HotRes/UI/Login/", login.prefix);
        Assert.Equal(".png", login.postfix);
        Assert.Equal(["LoginPanel", "ServerList"], login.assets);
        Assert.Equal(["ui/common", "fonts"], login.dependencies);
        Assert.Equal((5u, 312u, "3f2a9c01"), (login.priority, login.size, login.hash));
        AB empty = read.Get("empty")!;
        Assert.Empty(empty.assets);
        Assert.Empty(empty.dependencies);
        // Four empty fields leave runs of separators: empty, "", 5, "", "", 10, "", aa. The line
        // must end in a bare \n on every platform, because the reader keeps a \r as part of the
        // hash.
        Assert.Contains("empty==5===10==aa\n", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void SimplifiedRecordHasTheDocumentedText()
    {
        AB ab = AB.Parse("ui/login=Assets/HotRes/UI/Login/=5=LoginPanel,ServerList=ui/common,fonts=312=.png=3f2a9c01")!;

        Assert.Equal("ui/login=Assets/HotRes/UI/Login/=5=LoginPanel,ServerList=ui/common,fonts=312=.png=3f2a9c01", ab.ToString());
    }

    /// <summary>
    /// Seven fields are one too few, so that record is skipped without an error, as is an empty
    /// line. With ten fields the first eight are used, so the hash is h1 and "extra" and "more" are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("a=Assets/HotRes/X/=1=x=d=2=.png", false, null)]
    [InlineData("a=Assets/HotRes/X/=1=x=d=2=.png=h1=extra=more", true, "h1")]
    [InlineData("a=Assets/HotRes/X/=1=x=d=2=.png=h1\r", true, "h1\r")]
    [InlineData("", false, null)]
    public void RecordsWithFewerThanEightFieldsAreSkippedAndExtraFieldsIgnored(string line, bool read, string? hash)
    {
        var manifest = new FullManifest();
        manifest.ReadFromString2(line + "\n");

        Assert.Equal(read, manifest.Get("a") is not null);
        Assert.Equal(hash, manifest.GetHash("a"));
    }

    [Fact]
    public void CarriageReturnLineEndsStayInTheHashAndNoLongerMatchTheServer()
    {
        var manifest = new FullManifest();
        // Records are split at \n alone and the hash is the last field, so the first record's hash
        // becomes "h1\r". The server's "h1" then differs, and both MatchTo and IsCached must say
        // no.
        manifest.ReadFromString2("a==1===2==h1\r\nb==1===2==h2\r\n");
        // In the server's list "=" separates bundles and "," separates the fields bundle,
        // priority, size and hash, the reverse of the local format's use of the two signs.
        SSOManifest server = SSOManifest.ReadFromString("a,1,2,h1=b,1,2,h2=")!;

        Assert.Equal("h1\r", manifest.GetHash("a"));
        Assert.False(manifest.MatchTo(server));
        Assert.False(manifest.IsCached(server.bundleHashMap["a"]));
    }

    /// <summary>
    /// A prefix outside Assets/HotRes/ is replaced by null, as is an empty one, but the record
    /// itself is still accepted.
    /// </summary>
    [Theory]
    [InlineData("Assets/Other/", null)]
    [InlineData("", null)]
    [InlineData("Assets/HotRes/A/", "Assets/HotRes/A/")]
    public void OnlyPrefixesUnderTheHotResourceRootAreKept(string field, string? prefix)
    {
        AB ab = AB.Parse($"a={field}=1=x==2==h")!;

        Assert.Equal(prefix, ab.prefix);
    }

    /// <summary>
    /// The rows break the number fields in three ways: a priority that is no number, a negative
    /// size, and a priority of 4294967296, one more than a uint can hold.
    /// </summary>
    [Theory]
    [InlineData("a==x===2==h")]
    [InlineData("a==1===-2==h")]
    [InlineData("a==4294967296===2==h")]
    public void MalformedNumberFailsTheReadAndKeepsEarlierRecords(string bad)
    {
        var manifest = new FullManifest();

        // Records are added as they are read, so an error in the middle leaves the manifest partly
        // filled: "first" is in and "last" is never reached. The message must name the bundle so
        // the bad record can be found.
        FormatException error = Assert.Throws<FormatException>(() => manifest.ReadFromString2("first==1===2==h\n" + bad + "\nlast==1===2==h\n"));

        Assert.Contains("\"a\"", error.Message, StringComparison.Ordinal);
        Assert.NotNull(manifest.Get("first"));
        Assert.Null(manifest.Get("last"));
    }

    /// <summary>
    /// The folder moves out only if all assets share it and it lies under Assets/HotRes/. The
    /// extension moves out only if the folder did and all assets share it: x.png and z.png in
    /// folders A and B keep their full paths, although both end in .png. One asset without an
    /// extension, such as x beside y.png, also keeps the extensions in place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Assets/HotRes/A/x.png", "Assets/HotRes/A/y.png" }, "Assets/HotRes/A/", ".png", new[] { "x", "y" })]
    [InlineData(new[] { "Assets/HotRes/A/x.png", "Assets/HotRes/A/y.png", "Assets/HotRes/A/z.jpg" }, "Assets/HotRes/A/", null, new[] { "x.png", "y.png", "z.jpg" })]
    [InlineData(new[] { "Assets/HotRes/A/x.png", "Assets/HotRes/B/z.png" }, null, null, new[] { "Assets/HotRes/A/x.png", "Assets/HotRes/B/z.png" })]
    [InlineData(new[] { "Assets/HotRes/A/x.png", "loose.png" }, null, null, new[] { "Assets/HotRes/A/x.png", "loose.png" })]
    [InlineData(new[] { "Assets/HotRes/A/x", "Assets/HotRes/A/y.png" }, "Assets/HotRes/A/", null, new[] { "x", "y.png" })]
    [InlineData(new[] { "Assets/Other/x.png", "Assets/Other/y.png" }, null, null, new[] { "Assets/Other/x.png", "Assets/Other/y.png" })]
    public void SimplifyMovesTheCommonFolderAndExtensionOut(string[] assets, string? prefix, string? postfix, string[] simplified)
    {
        AB ab = Entry("a", "h", assets);

        ab.Simplify();

        Assert.Equal(prefix, ab.prefix);
        Assert.Equal(postfix, ab.postfix);
        Assert.Equal(simplified, ab.assets);
    }

    [Fact]
    public void SimplifiedEntryKeepsIndexNamesAndLoadPaths()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("a", "h", ["Assets/HotRes/A/x.png", "Assets/HotRes/A/y.png"]));
        manifest.Simplify();

        // The entry now stores only "x" and "y", so the index must join prefix, asset and postfix
        // again: "Assets/HotRes/A/" + "x" + ".png". Looking up "Y.PNG" shows that case is ignored
        // here too.
        ABIndexer x = manifest.GetABIndexer("x.png")!;
        ABIndexer y = manifest.GetABIndexer("Y.PNG")!;

        Assert.Equal(("x.png", "Assets/HotRes/A/x.png", "x"), (x.name, x.Asset, x.ShortName));
        Assert.Equal("Assets/HotRes/A/y.png", y.Asset);
    }

    [Fact]
    public void SimplifyingTwiceChangesNothing()
    {
        AB ab = Entry("a", "h", ["Assets/HotRes/A/x.png"]);
        ab.Simplify();
        string once = ab.ToString();

        // The asset is now just "x", with neither folder nor extension. A second pass that treated
        // it like a fresh path would clear the prefix and postfix and lose the load path.
        ab.Simplify();

        Assert.Equal(once, ab.ToString());
    }

    /// <summary>
    /// Only the last extension goes, so archive.tar.gz gives archive.tar. In .hidden the last dot
    /// is also the first character, and cutting there would leave an empty name.
    /// </summary>
    [Theory]
    [InlineData(".hidden", ".hidden")]
    [InlineData("level.scene", "level")]
    [InlineData("archive.tar.gz", "archive.tar")]
    [InlineData("plain", "plain")]
    public void ShortNameCutsTheLastExtensionButNotALeadingDot(string asset, string shortName)
    {
        var indexer = new ABIndexer("Assets/HotRes/" + asset, new AB { bundle = "b" });

        Assert.Equal(shortName, indexer.ShortName);
    }

    [Fact]
    public void LookupsIgnoreCaseAndTheFirstDuplicateAssetWins()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("UI/Main", "h", ["Assets/HotRes/UI/LoginPanel.png"]));
        // Both bundles hold a LoginPanel.png in different folders. The index is keyed by file name
        // alone, so they collide and the entry added first must stay.
        manifest.AddAB(Entry("ui/other", "h", ["Assets/HotRes/Other/LoginPanel.png"]));

        Assert.NotNull(manifest.GetAbByBundle("ui/main"));
        Assert.Equal("UI/Main", manifest.GetABIndexer("loginpanel.PNG")!.ab.bundle);
        Assert.Null(manifest.GetABIndexer(""));
        Assert.Null(manifest.GetABIndexer("missing.png"));
    }

    [Fact]
    public void IndexIsRebuiltAfterEntriesChange()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("a", "h", ["Assets/HotRes/x.png"]));
        // This lookup forces the index to be built before the removal. Without it the test would
        // pass even if Remove left a stale index behind.
        Assert.NotNull(manifest.GetABIndexer("x.png"));

        manifest.Remove("A");

        Assert.Null(manifest.GetABIndexer("x.png"));
    }

    /// <summary>
    /// An extra bundle on the server or one different hash is enough to fail. "B" against "b" fails
    /// as well: bundle names are compared by exact case here, unlike in GetAbByBundle and Remove.
    /// </summary>
    [Theory]
    [InlineData("a,1,1,h1=b,1,1,h2=", true)]
    [InlineData("a,1,1,h1=b,1,1,h2=c,1,1,h3=", false)]
    [InlineData("a,1,1,h1=b,1,1,other=", false)]
    [InlineData("a,1,1,h1=B,1,1,h2=", false)]
    public void MatchToNeedsTheSameBundlesWithTheSameHashes(string server, bool matches)
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("a", "h1", []));
        manifest.AddAB(Entry("b", "h2", []));

        Assert.Equal(matches, manifest.MatchTo(SSOManifest.ReadFromString(server)!));
    }

    [Fact]
    public void RefrshSaveKeepsCurrentEntriesTakesTheNewObjectsAndRewritesTheFile()
    {
        using var world = new ShellWorld();
        string path = Path.Combine(world.Data, PathHelper.LocalManifestName);
        var local = new FullManifest();
        local.AddAB(Entry("a", "h1", []));
        local.AddAB(Entry("b", "h2", []));
        local.AddAB(Entry("gone", "h3", []));
        var fresh = new FullManifest();
        AB freshA = Entry("a", "h1", ["Assets/HotRes/new.png"]);
        fresh.AddAB(freshA);
        fresh.AddAB(Entry("b", "changed", []));

        // An entry survives only if the new manifest has the same bundle with the same hash. So
        // "b" is dropped and not updated to the hash "changed", and "gone" is dropped because the
        // new manifest lacks it.
        local.RefrshSave(fresh);

        // The surviving entry is the new manifest's own object, so a changed asset list is taken
        // over even though the hash is equal.
        Assert.Same(freshA, local.Get("a"));
        Assert.Null(local.Get("b"));
        Assert.Null(local.Get("gone"));
        FullManifest stored = FullManifest.Read(path)!;
        Assert.Equal(["a"], stored.GetABs().Select(ab => ab.bundle));
    }

    [Fact]
    public void ValidateDropsEntriesWhoseFileIsMissingOrOutsideTheStore()
    {
        using var world = new ShellWorld();
        Directory.CreateDirectory(Path.Combine(world.Data, "ui"));
        File.WriteAllBytes(Path.Combine(world.Data, "ui", "here"), [1]);
        // This file is written so that "../outside" is rejected for leaving the store and not
        // merely for being absent.
        File.WriteAllBytes(Path.Combine(world.Root, "outside"), [1]);
        var manifest = new FullManifest();
        manifest.AddAB(Entry("ui/here", "h", ["Assets/HotRes/A/x.png"]));
        manifest.AddAB(Entry("ui/away", "h", ["Assets/HotRes/A/y.png"]));
        manifest.AddAB(Entry("../outside", "h", ["Assets/HotRes/A/z.png"]));

        manifest.Validate();

        // Validate leaves the manifest simplified although the test never calls Simplify. The
        // asset index must follow the removals too, so y.png can no longer be found.
        Assert.True(manifest.IsSimplified);
        Assert.NotNull(manifest.Get("ui/here"));
        Assert.Null(manifest.Get("ui/away"));
        Assert.Null(manifest.Get("../outside"));
        Assert.Null(manifest.GetABIndexer("y.png"));
    }

    [Fact]
    public void CopyCopiesEntriesButSharesTheirArrays()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("a", "h", ["Assets/HotRes/A/x.png"]));
        manifest.Simplify();

        FullManifest copy = manifest.Copy();

        // The copy starts with the flag unset although its source was simplified. Its AB objects
        // are new but their asset arrays are the same instances, so writing to an array element
        // through one manifest shows in the other.
        Assert.False(copy.IsSimplified);
        Assert.NotSame(manifest.Get("a"), copy.Get("a"));
        Assert.Same(manifest.Get("a")!.assets, copy.Get("a")!.assets);
    }

    [Fact]
    public void ReadingAMissingFileLeavesTheManifestAlone()
    {
        var manifest = new FullManifest();
        manifest.AddAB(Entry("a", "h", []));

        // For a missing file the instance method keeps the entries it has, while the static Read
        // returns null, so its callers must check the result.
        manifest.ReadFrom("/nonexistent/manifest_local");

        Assert.NotNull(manifest.Get("a"));
        Assert.Null(FullManifest.Read("/nonexistent/manifest_local"));
    }
}
