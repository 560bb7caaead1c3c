using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace Server.Core;

/// <summary>
/// The reference server: a socket listener, a zone with rooms, and one logic thread
/// running the game extension. Start it in-process or from the command line.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly IGameExtension _extension;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _serving = new();
    private LogicLoop? _loop;
    private Zone? _zone;
    private SqlitePlayerStore? _store;
    private IPlayerDirectory? _players;
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private int _nextSessionId;
    private int _started;

    public GameServer(ServerOptions? options = null, IGameExtension? extension = null)
    {
        Options = options ?? new ServerOptions();
        _extension = extension ?? new NoGameExtension();
        var sink = Options.Log;
        _log = line => sink?.Invoke(line);
    }

    public ServerOptions Options { get; }

    /// <summary>The socket port in use (the real one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public IServerClock Clock => Options.Clock;

    /// <summary>The core's services; call them on the logic thread (see <see cref="RunOnLogicAsync(Action)"/>).</summary>
    public IServerApi Api => _zone ?? throw new InvalidOperationException("the server is not started");

    public async Task StartAsync()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("the server was started already");
        Directory.CreateDirectory(Options.DataDir);
        _players = Options.Players ?? (_store = new SqlitePlayerStore(Path.Combine(Options.DataDir, "players.db")));
        _loop = new LogicLoop(Options.Clock, _log);
        _zone = new Zone(Options, _loop, _players, _extension, _log);
        _loop.Start();
        await _loop.InvokeAsync(_zone.Start).ConfigureAwait(false);

        var address = IPAddress.TryParse(Options.BindAddress, out var parsed) ? parsed : IPAddress.Loopback;
        _listener = new TcpListener(address, Options.Port);
        _listener.Start(512);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        _log($"server listening on {address}:{Port}, zone \"{Options.ZoneName}\", data in {Options.DataDir}");
    }

    /// <summary>Opens an in-process connection and returns the client's end of it.</summary>
    public Stream ConnectInMemory()
    {
        if (_zone == null) throw new InvalidOperationException("the server is not started");
        var (client, server) = InMemoryPipe.CreatePair();
        Serve(server, "memory");
        return client;
    }

    public Task RunOnLogicAsync(Action action) =>
        (_loop ?? throw new InvalidOperationException("the server is not started")).InvokeAsync(action);

    public Task<T> RunOnLogicAsync<T>(Func<T> func) =>
        (_loop ?? throw new InvalidOperationException("the server is not started")).InvokeAsync(func);

    public async Task StopAsync()
    {
        if (_loop == null || _stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        _listener?.Stop();
        try
        {
            var connections = await _loop.InvokeAsync(() => _zone!.AllConnections()).ConfigureAwait(false);
            var bye = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Closing).PutInt("code", ErrorCodes.ServerStopping)
                .PutString("message", "the server is shutting down"));
            foreach (var c in connections)
            {
                c.Send(bye);
                c.Close();
            }
            await Task.WhenAny(Task.WhenAll(connections.Select(c => c.Writer)), Task.Delay(2000)).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // The logic loop is already gone.
        }
        if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
        Task[] serving;
        lock (_serving) serving = _serving.ToArray();
        await Task.WhenAny(Task.WhenAll(serving), Task.Delay(2000)).ConfigureAwait(false);
        _loop.Stop();
        _store?.Dispose();
        _log("server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stopping.IsCancellationRequested) return;
                _log($"accept failed: {e.Message}");
                continue;
            }
            client.NoDelay = true;
            SocketSetup.KeepAlive(client.Client);
            Serve(client.GetStream(), client.Client.RemoteEndPoint?.ToString() ?? "?");
        }
    }

    private void Serve(Stream stream, string remote)
    {
        var id = Interlocked.Increment(ref _nextSessionId);
        var connection = new ClientConnection(id, stream, remote, Options.MaxPendingFrames, _log);
        var task = Task.Run(() => ReadLoopAsync(connection));
        lock (_serving)
        {
            _serving.RemoveAll(t => t.IsCompleted);
            _serving.Add(task);
        }
    }

    private async Task ReadLoopAsync(ClientConnection c)
    {
        var loop = _loop!;
        var zone = _zone!;
        loop.Post(() => zone.Add(c));
        var reader = new FrameReader(c.Stream);
        try
        {
            while (!c.IsClosed)
            {
                var body = await reader.ReadBodyAsync(c.Token).ConfigureAwait(false);
                if (body == null) break;
                Payload msg;
                try
                {
                    msg = WireCodec.DecodeBody(body.Value.Span);
                }
                catch (WireException e) when (e.Recoverable)
                {
                    // The frame boundary is intact: refuse this frame, keep the connection.
                    c.Send(Zone.ErrorMessage(0, ErrorCodes.MalformedFrame, $"malformed frame: {e.Message}"));
                    continue;
                }
                loop.Post(() => zone.Handle(c, msg));
            }
        }
        catch (WireException e)
        {
            var code = e.Error == WireError.Oversized ? ErrorCodes.FrameTooLarge : ErrorCodes.MalformedFrame;
            c.Send(Zone.ErrorMessage(0, code, $"{e.Message}; closing the connection"));
            _log($"session {c.Id}: closed after a bad frame ({e.Error})");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
            // Dropped by the peer or by us.
        }
        c.Close();
        loop.Post(() => zone.OnClosed(c));
    }
}

/// <summary>A server without game logic: logins, rooms and messages work, client commands are ignored.</summary>
public sealed class NoGameExtension : IGameExtension
{
    public void Attach(IServerApi api) { }
    public void OnUserLoggedIn(ServerUser user) { }
    public void OnUserDisconnected(ServerUser user) { }
    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }
    public void OnUserLeftRoom(ServerUser user, ServerRoom room) { }
    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) { }
}
