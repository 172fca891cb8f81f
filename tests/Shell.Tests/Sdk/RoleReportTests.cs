using System.Reflection;
using System.Text.Json;
using KZ.Engine;

namespace KZ.Shell.Tests.Sdk;

public sealed class RoleReportTests : IDisposable
{
    /// <summary>
    /// The JSON member names in the order they must be written. They are compared as a sequence, so
    /// moving a name fails the test even when the set of names is the same.
    /// </summary>
    private static readonly string[] MemberOrder =
    [
        "roleID", "roleName", "roleLevel", "serverID", "serverName", "vipLevel", "familyName", "coinNum",
        "roleCategory", "rolePower", "createRoleTime", "levelupTime", "extras",
    ];

    private readonly SdkWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void AnEmptyRecordSendsEveryTextAsNullAndEveryNumberAsZeroInOrder()
    {
        using JsonDocument json = JsonDocument.Parse(new SubmitGameData().ToJson());

        // Copied to an array because the members are walked three times below.
        JsonProperty[] members = json.RootElement.EnumerateObject().ToArray();
        Assert.Equal(MemberOrder, members.Select(m => m.Name));
        foreach (JsonProperty member in members)
        {
            if (member.Value.ValueKind == JsonValueKind.Number)
            {
                Assert.Equal(0, member.Value.GetInt64());
            }
            else
            {
                Assert.Equal(JsonValueKind.Null, member.Value.ValueKind);
            }
        }

        // The loop accepts either kind of empty value, so this list settles which members are
        // numbers. Without it a text sent as 0, or a number sent as null, would pass.
        Assert.Equal(
            ["roleLevel", "serverID", "vipLevel", "coinNum", "createRoleTime", "levelupTime"],
            members.Where(m => m.Value.ValueKind == JsonValueKind.Number).Select(m => m.Name));
    }

    [Fact]
    public void AFilledRecordKeepsItsValuesAndTypes()
    {
        // The values cover non-ASCII letters and quotes in roleName, a coinNum past the int limit
        // of 2,147,483,647, digits in rolePower that must stay text, and JSON inside extras that
        // must stay a string.
        var data = new SubmitGameData
        {
            roleID = "r-77",
            roleName = "李雷 \"the bold\"",
            roleLevel = 42,
            serverID = 3,
            serverName = "S3",
            vipLevel = 5,
            familyName = "Dawn",
            coinNum = 9_000_000_000L,
            roleCategory = "mage",
            rolePower = "12345",
            createRoleTime = 1_700_000_000_000L,
            levelupTime = 1_700_000_360_000L,
            extras = "{\"k\":1}",
        };

        Assert.Equal(
            "{\"roleID\":\"r-77\",\"roleName\":\"\\u674E\\u96F7 \\u0022the bold\\u0022\",\"roleLevel\":42,\"serverID\":3,\"serverName\":\"S3\","
            + "\"vipLevel\":5,\"familyName\":\"Dawn\",\"coinNum\":9000000000,\"roleCategory\":\"mage\",\"rolePower\":\"12345\","
            + "\"createRoleTime\":1700000000000,\"levelupTime\":1700000360000,\"extras\":\"{\\u0022k\\u0022:1}\"}",
            data.ToJson());
        using JsonDocument json = JsonDocument.Parse(data.ToJson());
        JsonElement root = json.RootElement;

        Assert.Equal("李雷 \"the bold\"", root.GetProperty("roleName").GetString());
        Assert.Equal(42, root.GetProperty("roleLevel").GetInt32());
        Assert.Equal(9_000_000_000L, root.GetProperty("coinNum").GetInt64());
        Assert.Equal("12345", root.GetProperty("rolePower").GetString());
        Assert.Equal(1_700_000_360_000L, root.GetProperty("levelupTime").GetInt64());
        Assert.Equal("{\"k\":1}", root.GetProperty("extras").GetString());
    }

