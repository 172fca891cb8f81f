using System.Collections;
using System.Globalization;
using KZ.Engine;
using KZ.Engine.Platform;
using QRFramework;

namespace QuorinHot;

/// <summary>
/// Puts the right game code into the version folder before the hall opens: after an update it fetches the code,
/// its symbols and its signature from the code server; otherwise it copies them out of the package when they
/// are missing. After a fetch it checks the code against its signature with the package's public key and records
/// the target version only when it verifies, then it loads "HallScene"; refused code is removed and its fetch
/// offered again, so a later start never believes an update done whose code did not pass. Lives on the object
/// "HotUpdateCode" for the rest of the run, so the script host can read the paths through <see cref="Instance"/>.
/// </summary>
public sealed class HotFixCodeManager : Behaviour
{
    public const string ObjectName = "HotUpdateCode";
    public const string HallSceneName = "HallScene";

    /// <summary>The signature file beside the code: "ZEZozAve.dll.sig".</summary>
    public const string SignatureFileName = PathHelper.CodeFileName + CodeSignature.SignatureSuffix;

    private int fetching;
    private bool fetchFailed;
    private bool verifying;
    private bool recorded;

    /// <summary>The current run's code manager; set when its component is created.</summary>
    public static HotFixCodeManager? Instance => RunInstance<HotFixCodeManager>.Value;

    /// <summary>The version folder.</summary>
    public string VersionPath { get; private set; } = "";

    /// <summary>The code file in the version folder.</summary>
    public string dllCurrent { get; private set; } = "";

    /// <summary>The symbols file in the version folder.</summary>
    public string pdbName { get; private set; } = "";

    /// <summary>The code's signature file in the version folder.</summary>
    public string sigName { get; private set; } = "";

    /// <summary>The code file has been fetched.</summary>
    public bool dllLoad { get; private set; }

    /// <summary>The symbols file has been fetched.</summary>
    public bool pdbLoad { get; private set; }

    /// <summary>The signature file has been fetched.</summary>
    public bool sigLoad { get; private set; }

    public void InitPath2()
    {
        VersionPath = PathHelper.CodeFolder();
        dllCurrent = VersionPath + PathHelper.CodeFileName;
        pdbName = VersionPath + PathHelper.SymbolsFileName;
        sigName = VersionPath + SignatureFileName;
        Logger.Log("versionPath:" + VersionPath);
        if (DeviceProfile.IsMobile)
        {
            Logger.Log("localResPath:" + VersionPath);
        }
    }

    public void UpdateHotCodeLogic()
    {
        InitPath2();
        if (BaseDefine.BaseVmsMod.needUpdate)
        {
            FileTool.TryDelete(dllCurrent);
            FetchMissing();
        }
        else
        {
            if (!CheckFileExist(dllCurrent) || !CheckFileExist(sigName))
            {
                DecompressDll();
            }

            LoadHall();
        }

        LoadingUIManager.Instance?.FirePhase(Phase.DownloadHotfix, null, null);
    }

    /// <summary>
    /// Fetches one file straight into its place; the transfer writes beside it and moves the file in only when
    /// it is complete, so a failed fetch leaves no partial file.
    /// </summary>
    public IEnumerator IEDownLoadFile(string remoteName, string localName)
    {
        ArgumentException.ThrowIfNullOrEmpty(remoteName);
        ArgumentException.ThrowIfNullOrEmpty(localName);
        Logger.Log("remoteName:" + remoteName);
        Logger.Log("localName:" + localName);
        fetching++;
        return Fetch(remoteName, localName);
    }

    /// <summary>Copies the code, its symbols and its signature out of the package, code first.</summary>
    public void DecompressDll()
    {
        FileTool.Copy(PathHelper.InpackCodeFile(), dllCurrent, true);
        FileTool.Copy(PathHelper.InpackSymbolsFile(), pdbName, true);
        FileTool.Copy(PathHelper.InpackCodeFile() + CodeSignature.SignatureSuffix, sigName, true);
    }

