using System.Collections;
using System.Reflection;
using System.Text;
using KZ.Engine;
using KZ.Engine.Documents;
using KZ.Engine.Platform;
using KZ.Engine.Scripting;
using QuorinHot;

namespace QRFramework;

/// <summary>
/// The host of the game logic and, once it runs, the program's main loop: it reads ZEZozAve.dll, refuses it
/// unless the publisher's signature verifies, loads it into one script domain, makes the runtime
/// registrations, starts the manager registry and drives the entry object "ZEZozAve.GameMgr" by method name
/// every frame, every fixed step and on every event the shell forwards. One per run, on the persistent
/// object "ILMgr". Main thread only.
/// </summary>
public sealed class ILMgr : Behaviour
{
    public const string HostObjectName = "ILMgr";

    /// <summary>The full name of the game logic's entry class.</summary>
    public const string EntryType = "ZEZozAve.GameMgr";

    public const string DestroyedMessage = "~ILMgr was destroy";

    private readonly List<Assembly> registeredAssemblies = [];
    private readonly object?[] sprineArguments = new object?[2];
    private readonly object?[] entryArgument = new object?[1];
    private Callback? gameReady;

    /// <summary>The current run's host; set when its component is created and never cleared within the run.</summary>
    public static ILMgr? Instance => RunServices.Current.Find<RunState>()?.Host;

    /// <summary>
    /// Whether the script domain's debugging service listens on loopback port 56000. Off by default in every
    /// run; a development build or the launcher switches it on before the hall scene opens.
    /// </summary>
    public static bool DebugServiceEnabled
    {
        get => RunServices.Current.Find<RunState>()?.DebugService ?? false;
        set => RunServices.Current.Get<RunState>().DebugService = value;
    }

    /// <summary>The one domain the game logic is loaded into; created at the first step of the load routine.</summary>
    public IScriptDomain? appdomain { get; private set; }

    /// <summary>The game code's bytes, kept for the host's life.</summary>
    public MemoryStream? fs { get; private set; }

    /// <summary>The symbol file's bytes; read only on the two editor platforms.</summary>
    public MemoryStream? p { get; private set; }

    /// <summary>Where the game code is read from; absent on a platform that has no place for it.</summary>
    public string? curDll { get; private set; }

    /// <summary>Where the symbol file is read from; absent where symbols are not read.</summary>
    public string? curPdb { get; private set; }

    /// <summary>Where the code's signature is read from: the code's address followed by ".sig".</summary>
    public string? curSig { get; private set; }

    /// <summary>The entry object, an instance of "ZEZozAve.GameMgr"; absent until the game code is loaded.</summary>
    public object? gameMgrObj { get; private set; }

    public ScriptHostState State { get; private set; } = ScriptHostState.Loading;

    /// <summary>Why the game code was refused or could not start; absent unless <see cref="State"/> is failed.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Calls "InitScene" of the entry object: a new scene that carries the bootstrap component has started.</summary>
    public void InitScene() => CallEntry("InitScene");

    /// <summary>Calls "UpdateLoadingComplete": the progress screen has completed its last phase.</summary>
    public void UpdateLoadingComplete() => CallEntry("UpdateLoadingComplete");

    public void DealAnimationEvent(object data) => CallEntry("DealAnimationEvent", data);

    public void DealDamageEvent(object data) => CallEntry("DealDamageEvent", data);

    public void DealPreAnimationEvent(object data) => CallEntry("DealPreAnimationEvent", data);

    public void DealBulletEvent(object data) => CallEntry("DealBulletEvent", data);

    public void DealTargetEvent(object data) => CallEntry("DealTargetEvent", data);

    public void DealBattleAudioEvent(object data) => CallEntry("DealBattleAudioEvent", data);

    public void DealClearEvent(object data) => CallEntry("DealClearEvent", data);

    /// <summary>Hands a server response, push or connection event to "DispatchMessage".</summary>
    public void DispatchMsg(object data) => CallEntry("DispatchMessage", data);

