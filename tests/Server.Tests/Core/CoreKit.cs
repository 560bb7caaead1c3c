using System.Net.Sockets;
using Server.Core;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>A started server on a free loopback port, a manual clock and a temporary data folder.</summary>
public sealed class CoreServer : IAsyncDisposable
{
    private readonly bool _ownsDir;

    public CoreServer(IGameExtension? extension = null, string? dataDir = null, Action<ServerOptions>? configure = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "fablorix-core-" + Guid.NewGuid().ToString("N"));
        Extension = extension as Recorder ?? new Recorder();
        // Several logic loops, as in production; a test may set one.
        var options = new ServerOptions { Port = 0, DataDir = DataDir, Clock = Clock, LogicLoops = 4, RoomsPerLoop = 1, Log = line => { lock (Log) Log.Add(line); } };
        configure?.Invoke(options);
        Server = new GameServer(options, extension ?? Extension);
    }

    public ManualClock Clock { get; } = new();
    public string DataDir { get; }
    public Recorder Extension { get; }
    public GameServer Server { get; }
    public List<string> Log { get; } = new();

    public static async Task<CoreServer> StartAsync(IGameExtension? extension = null, string? dataDir = null, Action<ServerOptions>? configure = null)
    {
        var server = new CoreServer(extension, dataDir, configure);
        await server.Server.StartAsync();
        return server;
    }

    /// <summary>Waits (briefly) until the zone holds <paramref name="count"/> connections.</summary>
    public async Task WaitForConnections(int count)
    {
        await WhenActivity(async () => await Server.ConnectionCountAsync() == count);
        Assert.Equal(count, await Server.ConnectionCountAsync());
    }

    /// <summary>Checks again each time a connection comes, sends a frame or goes, until the check
    /// holds (true) or the real-time bound passes (false).</summary>
    public async Task<bool> WhenActivity(Func<Task<bool>> holds, int timeoutMs = 5000)
    {
        // Not disposed: a call on its way when the watch ends may still release it.
        var stirred = new SemaphoreSlim(0);
        void Note() => stirred.Release();
        // Listening before the first look: nothing that happens after it is missed.
        Server.ConnectionActivity += Note;
        try
        {
            var deadline = Environment.TickCount64 + timeoutMs;
            while (!await holds())
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0 || !await stirred.WaitAsync(TimeSpan.FromMilliseconds(left))) return await holds();
            }
            return true;
        }
        finally
        {
            Server.ConnectionActivity -= Note;
        }
    }

    public async Task<Client> LoggedIn(string? token = null)
    {
        var client = await Client.Open(Server.Port);
        await client.Hello();
        var parameters = new Payload().PutString("appVer", "1.0.0").PutBool("isGuest", true);
        if (token != null) parameters.PutString("utoken", token);
        await client.Send(new Payload().PutInt("op", Ops.Login).PutString("zone", "").PutObject("params", parameters));
        var ok = await client.Expect(Ops.LoginOk);
        client.SessionId = ok.GetObject("user")!.GetInt("id");
        client.PlayerId = ok.GetObject("user")!.GetInt("pid");
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        if (!_ownsDir) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
            // Harmless leftover.
        }
    }
}

/// <summary>A raw protocol client: writes frames or bytes, reads frames.</summary>
public sealed class Client : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly FrameReader _reader;

    private Client(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _reader = new FrameReader(_stream);
    }

    public int SessionId { get; set; }
    public int PlayerId { get; set; }

    public static async Task<Client> Open(int port, string? from = null)
    {
        var tcp = from == null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(from), 0));
        tcp.NoDelay = true;
        await tcp.ConnectAsync("127.0.0.1", port);
        return new Client(tcp);
    }

    public async Task Hello()
    {
        await Send(new Payload().PutInt("op", Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", "FabloRix"));
        await Expect(Ops.HelloOk);
    }

    public Task Send(Payload message) => SendRaw(WireCodec.EncodeFrame(message));

    public async Task SendRaw(byte[] bytes)
    {
        await _stream.WriteAsync(bytes);
        await _stream.FlushAsync();
    }

    /// <summary>The next frame, or null when the server closed the connection.</summary>
    public async Task<Payload?> Read(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            var body = await _reader.ReadBodyAsync(cts.Token);
            return body == null ? null : WireCodec.DecodeBody(body.Value.Span);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Reads until a frame with this op arrives (skipping others).</summary>
    public async Task<Payload> Expect(int op, int timeoutMs = 5000)
    {
        while (true)
        {
            var frame = await Read(timeoutMs) ?? throw new IOException($"closed while waiting for op {op}");
            if (frame.GetInt("op") == op) return frame;
        }
    }

    /// <summary>True when the server closes the connection (skipping frames before it).</summary>
    public async Task<bool> ClosedByServer(int timeoutMs = 5000)
    {
        while (true)
        {
            var frame = await Read(timeoutMs);
            if (frame == null) return true;
        }
    }

    public Task Command(int cmd, Payload data, int room) =>
        Send(new Payload().PutInt("op", Ops.Extension).PutString("cmd", "client_cmd")
            .PutObject("params", new Payload().PutInt("cmd", cmd).PutObject("data", data)).PutInt("room", room));

    /// <summary>Ends the sending direction only, so the server sees the stream end.</summary>
    public void HalfClose() => _tcp.Client.Shutdown(SocketShutdown.Send);

    public void Dispose() => _tcp.Dispose();
}

/// <summary>Records extension calls (with the thread they ran on) and answers commands with a 701 echo.</summary>
public sealed class Recorder : IGameExtension
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();

    public IServerApi? Api { get; private set; }
    public Dictionary<int, string> Tokens { get; } = new();
    public HashSet<string> Threads { get; } = new();

    public void Attach(IServerApi api)
    {
        Api = api;
        Record("attach");
    }

    public void OnUserLoggedIn(ServerUser user)
    {
        lock (_gate) Tokens[user.Player.Id] = user.Player.Token;
        Record($"login {user.Player.Id}");
    }

    public void OnUserDisconnected(ServerUser user) => Record($"gone {user.Player.Id}");
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) => Record($"join {user.Player.Id} {room.Name}");
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) => Record($"leave {user.Player.Id} {room.Name}");

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        Record($"cmd {user.Player.Id} {target?.Name ?? "zone"} {cmd}");
        if (cmd == 666) throw new InvalidOperationException("game logic bug");
        Api!.Send(user, "701", new Payload().PutInt("action", cmd).PutObject("echo", data), target);
    }

    public string[] Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    private void Record(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
            Threads.Add(Thread.CurrentThread.Name ?? "?");
        }
    }
}
