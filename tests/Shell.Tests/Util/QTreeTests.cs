/*
 * Checks a quadtree that stores rectangles and segments by id and answers area queries. The
 * constructor splits the whole area into a fixed grid, an item is then put in each terminal cell
 * its shape meets, and leafMap finds it again by id. Queries walk the cells, test the shapes
 * themselves and report an id once even when several cells hold it. Each test builds its own tree,
 * mostly 100 by 100 with cells of 25, and two helpers look at the cells directly to catch
 * leftovers a query could hide.
 */
namespace KZ.Shell.Tests.Util;

public sealed class QTreeTests
{
    /// <summary>
    /// Gathers the terminal cells depth first; a cell is terminal when nodes is null, and empty
    /// cells are included.
    /// </summary>
    private static List<QTreeNode> Cells(QTreeNode node)
    {
        var cells = new List<QTreeNode>();
        Collect(node, cells);
        return cells;

        static void Collect(QTreeNode n, List<QTreeNode> into)
        {
            if (n.nodes is null)
            {
                into.Add(n);
                return;
            }

            foreach (QTreeNode child in n.nodes)
            {
                Collect(child, into);
            }
        }
    }

    private static List<(int Left, int Top)> CellsHolding(QTree tree, long id)
    {
        var found = new List<(int, int)>();
        foreach (QTreeNode cell in Cells(tree))
        {
            // A cell has no list until something is stored in it, so null counts as zero copies.
            int copies = cell.leafs?.Count(l => l.id == id) ?? 0;
            // Checked inside the helper so that each test using it also fails when one cell holds
            // the same item twice.
            Assert.True(copies <= 1, $"cell ({cell.Left}, {cell.Top}) holds item {id} {copies} times");
            if (copies == 1)
            {
                found.Add((cell.Left, cell.Top));
            }
        }

        return found;
    }

    [Theory]
    [InlineData(100, 25, 16, 25)]
    [InlineData(1024, 32, 1024, 32)]
    [InlineData(100, 100, 1, 100)]
    [InlineData(101, 51, 4, 51)]
    [InlineData(8, 1, 64, 1)]
    public void BuildsTheWholeGridUpFront(int size, int cellSize, int expectedCells, int widestCell)
    {
        // Halving stops once a cell is no larger than the cell size: 100 goes to 50 and then 25,
        // giving 4 * 4 cells, while 101 with size 51 stops after one split into 50 and 51.
        var tree = new QTree(0, 0, size, size, cellSize);

        List<QTreeNode> cells = Cells(tree);

        Assert.Equal(expectedCells, cells.Count);
        Assert.Equal(widestCell, cells.Max(c => c.Width));
        // Comparing areas shows up a unit lost when an odd size is halved.
        Assert.Equal((long)size * size, cells.Sum(c => (long)c.Width * c.Height));
        Assert.All(cells, c => Assert.Null(c.leafs));
    }

    [Fact]
    public void SplitsOddSizesWithTheOddUnitToTheRightAndBelow()
    {
        var tree = new QTree(10, 20, 5, 3, 4);

        Assert.NotNull(tree.nodes);
        // Width 5 splits into 2 and 3, height 3 into 1 and 2. The children run top left, top
        // right, bottom left, bottom right, and query order depends on that.
        Assert.Equal(
            [(10, 20, 2, 1), (12, 20, 3, 1), (10, 21, 2, 2), (12, 21, 3, 2)],
            tree.nodes.Select(n => (n.Left, n.Top, n.Width, n.Height)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void RejectsACellSizeBelowOne(int cellSize)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new QTree(0, 0, 100, 100, cellSize));
    }

    [Fact]
    public void StoresARectangleInEveryCellItOverlaps()
    {
        var tree = new QTree(0, 0, 100, 100, 25);

        tree.AddRect(1, 20, 20, 10, 10);
        tree.AddRect(2, 25, 0, 10, 10);
        tree.AddRect(3, 0, 0, 100, 100);

        // Item 1 covers 20 to 30 on both axes and crosses the lines at 25, so four cells hold it.
        // Item 2 starts exactly at x = 25 and does not enter the cell to its left.
        Assert.Equal([(0, 0), (25, 0), (0, 25), (25, 25)], CellsHolding(tree, 1).OrderBy(c => c.Top).ThenBy(c => c.Left));
        Assert.Equal([(25, 0)], CellsHolding(tree, 2));
        Assert.Equal(16, CellsHolding(tree, 3).Count);
    }

    [Fact]
    public void StoresASegmentAlongACellEdgeInTheCellsOnBothSides()
    {
        var tree = new QTree(0, 0, 100, 100, 25);

        tree.AddSegment(7, 0, 25, 100, 25);

        List<(int Left, int Top)> cells = CellsHolding(tree, 7);
        // Segments count a touch, unlike rectangles, so the line y = 25 lies in four cells of the
        // row above and four of the row below.
        Assert.Equal(8, cells.Count);
        Assert.Equal([0, 25], cells.Select(c => c.Top).Distinct().Order());
    }

    [Theory]
    [InlineData(0, 0, 25, 25, new long[] { 1, 3 })]
    [InlineData(30, 30, 5, 5, new long[] { 3 })]
    [InlineData(20, 20, 10, 10, new long[] { 1, 3 })]
    [InlineData(30, 20, 10, 10, new long[] { 3 })]
    [InlineData(60, 0, 40, 100, new long[] { 2, 3, 4 })]
    [InlineData(80, 80, 20, 20, new long[] { 3 })]
    [InlineData(76, 0, 24, 24, new long[] { 3, 4 })]
    [InlineData(0, 90, 10, 10, new long[] { 3, 4 })]
    [InlineData(-50, -50, 10, 10, new long[] { })]
    [InlineData(0, 0, 0, 100, new long[] { })]
    public void FindsEveryItemWhoseShapeTouchesTheArea(int left, int top, int width, int height, long[] expected)
    {
        // Sharing a cell is not enough to be found: the area starting at x = 76 reads the cell
        // that holds segment 2, yet leaves it out because that segment lies at x = 75. An area of
        // zero width on the tree's edge finds nothing, although segment 4 ends on it at (0, 100).
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 20, 20, 10, 10);
        tree.AddSegment(2, 75, 0, 75, 100);
        tree.AddRect(3, 0, 0, 100, 100);
        tree.AddSegment(4, 0, 100, 100, 0);

        Assert.Equal(expected, tree.GetInterects(left, top, width, height).Order());
    }

