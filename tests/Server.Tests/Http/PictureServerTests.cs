/*
 * Tests the picture server over real loopback sockets: which paths it serves, how it refuses the
 * rest, and how it holds up when connections stay silent. InitializeAsync builds a temporary
 * folder with one picture inside the served part and one file outside it, then starts a server
 * that DisposeAsync stops. Tests about limits and timeouts start a second server on the same
 * folder with tighter limits. Most requests are written as raw bytes, many through Ask, so that
 * the server sees exactly the path under test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server.Http;

namespace Server.Tests.Http;

/// <summary>
/// xUnit creates a new instance for each test case, so each has its own folder, server and port.
/// </summary>
public sealed class PictureServerTests : IAsyncLifetime
{
    /// <summary>
    /// Compared byte for byte with the served body, so it doesn't have to be a complete image.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    /// <summary>
    /// The random part keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fablorix-pics-" + Guid.NewGuid().ToString("N"));
    private PictureServer _server = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pictures", "deck_list"));
        File.WriteAllBytes(Path.Combine(_root, "pictures", "deck_list", "deck_101.png"), Png);
        // Lies one level above the served folder, as the target of the ".." paths. Its text is
        // what the refusal test searches for in the answers.
        File.WriteAllText(Path.Combine(_root, "secret.png"), "not a picture");
        // Port 0 lets the system choose a free port; the tests read the actual one from Port after
        // Start.
        _server = new PictureServer(Path.Combine(_root, "pictures"), port: 0);
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the folder when it is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task ServesAKnownPictureOnAFreePort()
    {
        Assert.NotEqual(0, _server.Port);
        using var http = new HttpClient();
        var response = await http.GetAsync($"http://127.0.0.1:{_server.Port}/deck_list/deck_101.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(Png, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The cases cover plain, percent-encoded and backslash forms of "..", then a wrong folder,
    /// extension or depth. A method other than GET gives 405, and a line that is no request gives
    /// 400.
    /// </summary>
    [Theory]
    [InlineData("GET /deck_list/missing.png HTTP/1.1", 404)]
    [InlineData("GET /../secret.png HTTP/1.1", 404)]
    [InlineData("GET /deck_list/../../secret.png HTTP/1.1", 404)]
    [InlineData("GET /deck_list/%2e%2e%2fsecret.png HTTP/1.1", 404)]
    [InlineData("GET /deck_list/..%5C..%5Csecret.png HTTP/1.1", 404)]
    [InlineData("GET /deck_list\\..\\..\\secret.png HTTP/1.1", 404)]
    [InlineData("GET /secret.png HTTP/1.1", 404)]
    [InlineData("GET /other/deck_101.png HTTP/1.1", 404)]
    [InlineData("GET /deck_list/deck_101.jpg HTTP/1.1", 404)]
    [InlineData("GET /deck_list/sub/deck_101.png HTTP/1.1", 404)]
    [InlineData("GET //deck_list/deck_101.png HTTP/1.1", 404)]
    [InlineData("POST /deck_list/deck_101.png HTTP/1.1", 405)]
    [InlineData("GARBAGE", 400)]
    public async Task AnythingButFolderAndPlainNameIsRefused(string requestLine, int status)
    {
        // A raw socket is needed because HttpClient resolves ".." in a URL before sending it, so
        // the server would never see those paths.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync();
        // The status is the second word: "HTTP/1.1 404 Not Found" gives 404.
        Assert.Equal(status, int.Parse(statusLine!.Split(' ')[1]));
        var rest = await reader.ReadToEndAsync();
        Assert.DoesNotContain("not a picture", rest);
    }

    /// <summary>
    /// Each flood goes past a different limit: 10 connections against 4 per address, 5 x 4 = 20
    /// against 8 per /24, and 6 x 2 x 4 = 48 against 16 in all.
    /// </summary>
    public static TheoryData<string, int, int, int> SilentFloods => new()
    {
        // what, ranges (/24), addresses per range, silent connections per address
        { "one address", 1, 1, 10 },
        { "many addresses of one /24", 1, 5, 4 },
        { "many ranges fill the total", 6, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(SilentFloods))]
    public async Task SilentConnectionsNeverKeepAPictureFromAnotherAddress(string what, int ranges, int perRange, int perAddress)
    {
        // Small limits: 16 in all, 4 per address, 8 per /24; a request has 30 s to arrive (no flood times out here).
        await using var server = new PictureServer(Path.Combine(_root, "pictures"), "127.0.0.1", 0, null,
            new PictureServer.Limits(16, 4, 8, TimeSpan.FromSeconds(30)));
        server.Start();
        // Holds the clients so that their connections stay open until the finally block.
        var idle = new List<TcpClient>();
        try
        {
            for (var r = 0; r < ranges; r++)
                for (var a = 0; a < perRange; a++)
                    for (var c = 0; c < perAddress; c++)
                    {
                        // Binding the local end to another 127.x address makes one machine look
                        // like many clients: r picks the /24 and a + 1 the address in it.
                        var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse($"127.30.{r}.{a + 1}"), 0));
                        await tcp.ConnectAsync("127.0.0.1", server.Port);
                        idle.Add(tcp);
                    }

            // One more from the flood's last address (over its address's 4 or its range's 8) is closed unanswered ...
            using (var over = new TcpClient(new IPEndPoint(IPAddress.Parse($"127.30.{ranges - 1}.{perRange}"), 0)))
            {
                await over.ConnectAsync("127.0.0.1", server.Port);
                Assert.Equal("", await Ask(over, "/deck_list/deck_101.png"));
            }
            // ... while a player elsewhere gets the picture at once.
            using var player = new TcpClient(new IPEndPoint(IPAddress.Parse("127.31.0.1"), 0));
            await player.ConnectAsync("127.0.0.1", server.Port);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.StartsWith("HTTP/1.1 200 OK", await Ask(player, "/deck_list/deck_101.png"));
            // Two seconds is far below the 30 a silent connection may last, so an answer that had
            // to wait for one to time out would fail.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"{what}: answered after {watch.Elapsed}");
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>The whole answer to a GET, or "" when the server closed without one.</summary>
    private static async Task<string> Ask(TcpClient tcp, string path)
    {
        var stream = tcp.GetStream();
        // Running into these five seconds throws a cancellation, which isn't caught below, so a
        // server that hangs fails the test instead of counting as closed.
        using var cts = new CancellationTokenSource(5000);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\n\r\n"), cts.Token);
            // Latin-1 maps each byte to one character, so picture bytes in the body can't upset
            // the reading.
            using var reader = new StreamReader(stream, Encoding.Latin1);
            return await reader.ReadToEndAsync(cts.Token);
        }
        catch (IOException)
        {
            // A close can also show up as a connection reset while writing or reading; both count
            // as no answer.
            return "";
        }
    }

    [Fact]
    public async Task ARequestThatDoesNotArriveInTimeIsClosed()
    {
        await using var server = new PictureServer(Path.Combine(_root, "pictures"), "127.0.0.1", 0, null,
            new PictureServer.Limits(16, 4, 8, TimeSpan.FromMilliseconds(300)));
        server.Start();
        using var slow = new TcpClient();
        await slow.ConnectAsync("127.0.0.1", server.Port);
        // The blank line that ends the headers is left out, so the request stays incomplete.
        await slow.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /deck_list/deck_101.png HTTP/1.1\r\n"));
        using var cts = new CancellationTokenSource(5000);
        var read = -1;
        try
        {
            // A close reads as 0 bytes or throws an IOException, and both end as 0. An answer of
            // any kind would give a positive count.
            read = await slow.GetStream().ReadAsync(new byte[64], cts.Token);
        }
        catch (IOException)
        {
            read = 0;
        }
        Assert.Equal(0, read);
    }

    /// <summary>
    /// Even a bare "?" with nothing after it is refused, and only the 200 answer may be cached.
    /// </summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        // path, status line, cache rule
        { "/deck_list/deck_101.png", "HTTP/1.1 200 OK", "Cache-Control: public, max-age=3600" },
        { "/deck_list/missing.png", "HTTP/1.1 404 Not Found", "Cache-Control: no-store" },
        { "/deck_list/deck_101.png?v=2", "HTTP/1.1 400 Bad Request", "Cache-Control: no-store" },
        { "/deck_list/deck_101.png#top", "HTTP/1.1 400 Bad Request", "Cache-Control: no-store" },
        { "/deck_list/deck_101.png?", "HTTP/1.1 400 Bad Request", "Cache-Control: no-store" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task OnlyAPictureMayBeCachedAndAQueryIsRefused(string path, string status, string cache)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", _server.Port);
        var answer = await Ask(tcp, path);
        Assert.StartsWith(status + "\r\n", answer);
        // Only the header part is searched. The added line break lets the last header match too,
        // since the split has cut off the one after it.
        Assert.Contains("\r\n" + cache + "\r\n", answer.Split("\r\n\r\n")[0] + "\r\n");
    }
}
