using System.Net;
using System.Net.Sockets;
using System.Text;
using Server.Content;

namespace Server.Http;

/// <summary>
/// A small HTTP/1.1 responder for deck and question pictures: GET (or HEAD) of /&lt;folder&gt;/&lt;name&gt;.png,
/// where folder is one of the known picture folders and name a plain file name. Anything else is 404,
/// so no request can reach outside the picture folders.
/// </summary>
public sealed class PictureServer : IAsyncDisposable
{
    private const int MaxHeaderBytes = 8 * 1024;
    private const int MaxConnections = 1024;
    private const int MaxConnectionsPerAddress = 64;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;
    private readonly IPAddress _address;
    private readonly int _requestedPort;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> _connections = new();
    // Each request takes a file handle for up to the read timeout; these keep a flood from taking them all.
    private readonly Core.ConnectionLimits _limits = new(MaxConnections, MaxConnectionsPerAddress);
    private long _nextConnection;
    private TcpListener? _listener;
    private Task? _accept;

    /// <param name="root">Folder holding deck_list/, deck_art/, deck_start/ and questions/.</param>
    /// <param name="port">Port to listen on; 0 picks a free one.</param>
    public PictureServer(string root, string bindAddress = "127.0.0.1", int port = Core.ServerOptions.DefaultHttpPort, Action<string>? log = null)
    {
        _root = Path.GetFullPath(root);
        _address = IPAddress.TryParse(bindAddress, out var a) ? a : IPAddress.Loopback;
        _requestedPort = port;
        _log = log ?? (_ => { });
    }

    /// <summary>The shipped pictures: AppContext.BaseDirectory/Content/pictures.</summary>
    public static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "Content", "pictures");

    /// <summary>The port in use, once started.</summary>
    public int Port { get; private set; }

    public void Start()
    {
        _listener = new TcpListener(_address, _requestedPort);
        Core.ListenSetup.ReuseAddress(_listener);
        _listener.Start(256);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoopAsync);
        _log($"pictures served on http://{_address}:{Port}/ from {_root}");
    }

    /// <summary>The file a request path names, or null when the path is not exactly folder/name.png.</summary>
    public string? Resolve(string path)
    {
        var q = path.IndexOfAny(['?', '#']);
        if (q >= 0) path = path[..q];
        var parts = path.Split('/');
        if (parts.Length != 3 || parts[0].Length != 0) return null;
        var folder = parts[1];
        var file = parts[2];
        if (!DeckCatalog.PictureFolders.Contains(folder)) return null;
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return null;
        if (!DeckCatalog.IsSafePictureName(file[..^4])) return null;
        var full = Path.GetFullPath(Path.Combine(_root, folder, file));
        // The name check already rules out traversal; this keeps it true if the rules ever loosen.
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private async Task AcceptLoopAsync()
    {
        var backOff = new Core.AcceptBackOff(_log);
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
                backOff.Succeeded();
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stopping.IsCancellationRequested) return;
                await backOff.FailedAsync(e, _stopping.Token).ConfigureAwait(false);
                continue;
            }
            string address;
            try
            {
                address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "?";
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                client.Dispose();
                continue;
            }
            if (!_limits.TryTake(address))
            {
                // Over the limit: closed at once, which the client sees as a failed download.
                client.Dispose();
                _limits.NoteRefusal(address, _log);
                continue;
            }
            var id = Interlocked.Increment(ref _nextConnection);
            _connections[id] = Task.Run(async () =>
            {
                try
                {
                    await ServeAsync(client).ConfigureAwait(false);
                }
                finally
                {
                    _limits.Release(address);
                    _connections.TryRemove(id, out _);
                }
            });
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(ReadTimeout);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            if (head == null)
            {
                await WriteAsync(stream, 400, "Bad Request", null, false, timeout.Token).ConfigureAwait(false);
                return;
            }
            var line = head.Split("\r\n", 2)[0].Split(' ');
            if (line.Length != 3 || !line[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
            {
                await WriteAsync(stream, 400, "Bad Request", null, false, timeout.Token).ConfigureAwait(false);
                return;
            }
            var method = line[0];
            if (method != "GET" && method != "HEAD")
            {
                await WriteAsync(stream, 405, "Method Not Allowed", null, false, timeout.Token).ConfigureAwait(false);
                return;
            }
            var file = Resolve(line[1]);
            byte[]? body = null;
            if (file != null)
            {
                try
                {
                    body = await File.ReadAllBytesAsync(file, timeout.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    body = null;
                }
            }
            if (body == null) await WriteAsync(stream, 404, "Not Found", null, false, timeout.Token).ConfigureAwait(false);
            else await WriteAsync(stream, 200, "OK", body, method == "HEAD", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A client that hangs up or stalls is simply dropped.
        }
    }

    /// <summary>The request line and headers, or null when they are too long or malformed.</summary>
    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeaderBytes];
        var used = 0;
        while (used < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(used), token).ConfigureAwait(false);
            if (n == 0) return null;
            used += n;
            var text = Encoding.ASCII.GetString(buffer, 0, used);
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    private static async Task WriteAsync(NetworkStream stream, int status, string reason, byte[]? body, bool headOnly, CancellationToken token)
    {
        var length = body?.Length ?? 0;
        var type = body != null ? "image/png" : "text/plain; charset=utf-8";
        var text = body == null ? Encoding.UTF8.GetBytes(reason + "\n") : null;
        if (text != null) length = text.Length;
        var header = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\n" +
                     "Cache-Control: public, max-age=3600\r\nX-Content-Type-Options: nosniff\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(body ?? text!, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener?.Stop();
        if (_accept != null) await _accept.ConfigureAwait(false);
        var open = _connections.Values.ToArray();
        await Task.WhenAny(Task.WhenAll(open), Task.Delay(2000)).ConfigureAwait(false);
    }
}
