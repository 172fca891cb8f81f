using System.Reflection;

namespace KZ.Engine.Scripting;

/// <summary>
/// A domain's replacements for the engine's generic methods that consult it: the scene object's
/// add-component and get-component operations with one type parameter. Each consulting method has a slot.
/// </summary>
internal sealed class MethodRedirections
{
    private static readonly MethodInfo[] Consulting =
    [
        GenericSceneObjectMethod(nameof(SceneObject.AddComponent)),
        GenericSceneObjectMethod(nameof(SceneObject.GetComponent)),
    ];

    private readonly GenericRedirection?[] slots = new GenericRedirection?[Consulting.Length];

    public GenericRedirection? this[RedirectedMethod method] => slots[(int)method];

    /// <exception cref="NotSupportedException">The method does not consult the table, so a replacement would never run.</exception>
    public void Set(MethodInfo nativeMethod, GenericRedirection redirection)
    {
        MethodInfo definition = nativeMethod.IsGenericMethod && !nativeMethod.IsGenericMethodDefinition
            ? nativeMethod.GetGenericMethodDefinition()
            : nativeMethod;
        for (int i = 0; i < Consulting.Length; i++)
        {
            if (definition.Module == Consulting[i].Module && definition.MetadataToken == Consulting[i].MetadataToken)
            {
                slots[i] = redirection;
                return;
            }
        }

        throw new NotSupportedException(
            $"{nativeMethod.DeclaringType?.FullName}.{nativeMethod.Name} does not consult the redirection table; only the scene object's generic AddComponent and GetComponent do.");
    }

    public void Clear() => Array.Clear(slots);

    private static MethodInfo GenericSceneObjectMethod(string name)
    {
        foreach (MethodInfo m in typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1 && m.GetParameters().Length == 0)
            {
                return m;
            }
        }

        throw new InvalidOperationException($"SceneObject has no generic {name}.");
    }
}
