/*
 * Checks that generic AddComponent and GetComponent calls made by scripts reach replacement
 * delegates when the type argument is a script type, and keep the engine's behaviour when it is a
 * native one. The constructor installs replacements that record their method name, argument and
 * type in calls. The tests then run the small methods of Fx.Calls through Call and compare that
 * record with the components really present on the target.
 */
using System.Reflection;
using KZ.Engine.Scripting;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Scripting;

public sealed class RedirectionTests : IDisposable
{
    private const string Source = """
        using KZ.Engine;
        namespace Fx;

        public class Hero : Behaviour { }

        public static class Calls
        {
            public static object AddHero(SceneObject o) => o.AddComponent<Hero>();
            public static object? GetHero(SceneObject o) => o.GetComponent<Hero>();
            public static object? GetHeroThroughComponent(Component c) => c.GetComponent<Hero>();
            public static object AddNative(SceneObject o) => o.AddComponent<KZ.Engine.Tests.Scripting.RedirectionTests.NativeMarker>();
            public static object? GetNative(SceneObject o) => o.GetComponent<KZ.Engine.Tests.Scripting.RedirectionTests.NativeMarker>();
            public static object? GetTransform(SceneObject o) => o.GetComponent<Transform>();
        }
        """;

    private readonly WorldFixture fixture = new();
    private readonly ScriptDomain domain = Scripts.Load(Source, "Redirected");
    private readonly List<(string Method, object? Argument, Type Type)> calls = [];

    public RedirectionTests()
    {
        foreach (MethodInfo method in typeof(SceneObject).GetMethods())
        {
            // The or belongs to the pattern, so the condition reads as generic and named either
            // way; non-generic overloads are left alone.
            if (method.IsGenericMethodDefinition && method.Name is "AddComponent" or "GetComponent")
            {
                string name = method.Name;
                domain.Redirect(method, (argument, type) =>
                {
                    calls.Add((name, argument, type));
                    // The replacement creates the script object but attaches nothing to the scene
                    // object, which is why the target's component count stays at one.
                    return name == "AddComponent" ? domain.CreateUninitialized(type) : null;
                });
            }
        }
    }

    /// <summary>
    /// Public because the separately compiled script assembly names it as a type argument.
    /// </summary>
    public sealed class NativeMarker : Component
    {
    }

    public void Dispose()
    {
        // The domain goes before the world, the reverse of the order in which the field
        // initializers create them.
        domain.Dispose();
        fixture.Dispose();
    }

    private object? Call(string method, object argument) => domain.Invoke("Fx.Calls", method, null, argument);

    [Fact]
    public void GenericAddAndGetOverScriptTypesGoToTheReplacements()
    {
        var target = new SceneObject("target");
        Type hero = domain.FindType("Fx.Hero")!;

        object added = Call("AddHero", target)!;
        Call("GetHero", target);
        Call("GetHeroThroughComponent", target.Transform);

        Assert.IsType(hero, added);
        // The third call starts from the transform, yet the recorded argument is the scene object:
        // the component's GetComponent goes through its owner.
        Assert.Equal([("AddComponent", (object?)target, hero), ("GetComponent", target, hero), ("GetComponent", target, hero)], calls);
        Assert.Single(target.Components);
    }

    [Fact]
    public void NativeTypeArgumentsKeepTheNativeBehaviour()
    {
        var target = new SceneObject("target");

        object marker = Call("AddNative", target)!;

        Assert.IsType<NativeMarker>(marker);
        // Index 1, since the transform already takes the first place.
        Assert.Same(marker, target.Components[1]);
        Assert.Same(marker, Call("GetNative", target));
        Assert.Same(target.Transform, Call("GetTransform", target));
        Assert.Empty(calls);
    }

    [Fact]
    public void OnlyMethodsThatConsultTheTableCanBeRedirected()
    {
        MethodInfo other = typeof(SceneObject).GetMethod(nameof(SceneObject.GetComponentInChildren))!;

        Assert.Throws<NotSupportedException>(() => domain.Redirect(other, static (_, _) => null));
    }

    [Fact]
    public void DisposedDomainNoLongerRedirects()
    {
        var target = new SceneObject("target");
        object added = Call("AddHero", target)!;
        Type hero = added.GetType();
        // The method is closed over the script type and invoked by reflection, because a disposed
        // domain refuses Invoke.
        MethodInfo add = typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(hero);

        domain.Dispose();

        Assert.IsType(hero, add.Invoke(target, null));
        // The one entry comes from the call made before disposal; the later one ran the engine's
        // own method.
        Assert.Single(calls);
    }
}