    [Fact]
    public void TheRoleManagerReportsItsRecordToThePublisherUnderTheMetric()
    {
        // Order matters: Side throws until RegisterDesktop has run, and a report made before Init
        // is refused, as the last test shows.
        world.RegisterDesktop();
        AndroidCommunication.Init();
        PavoSdkMgr manager = PavoSdkMgr.Instance!;
        manager.SubmitGameData.roleID = "r-1";
        manager.SubmitGameData.roleLevel = 2;

        manager.SubmitGameRoleInfo(PavoDefine.playermsg_levelUp);

        (string metric, string json) = world.Side.Activity.LastRoleReport!.Value;
        Assert.Equal("levelUp", metric);
        // The record is serialised again for this comparison, so it must not change between the
        // report and this line.
        Assert.Equal(manager.SubmitGameData.ToJson(), json);
        // Single also proves that Init and the report together leave one line in the log, not two.
        string line = Assert.Single(File.ReadAllLines(world.Side.Activity.AnalyticsLogPath));
        Assert.Contains("\"roleID\":\"r-1\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public void EventsReportedByTheShellLandInTheAnalyticsLogWithTheirResult()
    {
        world.RegisterDesktop();
        AndroidCommunication.Init();

        AndroidCommunication.Instance!.TrackEvent(PavoDefine.event_hotUpdate, true);
        AndroidCommunication.Instance.TrackEvent(PavoDefine.event_hotUpdateResult, false);

        string[] lines = File.ReadAllLines(world.Side.Activity.AnalyticsLogPath);
        // Results travel as text: true becomes "1" and false becomes "2", and GetString would
        // throw on a JSON number or boolean. The comparison also holds the lines to the order of
        // the calls.
        Assert.Equal(
            [("hotUpdate", "1"), ("hotUpdateResult", "2")],
            lines.Select(l =>
            {
                using JsonDocument d = JsonDocument.Parse(l);
                return (d.RootElement.GetProperty("id").GetString(), d.RootElement.GetProperty("result").GetString());
            }));
    }

    /// <summary>
    /// The constant is looked up by name through reflection, so renaming a field or making it
    /// non-public breaks its row at run time, not at compile time: GetField returns null and the
    /// call on it throws.
    /// </summary>
    [Theory]
    [InlineData("event_loading", "loading")]
    [InlineData("event_loadingResult", "loadingResult")]
    [InlineData("event_uncompress", "uncompress")]
    [InlineData("event_uncompressResult", "uncompressResult")]
    [InlineData("event_hotUpdate", "hotUpdate")]
    [InlineData("event_hotUpdateResult", "hotUpdateResult")]
    [InlineData("event_openServerLogin", "openServerLogin")]
    [InlineData("event_pressServerButton", "pressServerButton")]
    [InlineData("event_openapp", "openapp")]
    [InlineData("event_gameInit", "gameInit")]
    [InlineData("event_gameInitResult", "gameInitResult")]
    [InlineData("event_getAllUrl", "getAllUrl")]
    [InlineData("playermsg_selectServer", "selectServer")]
    [InlineData("playermsg_createRole", "createRole")]
    [InlineData("playermsg_startGame", "startGame")]
    [InlineData("playermsg_levelUp", "levelUp")]
    [InlineData("playermsg_logout", "logout")]
    [InlineData("playermsg_changeRoleName", "changeRoleName")]
    public void AnalyticsNamesAreTheSystemsOwn(string field, string value) =>
        Assert.Equal(value, typeof(PavoDefine).GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null));

    /// <summary>
    /// The manager is added by hand to a bare scene object and neither RegisterDesktop nor Init is
    /// called, so there is no bridge to report through. The exception message has to name the call
    /// that is missing.
    /// </summary>
    [Fact]
    public void ARoleReportBeforeTheBridgeExistsIsRefusedClearly()
    {
        var host = new SceneObject("roles");
        PavoSdkMgr manager = host.AddComponent<PavoSdkMgr>();

        Assert.Contains("AndroidCommunication.Init", Assert.Throws<InvalidOperationException>(() => manager.SubmitGameRoleInfo("createRole")).Message);
    }
}
