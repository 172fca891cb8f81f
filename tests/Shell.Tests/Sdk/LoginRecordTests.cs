/*
 * Tests how the login key is stored, read back and kept secret. SaveAuthKey seals a record with
 * the bytes in uvid.key and writes it, prefixed "kzp1:", to the "AuthKey" setting and to uvid.bin.
 * GetAuthKey tries the setting first and the file second, and returns an empty string when neither
 * gives a key. The tests spoil or remove one copy at a time to show which one answered.
 */
using System.Text;
using KZ.Engine.CrashReports;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Sdk;

public sealed class LoginRecordTests : IDisposable
{
    private const string Key = "k9Jq2-SESSION-7f3a91";
    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    private string UserFile => Path.Combine(world.Data, "uvid.bin");

    /// <summary>
    /// Not the place of the login key in Key: this file holds the 32 bytes that seal the record.
    /// Losing or replacing them makes records already stored unreadable.
    /// </summary>
    private string KeyFile => Path.Combine(world.Data, "uvid.key");

    /// <summary>
    /// A record is split at semicolons and empty pieces are skipped, so ";;abc;1" gives "abc" and
    /// ";" gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abc;123", "abc")]
    [InlineData(";;abc;1", "abc")]
    [InlineData(";", "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    public void ExtractAuthKeyTakesTheFirstNonEmptyPiece(string record, string expected) =>
        Assert.Equal(expected, BasicInfoSaveHelper.ExtractAuthKey(record));

    /// <summary>
    /// The empty key stops the save before anything is set, so even the user id 5 passed with it is
    /// not taken.
    /// </summary>
    [Fact]
    public void AnEmptyKeyChangesNothing()
    {
        BasicInfoSaveHelper.SaveAuthKey("", 5);

        Assert.Equal(0, BasicInfoSaveHelper.UserId);
        Assert.False(Settings.HasKey("AuthKey"));
        Assert.False(File.Exists(UserFile));
        Assert.False(File.Exists(KeyFile));
    }

    [Fact]
    public void TheRecordRoundTripsAcrossRunsAndTheUserIdIsNotRestored()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 1234567890123);
        Assert.Equal(1234567890123, BasicInfoSaveHelper.UserId);
        Assert.Equal(Key, BasicInfoSaveHelper.GetAuthKey());

        world.Restart();
        // A second store on the same path reads what is on disk, so the match shows that the
        // record was written out and not merely held in memory.
        var reopened = new SettingsStore(Settings.Store.FilePath);

        // The user id is back to 0 after a restart although the key can still be read, so code
        // must not rely on it before a new sign-in.
        Assert.Equal(0, BasicInfoSaveHelper.UserId);
        Assert.Equal(Key, BasicInfoSaveHelper.GetAuthKey());
        Assert.Equal(Settings.GetString("AuthKey"), reopened.GetString("AuthKey"));
    }

