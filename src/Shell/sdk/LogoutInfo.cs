/// <summary>What the publisher SDK reports about a logout, from the JSON text of the logout callback.</summary>
public sealed class LogoutInfo
{
    public string? success;
    public string? type;
    public string? errCode;
    public string? errMsg;

    /// <summary>The record in the text, or absent when the text is not one (the reason is in <paramref name="error"/>).</summary>
    public static LogoutInfo? FromJson(string? json, out string error)
    {
        Dictionary<string, string?>? m = CallbackJson.Read(json, out error);
        if (m is null)
        {
            return null;
        }

        return new LogoutInfo
        {
            success = CallbackJson.Get(m, nameof(success)),
            type = CallbackJson.Get(m, nameof(type)),
            errCode = CallbackJson.Get(m, nameof(errCode)),
            errMsg = CallbackJson.Get(m, nameof(errMsg)),
        };
    }

    public override string ToString() => $"LogoutInfo(success={success}, type={type}, errCode={errCode}, errMsg={errMsg})";
}
