/*
 * Tests the statistics points that PlayerStatTool sends, using a local HTTP server that records
 * requests. PlayerStat takes its host from BaseVersionMod.PlayerStatUrl, checks it, obtains the
 * install id and posts the point without making the caller wait or fail. Tests that expect a point
 * await server.NextAsync; those that expect none look at whether the "UserId" setting was made,
 * because the id is created only once the host has been accepted.
 */
using System.Text.Json;
using KZ.Engine.Platform;
using QuorinHot;

namespace KZ.Shell.Tests.Sdk;

public sealed class PlayerStatTests : IDisposable
{
    private readonly SdkWorld world = new();
    private readonly StatisticsServer server = new();

    /// <summary>
    /// The version record supplies a host without a port, so the static Port is what leads requests
    /// to the local server.
    /// </summary>
    public PlayerStatTests() => PlayerStatTool.Port = server.Port;

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    [Fact]
    public async Task APointGoesToTheNamedHostWithTheInstallIdAndNothingElse()
    {
        // Identifying values long enough that neither the random install id nor the server's port can hold them by chance.
        BasicInfoSaveHelper.SaveAuthKey("secret-login-key", 7340912856);
        // The login key, user id and device id are planted so that a leak of any of them can be
        // found in the request.
        Settings.SetString("DeviceId", "device-0123456789");
        BaseDefine.BaseVersionMod.PlayerStatUrl = "127.0.0.1";

        PlayerStatTool.PlayerStat("Initial_Start");
        StatisticsServer.ReceivedRequest request = await server.NextAsync();

        string installId = Settings.GetString("UserId");
        Assert.Matches("^[0-9a-f]{32}$", installId);
        Assert.Equal("POST", request.Method.ToUpperInvariant());
        Assert.Equal("/vnrq", request.Path);
        // The full list is compared, so an added query parameter fails the test.
        Assert.Equal(
            [("opCode", "100001"), ("params", "{\"id\": \"" + installId + "\", \"data\": \"Initial_Start\"}")],
            request.Query());
        Assert.Empty(request.Body);
        Assert.False(request.Headers.ContainsKey("Cookie"));
        // Query and header values are searched together, and the body was already shown to be
        // empty.
        string everything = request.RawQuery + string.Join('\n', request.Headers.Values);
        foreach (string identifying in new[] { "secret-login-key", "7340912856", "device-0123456789" })
        {
            Assert.DoesNotContain(identifying, everything, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each text would do damage if escaping were missing at one of two layers. In the URL, &amp;
    /// or # would end the parameter and + or %20 would decode to something else; in the JSON, a
    /// quote would close the string and a raw newline would be invalid.
    /// </summary>
    [Theory]
    [InlineData("a&opCode=1")]
    [InlineData("b#fragment")]
    [InlineData("c+d e%20f")]
    [InlineData("say \"hi\", \"id\": \"spoofed")]
    [InlineData("back\\slash\nnew line")]
    [InlineData("统计")]
    public async Task AnyParameterTextArrivesAsTheDataMemberAndChangesNothingElse(string param)
    {
        BaseDefine.BaseVersionMod.PlayerStatUrl = "127.0.0.1";

        PlayerStatTool.PlayerStat(param);
        StatisticsServer.ReceivedRequest request = await server.NextAsync();

        List<(string Key, string Value)> query = request.Query();
        Assert.Equal(["opCode", "params"], query.Select(q => q.Key));
        Assert.Equal("100001", query[0].Value);
        using JsonDocument point = JsonDocument.Parse(query[1].Value);
        // The exact member list shows that the text with its own "id" stayed inside "data" and
        // added no member.
        Assert.Equal(["id", "data"], point.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal(PlayerStatTool.GetUserId(), point.RootElement.GetProperty("id").GetString());
        Assert.Equal(param, point.RootElement.GetProperty("data").GetString());
    }

    [Fact]
    public async Task WithoutAStatisticsHostNothingIsSentAndNoInstallIdIsMade()
    {
        PlayerStatTool.PlayerStat("Initial_Start");
        BaseDefine.BaseVersionMod.PlayerStatUrl = "";
        PlayerStatTool.PlayerStat("GameUpdate_Awake");
        Assert.False(Settings.HasKey("UserId"));

        // The third point acts as a marker. Had one of the earlier calls, with no host and with an
        // empty one, sent anything, NextAsync could have returned that request instead of
        // "ILInit_Start".
        BaseDefine.BaseVersionMod.PlayerStatUrl = "127.0.0.1";
        PlayerStatTool.PlayerStat("ILInit_Start");
        StatisticsServer.ReceivedRequest request = await server.NextAsync();

        Assert.Contains("ILInit_Start", request.Query()[1].Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bare IPv6 address gets the brackets a URL needs, and one already in brackets is unchanged.
    /// A port, path, user part or scheme gives null, since such text could change more of the
    /// address than its host.
    /// </summary>
    [Theory]
    [InlineData("stats.example.com", "stats.example.com")]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("::1", "[::1]")]
    [InlineData("[::1]", "[::1]")]
    [InlineData("stats.example.com:8080", null)]
    [InlineData("stats.example.com/vnrq?x=", null)]
    [InlineData("user@stats.example.com", null)]
    [InlineData("http://stats.example.com", null)]
    [InlineData("", null)]
    public void OnlyAPlainHostIsTakenFromTheVersionRecord(string host, string? authority) =>
        Assert.Equal(authority, PlayerStatTool.HostForAddress(host));

    [Fact]
    public void ARefusedHostSendsNothingAndFailsNobody()
    {
        BaseDefine.BaseVersionMod.PlayerStatUrl = "evil.example/redirect?to=";

        PlayerStatTool.PlayerStat("Initial_Start");

        // The missing install id shows that PlayerStat stopped at the host check, before building
        // a request.
        Assert.False(Settings.HasKey("UserId"));
    }

    [Fact]
    public void AnUnreachableServerFailsNobody()
    {
        // The server is closed early to make the send fail. The class's own Dispose closes it
        // again, so its Dispose must accept a second call.
        server.Dispose();
        BaseDefine.BaseVersionMod.PlayerStatUrl = "127.0.0.1";

        PlayerStatTool.PlayerStat("Initial_Start");

        // The id is made before sending, so it exists even though the request cannot arrive.
        Assert.True(Settings.HasKey("UserId"));
    }

    [Fact]
    public void TheInstallIdIsMadeOnceAndKept()
    {
        string first = PlayerStatTool.GetUserId();

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, PlayerStatTool.GetUserId());
        // A frame is run before a new store reads the same path, so the id is checked on disk and
        // not only in memory.
        world.Frames(1);
        Assert.Equal(first, new SettingsStore(Settings.Store.FilePath).GetString("UserId"));
    }
}
