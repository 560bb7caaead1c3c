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
    private static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;
    private readonly IPAddress _address;
    private readonly int _requestedPort;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> _connections = new();
    // Each request takes a file handle for up to the read timeout; these keep a flood from taking them all,
    // and at the total a newcomer takes the place of the oldest connection whose request has not come yet.
    private readonly Core.ConnectionLimits _limits;
    private readonly TimeSpan _requestTimeout;
    private long _nextConnection;
    private TcpListener? _listener;
    private Task? _accept;

    /// <param name="root">Folder holding deck_list/, deck_art/, deck_start/ and questions/.</param>
    /// <param name="port">Port to listen on; 0 picks a free one.</param>
    public PictureServer(string root, string bindAddress = "127.0.0.1", int port = Core.ServerOptions.DefaultHttpPort, Action<string>? log = null)
        : this(root, bindAddress, port, log, Limits.Default)
    {
    }

    /// <summary>Connections served at once (in total, per address, per IPv4 /24 or IPv6 /64) and the time a request has to arrive.</summary>
    internal sealed record Limits(int Total, int PerAddress, int PerRange, TimeSpan RequestTimeout)
    {
        // A client fetches many pictures at once, and a party on one network shares a /24.
        public static readonly Limits Default = new(1024, 64, 512, TimeSpan.FromSeconds(5));
    }

    internal PictureServer(string root, string bindAddress, int port, Action<string>? log, Limits limits)
    {
        _limits = new(limits.Total, limits.PerAddress, limits.PerRange);
        _requestTimeout = limits.RequestTimeout;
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
        if (path.IndexOfAny(['?', '#']) >= 0) return null;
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
                var ip = (client.Client.RemoteEndPoint as IPEndPoint)?.Address;
                address = ip == null ? "?" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                client.Dispose();
                continue;
            }
            if (_limits.TryTake(address) is not { } slot)
            {
                // Over the limit: closed at once, which the client sees as a failed download.
                client.Dispose();
                _limits.NoteRefusal(address, _log);
                continue;
            }
            var id = Interlocked.Increment(ref _nextConnection);
            slot.OnEvicted(client.Dispose);
            _connections[id] = Task.Run(async () =>
            {
                try
                {
                    await ServeAsync(client, slot).ConfigureAwait(false);
                }
                finally
                {
                    slot.Release();
                    _connections.TryRemove(id, out _);
                }
            });
        }
    }

    private async Task ServeAsync(TcpClient client, Core.ConnectionLimits.Slot slot)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(_requestTimeout);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, timeout.Token).ConfigureAwait(false);
            // The request is in: from here the connection is answered, not made to give way.
            slot.Spoke();
            timeout.CancelAfter(WriteTimeout);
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
            // Nothing here reads a query, and a query would make each address a new one for caches in between.
            if (line[1].IndexOfAny(['?', '#']) >= 0)
            {
                await WriteAsync(stream, 400, "Bad Request", null, false, timeout.Token).ConfigureAwait(false);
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
            // Decodes everything received so far on each pass, so a blank line split across two
            // reads is still found. Bytes after it are ignored.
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
        // Only a picture may be kept; an error is asked again next time (the file may be there by then).
        var cache = body != null ? "public, max-age=3600" : "no-store";
        var header = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\n" +
                     $"Cache-Control: {cache}\r\nX-Content-Type-Options: nosniff\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), token).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(body ?? text!, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // A repeated call returns at once, without waiting for the first to finish.
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener?.Stop();
        // The loop must have ended before the snapshot below, or a connection accepted late would
        // be missed. The wait for open connections is capped at two seconds.
        if (_accept != null) await _accept.ConfigureAwait(false);
        var open = _connections.Values.ToArray();
        await Task.WhenAny(Task.WhenAll(open), Task.Delay(2000)).ConfigureAwait(false);
    }
}
