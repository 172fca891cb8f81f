/// <summary>Analytics event ids (<c>event_</c>) and the metrics of role reports (<c>playermsg_</c>).</summary>
public static class PavoDefine
{
    /// <summary>
    /// These are compile-time constants, copied into the code that uses them, so a changed value
    /// reaches a separately built assembly only when that assembly is rebuilt.
    /// </summary>
    public const string event_loading = "loading";
    public const string event_loadingResult = "loadingResult";
    public const string event_uncompress = "uncompress";
    public const string event_uncompressResult = "uncompressResult";
    public const string event_hotUpdate = "hotUpdate";
    public const string event_hotUpdateResult = "hotUpdateResult";
    public const string event_openServerLogin = "openServerLogin";
    public const string event_pressServerButton = "pressServerButton";
    /// <summary>
    /// All lower case, unlike the camel-case ids around it; an ordinal comparison would take
    /// "openApp" for a different event.
    /// </summary>
    public const string event_openapp = "openapp";
    public const string event_gameInit = "gameInit";
    public const string event_gameInitResult = "gameInitResult";
    public const string event_getAllUrl = "getAllUrl";

    /// <summary>
    /// PavoSdkMgr.SubmitGameRoleInfo checks a metric only for null and hands it to the bridge
    /// unchanged, so the spelling here is exactly what the bridge receives.
    /// </summary>
    public const string playermsg_selectServer = "selectServer";
    public const string playermsg_createRole = "createRole";
    public const string playermsg_startGame = "startGame";
    public const string playermsg_levelUp = "levelUp";
    public const string playermsg_logout = "logout";
    public const string playermsg_changeRoleName = "changeRoleName";
}
