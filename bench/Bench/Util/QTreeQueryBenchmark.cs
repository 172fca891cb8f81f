/*
 * Times an area query through the quadtree against a linear test of its leaves, for each pairing
 * of cell size and area size. Setup fills one tree and draws 1,024 query corners from a fixed
 * seed; both benchmarks step through those corners with a shared counter, and the cleanup reports
 * the mean number of hits.
 */
using BenchmarkDotNet.Attributes;

namespace KZ.Bench.Util;

/// <summary>One area query on a quadtree of 100,000 rectangles and segments over a 4096-unit square.</summary>
[MemoryDiagnoser]
public class QTreeQueryBenchmark
{
    private const int WorldSize = 4096;
    /// <summary>
    /// Must stay a power of two, since the benchmarks wrap their counter with a mask of QueryCount
    /// - 1: call 1,024 gives index 0 again, and a counter that overflowed to negative still gives 0
    /// to 1,023.
    /// </summary>
    private const int QueryCount = 1024;

    private QTree tree = null!;
    private (int Left, int Top)[] origins = [];
    private readonly RectInt area = new();
    private int next;

    [Params(100_000)]
    public int Items { get; set; }

    [Params(32, 128)]
    public int CellSize { get; set; }

    [Params(64, 256)]
    public int AreaSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        tree = new QTree(0, 0, WorldSize, WorldSize, CellSize);
        for (int id = 0; id < Items; id++)
        {
            int x = random.Next(WorldSize);
            int y = random.Next(WorldSize);
            // One item in four is a segment, 25,000 of the 100,000; the rest are rectangles with
            // sides of 1 to 32.
            if (id % 4 == 0)
            {
                tree.AddSegment(id, x, y, x + random.Next(-64, 65), y + random.Next(-64, 65));
            }
            else
            {
                tree.AddRect(id, x, y, 1 + random.Next(32), 1 + random.Next(32));
            }
        }

        origins = new (int, int)[QueryCount];
        for (int i = 0; i < QueryCount; i++)
        {
            // Keeps the whole area inside the world: at AreaSize 64 the largest corner is 4,031
            // and the far edge 4,095.
            origins[i] = (random.Next(WorldSize - AreaSize), random.Next(WorldSize - AreaSize));
        }
    }

    [Benchmark(Baseline = true)]
    public int GetInterects()
    {
        (int left, int top) = origins[next++ & (QueryCount - 1)];
        return tree.GetInterects(left, top, AreaSize, AreaSize).Length;
    }

    // What the grid saves: the same answer by testing every stored shape against the area.
    [Benchmark]
    public int TestEveryItem()
    {
        (int left, int top) = origins[next++ & (QueryCount - 1)];
        // The one RectInt is refilled on each call, so the scan allocates no area of its own.
        area.left = left;
        area.top = top;
        area.width = AreaSize;
        area.height = AreaSize;
        int hits = 0;
        foreach (Leaf leaf in tree.leafMap.Values)
        {
            if (leaf.IsSegmentIntersect(area))
            {
                hits++;
            }
        }

        return hits;
    }

    [GlobalCleanup]
    public void ReportHits()
    {
        long total = 0;
        foreach ((int left, int top) in origins)
        {
            total += tree.GetInterects(left, top, AreaSize, AreaSize).Length;
        }

        Console.WriteLine($"// hits per query: {total / (double)QueryCount:F1} (cell {CellSize}, area {AreaSize})");
    }
}
