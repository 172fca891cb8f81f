/*
 * Checks the faults that can be switched on in the running development servers: failed requests,
 * cut or corrupted files, and slow transfers. Arrange publishes version 101, a test sets a fault
 * through Servers.Faults, and real HTTP requests then show what a client receives.
 * Servers.Requests and the count of bytes sent give the server's side of the same transfer. Tests
 * also request something the fault does not cover, or repeat the request once it has ended, to
 * show its limits.
 */
using System.Net;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class FaultTests : ServerFixture
{
    private const string BundlePath = "101/ui/main.tt";
    private static readonly byte[] Bundle = PublishedTree.Bytes(200_000, seed: 7);
    private static readonly byte[] CodeBytes = PublishedTree.Bytes(10_000, seed: 8);

    /// <summary>
    /// Both content paths hold the same bytes, so ui/other.tt can show what an undisturbed transfer
    /// gives while a fault is set for ui/main.tt.
    /// </summary>
    protected override void Arrange() => Tree.Publish(
        101,
        content: new Dictionary<string, byte[]> { ["ui/main.tt"] = Bundle, ["ui/other.tt"] = Bundle },
        code: new Dictionary<string, byte[]> { ["ZEZozAve.dll"] = CodeBytes });

    /// <summary>
    /// Turns a broken connection into null so that it can stand in a list beside real status codes.
    /// GetAsync reads the whole body here, so a transfer that breaks partway gives null as well.
    /// </summary>
    private async Task<HttpStatusCode?> StatusOrNullAsync(Uri address)
    {
        try
        {
            using HttpResponseMessage response = await Http.GetAsync(address);
            return response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    [Theory]
    [InlineData(FailureKind.ServiceUnavailable, HttpStatusCode.ServiceUnavailable)]
    [InlineData(FailureKind.ConnectionReset, null)]
    public async Task ADownServerFailsTheFirstRequestsThenServes(FailureKind kind, HttpStatusCode? failed)
    {
        // Each request uses up one failure: two are set, so the third request succeeds and none
        // are pending.
        Servers.Faults.FailRequests(ServerKind.Content, 2, kind);

        var statuses = new List<HttpStatusCode?>();
        for (int i = 0; i < 3; i++)
        {
            statuses.Add(await StatusOrNullAsync(Content(BundlePath)));
        }

        Assert.Equal([failed, failed, HttpStatusCode.OK], statuses);
        Assert.Equal(0, Servers.Faults.PendingFailures(ServerKind.Content));
        Assert.Equal(HttpStatusCode.OK, await StatusOrNullAsync(Code("101/ZEZozAve.dll")));
    }

    [Fact]
    public async Task AServerKeptDownStaysDownUntilLifted()
    {
        // int.MaxValue means down until cleared: the count is still the same after a failed
        // request instead of going down by one.
        Servers.Faults.FailRequests(ServerKind.Version, int.MaxValue);
        using (HttpResponseMessage down = await Http.PostAsync(Servers.VersionCheckUrl, new StringContent("""{"platform":"a","clientVersion":"1"}""")))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        }

        Assert.Equal(int.MaxValue, Servers.Faults.PendingFailures(ServerKind.Version));
        Servers.Faults.Clear();

        using HttpResponseMessage up = await Http.PostAsync(Servers.VersionCheckUrl, new StringContent("""{"platform":"a","clientVersion":"1"}"""));
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
    }

    [Fact]
    public async Task ACutFileStopsMidTransferOnceThenArrivesWhole()
    {
        Servers.Faults.CutFile(ServerKind.Content, BundlePath, afterBytes: 70_000);

        // Returning once the headers are in keeps the failure out of GetAsync, so the test can
        // read the announced full length and then watch the body break off.
        using (HttpResponseMessage cut = await Http.GetAsync(Content(BundlePath), HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(Bundle.Length, cut.Content.Headers.ContentLength);
            await using Stream body = await cut.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            // The client may have received less than the server sent before the connection broke,
            // so only what did arrive is compared, as a prefix of the bundle. The exact 70,000
            // bytes are checked in the server's record.
            Assert.Equal(Bundle.AsSpan(0, (int)received.Length).ToArray(), received.ToArray());
        }

        // Recorded paths begin with a slash, while BundlePath does not.
        RequestRecord record = Assert.Single(Servers.Requests, r => r.Path == "/" + BundlePath);
        Assert.Equal((70_000L, true), (record.Bytes, record.Aborted));

        using HttpResponseMessage whole = await Http.GetAsync(Content(BundlePath));
        Assert.Equal(Bundle, await whole.Content.ReadAsByteArrayAsync());
        using HttpResponseMessage other = await Http.GetAsync(Content("101/ui/other.tt"));
        Assert.Equal(Bundle, await other.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task ACorruptFileKeepsItsLengthAndLosesItsContentUntilCleared()
    {
        // The path has a leading slash here and none in the cut test; both forms name the file.
        // Without a times argument the fault lasts beyond one request, until Clear.
        Servers.Faults.CorruptFile(ServerKind.Code, "/101/ZEZozAve.dll");

        for (int i = 0; i < 2; i++)
        {
            using HttpResponseMessage corrupt = await Http.GetAsync(Code("101/ZEZozAve.dll"));
            byte[] received = await corrupt.Content.ReadAsByteArrayAsync();
            Assert.Equal(HttpStatusCode.OK, corrupt.StatusCode);
            Assert.Equal(CodeBytes.Length, received.Length);
            for (int b = 0; b < CodeBytes.Length; b++)
            {
                // Every single byte has to differ, which is stricter than the two arrays being
                // unequal.
                Assert.NotEqual(CodeBytes[b], received[b]);
            }
        }

        using (HttpResponseMessage content = await Http.GetAsync(Content(BundlePath)))
        {
            Assert.Equal(Bundle, await content.Content.ReadAsByteArrayAsync());
        }

        Servers.Faults.Clear();
        using HttpResponseMessage clean = await Http.GetAsync(Code("101/ZEZozAve.dll"));
        Assert.Equal(CodeBytes, await clean.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AThrottledTransferIsInFlightWhenItsFirstBytesAreSentAndSurvivesTheClientLeaving()
    {
        // At this rate the 200,000 bytes would take about ten seconds, which leaves time to look
        // at the transfer while it is still running.
        Servers.Faults.Throttle(ServerKind.Content, bytesPerSecond: 20_000);

        using (HttpResponseMessage slow = await Http.GetAsync(Content(BundlePath), HttpCompletionOption.ResponseHeadersRead))
        {
            await using Stream body = await slow.Content.ReadAsStreamAsync();
            await Servers.WaitForBytesSentAsync(ServerKind.Content, 4_000);
            var first = new byte[1000];
            await body.ReadExactlyAsync(first);

            Assert.Equal(Bundle.AsSpan(0, 1000).ToArray(), first);
            // The upper bound, one less than the full length, proves that the transfer has not
            // finished.
            Assert.InRange(Servers.BytesSent(ServerKind.Content), 4_000, Bundle.Length - 1);
        }

        // A rate of 0 lifts the limit. The slow response was disposed with most of its body
        // unread, and the server must still deliver the next file whole.
        Servers.Faults.Throttle(ServerKind.Content, 0);
        using HttpResponseMessage fast = await Http.GetAsync(Content("101/ui/other.tt"));
        Assert.Equal(Bundle, await fast.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task StoppingTheServersEndsAThrottledTransfer()
    {
        Servers.Faults.Throttle(ServerKind.Content, bytesPerSecond: 1_000);
        using HttpResponseMessage slow = await Http.GetAsync(Content(BundlePath), HttpCompletionOption.ResponseHeadersRead);
        await using Stream body = await slow.Content.ReadAsStreamAsync();
        // Waits for the first byte so that the stop hits a transfer already under way. At 1,000
        // bytes a second the whole file would need over three minutes.
        await Servers.WaitForBytesSentAsync(ServerKind.Content, 1);

        await Servers.DisposeAsync();

        // Accepts exceptions derived from IOException too, since the concrete type depends on how
        // the connection ends.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(Stream.Null));
        Assert.Contains(Servers.Requests, r => r.Path == "/" + BundlePath && r.Aborted && r.Bytes < Bundle.Length);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so the blank path must give a plain ArgumentException,
    /// not one derived from it. The cast makes a ServerKind value for which no server exists.
    /// </summary>
    [Fact]
    public void RejectsFaultsThatMeanNothing()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Servers.Faults.FailRequests(ServerKind.Content, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Servers.Faults.CutFile(ServerKind.Content, BundlePath, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Servers.Faults.CorruptFile(ServerKind.Content, BundlePath, times: 0));
        Assert.Throws<ArgumentException>(() => Servers.Faults.CorruptFile(ServerKind.Content, " "));
        Assert.Throws<ArgumentOutOfRangeException>(() => Servers.Faults.Throttle((ServerKind)9, 10));
    }
}
