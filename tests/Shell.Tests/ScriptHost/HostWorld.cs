using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Engine.Players;
using KZ.Shell.Tests.Core;
using QRFramework;
using QuorinHot;

namespace KZ.Shell.Tests.ScriptHost;

/// <summary>
/// A headless player on fresh folders for the script host: the dialogs on a recording backend, the shell's
/// components known to documents, and helpers that put signed code where the host reads it. Torn down with the test.
/// </summary>
public sealed class HostWorld : IDisposable
{
    private static readonly Lazy<(string Private, string Public)> Keys = new(CodeSignature.CreateKeyPair);
    private static readonly Lazy<(string Private, string Public)> OtherKeys = new(CodeSignature.CreateKeyPair);

    public HostWorld(PlatformKind platform = PlatformKind.AndroidPlayer, string dataFolderName = "data")
    {
        Root = Path.Combine(Path.GetTempPath(), "kz-host-tests", Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "package");
        Data = Path.Combine(Root, dataFolderName);
        Directory.CreateDirectory(Package);
        Player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Package,
            PersistentDataFolder = Data,
            Platform = platform,
        });
        UICommon.Backend = Dialogs;
        ComponentTypes.Register(typeof(ILInit).Assembly);
        EngineLog.MessageLogged += Record;
    }

    public static string PrivateKey => Keys.Value.Private;

    public static string PublicKey => Keys.Value.Public;

    /// <summary>A key pair other than the package's.</summary>
    public static string StrangerKey => OtherKeys.Value.Private;

    public string Root { get; }

    public string Package { get; }

    public string Data { get; }

    public HeadlessPlayer Player { get; }

    public FakeDialogBackend Dialogs { get; } = new();

    public List<string> Errors { get; } = [];

    public List<string> Infos { get; } = [];

    public ILMgr Host => ILMgr.Instance ?? throw new InvalidOperationException("No script host was created.");

    /// <summary>The folder the host reads the code from on this platform: the version folder on phones, the package on the editors.</summary>
    public string CodeFolder => DeviceProfile.IsEditor ? Package : PathHelper.CodeFolder().TrimEnd('/');

    /// <summary>Puts the code (and the symbols) where the host reads them, signed with <paramref name="signingKey"/> unless it is absent.</summary>
    public void InstallCode(byte[] code, string? signingKey, byte[]? symbols = null)
    {
        Directory.CreateDirectory(CodeFolder);
        string file = Path.Combine(CodeFolder, PathHelper.CodeFileName);
        File.WriteAllBytes(file, code);
        if (signingKey is not null)
        {
            File.WriteAllBytes(file + CodeSignature.SignatureSuffix, CodeSignature.Sign(code, signingKey));
        }

        if (symbols is not null)
        {
            File.WriteAllBytes(Path.Combine(CodeFolder, PathHelper.SymbolsFileName), symbols);
        }
    }

    /// <summary>The package's public key setting.</summary>
    public void InstallKey(string publicKey) => File.WriteAllText(Path.Combine(Package, CodeSignature.PublicKeyFileName), publicKey);

    /// <summary>Signed code and the matching key: the host will load it.</summary>
    public void InstallSigned(byte[] code, byte[]? symbols = null)
    {
        InstallCode(code, PrivateKey, symbols);
        InstallKey(PublicKey);
    }

    /// <summary>
    /// A scene object with the bootstrap component and, unless the registry has one, the managers' object "GameManager",
    /// as the hall scene carries them.
    /// </summary>
    public SceneObject Bootstrap(string name = "Boot")
    {
        if (AppFacade.Instance.GameManager is null)
        {
            _ = new SceneObject(AppFacade.GameManagerName);
        }

        var boot = new SceneObject(name);
        boot.AddComponent<ILInit>();
        return boot;
    }

    /// <summary>
    /// The hall scene with the sample's hall music and button sound, as the package's built-in resources, and the
    /// resource manager the sound manager loads them through (in a real run it comes with the update's "Main").
    /// </summary>
    public void InstallHallScene()
    {
        var main = new SceneObject("Main");
        SceneObject.KeepAcrossScenes(main);
        main.AddComponent<ResManager>();
        string resources = Path.Combine(Package, BuiltinResources.FolderName);
        Directory.CreateDirectory(resources);
        File.Copy(GameAssembly.HallSceneFile, Path.Combine(resources, "HallScene.json"), overwrite: true);
        string content = Path.Combine(GameAssembly.RepositoryRoot, "content");
        File.Copy(Path.Combine(content, "Assets", "HotRes", "Sounds", "BGM_Hall.ogg"), Path.Combine(resources, "BGM_Hall.ogg"), overwrite: true);
        File.Copy(Path.Combine(content, "package", "Resources", "SystemAE_Btn_02.mp3"), Path.Combine(resources, "SystemAE_Btn_02.mp3"), overwrite: true);
        BuiltinResources.ClearCache();
    }

    public void Frames(int count) => Player.RunFrames(count);

    /// <summary>
    /// Runs frames until the condition holds. Simulated frames take microseconds while the host's file reads take
    /// real time, so each frame gives them a millisecond, and the bound (at least 20 s) is reached only by a hang.
    /// </summary>
    public bool RunUntil(Func<bool> condition) => Player.RunUntilWithinFrames(Pacing.WithWallTime(condition), 20_000);

    /// <summary>Runs until the host has left the loading state (runs the game or failed); a host that never does fails the test.</summary>
    public ScriptHostState RunUntilLoaded()
    {
        Assert.True(RunUntil(static () => ILMgr.Instance is { State: not ScriptHostState.Loading }), "The script host is still loading.");
        return Host.State;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Record;
        Player.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Record(LogKind kind, string message)
    {
        if (kind is LogKind.Error or LogKind.Exception)
        {
            Errors.Add(message);
        }
        else
        {
            Infos.Add(message);
        }
    }
}