    /// <summary>Calls "InitBattle" without arguments; the value received is not passed on.</summary>
    public void InitBattle(object data) => CallEntry("InitBattle");

    /// <summary>Calls "SprineEvent" with the character's scene object first and the event's data second.</summary>
    public void SprineEvent(object go, object data)
    {
        if (gameMgrObj is null)
        {
            return;
        }

        // A skeletal character reports every frame of its state: the two arguments travel in one block kept for it,
        // emptied after the call so it holds on to nothing.
        object?[] arguments = sprineArguments;
        arguments[0] = go;
        arguments[1] = data;
        try
        {
            appdomain!.Invoke(EntryType, "SprineEvent", gameMgrObj, arguments);
        }
        finally
        {
            arguments[0] = null;
            arguments[1] = null;
        }
    }

    /// <summary>The publisher SDK reported a logout.</summary>
    public void OnLogout() => CallEntry("OnLogout");

    /// <summary>
    /// Reports the loading-complete phase to the progress screen with <paramref name="callback"/> as the action to
    /// run when the screen has gone. Without a screen (the hall opened directly) the loading is complete on the next
    /// frame, so the action still runs after the caller's own next step, as it would with a screen.
    /// </summary>
    public void FireLoadHotfixComplete(Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IHotfixLoadingScreen? screen = SceneObject.FindComponent<IHotfixLoadingScreen>();
        if (screen is not null)
        {
            screen.FireLoadingComplete(callback);
            return;
        }

        StartRoutine(RunNextFrame(callback));
    }

    /// <summary>
    /// Tells the domain, once, what the game logic may use: the component redirections, the debugging service
    /// when switched on, the cross-domain adaptors and the callback shapes and converters; then fails if the
    /// game code creates a callback that none of them covers, before any of it runs.
    /// </summary>
    /// <exception cref="ScriptLoadException">The game code creates a callback whose shape is not registered.</exception>
    public void InitializeScriptRuntime()
    {
        IScriptDomain domain = appdomain ?? throw new InvalidOperationException("The script runtime is initialised after the game code is loaded.");
        ScriptRuntimeRegistrations.SetupNativeRedirection(domain);
        if (DebugServiceEnabled)
        {
            StartDebugService(domain);
        }

        // The compiled domain calls native members directly and the JSON reader sees script objects as the plain
        // objects they are, so there is no binding table and no JSON redirection to install.
        ScriptRuntimeRegistrations.RegisterAdaptors(domain);
        ScriptRuntimeRegistrations.RegisterCallbacks(domain);
        domain.CheckCallbacks();
    }

    protected override void OnCreate()
    {
        RunServices.Current.Get<RunState>().Host = this;
        SceneObject.KeepAcrossScenes(SceneObject);
        gameReady = OnGameReady;
        AndroidCommunication.LogoutReceiver = OnLogout;
    }

    protected override void OnStart() => StartRoutine(LoadHotFixAssembly());

    /// <summary>The game's frame first, so events it queues are delivered in the same frame; the dispatcher runs even when the game's frame fails.</summary>
    protected override void OnUpdate()
    {
        try
        {
            if (gameMgrObj is not null)
            {
                appdomain!.Invoke(EntryType, "Update", gameMgrObj);
            }
        }
        finally
        {
            EventDispatcher.Instance().OnTick();
        }
    }

    protected override void OnFixedUpdate() => CallEntry("FixedUpdate");

    protected override void OnDestroy()
    {
        try
        {
            CallEntry("OnExit");
        }
        finally
        {
            foreach (Assembly assembly in registeredAssemblies)
            {
                ComponentTypes.Unregister(assembly);
            }

            registeredAssemblies.Clear();
            if (AndroidCommunication.LogoutReceiver?.Target == this)
            {
                AndroidCommunication.LogoutReceiver = null;
            }

            EngineLog.Info(DestroyedMessage);
        }
    }