    [Fact]
    public void NeitherTheFileNorTheSettingsEverHoldTheKeyInTheClear()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 77);
        // The settings are written out first, because the loop reads their file directly.
        Settings.Save();

        foreach (string file in new[] { UserFile, Settings.Store.FilePath })
        {
            string text = File.ReadAllText(file);
            Assert.DoesNotContain(Key, text, StringComparison.Ordinal);
            // A key that was only encoded would pass the plain search, so its Base64 form is
            // looked for too.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Key)), text, StringComparison.Ordinal);
        }

        Assert.StartsWith("kzp1:", File.ReadAllText(UserFile), StringComparison.Ordinal);
        // This sweep also catches files that the test does not know by name. The sealing key file
        // is left out, as it holds raw bytes and not text.
        foreach (string file in Directory.GetFiles(world.Data, "*", SearchOption.AllDirectories))
        {
            if (file != KeyFile)
            {
                Assert.DoesNotContain(Key, File.ReadAllText(file), StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void TheKeyLivesInItsOwnFileReadableByTheOwnerOnly()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 1);

        Assert.Equal(32, new FileInfo(KeyFile).Length);
        // Unix file modes cannot be read on Windows, so only the length is checked there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(UserFile));
            // Read access is opened to others on purpose; a plain GetAuthKey must set the mode
            // back to owner only.
            File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            BasicInfoSaveHelper.GetAuthKey();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        }
    }

    [Fact]
    public void TheKeyNeverReachesALog()
    {
        string logFile = Path.Combine(world.Data, "..", "diagnostics.log");
        Logger.OpenLogFile(logFile);
        try
        {
            BasicInfoSaveHelper.SaveAuthKey(Key, 9);
            BasicInfoSaveHelper.GetAuthKey();
            // The broken record sends the second read through its failure path, so messages
            // written on failure are covered too.
            Settings.SetString("AuthKey", "kzp1:broken");
            BasicInfoSaveHelper.GetAuthKey();
        }
        finally
        {
            // Closing comes before the file is read and also runs when a call throws, so the
            // shared Logger does not stay open for later tests.
            Logger.CloseLogFile();
        }

        Assert.DoesNotContain(world.Log, e => e.Message.Contains(Key, StringComparison.Ordinal));
        if (File.Exists(logFile))
        {
            Assert.DoesNotContain(Key, File.ReadAllText(logFile), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnAlteredRecordReadsAsEmptyAndTheFileIsTriedNext()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 3);
        byte[] sealedBytes = Convert.FromBase64String(Settings.GetString("AuthKey")["kzp1:".Length..]);
        // One flipped bit in the last byte must be enough to make the record fail. The file copy
        // is deleted below, as it would otherwise supply the key and hide the failure.
        sealedBytes[^1] ^= 0x01;
        Settings.SetString("AuthKey", "kzp1:" + Convert.ToBase64String(sealedBytes));
        File.Delete(UserFile);
        Assert.Equal("", BasicInfoSaveHelper.GetAuthKey());

        // Saving again renews both copies, then only the setting is spoiled, so the correct key
        // can come only from the file.
        BasicInfoSaveHelper.SaveAuthKey(Key, 3);
        Settings.SetString("AuthKey", "kzp1:" + Convert.ToBase64String(sealedBytes));
        Assert.Equal(Key, BasicInfoSaveHelper.GetAuthKey());

        // Now both copies are bad: the setting is still altered and the file has the prefix but no
        // valid Base64. The result is an empty string, not an exception.
        File.WriteAllText(UserFile, "kzp1:not base64!");
        Assert.Equal("", BasicInfoSaveHelper.GetAuthKey());
    }

    [Fact]
    public void ARecordWrittenUnderAnotherKeyDoesNotOpen()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 3);
        // Two ways to lose the sealing key: the file is missing, or it has the right length but
        // did not seal this record. Either way the read gives an empty string.
        File.Delete(KeyFile);
        Assert.Equal("", BasicInfoSaveHelper.GetAuthKey());

        File.WriteAllBytes(KeyFile, new byte[32]);
        Assert.Equal("", BasicInfoSaveHelper.GetAuthKey());
    }

    [Fact]
    public void AMissingRecordReadsAsEmpty() => Assert.Equal("", BasicInfoSaveHelper.GetAuthKey());

    /// <summary>
    /// A value without the "kzp1:" prefix is treated as a plain record and goes through the same
    /// split, so "legacy-key;42" gives "legacy-key". The setting has to be deleted before the
    /// file's value can show.
    /// </summary>
    [Fact]
    public void AnUnprotectedStoredValueIsTakenAsItIs()
    {
        Settings.SetString("AuthKey", "legacy-key;42");
        Assert.Equal("legacy-key", BasicInfoSaveHelper.GetAuthKey());

        Settings.DeleteKey("AuthKey");
        File.WriteAllText(UserFile, "file-key;7");
        Assert.Equal("file-key", BasicInfoSaveHelper.GetAuthKey());
    }

    [Fact]
    public void ANewLoginReplacesTheOldOne()
    {
        BasicInfoSaveHelper.SaveAuthKey(Key, 1);
        BasicInfoSaveHelper.SaveAuthKey("second-key", 2);

        Assert.Equal("second-key", BasicInfoSaveHelper.GetAuthKey());
        Assert.Equal(2, BasicInfoSaveHelper.UserId);
        // SaveAuthKey also passes the user id to the crash reporter as text, even though no
        // reporter was started here.
        Assert.Equal("2", CrashReporter.UserId);
    }
}
