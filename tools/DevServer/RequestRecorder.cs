/*
 * Wraps the handling of a request: it puts a counting stream over the response body, applies the
 * latency and failure that ServerState.Faults holds for the server, otherwise calls the next step,
 * and in the end records the outcome in that same state. Requests under the admin prefix skip both
 * faults, so an injected outage does not block them.
 */
using Microsoft.AspNetCore.Http.Features;

namespace KZ.Tools.DevServer;

/// <summary>The first step of every server: applies an injected outage, then records and logs the request.</summary>
internal static class RequestRecorder
{
    public static async Task InvokeAsync(HttpContext context, RequestDelegate next, ServerState state, ServerKind server)
    {
        string target = RawTarget(context);
        // Swapped in before anything writes, so body.Written counts injected failure answers as
        // well as normal ones.
        var body = new CountingStream(context.Response.Body, state, server);
        context.Response.Body = body;
        int? failedStatus = null;
        try
        {
            TimeSpan latency = IsAdmin(context) ? TimeSpan.Zero : state.Faults.LatencyOf(server);
            if (latency > TimeSpan.Zero)
            {
                // A client that leaves during the wait cancels the delay, and the request is
                // recorded without reaching next.
                await Task.Delay(latency, context.RequestAborted).ConfigureAwait(false);
            }

            // Comes after the delay, so with both faults set the failure is late as well.
            if (!IsAdmin(context) && state.Faults.TryTakeFailure(server, out FailureKind failure))
            {
                await FailAsync(context, failure).ConfigureAwait(false);
            }
            else
            {
                await next(context).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && Connection.WasDropped(context))
        {
            // The client went away or a fault dropped the connection; nothing is left to answer.
        }
        catch (Exception e)
        {
            // Response.StatusCode may still be the default 200 while the exception travels up, so
            // the record takes 500 from here. A cancellation or I/O error also lands here if the
            // connection was not dropped, since the filter above demands that for both types.
            failedStatus = StatusCodes.Status500InternalServerError;
            state.Note($"[{server.ToString().ToLowerInvariant()}] {context.Request.Method} {target} failed: {e.Message}");
            throw;
        }
        finally
        {
            state.Record(new RequestRecord(
                server,
                context.Request.Method,
                target,
                failedStatus ?? context.Response.StatusCode,
                body.Written,
                Connection.WasDropped(context),
                context.Request.Headers.Range is { Count: > 0 } range ? range.ToString() : null));
        }
    }

    /// <summary>The target as the client sent it, before the HTTP stack decoded and folded it.</summary>
    public static string RawTarget(HttpContext context) =>
        context.Features.Get<IHttpRequestFeature>()?.RawTarget is { Length: > 0 } raw
            ? raw
            : context.Request.Path.Value + context.Request.QueryString.Value;

    /// <summary>
    /// Compares whole segments and respects case: a prefix "/x" would match "/x/y" but neither
    /// "/xy" nor "/X/y".
    /// </summary>
    private static bool IsAdmin(HttpContext context) =>
        context.Request.Path.StartsWithSegments(VersionEndpoint.AdminPrefix, StringComparison.Ordinal);

    private static Task FailAsync(HttpContext context, FailureKind failure)
    {
        if (failure == FailureKind.ConnectionReset)
        {
            Connection.Drop(context);
            return Task.CompletedTask;
        }

        // Any kind other than the reset and InternalServerError is answered with 503.
        return failure == FailureKind.InternalServerError
            ? FileEndpoint.PlainAsync(context.Response, StatusCodes.Status500InternalServerError, "Internal server error (injected fault).", context.RequestAborted)
            : FileEndpoint.PlainAsync(context.Response, StatusCodes.Status503ServiceUnavailable, "Service unavailable (injected fault).", context.RequestAborted);
    }
}
