/*
 * Routes each request by path: a version check is parsed, answered from the shared server state,
 * recorded and written as JSON, while admin paths read or change that same state. A change made
 * through an admin path therefore shows in the next check without a restart. Handlers that take a
 * body get it from one shared reader, which answers a rejected body itself and returns null, so a
 * caller must then return without writing. Admin changes reply with the same state document as the
 * state query.
 */
using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;

namespace KZ.Tools.DevServer;

/// <summary>
/// The version server: "POST /version/check" answers what a client must do; "/admin/..." lets the command
/// line switch maintenance and the minimum package version of a running server, from loopback only.
/// </summary>
internal static class VersionEndpoint
{
    public const string CheckPath = "/version/check";
    public const string AdminPrefix = "/admin";
    public const string MaintenancePath = "/admin/maintenance";
    public const string MinimumVersionPath = "/admin/min-version";
    public const string StatePath = "/admin/state";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    public static Task HandleAsync(HttpContext context, ServerState state)
    {
        // Paths are compared with exact case, so "/Version/Check" falls through to 404.
        string path = context.Request.Path.Value ?? "";
        if (path == CheckPath)
        {
            return HttpMethods.IsPost(context.Request.Method)
                ? CheckAsync(context, state)
                : NotAllowed(context, "POST");
        }

        // Matches whole segments: "/admin" and "/admin/x" go to administration, "/administrator"
        // does not.
        if (context.Request.Path.StartsWithSegments(AdminPrefix, StringComparison.Ordinal))
        {
            return AdminAsync(context, state, path);
        }

        return FileEndpoint.PlainAsync(context.Response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted);
    }

