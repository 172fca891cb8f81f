/*
 * Pins the edge cases of the shell's small helpers: array access, swapping, file writing, version
 * text and static calls into Java classes. Most cases call Utils directly and compare results. The
 * file test writes under the temporary folder of a ShellWorld, and the Java test registers a
 * recording class with JavaBridge and removes it again.
 */
using KZ.Engine.Java;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

public sealed class UtilsTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void FetchGivesTheDefaultOnlyWhenThereIsNoElement()
    {
        // Index 1 exists but holds null, so the fallback is not used: a string comes back null and
        // an int comes back 0, not 9. Indexes 3 and -1 and a null array have no element and give
        // -1. An element of the wrong type throws.
        object?[] args = [5, null];
        Assert.Equal(5, Utils.Fetch(args, 0, -1));
        Assert.Equal(-1, Utils.Fetch(args, 3, -1));
        Assert.Equal(-1, Utils.Fetch(args, -1, -1));
        Assert.Equal(-1, Utils.Fetch<int>(null, 0, -1));
        Assert.Null(Utils.Fetch<string>(args, 1, "fallback"));
        Assert.Equal(0, Utils.Fetch(args, 1, 9));
        Assert.Throws<InvalidCastException>(() => Utils.Fetch<string>(args, 0, null));
    }

    [Fact]
    public void SwapExchangesVariablesAndArrayElements()
    {
        int a = 1, b = 2;
        Utils.Swap(ref a, ref b);
        Assert.Equal((2, 1), (a, b));

        string[] items = ["x", "y", "z"];
        Utils.Swap(items, 0, 2);
        Assert.Equal(["z", "y", "x"], items);
    }

    [Fact]
    public void SaveByteArrayTruncatesAndIgnoresAbsentBytes()
    {
        string file = Path.Combine(world.Root, "bytes.bin");
        Utils.SaveByteArray([1, 2, 3, 4], file);
        // One byte over four: without truncation the file would still end in 2, 3, 4.
        Utils.SaveByteArray([9], file);
        Assert.Equal([9], File.ReadAllBytes(file));

        Utils.SaveByteArray(null, file);
        Assert.Equal([9], File.ReadAllBytes(file));
    }

    /// <summary>
    /// Segments are parsed as numbers, and one empty or non-numeric segment, as in "1..2" or "1.",
    /// makes the whole result null. IsVersion must agree with that in each case.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", new[] { 1, 10, 0 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("1..2", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("1.a", null)]
    [InlineData("1.", null)]
    public void VersionSegments(string? text, int[]? expected)
    {
        Assert.Equal(expected, Utils.GetVersionSegments(text));
        Assert.Equal(expected is not null, Utils.IsVersion(text));
    }

    /// <summary>
    /// The first differing segment decides, as numbers: 2 is below 10, and 10 is above 9. Only
    /// segments both texts have are compared, so "1.0" and "1.0.5" each count as larger or equal to
    /// the other. A text that is not a version gives false.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.10.0", false)]
    [InlineData("1.10", "1.9.9", true)]
    [InlineData("1.0", "1.0.5", true)]
    [InlineData("1.0.5", "1.0", true)]
    [InlineData("2.0", "2.0", true)]
    [InlineData("1.a", "1.0", false)]
    [InlineData("1.0", "", false)]
    [InlineData("0.9", "1.0", false)]
    public void IsLargerOrEqualComparesSegmentWise(string first, string second, bool expected) =>
        Assert.Equal(expected, Utils.IsLargerOrEqual(first, second));

    private sealed class Storage : IJavaClass
    {
        public List<string> Calls { get; } = [];

        public object? CallStatic(string method, object?[] args)
        {
            // Recorded before the switch, so a call that throws is still listed.
            Calls.Add($"{method}({string.Join(",", args)})");
            return method switch
            {
                "getFreeSpace" => 1024L,
                "fail" => throw new JavaException("java.lang.IllegalStateException"),
                _ => null,
            };
        }

        public object? GetStatic(string field) => null;
    }

    [Fact]
    public void AndroidCallsReachTheStaticMethodAndPassFailuresOn()
    {
        var storage = new Storage();
        JavaBridge.RegisterClass("kz.test.Storage", storage);
        try
        {
            Assert.Equal(1024L, Utils.ExecutionAndroidApi<long>("kz.test.Storage", "getFreeSpace", ["/data"]));
            Utils.ExecutionAndroidApi("kz.test.Storage", "log", ["a", 2]);
            Assert.Throws<JavaException>(() => Utils.ExecutionAndroidApi("kz.test.Storage", "fail", []));
            // An unregistered class fails before any method is reached, so it leaves no entry in
            // Calls.
            Assert.Throws<JavaException>(() => Utils.ExecutionAndroidApi("kz.test.Missing", "x", []));
            Assert.Equal(["getFreeSpace(/data)", "log(a,2)", "fail()"], storage.Calls);
        }
        finally
        {
            JavaBridge.UnregisterClass("kz.test.Storage");
        }
    }
}
