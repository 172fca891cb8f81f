/*
 * Checks the JSON answer a client gets when it posts its platform and version, and the switches
 * that change that answer. Arrange publishes 101 and 102, so 102 is the newest version unless a
 * test alters the tree. PostAsync sends any body, and CheckAsync builds on it for well-formed
 * requests and returns the parsed answer. Switches are set either directly on Servers or through
 * the admin endpoints, and both act on the running server.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class VersionCheckTests : ServerFixture
{
    protected override void Arrange()
    {
        Tree.Publish(101);
        Tree.Publish(102);
    }

    private async Task<(HttpStatusCode Status, string Body)> PostAsync(string body, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, Servers.VersionCheckUrl)
        {
            Content = new StringContent(body, Encoding.UTF8),
        };
        // StringContent labels its text as text/plain by default, so the type is replaced with the
        // JSON one.
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        using HttpResponseMessage response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<JsonElement> CheckAsync(string clientVersion, string platform = "android")
    {
        (HttpStatusCode status, string body) = await PostAsync($$"""{"platform":"{{platform}}","clientVersion":"{{clientVersion}}"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        // A JsonElement reads from the memory of its document; the clone stands alone and can
        // outlive it.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// An update is needed below 102, so "101" gets true while "102" and "103" get false. An update
    /// is forced only below the minimum, so "1.0.1" against "1.0.1" is not. The two are decided
    /// apart: "102" with minimum "1.0.3" is forced although no update is needed. Maintenance
    /// changes only active, and an unreadable version counts as out of date.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", null, false, true, false, true)]
    [InlineData("101", null, false, true, false, true)]
    [InlineData("102", null, false, false, false, true)]
    [InlineData("103", null, false, false, false, true)]
    [InlineData("1.0.0", "1.0.1", false, true, true, true)]
    [InlineData("1.0.1", "1.0.1", false, true, false, true)]
    [InlineData("102", "1.0.3", false, false, true, true)]
    [InlineData("1.0.0", null, true, true, false, false)]
    [InlineData("102", "1.0.3", true, false, true, false)]
    [InlineData("not a version", null, false, true, false, true)]
    public async Task AnswersFromTheNewestPublishedVersion(string client, string? minimum, bool maintenance, bool needUpdate, bool forceUpdate, bool active)
    {
        Servers.MinimumPackageVersion = minimum;
        Servers.Maintenance = maintenance;

        JsonElement answer = await CheckAsync(client);

        Assert.Equal(needUpdate, answer.GetProperty("needUpdate").GetBoolean());
        Assert.Equal(forceUpdate, answer.GetProperty("forceUpdate").GetBoolean());
        Assert.Equal(active, answer.GetProperty("active").GetBoolean());
        Assert.Equal(102, answer.GetProperty("targetVersion").GetInt32());
    }

    [Fact]
    public async Task AnswerCarriesTheMembersInOrderWithTheVersionsAddresses()
    {
        Servers.GateUrl = "127.0.0.1:23333";

        (_, string body) = await PostAsync("""{"platform":"android","clientVersion":"1.0.0"}""");

        // GetLeftPart stops before the path, so no double slash appears ahead of the version
        // number.
        string content = Servers.ContentServer.GetLeftPart(UriPartial.Authority) + "/102";
        string code = Servers.CodeServer.GetLeftPart(UriPartial.Authority) + "/102";
        // Comparing the raw text instead of parsed members also pins their order and the absence
        // of extra ones.
        Assert.Equal(
            $$"""{"abUrl":"{{content}}","dllUrl":"{{code}}","forceUpdate":false,"needUpdate":true,"targetVersion":102,"active":true,"gateUrl":"127.0.0.1:23333","kzBuilderHashes":true}""",
            body);
        Assert.Equal(content, Servers.ContentUrlOf(102));
        using HttpResponseMessage list = await Http.GetAsync(content + "/manifest_");
        Assert.Equal("ui/main,5,1,h102=", await list.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task RecordsEachCheckWithWhatItAnswered()
    {
        await CheckAsync("1.0.0", platform: "android");
        await CheckAsync("102", platform: "webplayer");

        // Checks are listed in the order they came, each with the answer given at that time.
        IReadOnlyList<VersionCheckRecord> checks = Servers.VersionChecks;
        Assert.Equal(2, checks.Count);
        Assert.Equal(("android", "1.0.0", true), (checks[0].Platform, checks[0].ClientVersion, checks[0].Answer.NeedUpdate));
        Assert.Equal(("webplayer", "102", false), (checks[1].Platform, checks[1].ClientVersion, checks[1].Answer.NeedUpdate));
    }

    [Fact]
    public async Task OnlyCompleteCanonicalVersionFoldersArePublished()
    {
        // 105 has no content list, 0106 has a leading zero and 107.tmp has a suffix. Each number
        // is above 102, so if one were counted the target version would change.
        Tree.Write("versions/105/code/ZEZozAve.dll", [1]);
        Tree.Write("versions/0106/content/manifest_", "x,1,1,h="u8.ToArray());
        Tree.Write("versions/107.tmp/content/manifest_", "x,1,1,h="u8.ToArray());
        Assert.Equal(102, (await CheckAsync("1.0.0")).GetProperty("targetVersion").GetInt32());

        // Published while the servers run: the next check must find it without a restart.
        Tree.Publish(103);

        JsonElement answer = await CheckAsync("102");
        Assert.Equal(103, answer.GetProperty("targetVersion").GetInt32());
        Assert.True(answer.GetProperty("needUpdate").GetBoolean());
        Assert.Equal([101, 102, 103], Servers.Versions.List());
    }

    /// <summary>
    /// Covers an empty body, text that is not JSON, an array, a missing clientVersion, a number
    /// where a string is due, and a null platform.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"platform":"android"}""")]
    [InlineData("""{"platform":"android","clientVersion":105}""")]
    [InlineData("""{"platform":null,"clientVersion":"1.0.0"}""")]
    public async Task RefusesABodyThatIsNotTheCheckRequest(string body)
    {
        (HttpStatusCode status, _) = await PostAsync(body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // A refused body must leave no record behind.
        Assert.Empty(Servers.VersionChecks);
    }

    [Fact]
    public async Task RefusesOtherMethodsAndOversizedBodies()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await PostAsync("{}", HttpMethod.Put)).Status);
        using HttpResponseMessage get = await Http.GetAsync(Servers.VersionCheckUrl);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);

        // The JSON is well formed and complete, so only its length of more than 100,000 characters
        // can cause the refusal.
        string huge = $$"""{"platform":"{{new string('a', 100_000)}}","clientVersion":"1.0.0"}""";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(huge)).Status);
    }

    [Fact]
    public async Task WithNothingPublishedNoUpdateIsNeededAndNoAddressIsGiven()
    {
        // Arrange has already published two versions, so the whole folder is removed under the
        // running server.
        Directory.Delete(Path.Combine(Tree.Root, "versions"), recursive: true);

        (_, string body) = await PostAsync("""{"platform":"android","clientVersion":"1.0.0"}""");

        // Target version 0 stands for nothing published, and the address members are left out
        // instead of being sent as null or empty.
        Assert.Equal("""{"forceUpdate":false,"needUpdate":false,"targetVersion":0,"active":true,"kzBuilderHashes":true}""", body);
    }

    [Fact]
    public async Task AdminEndpointsSwitchARunningServer()
    {
        // The trailing slash matters: without it, resolving "maintenance" would replace "admin"
        // instead of going below it.
        var admin = new Uri(Servers.VersionServer, "admin/");
        using (HttpResponseMessage on = await Http.PostAsync(new Uri(admin, "maintenance"), new StringContent("on")))
        {
            Assert.Equal(HttpStatusCode.OK, on.StatusCode);
        }

        using (HttpResponseMessage min = await Http.PostAsync(new Uri(admin, "min-version"), new StringContent("1.0.2")))
        {
            // The reply shows the whole state, so it also includes the maintenance switch set by
            // the request before.
            Assert.Equal("""{"maintenance":true,"minimumPackageVersion":"1.0.2","versions":[101,102]}""", await min.Content.ReadAsStringAsync());
        }

        JsonElement answer = await CheckAsync("1.0.1");
        Assert.False(answer.GetProperty("active").GetBoolean());
        Assert.True(answer.GetProperty("forceUpdate").GetBoolean());

        // Only a known word is accepted; "maybe" must be refused and not read as off.
        using (HttpResponseMessage bad = await Http.PostAsync(new Uri(admin, "maintenance"), new StringContent("maybe")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        // An empty body removes the minimum, which then reads as null below.
        using (HttpResponseMessage off = await Http.PostAsync(new Uri(admin, "maintenance"), new StringContent("off")))
        using (HttpResponseMessage none = await Http.PostAsync(new Uri(admin, "min-version"), new StringContent("")))
        {
            Assert.Equal(HttpStatusCode.OK, none.StatusCode);
        }

        answer = await CheckAsync("1.0.1");
        Assert.True(answer.GetProperty("active").GetBoolean());
        Assert.False(answer.GetProperty("forceUpdate").GetBoolean());
        Assert.False(Servers.Maintenance);
        Assert.Null(Servers.MinimumPackageVersion);
    }
}
