/*
 * Chains the boot steps so that each one starts only when the one before has finished. OnStart
 * prepares paths and the Android bridge, then starts IELoadInpackVersion, which fetches the
 * channel configuration, waits for LogoAnim and finally waits for LoadUpdate. ReadChannelConfig
 * passes its result on through static state: the version record in BaseDefine.BaseVersionMod and
 * the SkipInpack flag. A false result from it ends the chain before any panel is shown, while a
 * failed fetch is logged and the chain goes on with the record as it stands.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Platform;
using KZ.Engine.Tweens;
using KZ.Engine.UI;

namespace QuorinHot;

/// <summary>
/// The boot: sits on the first scene, reads the package's channel configuration, tells a first install or an
/// overwritten package from a known one, shows the boot panels, initiates the bundle manager with the local
/// manifest and loads the update scene. Runs once, on the main thread, as three routines on this component.
/// </summary>
public sealed class Initial : Behaviour
{
    public const string InitCanvasName = "InitCanvas";
    public const string LogoPanel = "UILogoPanel";
    public const string AnnouncePanel = "UIAnnouncePanel";
    public const string WujiaPanel = "UIWujiaPanel";
    /// <summary>
    /// Carries its own leading slash because it is appended directly to the streaming-assets
    /// folder, which has no trailing one.
    /// </summary>
    public const string ChannelConfigFile = "/ChannelCfg.byte";
    public const string CheckVersionPath = "/version/check";
    public const float FadeSeconds = 1f;
    public const float HoldSeconds = 2f;

    /// <summary>
    /// Looked up with the scene extension in the bundle catalogue, and bare among the package's own
    /// scenes and in the final load.
    /// </summary>
    public string UpdateScene = "UpdateScene";
    public CanvasGroup? LogoGP;
    public CanvasGroup? AnnountGP;
    public CanvasGroup? WujiaGP;

    private Action<float>? announceFade;

    /// <summary>
    /// The order matters: InitPaths fixes the store paths and creates the local folder, and
    /// AndroidCommunication.Init comes before the routine that later demands the bridge's instance.
    /// IsCotainVersionKey selects the branch in ReadChannelConfig: true compares the package with
    /// the stored record, false treats the start as a first install.
    /// </summary>
    protected override void OnStart()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        PathHelper.InitPaths();
        PlayerStatTool.PlayerStat("Initial_Start");
        AndroidCommunication.Init();
        StartRoutine(IELoadInpackVersion(BaseDefine.IsCotainVersionKey));
        long space = AndroidTools.GetFreeStorageSpace();
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "space :{0}", space));
    }

    public IEnumerator IELoadInpackVersion(bool isCheck)
    {
        UrlRequest request = UrlRequest.Get(AppFolders.StreamingAssets + ChannelConfigFile).Send();
        // Yielding is allowed here because the try has only a finally. That finally releases the
        // request on the normal path, on the early yield break and when a missing key throws.
        try
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            // A fetch error skips only the parsing, so BaseVersionMod keeps the values it already
            // had and the check address below is built from its current VmsUrl.
            if (request.Error is not null)
            {
                Logger.LogError("BaseVersionMod Load---Erro" + request.Error);
            }
            else if (!ReadChannelConfig(request.Text, isCheck))
            {
                // Ends the whole boot, not just this step: the panels, the SDK start and the
                // update scene all come later in this same routine.
                yield break;
            }

            // Must follow ReadChannelConfig, which may have just replaced VmsUrl or loaded the
            // stored one.
            BaseDefine.Vms_CheckVersion_Url = BaseDefine.BaseVersionMod.VmsUrl + CheckVersionPath;
        }
        finally
        {
            request.Dispose();
        }

        yield return StartRoutine(LogoAnim());
        RequireBridge().InitPvSdk();
        yield return StartRoutine(LoadUpdate());
    }

    public IEnumerator LogoAnim()
    {
        SceneObject canvas = SceneObject.Find(InitCanvasName)
            ?? throw new InvalidOperationException($"The first scene has no \"{InitCanvasName}\" object to hold the boot panels.");
        // The panels are created as children of this canvas, so keeping it keeps them when the
        // update scene is loaded.
        SceneObject.KeepAcrossScenes(canvas);
        LogoGP = CreatCanvasGroup(LogoPanel, canvas.Transform);
        AnnountGP = CreatCanvasGroup(AnnouncePanel, canvas.Transform);
        WujiaGP = CreatCanvasGroup(WujiaPanel, canvas.Transform);
        LogoGP.Alpha = 0f;
        AnnountGP.Alpha = 0f;
        WujiaGP.Alpha = 0f;
        // Created once and kept in the field, so running the routine again reuses the same
        // delegate.
        announceFade ??= SetAnnounceAlpha;
        // The tween runs beside the routine and raises only the announce panel; the other two stay
        // at alpha 0. The first wait covers the 1 second fade and the second holds the panel for 2
        // more, so the boot spends 3 seconds here.
        Tween.Value(SceneObject, 0f, 1f, FadeSeconds, announceFade).SetEase(Ease.OutQuad);
        yield return new WaitSeconds(FadeSeconds);
        yield return new WaitSeconds(HoldSeconds);
    }

    public IEnumerator LoadUpdate()
    {
        FullManifest manifest = ManifestManager.GetManifest();
        Logger.Log("manifest count:" + manifest.Count);
        foreach (AB ab in manifest.GetABs())
        {
            Logger.Log("qr1Debug:" + ab.bundle + ":" + ab);
        }

        yield return StartRoutine(BundleManager.Instance.Initiate(this, manifest));
        // The error is carried out of the catch in a variable because C# forbids yield return
        // inside a catch block, and the retry has to wait for a routine.
        Exception? failure = null;
        try
        {
            EnterUpdate();
        }
        catch (Exception error)
        {
            failure = error;
        }

        if (failure is null)
        {
            yield break;
        }

        Logger.LogException(failure);
        // The single retry initiates the bundle manager again with the same manifest object. The
        // EnterUpdate after it is unguarded, so a second failure ends the routine.
        yield return StartRoutine(BundleManager.Instance.Initiate(this, manifest));
        EnterUpdate();
    }

    /// <summary>
    /// Loads the update scene through the bundle manager. The engine's routines keep their errors to themselves,
    /// so whether the scene can be loaded at all is settled here first, where the caller's retry can see it.
    /// </summary>
    public void EnterUpdate()
    {
        BundleManager manager = BundleManager.Instance;
        // A missing fetcher gives null just like an unknown scene, and both fall through to the
        // scenes built into the package.
        ABIndexer? scene = manager.abFetcher?.GetABIndexer(UpdateScene + BundleManager.SceneExtension);
        if (scene is not null)
        {
            // Opening the bundle now turns a failure into an exception LoadUpdate can catch;
            // LoadScene runs only after this check or the built-in one has passed.
            if (manager.GetBundle(scene.ab) is null)
            {
                throw new InvalidOperationException($"The bundle \"{scene.ab.bundle}\" of the scene \"{UpdateScene}\" cannot be opened.");
            }
        }
        else if (!World.Require().Scenes.HasScene(UpdateScene))
        {
            throw new InvalidOperationException($"The scene \"{UpdateScene}\" is neither in the catalogue's bundles nor in the package.");
        }

        manager.LoadScene(this, UpdateScene, null);
    }

    /// <summary>A built-in UI template under the parent, stretched to fill it, with its group alpha at 0.</summary>
    public CanvasGroup CreatCanvasGroup(string name, Transform parent)
    {
        SceneObject panel = UICommon.CreatUIFromResource(name, parent, true);
        CanvasGroup group = panel.GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException($"The built-in template \"{name}\" has no CanvasGroup at its root.");
        group.Alpha = 0f;
        return group;
    }

    private static AndroidCommunication RequireBridge() =>
        AndroidCommunication.Instance ?? throw new InvalidOperationException("The Android bridge was not initialised.");

    /// <summary>
    /// Reads the configuration and decides the kind of start. False when the boot must stop here; a key that is
    /// missing or of the wrong kind throws, which ends the routine too.
    /// </summary>
    internal static bool ReadChannelConfig(string text, bool isCheck)
    {
        if (text.Length == 0)
        {
            Logger.LogError("ChannelCfg.byte  text is null");
            return false;
        }

        JsonDocument? document = ParseOrNull(text);
        // The text "null" is valid JSON and yields a document whose root is Null, so it needs its
        // own test and, unlike a failed parse, leaves a document to dispose.
        if (document is null || document.RootElement.ValueKind == JsonValueKind.Null)
        {
            document?.Dispose();
            Logger.LogError("ChannelCfg.byte json is null");
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            // All required keys are read before any shared state is touched, so a throw here
            // leaves the record and SkipInpack unchanged. The key must exist, but a JSON null is
            // accepted and stored as null.
            string? platform = RequiredString(root, "Platform");
            string? version = RequiredString(root, "Version");
            string? language = RequiredString(root, "Language");
            string? vmsUrl = RequiredString(root, "VmsUrl");
            string? channel = RequiredString(root, "Channel");
            bool skipVms = RequiredBoolean(root, "SkipVms");
            string testHost = "";
            int testPort = 0;
            // The test address is read only when SkipVms is true, and then both parts are
            // mandatory. Otherwise the record receives "" and 0, whatever the file holds.
            if (skipVms)
            {
                string? host = OptionalString(root, "TestHost");
                if (string.IsNullOrEmpty(host))
                {
                    EngineLog.Error("TestHost is null");
                    return false;
                }

                if (!TryReadPort(root, out testPort))
                {
                    EngineLog.Error("TestPort is null");
                    return false;
                }

                testHost = host;
            }

            Logger.Log("LoadInitialVersion--version---" + version);
            Logger.Log("LoadInitialVersion--Platform---" + platform);
            Logger.Log("LoadInitialVersion--Channel---" + channel);
            Logger.Log("LoadInitialVersion--Language---" + language);
            Logger.Log("LoadInitialVersion--VmsUrl---" + vmsUrl);
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "LoadInitialVersion--SkipVms---{0}", skipVms));
            Logger.Log("LoadInitialVersion--TestHost---" + testHost);
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "LoadInitialVersion--TestPort---{0}", testPort));

            // Cleared first so that only the known-package branch can leave it true.
            BaseDefine.SkipInpack = false;
            BaseVersionMod record = BaseDefine.BaseVersionMod;
            if (isCheck)
            {
                record.Get();
                // Only a lower stored version counts as an overwrite: converted values of 5 stored
                // and 7 packaged do, while 7 stored and 5 packaged do not unless channel, address
                // or language differs. The strings are compared ordinally, so a change of case
                // alone is a difference. Get must run first, as the comparison reads the record.
                bool overwritten = record.GetApkVersionInt() < BaseVersionMod.ConvertVersionToInt(version)
                    || !string.Equals(record.Channel, channel, StringComparison.Ordinal)
                    || !string.Equals(record.VmsUrl, vmsUrl, StringComparison.Ordinal)
                    || !string.Equals(record.Language, language, StringComparison.Ordinal);
                if (!overwritten)
                {
                    // The record keeps its stored values here; nothing from the configuration is
                    // copied into it.
                    BaseDefine.SkipInpack = true;
                    return true;
                }

                Logger.Log("覆盖APK--version--" + version);
            }
            else
            {
                Logger.Log("初次安装--version--" + version);
            }

            // Reached by a first install and an overwritten package alike. Client and package
            // version start out equal.
            record.ClientVersion = version;
            record.ApkVersion = version;
            record.Platform = platform;
            record.Channel = channel;
            record.Language = language;
            record.VmsUrl = vmsUrl;
            record.SkipVms = skipVms;
            record.TestHost = testHost;
            record.TestPort = testPort;
            return true;
        }
    }

    /// <summary>
    /// Turns malformed JSON into null so the caller handles it together with a literal null; the
    /// caller owns the returned document and must dispose it.
    /// </summary>
    private static JsonDocument? ParseOrNull(string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static JsonElement Required(JsonElement root, string key)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so an array
        // or a bare number is caught here with a clearer message. If a key occurs twice, the last
        // one is used.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"ChannelCfg.byte is not a JSON object, so it has no \"{key}\".");
        }

        return root.TryGetProperty(key, out JsonElement value)
            ? value
            : throw new FormatException($"ChannelCfg.byte has no \"{key}\".");
    }

    private static string? RequiredString(JsonElement root, string key)
    {
        JsonElement value = Required(root, key);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new FormatException($"ChannelCfg.byte: \"{key}\" is a {value.ValueKind}, not a string."),
        };
    }

    private static bool RequiredBoolean(JsonElement root, string key)
    {
        JsonElement value = Required(root, key);
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"ChannelCfg.byte: \"{key}\" is a {value.ValueKind}, not a boolean."),
        };
    }

    /// <summary>
    /// A missing key, a null and a value of another kind all give null. The root must be an object,
    /// which the Required calls made earlier have already established.
    /// </summary>
    private static string? OptionalString(JsonElement root, string key) =>
        root.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>The port as the text of a JSON string or number, read as a 32-bit decimal integer.</summary>
    private static bool TryReadPort(JsonElement root, out int port)
    {
        port = 0;
        if (!root.TryGetProperty("TestPort", out JsonElement value))
        {
            return false;
        }

        string? text = value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
        // AllowLeadingSign admits a sign but no spaces, decimal point or exponent: "8080" and 8080
        // both give 8080, "-1" gives -1, while " 80", 80.0 and 8e3 are refused. A failed parse
        // leaves port at 0.
        return text is not null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out port);
    }

    /// <summary>
    /// Called by the tween with each value between 0 and 1; without a panel the value is dropped.
    /// </summary>
    private void SetAnnounceAlpha(float alpha)
    {
        if (AnnountGP is not null)
        {
            AnnountGP.Alpha = alpha;
        }
    }
}
