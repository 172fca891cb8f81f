/*
 * Tests how ManifestJournal records single changes beside a manifest file and replays them over
 * it. A test usually writes a manifest, adds or removes entries through the journal, perhaps
 * damages or swaps a file, and then calls Replayed to load and combine the two. A journal belongs
 * to one particular manifest, so replay must report false once that manifest has been rewritten or
 * replaced. xUnit creates a new instance for each test, so each one works in its own ShellWorld.
 */
using System.Text;
using KZ.Shell.Tests.Core;
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class ManifestJournalTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    private string ManifestPath => Path.Combine(world.Data, "manifest_test");

    private static AB Entry(string bundle, string hash) => new()
    {
        bundle = bundle,
        hash = hash,
        priority = 5,
        size = 10,
        assets = ["Assets/HotRes/" + bundle + ".png"],
        dependencies = [],
        postfix = "",
    };

    /// <summary>
    /// Writing the whole manifest also deletes its journal, so this must come before the journal
    /// calls of a test.
    /// </summary>
    private void WriteManifest(params AB[] entries)
    {
        var manifest = new FullManifest();
        foreach (AB ab in entries)
        {
            manifest.AddAB(ab);
        }

        manifest.WriteTo(ManifestPath);
    }

    /// <summary>
    /// Without a manifest file, replay starts from an empty manifest. Replay changes the object it
    /// is given and returns whether the journal was used. ToDictionary throws on a repeated key, so
    /// a bundle listed twice would fail the test.
    /// </summary>
    private Dictionary<string, string> Replayed(out bool applied)
    {
        FullManifest manifest = File.Exists(ManifestPath) ? FullManifest.Read(ManifestPath)! : new FullManifest();
        applied = ManifestJournal.Replay(ManifestPath, manifest);
        return manifest.GetABs().ToDictionary(ab => ab.bundle, ab => ab.hash);
    }

    private string JournalPath => ManifestJournal.PathOf(ManifestPath);

    /// <summary>The journal's bytes with its last entry cut after half its length, as a kill mid-write leaves it.</summary>
    private void TearLastEntry()
    {
        byte[] bytes = File.ReadAllBytes(JournalPath);
        // The file ends in \n, so the search starts one byte before it and finds the end of the
        // entry before the last. For "ab\ncd\n" it starts at index 4, finds 2 and gives 3. With a
        // single entry it finds -1 and gives 0.
        int lastStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        File.WriteAllBytes(JournalPath, bytes[..(lastStart + ((bytes.Length - lastStart) / 2))]);
    }

    private void SpoilLastEntry()
    {
        byte[] bytes = File.ReadAllBytes(JournalPath);
        int lastStart = Array.LastIndexOf(bytes, (byte)'\n', bytes.Length - 2) + 1;
        // One flipped bit leaves the length and the line end as they were, so only the checksum
        // can reveal the damage.
        bytes[lastStart + 2] ^= 0x01;
        File.WriteAllBytes(JournalPath, bytes);
    }

    public static TheoryData<string, string[]> Damage => new()
    {
        // what happens to the journal after a, b (replacing its old version) and c were recorded and old was removed
        { "nothing", ["a=h1", "b=h2", "c=h3"] },
        { "last entry cut short", ["a=h1", "b=h2", "c=h3", "old=h0"] },
        { "last entry with a wrong checksum", ["a=h1", "b=h2", "c=h3", "old=h0"] },
        { "garbage after the last entry", ["a=h1", "b=h2", "c=h3"] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ReplayAppliesEveryWholeEntryInOrderAndIgnoresADamagedOne(string damage, string[] expected)
    {
        WriteManifest(Entry("b", "h1"), Entry("old", "h0"));
        ManifestJournal.Add(ManifestPath, Entry("a", "h1"));
        // Bundle b is removed and then added again with a new hash, so replaying out of order
        // would lose it or leave h1.
        ManifestJournal.Remove(ManifestPath, "b");
        ManifestJournal.Add(ManifestPath, Entry("b", "h2"));
        ManifestJournal.Add(ManifestPath, Entry("c", "h3"));
        // This is the entry the damage helpers hit. When it is lost, old=h0 from the manifest
        // stays in the result.
        ManifestJournal.Remove(ManifestPath, "old");
        switch (damage)
        {
            case "last entry cut short":
                TearLastEntry();
                break;
            case "last entry with a wrong checksum":
                SpoilLastEntry();
                break;
            case "garbage after the last entry":
                // Adds one full line with an invented checksum and one line without an end.
                // Neither may affect the entries before them.
                File.AppendAllText(JournalPath, "+zz=x\t00000000\n+half-writ", Encoding.UTF8);
                break;
        }

        Dictionary<string, string> replayed = Replayed(out bool applied);

        Assert.True(applied);
        // Sorted by key because a dictionary promises no order.
        Assert.Equal(expected, replayed.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void AJournalIsIgnoredOnceTheManifestIsWrittenWholeAfterIt()
    {
        WriteManifest(Entry("a", "h1"));
        ManifestJournal.Add(ManifestPath, Entry("b", "h2"));

        // The whole write drops b, as a failed bundle is dropped; a kill before the journal went must not bring it back.
        ManifestJournal.Seal(ManifestPath);
        // The write below deletes the journal, so its sealed bytes are kept and put back to
        // imitate a kill between the two steps.
        byte[] sealedJournal = File.ReadAllBytes(JournalPath);
        // The manifest gets the same content as before, so comparing contents could not show that
        // the journal is out of date. The seal has to.
        WriteManifest(Entry("a", "h1"));
        Assert.False(File.Exists(JournalPath));
        File.WriteAllBytes(JournalPath, sealedJournal);

        Dictionary<string, string> replayed = Replayed(out bool applied);

        Assert.False(applied);
        Assert.Equal(["a"], replayed.Keys);
    }

    [Fact]
    public void AJournalOfAnotherManifestIsIgnored()
    {
        WriteManifest(Entry("a", "h1"));
        ManifestJournal.Add(ManifestPath, Entry("b", "h2"));
        // Writing the file directly bypasses WriteTo, so the journal stays on disk and must be
        // refused because the manifest beside it is a different one.
        File.WriteAllText(ManifestPath, Entry("other", "h9") + "\n");

        Dictionary<string, string> replayed = Replayed(out bool applied);

        Assert.False(applied);
        Assert.Equal(["other"], replayed.Keys);
    }

    [Fact]
    public void AStoreWhoseManifestWasNeverWrittenWholeIsRebuiltFromItsJournal()
    {
        // No manifest exists yet, so the first Add has to start a journal that replay accepts over
        // an empty manifest.
        ManifestJournal.Add(ManifestPath, Entry("a", "h1"));
        ManifestJournal.Add(ManifestPath, Entry("b", "h2"));

        Dictionary<string, string> replayed = Replayed(out bool applied);

        Assert.True(applied);
        Assert.Equal(["a=h1", "b=h2"], replayed.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    }
}
