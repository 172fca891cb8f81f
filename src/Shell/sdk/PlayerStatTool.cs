using System.Globalization;
using System.Text;
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot;

/// <summary>
/// Start-up statistics points, sent fire-and-forget to the statistics host that the version record names,
/// tagged with an anonymous install id and nothing else.
/// </summary>
public static class PlayerStatTool
{
    /// <summary>The settings key of the install id.</summary>
    public const string UserIdKey = "UserId";

    public const int StatPort = 12001;
    public const string StatPath = "/vnrq";
    public const string OpCode = "100001";

    /// <summary>
    /// No cookies (a server could otherwise tag the install beyond its id) and no redirects (the point goes to
    /// the named host or nowhere). One client for the process: a connection pool that holds no run's data.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    /// <summary>The port the current run's points go to; tests move it onto their own loopback server.</summary>
    internal static int Port
    {
        get => RunServices.Current.Find<PortSetting>()?.Port ?? StatPort;
        set => RunServices.Current.Get<PortSetting>().Port = value;
    }

    /// <summary>Sends one point, unless the version record names no statistics host.</summary>
    public static void PlayerStat(string param)
    {
        ArgumentNullException.ThrowIfNull(param);
        string? host = BaseDefine.BaseVersionMod.PlayerStatUrl;
        if (string.IsNullOrEmpty(host))
        {
            return;
        }

        string? authority = HostForAddress(host);
        if (authority is null)
        {
            Logger.LogWarning($"PlayerStat: \"{host}\" is not a host name or address; nothing sent");
            return;
        }

        string address = "http://" + authority + ":" + Port.ToString(CultureInfo.InvariantCulture) + StatPath
            + "?opCode=" + OpCode + "&params=" + Uri.EscapeDataString(PointText(GetUserId(), param));
        _ = SendAsync(address, param);
    }

    /// <summary>The install id: 32 lowercase hexadecimal digits, made once per install.</summary>
    public static string GetUserId()
    {
        string stored = Settings.GetString(UserIdKey);
        if (stored.Length > 0)
        {
            return stored;
        }

        string made = Guid.NewGuid().ToString("N");
        Settings.SetString(UserIdKey, made);
        return made;
    }

    /// <summary>
    /// The point as the statistics server reads it: {"id": "…", "data": "…"}. Quotes, backslashes and control
    /// characters of the values are escaped, so a value cannot end its string early and add members.
    /// </summary>
    internal static string PointText(string id, string data) =>
        "{\"id\": \"" + EscapeJsonText(id) + "\", \"data\": \"" + EscapeJsonText(data) + "\"}";

    /// <summary>A host name, an IPv4 address or a bracketed IPv6 address; absent for anything else (a port, a path, user info).</summary>
    internal static string? HostForAddress(string host) => Uri.CheckHostName(host) switch
    {
        UriHostNameType.Dns or UriHostNameType.IPv4 => host,
        UriHostNameType.IPv6 => host.StartsWith('[') ? host : "[" + host + "]",
        _ => null,
    };

    private static async Task SendAsync(string address, string param)
    {
        // Fire-and-forget: whatever goes wrong stays here.
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod("post"), address);
            using HttpResponseMessage response = await Http.SendAsync(request).ConfigureAwait(false);
            Logger.Log("Send PlayerStat : " + param);
        }
        catch (Exception error)
        {
            Logger.LogWarning($"PlayerStat {param} not delivered: {error.Message}");
        }
    }

    private static string EscapeJsonText(string text)
    {
        StringBuilder? escaped = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            string? replacement = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                < ' ' => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                _ => null,
            };
            if (replacement is null)
            {
                escaped?.Append(c);
                continue;
            }

            escaped ??= new StringBuilder(text, 0, i, text.Length + 8);
            escaped.Append(replacement);
        }

        return escaped?.ToString() ?? text;
    }

    private sealed class PortSetting
    {
        public int Port = StatPort;
    }
}
