using System.Buffers;
using System.Diagnostics;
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
    private const byte CorruptionMask = 0xA5;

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
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await PlainAsync(response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            long length = stream.Length;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentLength = length;
            response.ContentType = segments[^1] == PublishedVersions.ListFileName ? "text/plain; charset=utf-8" : "application/octet-stream";
            if (head)
            {
                return;
            }

            FileFault fault = state.Faults.TakeFileFault(server, string.Join('/', segments));
            long limit = fault.CutAfter is long cut ? Math.Min(cut, length) : length;
            using var transfer = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, state.Stopping);
            try
            {
                await SendAsync(response.Body, stream, limit, fault.Corrupt, state.Faults.ThrottleOf(server), transfer.Token).ConfigureAwait(false);
                if (limit < length)
                {
                    await response.Body.FlushAsync(transfer.Token).ConfigureAwait(false);
                    Connection.Drop(context);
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

    private static async Task SendAsync(Stream body, FileStream source, long limit, bool corrupt, long bytesPerSecond, CancellationToken cancellationToken)
    {
        int chunk = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 20, 1, ChunkSize) : ChunkSize;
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

                await body.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                sent += read;
                if (bytesPerSecond > 0)
                {
                    await body.FlushAsync(cancellationToken).ConfigureAwait(false);
                    TimeSpan due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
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

    public static Task PlainAsync(HttpResponse response, int status, string text, CancellationToken cancellationToken)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, cancellationToken).AsTask();
    }
}
