/*
 * Checks how DesktopDeviceUtils derives a 32-digit hex device id from the first candidate file
 * that holds a usable machine identifier. The tests write such files under the fixture's root with
 * Write and pass their paths to the constructor, where array order is search order. The id is read
 * both directly and by method name through CallStatic, the way Java-side callers reach it.
 */
using KZ.Engine.Java;
using KZ.Engine.Platform.Desktop;
using KZ.Engine.Tests.Core;

namespace KZ.Engine.Tests.Desktop;

public sealed class DesktopDeviceUtilsTests : IDisposable
{
    private const string RawId = "4c4c4544004d5a10804bb4c04f4e5032";
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheIdIsTheSameOnEveryRunAndDoesNotRevealTheMachineIdentifier()
    {
        string file = Write("machine-id", RawId + "\n");

        string first = new DesktopDeviceUtils([file]).GetDeviceId();
        string second = (string)new DesktopDeviceUtils([file]).CallStatic(DesktopDeviceUtils.GetDeviceIdMethod, [])!;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        // The raw identifier is itself 32 lower-case hex digits, so the pattern above would also
        // accept it unchanged.
        Assert.NotEqual(RawId, first);
        Assert.DoesNotContain(RawId[..12], first, StringComparison.Ordinal);
    }

    [Fact]
    public void DifferentMachinesGetDifferentIds() =>
        Assert.NotEqual(
            new DesktopDeviceUtils([Write("a", RawId)]).GetDeviceId(),
            new DesktopDeviceUtils([Write("b", "0f1e2d3c4b5a69788796a5b4c3d2e1f0")]).GetDeviceId());

    [Fact]
    public void TheNextFileIsTriedWhenTheFirstHoldsNoIdentifier()
    {
        string missing = Path.Combine(fixture.Root, "absent");
        string empty = Write("empty", "\n");
        // Well formed but all zeros, which has to count as no identifier, just like the missing
        // and the blank file before it.
        string zeros = Write("zeros", "00000000-0000-0000-0000-000000000000");
        string real = Write("real", RawId);

        Assert.Equal(new DesktopDeviceUtils([real]).GetDeviceId(), new DesktopDeviceUtils([missing, empty, zeros, real]).GetDeviceId());
    }

    [Fact]
    public void WithoutAnIdentifierTheAnswerIsEmpty()
    {
        // Every character is a valid hex digit, so it is the length of 4096 that must rule this
        // file out.
        string oversized = Write("huge", new string('a', 4096));

        Assert.Equal("", new DesktopDeviceUtils([Path.Combine(fixture.Root, "absent"), oversized]).GetDeviceId());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal("", new DesktopDeviceUtils([]).GetDeviceId());
        }
    }

    [Fact]
    public void OnlyTheOneStaticMethodExists() =>
        Assert.Throws<JavaException>(() => new DesktopDeviceUtils([]).CallStatic("GetAndroidID", []));

    private string Write(string name, string text)
    {
        string path = Path.Combine(fixture.Root, name);
        File.WriteAllText(path, text);
        return path;
    }
}
