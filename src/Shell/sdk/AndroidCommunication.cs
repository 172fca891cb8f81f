using KZ.Engine;
using KZ.Engine.Java;
using QuorinHot;

/// <summary>
/// The native side of the bridge to the app's Java activity and the publisher SDK behind it: named calls into
/// the activity and the activity's callbacks, which arrive by method name on the scene object
/// "AndroidCommunicationObj". Main thread only.
/// </summary>
public sealed class AndroidCommunication : Behaviour
{
    /// <summary>The name the Java side addresses its callbacks to, and the name of the object template.</summary>
    public const string ObjectName = "AndroidCommunicationObj";

    /// <summary>The static field of the engine's player class that holds the activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The last action given to <see cref="Login"/>; every later login callback goes to it.</summary>
    public Callback<LoginUserInfo>? loginAction;

    /// <summary>The current run's bridge; set when its component is created.</summary>
    public static AndroidCommunication? Instance => RunServices.Current.Find<RunState>()?.Bridge;

    /// <summary>
    /// Instantiates a built-in object template by name; absent (or answering none) makes the bridge's object in
    /// code, a scene object carrying this component, which is all the template holds. Set per run.
    /// </summary>
    public static Func<string, SceneObject?>? TemplateProvider
    {
        get => RunServices.Current.Find<RunState>()?.TemplateProvider;
        set => Run.TemplateProvider = value;
    }

    /// <summary>The script host's logout: the game logic's "OnLogout" is called through it. Set per run.</summary>
    public static Callback? LogoutReceiver
    {
        get => RunServices.Current.Find<RunState>()?.LogoutReceiver;
        set => Run.LogoutReceiver = value;
    }

    private static RunState Run => RunServices.Current.Get<RunState>();

    /// <summary>Creates the bridge's object once per run: instantiated, active and kept across scene changes.</summary>
    public static void Init()
    {
        if (Instance is { IsAlive: true })
        {
            return;
        }

        SceneObject sceneObject = TemplateProvider?.Invoke(ObjectName) ?? MakeObject();
        sceneObject.SetActive(true);
        SceneObject.KeepAcrossScenes(sceneObject);
        if (sceneObject.GetComponent<AndroidCommunication>() is null)
        {
            throw new InvalidOperationException($"The template \"{ObjectName}\" carries no AndroidCommunication component.");
        }
    }

    /// <summary>Calls the named method of the app's activity with the arguments; a failure on the Java side reaches the caller.</summary>
    public void CallAndroid(string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        using var player = new JavaClass(JavaBridge.PlayerClassName);
        IJavaObject activity = player.GetStatic<IJavaObject>(CurrentActivityField)
            ?? throw new JavaException($"{JavaBridge.PlayerClassName}.{CurrentActivityField} is null: there is no activity.");
        activity.Call(methodName, args);
    }

    /// <summary>Initialises the publisher SDK.</summary>
    public void InitPvSdk()
    {
        EngineLog.Warning("android IninFusionSDK start");
        CallAndroid("IninFusionSDK");
        EngineLog.Warning("android IninFusionSDK end");
    }

    /// <summary>Asks the publisher SDK to sign the player in; the answer goes to <paramref name="action"/>.</summary>
    public void Login(Callback<LoginUserInfo>? action)
    {
        loginAction = action;
        EngineLog.Warning("android login start");
        CallAndroid("LoginFusion");
        EngineLog.Warning("android login end");
    }

    /// <summary>Reports an analytics event: "1" for a success, "2" for a failure.</summary>
    public void TrackEvent(string id, bool success) => CallAndroid("TrackEvent", id, success ? "1" : "2");

    public void ShowSdkLogo() => CallAndroid("ShowLogo");

    public void HideSdkLogo() => CallAndroid("HideLogo");

    /// <summary>Reports role data (a JSON object) under a metric such as <see cref="PavoDefine.playermsg_levelUp"/>.</summary>
    public void SubmitGameRoleInfo(string metric, string jsonString) => CallAndroid("SubmitGameRoleInfo", metric, jsonString);

    /// <summary>Callback of the sign-in. A text that is not a login record is refused; before any login it is ignored.</summary>
    public void OnLoginCallBack(string json)
    {
        LoginUserInfo? info = LoginUserInfo.FromJson(json, out string error);
        if (info is null)
        {
            EngineLog.Warning($"OnLoginCallBack refused: {error}.");
            return;
        }

        Logger.Log("OnLoginCallBack " + info);
        loginAction?.Invoke(info);
    }

    /// <summary>Callback of a logout; only a successful one ("1") reaches the game logic.</summary>
    public void OnLogoutCallBack(string json)
    {
        LogoutInfo? info = LogoutInfo.FromJson(json, out string error);
        if (info is null)
        {
            EngineLog.Warning($"OnLogoutCallBack refused: {error}.");
            return;
        }

        Logger.Log("OnLogoutCallBack " + info);
        if (info.success != "1")
        {
            return;
        }

        if (LogoutReceiver is not { } receiver)
        {
            Logger.LogWarning("OnLogoutCallBack: no script host is running to take the logout");
            return;
        }

        receiver();
    }

    public void OnAndroidStop(string message)
    {
    }

    public void OnAndroidDestroy(string message)
    {
    }

    protected override void OnCreate()
    {
        EngineLog.Warning("AndroidCommunication awake");

        // Instantiation appends a suffix to the name; the Java side needs the exact one.
        SceneObject.Name = ObjectName;
        Run.Bridge = this;
        SceneObject.AddComponent<PavoSdkMgr>();
    }

    protected override void OnDestroy()
    {
        RunState? run = RunServices.Current.Find<RunState>();
        if (run is not null && ReferenceEquals(run.Bridge, this))
        {
            run.Bridge = null;
        }
    }

    private static SceneObject MakeObject()
    {
        var sceneObject = new SceneObject(ObjectName);
        sceneObject.SetActive(false);
        sceneObject.AddComponent<AndroidCommunication>();
        return sceneObject;
    }

    private sealed class RunState
    {
        public AndroidCommunication? Bridge;
        public Func<string, SceneObject?>? TemplateProvider;
        public Callback? LogoutReceiver;
    }
}
