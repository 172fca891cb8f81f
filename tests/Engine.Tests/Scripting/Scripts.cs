/*
 * Compiles C# source held in strings and loads the result into a new script domain, so that tests
 * share no script state through it. Load does the compiling and loading, while Calls is a ready
 * source to pass to it.
 */
using KZ.Engine.Scripting;
using KZ.Tests.Fixtures;

namespace KZ.Engine.Tests.Scripting;

/// <summary>Script assemblies compiled from source for the domain tests, each loaded into a fresh domain.</summary>
internal static class Scripts
{
    /// <summary>
    /// The caller owns the returned domain and must dispose it. Without symbols, the domain is
    /// given null in place of the symbol stream.
    /// </summary>
    public static ScriptDomain Load(string source, string name = "ScriptFixture", bool withSymbols = true)
    {
        CompiledScript script = ScriptCompiler.Compile(source, name);
        var domain = new ScriptDomain();
        domain.LoadAssembly(script.CodeStream(), withSymbols ? script.SymbolsStream() : null);
        return domain;
    }

    /// <summary>
    /// Offers calls of many kinds: overloads that differ in parameter count, private, static and
    /// inherited methods, and a method and a constructor that throw. Initial and Last get their
    /// values from construction, so they reveal whether a constructor ran.
    /// </summary>
    public const string Calls = """
        using System;
        namespace Fx;

        public class Counter
        {
            public static int StaticCalls;
            public int Updates;
            public string? Last;
            public int Initial = 42;

            public Counter() => Last = "constructed";

            public void Update() => Updates++;
            public int Add(int a, int b) => a + b;
            public string Echo(string text) => "echo:" + text;
            public string Echo(string text, int times) => string.Concat(System.Linq.Enumerable.Repeat(text, times));
            public long Widen(long value) => value;
            public int Zero(int value, string? tag) => value;
            public object? Take(Counter other) => other;
            public void Fail() => throw new InvalidOperationException("script failed");
            private int Hidden() => 3;
            public static void Touch() => StaticCalls++;
        }

        public class Derived : Counter
        {
            public int Own() => 1;
        }

        public class OnNativeBase : KZ.Engine.Behaviour
        {
            public int Own() => 2;
        }

        public class Exploding
        {
            public Exploding() => throw new InvalidOperationException("constructor failed");
        }
        """;
}
