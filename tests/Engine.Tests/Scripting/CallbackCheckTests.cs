/*
 * Checks that a script domain reports the delegate types its scripts create but the host has not
 * registered, and that the registry converts between delegate types. The script in Source is
 * compiled and loaded into a new domain for each test, because xUnit builds a new instance of the
 * class per test. The tests compare the findings with Expected before registration, after
 * RegisterAll, and after an adaptor changes how one script type is seen.
 */
using KZ.Engine.Scripting;

namespace KZ.Engine.Tests.Scripting;

public sealed class CallbackCheckTests : IDisposable
{
    /// <summary>
    /// Run creates nine delegates but Expected has six entries: the plain Action counts as
    /// registered from the start, OwnCallback is declared by the script itself, and the second
    /// Action&lt;int&gt; repeats a shape already found. Open&lt;T&gt; adds none, as its type
    /// argument is still open.
    /// </summary>
    private const string Source = """
        using System;
        using KZ.Engine;
        namespace Fx;

        public delegate void OwnCallback(int value);

        public class Hero { }

        public class HeroComponent : Behaviour { }

        public class Uses
        {
            private static void Target(int value) { }

            public void Run()
            {
                Action plain = Run;
                Action<int> one = Target;
                Func<string, int> parse = int.Parse;
                Action<Hero> hero = h => { };
                Predicate<Transform> find = t => t.Name == "x";
                Comparison<Hero> compare = (a, b) => 0;
                Func<HeroComponent, int> rank = c => 0;
                OwnCallback own = Target;
                Action<int> again = Target;
            }

            public static void Open<T>()
            {
                Action<T> open = _ => { };
            }
        }
        """;

    /// <summary>
    /// Follows the order of creation in Run, and Assert.Equal compares that order too. Hero and
    /// HeroComponent both appear as ScriptObject while no adaptor is registered.
    /// </summary>
    private static readonly string[] Expected =
    [
        "shape System.Action<System.Int32> (created in Fx.Uses.Run)",
        "shape System.Func<System.String, System.Int32> (created in Fx.Uses.Run)",
        "shape System.Action<KZ.Engine.Scripting.ScriptObject> (created in Fx.Uses.Run)",
        "converter to System.Predicate<KZ.Engine.Transform> (created in Fx.Uses.Run)",
        "converter to System.Comparison<KZ.Engine.Scripting.ScriptObject> (created in Fx.Uses.Run)",
        "shape System.Func<KZ.Engine.Scripting.ScriptObject, System.Int32> (created in Fx.Uses.Run)",
    ];

    private readonly ScriptDomain domain = Scripts.Load(Source, "Callbacks");

    public void Dispose() => domain.Dispose();

    private void RegisterAll()
    {
        CallbackRegistry callbacks = domain.Callbacks;
        callbacks.RegisterNoResultShape<int>();
        callbacks.RegisterResultShape<string, int>();
        callbacks.RegisterNoResultShape<ScriptObject>();
        // A named delegate type cannot be cast from a Func with the same signature, so the
        // converter wraps the generic delegate in a lambda of the named type.
        callbacks.RegisterConverter<Predicate<Transform>>(static d => t => ((Func<Transform, bool>)d)(t));
        callbacks.RegisterConverter<Comparison<ScriptObject>>(static d => (a, b) => ((Func<ScriptObject, ScriptObject, int>)d)(a, b));
        callbacks.RegisterResultShape<ScriptObject, int>();
    }

    [Fact]
    public void EveryUnregisteredCallbackIsNamedOnce()
    {
        Assert.Equal(Expected, domain.FindUnregisteredCallbacks());

        var error = Assert.Throws<ScriptLoadException>(domain.CheckCallbacks);
        foreach (string missing in Expected)
        {
            Assert.Contains(missing, error.Message);
        }
    }

    [Fact]
    public void RegisteredShapesAndConvertersPass()
    {
        RegisterAll();

        Assert.Empty(domain.FindUnregisteredCallbacks());
        domain.CheckCallbacks();
    }

    [Fact]
    public void ScriptTypeWithAnAdaptorStandsAsItsCounterpart()
    {
        RegisterAll();
        // HeroComponent derives from Behaviour, so its Func now needs the Counterpart shape and
        // the ScriptObject one no longer covers it. Hero has no native base and stays covered.
        domain.RegisterAdaptor(new BehaviourAdaptor());

        Assert.Equal(
            ["shape System.Func<KZ.Engine.Tests.Scripting.BehaviourAdaptor+Counterpart, System.Int32> (created in Fx.Uses.Run)"],
            domain.FindUnregisteredCallbacks());
    }

    [Fact]
    public void RegistryConvertsKeepsOneEntryPerShapeAndRejectsShapesAsConverters()
    {
        var callbacks = new CallbackRegistry();
        callbacks.RegisterNoResultShape<int>();
        callbacks.RegisterNoResultShape<int>();
        callbacks.RegisterConverter<Predicate<string>>(static d => s => ((Func<string, bool>)d)(s));
        Func<string, bool> generic = static s => s.Length == 2;

        Predicate<string> named = callbacks.Convert<Predicate<string>>(generic);

        // The repeated registration and the converter leave the count at one.
        Assert.Equal(1, callbacks.ShapeCount);
        Assert.True(named("ab"));
        Assert.False(named("abc"));
        Assert.True(callbacks.IsRegistered(typeof(Action)));
        Assert.Throws<InvalidOperationException>(() => callbacks.Convert<Comparison<int>>(generic));
        // Action<int> is a generic shape, so it is refused as a converter target.
        Assert.Throws<ArgumentException>(() => callbacks.RegisterConverter<Action<int>>(static d => (Action<int>)d));
    }
}
