using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace FloodBench;

/// <summary>A raw protocol client bound to one loopback source address.</summary>
sealed class Raw : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly FrameReader _reader;

    private Raw(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _reader = new FrameReader(_stream);
    }

    public Socket Socket => _tcp.Client;

    public static async Task<Raw> Open(int port, string from)
    {
        // Port 0 leaves the source port to the system, so many clients can share one source
        // address.
        var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0)) { NoDelay = true };
        try
        {
            await tcp.ConnectAsync("127.0.0.1", port);
        }
        catch
        {
            // No Raw owns the socket yet, so a failed connect has to release it here.
            tcp.Dispose();
            throw;
        }
        return new Raw(tcp);
    }

    public async Task Send(Payload m)
    {
        await _stream.WriteAsync(WireCodec.EncodeFrame(m));
    }

    public async Task SendRaw(ReadOnlyMemory<byte> bytes) => await _stream.WriteAsync(bytes);

    /// <summary>
    /// The timeout covers one whole frame body; a timeout, a broken connection and the end of the
    /// stream all give null, so callers cannot tell them apart.
    /// </summary>
    public async Task<Payload?> Read(int timeoutMs = 10_000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            var body = await _reader.ReadBodyAsync(cts.Token);
            return body == null ? null : WireCodec.DecodeBody(body.Value.Span);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
        {
            return null;
        }
    }

    /// <summary>Frames up to the first with one of <paramref name="ops"/> (null when the connection ends first).</summary>
    public async Task<Payload?> Until(params int[] ops)
    {
        while (true)
        {
            // Frames with other ops are dropped. The ten seconds start afresh with each frame, so
            // the total wait can be longer.
            var m = await Read();
            if (m == null || ops.Contains(m.GetInt("op"))) return m;
        }
    }

    public Task Hello() => Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));

    public Task Login(string? token)
    {
        var parameters = new Payload();
        if (token != null) parameters.PutString("utoken", token);
        return Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", parameters));
    }

    /// <summary>Hello, login and the lobby; the player's token, or null when refused.</summary>
    public async Task<string?> SignIn(string? token = null, bool lobby = true)
    {
        await Hello();
        await Login(token);
        var answer = await Until(Ops.LoginOk, Ops.LoginError, Ops.Closing);
        // A null answer also differs from LoginOk, so silence or a lost connection counts as
        // refused.
        if (answer?.GetInt("op") != Ops.LoginOk) return null;
        string? known = null;
        while (known == null)
        {
            var m = await Until(Ops.ExtensionResponse);
            if (m == null) return null;
            // Extension responses with another action are skipped until the one that carries the
            // profile.
            if (m.GetObject("params")!.GetInt("action") == 1801) known = m.GetObject("params")!.GetObject("profile")!.GetString("token");
        }
        if (lobby)
        {
            await Send(new Payload().PutInt("op", Ops.JoinRoom).PutString("name", "Lobby"));
            await Until(Ops.RoomJoined);
        }
        return known;
    }

    public Task Command(int cmd, Payload data) =>
        Send(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", Ops.NoRoom));

    /// <summary>Whether the server has closed this connection (nothing left to read and the stream at its end).</summary>
    public bool ClosedByPeer()
    {
        try
        {
            // Poll with 0 returns at once, and is true both for waiting data and for a closed
            // connection; zero available bytes singles out the latter.
            return _tcp.Client.Poll(0, SelectMode.SelectRead) && _tcp.Client.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    public void Dispose() => _tcp.Dispose();
}
