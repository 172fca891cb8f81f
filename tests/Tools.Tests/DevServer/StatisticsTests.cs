/*
 * Sends points to the statistics server as query strings and checks what it records and answers.
 * SendPointAsync builds the usual request, and the tests then read the result from
 * Servers.StatPoints in process. RawHttp is used where the spelling of the method matters. Each
 * test has its own servers, so the record lists start empty.
 */
using System.Net;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class StatisticsTests : ServerFixture
{
    /// <summary>The request as the client builds it: lower-case "post", no body, the point text unescaped in the query.</summary>
    private async Task<HttpResponseMessage> SendPointAsync(string point, string path = "/vnrq")
    {
        // Uri escapes the quotes and spaces of the JSON on the way out, so a recorded Params equal
        // to the point shows that the server decoded it.
        var address = new Uri($"http://{Servers.StatisticsServer.Authority}{path}?opCode=100001&params={point}");
        using var request = new HttpRequestMessage(new HttpMethod("post"), address);
        return await Http.SendAsync(request);
    }

    [Fact]
    public async Task RecordsThePointsTheClientSends()
    {
        const string Point = """{"id": "0f1e2d3c4b5a69788796a5b4c3d2e1f0", "data": "Initial_Start"}""";
        using (HttpResponseMessage first = await SendPointAsync(Point))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
            Assert.Equal("ok", await first.Content.ReadAsStringAsync());
        }

        using (await SendPointAsync("""{"id": "0f1e2d3c4b5a69788796a5b4c3d2e1f0", "data": "GameUpdate_Awake"}"""))
        {
        }

        IReadOnlyList<StatPoint> points = Servers.StatPoints;
        Assert.Equal(2, points.Count);
        // Params must keep the exact text, including the spaces after the colons, while Id and
        // Data are read out of it.
        Assert.Equal(("100001", Point, "0f1e2d3c4b5a69788796a5b4c3d2e1f0", "Initial_Start"), (points[0].OpCode, points[0].Params, points[0].Id, points[0].Data));
        Assert.Equal("GameUpdate_Awake", points[1].Data);
    }

    /// <summary>
    /// RawHttp writes the method to the socket as given, so no client library can change its case.
    /// The escaped query decodes to an object with id "u" and data "ILInit_Start".
    /// </summary>
    [Fact]
    public async Task TakesTheMethodAsSentEvenInLowerCase()
    {
        (int status, string body) = await RawHttp.SendAsync(Servers.StatisticsServer, "post", "/vnrq?opCode=100001&params=%7B%22id%22:%20%22u%22,%20%22data%22:%20%22ILInit_Start%22%7D");

        Assert.Equal((200, "ok"), (status, body));
        StatPoint point = Assert.Single(Servers.StatPoints);
        Assert.Equal(("post", "u", "ILInit_Start"), (point.Method, point.Id, point.Data));
    }

    /// <summary>
    /// The first case breaks its JSON with a stray quote, the second is not JSON, and the third is
    /// valid JSON but an array. Each is still answered with 200 and recorded, with null for Id and
    /// Data.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "a", "data": "x"y"}""")]
    [InlineData("plain")]
    [InlineData("[1,2]")]
    public async Task KeepsAPointThatIsNotTheUsualObjectAsItCame(string point)
    {
        using HttpResponseMessage response = await SendPointAsync(point);

        StatPoint recorded = Assert.Single(Servers.StatPoints);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal((point, null, null), (recorded.Params, recorded.Id, recorded.Data));
    }

    [Fact]
    public async Task OtherPathsAreNotPoints()
    {
        using HttpResponseMessage response = await SendPointAsync("{}", path: "/other");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The same "{}" sent to the usual path would leave a record, so the empty list is due to
        // the path.
        Assert.Empty(Servers.StatPoints);
    }

    [Fact]
    public async Task ResetForgetsRecordsButKeepsSwitches()
    {
        // The switch is set and a point sent before the reset, since otherwise the checks below
        // would pass with nothing to forget or keep.
        Servers.Maintenance = true;
        using (await SendPointAsync("{}"))
        {
        }

        Servers.ResetRecords();

        Assert.Empty(Servers.StatPoints);
        Assert.Empty(Servers.Requests);
        Assert.Equal(0, Servers.BytesSent(ServerKind.Statistics));
        Assert.True(Servers.Maintenance);
    }
}
