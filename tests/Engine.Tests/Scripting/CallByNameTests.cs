/*
 * Exercises calling compiled script code by type name, method name and argument count. Tests load
 * the fixture scripts into a domain, create objects through it, invoke methods and read public
 * fields back by reflection, since the script types are not known at compile time. Two kinds of
 * failure are kept apart: a call that finds no match quietly returns null, while an argument of
 * the wrong type or an exception inside the script is thrown to the caller.
 */
using KZ.Engine.Scripting;
using KZ.Tests.Fixtures;

namespace KZ.Engine.Tests.Scripting;

public sealed class CallByNameTests : IDisposable
{
    private readonly ScriptDomain domain = Scripts.Load(Scripts.Calls);

    public void Dispose() => domain.Dispose();

    private object NewCounter() => domain.CreateInstance("Fx.Counter")!;

    /// <summary>
    /// The field must be public and must exist, because GetField returns null otherwise and the
    /// read then fails.
    /// </summary>
    private static T Field<T>(object target, string name) => (T)target.GetType().GetField(name)!.GetValue(target)!;

    [Fact]
    public void CallRunsTheMethodOnTheTargetAndGivesItsResult()
    {
        object counter = NewCounter();

        Assert.Null(domain.Invoke("Fx.Counter", "Update", counter));
        // A bare null is passed as the argument array itself and counts as no arguments, so Update
        // runs a second time.
        domain.Invoke("Fx.Counter", "Update", counter, null);
        Assert.Equal(2, Field<int>(counter, "Updates"));
        Assert.Equal(5, domain.Invoke("Fx.Counter", "Add", counter, 2, 3));
        Assert.Equal("echo:a", domain.Invoke("Fx.Counter", "Echo", counter, "a"));
        // The argument count picks the overload: one argument gives "echo:a", two give the
        // repeated text.
        Assert.Equal("aaa", domain.Invoke("Fx.Counter", "Echo", counter, "a", 3));
        Assert.Equal(3, domain.Invoke("Fx.Counter", "Hidden", counter));
    }

    /// <summary>
    /// Each row breaks one part of the lookup: the type, the method or the number of arguments. The
    /// last row differs only in letter case, so type names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Fx.Missing", "Update", 0)]
    [InlineData("Fx.Counter", "Missing", 0)]
    [InlineData("Fx.Counter", "Update", 1)]
    [InlineData("Fx.Counter", "Add", 1)]
    [InlineData("Fx.Counter", "Add", 3)]
    [InlineData("fx.counter", "Update", 0)]
    public void MissingTypeMethodOrCountDoesNothing(string type, string method, int count)
    {
        object counter = NewCounter();
        object?[] arguments = new object?[count];
        Array.Fill(arguments, 1);

        Assert.Null(domain.Invoke(type, method, counter, arguments));
        // The repeat shows that a second miss behaves like the first.
        Assert.Null(domain.Invoke(type, method, counter, arguments));
        Assert.Equal(0, Field<int>(counter, "Updates"));
    }

    /// <summary>
    /// Arguments are not converted to fit. Add accepts the int 3 but refuses the long 3L and the
    /// string "2", although the argument count matches.
    /// </summary>
    [Theory]
    [InlineData("Add", new object[] { "2", 3 })]
    [InlineData("Add", new object[] { 2, 3L })]
    [InlineData("Widen", new object[] { 3 })]
    [InlineData("Echo", new object[] { 5 })]
    [InlineData("Take", new object[] { "not a counter" })]
    public void ArgumentThatDoesNotFitFailsWithParameterTypeMismatch(string method, object[] arguments)
    {
        var error = Assert.Throws<ArgumentException>(() => domain.Invoke("Fx.Counter", method, NewCounter(), arguments));

        Assert.Equal("Parameter type mismatch", error.Message);
    }

    [Fact]
    public void AbsentArgumentStandsForTheZeroValue()
    {
        Assert.Equal(0, domain.Invoke("Fx.Counter", "Zero", NewCounter(), null, null));
        // The brackets pass one argument that is null; a bare null would mean no arguments.
        Assert.Null(domain.Invoke("Fx.Counter", "Take", NewCounter(), [null]));
    }

