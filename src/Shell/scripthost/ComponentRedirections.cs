using System.Reflection;
using KZ.Engine;
using KZ.Engine.Scripting;

namespace QRFramework;

/// <summary>
/// The replacements of the scene object's generic add-component and get-component operations, so that
/// script-defined component classes live on scene objects through a <see cref="ScriptComponentAdapter.Adaptor"/>.
/// </summary>
internal static class ComponentRedirections
{
    /// <summary>
    /// Gives every public scene-object method named AddComponent or GetComponent with exactly one type
    /// parameter its replacement; the other overloads keep their native behaviour.
    /// </summary>
    public static void Setup(IScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        GenericRedirection add = (argument, type) => Add(domain, argument, type);
        GenericRedirection get = (argument, type) => Get(domain, argument, type);
        foreach (MethodInfo method in typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (!method.IsGenericMethodDefinition || method.GetGenericArguments().Length != 1)
            {
                continue;
            }

            if (method.Name == nameof(SceneObject.AddComponent))
            {
                domain.Redirect(method, add);
            }
            else if (method.Name == nameof(SceneObject.GetComponent))
            {
                domain.Redirect(method, get);
            }
        }
    }

    /// <summary>A native type is added natively; a script type gets a linked adapter and the script object is returned.</summary>
    public static object Add(IScriptDomain domain, object? argument, Type type)
    {
        SceneObject target = SceneObjectOf(argument);
        if (!domain.IsScriptType(type))
        {
            return target.AddComponent(type);
        }

        object instance = domain.CreateUninitialized(type);
        var adaptor = (ScriptComponentAdapter.Adaptor)target.AddComponent(typeof(ScriptComponentAdapter.Adaptor));
        adaptor.AppDomain = domain;
        adaptor.ILInstance = instance;
        domain.LinkCounterpart(instance, adaptor);
        adaptor.RaiseCreated();
        return instance;
    }

    /// <summary>A native type is looked up natively; a script type matches only adapters whose script object is exactly of it.</summary>
    public static object? Get(IScriptDomain domain, object? argument, Type type)
    {
        SceneObject target = SceneObjectOf(argument);
        if (!domain.IsScriptType(type))
        {
            return target.GetComponent(type);
        }

        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ScriptComponentAdapter.Adaptor { IsDestroyed: false, ILInstance: { } instance } && domain.TypeOf(instance) == type)
            {
                return instance;
            }
        }

        return null;
    }

    private static SceneObject SceneObjectOf(object? argument) =>
        argument as SceneObject ?? throw new NullReferenceException("The component redirection was called without a scene object.");
}
