/*
 * Sends requests through HttpHelper to a loopback server and checks what arrives there and which
 * callback ends the call. The Request helper records successes as text and errors as a count, and
 * Answered turns true on either, so a test runs the world until then and asserts afterwards. Where
 * a request must not go out, frames are run all the same before the server's list is checked. The
 * functions that build the address and the body are also tested directly.
 */
using System.Text;
using KZ.Engine;
using KZ.Engine.Platform;
using QRFramework;

namespace KZ.Shell.Tests.Update;

public sealed class HttpHelperTests : IDisposable
{
    private readonly UpdateWorld world = new();
    private readonly List<string> answers = [];
    private int errors;

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with this answer and may
    /// replace it.
    /// </summary>
    public HttpHelperTests() => world.Server.Serve("/version/check", Encoding.UTF8.GetBytes("{\"active\":true}"));

    public void Dispose() => world.Dispose();

    private string CheckUrl => world.Server.BaseUrl + "/version/check";

    /// <summary>
    /// Joins the text and the byte count so that one comparison checks both: the 15 bytes of the
    /// standard reply give a text ending in "|15".
    /// </summary>
    private void Request(string url, string method, IDictionary<string, string>? map, HttpHelper.PostType type) =>
        HttpHelper.Request(world.Host, url, method, map, type, (text, bytes) => answers.Add(text + "|" + bytes.Length), () => errors++);

    /// <summary>
    /// An error ends the wait as well, so a failed request shows up in the assertions at once and
    /// not as a timeout.
    /// </summary>
    private bool Answered() => answers.Count + errors > 0;