    [Fact]
    public void StaticMethodRunsWithoutTarget()
    {
        domain.Invoke("Fx.Counter", "Touch", null);
        domain.Invoke("Fx.Counter", "Touch", null);

        // Reflection reads the static field with a null target, and the two calls have brought it
        // to 2.
        Assert.Equal(2, domain.FindType("Fx.Counter")!.GetField("StaticCalls")!.GetValue(null));
    }

    [Fact]
    public void ScriptFailurePropagatesUnwrappedWithScriptLineNumbers()
    {
        // Assert.Throws needs this exact type, so an exception wrapped in
        // TargetInvocationException, as plain reflection throws it, would fail.
        var error = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Fx.Counter", "Fail", NewCounter()));

        Assert.Equal("script failed", error.Message);
        Assert.Contains("ScriptFixture.cs:line", error.StackTrace);
    }

    [Fact]
    public void MethodsOfScriptBasesAreFoundButNotThoseOfNativeBases()
    {
        Type derived = domain.FindType("Fx.Derived")!;
        Type onNative = domain.FindType("Fx.OnNativeBase")!;

        Assert.Equal("Update", domain.FindMethod(derived, "Update", 0)!.Name);
        // An inherited method resolves to the very same handle as on the declaring type, not to an
        // equal copy.
        Assert.Same(domain.FindMethod(domain.FindType("Fx.Counter")!, "Update", 0), domain.FindMethod(derived, "Update", 0));
        Assert.NotNull(domain.FindMethod(onNative, "Own", 0));
        Assert.Null(domain.FindMethod(onNative, "StopAllRoutines", 0));
        // Invoke follows the same lookup, so the method of the native base is a miss and gives
        // null. The target is made without running its constructor.
        Assert.Null(domain.Invoke("Fx.OnNativeBase", "StopAllRoutines", domain.CreateUninitialized(onNative)));
    }

    [Fact]
    public void CreateInstanceRunsTheConstructorAndUninitializedDoesNot()
    {
        object constructed = NewCounter();
        // Skipping the constructor also skips field initialisers, so the fields keep null and 0
        // where the constructed object has "constructed" and 42.
        object blank = domain.CreateUninitialized(domain.FindType("Fx.Counter")!);

        Assert.Equal("constructed", Field<string>(constructed, "Last"));
        Assert.Equal(42, Field<int>(constructed, "Initial"));
        Assert.Null(blank.GetType().GetField("Last")!.GetValue(blank));
        Assert.Equal(0, Field<int>(blank, "Initial"));
        Assert.Null(domain.CreateInstance("Fx.Missing"));
        Assert.Equal("constructor failed", Assert.Throws<InvalidOperationException>(() => domain.CreateInstance("Fx.Exploding")).Message);
        Assert.Throws<ArgumentException>(() => domain.CreateUninitialized(typeof(string)));
    }

    [Fact]
    public void BeforeLoadingEveryCallDoesNothingAndLaterLoadsAreFound()
    {
        using var empty = new ScriptDomain();
        // These misses must not be remembered, since the same names have to resolve once the
        // assembly is loaded below.
        Assert.Null(empty.Invoke("Fx.Counter", "Update", null));
        Assert.Null(empty.CreateInstance("Fx.Counter"));

        CompiledScript script = ScriptCompiler.Compile(Scripts.Calls);
        empty.LoadAssembly(script.CodeStream());
        object counter = empty.CreateInstance("Fx.Counter")!;
        empty.Invoke("Fx.Counter", "Update", counter);

        Assert.Equal(1, Field<int>(counter, "Updates"));
    }

    [Fact]
    public void MethodHandleChecksCountAndGivesTypedResultsWithoutBoxing()
    {
        ScriptMethod add = domain.FindMethod(domain.FindType("Fx.Counter")!, "Add", 2)!;
        ScriptMethod update = domain.FindMethod(domain.FindType("Fx.Counter")!, "Update", 0)!;
        object counter = NewCounter();

        // A handle is stricter than a call by name: a wrong argument count throws here, while
        // domain.Invoke returns null for it.
        Assert.Throws<ArgumentException>(() => add.Invoke(counter, 1));
        Assert.Equal(9, add.Invoke(counter, [4, 5]));
        // This call comes before the byte count is read and makes the final total 101 rather than
        // 100.
        update.Invoke<object>(counter);
        // The count covers the current thread alone, so allocations by tests on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            update.Invoke(counter);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, Field<int>(counter, "Updates"));
    }
}
