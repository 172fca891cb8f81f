/*
 * Tests where the device id comes from and where it is kept. GetDeviceId answers from memory, then
 * from dvid.bin, then from the "DeviceId" setting, and only after that asks the device through
 * Java and saves the answer in both places. world.Restart plays the part of a new process, so
 * tests use it to drop the id held in memory. The last tests cover the folder and file helpers of
 * the same class.
 */
using KZ.Engine.Java;
using KZ.Engine.Platform;
using KZ.Engine.Platform.Desktop;

namespace KZ.Shell.Tests.Sdk;

public sealed class DeviceIdTests : IDisposable
{
    private readonly SdkWorld world = new();
    private readonly string machineId;

    public DeviceIdTests()
    {
        // The file sits beside the data folder, not in it, so it does not mix with what the code
        // under test writes. The world field is already set here, as field initialisers run before
        // the constructor body.
        machineId = Path.Combine(world.Data, "..", "machine-id");
        File.WriteAllText(machineId, "0f1e2d3c4b5a69788796a5b4c3d2e1f0\n");
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheFirstRunAsksTheDeviceAndSavesTheIdToItsFileAndTheSettings()
    {
        DesktopJavaSide side = world.RegisterDesktop(new DesktopSdkOptions { MachineIdFiles = [machineId] });

        string id = BasicInfoSaveHelper.GetDeviceId();

        Assert.Equal(side.DeviceUtils.GetDeviceId(), id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(world.Data, "dvid.bin")));
        Assert.Equal(id, Settings.GetString("DeviceId"));
        // Assert.Same compares references, so the second call must return the string held in
        // memory, not an equal one read again.
        Assert.Same(id, BasicInfoSaveHelper.GetDeviceId());
    }

    [Fact]
    public void LaterRunsReadTheFileThenTheSettingsWithoutAskingTheDevice()
    {
        world.RegisterDesktop(new DesktopSdkOptions { MachineIdFiles = [machineId] });
        string id = BasicInfoSaveHelper.GetDeviceId();
        // Once the Java side is disposed, the later lookups have only the stored copies to answer
        // from.
        world.Side.Dispose();

        world.Restart();
        Assert.Equal(id, BasicInfoSaveHelper.GetDeviceId());

        world.Restart();
        // With the file gone, the setting alone holds the id. The last assert records that an id
        // found there is not written back to the file.
        File.Delete(Path.Combine(world.Data, "dvid.bin"));
        Assert.Equal(id, BasicInfoSaveHelper.GetDeviceId());
        Assert.False(File.Exists(Path.Combine(world.Data, "dvid.bin")));
    }

    [Fact]
    public void TheSameMachineGivesTheSameIdToAFreshInstall()
    {
        var desktop = new DesktopSdkOptions { MachineIdFiles = [machineId] };
        world.RegisterDesktop(desktop);
        string first = BasicInfoSaveHelper.GetDeviceId();

        // A new run is a new process: its Java side is registered anew.
        world.Restart();
        world.RegisterDesktop(desktop);
        // Both stored copies are removed, so the id must be asked for again, and equality shows
        // that it depends on the machine identifier and not on chance.
        File.Delete(Path.Combine(world.Data, "dvid.bin"));
        Settings.DeleteKey("DeviceId");

        Assert.Equal(first, BasicInfoSaveHelper.GetDeviceId());
    }

    [Fact]
    public void WithoutAMachineIdentifierARandomUuidIsMadeAndKept()
    {
        world.RegisterDesktop(new DesktopSdkOptions { MachineIdFiles = [Path.Combine(world.Data, "absent")] });

        string id = BasicInfoSaveHelper.GetDeviceId();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        // A random id made anew would differ, so an equal one after the restart must have been
        // saved.
        world.Restart();
        Assert.Equal(id, BasicInfoSaveHelper.GetDeviceId());
    }

    /// <summary>
    /// An empty text and one with a line break are both refused as ids. "from-settings" is
    /// accepted, so a stored id need not look like a UUID.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    public void AnUnusableStoredIdIsPassedOverForTheNextSource(string stored)
    {
        world.RegisterDesktop(new DesktopSdkOptions { MachineIdFiles = [machineId] });
        File.WriteAllText(Path.Combine(world.Data, "dvid.bin"), stored);
        Settings.SetString("DeviceId", "from-settings");

        Assert.Equal("from-settings", BasicInfoSaveHelper.GetDeviceId());
    }

    /// <summary>
    /// Nothing is stored and no Java side is registered, so the lookup reaches the device call and
    /// its exception is passed on.
    /// </summary>
    [Fact]
    public void AFailingDeviceCallReachesTheCaller() =>
        Assert.Throws<JavaException>(BasicInfoSaveHelper.GetDeviceId);

    /// <summary>
    /// No lookup has run, so no id is in memory, and saving must not leave an empty file or setting
    /// behind.
    /// </summary>
    [Fact]
    public void SavingWithNoIdWritesNothing()
    {
        BasicInfoSaveHelper.SaveDeviceId();

        Assert.False(File.Exists(Path.Combine(world.Data, "dvid.bin")));
        Assert.False(Settings.HasKey("DeviceId"));
    }

    [Fact]
    public void TheIconFolderIsMadeOnce()
    {
        BasicInfoSaveHelper.CreateIconFolder();
        BasicInfoSaveHelper.CreateIconFolder();

        Assert.True(Directory.Exists(Path.Combine(world.Data, "playericons")));
    }

    [Fact]
    public void FileHelpersReadAndReplaceWholeAndTurnFailuresIntoEmpty()
    {
        string file = Path.Combine(world.Data, "note.txt");
        // The first text is longer than the second, so an overwrite that did not cut the file
        // would leave a tail behind "second".
        BasicInfoSaveHelper.SaveToFile(file, "first version, longer");
        BasicInfoSaveHelper.SaveToFile(file, "second");

        Assert.Equal("second", BasicInfoSaveHelper.LoadFromFile(file));
        Assert.Equal("", BasicInfoSaveHelper.LoadFromFile(Path.Combine(world.Data, "missing.txt")));
        // The target folder does not exist. The save must swallow that failure and leave no .tmp
        // file in the data folder.
        BasicInfoSaveHelper.SaveToFile(Path.Combine(world.Data, "no-such-folder", "x.txt"), "lost");
        Assert.Empty(Directory.GetFiles(world.Data, "*.tmp"));
    }
}
