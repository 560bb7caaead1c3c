using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace App;

/// <summary>
/// One window per data folder: the first app listens on a local socket named after the folder;
/// a later launch on the same folder hands its invite link (or only its wish to be shown) to that
/// app and exits instead of opening a second window for the same player.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>What a later launch sends when it has no link.</summary>
    public const string ShowOnly = "SHOW";
    private const string LinkPrefix = "LINK ";
    private const string Ack = "OK";

    private readonly Socket _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _links = new();

    private SingleInstance(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Longest socket path the platforms take (the address field holds about 104 bytes).</summary>
    public const int MaxSocketPath = 100;

    /// <summary>
    /// The socket's file: in the data folder itself, which only its player can write to; when that
    /// path is too long for a socket, in the temporary folder, named by a digest of the data folder.
    /// </summary>
    public static string EndpointPath(string dataFolder)
    {
        var full = Path.GetFullPath(dataFolder).TrimEnd(Path.DirectorySeparatorChar);
        var inFolder = Path.Combine(full, "app.sock");
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath) return inFolder;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..20];
        return Path.Combine(Path.GetTempPath(), "fablorix-" + digest + ".sock");
    }

    /// <summary>
    /// Becomes the app of this folder, or, when one already runs, hands <paramref name="link"/> to
    /// it and returns null with <paramref name="handedOver"/> set. Without socket support the app
    /// simply runs (null, not handed over).
    /// </summary>
    public static SingleInstance? Claim(string dataFolder, string? link, out bool handedOver)
    {
        handedOver = false;
        var path = EndpointPath(dataFolder);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (TryHandOver(path, link))
            {
                handedOver = true;
                return null;
            }
            try
            {
                // Nobody answers: a file left by an app that ended without cleaning up.
                if (File.Exists(path)) File.Delete(path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                listener.Bind(new UnixDomainSocketEndPoint(path));
                listener.Listen(4);
                // Only this user may hand links to this player's window.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return new SingleInstance(listener, path);
            }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                // Another launch claimed it a moment ago: hand over to that one.
            }
            catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
            {
                Log.Error($"Single-window check unavailable: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    private static bool TryHandOver(string path, string? link)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            using var stream = new NetworkStream(socket);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            using var reader = new StreamReader(stream, Encoding.UTF8);
            writer.WriteLine(link == null ? ShowOnly : LinkPrefix + link);
            stream.ReadTimeout = 3000;
            return reader.ReadLine() == Ack;
        }
        catch (Exception ex) when (ex is SocketException or IOException)
        {
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(Socket client)
    {
        try
        {
            using (client)
            using (var stream = new NetworkStream(client))
            using (var reader = new StreamReader(stream, Encoding.UTF8))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true })
            {
                stream.ReadTimeout = 3000;
                var line = ReadBoundedLine(reader);
                if (line == null) return;
                if (line.StartsWith(LinkPrefix, StringComparison.Ordinal))
                {
                    var link = InviteLink.Clean(line[LinkPrefix.Length..]);
                    if (link != null) _links.Enqueue(link);
                }
                else if (line != ShowOnly) return;
                writer.WriteLine(Ack);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Log.Debug($"A second launch's hand-over failed: {ex.Message}");
        }
    }

    // A peer on this machine may send anything: one line, no longer than a link may be.
    private static string? ReadBoundedLine(StreamReader reader)
    {
        var sb = new StringBuilder();
        while (sb.Length <= InviteLink.MaxLength + LinkPrefix.Length)
        {
            var c = reader.Read();
            if (c < 0 || c == '\n') return sb.ToString().TrimEnd('\r');
            sb.Append((char)c);
        }
        return null;
    }

    /// <summary>Links handed over since the last call, oldest first; the app calls it once a frame.</summary>
    public bool TryTake(out string link) => _links.TryDequeue(out link!);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); }
        catch (IOException) { }
    }
}
