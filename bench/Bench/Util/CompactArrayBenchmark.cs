/*
 * Measures three jobs, adding, removing and iterating, on a CompactArray and a List holding the
 * same objects, each job a category with List baselines. Setup builds the shared units, one filled
 * container of each kind and two delegates; the iterating benchmarks only read those containers,
 * while the adding and removing ones build their own on each call. Each benchmark returns a count
 * or a sum, so its work has a result the JIT can't discard.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QuorinHot;

namespace KZ.Bench.Util;

/// <summary><see cref="CompactArray{T}"/> against <see cref="List{T}"/>: adding, removing every other element, iterating.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CompactArrayBenchmark
{
    private sealed class Unit(int power)
    {
        public int Power { get; } = power;
    }

    private Unit[] units = [];
    private List<Unit> filledList = [];
    private CompactArray<Unit> filledArray = new();
    private int sum;
    private CompactArray<Unit>.IterationHandler addPower = null!;
    private Predicate<Unit> isEven = null!;

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        units = new Unit[Count];
        for (int i = 0; i < Count; i++)
        {
            // Power equals the index, so isEven picks the elements at even indexes, the ones the
            // index-based removals also aim at.
            units[i] = new Unit(i);
        }

        filledList = [.. units];
        filledArray = new CompactArray<Unit>();
        filledArray.AddRange(units);
        // Created once here, so the memory figures of the Iterate category don't include a
        // delegate; it captures this instance and adds into the sum field.
        addPower = unit => sum += unit.Power;
        isEven = unit => (unit.Power & 1) == 0;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Add")]
    public int ListAdd()
    {
        // No capacity is given, so growing is part of the measured cost, unlike in FilledList.
        var list = new List<Unit>();
        foreach (Unit unit in units)
        {
            list.Add(unit);
        }

        return list.Count;
    }

    [Benchmark, BenchmarkCategory("Add")]
    public int CompactArrayAdd()
    {
        var array = new CompactArray<Unit>();
        foreach (Unit unit in units)
        {
            array.Add(unit);
        }

        return array.Count;
    }

    // Removal needs a full container every run, so each removal benchmark fills one first, the same way for both
    // kinds; the two fill-only rows give the share of that fill.
    [Benchmark(Baseline = true), BenchmarkCategory("RemoveEveryOther")]
    public int ListFillOnly() => FilledList().Count;

    [Benchmark, BenchmarkCategory("RemoveEveryOther")]
    public int CompactArrayFillOnly() => FilledArray().Count;

    [Benchmark, BenchmarkCategory("RemoveEveryOther")]
    public int ListRemoveAt()
    {
        List<Unit> list = FilledList();
        // Goes from the highest index down because RemoveAt shifts all later elements: with 10,000
        // elements it removes 9998, 9996 and so on to 0, and the ones still to go keep their
        // indexes. With an odd Count the last even index would stay, so the result matches isEven
        // only for an even Count.
        for (int i = list.Count / 2 - 1; i >= 0; i--)
        {
            list.RemoveAt(2 * i);
        }

        return list.Count;
    }

    [Benchmark, BenchmarkCategory("RemoveEveryOther")]
    public int CompactArrayRemoveAt()
    {
        CompactArray<Unit> array = FilledArray();
        for (int i = array.Count / 2 - 1; i >= 0; i--)
        {
            array.RemoveAt(2 * i);
        }

        return array.Count;
    }

    [Benchmark, BenchmarkCategory("RemoveEveryOther")]
    public int ListRemoveAll()
    {
        List<Unit> list = FilledList();
        list.RemoveAll(isEven);
        return list.Count;
    }

    [Benchmark, BenchmarkCategory("RemoveEveryOther")]
    public int CompactArraySetNullThenCompact()
    {
        CompactArray<Unit> array = FilledArray();
        for (int i = 0; i < array.Count; i += 2)
        {
            array.SetNull(i);
        }

        array.Compact();
        return array.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Iterate")]
    public int ListForeach()
    {
        int total = 0;
        foreach (Unit unit in filledList)
        {
            total += unit.Power;
        }

        return total;
    }

    [Benchmark, BenchmarkCategory("Iterate")]
    public int CompactArrayIndexer()
    {
        int total = 0;
        for (int i = 0; i < filledArray.Count; i++)
        {
            total += filledArray[i]!.Power;
        }

        return total;
    }

    [Benchmark, BenchmarkCategory("Iterate")]
    public int CompactArrayForeachHandler()
    {
        // The field outlives the call, so without this reset each invocation would add to the
        // previous total. For 10,000 units the sum is 49,995,000, well inside int.
        sum = 0;
        filledArray.Foreach(addPower);
        return sum;
    }

    private List<Unit> FilledList()
    {
        // Sized up front so that growth doesn't blur the cost of the removals.
        var list = new List<Unit>(units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            list.Add(units[i]);
        }

        return list;
    }

    private CompactArray<Unit> FilledArray()
    {
        var array = new CompactArray<Unit>(units.Length);
        for (int i = 0; i < units.Length; i++)
        {
            array.Add(units[i]);
        }

        return array;
    }
}
