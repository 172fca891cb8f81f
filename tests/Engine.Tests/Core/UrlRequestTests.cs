/*
 * Runs UrlRequest against a small HTTP server in the same process and against local files. The
 * constructor starts the server on a free loopback port, and a background task answers each
 * request according to its path, including answers that break off, stall or resume. Most tests
 * pass a request to Run, which sends it and runs frames until it is done, then look at its result
 * and at the files on disk. Downloads to a file collect their bytes under a partial suffix, so
 * many checks ask which of the target, partial and validator files remain.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using KZ.Engine.Platform;

namespace KZ.Engine.Tests.Core;

public sealed class UrlRequestTests : IDisposable
{
    private readonly WorldFixture fixture = new(realTime: true);
    private readonly HttpListener server = new();
    private readonly string baseUrl;
    /// <summary>
    /// Filled by the server's task and read by the test, hence the concurrent queue; requestsSeen
    /// crosses threads in the same way and uses Interlocked and Volatile.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string? Range, string? IfRange)> asked = new();
    private int requestsSeen;

    /// <summary>
    /// The server is listening before the constructor returns, so a test's first request cannot
    /// come too early. HttpListener requires a prefix to end in a slash, which is why tests append
    /// paths without a leading one.
    /// </summary>
    public UrlRequestTests()
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(baseUrl);
        server.Start();
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, and ServeAsync takes that
        // as its signal to end.
        server.Close();
        fixture.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe is stopped before returning, so the
    /// caller can bind the port, or use it as one where nothing listens.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Takes requests one after another until the listener closes. Each branch ends in a close, an
    /// abort or, for a stall, nothing, and then goes back to waiting for the next request.
    /// </summary>
    private async Task ServeAsync()
    {
        while (server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            // Counted before the path is looked at, so a request that should never have been sent
            // shows up whatever it asked for.
            Interlocked.Increment(ref requestsSeen);
            string path = context.Request.Url!.AbsolutePath;
            if (path == "/cut")
            {
                // Promises 1000 bytes, sends 100 and drops the connection. The flush pushes those
                // bytes out first, so the client sees a transfer break off midway.
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync(new byte[100]);
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                continue;
            }

            if (path.StartsWith("/resume-", StringComparison.Ordinal))
            {
                await AnswerResumeAsync(context, path["/resume-".Length..]);
                continue;
            }

            if (path == "/stall")
            {
                // Headers and a first piece, then nothing until the client gives up.
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync(new byte[100]);
                await context.Response.OutputStream.FlushAsync();
                continue;
            }

            byte[] body = path switch
            {
                "/hello" => Encoding.UTF8.GetBytes("你好, loopback"),
                "/echo" => await ReadAll(context.Request.InputStream),
                _ => [],
            };
            // Any other path gets a 404 with an empty body.
            context.Response.StatusCode = path is "/hello" or "/echo" ? 200 : 404;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    /// <summary>A ten-byte file "0123456789" under tag "v1", answered as the mode says.</summary>
    private async Task AnswerResumeAsync(HttpListenerContext context, string mode)
    {
        asked.Enqueue((context.Request.Headers["Range"], context.Request.Headers["If-Range"]));
        HttpListenerResponse response = context.Response;
        (int status, string? range, string body, string? tag, bool cut) = mode switch
        {
            "rest" => (206, "bytes 4-9/10", "456789", "\"v1\"", false),
            "changed" => (200, null, "ABCDEFGHIJ", "\"v2\"", false),
            "wrong-start" => (206, "bytes 2-9/10", "23456789", "\"v1\"", false),
            "unsatisfiable" => (416, "bytes */3", "", null, false),
            "cut-tagged" => (200, null, "0123", "\"v1\"", true),
            _ => (200, null, "0123", null, true),
        };
        response.StatusCode = status;
        if (range is not null)
        {
            response.AddHeader("Content-Range", range);
        }

        if (tag is not null)
        {
            response.AddHeader("ETag", tag);
        }

        // A cut answer announces all ten bytes but carries four, so the client can tell that it is
        // incomplete. The bodies are ASCII, which makes the string length equal to the byte count.
        response.ContentLength64 = cut ? 10 : body.Length;
        await response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes(body));
        await response.OutputStream.FlushAsync();
        if (cut)
        {
            // A moment for the client to read the bytes before the reset throws them away.
            await Task.Delay(200);
            response.Abort();
        }
        else
        {
            response.Close();
        }
    }

    private static async Task<byte[]> ReadAll(Stream s)
    {
        using var m = new MemoryStream();
        await s.CopyToAsync(m);
        return m.ToArray();
    }

    /// <summary>
    /// Done means finished, with or without an error, so callers check Error themselves. The limit
    /// of 300 frames turns a request that never finishes into a failed assertion instead of a hang.
    /// </summary>
    private UrlRequest Run(UrlRequest request)
    {
        request.Send();
        Assert.True(fixture.Player.RunUntilWithinFrames(() => request.IsDone, 300), "the request did not complete");
        return request;
    }

    [Fact]
    public void FetchesFromLoopbackServerIntoMemoryAndIntoAFile()
    {
        using UrlRequest text = Run(UrlRequest.Get(baseUrl + "hello"));
        Assert.Null(text.Error);
        Assert.Equal(200, text.ResponseCode);
        Assert.Equal("你好, loopback", text.Text);
        Assert.Equal(1f, text.Progress);

        string target = Path.Combine(fixture.Root, "hello.bin");
        using UrlRequest file = Run(UrlRequest.GetToFile(baseUrl + "hello", target));
        Assert.Null(file.Error);
        // A download to a file leaves no copy of the body in memory.
        Assert.Null(file.Data);
        Assert.Equal("你好, loopback", File.ReadAllText(target));
        // Bytes are compared, not characters: the two Chinese characters take three bytes each in
        // UTF-8, so the 12 characters arrive as 16 bytes.
        Assert.Equal(new FileInfo(target).Length, file.BytesReceived);

        using UrlRequest post = Run(UrlRequest.Post(baseUrl + "echo", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json"));
        Assert.Equal("{\"a\":1}", post.Text);
    }

    /// <summary>
    /// The old file survives because the new bytes go to the partial file, not to the target. This
    /// request is not resumable, so the partial file is removed after the failure.
    /// </summary>
    [Fact]
    public void CutTransferKeepsTheOldFileAndLeavesNoPartialOne()
    {
        string target = Path.Combine(fixture.Root, "bundle.bin");
        File.WriteAllText(target, "previous");

        using UrlRequest cut = Run(UrlRequest.GetToFile(baseUrl + "cut", target));

        Assert.NotNull(cut.Error);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.False(File.Exists(target + UrlRequest.PartialSuffix));
    }

    [Fact]
    public void TheEndOfTheRunStopsItsTransfersAndLetsGoOfTheirFiles()
    {
        string target = Path.Combine(fixture.Root, "stalled.bin");
        UrlRequest stalled = UrlRequest.GetToFile(baseUrl + "stall", target).Send();
        // Waits for the first piece so that the transfer is under way with its partial file on
        // disk; otherwise the checks after Dispose could pass without anything having been
        // stopped.
        Assert.True(fixture.Player.RunUntilWithinSeconds(() => stalled.BytesReceived > 0, 10), "the first piece did not arrive");
        Assert.True(File.Exists(target + UrlRequest.PartialSuffix));

        // Ends the run while the server is still silent. The partial file must be gone as soon as
        // this returns, since no frame follows that could tidy up.
        fixture.Player.Dispose();

        Assert.False(File.Exists(target + UrlRequest.PartialSuffix));
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Only "rest" joins the held and new bytes: "0123" + "456789". A changed file replaces what
    /// was held, and an answer that does not fit discards it and gives an error. After a broken
    /// transfer the four bytes are kept only if a tag came with them, because without one a later
    /// request could not check that they still belong to the same file.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, bool> Resumptions => new()
    {
        // answer, partial "0123" with tag "v1" held before, target afterwards, partial afterwards, validator kept
        { "rest", true, "0123456789", null, false },
        { "changed", true, "ABCDEFGHIJ", null, false },
        { "wrong-start", true, null, null, false },
        { "unsatisfiable", true, null, null, false },
        { "cut-tagged", false, null, "0123", true },
        { "cut-untagged", false, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Resumptions))]
    public void AResumableDownloadAsksForTheRestOfWhatItHoldsAndKeepsOnlyBytesAValidatorVouchesFor(string answer, bool held, string? target, string? partial, bool validatorKept)
    {
        string file = Path.Combine(fixture.Root, "resumed.bin");
        if (held)
        {
            // Sets up what an earlier broken download leaves behind: the bytes received and,
            // beside them, the tag they came with.
            File.WriteAllText(file + UrlRequest.PartialSuffix, "0123");
            File.WriteAllText(file + UrlRequest.ValidatorSuffix, "\"v1\"");
        }

        UrlRequest request = UrlRequest.GetToFile(baseUrl + "resume-" + answer, file);
        request.Resumable = true;
        using UrlRequest done = Run(request);

        // Four bytes are held, so the request asks for byte 4 onwards, and If-Range tells the
        // server to send the whole file if the tag no longer matches. With nothing held neither
        // header is sent. Single also shows that a failed answer is not followed by another
        // request.
        Assert.Equal(held ? ("bytes=4-", "\"v1\"") : (null, null), asked.Single());
        // An error is expected exactly when no target file is.
        Assert.Equal(target is null, done.Error is not null);
        Assert.Equal(target, File.Exists(file) ? File.ReadAllText(file) : null);
        Assert.Equal(partial, File.Exists(file + UrlRequest.PartialSuffix) ? File.ReadAllText(file + UrlRequest.PartialSuffix) : null);
        Assert.Equal(validatorKept, File.Exists(file + UrlRequest.ValidatorSuffix));
    }

    public enum GateEnd
    {
        Opens,
        Closes,
        Faults,
        AbortedFirst,
        DisposedFirst,
        RunEndsFirst,
    }

    /// <summary>
    /// A gated request may go out only if its gate gives true. A false or failed gate, or an abort,
    /// dispose or end of run before it opens, must finish the request without contacting the
    /// server.
    /// </summary>
    [Theory]
    [InlineData(GateEnd.Opens)]
    [InlineData(GateEnd.Closes)]
    [InlineData(GateEnd.Faults)]
    [InlineData(GateEnd.AbortedFirst)]
    [InlineData(GateEnd.DisposedFirst)]
    [InlineData(GateEnd.RunEndsFirst)]
    public async Task ARequestSentBehindAGateGoesOutTheMomentItOpensWithoutAFrameAndNeverOtherwise(GateEnd end)
    {
        string target = Path.Combine(fixture.Root, "gated.bin");
        // Without this option, setting the result could run the waiting continuation inside the
        // test's own call instead of on another thread.
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        UrlRequest request = UrlRequest.GetToFile(baseUrl + "hello", target).SendWhen(gate.Task);
        fixture.Player.RunFrames(3);
        Assert.Equal(0, Volatile.Read(ref requestsSeen));
        Assert.False(request.IsDone);

        switch (end)
        {
            case GateEnd.Opens:
                gate.SetResult(true);
                break;
            case GateEnd.Closes:
                gate.SetResult(false);
                break;
            case GateEnd.Faults:
                gate.SetException(new IOException("the step before failed"));
                break;
            case GateEnd.AbortedFirst:
                request.Abort();
                // The gate still opens after the request was given up, which shows that a late
                // opening does not send it after all. The next two cases do the same.
                gate.SetResult(true);
                break;
            case GateEnd.DisposedFirst:
                request.Dispose();
                gate.SetResult(true);
                break;
            case GateEnd.RunEndsFirst:
                fixture.Player.Dispose();
                // Checked before the gate is set: ending the run has to complete the transfer by
                // itself, or it would wait for a gate that may never open.
                Assert.True(request.Transferred.IsCompleted, "the end of the run waited for a gate that never opened");
                gate.SetResult(true);
                break;
        }

        // The transfer's own completion comes off the main thread, before any frame is run.
        bool landed = await request.Transferred.WaitAsync(TimeSpan.FromSeconds(60));
        bool sent = end == GateEnd.Opens;
        Assert.Equal(sent, landed);
        Assert.Equal(sent, File.Exists(target));
        // The player is already disposed here, so the frames needed below cannot be run.
        if (end == GateEnd.RunEndsFirst)
        {
            return;
        }

        Assert.True(fixture.Player.RunUntilWithinFrames(() => request.IsDone, 300), "the request did not complete");
        Assert.Equal(sent ? 1 : 0, Volatile.Read(ref requestsSeen));
        Assert.Equal(sent, request.Error is null);
        // A request can be sent only once, and one whose gate never let it out counts as used too.
        Assert.Throws<InvalidOperationException>(() => request.SendWhen(Task.FromResult(true)));
        // In the DisposedFirst case this is the second call, which has to be harmless.
        request.Dispose();
    }

    /// <summary>
    /// A 404 counts as an error even though the server answered, and the code stays readable beside
    /// the text.
    /// </summary>
    [Fact]
    public void ServerErrorIsReportedAsText()
    {
        using UrlRequest missing = Run(UrlRequest.Get(baseUrl + "nothing"));
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
    }

    /// <summary>
    /// The same local file has to load from a plain path and from its file address, without the
    /// server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadsFilesByBarePathAndFileAddress(bool asFileUrl)
    {
        string path = Path.Combine(fixture.Root, "package", "ChannelCfg.byte");
        File.WriteAllText(path, "{\"channel\":1}");
        using UrlRequest request = Run(UrlRequest.Get(asFileUrl ? new Uri(path).AbsoluteUri : path));
        Assert.Null(request.Error);
        Assert.Equal("{\"channel\":1}", request.Text);
    }

    /// <summary>
    /// No frame is run, so SendAndWait must finish the request by itself. A missing file likewise
    /// ends up in Error and does not throw.
    /// </summary>
    [Fact]
    public void BlockingFetchCompletesWithoutAFrame()
    {
        using UrlRequest text = UrlRequest.Get(baseUrl + "hello").SendAndWait();
        Assert.True(text.IsDone);
        Assert.Equal("你好, loopback", text.Text);

        using UrlRequest missing = UrlRequest.Get(Path.Combine(fixture.Root, "absent.byte")).SendAndWait();
        Assert.True(missing.IsDone);
        Assert.NotNull(missing.Error);
    }

    [Fact]
    public void MissingFileGivesAnErrorNotACrash()
    {
        string path = Path.Combine(fixture.Root, "package", "absent.byte");
        using UrlRequest request = Run(UrlRequest.Get(path));
        Assert.NotNull(request.Error);
        // The message has to name the file, so a log line is enough to tell which one was missing.
        Assert.Contains("absent.byte", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void RefusedConnectionGivesAnError()
    {
        using UrlRequest request = Run(UrlRequest.Get($"http://127.0.0.1:{FreePort()}/x"));
        // FreePort has already closed its probe, so nothing listens there. Only the start of the
        // message is fixed.
        Assert.StartsWith("Cannot connect to destination host", request.Error);
    }
}
