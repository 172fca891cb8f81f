/*
 * Covers the life of a script domain: linking script objects to native counterparts, unloading on
 * disposal, refusing bad code or late calls, and the debug service. Most of the tests load the
 * same Source through Scripts.Load and reach its types by name with FindType, CreateInstance or
 * Invoke. A script object gets its counterpart either from a registered adaptor or from an
 * explicit LinkCounterpart call. Disposal must release whatever those calls stored, or the script
 * assembly stays in memory.
 */
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using KZ.Engine.Scripting;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Scripting;

public sealed class DomainTests
{
    /// <summary>
    /// Hero has a native base class, Plain has none, and Sorted has just an interface. Holder.Keep
    /// stores a delegate to script code in a script static, one of the references the unload test
    /// has to overcome.
    /// </summary>
    private const string Source = """
        using System;
        using KZ.Engine;
        namespace Fx;

        public class Hero : Behaviour
        {
            public string Where() => SceneObject.Name;
        }

        public class Plain { }

        public class Sorted : IComparable
        {
            public int CompareTo(object? other) => 0;
        }

        public static class Holder
        {
            public static Action? Kept;
            public static void Keep() => Kept = Keep;
            public static object Attach(SceneObject o) => o.AddComponent<Hero>();
        }
        """;

    [Fact]
    public void CounterpartsComeFromTheAdaptorOfTheNativeBaseAndAreMadeOnce()
    {
        using ScriptDomain domain = Scripts.Load(Source, "Adapted");
        var adaptor = new BehaviourAdaptor();
        domain.RegisterAdaptor(adaptor);
        object hero = domain.CreateUninitialized(domain.FindType("Fx.Hero")!);

        var counterpart = Assert.IsType<BehaviourAdaptor.Counterpart>(domain.GetCounterpart(hero));

        Assert.Same(counterpart, domain.GetCounterpart(hero));
        Assert.Same(hero, counterpart.Instance);
        Assert.Same(domain, counterpart.Domain);
        // GetCounterpart has been called twice for hero by now, so a count of one shows that the
        // second call reused the first result.
        Assert.Equal(1, adaptor.Created);
        Assert.Same(adaptor, domain.FindAdaptor(typeof(Behaviour)));
        Assert.Null(domain.GetCounterpart(domain.CreateInstance("Fx.Plain")!));
        Assert.Null(domain.GetCounterpart(domain.CreateInstance("Fx.Sorted")!));
        // Behaviour already has an adaptor in this domain, and a second one for the same base is
        // refused.
        Assert.Throws<InvalidOperationException>(() => domain.RegisterAdaptor(new BehaviourAdaptor()));
    }

    [Fact]
    public void LinkedScriptComponentSeesTheSceneObjectOfItsCounterpart()
    {
        using var world = new WorldFixture();
        using ScriptDomain domain = Scripts.Load(Source, "Adapted");
        var host = new SceneObject("host");
        Transform native = host.Transform;
        object hero = domain.CreateUninitialized(domain.FindType("Fx.Hero")!);

        // No adaptor is registered here; the link alone lets the script's SceneObject property
        // resolve through the host's transform.
        domain.LinkCounterpart(hero, native);

        Assert.Same(native, domain.GetCounterpart(hero));
        Assert.Equal("host", domain.Invoke("Fx.Hero", "Where", hero));
        // Linking attaches nothing to the host, so its transform remains the single component.
        Assert.Single(host.Components);
    }

    [Fact]
    public void DisposingUnloadsTheCode()
    {
        WeakReference code = LoadUseAndDispose();

        // Unloading is cooperative and may take several collections, with finalizers run in
        // between. The loop stops early once the assembly is gone and gives up after 20 rounds.
        for (int i = 0; i < 20 && code.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(code.IsAlive);
    }

    /// <summary>
    /// Must not be inlined: its locals would then live in the caller's frame and could keep the
    /// domain and its assembly reachable during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadUseAndDispose()
    {
        using var world = new WorldFixture();
        ScriptDomain domain = Scripts.Load(Source, "Unloaded");
        domain.RegisterAdaptor(new BehaviourAdaptor());
        object hero = domain.CreateUninitialized(domain.FindType("Fx.Hero")!);
        domain.LinkCounterpart(hero, new SceneObject("host").Transform);
        domain.Invoke("Fx.Hero", "Where", hero);
        domain.Invoke("Fx.Holder", "Keep", null);
        // Type.EmptyTypes picks the overload without parameters. The replacement captures the
        // domain, which gives disposal another reference to let go of.
        domain.Redirect(typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), Type.EmptyTypes)!, (_, type) => domain.CreateUninitialized(type));
        domain.Invoke("Fx.Holder", "Attach", null, new SceneObject("other"));
        domain.StartDebugService(0);
        var reference = new WeakReference(domain.Assemblies[0]);
        domain.Dispose();
        return reference;
    }

    [Fact]
    public void DisposedDomainRefusesWork()
    {
        ScriptDomain domain = Scripts.Load(Source, "Disposed");
        domain.Dispose();
        // A second Dispose must do nothing and must not throw.
        domain.Dispose();

        Assert.Throws<ObjectDisposedException>(() => domain.Invoke("Fx.Plain", "ToString", null));
        Assert.Throws<ObjectDisposedException>(() => domain.LoadAssembly(new MemoryStream([1, 2, 3])));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 0, 0, 1, 2, 3 })]
    public void CodeThatIsNoAssemblyFailsToLoad(byte[] code)
    {
        using var domain = new ScriptDomain();

        var error = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(code)));

        // The message carries the length of the rejected input, here 0 or 7 bytes.
        Assert.Contains($"({code.Length} bytes)", error.Message);
        Assert.False(domain.IsLoaded);
    }

    [Fact]
    public async Task DebugServiceIsOffUntilStartedAndAnswersOnLoopback()
    {
        using ScriptDomain domain = Scripts.Load(Source, "Debugged");
        Assert.Equal(0, domain.DebugServicePort);

        // Port 0 asks the system for a free port, so the client has to read the real one from
        // DebugServicePort.
        domain.StartDebugService(0);
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, domain.DebugServicePort);
        using var reader = new StreamReader(client.GetStream());
        using var writer = new StreamWriter(client.GetStream()) { AutoFlush = true, NewLine = "\n" };

        Assert.Equal("KZ script domain", await reader.ReadLineAsync());
        await writer.WriteLineAsync("types");
        var types = new List<string>();
        // A line holding a single dot ends the list; null means that the connection closed, and
        // stops the loop as well.
        for (string? line = await reader.ReadLineAsync(); line is not null and not "."; line = await reader.ReadLineAsync())
        {
            types.Add(line);
        }

        await writer.WriteLineAsync("shutdown");
        Assert.Equal("unknown command", await reader.ReadLineAsync());
        Assert.Contains("Fx.Hero", types);
        Assert.Contains("Fx.Plain", types);
        Assert.Throws<InvalidOperationException>(() => domain.StartDebugService(0));
    }
}
