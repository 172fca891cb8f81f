using System.Net;
using System.Text;

namespace KZ.Engine.Platform;

/// <summary>
/// A one-shot fetch of an http(s) address, a "file:" address or a bare path, into memory or straight into a
/// file. The transfer runs off the main thread; its completion is seen on the main thread of the world that sent
/// it, at the start of a frame, so a routine can wait on it like any other operation.
/// </summary>
public sealed class UrlRequest : AsyncOperation, IDisposable
{
    // Process-wide: one client pools connections for every run; it holds no state of any run.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly AtomicFileOptions DownloadOptions = new() { TemporarySuffix = PartialSuffix };

    private readonly CancellationTokenSource cancel = new();
    private readonly TaskCompletionSource<bool> transferred = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long bytesReceived;
    private long expectedBytes = -1;
    private bool done;
    private byte[]? data;
    private bool started;
    private volatile bool aborted;

    // 0 while a request sent behind a gate waits for it; 1 once it runs, is refused or was sent at once.
    private int gateState = 1;
    private World? armedOwner;
    private InFlight? armedInFlight;

    private UrlRequest(string url, HttpMethod method, string? targetFile, byte[]? body, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        TargetFile = targetFile;
        Body = body;
        ContentType = contentType;
    }

    /// <summary>Added to the target's name while a file download is in flight.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>Beside a resumable download's partial file: the entity tag or date its bytes came with.</summary>
    public const string ValidatorSuffix = ".part.tag";

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Where the received bytes go; absent for a fetch into memory.</summary>
    public string? TargetFile { get; }

    public byte[]? Body { get; }

    public string? ContentType { get; }

    /// <summary>Seconds until the fetch is abandoned with a time-out error; 0 waits as long as it takes.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// For an http(s) file download: a cut transfer keeps its bytes beside the target, with the server's entity
    /// tag or date, and the next download of the same target asks only for the rest. The server's answer decides:
    /// the whole file again when it does not honour ranges or the file has changed since. Set before sending.
    /// </summary>
    public bool Resumable { get; set; }

    /// <summary>Bytes a resumed download already had when it was sent; 0 when it started from the beginning.</summary>
    public long ResumedFrom { get; private set; }

    public static UrlRequest Get(string url) => new(url, HttpMethod.Get, null, null, null);

