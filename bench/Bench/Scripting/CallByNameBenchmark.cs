using System.Reflection;
using BenchmarkDotNet.Attributes;
using KZ.Engine.Scripting;
using KZ.Tests.Fixtures;

namespace KZ.Bench.Scripting;

/// <summary>
/// The host's per-frame calls into the game logic's entry object by name: without arguments, and with the
/// fresh one-element argument list a forwarded event carries. Reflection's invoke of the same method, the
/// resolved handle and a plain native call set the scale.
/// </summary>
[MemoryDiagnoser]
public class CallByNameBenchmark
{
    private const string Source = """
        namespace ZEZozAve;

        public sealed class GameMgr
        {
            public int Frames;
            public object? Last;

            public void Update() => Frames++;

            public void DispatchMessage(object data) => Last = data;
        }
        """;

    private readonly object data = "message";
    private ScriptDomain domain = null!;
    private object entry = null!;
    private ScriptMethod update = null!;
    private MethodInfo reflected = null!;
    private NativeEntry native = null!;

    [GlobalSetup]
    public void Setup()
    {
        CompiledScript script = ScriptCompiler.Compile(Source, "ZEZozAve");
        domain = new ScriptDomain();
        domain.LoadAssembly(script.CodeStream());
        entry = domain.CreateInstance("ZEZozAve.GameMgr")!;
        update = domain.FindMethod(domain.FindType("ZEZozAve.GameMgr")!, "Update", 0)!;
        reflected = entry.GetType().GetMethod("Update")!;
        native = new NativeEntry();
    }

    [GlobalCleanup]
    public void Cleanup() => domain.Dispose();

    [Benchmark(Baseline = true)]
    public void NativeCall() => native.Update();

    [Benchmark]
    public object? UpdateByName() => domain.Invoke("ZEZozAve.GameMgr", "Update", entry);

    [Benchmark]
    public object? EventByName() => domain.Invoke("ZEZozAve.GameMgr", "DispatchMessage", entry, new[] { data });

    [Benchmark]
    public object? ResolvedHandle() => update.Invoke(entry);

    [Benchmark]
    public object? ReflectionInvoke() => reflected.Invoke(entry, null);

    private sealed class NativeEntry
    {
        public int Frames { get; private set; }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Update() => Frames++;
    }
}
