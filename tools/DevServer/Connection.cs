namespace KZ.Tools.DevServer;

/// <summary>Dropping a connection on purpose, marked so the request log says so at once (the abort token fires later).</summary>
internal static class Connection
{
    private static readonly object DroppedKey = new();

    // A reset throws away what the client has not read yet, at worst the headers; a moment lets it read them.
    private static readonly TimeSpan CutGrace = TimeSpan.FromMilliseconds(200);

    public static void Drop(HttpContext context)
    {
        context.Items[DroppedKey] = true;
        context.Abort();
    }

    /// <summary>Drops the connection after a transfer stopped part way, once the client has had a moment to read what was sent.</summary>
    public static async Task CutAsync(HttpContext context, CancellationToken stopping)
    {
        context.Items[DroppedKey] = true;
        try
        {
            await Task.Delay(CutGrace, stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The servers are stopping; the drop below is all that is left to do.
        }

        Drop(context);
    }

    public static bool WasDropped(HttpContext context) =>
        context.Items.ContainsKey(DroppedKey) || context.RequestAborted.IsCancellationRequested;
}