    public static UrlRequest GetToFile(string url, string targetFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetFile);
        return new UrlRequest(url, HttpMethod.Get, targetFile, null, null);
    }

    public static UrlRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new UrlRequest(url, HttpMethod.Post, null, body, contentType);
    }

    public override bool IsDone => done;

    public override float Progress => done ? 1f : expectedBytes > 0 ? Math.Min(1f, (float)Interlocked.Read(ref bytesReceived) / expectedBytes) : 0f;

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The length the server announced, or -1.</summary>
    public long ExpectedBytes => Interlocked.Read(ref expectedBytes);

    /// <summary>Absent on success; otherwise what went wrong, in words.</summary>
    public string? Error { get; private set; }

    public int ResponseCode { get; private set; }

    /// <summary>
    /// Ends off the main thread as soon as the transfer has, before <see cref="IsDone"/> turns true at the next
    /// frame: true when it succeeded (a file download's target is then in place). Lets the work that follows a
    /// download start without waiting for a frame.
    /// </summary>
    public Task<bool> Transferred => transferred.Task;

    /// <summary>The received bytes of a fetch into memory.</summary>
    public byte[]? Data => data;

    public string Text => data is null ? "" : Encoding.UTF8.GetString(data);

    /// <summary>Starts the transfer; call once, from a world's flow: the completion comes back in that world.</summary>
    public UrlRequest Send()
    {
        if (started)
        {
            throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        }

        World owner = World.Current ?? throw new InvalidOperationException(
            $"The request for '{Url}' is sent outside any world, so no frame would see it complete; use SendAndWait there.");
        started = true;
        InFlight inFlight = owner.Services.Get<InFlight>();
        inFlight.Add(this);
        _ = Task.Run(() => RunAsync(owner, inFlight));
        return this;
    }

    /// <summary>
    /// Sends the request the moment <paramref name="gate"/> completes with true, off the main thread and without
    /// waiting for a frame; call once, from a world's flow. When the gate ends otherwise, or the request is
    /// aborted or disposed first, it completes with an error and nothing is sent. Lets work that another step's
    /// success makes possible follow that step at once.
    /// </summary>
    /// <param name="gate">Opens the transfer with true; false, a fault or a cancellation refuses it.</param>
    public UrlRequest SendWhen(Task<bool> gate)
    {
        ArgumentNullException.ThrowIfNull(gate);
        if (started)
        {
            throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        }

        World owner = World.Current ?? throw new InvalidOperationException(
            $"The request for '{Url}' is sent outside any world, so no frame would see it complete; use SendAndWait there.");
        started = true;
        armedOwner = owner;
        armedInFlight = owner.Services.Get<InFlight>();
        gateState = 0;

        // Registered now, so the end of the world refuses a request whose gate never opened.
        armedInFlight.Add(this);
        gate.ContinueWith(static (opened, state) => ((UrlRequest)state!).GateEnded(opened), this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    /// <summary>Stops the transfer; it completes with an error.</summary>
    public void Abort()
    {
        aborted = true;
        cancel.Cancel();
        Refuse("Request aborted");
    }

    /// <summary>Releases the request: a running transfer is stopped and the received bytes are dropped.</summary>
    public void Dispose()
    {
        aborted = true;
        cancel.Cancel();
        Refuse("Request aborted");
        data = null;
    }

    private void GateEnded(Task<bool> opened)
    {
        if (opened.IsCompletedSuccessfully && opened.Result && !aborted)
        {
            if (Interlocked.CompareExchange(ref gateState, 1, 0) == 0)
            {
                World owner = armedOwner!;
                InFlight inFlight = armedInFlight!;
                _ = Task.Run(() => RunAsync(owner, inFlight));
            }
        }
        else
        {
            Refuse("The request was not sent: its gate did not open");
        }
    }

    // Ends a request still waiting for its gate, as a transfer that failed before its first byte.
    private void Refuse(string error)
    {
        if (Interlocked.CompareExchange(ref gateState, 1, 0) != 0)
        {
            return;
        }

        transferred.TrySetResult(false);
        armedInFlight!.Remove(this);
        armedOwner!.Post(() => Complete(0, error, null));
    }

    /// <summary>
    /// Runs the transfer on the calling thread and returns when it is done, without waiting for a frame; for
    /// the few reads of package files that must finish before the caller goes on.
    /// </summary>
    public UrlRequest SendAndWait()
    {
        if (started)
        {
            throw new InvalidOperationException($"The request for '{Url}' was already sent.");
        }

        started = true;
        (int code, string? error, byte[]? received) = Task.Run(TransferAsync).GetAwaiter().GetResult();
        transferred.TrySetResult(error is null);
        Complete(code, error, received);
        return this;
    }

    private async Task RunAsync(World owner, InFlight inFlight)
    {
        (int code, string? error, byte[]? received) = await TransferAsync().ConfigureAwait(false);
        transferred.TrySetResult(error is null);
        inFlight.Remove(this);
        owner.Post(() => Complete(code, error, received));
    }

    private void Complete(int code, string? error, byte[]? received)
    {
        ResponseCode = code;
        Error = error;
        data = TargetFile is null ? received : null;
        done = true;
        RaiseCompleted();
    }

    private async Task<(int Code, string? Error, byte[]? Data)> TransferAsync()
    {
        string? error = null;
        int code = 0;
        byte[]? received = null;
        try
        {
            if (TimeoutSeconds > 0)
            {
                cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            }

            if (IsHttp(Url))
            {
                (code, received) = await FetchHttpAsync(cancel.Token).ConfigureAwait(false);
                if (code is < 200 or > 299)
                {
                    error = $"HTTP/1.1 {code} {(HttpStatusCode)code}";
                }
            }
            else
            {
                received = await FetchFileAsync(LocalPath(Url), cancel.Token).ConfigureAwait(false);
                code = 200;
            }
        }
        catch (OperationCanceledException)
        {
            error = aborted ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            error = $"Cannot connect to destination host: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
        }

        return (code, error, received);
    }

    private async Task<(int Code, byte[]? Data)> FetchHttpAsync(CancellationToken token)
    {
        if (Resumable && TargetFile is not null && Method == HttpMethod.Get)
        {
            return (await ResumableDownload.FetchAsync(this, TargetFile, token).ConfigureAwait(false), null);
        }

        using var message = new HttpRequestMessage(Method, Url);
        if (Body is not null)
        {
            message.Content = new ByteArrayContent(Body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }

        using HttpResponseMessage response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        Interlocked.Exchange(ref expectedBytes, response.Content.Headers.ContentLength ?? -1);
        await using Stream source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return (code, null);
        }

        return (code, await CopyAsync(source, token).ConfigureAwait(false));
    }

    private async Task<byte[]?> FetchFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Cannot open file '{path}': it does not exist.");
        }

        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        Interlocked.Exchange(ref expectedBytes, source.Length);
        return await CopyAsync(source, token).ConfigureAwait(false);
    }

    private async Task<byte[]?> CopyAsync(Stream source, CancellationToken token)
    {
        if (TargetFile is null)
        {
            var memory = new MemoryStream(expectedBytes > 0 ? (int)Math.Min(expectedBytes, int.MaxValue) : 0);
            await CopyAsync(source, memory, token).ConfigureAwait(false);
            return memory.ToArray();
        }

        // The target appears only when complete, so a cut transfer or a killed process never leaves a partial file
        // under its name. It is not forced to the disk: what is downloaded is checked or consumed where it lands.
        await AtomicFile.WriteAsync(TargetFile, (file, stop) => CopyCompleteAsync(source, file, stop), DownloadOptions, token).ConfigureAwait(false);
        return null;
    }

    private async Task CopyCompleteAsync(Stream source, Stream file, CancellationToken token)
    {
        await CopyAsync(source, file, token).ConfigureAwait(false);
        if (expectedBytes >= 0 && file.Length != expectedBytes)
        {
            throw new IOException($"The transfer of '{Url}' ended after {file.Length} of {expectedBytes} bytes.");
        }
    }

    private void StartCount(long have, long total)
    {
        ResumedFrom = have;
        Interlocked.Exchange(ref bytesReceived, have);
        Interlocked.Exchange(ref expectedBytes, total);
    }

    private async Task CopyAsync(Stream source, Stream target, CancellationToken token)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int read;
            while ((read = await source.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                Interlocked.Add(ref bytesReceived, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string LocalPath(string url) =>
        url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;

    /// <summary>
    /// A file download that survives a cut: the bytes land in the partial file, the validator file names the
    /// version they belong to, and only a complete file is moved to the target.
    /// </summary>
    private static class ResumableDownload
    {
        public static async Task<int> FetchAsync(UrlRequest request, string target, CancellationToken token)
        {
            string partial = target + PartialSuffix;
            string validatorFile = target + ValidatorSuffix;
            long have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            string? validator = have > 0 ? ReadValidator(validatorFile) : null;
            if (validator is null)
            {
                have = 0;
            }

            using var message = new HttpRequestMessage(HttpMethod.Get, request.Url);
            if (have > 0)
            {
                message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
                message.Headers.TryAddWithoutValidation("If-Range", validator);
            }

            using HttpResponseMessage response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code == (int)HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            {
                // The partial copy is at least as long as the file is now: it cannot be a prefix of it.
                Forget(partial, validatorFile);
                return code;
            }

            if (!response.IsSuccessStatusCode)
            {
                return code;
            }

            bool resumed = code == (int)HttpStatusCode.PartialContent;
            long total;
            if (resumed)
            {
                System.Net.Http.Headers.ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
                if (have == 0 || range is not { HasRange: true, From: long from, Length: long length } || from != have)
                {
                    Forget(partial, validatorFile);
                    throw new IOException($"The server answered '{request.Url}' with a range other than the rest after {have} bytes.");
                }

                total = length;
            }
            else
            {
                total = response.Content.Headers.ContentLength ?? -1;
                validator = ValidatorOf(response);
            }

            request.StartCount(resumed ? have : 0, total);
            await using Stream source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var file = new FileStream(partial, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
            try
            {
                await using (file.ConfigureAwait(false))
                {
                    // Written after the old bytes are gone and before new ones come, so the two files always agree.
                    if (!resumed)
                    {
                        WriteValidator(validatorFile, validator);
                    }

                    await request.CopyAsync(source, file, token).ConfigureAwait(false);
                    if (total >= 0 && file.Length != total)
                    {
                        throw new IOException($"The transfer of '{request.Url}' ended after {file.Length} of {total} bytes.");
                    }
                }
            }
            catch
            {
                // Bytes that no tag or date vouches for could not be resumed safely.
                if (validator is null)
                {
                    Forget(partial, validatorFile);
                }

                throw;
            }

            File.Move(partial, target, overwrite: true);
            File.Delete(validatorFile);
            return code;
        }

        // A weak tag cannot vouch for bytes, so a range after it is never asked for; the date then serves.
        private static string? ValidatorOf(HttpResponseMessage response)
        {
            if (response.Headers.ETag is { IsWeak: false } tag)
            {
                return tag.Tag;
            }

            return response.Content.Headers.LastModified is DateTimeOffset modified
                ? modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                : null;
        }

        private static string? ReadValidator(string file)
        {
            try
            {
                string text = File.ReadAllText(file).Trim();
                return text.Length is > 0 and <= 256 && !text.Contains('\n', StringComparison.Ordinal) ? text : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static void WriteValidator(string file, string? validator)
        {
            if (validator is null)
            {
                File.Delete(file);
            }
            else
            {
                File.WriteAllText(file, validator);
            }
        }

        private static void Forget(string partial, string validatorFile)
        {
            File.Delete(partial);
            File.Delete(validatorFile);
        }
    }

    /// <summary>
    /// The transfers a run has under way. The run's end stops them and waits a moment for them to let go of their
    /// files, so a new run in the same folders never meets a half-written download of the old one.
    /// </summary>
    private sealed class InFlight : IDisposable
    {
        private static readonly TimeSpan WindDown = TimeSpan.FromSeconds(5);

        private readonly Lock gate = new();
        private readonly HashSet<UrlRequest> running = [];

        public void Add(UrlRequest request)
        {
            lock (gate)
            {
                running.Add(request);
            }
        }

        public void Remove(UrlRequest request)
        {
            lock (gate)
            {
                running.Remove(request);
            }
        }

        public void Dispose()
        {
            UrlRequest[] all;
            lock (gate)
            {
                all = [.. running];
                running.Clear();
            }

            // A transfer's task ends once its file is closed, written or discarded.
            var transfers = new Task[all.Length];
            for (int i = 0; i < all.Length; i++)
            {
                all[i].Abort();
                transfers[i] = all[i].transferred.Task;
            }

            if (transfers.Length > 0 && !Task.WaitAll(transfers, WindDown))
            {
                EngineLog.Warning($"{transfers.Length} transfers of the ended run were still stopping after {WindDown.TotalSeconds} s.");
            }
        }
    }
}
