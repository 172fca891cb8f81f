using System.Text.Json;

namespace KZ.Tools.DevServer;

/// <summary>
/// The statistics server: "/vnrq?opCode=...&amp;params=..." with any method (the client sends "post"
/// in lower case and no body). Every point is kept for tests and answered with "ok".
/// </summary>
internal static class StatisticsEndpoint
{
    public const string PointPath = "/vnrq";

    public static Task HandleAsync(HttpContext context, ServerState state)
    {
        if (context.Request.Path.Value != PointPath)
        {
            return FileEndpoint.PlainAsync(context.Response, StatusCodes.Status404NotFound, "Not found.", context.RequestAborted);
        }

        string? opCode = context.Request.Query["opCode"];
        string? point = context.Request.Query["params"];
        (string? id, string? data) = ReadPoint(point);
        state.StatPoints.Add(new StatPoint(context.Request.Method, opCode, point, id, data));
        return FileEndpoint.PlainAsync(context.Response, StatusCodes.Status200OK, "ok", context.RequestAborted);
    }

    /// <summary>The client writes the point without escaping its values, so a text that is not JSON is kept raw, not refused.</summary>
    private static (string? Id, string? Data) ReadPoint(string? point)
    {
        if (string.IsNullOrEmpty(point))
        {
            return (null, null);
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(point);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (null, null);
            }

            return (StringMember(root, "id"), StringMember(root, "data"));
        }
        catch (JsonException)
        {
            return (null, null);
        }
    }

    private static string? StringMember(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
