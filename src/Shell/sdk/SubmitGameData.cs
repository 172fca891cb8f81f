using System.Text.Json;
using QuorinHot;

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
    public string ToJson() => JsonSerializer.Serialize(this, ShellJsonContext.Default.SubmitGameData);
}
