using System.Collections;
using KZ.Engine;

namespace QuorinHot;

/// <summary>Helpers on scene objects: children, layers, self-removing routines and components.</summary>
public static class SceneObjectExtension
{
    /// <summary>The direct children, in child order.</summary>
    public static List<SceneObject> GetAllChildren(this SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform transform = obj.Transform;
        var children = new List<SceneObject>(transform.ChildCount);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            children.Add(transform.GetChild(i).SceneObject);
        }

        return children;
    }

    /// <summary>Destroys every direct child; the engine removes them at the end of the frame.</summary>
    public static void RemoveAllChildren(this SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform transform = obj.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SceneObject.Destroy(transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Destroys the object of every T on this object and its descendants (inactive ones only when asked),
    /// this object included when it carries a T. An absent object is left alone.
    /// </summary>
    public static void RemoveChildrenWithComponent<T>(this SceneObject? obj, bool includeInactive) where T : Component
    {
        if (obj is null)
        {
            return;
        }

        foreach (T component in obj.GetComponentsInChildren<T>(includeInactive))
        {
            SceneObject.Destroy(component.SceneObject);
        }
    }

    /// <summary>Sets the object's render layer to the engine's layer of that name.</summary>
    public static void SetLayer(this SceneObject go, string layerName)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(layerName);
        int layer = Layers.NumberOf(layerName);
        if (layer < 0)
        {
            throw new ArgumentException($"No render layer is named '{layerName}'.", nameof(layerName));
        }

        go.Layer = layer;
    }

    public static void SetLayerRecursively(this SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        Transform transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.SetLayerRecursively(layer);
        }
    }

    /// <summary>Moves the objects of <paramref name="oldLayer"/> to <paramref name="layer"/>, looking below every object.</summary>
    public static void SetLayerRecursively(this SceneObject go, int layer, int oldLayer)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Layer == oldLayer)
        {
            go.Layer = layer;
        }

        Transform transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.SetLayerRecursively(layer, oldLayer);
        }
    }

    /// <summary>Runs the routine on a new helper component that removes itself when the routine ends.</summary>
    public static void StartCoroutineExt(this SceneObject go, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<CoroutineBehaviour>().Run(routine);
    }

    public static void StartCoroutineExt(this SceneObject go, EnumeratorDelegate foo)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.AddComponent<CoroutineBehaviour>().Run(foo);
    }

    /// <summary>The object's T, added first when it has none.</summary>
    public static T EnsureComponent<T>(this SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
