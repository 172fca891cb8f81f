namespace KZ.Tools.DevServer;

/// <summary>Dropping a connection on purpose, marked so the request log says so at once (the abort token fires later).</summary>
internal static class Connection
{
    private static readonly object DroppedKey = new();

    public static void Drop(HttpContext context)
    {
        context.Items[DroppedKey] = true;
        context.Abort();
    }

    public static bool WasDropped(HttpContext context) =>
        context.Items.ContainsKey(DroppedKey) || context.RequestAborted.IsCancellationRequested;
}
