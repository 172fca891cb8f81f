using QuorinHot;

namespace KZ.Shell.Tests.Formats;

/// <summary>Cross-checks with the bsdiff 4 programs: the same algorithm and block size must give the same patch.</summary>
public sealed class BSDiffReferenceTests
{
    private static byte[] TextLike(int length, int seed)
    {
        var random = new Random(seed);
        string[] words = [.. Enumerable.Range(0, 300).Select(_ => new string((char)random.Next('a', 'z' + 1), random.Next(1, 4)) + random.Next(1000))];
        var data = new List<byte>(length + 64);
        while (data.Count < length)
        {
            data.AddRange(System.Text.Encoding.ASCII.GetBytes(words[random.Next(words.Length)] + (random.Next(9) == 0 ? "\n" : " ")));
            if (random.Next(50) == 0)
            {
                data.AddRange(BSDiffTests.Sample(random.Next(1, 200), random.Next()));
            }
        }

        return [.. data.Take(length)];
    }

    [ReferenceToolFact("bsdiff")]
    public void PatchIsByteIdenticalToTheReferenceDiff()
    {
        using var folder = new TempFolder();
        byte[] old = TextLike(400_000, 1);
        byte[] @new = BSDiffTests.Edited(old, 2);
        File.WriteAllBytes(folder.File("old"), old);
        File.WriteAllBytes(folder.File("new"), @new);

        ReferenceTool.Run("bsdiff", folder.File("old"), folder.File("new"), folder.File("patch"));

        Assert.Equal(File.ReadAllBytes(folder.File("patch")), BSDiffTests.Diff(old, @new));
    }

    // Inputs that stress the suffix sort: a different construction that sorted one suffix wrongly would change
    // a match and so the patch. Each old text is diffed against an edited copy of itself. The reference program
    // cannot map an empty file, so the empty old text is diffed against a one-byte one the other way round.
    [ReferenceToolTheory("bsdiff")]
    [MemberData(nameof(BSDiffTests.SortStressNames), MemberType = typeof(BSDiffTests))]
    public void PatchOfSortStressingInputIsByteIdenticalToTheReferenceDiff(string name)
    {
        using var folder = new TempFolder();
        byte[] old = name == "empty" ? [0x41] : BSDiffTests.SortStress(name, 200_000);
        byte[] @new = name switch
        {
            "empty" => BSDiffTests.TextSample(5000, 2),
            "one byte" => [0x41, 0x42, 0x41],

            // The run with a few bytes raised, framed by text: new data that ends inside the run, or has bytes just
            // below the run's, keeps the scan at one-byte matches, which the writer refuses.
            "all one byte" or "all zero" => [.. BSDiffTests.TextSample(300, 4), .. Overwritten(old, [1000, 70_000, 70_001, 150_000]), .. BSDiffTests.TextSample(300, 5)],
            _ => BSDiffTests.Edited(old, 3),
        };
        File.WriteAllBytes(folder.File("old"), old);
        File.WriteAllBytes(folder.File("new"), @new);

        ReferenceTool.Run("bsdiff", folder.File("old"), folder.File("new"), folder.File("patch"));

        Assert.True(File.ReadAllBytes(folder.File("patch")).AsSpan().SequenceEqual(BSDiffTests.Diff(old, @new)), name);
    }

    private static byte[] Overwritten(byte[] old, int[] positions)
    {
        byte[] edited = old[..^50];
        foreach (int position in positions)
        {
            edited[position]++;
        }

        return edited;
    }

    [ReferenceToolFact("bspatch")]
    public void ReferencePatcherAppliesOurPatch()
    {
        using var folder = new TempFolder();
        byte[] old = TextLike(300_000, 3);
        byte[] @new = BSDiffTests.Edited(old, 4);
        File.WriteAllBytes(folder.File("old"), old);
        File.WriteAllBytes(folder.File("patch"), BSDiffTests.Diff(old, @new));

        ReferenceTool.Run("bspatch", folder.File("old"), folder.File("new"), folder.File("patch"));

        Assert.Equal(@new, File.ReadAllBytes(folder.File("new")));
    }

    [ReferenceToolFact("bsdiff")]
    public void ReferencePatchAppliesHere()
    {
        using var folder = new TempFolder();
        byte[] old = BSDiffTests.Sample(2_000_000, 5);
        byte[] @new = BSDiffTests.Edited(old, 6);
        File.WriteAllBytes(folder.File("old"), old);
        File.WriteAllBytes(folder.File("new"), @new);

        ReferenceTool.Run("bsdiff", folder.File("old"), folder.File("new"), folder.File("patch"));

        using FileStream input = File.OpenRead(folder.File("old"));
        var output = new MemoryStream();
        BSDiffPatch.Apply(input, () => File.OpenRead(folder.File("patch")), output);
        Assert.Equal(@new, output.ToArray());
    }
}
