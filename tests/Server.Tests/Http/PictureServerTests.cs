/*
 * Runs a PictureServer over a temporary folder and checks what it hands out over real loopback
 * connections. Each test case gets its own folder and server: InitializeAsync writes one picture
 * inside the served folder and one file beside it, and DisposeAsync stops the server and removes
 * both. The tests cover a plain download, request lines that must be refused, and the limit on
 * open connections from one address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Server.Http;

namespace Server.Tests.Http;

public sealed class PictureServerTests : IAsyncLifetime
{
    /// <summary>
    /// The eight-byte PNG signature and three more bytes. It need not be a whole image, since the
    /// test only compares the bytes it gets back.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fablorix-pics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private PictureServer _server = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pictures", "deck_list"));
        File.WriteAllBytes(Path.Combine(_root, "pictures", "deck_list", "deck_101.png"), Png);
        // Lies one level above the served folder; its text is what the refusal test looks for in
        // replies.
        File.WriteAllText(Path.Combine(_root, "secret.png"), "not a picture");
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
        // Writes the request by hand because HttpClient would resolve the dot segments in a path
        // before sending it, and the server would never see them.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync();
        // The status is the second word: "HTTP/1.1 404 ..." gives 404.
        Assert.Equal(status, int.Parse(statusLine!.Split(' ')[1]));
        // Returns only once the server closes the connection, so this also relies on a refusal
        // ending it.
        var rest = await reader.ReadToEndAsync();
        Assert.DoesNotContain("not a picture", rest);
    }

    [Fact]
    public async Task IdleConnectionsFromOneAddressAreCappedAndOthersStillServed()
    {
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 64; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", _server.Port);
                // Kept in the list so the connections stay open, and hold their places, until the
                // finally block.
                idle.Add(tcp);
            }
            // The 65th from the same address is closed without an answer.
            using var over = new TcpClient();
            await over.ConnectAsync("127.0.0.1", _server.Port);
            await over.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /deck_list/deck_101.png HTTP/1.1\r\n\r\n"));
            using var cts = new CancellationTokenSource(5000);
            var read = 0;
            try
            {
                // A closed connection reads 0 bytes, and a reset leaves the variable at 0. If the
                // server held the connection open, the 5 s token would end the read with an
                // exception that is not caught here.
                read = await over.GetStream().ReadAsync(new byte[64], cts.Token);
            }
            catch (IOException)
            {
                // Reset: closed all the same.
            }
            Assert.Equal(0, read);

            using var http = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
            var response = await http.GetAsync($"http://127.0.0.1:{_server.Port}/deck_list/deck_101.png");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }
}
