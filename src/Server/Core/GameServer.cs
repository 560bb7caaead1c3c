using System.Net;
using System.Net.Sockets;
using ServerClient;

namespace Server.Core;

/// <summary>
/// The reference server: a socket listener, a zone with rooms, and logic loops running the game
/// extension (loop 0 for the zone and the lobby, the others for rooms; see <see cref="LogicLoop"/>).
/// Start it in-process or from the command line.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly IGameExtension _extension;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Task> _serving = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, ClientConnection> _open = new();
    private readonly ConnectionLimits _limits;
    private readonly UnfinishedFrames _unfinished;
    private LogicLoops? _loops;
    private LogicLoop? _loop;
    private Zone? _zone;
    private SqlitePlayerStore? _store;
    private IPlayerDirectory? _players;
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private int _nextSessionId;
    private int _nextMemoryPeer;
    private int _started;

    public GameServer(ServerOptions? options = null, IGameExtension? extension = null)
    {
        Options = options ?? new ServerOptions();
        _extension = extension ?? new NoGameExtension();
        var sink = Options.Log;
        _log = line => sink?.Invoke(line);
        var cap = FileHandles.ConnectionCap(Options.MaxConnections);
        _limits = new ConnectionLimits(cap, Options.MaxConnectionsPerAddress, Options.MaxConnectionsPerRange,
            (int)Math.Round(cap * Math.Clamp(Options.KeptForKnownPlayers, 0, 0.9)));
        _unfinished = new UnfinishedFrames(Options.MaxUnfinishedFrameBytes);
    }

    /// <summary>What unfinished frames hold across all connections.</summary>
    internal UnfinishedFrames UnfinishedFrames => _unfinished;

    /// <summary>Connections open right now (sockets and in-process pipes).</summary>
    public int OpenConnections => _limits.Total;

    /// <summary>Raised after the zone took in a connection, one of its frames or its close (on the
    /// logic loops), after a loop's turn of posted work and due timers has run, and after a
    /// connection's place is given back (on its reader's thread), so a watcher of the counts or times
    /// need not poll them.</summary>
    internal event Action? ConnectionActivity;

    public ServerOptions Options { get; }

    /// <summary>The socket port in use (the real one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public IServerClock Clock => Options.Clock;

    /// <summary>The core's services; call them on the lobby loop (see <see cref="RunOnLogicAsync(Action)"/>).</summary>
    public IServerApi Api => _zone ?? throw new InvalidOperationException("the server is not started");

    public async Task StartAsync()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("the server was started already");
        Directory.CreateDirectory(Options.DataDir);
        _players = Options.Players ?? (_store = new SqlitePlayerStore(Path.Combine(Options.DataDir, "players.db"), _log));
        _loops = new LogicLoops(Options.Clock, _log, Options.LogicLoops > 0 ? Options.LogicLoops : Environment.ProcessorCount, Options.TimersPerTurn)
        {
            RoomsPerLoop = Math.Max(1, Options.RoomsPerLoop),
        };
        _loop = _loops.Lobby;
        _loops.ItemDone += () => ConnectionActivity?.Invoke();
        _zone = new Zone(Options, _loops, _players, _extension, _log);
        _loops.Start();
        await _loop.InvokeAsync(_zone.Start).ConfigureAwait(false);

        var address = IPAddress.TryParse(Options.BindAddress, out var parsed) ? parsed : IPAddress.Loopback;
        _listener = new TcpListener(address, Options.Port);
        try
        {
            ListenSetup.ReuseAddress(_listener);
            _listener.Start(512);
        }
        catch
        {
            // A port in use is tried again by the caller (or another port): this attempt leaves no thread or database open.
            _listener.Stop();
            _loops.Stop();
            _store?.Dispose();
            throw;
        }
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        _log($"server listening on {address}:{Port}, zone \"{Options.ZoneName}\", data in {Options.DataDir}, " +
            $"at most {_limits.Max} connections ({Options.MaxConnectionsPerAddress} per address, {Options.MaxConnectionsPerRange} per address range, " +
            $"{_limits.Reserved} kept for known players)");
    }

    /// <summary>Opens an in-process connection and returns the client's end of it.</summary>
    public Stream ConnectInMemory()
    {
        if (_zone == null) throw new InvalidOperationException("the server is not started");
        var (client, server) = InMemoryPipe.CreatePair();
        // In-process peers are one each: the per-address cap is for the network.
        var address = "memory#" + Interlocked.Increment(ref _nextMemoryPeer).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var slot = _limits.TryTake(address) ?? throw new InvalidOperationException("the server holds as many connections as it may");
        Serve(server, null, "memory", slot);
        return client;
    }

    /// <summary>Connections the zone holds (read on the lobby loop, so every accepted one is counted).</summary>
    public Task<int> ConnectionCountAsync() => RunOnLogicAsync(() => _zone!.ConnectionCount);

    /// <summary>Sockets still being served (a closed one leaves shortly after the zone lets it go).</summary>
    internal int OpenSockets => _open.Count;

    /// <summary>When each open connection last sent a whole frame, on the server clock.</summary>
    internal Task<DateTimeOffset[]> LastHeardTimesAsync() => RunOnLogicAsync(() => _zone!.AllConnections().Select(c => c.LastFrameAt).ToArray());

    /// <summary>
    /// Frame counts of the connections whose reader still runs, keyed by the peer's port, and whether
    /// every logic loop had nothing posted left: null when some frame is received but not yet handled or
    /// some reply is queued but not yet written. For tests that move time only on a quiet network.
    /// </summary>
    internal IReadOnlyDictionary<int, (long Received, long Written)>? QuietWireCounts()
    {
        if (_loops == null || !_loops.IsIdle) return null;
        var counts = new Dictionary<int, (long, long)>();
        foreach (var c in _open.Values)
        {
            var handled = Interlocked.Read(ref c.FramesHandled);
            var received = Interlocked.Read(ref c.FramesReceived);
            var written = Interlocked.Read(ref c.FramesWritten);
            var queued = Interlocked.Read(ref c.FramesQueued);
            if (handled != received || (queued != written && !c.IsClosed)) return null;
            counts[c.RemotePort] = (received, written);
        }
        // Work posted while the counts were read would make them stale.
        return _loops.IsIdle ? counts : null;
    }

    /// <summary>The logic loops (loop 0 holds the zone and the lobby).</summary>
    internal LogicLoops Loops => _loops ?? throw new InvalidOperationException("the server is not started");

    /// <summary>Returns once every logic loop has nothing left to run (with a manual clock: nothing due either).</summary>
    public Task SettleAsync() => Loops.SettleAsync();

    /// <summary>Runs <paramref name="action"/> on the lobby loop, where the zone and the game logic's lobby live.</summary>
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
        var serving = _serving.Values.ToArray();
        await Task.WhenAny(Task.WhenAll(serving), Task.Delay(2000)).ConfigureAwait(false);
        _loops!.Stop();
        _store?.Dispose();
        _log("server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync()
    {
        var backOff = new AcceptBackOff(_log);
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
                backOff.Succeeded();
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stopping.IsCancellationRequested) return;
                // Out of file handles (or another accept failure): wait instead of spinning and logging each try.
                await backOff.FailedAsync(e, _stopping.Token).ConfigureAwait(false);
                continue;
            }
            Admit(socket);
        }
    }

    // A peer may be gone again by now; whatever fails here ends that one connection, never the accept loop.
    private void Admit(Socket socket)
    {
        string address;
        IPEndPoint? endpoint;
        try
        {
            endpoint = socket.RemoteEndPoint as IPEndPoint;
            address = endpoint?.Address.IsIPv4MappedToIPv6 == true ? endpoint.Address.MapToIPv4().ToString() : endpoint?.Address.ToString() ?? "?";
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            socket.Dispose();
            return;
        }
        if (_limits.TryTake(address) is not { } slot)
        {
            Refuse(socket, address);
            return;
        }
        try
        {
            socket.NoDelay = true;
            SocketSetup.KeepAlive(socket);
            Serve(new NetworkStream(socket, ownsSocket: true), socket, endpoint?.ToString() ?? "?", slot);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            slot.Release();
            socket.Dispose();
        }
    }

    // A refused connection hears why in one small frame written without waiting, then is closed.
    private static readonly byte[] RefusalFrame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Closing)
        .PutInt("code", ErrorCodes.TooManyConnections).PutString("message", "the server is full or this address has too many connections; try again later"));

    private void Refuse(Socket socket, string address)
    {
        try
        {
            socket.Blocking = false;
            socket.Send(RefusalFrame, SocketFlags.None, out _);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // It hears nothing; the close still tells it.
        }
        socket.Dispose();
        _limits.NoteRefusal(address, _log);
    }

    private int NextSessionId()
    {
        var span = (uint)Math.Max(1, Options.SessionIdSpan);
        for (var tries = 0u; ; tries++)
        {
            var n = (uint)Interlocked.Increment(ref _nextSessionId);
            var id = Options.SessionIdBase + (int)((n - 1) % span) + 1;
            if (!_open.ContainsKey(id) || tries >= span) return id;
        }
    }

    // Told why when it made way for a newer connection at the cap; one that never spoke is simply cut.
    private static readonly byte[] MadeWayFrame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.Closing)
        .PutInt("code", ErrorCodes.TooManyConnections).PutString("message", "the server is full; this connection made way for a newer one; try again later"));

    private void Serve(Stream stream, Socket? socket, string remote, ConnectionLimits.Slot slot)
    {
        var id = NextSessionId();
        var address = slot.Address;
        var connection = new ClientConnection(id, stream, remote, address, Options.MaxPendingFrames, _log)
        {
            RemotePort = (socket?.RemoteEndPoint as IPEndPoint)?.Port ?? 0,
            Slot = slot,
        };
        slot.OnEvicted(() =>
        {
            if (Interlocked.Read(ref connection.FramesReceived) == 0) connection.Abort();
            else
            {
                connection.Send(MadeWayFrame);
                connection.Close();
            }
        });
        _open[id] = connection;
        var zone = _zone!;
        // Posted before any of its frames can be, so its deadlines start from its arrival.
        _loop!.Post(() =>
        {
            zone.Add(connection);
            ConnectionActivity?.Invoke();
        });
        _serving[id] = Task.Run(async () =>
        {
            try
            {
                await ReadLoopAsync(connection).ConfigureAwait(false);
            }
            finally
            {
                _open.TryRemove(id, out _);
                slot.Release();
                _serving.TryRemove(id, out _);
                ConnectionActivity?.Invoke();
            }
        });
    }

    private async Task ReadLoopAsync(ClientConnection c)
    {
        var loop = _loop!;
        var zone = _zone!;
        using var reader = new ConnectionReader(c.Stream, _unfinished.Track(c.Abort));
        var malformedInARow = 0;
        try
        {
            while (!c.IsClosed)
            {
                var frame = await reader.ReadAsync(c.Token).ConfigureAwait(false);
                if (frame == null) break;
                if (Interlocked.Increment(ref c.FramesReceived) == 1) c.Slot?.Spoke();
                Payload msg;
                try
                {
                    msg = WireCodec.DecodeBody(frame.Value.Span);
                    malformedInARow = 0;
                }
                catch (WireException e) when (e.Recoverable)
                {
                    Interlocked.Increment(ref c.FramesHandled);
                    // A peer that sends nothing readable for this long is broken or probing: stop answering it.
                    if (++malformedInARow > Options.MaxMalformedInARow)
                    {
                        c.Send(new Payload().PutInt("op", Ops.Closing).PutInt("code", ErrorCodes.MalformedFrame)
                            .PutString("message", $"more than {Options.MaxMalformedInARow} malformed frames in a row; closing the connection"));
                        _log($"session {c.Id}: closed after {malformedInARow} malformed frames in a row");
                        break;
                    }
                    // The frame boundary is intact: refuse this frame, keep the connection.
                    c.Send(Zone.ErrorMessage(0, ErrorCodes.MalformedFrame, $"malformed frame: {e.Message}"));
                    continue;
                }
                finally
                {
                    frame.Value.Dispose();
                }
                var posted = loop.Post(() =>
                {
                    try
                    {
                        zone.Handle(c, msg);
                    }
                    finally
                    {
                        Interlocked.Increment(ref c.FramesHandled);
                    }
                    ConnectionActivity?.Invoke();
                });
                if (!posted) Interlocked.Increment(ref c.FramesHandled);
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
        loop.Post(() =>
        {
            zone.OnClosed(c);
            ConnectionActivity?.Invoke();
        });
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
