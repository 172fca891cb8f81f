using BenchmarkDotNet.Attributes;
using QuorinHot;
using QuorinHot.Editor.BSDiff;

namespace KZ.Bench.Formats;

/// <summary>Applying and creating BSDIFF40 patches of a file with scattered edits, in-process.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PatchBenchmark
{
    private byte[] old = [];
    private byte[] edited = [];
    private byte[] patch = [];

    [Params(4 << 20, 32 << 20)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        old = FormatsSample.Old(Size);
        edited = FormatsSample.Edited(old);
        var stream = new MemoryStream();
        BSDiffer.Create(old, edited, stream);
        patch = stream.ToArray();
    }

    [Benchmark]
    public void Apply() => BSDiffPatch.Apply(new MemoryStream(old, writable: false), () => new MemoryStream(patch, writable: false), Stream.Null);

    [Benchmark]
    public int[] SuffixSort() => BSDiffer.SuffixSort(old);

    // The prefix-doubling sort the writer used before: kept as the tests' second construction, and measured
    // here so that a case where it wins would show.
    [Benchmark]
    public int[] SuffixSortByDoubling() => BSDiffer.SuffixSortByDoubling(old);
}
