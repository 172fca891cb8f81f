/*
 * Answers GET and HEAD requests for files of a published version, whole or as one byte range, and
 * applies injected faults while the body is sent. HandleAsync maps the request target to a file in
 * the version's tree, settles status and headers, and then hands the body to SendAsync, which
 * paces and corrupts it chunk by chunk. That order matters because the first body write or flush
 * sends the headers, after which a failure can only drop the connection. Nothing is kept here
 * between requests; faults, rates and the stop signal come from ServerState.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace KZ.Tools.DevServer;

/// <summary>
/// Static files of the published versions: "/&lt;version&gt;/&lt;path&gt;" is that file of the version's tree.
/// Served by hand rather than by the static-file middleware so that cuts, corruption and throttling can act
/// on the bytes as they leave.
/// </summary>
internal static class FileEndpoint
{
    private const int ChunkSize = 64 * 1024;
    /// <summary>
    /// XORed onto each byte; as it is not zero, no byte keeps its value (0x00 leaves as 0xA5) and
    /// the length stays the same.
    /// </summary>
    private const byte CorruptionMask = 0xA5;

    /// <summary>
    /// Calls treeOf only with a version number that has parsed and is published. A target that
    /// cannot be split gets 400, one that names no servable file gets 404.
    /// </summary>
    public static async Task HandleAsync(HttpContext context, ServerState state, ServerKind server, Func<int, string> treeOf)
    {
        HttpResponse response = context.Response;
        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "GET, HEAD";
            return;
        }

        if (!RequestPath.TrySplit(RequestRecorder.RawTarget(context), out string[] segments))
        {
            await PlainAsync(response, StatusCodes.Status400BadRequest, "Refused path.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        // The order counts: each test uses what the one before it established. A version alone,
        // such as "/101", has one segment and is not found.
        if (segments.Length < 2
            || !PublishedVersions.TryParseFolderName(segments[0], out int version)
            || !state.Versions.IsPublished(version)
            || !RequestPath.TryResolve(treeOf(version), segments.AsSpan(1), out string file)
            || !File.Exists(file))
        {
            await PlainAsync(response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        FileStream stream;
        try
        {
            // Sharing Delete lets the file be removed or renamed while it is being sent. Buffer
            // size 1 turns off the stream's own buffering, since SendAsync already reads in
            // chunks.
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file can vanish or be locked after the existence check, so a failed open is
            // answered like a missing file.
            await PlainAsync(response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            long length = stream.Length;
            DateTimeOffset modified = TruncatedToSeconds(File.GetLastWriteTimeUtc(file));
            string entityTag = EntityTag(length, modified);
            // When ranges are ignored, the Range header is not evaluated and Accept-Ranges is left
            // out, so the whole file goes out with 200.
            bool ranges = !state.Faults.RangesIgnored(server);
            response.ContentType = segments[^1] == PublishedVersions.ListFileName ? "text/plain; charset=utf-8" : "application/octet-stream";
            response.Headers.ETag = entityTag;
            response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
            if (ranges)
            {
                response.Headers.AcceptRanges = "bytes";
            }

            long start = 0;
            // Inclusive, as in Content-Range. An empty file gives -1, which makes the count below
            // 0.
            long end = length - 1;
            switch (ranges ? ByteRange.Read(context.Request, entityTag, modified, length) : ByteRange.Whole)
            {
                case { Kind: RangeKind.Unsatisfiable }:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return;
                case { Kind: RangeKind.Part } part:
                    (start, end) = (part.Start, part.End);
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{length}");
                    break;
                default:
                    response.StatusCode = StatusCodes.Status200OK;
                    break;
            }

            long count = end - start + 1;
            response.ContentLength = count;
            // HEAD ends here with the headers a GET would get, before TakeFileFault, so it uses up
            // no cut or corruption rule.
            if (head)
            {
                return;
            }

            stream.Seek(start, SeekOrigin.Begin);
            FileFault fault = state.Faults.TakeFileFault(server, string.Join('/', segments));
            // The cut counts from the start of this body, not of the file: for bytes 500-999 a cut
            // after 100 sends 500-599. A cut at or beyond the count has no effect.
            long limit = fault.CutAfter is long cut ? Math.Min(cut, count) : count;
            using var transfer = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, state.Stopping);
            try
            {
                var pace = new Pace(state.Faults.ThrottleOf(server), state.Faults.LinkOf(server));
                await SendAsync(response.Body, stream, limit, fault.Corrupt, pace, transfer.Token).ConfigureAwait(false);
                if (limit < count)
                {
                    // Content-Length has promised more than was written; flushing first pushes out
                    // the bytes before the cut, so the client sees a partial transfer.
                    await response.Body.FlushAsync(transfer.Token).ConfigureAwait(false);
                    await Connection.CutAsync(context, state.Stopping).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (transfer.IsCancellationRequested)
            {
                Connection.Drop(context);
            }
            catch (IOException e)
            {
                // The headers are gone already; a transfer that breaks can only end with the connection.
                state.Note($"[{server.ToString().ToLowerInvariant()}] {file}: transfer broke: {e.Message}");
                Connection.Drop(context);
            }
        }
    }

    /// <summary>Strong, and changes whenever the file is replaced by one of another length or time.</summary>
    private static string EntityTag(long length, DateTimeOffset modified) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{length:x}-{modified.UtcTicks:x}\"");

    // HTTP dates carry whole seconds; the tag and the date must describe the same instant.
    private static DateTimeOffset TruncatedToSeconds(DateTime utc) =>
        new(utc.Ticks - (utc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);

    /// <summary>A transfer's own rate limit and the link it shares with the server's other transfers.</summary>
    private readonly record struct Pace(long BytesPerSecond, SharedLink Link);

    private static async Task SendAsync(Stream body, FileStream source, long limit, bool corrupt, Pace pace, CancellationToken cancellationToken)
    {
        long shared = pace.Link.BytesPerSecond;
        // The smaller of the two rates, where 0 means no limit: 200,000 with 500,000 gives
        // 200,000, 0 with 500,000 gives 500,000, and 0 with 0 stays 0.
        long slowest = pace.BytesPerSecond > 0 && (shared <= 0 || pace.BytesPerSecond < shared) ? pace.BytesPerSecond : shared;

        // Small chunks under a cap, so the streams that share a link take turns at a fine grain.
        int chunk = slowest > 0 ? (int)Math.Clamp(slowest / 100, 1, ChunkSize) : ChunkSize;
        // A capped chunk is a hundredth of a second's bytes: 2,000 at 200,000 per second, and at
        // least 1 for tiny rates. Rent may return a longer array, so reads are bounded by chunk.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(chunk);
        try
        {
            var clock = Stopwatch.StartNew();
            long sent = 0;
            while (sent < limit)
            {
                int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent)), cancellationToken).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (corrupt)
                {
                    for (int i = 0; i < read; i++)
                    {
                        buffer[i] ^= CorruptionMask;
                    }
                }

                // Books the chunk on the link shared with the server's other transfers and waits
                // out the returned time before writing it.
                TimeSpan turn = pace.Link.Book(read);
                if (turn > TimeSpan.Zero)
                {
                    await Task.Delay(turn, cancellationToken).ConfigureAwait(false);
                }

                await body.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                sent += read;
                // Under a cap each chunk must leave at once; otherwise bytes could gather in the
                // response buffer and go out in bursts.
                if (slowest > 0)
                {
                    await body.FlushAsync(cancellationToken).ConfigureAwait(false);
                }

                if (pace.BytesPerSecond > 0)
                {
                    // Measured from the start of the transfer, so time already spent on the link
                    // or on writes counts: 50,000 bytes at 200,000 per second are due at 0.25 s,
                    // and after 0.1 s the wait is 0.15 s.
                    TimeSpan due = TimeSpan.FromSeconds((double)sent / pace.BytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, cancellationToken).ConfigureAwait(false);
                    }
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Must run before the response has started, as it sets status and headers. The length counts
    /// encoded bytes, not characters.
    /// </summary>
    public static Task PlainAsync(HttpResponse response, int status, string text, CancellationToken cancellationToken)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, cancellationToken).AsTask();
    }
}
