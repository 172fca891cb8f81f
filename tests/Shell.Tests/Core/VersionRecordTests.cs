/*
 * Pins how the client's version record is turned into a number, stored in Settings as JSON and
 * read back, and how the version check's answer is parsed and yields its addresses. Save writes
 * the record under the "BaseVersionMod" key, and Get reads that text into an existing record or
 * reports false. A ShellWorld gives each test case fresh folders, so the settings and BaseDefine
 * values start empty. The last tests cover the platform folder and the defaults of BaseDefine.
 */
using System.Text.Json;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Core;

public sealed class VersionRecordTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The dots are dropped and the remaining text is parsed as one int: "1.0.3" becomes 103, and
    /// "1.." becomes 1. Outer spaces and a leading plus sign are accepted. Text that is not a
    /// number gives 0, as does 99999999999, which is beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", 103)]
    [InlineData("105", 105)]
    [InlineData("1.10.0", 1100)]
    [InlineData("1.9.9", 199)]
    [InlineData("2.0.0", 200)]
    [InlineData(" 1.0.3 ", 103)]
    [InlineData("+1.2", 12)]
    [InlineData("1.a", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1..", 1)]
    [InlineData("99.999.999.999", 0)]
    public void ConvertVersionToIntJoinsTheDigits(string? version, int expected) =>
        Assert.Equal(expected, BaseVersionMod.ConvertVersionToInt(version));

    [Fact]
    public void JoinedDigitsMakeTenNewerThanNineAndTwoOlderThanOneTen()
    {
        // Segment width counts as well as value: 1100 is above 199, but 2.0.0 gives only 200 and
        // so ranks below 1.10.0.
        Assert.True(BaseVersionMod.ConvertVersionToInt("1.10.0") > BaseVersionMod.ConvertVersionToInt("1.9.9"));
        Assert.True(BaseVersionMod.ConvertVersionToInt("2.0.0") < BaseVersionMod.ConvertVersionToInt("1.10.0"));
    }

    [Fact]
    public void SaveThenGetRestoresEverythingButThePlayerStatUrl()
    {
        BaseVersionMod saved = Filled();
        saved.Save();
        Assert.True(BaseDefine.IsCotainVersionKey);

        // The saved record holds "stat.remote", so finding "stat.local" afterwards shows that Get
        // leaves this one property as the caller set it.
        var loaded = new BaseVersionMod { PlayerStatUrl = "stat.local" };
        Assert.True(loaded.Get());

        Assert.Equal(
            (saved.Platform, saved.Channel, saved.ClientVersion, saved.ApkVersion, saved.Language, saved.VmsUrl, saved.SkipVms, saved.TestHost, saved.TestPort),
            (loaded.Platform, loaded.Channel, loaded.ClientVersion, loaded.ApkVersion, loaded.Language, loaded.VmsUrl, loaded.SkipVms, loaded.TestHost, loaded.TestPort));
        Assert.Equal("stat.local", loaded.PlayerStatUrl);
        Assert.Equal(104, loaded.GetClientVersionInt());
        Assert.Equal(103, loaded.GetApkVersionInt());
    }

    [Fact]
    public void StoredRecordHasTheElevenKeysInOrderStoreKeyFirst()
    {
        // Nothing is filled in, which shows that unset values are written too: null for texts,
        // false for SkipVms and 0 for TestPort. The key order is part of the stored form.
        var fresh = new BaseVersionMod();
        fresh.Save();

        using JsonDocument stored = JsonDocument.Parse(Settings.GetString("BaseVersionMod"));
        var names = new List<string>();
        foreach (JsonProperty property in stored.RootElement.EnumerateObject())
        {
            names.Add(property.Name);
        }

        Assert.Equal(
            ["StoreKey", "Platform", "Channel", "ClientVersion", "ApkVersion", "Language", "VmsUrl", "PlayerStatUrl", "SkipVms", "TestHost", "TestPort"],
            names);
        Assert.StartsWith("{\"StoreKey\":\"BaseVersionMod\"", Settings.GetString("BaseVersionMod"), StringComparison.Ordinal);
        Assert.Equal(JsonValueKind.Null, stored.RootElement.GetProperty("Platform").ValueKind);
        Assert.Equal(JsonValueKind.False, stored.RootElement.GetProperty("SkipVms").ValueKind);
        Assert.Equal(0, stored.RootElement.GetProperty("TestPort").GetInt32());
    }

    [Fact]
    public void StoredTextIsCompactWithNonAsciiAndQuotesEscaped()
    {
        BaseVersionMod record = Filled();
        record.Channel = "官方渠道";
        record.Language = "zh\"CN\"";
        record.TestHost = null;

        Assert.Equal(
            "{\"StoreKey\":\"BaseVersionMod\",\"Platform\":\"android\",\"Channel\":\"\\u5B98\\u65B9\\u6E20\\u9053\",\"ClientVersion\":\"1.0.4\","
            + "\"ApkVersion\":\"1.0.3\",\"Language\":\"zh\\u0022CN\\u0022\",\"VmsUrl\":\"http://127.0.0.1:22001\",\"PlayerStatUrl\":\"stat.remote\","
            + "\"SkipVms\":true,\"TestHost\":null,\"TestPort\":9000}",
            record.ToJson());
        // PlayerStatUrl survives Parse, so it is Get, not the parser, that leaves it out.
        Assert.Equal(record.ToJson(), BaseVersionMod.Parse(record.ToJson())!.ToJson());
    }

    [Fact]
    public void ChineseTextsSurviveTheStoredForm()
    {
        var record = new BaseVersionMod { Channel = "官方渠道", Language = "zh\"CN\"" };
        record.Save();
        var loaded = new BaseVersionMod();
        Assert.True(loaded.Get());
        Assert.Equal("官方渠道", loaded.Channel);
        Assert.Equal("zh\"CN\"", loaded.Language);
    }

    /// <summary>
    /// One bad value rejects the whole record: a wrong type, a fraction, a number beyond int, null
    /// for a bool or an int, cut-off text, or a second object after the first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{\"Platform\":5}")]
    [InlineData("{\"SkipVms\":\"true\"}")]
    [InlineData("{\"TestPort\":\"8080\"}")]
    [InlineData("{\"TestPort\":80.5}")]
    [InlineData("{\"TestPort\":99999999999}")]
    [InlineData("{\"Channel\":\"a\"")]
    [InlineData("{\"SkipVms\":null}")]
    [InlineData("{\"TestPort\":null}")]
    [InlineData("{\"VmsUrl\":{}}")]
    [InlineData("{\"Channel\":\"a\"} {}")]
    public void StoredTextThatIsNotARecordIsTreatedAsAbsent(string stored)
    {
        Settings.SetString("BaseVersionMod", stored);
        // Filled beforehand, so that a failed Get can be seen to leave the existing values alone
        // instead of clearing or partly overwriting them.
        BaseVersionMod record = Filled();

        Assert.False(record.Get());

        Assert.Equal("official", record.Channel);
        Assert.Equal("1.0.4", record.ClientVersion);
        Assert.Equal(9000, record.TestPort);
    }

    [Fact]
    public void StoredRecordIgnoresStoreKeyAndUnknownKeysAndKeepsMissingOnesFresh()
    {
        // The stored StoreKey and the unknown nested value are skipped without failing the read.
        // ClientVersion and TestPort are missing and stay at null and 0.
        Settings.SetString("BaseVersionMod", "{\"StoreKey\":\"other\",\"Extra\":[1,{}],\"Channel\":\"c\",\"SkipVms\":true}");
        var record = new BaseVersionMod();

        Assert.True(record.Get());

        Assert.Equal("c", record.Channel);
        Assert.True(record.SkipVms);
        Assert.Null(record.ClientVersion);
        Assert.Equal(0, record.TestPort);
        Assert.Equal("BaseVersionMod", record.StoreKey);
    }

    /// <summary>
    /// StoreKey is not type-checked, unlike Platform, where a number rejects the record. With a
    /// repeated key the later value, "c", replaces "x".
    /// </summary>
    [Theory]
    [InlineData("{\"StoreKey\":5,\"Channel\":\"c\"}")]
    [InlineData("{\"StoreKey\":{\"a\":[null]},\"Channel\":\"c\"}")]
    [InlineData("{\"Channel\":\"x\",\"Channel\":\"c\"}")]
    public void AStoreKeyOfAnyTypeIsIgnoredAndTheLastOfTwoEqualKeysCounts(string stored)
    {
        Settings.SetString("BaseVersionMod", stored);
        var record = new BaseVersionMod();

        Assert.True(record.Get());

        Assert.Equal("c", record.Channel);
    }

    [Fact]
    public void FreshSettingsHoldNoVersionKey() => Assert.False(BaseDefine.IsCotainVersionKey);

    [Fact]
    public void VersionAnswerDerivesItsAddresses()
    {
        // With no abUrl set, the manifest address is only its suffix. It is read here before abUrl
        // is assigned and again afterwards, so it must be worked out on each read and not cached.
        var answer = new BaseVmsMod();
        Assert.Equal("/manifest_", answer.Manifest_Url);
        Assert.False(answer.needUpdate || answer.forceUpdate || answer.active);
        Assert.Equal(0, answer.targetVersion);

        answer.dllUrl = "http://code.local/v104";
        answer.abUrl = "http://cdn.local/android";
        Assert.Equal("http://code.local/v104/ZEZozAve.dll", answer.DllFix_Url);
        Assert.Equal("http://code.local/v104/ZEZozAve.pdb", answer.PDBFix_Url);
        Assert.Equal("http://cdn.local/android/manifest_", answer.Manifest_Url);
    }

    [Fact]
    public void VersionAnswerReadsItsJsonFormByPropertyName()
    {
        // Manifest_Url is derived from abUrl, so the 5 given for it is ignored and does not fail
        // the parse, and neither does the unknown "extra" object.
        BaseVmsMod? answer = BaseVmsMod.Parse(
            "{\"abUrl\":\"http://cdn\",\"dllUrl\":\"http://code\",\"forceUpdate\":false,\"needUpdate\":true,\"targetVersion\":104,\"active\":true,\"gateUrl\":\"gate:1\","
            + "\"Manifest_Url\":5,\"extra\":{}}");
        Assert.NotNull(answer);
        Assert.Equal(("http://cdn", true, 104, true, "gate:1"), (answer.abUrl, answer.needUpdate, answer.targetVersion, answer.active, answer.gateUrl));
        Assert.Equal("http://cdn/manifest_", answer.Manifest_Url);
    }

    /// <summary>
    /// A reply that is not a JSON object, or has one known property of the wrong type, gives null
    /// as a whole, never a partly filled answer.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{\"needUpdate\":\"true\"}")]
    [InlineData("{\"targetVersion\":1.5}")]
    [InlineData("{\"abUrl\":[]}")]
    public void AVersionAnswerOfTheWrongShapeIsNoAnswer(string text) => Assert.Null(BaseVmsMod.Parse(text));

    [Theory]
    [InlineData(PlatformKind.AndroidPlayer, "android/")]
    [InlineData(PlatformKind.IPhonePlayer, "ios/")]
    [InlineData(PlatformKind.WindowsPlayer, "webplayer/")]
    [InlineData(PlatformKind.MacEditor, "webplayer/")]
    [InlineData(PlatformKind.LinuxPlayer, "webplayer/")]
    public void PlatformFolderFollowsThePlayerPlatform(PlatformKind platform, string folder)
    {
        // The world was opened as AndroidPlayer, so a folder fixed at that point would fail the
        // other four rows. Platforms other than Android and iPhone share "webplayer/", and of
        // these five only MacEditor counts as the editor.
        DeviceProfile.Platform = platform;
        Assert.Equal(folder, BaseDefine.PLATFROM_FOLDER);
        Assert.Equal(platform is PlatformKind.MacEditor, BaseDefine.InEditor);
    }

    [Fact]
    public void FreshDefineHoldsEmptyRecords()
    {
        Assert.Null(BaseDefine.BaseVersionMod.ClientVersion);
        Assert.False(BaseDefine.BaseVersionMod.SkipVms);
        Assert.Null(BaseDefine.BaseVmsMod.abUrl);
        Assert.False(BaseDefine.SkipInpack);
        // Only the scheme and port are fixed here; the host between them is left open.
        Assert.StartsWith("http://", BaseDefine.EditorVmsUrl, StringComparison.Ordinal);
        Assert.EndsWith(":22001", BaseDefine.EditorVmsUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a new record on each call, so a test may change its copy. Each value differs from a
    /// fresh record's default, and the two versions differ from each other, so a lost or swapped
    /// property shows up in a comparison.
    /// </summary>
    private static BaseVersionMod Filled() => new()
    {
        Platform = "android",
        Channel = "official",
        ClientVersion = "1.0.4",
        ApkVersion = "1.0.3",
        Language = "zh-CN",
        VmsUrl = "http://127.0.0.1:22001",
        PlayerStatUrl = "stat.remote",
        SkipVms = true,
        TestHost = "127.0.0.1",
        TestPort = 9000,
    };
}
