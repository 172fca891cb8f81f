using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using KZ.Engine.Java;

namespace KZ.Engine.Platform.Desktop;

/// <summary>
/// The app's activity as the desktop offers it, standing in for the publisher SDK: sign-in with a small panel
/// in the window (a remembered account signs in silently), logout, a splash logo, role reports and analytics
/// events in a JSON-lines log of the persistent-data folder. Its answers go back as callbacks with JSON texts
/// to the scene object "AndroidCommunicationObj", as the activity on a phone sends them. Main thread only.
/// </summary>
public sealed class DesktopActivity : IJavaObject
{
    public const string CallbackObject = "AndroidCommunicationObj";
    public const string OnLoginCallBack = "OnLoginCallBack";
    public const string OnLogoutCallBack = "OnLogoutCallBack";
    public const string OnAndroidStop = "OnAndroidStop";
    public const string OnAndroidDestroy = "OnAndroidDestroy";

    public const string InitMethod = "IninFusionSDK";
    public const string LoginMethod = "LoginFusion";
    public const string TrackEventMethod = "TrackEvent";
    public const string ShowLogoMethod = "ShowLogo";
    public const string HideLogoMethod = "HideLogo";
    public const string SubmitRoleMethod = "SubmitGameRoleInfo";

    /// <summary>The platform name the sign-in reports.</summary>
    public const string PlatformName = "desktop";

    public const string ErrorNone = "0";
    public const string ErrorNotInitialised = "1001";
    public const string ErrorCancelled = "1002";
    public const string ErrorNotSignedIn = "1003";

    /// <summary>The folder of the persistent-data folder the stand-in keeps its accounts and analytics in.</summary>
    public const string FolderName = "DesktopSdk";

    /// <summary>Longest role report or event id taken; the rest is refused, so a runaway caller cannot fill the log.</summary>
    public const int MaxRoleJsonLength = 64 * 1024;
    public const int MaxEventIdLength = 256;

    private readonly DesktopSdkOptions options;
    private readonly DesktopAccountBook accounts;
    private readonly DesktopAnalyticsLog analytics;
    private readonly StringBuilder typed = new();
    private DesktopSdkOverlay? overlay;
    private string typedText = "";

    public DesktopActivity(DesktopSdkOptions? options = null)
        : this(options, AppFolders.PersistentData)
    {
    }

    /// <summary>An activity of the run whose persistent-data folder is <paramref name="persistentData"/>.</summary>
    internal DesktopActivity(DesktopSdkOptions? options, string persistentData)
    {
        this.options = options ?? new DesktopSdkOptions();
        if (this.options.AccountName is not null && DesktopAccountBook.NormaliseName(this.options.AccountName) is null)
        {
            throw new ArgumentException($"The preset account name '{this.options.AccountName}' is empty, longer than {DesktopAccountBook.MaxNameLength} characters or holds control characters.", nameof(options));
        }

        string folder = Path.Combine(persistentData, FolderName);
        accounts = new DesktopAccountBook(Path.Combine(folder, "accounts.json"));
        analytics = new DesktopAnalyticsLog(Path.Combine(folder, "analytics.jsonl"));
    }

    public bool IsInitialised { get; private set; }

    public bool IsSignedIn => accounts.Current is not null;

    public string? AccountId => accounts.Current?.Id;

    public string? AccountName => accounts.Current?.Name;

    public bool IsLogoShown { get; private set; }

    public bool IsLoginPanelOpen { get; private set; }

    /// <summary>The name typed into the open login panel so far.</summary>
    public string TypedName => typedText;

    /// <summary>Set when the last confirmed name was not usable; cleared by typing.</summary>
    public bool TypedNameRefused { get; private set; }

    /// <summary>Game time until which the "signed in as" notice shows; 0 when it is not shown.</summary>
    public double WelcomeUntil { get; private set; }

    public bool IsWelcomeShown => WelcomeUntil > 0;

    public string AnalyticsLogPath => analytics.FilePath;

    public string AccountsFilePath => accounts.FilePath;

    /// <summary>The metric and JSON text of the last role report taken.</summary>
    public (string Metric, string Json)? LastRoleReport { get; private set; }

    public object? Call(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(args);
        switch (method)
        {
            case InitMethod when args.Length == 0:
                Initialise();
                return null;
            case LoginMethod when args.Length == 0:
                Login();
                return null;
            case TrackEventMethod when args.Length == 2:
                TrackEvent(Text(method, args, 0), Text(method, args, 1));
                return null;
            case ShowLogoMethod when args.Length == 0:
                IsLogoShown = true;
                EnsureOverlay();
                return null;
            case HideLogoMethod when args.Length == 0:
                IsLogoShown = false;
                return null;
            case SubmitRoleMethod when args.Length == 2:
                SubmitRole(Text(method, args, 0), Text(method, args, 1));
                return null;
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: no method {method} with {args.Length} arguments on the activity");
        }
    }

