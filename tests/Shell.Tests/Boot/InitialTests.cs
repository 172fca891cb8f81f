/*
 * Boots a simulated player from a channel configuration and checks where the boot ends: in the
 * update scene, or halted on the first scene. A test prepares its inputs before calling
 * world.Boot, because the boot reads the stored record, ChannelCfg.byte and the bundles as it
 * runs. Results are then read from the statics of BaseDefine, the engine's log and the scene
 * objects. Tests that expect a halt give Boot a condition matching their own message, since the
 * default one waits for the check address; AssertStopped then confirms that nothing followed.
 */
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Shell.Tests.Assets;
using QuorinHot;

namespace KZ.Shell.Tests.Boot;

public sealed class InitialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so theory rows do not share a world.
    /// </summary>
    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Saves a version record as an earlier run would have left it, so it has to be called before
    /// Boot. The defaults equal BootWorld.Config, which lets a test vary just the field it is
    /// about.
    /// </summary>
    private static void Store(string apkVersion, string clientVersion, string channel = "dev", string vmsUrl = "http://127.0.0.1:22001", string language = "zh-CN")
    {
        var stored = new BaseVersionMod
        {
            Platform = "android",
            ApkVersion = apkVersion,
            ClientVersion = clientVersion,
            Channel = channel,
            VmsUrl = vmsUrl,
            Language = language,
        };
        stored.Save();
    }

    [Fact]
    public void AFirstInstallTakesTheConfigurationsVersionForBothFieldsAndUnpacksThePackage()
    {
        world.Boot(0.5f);

        BaseVersionMod record = BaseDefine.BaseVersionMod;
        // No record was stored, so the package counts as unknown and its content is not skipped.
        Assert.False(BaseDefine.SkipInpack);
        Assert.Equal(("1.0.3", "1.0.3"), (record.ClientVersion, record.ApkVersion));
        Assert.Equal(("android", "dev", "zh-CN"), (record.Platform, record.Channel, record.Language));
        Assert.Equal(("", 0), (record.TestHost, record.TestPort));
        Assert.Equal("http://127.0.0.1:22001/version/check", BaseDefine.Vms_CheckVersion_Url);
        // The new record lives in memory only; booting this far does not save it to the settings.
        Assert.False(Settings.HasKey(BaseVersionMod.Key));
    }

    /// <summary>
    /// A record is kept when its package version is at least the configured 1.0.3 and its channel,
    /// address and language equal the configured ones. The "Dev" row shows that the comparison is
    /// case-sensitive. In the rejected rows the client version falls back from 104 or 105 to 1.0.3.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "105", "dev", "http://127.0.0.1:22001", "zh-CN", true, "105")]
    [InlineData("1.0.4", "106", "dev", "http://127.0.0.1:22001", "zh-CN", true, "106")]
    [InlineData("1.0.2", "104", "dev", "http://127.0.0.1:22001", "zh-CN", false, "1.0.3")]
    [InlineData("1.0.3", "105", "qa", "http://127.0.0.1:22001", "zh-CN", false, "1.0.3")]
    [InlineData("1.0.3", "105", "dev", "http://127.0.0.1:22002", "zh-CN", false, "1.0.3")]
    [InlineData("1.0.3", "105", "dev", "http://127.0.0.1:22001", "en-US", false, "1.0.3")]
    [InlineData("1.0.3", "105", "Dev", "http://127.0.0.1:22001", "zh-CN", false, "1.0.3")]
    public void AStoredRecordIsKeptOnlyForAKnownPackage(string apk, string client, string channel, string vmsUrl, string language, bool known, string expectedClient)
    {
        Store(apk, client, channel, vmsUrl, language);

        world.Boot(0.5f);

        BaseVersionMod record = BaseDefine.BaseVersionMod;
        Assert.Equal(known, BaseDefine.SkipInpack);
        Assert.Equal(expectedClient, record.ClientVersion);
        // A kept record also keeps its own package version when that is newer, as with 1.0.4
        // against the configured 1.0.3.
        Assert.Equal(known ? apk : "1.0.3", record.ApkVersion);
        Assert.Equal(known ? vmsUrl : "http://127.0.0.1:22001", record.VmsUrl);
        Assert.Equal(record.VmsUrl + "/version/check", BaseDefine.Vms_CheckVersion_Url);
    }

    /// <summary>
    /// The dots are dropped and the digits read as one number: 1.9.9 gives 199, below the 1100 of
    /// 1.10.0, while 1.10.0 gives 1100, above the 200 of 2.0.0. Text without digits ranks below
    /// 0.0.1, which gives 1.
    /// </summary>
    [Theory]
    [InlineData("1.9.9", "1.10.0", false)]
    [InlineData("1.10.0", "2.0.0", true)]
    [InlineData("not a version", "0.0.1", false)]
    public void VersionsCompareAsTheNumbersTheirDigitsForm(string stored, string configured, bool known)
    {
        Store(stored, stored);
        // ConfigWith parses its second argument as JSON, so a text value has to bring its own
        // quotes.
        world.WriteConfig(BootWorld.ConfigWith("Version", "\"" + configured + "\""));

        world.Boot(0.5f);

        Assert.Equal(known, BaseDefine.SkipInpack);
        Assert.Equal(known ? stored : configured, BaseDefine.BaseVersionMod.ApkVersion);
    }

    [Theory]
    [InlineData("\"8080\"")]
    [InlineData("8080")]
    public void SkipVmsReadsTheTestPortFromAStringOrANumber(string port)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(BootWorld.ConfigWith("TestPort", port))!.AsObject();
        // ConfigWith changes a single key, so SkipVms is switched on separately; without it the
        // test server would not reach the record.
        config["SkipVms"] = true;
        world.WriteConfig(config.ToJsonString());

        world.Boot(0.5f);

        Assert.True(BaseDefine.BaseVersionMod.SkipVms);
        Assert.Equal(("127.0.0.1", 8080), (BaseDefine.BaseVersionMod.TestHost, BaseDefine.BaseVersionMod.TestPort));
    }

    /// <summary>
    /// An empty host and a null host give the same message. A port is refused when it has a stray
    /// letter, a fraction, or a value beyond the int range, as 99999999999 is.
    /// </summary>
    [Theory]
    [InlineData("TestHost", "\"\"", "TestHost is null")]
    [InlineData("TestHost", "null", "TestHost is null")]
    [InlineData("TestPort", "\"80a\"", "TestPort is null")]
    [InlineData("TestPort", "80.5", "TestPort is null")]
    [InlineData("TestPort", "\"99999999999\"", "TestPort is null")]
    public void SkipVmsWithoutAUsableTestServerStopsTheBootWithAnError(string key, string json, string error)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(BootWorld.ConfigWith(key, json))!.AsObject();
        config["SkipVms"] = true;
        world.WriteConfig(config.ToJsonString());

        // The wait ends when the expected error shows up, because the configuration is read on
        // another thread and the number of frames before that varies.
        world.Boot(4f, () => world.EngineErrors.Contains(error));

        Assert.Contains(error, world.EngineErrors);
        AssertStopped();
    }

    /// <summary>
    /// The whole line is compared, so the two spaces in the first message matter. The text "null"
    /// is valid JSON but yields no object, and so ends like malformed text.
    /// </summary>
    [Theory]
    [InlineData("", "ChannelCfg.byte  text is null")]
    [InlineData("{not json", "ChannelCfg.byte json is null")]
    [InlineData("null", "ChannelCfg.byte json is null")]
    public void AnEmptyOrUnreadableConfigurationStopsTheBoot(string text, string diagnostic)
    {
        // The capture has to exist before the boot starts, or the diagnostic could be logged
        // unseen.
        using var log = new LogCapture();
        world.WriteConfig(text);

        world.Boot(4f, () => log.Lines().Contains(diagnostic));

        Assert.Contains(diagnostic, log.Lines());
        AssertStopped();
    }

    /// <summary>
    /// A null second argument means that the key is left out. The other rows keep the key but give
    /// it the wrong JSON kind: a string for a boolean, and a number for a string.
    /// </summary>
    [Theory]
    [InlineData("Channel", null)]
    [InlineData("SkipVms", "\"false\"")]
    [InlineData("Version", "103")]
    public void AMissingKeyOrAValueOfTheWrongKindStopsTheBoot(string key, string? json)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(BootWorld.Config)!.AsObject();
        config.Remove(key);
        if (json is not null)
        {
            config[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        }

        world.WriteConfig(config.ToJsonString());

        world.Boot(4f, () => world.EngineErrors.Any(e => e.Contains('"' + key + '"', StringComparison.Ordinal)));

        Assert.Contains(world.EngineErrors, e => e.Contains("ChannelCfg.byte", StringComparison.Ordinal) && e.Contains(key, StringComparison.Ordinal));
        AssertStopped();
    }

    [Fact]
    public void AMissingConfigurationLeavesTheRecordAloneAndTheBootGoesOn()
    {
        using var log = new LogCapture();
        Store("1.0.3", "105");
        // BootWorld's constructor has already written the file, so its absence has to be made
        // here.
        File.Delete(Path.Combine(world.Assets.Package, "ChannelCfg.byte"));

        world.Boot(0.5f);

        Assert.Contains(log.Lines(), l => l.StartsWith("BaseVersionMod Load---Erro", StringComparison.Ordinal));
        // With no server address to put in front, only the path remains. It is still not null, so
        // it also satisfies Boot's default wait.
        Assert.Equal("/version/check", BaseDefine.Vms_CheckVersion_Url);
        // The stored client version 105 is not taken over either; the record in memory stays
        // unfilled.
        Assert.Null(BaseDefine.BaseVersionMod.ClientVersion);
        Assert.False(BaseDefine.SkipInpack);
        world.RunUntil(() => world.InUpdateScene);
    }

    [Fact]
    public void TheAnnouncementFadesInAndHoldsForThreeSecondsBeforeTheUpdateScene()
    {
        // Timed from the frame the panels appear: the configuration before them is read off the main thread,
        // so how many frames that takes depends on the machine.
        world.Boot(0f);
        Initial boot = SceneObject.Find("Boot")!.GetComponent<Initial>()!;
        // The panels' appearance is the zero point for the times below.
        world.RunUntil(() => boot.AnnountGP is not null);
        world.Run(0.5f);
        SceneObject canvas = SceneObject.Find(Initial.InitCanvasName)!;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.Equal(
            [Initial.LogoPanel + "(Clone)", Initial.AnnouncePanel + "(Clone)", Initial.WujiaPanel + "(Clone)"],
            Enumerable.Range(0, canvas.Transform.ChildCount).Select(i => canvas.Transform.GetChild(i).SceneObject.Name));
        // Half a second in, the fade is under way but not finished; the wide range leaves room for
        // the frame step.
        Assert.InRange(boot.AnnountGP!.Alpha, 0.1f, 0.95f);

        world.Run(0.6f);
        Assert.Equal(1f, boot.AnnountGP.Alpha);
        Assert.Equal((0f, 0f), (boot.LogoGP!.Alpha, boot.WujiaGP!.Alpha));
        // This makes 0.5 + 0.6 + 1.8 = 2.9 seconds since the panels appeared, just short of the
        // three-second hold, so neither the SDK nor the update scene may have started.
        world.Run(1.8f);
        Assert.False(world.Side.Activity.IsInitialised);
        Assert.False(world.InUpdateScene);

        world.RunUntil(() => world.InUpdateScene);
        Assert.True(world.Side.Activity.IsInitialised);
        // The canvas and its three panels survive the scene change as the same objects.
        Assert.Same(canvas, SceneObject.Find(Initial.InitCanvasName));
        Assert.Equal(3, canvas.Transform.ChildCount);
        Assert.True(File.Exists(PathHelper.BundleToLocalFile("UpdateScene")));
        Assert.Empty(world.EngineErrors);
    }

    [Fact]
    public void ADamagedUpdateSceneBundleIsReplacedFromThePackageAfterASecondInitiation()
    {
        using var log = new LogCapture();
        AB entry = AssetWorld.Entry("UpdateScene", [], "UpdateScene.scene");
        string file = PathHelper.BundleToLocalFile("UpdateScene");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Four bytes cannot be opened as a bundle, yet the local manifest written below lists it,
        // so the boot tries this file first.
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        AssetWorld.WriteManifest(PathHelper.ManifestPath(), entry);

        world.Boot(3.5f);
        world.RunUntil(() => world.InUpdateScene);

        // The first initiation meets the damaged file; the second follows its replacement from the
        // package.
        Assert.Equal(2, log.Count("BundleManager Initiate"));
        Assert.Contains(log.Lines(), l => l.Contains("\"UpdateScene\" of the scene \"UpdateScene\" cannot be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUpdateSceneThatCannotBeLoadedTwiceEndsTheBootOnTheFirstScene()
    {
        using var log = new LogCapture();
        // Without this manifest the update scene cannot be found in the package, so the second
        // attempt fails like the first.
        File.Delete(Path.Combine(world.Assets.Package, PathHelper.InpackManifestName));

        world.Boot(3.5f);
        world.Run(1f);

        // Two initiations and no more: the boot retries once and then gives up.
        Assert.Equal(2, log.Count("BundleManager Initiate"));
        Assert.Contains(world.EngineErrors, e => e.Contains("neither in the catalogue's bundles nor in the package", StringComparison.Ordinal));
        Assert.NotNull(SceneObject.Find("Boot"));
    }

    /// <summary>The boot ended on the first scene: no panel was made and the update scene never came.</summary>
    private void AssertStopped()
    {
        // Four more seconds outlast the three-second hold of a working boot, so one that was
        // merely late would be noticed.
        world.Run(4f);
        Assert.Equal(0, SceneObject.Find(Initial.InitCanvasName)!.Transform.ChildCount);
        Assert.False(world.InUpdateScene);
        Assert.False(world.Side.Activity.IsInitialised);
    }
}
