using System.Text.Json;

/// <summary>The role data reported to the publisher SDK; the game logic fills it before each report.</summary>
public sealed class SubmitGameData
{
    public string? roleID;
    public string? roleName;
    public int roleLevel;
    public int serverID;
    public string? serverName;
    public int vipLevel;
    public string? familyName;
    public long coinNum;
    public string? roleCategory;
    public string? rolePower;
    public long createRoleTime;
    public long levelupTime;
    public string? extras;

    /// <summary>The JSON object of every member in declaration order: texts as strings or null, numbers as numbers.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(nameof(roleID), roleID);
            json.WriteString(nameof(roleName), roleName);
            json.WriteNumber(nameof(roleLevel), roleLevel);
            json.WriteNumber(nameof(serverID), serverID);
            json.WriteString(nameof(serverName), serverName);
            json.WriteNumber(nameof(vipLevel), vipLevel);
            json.WriteString(nameof(familyName), familyName);
            json.WriteNumber(nameof(coinNum), coinNum);
            json.WriteString(nameof(roleCategory), roleCategory);
            json.WriteString(nameof(rolePower), rolePower);
            json.WriteNumber(nameof(createRoleTime), createRoleTime);
            json.WriteNumber(nameof(levelupTime), levelupTime);
            json.WriteString(nameof(extras), extras);
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
