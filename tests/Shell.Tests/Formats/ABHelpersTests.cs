/*
 * Checks the dependency closure that ABHelpers.GetRelatedBundles computes and the three predicates
 * that sort a priority into classes. The closure tests build a small manifest with Catalogue and
 * compare the result's keys in order, so the order of discovery is under test as well as the
 * content.
 */
using QuorinHot;

namespace KZ.Shell.Tests.Formats;

public sealed class ABHelpersTests
{
    private static FullManifest Catalogue(params (string Bundle, string[] Dependencies)[] entries)
    {
        var manifest = new FullManifest();
        foreach ((string bundle, string[] dependencies) in entries)
        {
            manifest.AddAB(new AB { bundle = bundle, hash = "h", dependencies = dependencies });
        }

        return manifest;
    }

    /// <summary>
    /// In the third case D comes first and brings in C, then A adds itself and B; C is already
    /// listed and keeps its earlier place, which gives D, C, A, B.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A" }, new[] { "A", "B", "C" })]
    [InlineData(new[] { "A", "D" }, new[] { "A", "B", "C", "D" })]
    [InlineData(new[] { "D", "A" }, new[] { "D", "C", "A", "B" })]
    public void ClosureIsDepthFirstInListedOrder(string[] sources, string[] closure)
    {
        FullManifest manifest = Catalogue(("A", ["B", "C"]), ("B", ["C"]), ("C", []), ("D", ["C"]));

        Assert.Equal(closure, ABHelpers.GetRelatedBundles(manifest, sources)!.Keys);
    }

    [Fact]
    public void CycleYieldsEachBundleOnce()
    {
        FullManifest manifest = Catalogue(("A", ["B"]), ("B", ["A"]));

        Assert.Equal(["A", "B"], ABHelpers.GetRelatedBundles(manifest, ["A"])!.Keys);
    }

    /// <summary>
    /// One case lacks the source itself, the other reaches the absent "gone" through A and B. Both
    /// must give null, not the part of the closure found so far.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("A")]
    public void ClosureWithAMissingEntryIsNothing(string source)
    {
        FullManifest manifest = Catalogue(("A", ["B"]), ("B", ["gone"]));

        Assert.Null(ABHelpers.GetRelatedBundles(manifest, [source]));
    }

    [Fact]
    public void LongDependencyChainDoesNotExhaustTheStack()
    {
        var entries = new (string, string[])[200_000];
        for (int i = 0; i < entries.Length; i++)
        {
            // Each bundle depends on the next and the last on nothing, so the closure is 200,000
            // levels deep. A stack overflow would end the whole test process, not just fail this
            // test.
            entries[i] = ("b" + i, i + 1 < entries.Length ? ["b" + (i + 1)] : []);
        }

        Assert.Equal(entries.Length, ABHelpers.GetRelatedBundles(Catalogue(entries), ["b0"])!.Count);
    }

    /// <summary>
    /// The values sit on both sides of the class edges: 6 and 7, 9 and 10, 99 and 100. Priorities
    /// 10 and 99 belong to no class.
    /// </summary>
    [Theory]
    [InlineData(0u, true, true, false)]
    [InlineData(6u, true, true, false)]
    [InlineData(7u, false, true, false)]
    [InlineData(9u, false, true, false)]
    [InlineData(10u, false, false, false)]
    [InlineData(99u, false, false, false)]
    [InlineData(100u, false, false, true)]
    public void PriorityClasses(uint priority, bool insideRequired, bool required, bool optional)
    {
        Assert.Equal(insideRequired, ABHelpers.IsInsideRequired(priority));
        Assert.Equal(required, ABHelpers.IsRequired(priority));
        Assert.Equal(optional, ABHelpers.IsOptional(priority));
    }
}
