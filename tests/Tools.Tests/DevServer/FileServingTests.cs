/*
 * Checks over real HTTP which files the content and code servers hand out, which byte ranges they
 * honour and which paths they turn away. The fixture runs Arrange before it starts the servers, so
 * version 101 is on disk by then, and xUnit builds a new instance for each case, which gives each
 * its own tree and ports. Ordinary requests go through the shared client. Paths with dot segments
 * go through RawHttp, which leaves them unfolded.
 */
using System.Net;
using KZ.Tools.DevServer;

namespace KZ.Tools.Tests.DevServer;

public sealed class FileServingTests : ServerFixture
{
    /// <summary>
    /// A fixed seed gives the same bytes on each run, and a seed per file makes a mix-up visible.
    /// The figures in Ranges are worked out from this length of 300,000.
    /// </summary>
    private static readonly byte[] MainBundle = PublishedTree.Bytes(300_000, seed: 1);
    private static readonly byte[] PatchFile = PublishedTree.Bytes(5_000, seed: 2);
    private static readonly byte[] CodeFile = PublishedTree.Bytes(40_000, seed: 3);

    protected override void Arrange()
    {
        // manifest2 exists only in the content tree and ZEZozAve.dll only in the code tree, so
        // asking the other server for either one shows that the trees are kept apart.
        Tree.Publish(
            101,
            content: new Dictionary<string, byte[]>
            {
                ["manifest2"] = "ui/main=Assets/HotRes/UI/=5=a==1==h\n"u8.ToArray(),
                ["ui/main.tt"] = MainBundle,
                ["Patches/h100.tt"] = PatchFile,
            },
            code: new Dictionary<string, byte[]>
            {
                ["ZEZozAve.dll"] = CodeFile,
                ["ZEZozAve.pdb"] = [9, 9],
            });
        // These decoys lie at the root and beside the content and code folders. Both texts contain
        // "outside", the word RefusesPathsThatCouldLeaveTheTree looks for in a reply.
        Tree.Write("secret.txt", "outside the served trees"u8.ToArray());
        Tree.Write("versions/101/secret.txt", "outside the content tree"u8.ToArray());
    }

    [Theory]
    [InlineData("content", "101/ui/main.tt", 1)]
    [InlineData("content", "101/Patches/h100.tt", 2)]
    [InlineData("code", "101/ZEZozAve.dll", 3)]
    public async Task ServesTheFilesOfAVersionsTreesWholeAndUnchanged(string server, string path, int seed)
    {
        Uri address = server == "content" ? Content(path) : Code(path);

        using HttpResponseMessage response = await Http.GetAsync(address);

        // Attribute arguments must be constants, so the seed stands for the array that holds the
        // expected bytes.
        byte[] expected = seed switch { 1 => MainBundle, 2 => PatchFile, _ => CodeFile };
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        // The log keeps the path with its leading slash, and its byte count must equal the file's
        // length.
        Assert.Contains(Servers.Requests, r => r.Path == "/" + path && r.Status == 200 && r.Bytes == expected.Length && !r.Aborted);
    }

