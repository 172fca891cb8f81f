/*
 * Links scene objects into a tree and places each one relative to its parent. Only local values
 * are stored; world values are computed by walking up the parents on each read. A link has two
 * sides, the parent field and the parent's child list, and the methods that relink must change
 * both. An object without a parent is ordered by its scene's root list instead, so reparenting and
 * sibling moves switch between the two lists.
 */
using System.Numerics;

namespace KZ.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its children in sibling order.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The transform at the top of this one's hierarchy.</summary>
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    /// <summary>
    /// Row-vector order: scale, then rotation, then translation. With scale 2, no rotation and
    /// position (5,0,0), the point (1,0,0) maps to (7,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorldMatrix);
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }

            // Maps the world point back into the parent's space: under an unrotated root at
            // (10,0,0) with scale 2, world (14,0,0) is stored as (2,0,0).
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out Matrix4x4 inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? LocalRotation : LocalRotation * parent.Rotation;
        set => LocalRotation = parent is null ? value : value * Quaternion.Inverse(parent.Rotation);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (or to the scene's roots), as its last child.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent)
        {
            return;
        }

        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // any list changes, so a refusal leaves the tree as it was.
        for (Transform? t = newParent; t is not null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
            }
        }

        // World values and the active state depend on the old parent chain, so they are read
        // before the link changes.
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (parent is null)
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            (SceneObject.Scene ?? World.Require().ActiveScene).AddRoot(SceneObject);
        }
        else
        {
            newParent.children.Add(this);
            SceneObject.MoveToScene(newParent.SceneObject.Scene);
        }

        // Scale is not compensated: only position and rotation are restored, and without the flag
        // the local values stay and the object may move in the world.
        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        // The object's own flag has not changed, but an inactive ancestor gained or lost can
        // change its effective state.
        if (wasActive != SceneObject.ActiveInHierarchy)
        {
            World.Require().RefreshActivation(SceneObject);
        }
    }

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }

        parent.children.Remove(this);
        // The index counts siblings without this one, since it was removed first; int.MaxValue
        // therefore clamps to the end.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, such as "Img_Bg/Tmp_Detail".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        // Takes the first child matching each name and never backtracks: if two children are named
        // "A" and only the second has a "B", "A/B" gives null.
        foreach (Range part in path.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> name = path.AsSpan()[part];
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (name.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    internal List<Transform> Children => children;

    /// <summary>Takes over hierarchy and placement of a transform this one replaces on the same object.</summary>
    internal void TakeOver(Transform previous)
    {
        LocalPosition = previous.LocalPosition;
        LocalRotation = previous.LocalRotation;
        LocalScale = previous.LocalScale;
        parent = previous.parent;
        if (parent is not null)
        {
            // Reuses the old slot, which keeps the sibling order. A root needs no such step,
            // because scenes list objects, not transforms.
            int index = parent.children.IndexOf(previous);
            parent.children[index] = this;
        }

        children.AddRange(previous.children);
        foreach (Transform child in children)
        {
            child.parent = this;
        }

        // Cleared only after the children were copied and repointed, so the replaced transform
        // keeps no links into the tree.
        previous.children.Clear();
        previous.parent = null;
    }

    /// <summary>
    /// Unlinks from a parent only; a scene's root list is not touched, and the children stay
    /// attached.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
