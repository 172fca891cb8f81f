/// <summary>
/// A spatial index of items by 64-bit id over an integer plane. The whole grid is built up front, so adding,
/// removing and querying only touch the item lists. Not thread-safe: queries reuse one set.
/// </summary>
public sealed class QTree : QTreeNode
{
    /// <summary>Every item currently stored in the cells.</summary>
    public readonly Dictionary<long, Leaf> leafMap = [];

    /// <summary>The ids already found by the running query.</summary>
    public readonly HashSet<long> set = [];

    private readonly List<long> found = [];
    private readonly RectInt queryArea = new();

    public QTree(int left, int top, int width, int height, int dimentions)
        : base(left, top, width, height, dimentions)
    {
    }

    public void AddRect(long id, int left, int top, int width, int height) =>
        Add(id, new RectInt(left, top, width, height));

    public void AddSegment(long id, int fromX, int fromY, int toX, int toY) =>
        Add(id, new SegmentInt(fromX, fromY, toX, toY));

    /// <summary>
    /// Inserts the item, or replaces the stored one with that id when its shape differs. A shape wholly outside the
    /// tree is not stored, and then an earlier item with that id is gone too.
    /// </summary>
    public void Add(long id, Intersector intersector)
    {
        ArgumentNullException.ThrowIfNull(intersector);
        if (leafMap.TryGetValue(id, out Leaf? stored))
        {
            if (stored.insector.IsSame(intersector))
            {
                return;
            }

            RemoveLeaf(stored);
            leafMap.Remove(id);
        }

        var leaf = new Leaf(id, intersector);
        if (AddLeaf(leaf))
        {
            leafMap[id] = leaf;
        }
    }

    public void Remove(long id)
    {
        if (leafMap.Remove(id, out Leaf? stored))
        {
            RemoveLeaf(stored);
        }
    }

    /// <summary>
    /// The ids of every item whose shape touches the area, each once, in the order the depth-first walk meets them.
    /// The array is the caller's own.
    /// </summary>
    public long[] GetInterects(int left, int top, int width, int height)
    {
        queryArea.left = left;
        queryArea.top = top;
        queryArea.width = width;
        queryArea.height = height;
        set.Clear();
        found.Clear();
        CollectIntersects(queryArea, set, found);
        long[] result = found.ToArray();
        found.Clear();
        return result;
    }

    /// <summary>Removes every item that touches the area and returns their ids.</summary>
    public long[] RemoveInArea(int left, int top, int width, int height)
    {
        long[] ids = GetInterects(left, top, width, height);
        for (int i = 0; i < ids.Length; i++)
        {
            Remove(ids[i]);
        }

        return ids;
    }

    /// <summary>Removes every item; the grid stays.</summary>
    public void Clear()
    {
        leafMap.Clear();
        ClearLeafs();
    }
}
