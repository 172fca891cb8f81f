/// <summary>What the publisher SDK reports about a sign-in, from the JSON text of the login callback.</summary>
public sealed class LoginUserInfo
{
    public string? accountID;
    public string? success;
    public string? platformName;
    public string? accessToken;
    public string? channelUID;
    public string? accountName;
    public string? type;
    public string? errCode;
    public string? errMsg;

    /// <summary>The record in the text, or absent when the text is not one (the reason is in <paramref name="error"/>).</summary>
    public static LoginUserInfo? FromJson(string? json, out string error)
    {
        Dictionary<string, string?>? m = CallbackJson.Read(json, out error);
        if (m is null)
        {
            return null;
        }

        return new LoginUserInfo
        {
            accountID = CallbackJson.Get(m, nameof(accountID)),
            success = CallbackJson.Get(m, nameof(success)),
            platformName = CallbackJson.Get(m, nameof(platformName)),
            accessToken = CallbackJson.Get(m, nameof(accessToken)),
            channelUID = CallbackJson.Get(m, nameof(channelUID)),
            accountName = CallbackJson.Get(m, nameof(accountName)),
            type = CallbackJson.Get(m, nameof(type)),
            errCode = CallbackJson.Get(m, nameof(errCode)),
            errMsg = CallbackJson.Get(m, nameof(errMsg)),
        };
    }

    /// <summary>Leaves the access token out: the record is printed in diagnostics.</summary>
    public override string ToString() =>
        $"LoginUserInfo(success={success}, accountID={accountID}, accountName={accountName}, platformName={platformName}, channelUID={channelUID}, type={type}, errCode={errCode}, errMsg={errMsg})";
}