    /// <summary>Confirms a name in the open login panel, as typing it and pressing Enter would.</summary>
    public void SubmitLoginName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsLoginPanelOpen)
        {
            throw new InvalidOperationException("No login panel is open.");
        }

        SetTyped(name);
        ConfirmTyped();
    }

    /// <summary>Closes the open login panel without signing in; the game is told the login was cancelled.</summary>
    public void CancelLogin()
    {
        if (!IsLoginPanelOpen)
        {
            return;
        }

        IsLoginPanelOpen = false;
        SendLogin(success: false, account: null, ErrorCancelled, "The player cancelled the sign-in.");
    }

    /// <summary>Signs the account out (it is no longer remembered) and tells the game.</summary>
    public void Logout()
    {
        WelcomeUntil = 0;
        DesktopAccount? current = accounts.Current;
        if (current is null)
        {
            SendLogout(success: false, ErrorNotSignedIn, "No account is signed in.");
            return;
        }

        accounts.SignOut();
        analytics.AppendSession("logout", current.Value.Id);
        SendLogout(success: true, ErrorNone, "");
    }

    /// <summary>Logs out and opens the login panel for another account.</summary>
    public void SwitchAccount()
    {
        Logout();
        OpenLoginPanel();
    }

    /// <summary>Tells the game the app went to the background, as the phone's activity does.</summary>
    public void SendStop() => JavaBridge.SendMessage(CallbackObject, OnAndroidStop, "");

    /// <summary>Tells the game the activity is going away.</summary>
    public void SendDestroy() => JavaBridge.SendMessage(CallbackObject, OnAndroidDestroy, "");

    /// <summary>Adds typed characters to the open panel's name, leaving out control characters and what passes the length limit.</summary>
    internal void AppendTyped(string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        foreach (char c in text)
        {
            if (!char.IsControl(c) && typed.Length < DesktopAccountBook.MaxNameLength)
            {
                typed.Append(c);
            }
        }

        TypedChanged();
    }

    internal void Backspace()
    {
        if (typed.Length == 0)
        {
            return;
        }

        int remove = typed.Length >= 2 && char.IsLowSurrogate(typed[^1]) && char.IsHighSurrogate(typed[^2]) ? 2 : 1;
        typed.Length -= remove;
        TypedChanged();
    }

    internal void ConfirmTyped()
    {
        string? name = DesktopAccountBook.NormaliseName(typedText);
        if (name is null)
        {
            TypedNameRefused = true;
            return;
        }

        IsLoginPanelOpen = false;
        SignIn(name);
    }

    internal void HideWelcome() => WelcomeUntil = 0;

    private void Initialise()
    {
        if (!IsInitialised)
        {
            accounts.Load();
            IsInitialised = true;
        }
    }

    private void Login()
    {
        if (!IsInitialised)
        {
            SendLogin(success: false, account: null, ErrorNotInitialised, "The SDK is not initialised.");
            return;
        }

        if (IsLoginPanelOpen)
        {
            return;
        }

        if (accounts.Current is DesktopAccount remembered)
        {
            analytics.AppendSession("login", remembered.Id);
            SendLogin(success: true, remembered, ErrorNone, "");
            if (options.WelcomeSeconds > 0 && EnsureOverlay())
            {
                WelcomeUntil = Time.TimeAsDouble + options.WelcomeSeconds;
            }

            return;
        }

        if (options.AccountName is string preset)
        {
            SignIn(preset);
            return;
        }

        OpenLoginPanel();
    }

    private void OpenLoginPanel()
    {
        if (IsLoginPanelOpen)
        {
            return;
        }

        SetTyped(accounts.LastName);
        IsLoginPanelOpen = true;
        EnsureOverlay();
    }

    private void SignIn(string name)
    {
        DesktopAccount account = accounts.SignIn(name);
        analytics.AppendSession("login", account.Id);
        SendLogin(success: true, account, ErrorNone, "");
    }

    private void TrackEvent(string? id, string? result)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxEventIdLength)
        {
            EngineLog.Warning($"Analytics event refused: its id is empty or longer than {MaxEventIdLength} characters.");
            return;
        }

        analytics.AppendEvent(id, result ?? "");
    }

    private void SubmitRole(string? metric, string? json)
    {
        if (string.IsNullOrEmpty(metric) || json is null || json.Length > MaxRoleJsonLength)
        {
            EngineLog.Warning("Role report refused: no metric, or no role data, or role data too long.");
            return;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning($"Role report '{metric}' refused: the role data is not a JSON object.");
                return;
            }

            analytics.AppendRole(metric, document.RootElement);
            LastRoleReport = (metric, json);
        }
        catch (JsonException error)
        {
            EngineLog.Warning($"Role report '{metric}' refused: the role data is not JSON ({error.Message}).");
        }
    }

    private void SetTyped(string text)
    {
        typed.Clear();
        AppendTyped(text);
        TypedChanged();
    }

    private void TypedChanged()
    {
        typedText = typed.ToString();
        TypedNameRefused = false;
    }

    /// <summary>The overlay that draws the logo, the panel and the notice, made on first need; false without a running world.</summary>
    private bool EnsureOverlay()
    {
        if (overlay is { IsAlive: true })
        {
            return true;
        }

        if (World.Current is null)
        {
            return false;
        }

        var host = new SceneObject("DesktopSdkOverlay");
        SceneObject.KeepAcrossScenes(host);
        overlay = host.AddComponent<DesktopSdkOverlay>();
        overlay.Activity = this;
        return true;
    }

    private static void SendLogin(bool success, DesktopAccount? account, string errCode, string errMsg)
    {
        var answer = new DesktopLoginCallback(
            account?.Id ?? "", success ? "1" : "0", PlatformName, success ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) : "",
            account?.Id ?? "", account?.Name ?? "", "login", errCode, errMsg);
        JavaBridge.SendMessage(CallbackObject, OnLoginCallBack, JsonSerializer.Serialize(answer, EngineJsonContext.Default.DesktopLoginCallback));
    }

    private static void SendLogout(bool success, string errCode, string errMsg)
    {
        var answer = new DesktopLogoutCallback(success ? "1" : "0", "logout", errCode, errMsg);
        JavaBridge.SendMessage(CallbackObject, OnLogoutCallBack, JsonSerializer.Serialize(answer, EngineJsonContext.Default.DesktopLogoutCallback));
    }

    private static string? Text(string method, object?[] args, int index) => args[index] switch
    {
        null => null,
        string text => text,
        object other => throw new JavaException($"java.lang.IllegalArgumentException: {method} argument {index} is a {other.GetType().Name}, not a string"),
    };
}