    [Fact]
    public void RawPostSendsTheMapAsJsonInInsertionOrderWithTheJsonContentType()
    {
        Request(CheckUrl, "POST", new Dictionary<string, string> { ["platform"] = "android", ["clientVersion"] = "105" }, HttpHelper.PostType.raw);

        Assert.True(world.RunUntil(Answered, 30));

        SeenRequest seen = Assert.Single(world.Server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/json;charset=utf-8", seen.ContentType);
        // Compared as exact text, so a change in key order or spacing fails too.
        Assert.Equal("{\"platform\":\"android\",\"clientVersion\":\"105\"}", Encoding.UTF8.GetString(seen.Body));
        Assert.Equal(["{\"active\":true}|15"], answers);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void FormPostSendsAnEncodedFormBody()
    {
        Request(CheckUrl, "POST", new Dictionary<string, string> { ["name"] = "a b", ["mark"] = "x&y=z" }, HttpHelper.PostType.form);

        Assert.True(world.RunUntil(Answered, 30));

        SeenRequest seen = Assert.Single(world.Server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        // A space becomes a plus, and the & and = inside the value are escaped so that they cannot
        // be read as the start of another pair.
        Assert.Equal("name=a+b&mark=x%26y%3Dz", Encoding.UTF8.GetString(seen.Body));
    }

    [Theory]
    [InlineData("GET", "/version/check?a=1&b=2")]
    [InlineData("POST", "/version/check")]
    public void GetCarriesTheMapInTheAddressAndAPostWithoutAMapIsAGet(string method, string expectedPath)
    {
        // The POST case passes no map. It then goes out as a GET with the address unchanged,
        // without the trailing separator that CreateGetData would add.
        Dictionary<string, string>? map = method == "GET" ? new() { ["a"] = "1", ["b"] = "2" } : null;
        Request(CheckUrl, method, map, HttpHelper.PostType.raw);

        Assert.True(world.RunUntil(Answered, 30));

        SeenRequest seen = Assert.Single(world.Server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal(expectedPath, seen.PathAndQuery);
        Assert.Empty(seen.Body);
        Assert.Single(answers);
    }

    /// <summary>
    /// The separator is ? or, if the address already has one, &amp;. It is added even when no pairs
    /// follow, and keys and values go in as they are, so "a b" keeps its space.
    /// </summary>
    [Theory]
    [InlineData("http://h/check", "k=v", "http://h/check?k=v")]
    [InlineData("http://h/check?z=0", "k=v;m=n", "http://h/check?z=0&k=v&m=n")]
    [InlineData("http://h/check", "", "http://h/check?")]
    [InlineData("http://h/check?z=0", "", "http://h/check?z=0&")]
    [InlineData("http://h/check", "a b=c&d", "http://h/check?a b=c&d")]
    public void CreateGetDataAppendsThePairsUnencoded(string url, string pairs, string expected)
    {
        var form = new Dictionary<string, string>();
        foreach (string pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first equals sign, so "a b=c&d" gives the key "a b" and the value
            // "c&d".
            int eq = pair.IndexOf('=');
            form[pair[..eq]] = pair[(eq + 1)..];
        }

        Assert.Equal(expected, HttpHelper.CreateGetData(url, form));
    }

    [Fact]
    public void CreateGetDataWithoutAMapAddsJustTheSeparator() => Assert.Equal("http://h/a?", HttpHelper.CreateGetData("http://h/a", null));

    [Fact]
    public void CreatePostDataWritesAbsentValuesAsNullAndKeepsTextsIntact()
    {
        var map = new Dictionary<string, string> { ["a"] = null!, ["名字"] = "\"值\"" };

        string json = Encoding.UTF8.GetString(HttpHelper.CreatePostData(map));

        // Parsing checks the quotes and non-Latin text whichever way they were escaped; the last
        // assertion pins the literal null and the key order.
        using var parsed = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, parsed.RootElement.GetProperty("a").ValueKind);
        Assert.Equal("\"值\"", parsed.RootElement.GetProperty("名字").GetString());
        Assert.StartsWith("{\"a\":null,", json);
    }

    [Fact]
    public void AnHttpErrorCallsTheErrorActionAndGoesToTheEngineLog()
    {
        // Replaces the standard answer with a status of 500 and an empty body.
        world.Server.Handle("/version/check", (context, _) => LoopbackServer.Send(context, 500, []));

        Request(CheckUrl, "POST", new Dictionary<string, string> { ["platform"] = "android" }, HttpHelper.PostType.raw);

        Assert.True(world.RunUntil(Answered, 30));
        Assert.Equal(1, errors);
        Assert.Empty(answers);
        Assert.Contains(world.Log, entry => entry.Kind == LogKind.Error && entry.Message.Contains("500"));
    }

    [Fact]
    public void WithoutANetworkTheTipIsShownAndNothingIsSent()
    {
        NetworkStatus.Reachability = Reachability.None;

        Request(CheckUrl, "POST", new Dictionary<string, string> { ["platform"] = "android" }, HttpHelper.PostType.raw);

        // Checked before any frame runs: the error action is called within Request itself. The
        // frames after it only show that nothing is sent later.
        Assert.Equal(1, errors);
        Assert.Equal(["UITipsDialog"], world.Dialogs.Instantiated);
        world.RunFor(2);
        Assert.Empty(world.Server.Requests);
        Assert.Empty(answers);
    }

    /// <summary>
    /// Null and empty are treated alike. The error comes at once, as it does without a network, but
    /// no dialog is opened.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAbsentAddressIsAnErrorWithoutATip(string? url)
    {
        Request(url!, "GET", null, HttpHelper.PostType.raw);

        Assert.Equal(1, errors);
        Assert.Empty(world.Dialogs.Instantiated);
    }

    [Fact]
    public void AnIllegalMethodIsLoggedAndNothingIsSent()
    {
        Request(CheckUrl, "PUT", null, HttpHelper.PostType.raw);

        // Neither callback is called for such a method, so waiting on Answered would run into its
        // limit; a fixed run takes its place.
        world.RunFor(2);
        Assert.Contains(world.Log, entry => entry.Kind == LogKind.Error && entry.Message == "method:PUT illegal");
        Assert.Empty(world.Server.Requests);
        Assert.Equal(0, errors);
        Assert.Empty(answers);
    }
}
