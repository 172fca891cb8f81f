/*
 * Checks that FileTool.Copy reports whether it copied, replaces an existing target in full and
 * leaves the files alone when a path is empty or the origin is missing. Each case runs with
 * isInpack off and on and expects the same outcome.
 */
using KZ.Engine;
using QuorinHot;

namespace KZ.Shell.Tests.Update;

public sealed class FileToolTests : IDisposable
{
    private readonly UpdateWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The second flag also picks the kind of missing path: null when it is true, an empty string
    /// when it is false.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void AnEmptyOrAbsentPathCopiesNothing(bool emptyTarget, bool isInpack)
    {
        string origin = Path.Combine(world.Package, "ui", "main.tt");
        Content.Write(origin, [1, 2, 3]);
        string? source = emptyTarget ? origin : (isInpack ? null : "");
        string? target = emptyTarget ? (isInpack ? null : "") : Path.Combine(world.Store, "copy");

        Assert.False(FileTool.Copy(source, target, isInpack));

        Assert.Contains(world.Log, entry => entry.Kind == LogKind.Warning && entry.Message.StartsWith("copy file wrong! file path is null! origin: ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(world.Store, "copy")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(origin));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyReplacesTheTarget(bool isInpack)
    {
        string origin = Path.Combine(world.Package, "ui", "main.tt");
        byte[] bytes = Content.Stored(70_000, 3);
        Content.Write(origin, bytes);
        string target = Path.Combine(world.Store, "main_@decode@");
        // The old target is much larger than the origin, so a copy that failed to truncate it
        // would leave a tail and break the comparison.
        Content.Write(target, Content.Stored(200_000, 4));

        Assert.True(FileTool.Copy(origin, target, isInpack));

        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOriginFailsAndLeavesTheTargetAlone(bool isInpack)
    {
        string target = Path.Combine(world.Store, "main_@decode@");
        Content.Write(target, [9, 9, 9]);

        Assert.False(FileTool.Copy(Path.Combine(world.Package, "absent.tt"), target, isInpack));

        // Fails if the target is opened for writing or deleted before the origin is found to be
        // missing.
        Assert.Equal([9, 9, 9], File.ReadAllBytes(target));
    }
}