    /// <summary>
    /// Reads the code, its signature, the package's public key and (on the editors) the symbols, frame by frame;
    /// loads the code only when the signature verifies; then registers and starts the game. Every failure ends
    /// here with the reason in the engine's error log and a tip for the player.
    /// </summary>
    private IEnumerator LoadHotFixAssembly()
    {
        var domain = new ScriptDomain("ZEZozAve");
        appdomain = domain;
        SetAddresses();
        if (curDll is null || curSig is null)
        {
            Fail($"the platform {DeviceProfile.PlatformName} has no place for the game code");
            yield break;
        }

        UrlRequest codeRead = UrlRequest.Get(curDll).Send();
        UrlRequest signatureRead = UrlRequest.Get(curSig).Send();
        UrlRequest keyRead = UrlRequest.Get(PublicKeyPath()).Send();
        UrlRequest? symbolsRead = curPdb is null ? null : UrlRequest.Get(curPdb).Send();
        byte[]? code, signature, key, symbols;
        try
        {
            while (!codeRead.IsDone || !signatureRead.IsDone || !keyRead.IsDone || symbolsRead is { IsDone: false })
            {
                yield return null;
            }

            code = Take(codeRead, "the game code");
            signature = Take(signatureRead, "the game code's signature");
            key = Take(keyRead, "the package's code key");
            symbols = symbolsRead is null ? null : Take(symbolsRead, "the game code's symbols");
        }
        finally
        {
            // Also when the host goes while the reads are under way.
            codeRead.Dispose();
            signatureRead.Dispose();
            keyRead.Dispose();
            symbolsRead?.Dispose();
        }

        if (code is null || code.Length == 0)
        {
            Fail($"no game code could be read from {curDll}");
            yield break;
        }

        string? keyText = key is null ? null : Encoding.UTF8.GetString(key).TrimStart('\uFEFF');
        CodeSignatureCheck check = CodeSignature.Verify(code, signature, keyText);
        if (check != CodeSignatureCheck.Valid)
        {
            Fail($"the game code from {curDll} is refused: {CodeSignature.Describe(check)}");
            yield break;
        }

        fs = new MemoryStream(code, writable: false);
        p = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
        if (!TryStart(() => domain.LoadAssembly(fs, p), "the game code cannot be loaded"))
        {
            yield break;
        }

        // Documents of the game logic name its own component types.
        foreach (Assembly assembly in domain.Assemblies)
        {
            ComponentTypes.Register(assembly);
            registeredAssemblies.Add(assembly);
        }

        if (TryStart(InitializeScriptRuntime, "the script runtime cannot be initialised"))
        {
            OnHotFixLoaded();
        }
    }

    /// <summary>
    /// Starts the manager registry and hands the network manager's messages to "DispatchMessage", creates the entry
    /// object once and hands "InitGame" the host's ready callback.
    /// </summary>
    private void OnHotFixLoaded()
    {
        if (!TryStart(AppFacade.Instance.StartUp, "the managers cannot be started"))
        {
            return;
        }

        if (NetworkManager.Instance is { } network)
        {
            network.MessageDispatcher = DispatchMsg;
        }

        if (gameMgrObj is null && !TryStart(() => gameMgrObj = appdomain!.CreateInstance(EntryType), $"the entry object {EntryType} cannot be created"))
        {
            return;
        }

        if (gameMgrObj is null)
        {
            Fail($"the game code has no entry class {EntryType}");
            return;
        }

        State = ScriptHostState.WaitingForGame;
        TryStart(() => appdomain!.Invoke(EntryType, "InitGame", gameMgrObj, [gameReady]), "\"InitGame\" failed");
    }

    /// <summary>The game's own start-up is done: the phase first, "InitScene" at once, "UpdateLoadingComplete" when the screen has gone.</summary>
    private void OnGameReady()
    {
        State = ScriptHostState.Running;
        FireLoadHotfixComplete(UpdateLoadingComplete);
        InitScene();
    }