    private static async Task CheckAsync(HttpContext context, ServerState state)
    {
        string? body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        // Only the JSON shape is checked here. A clientVersion such as "abc" passes and later
        // counts as version 0.
        if (!TryReadCheck(body, out string platform, out string clientVersion))
        {
            await FileEndpoint.PlainAsync(
                context.Response,
                StatusCodes.Status400BadRequest,
                "The body must be a JSON object with the string members \"platform\" and \"clientVersion\".",
                context.RequestAborted).ConfigureAwait(false);
            return;
        }

        // With 104 as the newest published version, a client at "1.0.3" is read as 103 and gets
        // needUpdate true and targetVersion 104; without a minimum package version forceUpdate
        // stays false.
        VersionAnswer answer = state.Answer(clientVersion);
        // Recorded before the response is written, so the check is kept even when the client
        // disconnects during the write.
        state.VersionChecks.Add(new VersionCheckRecord(platform, clientVersion, answer));
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(WriteAnswer(answer), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The request holds two strings; anything else is refused rather than guessed at.</summary>
    internal static bool TryReadCheck(string body, out string platform, out string clientVersion)
    {
        // Both outputs are set first so that each refusal returns empty strings, never null.
        platform = "";
        clientVersion = "";
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            JsonElement root = document.RootElement;
            // The order matters: TryGetProperty throws on a root that is not an object, so the
            // kind is tested first. Member names are case-sensitive, and extra members are
            // ignored.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("platform", out JsonElement p) || p.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("clientVersion", out JsonElement v) || v.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            platform = p.GetString()!;
            clientVersion = v.GetString()!;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The members in the order the client documents them; absent addresses are left out so the client keeps its defaults.</summary>
    /// <summary>Our own member of the answer, which other clients ignore: the content's hashes are the builder's.</summary>
    public const string BuilderHashesKey = nameof(QuorinHot.BaseVmsMod.kzBuilderHashes);

    /// <summary>
    /// Serializes the answer into memory. Null addresses are omitted instead of written as null,
    /// while the version and the three main flags are always present.
    /// </summary>
    internal static ReadOnlyMemory<byte> WriteAnswer(VersionAnswer answer)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposal flushes its
        // pending bytes; hence the block instead of a using declaration.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            WriteOptional(json, "abUrl", answer.AbUrl);
            WriteOptional(json, "dllUrl", answer.DllUrl);
            json.WriteBoolean("forceUpdate", answer.ForceUpdate);
            json.WriteBoolean("needUpdate", answer.NeedUpdate);
            json.WriteNumber("targetVersion", answer.TargetVersion);
            json.WriteBoolean("active", answer.Active);
            WriteOptional(json, "gateUrl", answer.GateUrl);
            // Written only when true, so a client has to read a missing member as false.
            if (answer.BuilderHashes)
            {
                json.WriteBoolean(BuilderHashesKey, true);
            }

            json.WriteEndObject();
        }

        return buffer.WrittenMemory;
    }

    private static void WriteOptional(Utf8JsonWriter json, string name, string? value)
    {
        if (value is not null)
        {
            json.WriteString(name, value);
        }
    }

    private static async Task AdminAsync(HttpContext context, ServerState state, string path)
    {
        // This check comes before any admin route, including the read-only one, so a new route
        // belongs below it. A connection without a remote address is refused as well.
        if (context.Connection.RemoteIpAddress is not IPAddress remote || !IPAddress.IsLoopback(remote))
        {
            await FileEndpoint.PlainAsync(context.Response, StatusCodes.Status403Forbidden, "Administration is open to loopback callers only.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (path == StatePath)
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                await NotAllowed(context, "GET").ConfigureAwait(false);
                return;
            }

            await WriteStateAsync(context, state).ConfigureAwait(false);
            return;
        }

        // Unknown paths are turned away before the method check, so they get 404 whatever the
        // method, and the code below can treat anything but the maintenance path as the minimum
        // version.
        if (path is not (MaintenancePath or MinimumVersionPath))
        {
            await FileEndpoint.PlainAsync(context.Response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (!HttpMethods.IsPost(context.Request.Method))
        {
            await NotAllowed(context, "POST").ConfigureAwait(false);
            return;
        }

        string? body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        // Trimming lets a body with a trailing newline, such as "on\n", be accepted.
        string value = body.Trim();
        if (path == MaintenancePath)
        {
            if (value is not ("on" or "off"))
            {
                await FileEndpoint.PlainAsync(context.Response, StatusCodes.Status400BadRequest, "Send \"on\" or \"off\".", context.RequestAborted).ConfigureAwait(false);
                return;
            }

            state.Maintenance = value == "on";
        }
        else
        {
            // An empty body is valid and removes the minimum, since the property stores blank text
            // as null. Other text must parse above zero: "1.0.3" gives 103 and passes, "0" and
            // "abc" both give 0 and are refused.
            if (value.Length > 0 && VersionNumber.Parse(value) <= 0)
            {
                await FileEndpoint.PlainAsync(context.Response, StatusCodes.Status400BadRequest, $"'{value}' is not a version.", context.RequestAborted).ConfigureAwait(false);
                return;
            }

            state.MinimumPackageVersion = value;
        }

        // Reads the values back from the state, so the log line shows what was stored, with "none"
        // for a cleared minimum.
        state.Note($"[version] maintenance {(state.Maintenance ? "on" : "off")}, minimum package version {state.MinimumPackageVersion ?? "none"}");
        await WriteStateAsync(context, state).ConfigureAwait(false);
    }

    /// <summary>
    /// Reports the switches and the published versions; minimumPackageVersion is left out when none
    /// is set.
    /// </summary>
    private static Task WriteStateAsync(HttpContext context, ServerState state)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteBoolean("maintenance", state.Maintenance);
            WriteOptional(json, "minimumPackageVersion", state.MinimumPackageVersion);
            json.WriteStartArray("versions");
            foreach (int version in state.Versions.List())
            {
                json.WriteNumberValue(version);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted).AsTask();
    }

    /// <summary>The body as UTF-8 text, or null after answering a body over the server's size limit.</summary>
    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        try
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            return await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // The exception carries the status to send, for example 413 for an oversized body.
            // Cancellation is not caught here and passes to the caller.
            await FileEndpoint.PlainAsync(context.Response, e.StatusCode, e.Message, context.RequestAborted).ConfigureAwait(false);
            return null;
        }
    }

    private static Task NotAllowed(HttpContext context, string allow)
    {
        // The header is set before the body is written, because headers can't change once the
        // response has started.
        context.Response.Headers.Allow = allow;
        return FileEndpoint.PlainAsync(context.Response, StatusCodes.Status405MethodNotAllowed, "Method not allowed.", context.RequestAborted);
    }
}