    public bool CheckFileExist(string FileName)
    {
        ArgumentNullException.ThrowIfNull(FileName);
        bool exists = File.Exists(FileName);
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} is exist {1}", FileName, exists));
        return exists;
    }

    protected override void OnCreate()
    {
        RunInstance<HotFixCodeManager>.Value = this;
        SceneObject.KeepAcrossScenes(SceneObject);
    }

    protected override void OnStart() => UpdateHotCodeLogic();

    protected override void OnDestroy() => RunInstance<HotFixCodeManager>.Forget(this);

    private void FetchMissing()
    {
        fetchFailed = false;
        BaseVmsMod answer = BaseDefine.BaseVmsMod;
        if (!dllLoad)
        {
            StartRoutine(IEDownLoadFile(answer.DllFix_Url, dllCurrent));
        }

        if (!pdbLoad)
        {
            StartRoutine(IEDownLoadFile(answer.PDBFix_Url, pdbName));
        }

        if (!sigLoad)
        {
            StartRoutine(IEDownLoadFile(answer.DllFix_Url + CodeSignature.SignatureSuffix, sigName));
        }
    }

    private IEnumerator Fetch(string remoteName, string localName)
    {
        using (UrlRequest request = UrlRequest.GetToFile(remoteName, localName))
        {
            FileTool.CreateDirectory(localName);
            request.Send();
            while (!request.IsDone)
            {
                yield return WaitEndOfFrame.Instance;
            }

            fetching--;
            if (request.Error is { } error)
            {
                EngineLog.Error(error);
                fetchFailed = true;
            }
            else
            {
                Logger.Log("download suc..." + localName);
                MarkFetched(localName);
            }
        }

        if (dllLoad && pdbLoad && sigLoad)
        {
            Fetched();
        }
        else if (fetching == 0 && fetchFailed)
        {
            OfferRetry();
        }
    }

    // Which file arrived is told by its whole path; a folder name that happens to hold "dll" or "pdb" must not count.
    private void MarkFetched(string localName)
    {
        if (localName == dllCurrent)
        {
            dllLoad = true;
        }
        else if (localName == pdbName)
        {
            pdbLoad = true;
        }
        else if (localName == sigName)
        {
            sigLoad = true;
        }
    }

    private void Fetched()
    {
        if (recorded || verifying)
        {
            return;
        }

        verifying = true;
        StartRoutine(VerifyThenRecord());
    }

    /// <summary>Reads the package's public key frame by frame, as the script host does, and checks the fetched code with it.</summary>
    private IEnumerator VerifyThenRecord()
    {
        byte[]? key;
        using (UrlRequest keyRead = UrlRequest.Get(AppFolders.StreamingAssets + "/" + CodeSignature.PublicKeyFileName).Send())
        {
            while (!keyRead.IsDone)
            {
                yield return null;
            }

            key = keyRead.Data;
        }

        verifying = false;
        CodeSignatureCheck check;
        try
        {
            string? keyText = key is null ? null : System.Text.Encoding.UTF8.GetString(key).TrimStart('\uFEFF');
            check = CodeSignature.Verify(File.ReadAllBytes(dllCurrent), File.ReadAllBytes(sigName), keyText);
        }
        catch (IOException error)
        {
            EngineLog.Error("HotFixCodeManager: the fetched game code cannot be read: " + error.Message);
            check = CodeSignatureCheck.MissingSignature;
        }

        if (check == CodeSignatureCheck.Valid)
        {
            Record();
            yield break;
        }

        // The record keeps the old version, so this start and any later one fetch the code again.
        EngineLog.Error("HotFixCodeManager: the fetched game code is refused: " + CodeSignature.Describe(check));
        FileTool.TryDelete(dllCurrent);
        FileTool.TryDelete(sigName);
        dllLoad = false;
        sigLoad = false;
        OfferRetry();
    }

    private void Record()
    {
        recorded = true;
        BaseVersionMod record = BaseDefine.BaseVersionMod;
        record.ClientVersion = BaseDefine.BaseVmsMod.targetVersion.ToString(CultureInfo.InvariantCulture);
        record.Save();
        Analytics.Track(PavoDefine.event_hotUpdateResult);
        LoadHall();
        LoadingUIManager.Instance?.FirePhase(Phase.LoadHotfix, null, null);
    }

    /// <summary>A failed fetch would leave the player waiting for ever; the tip's confirmation (or its back button) fetches what is missing.</summary>
    private void OfferRetry()
    {
        Logger.LogWarning("The game code could not be fetched; asking to retry.");
        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, FetchMissing, TipsKey.Confirm, FetchMissing, TipsKey.None, 0);
    }

    private static void LoadHall()
    {
        if (ResManager.Instance is { } resources)
        {
            resources.LoadScene(HallSceneName, null);
        }
        else
        {
            EngineLog.Error("HotFixCodeManager: there is no resource manager to load \"" + HallSceneName + "\".");
        }
    }
}
