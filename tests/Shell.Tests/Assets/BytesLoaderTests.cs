/*
 * Checks how a loader copies a package file out through the Java-side reader, and which names and
 * calls the desktop reader accepts. Loader tests register the reader through the world, construct
 * a loader and inspect outFile; the last two call the reader directly. The loader's helper is
 * static and so shared between loaders, which makes the order of registering and constructing
 * matter.
 */
using KZ.Engine.Java;
using KZ.Engine.Platform.Desktop;
using QuorinHot;

namespace KZ.Shell.Tests.Assets;

public sealed class BytesLoaderTests : IDisposable
{
    private readonly AssetWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The copy takes the local store's path with "@@" appended, and disposing removes it. A second
    /// Dispose must do no harm.
    /// </summary>
    [Fact]
    public void APackageFileIsCopiedBesideTheLocalStoreAndTheCopyGoesWithTheLoader()
    {
        PackageReader reader = world.RegisterPackageReader();
        File.WriteAllText(Path.Combine(world.Package, "ChannelCfg.byte"), "{\"Version\":\"1.0.0\"}");

        var loader = new BytesLoader(world.Package + "/ChannelCfg.byte");

        Assert.True(reader.IsOpen);
        Assert.NotNull(BytesLoader.helper);
        Assert.Equal(PathHelper.BundleToLocalFile("ChannelCfg.byte") + "@@", loader.outFile);
        // Kept in a local because Dispose sets outFile to null.
        string copy = loader.outFile!;
        Assert.Equal("{\"Version\":\"1.0.0\"}", File.ReadAllText(copy));

        loader.Dispose();
        loader.Dispose();

        Assert.True(loader.disposed);
        Assert.Null(loader.outFile);
        Assert.False(File.Exists(copy));
    }

    [Fact]
    public void AFileThePackageLacksGivesNoCopyAndDisposingDeletesNothing()
    {
        world.RegisterPackageReader();
        // Occupies the path a copy would have had. Since no copy was made, disposing must not
        // delete it.
        string bystander = PathHelper.CopiedOutFile("absent.bytes");
        File.WriteAllText(bystander, "left over from something else");
        using var log = new LogCapture();

        var loader = new BytesLoader("jar:file:///base.apk!/assets/absent.bytes");
        loader.Dispose();

        Assert.Null(loader.outFile);
        Assert.Contains("Failed to call ReadToFile: jar:file:///base.apk!/assets/absent.bytes", log.Lines());
        Assert.True(File.Exists(bystander));
    }

    [Fact]
    public void WithoutAnActivityTheReaderStaysUnboundAndReadingIsReported()
    {
        File.WriteAllText(Path.Combine(world.Package, "data.bytes"), "x");
        using var log = new LogCapture();

        var loader = new BytesLoader(world.Package + "/data.bytes");

        Assert.Null(BytesLoader.helper);
        Assert.Null(loader.outFile);
        Assert.Contains(log.Lines(), l => l.StartsWith("BytesLoader " + world.Package + "/data.bytes: ", StringComparison.Ordinal));

        // Registering the reader after a failed binding does not help: the next loader still makes
        // no copy.
        world.RegisterPackageReader();
        Assert.Null(new BytesLoader(world.Package + "/data.bytes").outFile);
    }

    /// <summary>
    /// Even without a path, constructing a loader binds the helper.
    /// </summary>
    [Fact]
    public void ANullPathMakesNoCopy()
    {
        world.RegisterPackageReader();

        using var loader = new BytesLoader(null);

        Assert.Null(loader.outFile);
        Assert.NotNull(BytesLoader.helper);
    }

    /// <summary>
    /// Parent steps, separators, a drive prefix and an empty name are answered with false, not an
    /// exception. "sub/file" really exists in the package, so it is the form of the name that
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../secret")]
    [InlineData("sub/file")]
    [InlineData("C:secret")]
    [InlineData("")]
    public void TheDesktopReaderReadsOnlyPlainFileNamesOfThePackage(string fileName)
    {
        PackageReader reader = world.RegisterPackageReader();
        File.WriteAllText(Path.Combine(world.Data, "secret"), "not in the package");
        Directory.CreateDirectory(Path.Combine(world.Package, "sub"));
        File.WriteAllText(Path.Combine(world.Package, "sub", "file"), "in a folder");
        // Without this call, reading would throw instead of answering.
        reader.CallStatic(PackageReader.OpenMethod, [new object()]);
        string target = Path.Combine(world.Data, "copy");

        object? answer = reader.CallStatic(PackageReader.ReadToFileMethod, [fileName, target]);

        Assert.Equal(false, answer);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Reading before opening, opening with a null activity, an unknown method and a static field
    /// all throw.
    /// </summary>
    [Fact]
    public void TheDesktopReaderMustBeOpenedFirstAndKnowsOnlyItsTwoMethods()
    {
        var reader = new PackageReader();

        Assert.Throws<JavaException>(() => reader.CallStatic(PackageReader.ReadToFileMethod, ["a", "b"]));
        Assert.Throws<JavaException>(() => reader.CallStatic(PackageReader.OpenMethod, [null]));
        Assert.Throws<JavaException>(() => reader.CallStatic("Close", []));
        Assert.Throws<JavaException>(() => reader.GetStatic("VERSION"));
    }
}