    [Fact]
    public void ListsIdsOnceInDepthFirstOrder()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(30, 90, 90, 5, 5);
        tree.AddRect(10, 0, 60, 5, 5);
        tree.AddRect(20, 60, 0, 5, 5);
        tree.AddRect(40, 0, 0, 100, 100);
        tree.AddRect(50, 1, 1, 2, 2);

        // Items 40 and 50 share the first cell and come in the order they were added; 20, 10 and
        // 30 follow as their quarters are visited. Item 40 is in all 16 cells but is listed at its
        // first appearance only.
        Assert.Equal([40, 50, 20, 10, 30], tree.GetInterects(0, 0, 100, 100));
    }

    [Fact]
    public void KeepsOneLeafWhenTheSameShapeIsAddedTwice()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 20, 20, 10, 10);
        Leaf first = tree.leafMap[1];

        tree.AddRect(1, 20, 20, 10, 10);

        // Re-adding an identical shape must leave the stored leaf in place rather than build a new
        // one.
        Assert.Same(first, tree.leafMap[1]);
        Assert.Equal(4, CellsHolding(tree, 1).Count);
    }

    [Fact]
    public void ReplacesTheItemWhenTheSameIdGetsAnotherShape()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 20, 20, 10, 10);

        tree.AddSegment(1, 80, 80, 90, 90);

        Assert.Empty(tree.GetInterects(0, 0, 50, 50));
        Assert.Equal([1], tree.GetInterects(75, 75, 25, 25));
        // Looks at the cells themselves, since a copy left in one of the four old cells could go
        // unnoticed in a query.
        Assert.Equal([(75, 75)], CellsHolding(tree, 1));
        Assert.Single(tree.leafMap);
    }

    [Fact]
    public void DropsTheItemWhenItsNewShapeLiesOutsideTheTree()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 20, 20, 10, 10);

        // The old shape is taken out even though the new one meets no cell, so the id vanishes
        // instead of keeping its former place.
        tree.AddRect(1, 200, 200, 10, 10);
        tree.AddSegment(2, -10, -10, -1, -1);

        Assert.Empty(tree.leafMap);
        Assert.Empty(tree.GetInterects(-1000, -1000, 2000, 2000));
    }

    [Fact]
    public void RemoveTakesTheItemOutOfEveryCellAndIgnoresUnknownIds()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 0, 0, 100, 100);
        tree.AddRect(2, 20, 20, 10, 10);

        tree.Remove(1);
        // An id that was never added is ignored without an exception.
        tree.Remove(99);

        Assert.Empty(CellsHolding(tree, 1));
        Assert.Equal([2], tree.GetInterects(0, 0, 100, 100));
    }

    [Fact]
    public void RemoveInAreaReturnsTheRemovedIdsOnce()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 20, 20, 10, 10);
        tree.AddSegment(2, 0, 25, 100, 25);
        tree.AddRect(3, 80, 80, 10, 10);

        long[] removed = tree.RemoveInArea(0, 0, 50, 50);

        // Both items lie in several of the searched cells, yet each id is returned once. Segment 2
        // runs on to x = 100 and is removed there as well, as the last query confirms.
        Assert.Equal([1, 2], removed.Order());
        Assert.Empty(tree.RemoveInArea(0, 0, 50, 50));
        Assert.Equal([3], tree.GetInterects(0, 0, 100, 100));
    }

    [Fact]
    public void ClearEmptiesEveryCellAndTheTreeTakesItemsAgain()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 0, 0, 100, 100);
        tree.AddSegment(2, 0, 0, 100, 100);

        tree.Clear();

        Assert.Empty(tree.GetInterects(0, 0, 100, 100));
        Assert.Empty(tree.leafMap);
        // Clearing drops items but keeps the grid, which is built only in the constructor.
        Assert.Equal(16, Cells(tree).Count);
        tree.AddRect(1, 20, 20, 10, 10);
        Assert.Equal([1], tree.GetInterects(0, 0, 100, 100));
    }

    [Fact]
    public void AQueryResultStaysValidAfterLaterQueries()
    {
        var tree = new QTree(0, 0, 100, 100, 25);
        tree.AddRect(1, 0, 0, 10, 10);
        tree.AddRect(2, 90, 90, 10, 10);

        // Both results are held and compared afterwards, so a buffer reused between queries would
        // show up as a changed first array.
        long[] first = tree.GetInterects(0, 0, 50, 50);
        long[] second = tree.GetInterects(50, 50, 50, 50);

        Assert.Equal([1], first);
        Assert.Equal([2], second);
    }
}