    /// <summary>
    /// Offsets run from 0 to 299,999. An end past the file is clipped, so 299990-400000 gives 10
    /// bytes, and -5 counts from the end, so it starts at 300,000 - 5 = 299,995. A stale validator,
    /// several ranges, a reversed range or an unknown unit gives the whole file with 200, while a
    /// start of 300,000 is one past the last byte and gives 416.
    /// </summary>
    public static TheoryData<string, string?, bool, int, int, int> Ranges => new()
    {
        // range, If-Range ("tag" = the file's own tag, "date" = its date), ranges ignored, status, first byte, bytes
        { "bytes=100000-", null, false, 206, 100_000, 200_000 },
        { "bytes=10-19", null, false, 206, 10, 10 },
        { "bytes=299990-400000", null, false, 206, 299_990, 10 },
        { "bytes=-5", null, false, 206, 299_995, 5 },
        { "bytes=100000-", "tag", false, 206, 100_000, 200_000 },
        { "bytes=100000-", "date", false, 206, 100_000, 200_000 },
        { "bytes=100000-", "\"another-version\"", false, 200, 0, 300_000 },
        { "bytes=100000-", "Mon, 01 Jan 2001 00:00:00 GMT", false, 200, 0, 300_000 },
        { "bytes=100000-", null, true, 200, 0, 300_000 },
        { "bytes=0-1,5-6", null, false, 200, 0, 300_000 },
        { "bytes=20-10", null, false, 200, 0, 300_000 },
        { "pages=1-", null, false, 200, 0, 300_000 },
        { "bytes=300000-", null, false, 416, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task ARangeIsHonouredOnlyWhileItsValidatorStillNamesTheFile(string range, string? ifRange, bool ignored, int status, int first, int count)
    {
        Servers.Faults.IgnoreRanges(ServerKind.Content, ignored);
        using HttpResponseMessage plain = await Http.GetAsync(Content("101/ui/main.tt"), HttpCompletionOption.ResponseHeadersRead);
        // The file's tag and date are known only at run time, so they are read from a plain
        // response first. Other text is sent as it stands, and null becomes empty, which leaves
        // the If-Range header out.
        string validator = ifRange switch
        {
            "tag" => plain.Headers.ETag!.Tag,
            "date" => plain.Content.Headers.LastModified!.Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => ifRange ?? "",
        };
        using var request = new HttpRequestMessage(HttpMethod.Get, Content("101/ui/main.tt"));
        // Adding without validation lets malformed values such as "bytes=20-10" reach the server,
        // where the typed header would reject them.
        request.Headers.TryAddWithoutValidation("Range", range);
        if (validator.Length > 0)
        {
            request.Headers.TryAddWithoutValidation("If-Range", validator);
        }

        using HttpResponseMessage response = await Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A 416 names only the total size, with a star in place of the range, so the checks on
        // served bytes below do not apply.
        if (status == 416)
        {
            Assert.Equal("bytes */300000", response.Content.Headers.ContentRange?.ToString());
            return;
        }

        Assert.Equal(MainBundle.AsSpan(first, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
        // The last offset is inclusive: first 10 and count 10 give "bytes 10-19/300000". A
        // whole-file answer must carry no Content-Range.
        Assert.Equal(status == 206 ? $"bytes {first}-{first + count - 1}/300000" : null, response.Content.Headers.ContentRange?.ToString());
        // With ranges switched off the server must also stop advertising them.
        Assert.Equal(ignored ? [] : ["bytes"], response.Headers.AcceptRanges);
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutTheBody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, Content("101/ui/main.tt"));
        using HttpResponseMessage response = await Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The header still states the full 300,000 bytes although no body follows.
        Assert.Equal(MainBundle.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers a missing file, a folder, a bare version, an unpublished version, a version with a
    /// leading zero, files of the other server's tree, and a path spelled from the root of the
    /// tree.
    /// </summary>
    [Theory]
    [InlineData("content", "101/ui/other.tt")]
    [InlineData("content", "101/ui")]
    [InlineData("content", "101")]
    [InlineData("content", "102/ui/main.tt")]
    [InlineData("content", "0101/ui/main.tt")]
    [InlineData("content", "101/ZEZozAve.dll")]
    [InlineData("code", "101/manifest2")]
    [InlineData("content", "versions/101/content/manifest2")]
    public async Task AnswersNotFoundOutsideAVersionsOwnTree(string server, string path)
    {
        using HttpResponseMessage response = await Http.GetAsync(server == "content" ? Content(path) : Code(path));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// These spellings must get 400 instead of a lookup that ends in 404. They include encoded and
    /// doubly encoded dots, backslashes, empty segments, a drive letter, a zero byte and an
    /// absolute target. Even "/101/./ui/main.tt" is refused, though it would fold to a file that
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("/101/../secret.txt")]
    [InlineData("/101/../../secret.txt")]
    [InlineData("/101/ui/../../secret.txt")]
    [InlineData("/101/%2e%2e/secret.txt")]
    [InlineData("/101/%2E%2E%2F%2E%2E%2Fsecret.txt")]
    [InlineData("/101/..%2f..%2fsecret.txt")]
    [InlineData("/101/..%5c..%5csecret.txt")]
    [InlineData("/101/%252e%252e/secret.txt")]
    [InlineData("/101//tmp/secret.txt")]
    [InlineData("/101/%2ftmp%2fsecret.txt")]
    [InlineData("/101/./ui/main.tt")]
    [InlineData("/101/C:%5csecret.txt")]
    [InlineData("/101/ui%00/main.tt")]
    [InlineData("http://127.0.0.1/101/../secret.txt")]
    public async Task RefusesPathsThatCouldLeaveTheTree(string target)
    {
        (int status, string body) = await RawHttp.GetAsync(Servers.ContentServer, target);

        Assert.Equal(400, status);
        Assert.DoesNotContain("outside", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task LinksInsideATreeAreNotFollowed()
    {
        // Both links lead to things that exist, so a 404 can only come from the link itself.
        // Creating symbolic links on Windows can need developer mode or raised rights.
        string content = Path.Combine(Tree.Root, "versions", "101", "content");
        File.CreateSymbolicLink(Path.Combine(content, "leak.tt"), Path.Combine(Tree.Root, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content, "up"), Tree.Root);

        using HttpResponseMessage file = await Http.GetAsync(Content("101/leak.tt"));
        using HttpResponseMessage folder = await Http.GetAsync(Content("101/up/secret.txt"));

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (file.StatusCode, folder.StatusCode));
    }

    /// <summary>
    /// The path names a served file, so the method alone causes the 405.
    /// </summary>
    [Fact]
    public async Task OnlyGetAndHeadAreServed()
    {
        using HttpResponseMessage response = await Http.PostAsync(Content("101/ui/main.tt"), new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
