using System.Net;
using System.Net.Sockets;

namespace KZ.Shell.Tests.Sdk;

/// <summary>A statistics server on loopback that keeps what each request looked like on the wire and answers "ok".</summary>
public sealed class StatisticsServer : IDisposable
{
    private readonly HttpListener listener;

    public StatisticsServer()
    {
        // A free port can be taken by a test running alongside before the listener binds it: take another.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                return;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    public int Port { get; }

    /// <summary>The next request, or a failure after a generous bound so a missing request cannot hang the run.</summary>
    public async Task<ReceivedRequest> NextAsync()
    {
        HttpListenerContext context = await listener.GetContextAsync().WaitAsync(TimeSpan.FromSeconds(30));
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string? name in context.Request.Headers.AllKeys)
        {
            if (name is not null)
            {
                headers[name] = context.Request.Headers[name] ?? "";
            }
        }

        var received = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Url.Query, headers, body.ToArray());
        context.Response.StatusCode = 200;
        byte[] ok = "ok"u8.ToArray();
        await context.Response.OutputStream.WriteAsync(ok);
        context.Response.Close();
        return received;
    }

    public void Dispose() => listener.Close();

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>One request: method, path, the raw query as sent, headers and body.</summary>
    public sealed record ReceivedRequest(string Method, string Path, string RawQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>The query's members with their values decoded; keys in the order sent.</summary>
        public List<(string Key, string Value)> Query()
        {
            var members = new List<(string, string)>();
            foreach (string pair in RawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=', StringComparison.Ordinal);
                members.Add((Uri.UnescapeDataString(pair[..eq]), Uri.UnescapeDataString(pair[(eq + 1)..])));
            }

            return members;
        }
    }
}
