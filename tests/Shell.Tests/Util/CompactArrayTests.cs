/*
 * Pins down the behaviour of CompactArray: growth, blank slots, insertion, removal, searching,
 * copying and iteration. The array distinguishes Count, the used slots including blanks, from
 * Capacity, the allocated ones. SetNull leaves a blank inside the count, and Compact later closes
 * the gaps. Most tests build an array with Of and compare it with the string from Contents, where
 * a blank shows as an underscore.
 */
using System.Globalization;
using QuorinHot;

namespace KZ.Shell.Tests.Util;

public sealed class CompactArrayTests
{
    private sealed record Item(string Name);

    private sealed record SpecialItem(string Name, int Level);

    private static CompactArray<string> Of(params string[] items)
    {
        var array = new CompactArray<string>();
        array.AddRange(items);
        return array;
    }

    /// <summary>
    /// Reads through the indexer up to Count only, so spare capacity does not show up in the
    /// result.
    /// </summary>
    private static string Contents(CompactArray<string> array) =>
        string.Join(",", Enumerable.Range(0, array.Count).Select(i => array[i] ?? "_"));

    /// <summary>
    /// Growth happens on the add that finds no room: nine adds from capacity 4 go through 8 to 16,
    /// and three from capacity 1 go through 2 to 4. Exactly four adds to capacity 4 leave it full
    /// but not grown.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(5, 4, 8)]
    [InlineData(9, 4, 16)]
    [InlineData(3, 1, 4)]
    [InlineData(1, 1, 1)]
    public void AddDoublesTheCapacityWhenFull(int adds, int initialCapacity, int expectedCapacity)
    {
        var array = new CompactArray<string>(initialCapacity);

        for (int i = 0; i < adds; i++)
        {
            array.Add(i.ToString(CultureInfo.InvariantCulture));
        }

        Assert.Equal((adds, expectedCapacity), (array.Count, array.Capacity));
        Assert.Equal(adds == expectedCapacity, array.IsFull);
        Assert.Equal(string.Join(",", Enumerable.Range(0, adds)), Contents(array));
    }

    [Fact]
    public void DefaultArrayHoldsFourThenDoubles()
    {
        CompactArray<string> array = Of("a", "b", "c", "d");
        Assert.Equal(4, array.Capacity);

        array.Add("e");

        Assert.Equal(8, array.Capacity);
    }

    [Fact]
    public void SetNullKeepsTheCountUntilCompact()
    {
        CompactArray<string> array = Of("a", "b", "c");

        // Blanking does not move the other elements, so indexes stay valid until Compact is
        // called.
        array.SetNull(1);

        Assert.Equal(3, array.Count);
        Assert.False(array.Contains("b"));
        Assert.True(array.Compact());
        Assert.Equal("a,c", Contents(array));
        Assert.Equal(2, array.Count);
        // Compact reports whether it had blanks to remove; a second call finds none.
        Assert.False(array.Compact());
    }

    /// <summary>
    /// Covers blanks at the start, at the end, alternating, in a run and in all slots. With
    /// a,b,c,d,e and blanks at 0, 2 and 4, b and d move to slots 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("a,b,c,d,e", new[] { 0 }, "b,c,d,e")]
    [InlineData("a,b,c,d,e", new[] { 4 }, "a,b,c,d")]
    [InlineData("a,b,c,d,e", new[] { 0, 2, 4 }, "b,d")]
    [InlineData("a,b,c,d,e", new[] { 1, 2, 3 }, "a,e")]
    [InlineData("a,b,c", new[] { 0, 1, 2 }, "")]
    public void CompactSqueezesOutBlanksKeepingTheOrder(string items, int[] blanks, string expected)
    {
        CompactArray<string> array = Of(items.Split(','));
        foreach (int index in blanks)
        {
            array.SetNull(index);
        }

        array.Compact();

        Assert.Equal(expected, Contents(array));
        // Splitting an empty string gives one empty part, so the empty result needs its own case.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(',').Length, array.Count);
        // The slots freed behind the new count must be null, or the array would keep references to
        // elements that have moved or gone.
        Assert.All(Enumerable.Range(array.Count, array.Capacity - array.Count), i => Assert.Null(array.Get(i)));
    }

    [Fact]
    public void SetPastTheCountLeavesEmptySlots()
    {
        var array = new CompactArray<string>(8);

        // Writing slot 5 raises the count to 6, with slots 0 to 4 blank. First therefore returns
        // null instead of searching for the first filled slot.
        array.Set(5, "x");

        Assert.Equal(6, array.Count);
        Assert.Equal("_,_,_,_,_,x", Contents(array));
        Assert.Null(array.First);
        Assert.Equal("x", array.Last);
    }

