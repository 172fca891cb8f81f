using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by two anchors (fractions of
/// the parent), a size beyond what the anchors span, a pivot (the rectangle's own origin, as a fraction) and
/// the pivot's offset from the anchors. When the parent's rectangle changes, the anchored position is kept
/// and the local position follows; writing the local position directly moves the anchored position with it.
/// </summary>
public sealed class RectTransform : Transform
{
    [DocumentField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [DocumentField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [DocumentField] private Vector2 pivot = new(0.5f, 0.5f);
    [DocumentField] private Vector2 sizeDelta = new(100f, 100f);
    [DocumentField] private Vector2 anchoredPosition;

    // The local position the last layout wrote and the anchor point it was measured from.
    private Vector2 writtenPosition;
    private Vector2 anchorReference;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Relayout(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Relayout(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Relayout(ref pivot, value);
    }

    /// <summary>The size beyond the span of the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Relayout(ref sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get => LocalXY != writtenPosition ? LocalXY - anchorReference : anchoredPosition;
        set
        {
            anchoredPosition = value;
            writtenPosition = LocalXY;
            Sync();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 max = OffsetMax;
            sizeDelta = max - value;
            AnchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 min = OffsetMin;
            sizeDelta = value - min;
            AnchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in local coordinates: relative to the pivot, y up.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size, whatever the anchors span.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (anchorMax - anchorMin);

    /// <summary>Puts the local position where the anchors and the parent's rectangle now say.</summary>
    internal void Sync()
    {
        Vector2 local = LocalXY;
        if (local != writtenPosition)
        {
            anchoredPosition = local - anchorReference;
        }

        anchorReference = AnchorReference();
        Vector2 target = anchorReference + anchoredPosition;
        if (target != local)
        {
            LocalPosition = new Vector3(target, LocalPosition.Z);
        }

        writtenPosition = target;
    }

    /// <summary>A root canvas's rectangle: the screen's size in canvas units, centred on the pivot.</summary>
    internal void SetScreenArea(Vector2 size)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
    }

    internal void CopyLayoutFrom(RectTransform source)
    {
        writtenPosition = source.writtenPosition;
        anchorReference = source.anchorReference;
    }

    private Vector2 LocalXY => new(LocalPosition.X, LocalPosition.Y);

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent)
        {
            return Vector2.Zero;
        }

        Rect area = parent.Rect;
        Vector2 anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(area.X + area.Width * anchor.X, area.Y + area.Height * anchor.Y);
    }

    private void Relayout(ref Vector2 field, Vector2 value)
    {
        Sync();
        field = value;
        Sync();
    }
}