    /// <summary>
    /// The addresses by platform: the editors read the package's copy with its symbols, the phones the copy the code
    /// fetch keeps in the version folder, as a "file:///" address with the path escaped so any folder name reads back.
    /// </summary>
    private void SetAddresses()
    {
        string package = AppFolders.StreamingAssets + "/";
        (curDll, curPdb) = DeviceProfile.Platform switch
        {
            PlatformKind.MacEditor => (FileAddress(package + PathHelper.CodeFileName), FileAddress(package + PathHelper.SymbolsFileName)),
            PlatformKind.WindowsEditor => (package + PathHelper.CodeFileName, package + PathHelper.SymbolsFileName),
            PlatformKind.AndroidPlayer or PlatformKind.IPhonePlayer => (FileAddress(PathHelper.CodeFile()), (string?)null),
            _ => ((string?)null, (string?)null),
        };
        curSig = curDll is null ? null : curDll + CodeSignature.SignatureSuffix;
    }

    /// <summary>A "file:///" address whose every path segment is escaped, so "#", "%" or spaces in a folder name read back as written.</summary>
    private static string FileAddress(string path)
    {
        string[] segments = Path.GetFullPath(path).Replace('\\', '/').Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            bool drive = i == 0 && segments[i].EndsWith(':');
            if (!drive)
            {
                segments[i] = Uri.EscapeDataString(segments[i]);
            }
        }

        string joined = string.Join('/', segments);
        return joined.StartsWith('/') ? "file://" + joined : "file:///" + joined;
    }

    private static string PublicKeyPath() => AppFolders.StreamingAssets + "/" + CodeSignature.PublicKeyFileName;

    /// <summary>The bytes a finished fetch holds, after logging its error text.</summary>
    private static byte[]? Take(UrlRequest request, string what)
    {
        if (request.Error is not null)
        {
            EngineLog.Error($"ILMgr: reading {what} from {request.Url} failed: {request.Error}");
        }

        return request.Data;
    }

    /// <summary>Runs one start-up step; a failure of any kind ends the start-up with a tip instead of a silent hang.</summary>
    private bool TryStart(Action step, string failure)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception error)
        {
            Fail($"{failure}: {error.GetBaseException().Message}");
            return false;
        }
    }

    private void Fail(string reason)
    {
        State = ScriptHostState.Failed;
        FailureReason = reason;
        EngineLog.Error("ILMgr: " + reason);
        try
        {
            UICommon.ShowCommunTip(TipsKey.AbnormalData, QuitGame, TipsKey.Confirm, null, TipsKey.None, 0);
        }
        catch (InvalidOperationException error)
        {
            EngineLog.Error("ILMgr: the tip for the player cannot be shown: " + error.Message);
        }
    }

    private static void QuitGame() => World.Current?.RequestQuit();

    private static void StartDebugService(IScriptDomain domain)
    {
        try
        {
            domain.StartDebugService();
        }
        catch (System.Net.Sockets.SocketException error)
        {
            // A debugging aid must not keep the game from starting.
            EngineLog.Warning($"ILMgr: the script debugging service cannot listen on port {IScriptDomain.DefaultDebugPort}: {error.Message}");
        }
    }

    private void CallEntry(string method)
    {
        if (gameMgrObj is not null)
        {
            appdomain!.Invoke(EntryType, method, gameMgrObj);
        }
    }

    /// <summary>
    /// One argument in a list of its own, so an array argument is passed whole rather than spread. The battle's events
    /// come many a second: the list is one kept for these calls, emptied after each so it holds on to nothing.
    /// </summary>
    private void CallEntry(string method, object data)
    {
        if (gameMgrObj is null)
        {
            return;
        }

        object?[] arguments = entryArgument;
        arguments[0] = data;
        try
        {
            appdomain!.Invoke(EntryType, method, gameMgrObj, arguments);
        }
        finally
        {
            arguments[0] = null;
        }
    }

    private static IEnumerator RunNextFrame(Callback callback)
    {
        yield return null;
        callback();
    }

    private sealed class RunState
    {
        public ILMgr? Host;
        public bool DebugService;
    }
}