    [Fact]
    public void ResizeBelowTheCountDropsTheTail()
    {
        CompactArray<string> array = Of("a", "b", "c");

        // Resize sets the capacity exactly, here to 2, and the count shrinks with it.
        array.Resize(2);

        Assert.Equal("a,b", Contents(array));
        Assert.Equal((2, 2), (array.Count, array.Capacity));
    }

    /// <summary>
    /// Doubling zero gives zero, so Add cannot grow such an array and throws. After Resize(1) the
    /// first add fills the slot and the second doubles the capacity to 2.
    /// </summary>
    [Fact]
    public void AnArrayOfCapacityZeroMustBeResizedBeforeAdding()
    {
        var array = new CompactArray<string>(0);

        Assert.Throws<InvalidOperationException>(() => array.Add("a"));
        array.Resize(1);
        array.Add("a");
        array.Add("b");

        Assert.Equal("a,b", Contents(array));
    }

    /// <summary>
    /// An index equal to the count is valid and appends, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0, "x,a,b,c")]
    [InlineData(1, "a,x,b,c")]
    [InlineData(3, "a,b,c,x")]
    public void InsertShiftsTheTailUp(int index, string expected)
    {
        CompactArray<string> array = Of("a", "b", "c");

        array.Insert(index, "x");

        Assert.Equal(expected, Contents(array));
    }

    [Fact]
    public void InsertOutsideTheElementsIsRejected()
    {
        CompactArray<string> array = Of("a");

        // With one element the valid indexes are 0 and 1, so 2 is the first one rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Insert(2, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => array.Insert(-1, "x"));
    }

    /// <summary>
    /// Four elements fill the default capacity, so inserting at the front must grow the array as
    /// well as shift it.
    /// </summary>
    [Fact]
    public void AddFirstGrowsAFullArray()
    {
        CompactArray<string> array = Of("a", "b", "c", "d");

        array.AddFirst("z");

        Assert.Equal("z,a,b,c,d", Contents(array));
        Assert.Equal(8, array.Capacity);
    }

    [Fact]
    public void RemovalsShortenTheArray()
    {
        CompactArray<string> array = Of("a", "b", "c", "b", "d");

        // Removes only the first b, leaving a,c,b,d.
        Assert.True(array.Remove("b"));
        Assert.False(array.Remove("q"));
        array.RemoveAt(0);
        // Unlike Insert, RemoveAt ignores an index outside the elements, so these two calls change
        // nothing.
        array.RemoveAt(7);
        array.RemoveAt(-1);

        Assert.Equal("c,b,d", Contents(array));
        Assert.Equal("d", array.RemoveLast());
        Assert.Equal("c,b", Contents(array));
        Assert.Equal("b", array.RemoveLast());
        Assert.Equal("c", array.RemoveLast());
        // Removing from an empty array returns null and does not throw.
        Assert.Null(array.RemoveLast());
        Assert.True(array.IsEmpty);
    }

    /// <summary>
    /// Item is a record and compares by value, so the lookalike matches slots 0 and 2, while the
    /// strict searches accept only the same instance.
    /// </summary>
    [Fact]
    public void SearchesByEqualityOrByIdentity()
    {
        var first = new Item("a");
        var array = new CompactArray<Item>();
        array.AddRange([first, new Item("b"), new Item("a")]);
        var lookalike = new Item("a");

        Assert.True(array.Contains(lookalike));
        Assert.Equal(0, array.IndexOf(lookalike));
        Assert.Equal(2, array.LastIndexOf(lookalike));
        Assert.False(array.ContainsStrict(lookalike));
        Assert.Equal(0, array.IndexOfStrict(first));
        Assert.Equal(-1, array.IndexOf(new Item("z")));
        // No element was blanked, so null must not be found, not even in spare slots past the
        // count.
        Assert.False(array.Contains(null));
    }

    [Fact]
    public void TryGetFindsTheFirstElementOfAType()
    {
        var array = new CompactArray<object>();
        array.AddRange(["text", new SpecialItem("s", 1), new Item("i"), new SpecialItem("t", 2)]);

        // The two SpecialItem values differ, so this also shows that the earlier one is returned.
        Assert.Equal(new SpecialItem("s", 1), array.TryGet<SpecialItem>());
        Assert.Equal("text", array.TryGet<string>());
        Assert.Null(array.TryGet<Uri>());
    }

