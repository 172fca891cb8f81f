/*
 * Checks that settings written by SettingsStore can be read back from disk and outlast torn or
 * damaged files. A restart is imitated by opening a second store on the same path, so what it
 * returns can only come from the file. The last test goes through the static Settings instead and
 * lets the player do the saving.
 */
using KZ.Engine.Platform;

namespace KZ.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Only a name, unique to each test; saving a store creates the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kz-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, "settings.json");

    public void Dispose()
    {
        // The test that uses the fixture's own store never creates this folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("KZ_BGM", 1);
        store.SetFloat("volume", 0.25f);
        store.SetString("BaseVersionMod", "{\"StoreKey\":\"x\"}");
        store.SetString("gone", "soon");
        store.DeleteKey("gone");
        store.Save();

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(1, reopened.GetInt("KZ_BGM"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.Equal("{\"StoreKey\":\"x\"}", reopened.GetString("BaseVersionMod"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        // The key exists but holds a float, so asking for an int gives the fallback and not 0.25
        // cut down to 0.
        Assert.Equal(-1, reopened.GetInt("volume", -1));
    }

    [Fact]
    public void TornWriteLeavesThePreviousSettings()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("KZ_SoundEffect", 0);
        store.Save();

        // A crash during the next save leaves a partial temporary file behind; the saved file is untouched.
        File.WriteAllText(FilePath + ".tmp", "{\"KZ_SoundEffect\":{\"type\":\"int\",\"va");

        var reopened = new SettingsStore(FilePath);
        // The fallback differs from the stored 0, so a lost value would show as 5.
        Assert.Equal(0, reopened.GetInt("KZ_SoundEffect", 5));
        reopened.SetInt("KZ_SoundEffect", 1);
        reopened.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("KZ_SoundEffect"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Opening a file that cannot be parsed does not throw: the store starts without keys, and the
    /// unreadable content stays available under the ".damaged" name.
    /// </summary>
    [Fact]
    public void DamagedFileStartsEmptyAndIsKeptAside()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "not json at all");
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("anything"));
        Assert.True(File.Exists(FilePath + ".damaged"));
    }

    [Fact]
    public void PlayerWritesChangedSettingsAtTheEndOfTheFrame()
    {
        using var fixture = new WorldFixture();
        Settings.SetString("DeviceId", "abc");
        Assert.True(Settings.Store.IsDirty);
        fixture.Player.RunFrames(1);
        Assert.False(Settings.Store.IsDirty);
        // Read through a new store, because the one in use would return the value from memory even
        // if nothing had been written.
        Assert.Equal("abc", new SettingsStore(Settings.Store.FilePath).GetString("DeviceId"));
    }
}
