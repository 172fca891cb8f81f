/// <summary>
/// A node of the fixed quadrant grid. Only the smallest cells (no children) hold items; an item sits in every
/// smallest cell its shape touches.
/// </summary>
public class QTreeNode
{
    /// <summary>Kept for callers that read it; the grid is only ever walked from the root, so it stays null.</summary>
    public QTreeNode? parent;

    public readonly RectInt rect;

    /// <summary>The four children (top-left, top-right, bottom-left, bottom-right), or null for a smallest cell.</summary>
    public readonly QTreeNode[]? nodes;

    /// <summary>The items of a smallest cell, created on first insertion.</summary>
    public List<Leaf>? leafs;

    /// <param name="left">Left edge of the cell.</param>
    /// <param name="top">Top edge of the cell.</param>
    /// <param name="width">Width of the cell.</param>
    /// <param name="height">Height of the cell.</param>
    /// <param name="dimentions">The largest width of a smallest cell; subdivision stops once the width is at most this.</param>
    public QTreeNode(int left, int top, int width, int height, int dimentions)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dimentions, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        rect = new RectInt(left, top, width, height);
        if (dimentions >= width)
        {
            return;
        }

        int halfW = width / 2;
        int halfH = height / 2;
        nodes =
        [
            new QTreeNode(left, top, halfW, halfH, dimentions),
            new QTreeNode(left + halfW, top, width - halfW, halfH, dimentions),
            new QTreeNode(left, top + halfH, halfW, height - halfH, dimentions),
            new QTreeNode(left + halfW, top + halfH, width - halfW, height - halfH, dimentions),
        ];
    }

    public int Left => rect.left;

    public int Top => rect.top;

    public int Width => rect.width;

    public int Height => rect.height;

    public int Right => rect.Right;

    public int Bottom => rect.Bottom;

    /// <summary>Stores the leaf in every smallest cell below this node that its shape touches.</summary>
    internal bool AddLeaf(Leaf leaf)
    {
        if (!leaf.insector.Intersect(rect))
        {
            return false;
        }

        if (nodes is not null)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].AddLeaf(leaf);
            }
        }
        else
        {
            (leafs ??= []).Add(leaf);
        }

        return true;
    }

    /// <summary>Takes that very leaf object out of every smallest cell below this node that its shape touches.</summary>
    internal void RemoveLeaf(Leaf leaf)
    {
        if (!leaf.insector.Intersect(rect))
        {
            return;
        }

        if (nodes is not null)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].RemoveLeaf(leaf);
            }
        }
        else
        {
            leafs?.Remove(leaf);
        }
    }

    /// <summary>Appends, in depth-first order, the ids not yet in <paramref name="seen"/> whose shapes touch the area.</summary>
    internal void CollectIntersects(RectInt area, HashSet<long> seen, List<long> found)
    {
        if (!rect.Intersect(area))
        {
            return;
        }

        if (nodes is not null)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].CollectIntersects(area, seen, found);
            }

            return;
        }

        if (leafs is null)
        {
            return;
        }

        for (int i = 0; i < leafs.Count; i++)
        {
            Leaf leaf = leafs[i];
            if (!seen.Contains(leaf.id) && leaf.IsSegmentIntersect(area))
            {
                seen.Add(leaf.id);
                found.Add(leaf.id);
            }
        }
    }

    internal void ClearLeafs()
    {
        if (nodes is not null)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].ClearLeafs();
            }
        }
        else
        {
            leafs?.Clear();
        }
    }
}