    [Fact]
    public void SetCopiesTheOtherArrayAndIgnoresItself()
    {
        CompactArray<string> array = Of("a", "b");
        CompactArray<string> other = Of("x", "y", "z", "w", "v");

        // The source has five elements and the target two, so the copy must also cope with a
        // larger source.
        array.Set(other);
        // Copying an array onto itself must leave it intact; clearing the target first would lose
        // the elements.
        array.Set(array);

        Assert.Equal("x,y,z,w,v", Contents(array));
        Assert.Equal("x,y,z,w,v", Contents(other));
    }

    [Fact]
    public void SetCarriesBlankSlotsAndTheirPendingCompaction()
    {
        CompactArray<string> other = Of("x", "y", "z");
        other.SetNull(1);
        var array = new CompactArray<string>();

        array.Set(other);

        Assert.Equal("x,_,z", Contents(array));
        // Compact returns true only if the copy also knows that it holds a blank.
        Assert.True(array.Compact());
        Assert.Equal("x,z", Contents(array));
    }

    [Fact]
    public void ClearKeepsTheCapacity()
    {
        CompactArray<string> array = Of("a", "b", "c", "d", "e");

        array.Clear();

        // The fifth add had doubled the capacity to 8, and Clear keeps that room. Get on an unused
        // slot then returns null.
        Assert.Equal((0, 8), (array.Count, array.Capacity));
        Assert.Null(array.Get(0));
        Assert.Empty(array.ToArray());
    }

    [Fact]
    public void SortAndToArrayCoverTheUsedSlots()
    {
        CompactArray<string> array = Of("d", "a", "c", "b", "e");

        // Five elements sit in eight slots. Ordinal comparison puts null first, so sorting the
        // whole storage would push the spare slots to the front.
        array.Sort(StringComparer.Ordinal);

        Assert.Equal(new string?[] { "a", "b", "c", "d", "e" }, array.ToArray());
    }

    [Fact]
    public void ForeachBreakStopsRightAfterTheFirstTrue()
    {
        CompactArray<string> array = Of("a", "b", "c", "d");
        var seen = new List<string>();

        array.ForeachBreak(item =>
        {
            seen.Add(item);
            return seen.Count == 2;
        });
        // Returning true stops the walk. This one starts at index 3 and stops at 2, adding d3 and
        // c2 to the a and b already in the shared list.
        array.ForeachBreakReverse((item, index) =>
        {
            seen.Add($"{item}{index}");
            return index == 2;
        });

        Assert.Equal(["a", "b", "d3", "c2"], seen);
    }

    [Fact]
    public void ForwardIterationSeesElementsAddedDuringIt()
    {
        CompactArray<string> array = Of("a", "b");
        var seen = new List<string>();

        array.Foreach((item, index) =>
        {
            seen.Add(item);
            // Only single letters add a doubled copy, which keeps the loop finite, since the
            // iteration also reaches the added elements.
            if (item.Length == 1)
            {
                array.Add(item + item);
            }
        });

        Assert.Equal(["a", "b", "aa", "bb"], seen);
    }

    [Fact]
    public void IterationStopsEarlierWhenElementsAreRemovedDuringIt()
    {
        CompactArray<string> forward = Of("a", "b", "c", "d");
        CompactArray<string> backward = Of("a", "b", "c", "d");
        var seenForward = new List<string>();
        var seenBackward = new List<string>();

        // Each step drops the last element: after a the count is 3, after b it is 2, so index 2 is
        // no longer reached.
        forward.Foreach(item =>
        {
            seenForward.Add(item);
            forward.RemoveLast();
        });
        // After d at index 3 is seen, two removals at the front leave c,d. Index 2 is now past the
        // end and index 1 holds d, which is therefore seen twice.
        backward.ForeachReverse(item =>
        {
            seenBackward.Add(item);
            backward.RemoveAt(0);
            backward.RemoveAt(0);
        });

        Assert.Equal(["a", "b"], seenForward);
        Assert.Equal(["d", "d"], seenBackward);
    }

    /// <summary>
    /// The callback is not called for a blank, and the reported index is the real slot: c keeps
    /// index 2.
    /// </summary>
    [Fact]
    public void IterationPassesOverBlankSlots()
    {
        CompactArray<string> array = Of("a", "b", "c");
        array.SetNull(1);
        var seen = new List<string>();

        array.Foreach(item => seen.Add(item));
        array.ForeachReverse((item, index) => seen.Add($"{item}{index}"));

        Assert.Equal(["a", "c", "c2", "a0"], seen);
    }
}
