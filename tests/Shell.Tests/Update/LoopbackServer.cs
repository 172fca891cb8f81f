using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace KZ.Shell.Tests.Update;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, string? ContentType, byte[] Body);

/// <summary>
/// An HTTP server on a free loopback port. Each path answers with a handler that is told how many times the
/// path was asked for before; unknown paths get 404. Held and stalled answers are let go on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, int, Task>> handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> seen = new();
    private readonly CancellationTokenSource closing = new();
    private int inFlight;

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>The server's address without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyCollection<SeenRequest> Requests => seen;

    /// <summary>Answers currently being served (held ones included).</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public int Hits(string path) => hits.TryGetValue(path, out int count) ? count : 0;

    public void Handle(string path, Func<HttpListenerContext, int, Task> handler) => handlers[path] = handler;

    public void Serve(string path, byte[] body) => Handle(path, (context, _) => Send(context, 200, body));

    /// <summary>Serves the body only once <paramref name="gate"/> is released.</summary>
    public void ServeHeld(string path, byte[] body, Task gate) => Handle(path, async (context, _) =>
    {
        await gate.WaitAsync(closing.Token);
        await Send(context, 200, body);
    });

    /// <summary>Accepts the request and never answers.</summary>
    public void Stall(string path) => Handle(path, async (_, _) => await Task.Delay(Timeout.Infinite, closing.Token));

    public static async Task Send(HttpListenerContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    /// <summary>Announces the whole body, sends part of it and drops the connection.</summary>
    public static async Task Cut(HttpListenerContext context, byte[] body, int sent)
    {
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, sent));
        await context.Response.OutputStream.FlushAsync();
        context.Response.Abort();
    }

    /// <summary>Announces the whole body, sends part of it and then sends nothing more.</summary>
    public async Task SendPartThenStall(HttpListenerContext context, byte[] body, int sent)
    {
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, sent));
        await context.Response.OutputStream.FlushAsync();
        await Task.Delay(Timeout.Infinite, closing.Token);
    }

    public void Dispose()
    {
        closing.Cancel();
        listener.Close();
    }

    private async Task AcceptAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        Interlocked.Increment(ref inFlight);
        try
        {
            string path = context.Request.Url!.AbsolutePath;
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            seen.Enqueue(new SeenRequest(context.Request.HttpMethod, context.Request.Url.PathAndQuery, context.Request.ContentType, body.ToArray()));
            int before = hits.AddOrUpdate(path, 1, static (_, n) => n + 1) - 1;
            if (handlers.TryGetValue(path, out Func<HttpListenerContext, int, Task>? handler))
            {
                await handler(context, before);
            }
            else
            {
                await Send(context, 404, []);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            context.Response.Abort();
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }
}
