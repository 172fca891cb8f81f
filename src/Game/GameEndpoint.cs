using System.Globalization;
using QuorinHot;

namespace ZEZozAve;

/// <summary>Where the game server is: the channel's test server when the version check is skipped, otherwise the gate the version server named.</summary>
public static class GameEndpoint
{
    /// <summary>False when neither source names a usable host and port; the hall then stays offline.</summary>
    public static bool TryResolve(out string host, out int port)
    {
        BaseVersionMod version = BaseDefine.BaseVersionMod;
        if (version.SkipVms && !string.IsNullOrEmpty(version.TestHost) && version.TestPort is > 0 and <= 65535)
        {
            host = version.TestHost;
            port = version.TestPort;
            return true;
        }

        return TryParseGate(BaseDefine.BaseVmsMod.gateUrl, out host, out port);
    }

    /// <summary>Reads "host:port", with or without a scheme; an IPv6 host comes in brackets.</summary>
    public static bool TryParseGate(string? gate, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(gate))
        {
            return false;
        }

        string text = gate.Contains("://", StringComparison.Ordinal) ? gate : "tcp://" + gate;
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? address) || address.Port is < 1 or > 65535 || address.DnsSafeHost.Length == 0)
        {
            return false;
        }

        host = address.DnsSafeHost;
        port = address.Port;
        return true;
    }

    public static string Describe(string host, int port) => host + ":" + port.ToString(CultureInfo.InvariantCulture);
}
