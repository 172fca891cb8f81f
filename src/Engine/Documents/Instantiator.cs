/*
 * Live objects are copied in two passes that share an identity map from originals to copies.
 * Mirror first creates the whole hierarchy with empty components under an inactive root and fills
 * the map; CopyState then transfers values, using Copy to redirect references through the finished
 * map. Only after that is the root named, attached to its parent and activated. Templates and
 * materials bypass this and are copied by their own types.
 */
using System.Collections;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Documents;

/// <summary>
/// Makes copies: of templates (built from their document), of live scene objects with their descendants, and
/// of materials. A copied hierarchy's references to objects and components inside it point to the copies;
/// references to anything outside stay as they were.
/// </summary>
public static class Instantiator
{
    /// <summary>
    /// Counts records inside records only; arrays and lists pass the depth on unchanged. Depths 0
    /// to 31 are copied and a record at depth 32 throws, which ends a cycle of records with a clear
    /// error instead of a stack overflow.
    /// </summary>
    private const int MaxRecordDepth = 32;

    /// <summary>
    /// A copy of <paramref name="original"/>: a <see cref="SceneObject"/> for a template or a scene object, the
    /// copied component for a component (its whole object is copied), a new material for a material.
    /// </summary>
    public static object Instantiate(object original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case TemplateDocument template:
                return template.Instantiate(parent);
            case SceneObject sceneObject:
                return Clone(sceneObject, parent);
            case Component component:
                (_, Dictionary<object, object> map) = CloneWithMap(component.SceneObject, parent);
                return map[component];
            case Material material:
                return new Material(material);
            default:
                throw new ArgumentException($"A {original.GetType().Name} cannot be instantiated; templates, scene objects, components and materials can.", nameof(original));
        }
    }

    /// <summary>Copies a live object and its descendants; the copy's root is named with "(Clone)" appended.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return CloneWithMap(original, parent).Root;
    }

    /// <summary>
    /// The map is returned with the root so that Instantiate can find the counterpart of one
    /// particular component.
    /// </summary>
    private static (SceneObject Root, Dictionary<object, object> Map) CloneWithMap(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"'{original.Name}' was destroyed and cannot be copied.");
        }

        // Keys are compared by identity, so an Equals override on a component cannot make two of
        // them share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root = Mirror(original, null, map);
        try
        {
            // Starts only once Mirror has finished: a reference from the first child to the last
            // would otherwise find no entry and keep pointing at the original.
            foreach ((object from, object to) in map)
            {
                if (from is Component source)
                {
                    CopyState(source, (Component)to, map);
                }
            }
        }
        catch
        {
            // A failed copy is removed at once, so no half-filled hierarchy stays in the world,
            // and the error then goes on to the caller.
            World.Require().DestroyNow(root);
            throw;
        }

        root.Name = original.Name + "(Clone)";
        if (parent is not null)
        {
            root.Transform.SetParent(parent);
        }

        // Activation comes last so that the copy becomes active with its state and parent in
        // place. If the original is itself inactive, the copy stays inactive.
        if (original.ActiveSelf)
        {
            root.SetActive(true);
        }

        return (root, map);
    }

    private static SceneObject Mirror(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (parent is null)
        {
            // Children are attached below this inactive root before their own flag is set, so they
            // can take over ActiveSelf without becoming active in the hierarchy yet.
            copy.SetActive(false);
        }
        else
        {
            copy.Transform.SetParent(parent.Transform);
            copy.SetActive(source.ActiveSelf);
        }

        map[source] = copy;
        foreach (Component component in source.Components)
        {
            if (!component.IsDestroyed)
            {
                // A new SceneObject already has a Transform, so a plain one is only mapped to it;
                // a derived transform is added by its exact type like other components.
                map[component] = component is Transform && component.GetType() == typeof(Transform) ? copy.Transform : copy.AddComponent(component.GetType());
            }
        }

        List<Transform> children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Mirror(children[i].SceneObject, copy, map);
        }

        return copy;
    }

    /// <summary>
    /// Mirror created the target with the source's exact type, which is why the casts and the
    /// member list of the source's type hold for both.
    /// </summary>
    private static void CopyState(Component source, Component target, Dictionary<object, object> map)
    {
        if (source is Transform from && target is Transform to)
        {
            // Local values suffice because the parents are mirrored too; the copy's root keeps its
            // local values relative to the parent it is given later.
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
        }

        foreach (DocumentMember member in DocumentMembers.Of(source.GetType()).State)
        {
            member.Set(target, Copy(member.Get(source), map, 0));
        }

        if (source is RectTransform rectFrom && target is RectTransform rectTo)
        {
            rectTo.CopyLayoutFrom(rectFrom);
        }

        if (source is Behaviour b)
        {
            ((Behaviour)target).Enabled = b.Enabled;
        }
    }

    /// <summary>
    /// Strings and value types are returned as they are, while containers and serializable records
    /// are copied deeply. Copied records are not remembered in the map, so two fields sharing one
    /// record end up with separate copies.
    /// </summary>
    private static object? Copy(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
            case ValueType:
                return value;
            case SceneObject or Component:
                // A missing entry means the target lies outside the copied hierarchy, so the
                // original reference is kept.
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case IPersistentCalls calls:
                return calls.CloneRemapped(c => map.TryGetValue(c, out object? m) ? (Component)m : c);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Copy(array.GetValue(i), map, depth), i);
                }

                return copy;
            }
        }

        Type type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                copy.Add(Copy(item, map, depth));
            }

            return copy;
        }

        // The same conditions a class must meet to be read as a record from a document; other
        // classes fall through and are shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (depth >= MaxRecordDepth)
            {
                throw new InvalidOperationException($"Records nest deeper than {MaxRecordDepth} levels (a cycle?) in a {type.Name}.");
            }

            object copy = Activator.CreateInstance(type)!;
            foreach (DocumentMember member in DocumentMembers.Of(type).State)
            {
                member.Set(copy, Copy(member.Get(value), map, depth + 1));
            }

            return copy;
        }

        // Assets and services are shared, as they would be by any two objects that name them.
        return value;
    }
}
