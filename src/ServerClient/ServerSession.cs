/*
 * Connects to the game server through an ITransport, exchanges a hello, then reads frames on one
 * background task and writes them on another. Incoming messages become closures in a first-in,
 * first-out queue. ProcessEvents runs them on the caller's thread, where Apply updates user and
 * rooms and Raise calls the listeners. Connection state crosses threads and changes under _gate,
 * while rooms, user and listeners have no lock and belong to the caller's thread. Connect must
 * come first and its success event must arrive before Login or any other send, since Send throws
 * until the state is Connected.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;

namespace ServerClient;

/// <summary>
/// A client session with the game server. Network work runs on background tasks that only
/// queue events; <see cref="ProcessEvents"/> applies them to the session's state and raises
/// them on the caller's thread. Every other member is meant for that same thread.
/// </summary>
public sealed class ServerSession : IDisposable
{
    /// <summary>
    /// Ints rather than an enum let the properties read _state with Volatile.Read and no lock.
    /// Writes happen under _gate: Connect moves to Connecting, a good hello to Connected, and a
    /// failure, Drop or Disconnect back to Disconnected.
    /// </summary>
    private const int Disconnected = 0, Connecting = 1, Connected = 2;

    private readonly ITransport _transport;
    private readonly ConcurrentQueue<Action> _queue = new();
    /// <summary>
    /// Only a wake-up signal for the two wait methods. ProcessEvents takes nothing from it, so its
    /// count doesn't tell how many events are queued.
    /// </summary>
    private readonly SemaphoreSlim _queued = new(0);
    private readonly Dictionary<string, List<Action<SessionEvent>>> _listeners = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards changes to the state, generation, stream, outbound channel, closing reason and login
    /// attempt. Post is called after it is released, so EventsQueued handlers don't run while it is
    /// held.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Room> _rooms = new();
    /// <summary>
    /// A subset of _rooms in join order, the latest last; LastJoinedRoom depends on that order.
    /// </summary>
    private readonly List<Room> _joined = new();

    private int _state;
    /// <summary>
    /// Identifies a connection attempt. Connect and Disconnect raise it, and background work
    /// compares the number it started with before changing anything. Connect gives 1, Disconnect 2,
    /// the next Connect 3, so a late result carrying 1 is ignored.
    /// </summary>
    private int _generation;
    private Stream? _stream;
    private Channel<byte[]>? _outbound;
    private CancellationTokenSource? _cts;
    /// <summary>
    /// Set when the server announces that it is closing and read by Drop, so that the later end of
    /// the stream is reported with that reason instead of "unknown".
    /// </summary>
    private string? _closingReason;
    /// <summary>
    /// Messages queued but not yet run. The network task raises it and ProcessEvents lowers it,
    /// hence the interlocked access; it isn't reset on reconnect because older messages may still
    /// be in the queue.
    /// </summary>
    private int _queuedMessages;
    private long _queuedBytes;
    /// <summary>
    /// Environment.TickCount64, in milliseconds, at the last complete frame body, including one
    /// that then fails to decode.
    /// </summary>
    private long _lastHeard;
    private int _loginAttempt;
    private WireCounts? _counts;

    public ServerSession(ITransport? transport = null) => _transport = transport ?? new TcpTransport();

    /// <summary>Receives the session's debug lines when <see cref="ConfigData.Debug"/> is set, always on the
    /// thread that calls the session (lines from the network side wait in the event queue).</summary>
    public event Action<string>? Logger;

    /// <summary>What a server may make this client do before it is dropped (set before connecting).</summary>
    public ReceiveLimits Limits { get; set; } = ReceiveLimits.Default;

    /// <summary>Raised on the network side whenever events are queued, so an idle caller can wake up.</summary>
    public event Action? EventsQueued;

    public ConfigData? Config { get; private set; }
    /// <summary>
    /// Can turn false before the "connectionLost" event is raised, because the state changes at
    /// once while the event waits for ProcessEvents.
    /// </summary>
    public bool IsConnected => Volatile.Read(ref _state) == Connected;
    public bool IsConnecting => Volatile.Read(ref _state) == Connecting;
    public User? MySelf { get; private set; }
    public string? CurrentZone { get; private set; }

    /// <summary>The most recently joined of the rooms this client is still in.</summary>
    public Room? LastJoinedRoom => _joined.Count > 0 ? _joined[^1] : null;
    /// <summary>
    /// A live view of the internal list, not a copy: it changes as ProcessEvents runs, so take a
    /// copy before looping over it if the loop may process events.
    /// </summary>
    public IReadOnlyList<Room> RoomList => _rooms;
    public IReadOnlyList<Room> JoinedRooms => _joined;

    public Room? GetRoomByName(string name) => _rooms.Find(r => r.Name == name);
    public Room? GetRoomById(int id) => _rooms.Find(r => r.Id == id);

    public void AddEventListener(string type, Action<SessionEvent> listener)
    {
        if (!_listeners.TryGetValue(type, out var list)) _listeners[type] = list = new List<Action<SessionEvent>>();
        list.Add(listener);
    }

    /// <summary>
    /// Removes one registration only; a listener added twice is called twice per event and needs
    /// two removals.
    /// </summary>
    public void RemoveEventListener(string type, Action<SessionEvent> listener)
    {
        if (_listeners.TryGetValue(type, out var list)) list.Remove(listener);
    }

    public void RemoveAllEventListeners() => _listeners.Clear();

    /// <summary>Starts connecting; the outcome arrives as a "connection" event with "success".</summary>
    public void Connect(ConfigData config)
    {
        ArgumentNullException.ThrowIfNull(config);
        int generation;
        CancellationToken token;
        lock (_gate)
        {
            if (_state != Disconnected) throw new InvalidOperationException("the session is already connected or connecting");
            _state = Connecting;
            generation = ++_generation;
            _closingReason = null;
            _cts = new CancellationTokenSource();
            token = _cts.Token;
            // Config must be set before the Debug call below, which reads its Debug flag, and
            // before the background task starts logging.
            Config = config;
        }
        Debug($"connecting to {config.Host}:{config.Port}");
        _ = Task.Run(() => RunAsync(generation, config, token));
    }

    /// <summary>Closes the connection; a "connectionLost" event with reason "manual" follows when it was open.</summary>
    public void Disconnect()
    {
        bool wasConnected;
        lock (_gate)
        {
            if (_state == Disconnected) return;
            wasConnected = _state == Connected;
            _state = Disconnected;
            // Makes RunAsync, the login watch and Drop of this connection stale. If the hello is
            // still under way, its outcome is discarded and no event follows.
            _generation++;
            CloseTransport();
        }
        Debug("disconnected by the caller");
        // Posted rather than run here, so messages already queued are still applied first, with
        // the user and rooms intact, before Lost clears them.
        if (wasConnected) Post(() => Lost("manual", null));
    }

    /// <summary>Logs in; an empty zone means the configured one. The outcome is a "login" or "loginError" event.</summary>
    public void Login(string userName, string password, string zone, Payload? parameters = null)
    {
        var msg = Op(Ops.Login)
            .PutString("zone", string.IsNullOrEmpty(zone) ? Config?.Zone ?? "" : zone)
            .PutString("user", userName ?? "")
            .PutString("pass", password ?? "")
            .PutObject("params", parameters ?? new Payload());
        // Throws when not connected, so the watch below starts only once the request has been
        // queued for sending.
        Send(msg, "log in");
        WatchLogin();
    }

    // A server that takes the sign-in and never answers would leave the caller waiting for good.
    private void WatchLogin()
    {
        int generation, attempt;
        lock (_gate)
        {
            generation = _generation;
            // A new number also retires the watch of an earlier Login, so only the latest attempt
            // can time out.
            attempt = ++_loginAttempt;
        }
        var limit = Limits.LoginTimeout;
        // The delay isn't cancelled when an answer comes; it wakes and finds its numbers outdated.
        // Login makes the attempt 1, the answer makes it 2, and the timer holding 1 returns
        // without dropping the connection.
        _ = Task.Delay(limit).ContinueWith(_ =>
        {
            lock (_gate)
            {
                if (generation != _generation || attempt != _loginAttempt) return;
            }
            Drop(generation, $"no answer to the sign-in within {limit.TotalSeconds:0.#} s");
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Only sends the request: user and rooms are cleared when LogoutOk is applied, and the
    /// connection stays open for another Login.
    /// </summary>
    public void Logout() => Send(Op(Ops.Logout), "log out");

    public void SubscribeRoomGroup(string groupId) =>
        Send(Op(Ops.SubscribeGroup).PutString("group", groupId), "subscribe to a room group");

    public void UnsubscribeRoomGroup(string groupId) =>
        Send(Op(Ops.UnsubscribeGroup).PutString("group", groupId), "unsubscribe from a room group");

    /// <summary>
    /// The room counts as joined only once the server's RoomJoined message has been applied by
    /// ProcessEvents.
    /// </summary>
    public void JoinRoom(string name) => Send(Op(Ops.JoinRoom).PutString("name", name), "join a room");

    public void LeaveRoom(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        Send(Op(Ops.LeaveRoom).PutInt("room", room.Id), "leave a room");
    }

    /// <summary>Sends an extension request to a room, or to the zone when <paramref name="room"/> is null.</summary>
    public void SendExtensionRequest(string cmd, Payload parameters, Room? room = null)
    {
        var msg = Op(Ops.Extension)
            .PutString("cmd", cmd)
            .PutObject("params", parameters ?? new Payload())
            .PutInt("room", room?.Id ?? Ops.NoRoom);
        Send(msg, "send an extension request");
    }

    /// <summary>A chat message to everyone in <paramref name="room"/> (the last joined room when null).</summary>
    public void SendPublicMessage(string text, Room? room = null, Payload? extra = null)
    {
        var target = room ?? LastJoinedRoom ?? throw new SessionNotReadyException("cannot send a public message: no room joined");
        var msg = Op(Ops.PublicMessage)
            .PutInt("room", target.Id)
            .PutString("message", text ?? "")
            .PutObject("extra", extra ?? new Payload());
        Send(msg, "send a public message");
    }

    public void SendPrivateMessage(string text, int userId, Payload? extra = null)
    {
        var msg = Op(Ops.PrivateMessage)
            .PutInt("user", userId)
            .PutString("message", text ?? "")
            .PutObject("extra", extra ?? new Payload());
        Send(msg, "send a private message");
    }

    /// <summary>Applies and raises the queued events on the caller's thread, at most
    /// <see cref="ReceiveLimits.MaxEventsPerProcess"/> of them (the rest wait, in order, for the
    /// next call); returns how many ran. A listener's exception propagates and leaves the later
    /// events queued.</summary>
    public int ProcessEvents()
    {
        var count = 0;
        // A limit of zero or less is treated as 1, so each call still makes progress when
        // something is queued.
        var max = Math.Max(1, Limits.MaxEventsPerProcess);
        while (count < max && _queue.TryDequeue(out var item))
        {
            count++;
            // The item has left the queue before it runs, so one that throws isn't run again by
            // the next call. An event posted by a listener can still run in this same call if the
            // limit allows.
            item();
        }
        return count;
    }

    /// <summary>Events waiting for <see cref="ProcessEvents"/>.</summary>
    public int PendingEvents => _queue.Count;

    /// <summary>
    /// Blocks until an event is waiting (true) or the timeout passes (false), without running it:
    /// a caller on a manual clock waits for the network without moving its time.
    /// </summary>
    public bool WaitForEvents(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        // Loops because a signal may belong to an event that has already run. With three leftover
        // signals and an empty queue, three waits return at once and the loop goes on with the
        // time that is left; after a timeout the queue decides the result.
        while (_queue.IsEmpty)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_queued.Wait(left)) return !_queue.IsEmpty;
        }
        return true;
    }

    /// <summary>The same wait without blocking a thread.</summary>
    public async Task<bool> WaitForEventsAsync(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (_queue.IsEmpty)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _queued.WaitAsync(left).ConfigureAwait(false)) return !_queue.IsEmpty;
        }
        return true;
    }

    public void Dispose() => Disconnect();

    /// <summary>The open connection's frame counts (null while not connected), for a test that waits for a quiet network.</summary>
    internal WireCounts? Counts => IsConnected ? Volatile.Read(ref _counts) : null;

    private void Post(Action item)
    {
        // Enqueued before the signal is released, so a woken waiter finds the item.
        _queue.Enqueue(item);
        // A wake-up signal only: the count may run ahead of the queue, WaitForEvents re-checks.
        if (_queued.CurrentCount < 1024) _queued.Release();
        // Every kind of event wakes an idle caller: a refused connect or a lost link too.
        EventsQueued?.Invoke();
    }

    private static Payload Op(int op) => new Payload().PutInt("op", op);

    private void Send(Payload msg, string what)
    {
        Channel<byte[]> outbound;
        lock (_gate)
        {
            if (_state != Connected)
                throw new SessionNotReadyException(_state == Connecting
                    ? $"cannot {what}: the connection is still being set up"
                    : $"cannot {what}: the session is not connected");
            // Non-null whenever the state is Connected, because RunAsync sets both in one locked
            // block and CloseTransport clears the channel only after the state has changed.
            outbound = _outbound!;
        }
        var frame = WireCodec.EncodeFrame(msg);
        Debug($"send op {msg.GetInt("op")} ({frame.Length} bytes)");
        // The channel is unbounded, so this fails only when a close on another thread completed
        // the writer after the lock was released.
        if (!outbound.Writer.TryWrite(frame))
            throw new SessionNotReadyException($"cannot {what}: the connection is closing");
    }

    private async Task RunAsync(int generation, ConfigData config, CancellationToken ct)
    {
        Stream stream;
        FrameReader reader;
        var counts = new WireCounts();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            // One time limit covers opening the transport, writing the hello and reading the first
            // answer together. Disconnect cancels through ct, which the linked source also
            // follows.
            timeout.CancelAfter(config.ConnectTimeout);
            stream = await _transport.OpenAsync(config, timeout.Token).ConfigureAwait(false);
            var hello = WireCodec.EncodeFrame(Op(Ops.Hello).PutInt("ver", Ops.Version).PutString("zone", config.Zone));
            counts.LocalPort = (stream as System.Net.Sockets.NetworkStream)?.Socket.LocalEndPoint is System.Net.IPEndPoint local ? local.Port : 0;
            Interlocked.Increment(ref counts.Sent);
            await stream.WriteAsync(hello, timeout.Token).ConfigureAwait(false);
            reader = new FrameReader(stream);
            var first = await reader.ReadBodyAsync(timeout.Token).ConfigureAwait(false)
                ?? throw new IOException("the server closed the connection during the hello exchange");
            Interlocked.Increment(ref counts.Received);
            var answer = WireCodec.DecodeBody(first.Span);
            if (answer.GetInt("op") != Ops.HelloOk)
            {
                stream.Dispose();
                throw new IOException(answer.GetString("message") ?? "the server refused the hello exchange");
            }
        }
        catch (Exception e)
        {
            // A cancellation without ct being cancelled means the time limit passed, so the
            // cryptic cancellation text is replaced by one that names the host and the limit.
            var message = e is OperationCanceledException && !ct.IsCancellationRequested
                ? $"no answer from {config.Host}:{config.Port} within {config.ConnectTimeout.TotalSeconds:0.#} s"
                : e.Message;
            lock (_gate)
            {
                // Disconnect was called meanwhile and has already set the state; a later Connect
                // may even own it now, so neither state nor event may come from here.
                if (generation != _generation) return;
                _state = Disconnected;
            }
            NetDebug($"connection failed: {message}");
            Post(() => Raise(SessionEventType.Connection, ("success", false), ("errorMessage", message)));
            return;
        }

        var outbound = new CountingChannel(Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true }), counts);
        lock (_gate)
        {
            // The caller may disconnect just after the hello succeeds. CloseTransport couldn't
            // have seen this stream, as _stream wasn't set yet, so it is disposed here.
            if (generation != _generation)
            {
                stream.Dispose();
                return;
            }
            _stream = stream;
            _outbound = outbound;
            _counts = counts;
            _state = Connected;
        }
        NetDebug("connected");
        // Posted before the read loop starts, so listeners hear of the connection before any
        // message from it.
        Post(() => Raise(SessionEventType.Connection, ("success", true)));
        // Taken once per connection: replacing Limits later doesn't change this loop or the
        // keep-alive, whereas ProcessEvents and the login watch read the current value.
        var limits = Limits;
        // Must be set before the keep-alive starts, or it would measure silence from the previous
        // connection's last frame, or from zero.
        Volatile.Write(ref _lastHeard, Environment.TickCount64);
        _ = Task.Run(() => WriteLoopAsync(generation, stream, outbound));
        _ = KeepAlive.RunAsync(outbound.Writer, config.KeepAliveInterval, limits.KeepAliveAnswerTimeout,
            () => Volatile.Read(ref _lastHeard), why => Drop(generation, why), ct);

        string? failure = null;
        var flooded = false;
        var malformed = 0;
        try
        {
            while (true)
            {
                var body = await reader.ReadBodyAsync(limits.FrameTimeout, ct).ConfigureAwait(false);
                // Null is the end of the stream. The failure stays null, and Drop reports just the
                // closing reason.
                if (body == null) break;
                Volatile.Write(ref _lastHeard, Environment.TickCount64);
                Payload msg;
                try
                {
                    msg = WireCodec.DecodeBody(body.Value.Span);
                }
                catch (WireException e) when (e.Recoverable)
                {
                    Interlocked.Increment(ref counts.Received);
                    // With the default of 50, the 51st bad frame in a row throws. The exception
                    // leaves this handler for the outer catch, which ends in Drop; a good frame
                    // resets the count to zero.
                    if (++malformed > limits.MaxMalformedInARow)
                        throw new WireException(WireError.InvalidValue, $"{malformed} malformed frames in a row from the server", recoverable: false);
                    NetDebug($"skipped a malformed frame from the server: {e.Message}");
                    continue;
                }
                malformed = 0;
                // Checking first and adding later is enough, because this task alone raises the
                // counters and the caller's thread only lowers them.
                if (Volatile.Read(ref _queuedMessages) >= limits.MaxQueuedMessages)
                {
                    failure = $"the server sent more than {limits.MaxQueuedMessages} messages faster than they could be handled";
                    flooded = true;
                    break;
                }
                // The new frame counts towards the limit. With the default of 16,777,216 bytes,
                // 16,777,000 waiting plus a frame of 300 gives 16,777,300 and drops the
                // connection; a frame of 216 would just fit.
                if (Interlocked.Read(ref _queuedBytes) + body.Value.Length > limits.MaxQueuedBytes)
                {
                    failure = $"the server sent more than {limits.MaxQueuedBytes / (1024 * 1024.0):0.#} MiB of messages faster than they could be handled";
                    flooded = true;
                    break;
                }
                Receive(msg, body.Value.Length);
                // Raised only after the message is queued, so whoever sees this count can already
                // find the event.
                Interlocked.Increment(ref counts.Received);
            }
        }
        catch (Exception e) when (e is IOException or WireException or ObjectDisposedException or OperationCanceledException)
        {
            failure = e.Message;
        }
        // Does nothing if Disconnect, the writer, the keep-alive or the login watch closed this
        // connection first.
        Drop(generation, failure, flooded);
    }

    private async Task WriteLoopAsync(int generation, Stream stream, Channel<byte[]> outbound)
    {
        try
        {
            // Ends normally once CloseTransport completes the channel. Sending from this one loop
            // keeps frames whole and in order, as no two writes overlap.
            await foreach (var frame in outbound.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Drop(generation, e.Message);
        }
    }

    private void Drop(int generation, string? failure, bool flooded = false)
    {
        string reason;
        lock (_gate)
        {
            // Several background tasks can report the same broken connection. The first sets
            // Disconnected and the others stop here, so a single "connectionLost" is posted.
            if (generation != _generation || _state == Disconnected) return;
            _state = Disconnected;
            reason = _closingReason ?? "unknown";
            CloseTransport();
        }
        NetDebug($"connection lost ({reason}){(failure != null ? ": " + failure : "")}");
        Post(() => Lost(reason, failure, flooded));
    }

    /// <summary>
    /// The caller must hold _gate and have set Disconnected already. While still connecting there
    /// is no stream or channel yet, and the cancellation alone stops RunAsync.
    /// </summary>
    private void CloseTransport()
    {
        _cts?.Cancel();
        _outbound?.Writer.TryComplete();
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Already broken; nothing more to close.
        }
        _stream = null;
        _outbound = null;
    }

    private void Lost(string reason, string? failure, bool flooded = false)
    {
        // State is cleared before the event is raised, so listeners see no user and no rooms, and
        // Room objects they kept show IsJoined as false.
        foreach (var r in _joined) r.IsJoined = false;
        _joined.Clear();
        _rooms.Clear();
        MySelf = null;
        Raise(SessionEventType.ConnectionLost, ("reason", reason), ("errorMessage", failure), ("flooded", flooded));
    }

    // Runs on the network task: turns one message into a queued step for the caller's thread.
    private void Receive(Payload msg, int bytes)
    {
        var op = msg.GetInt("op");
        NetDebug($"received op {op}");
        switch (op)
        {
            case Ops.Closing:
                // Recorded at once on the network task, not in the queue: the stream may end
                // before the caller processes events, and Drop needs the reason by then.
                lock (_gate) _closingReason = msg.GetInt("code") == ErrorCodes.TakenOver ? "takenOver" : "kick";
                Post(() => Raise(SessionEventType.ServerError,
                    ("errorCode", msg.GetInt("code")), ("errorMessage", msg.GetString("message")), ("closing", true)));
                return;
            default:
                // Raised before Post, because the caller's thread may run the step immediately and
                // would otherwise take the counters below zero.
                Interlocked.Increment(ref _queuedMessages);
                Interlocked.Add(ref _queuedBytes, bytes);
                Post(() =>
                {
                    // Lowered before Apply, so a listener that throws doesn't leave the message
                    // counted as waiting.
                    Interlocked.Decrement(ref _queuedMessages);
                    Interlocked.Add(ref _queuedBytes, -bytes);
                    Apply(op, msg);
                });
                return;
        }
    }

    private void Apply(int op, Payload msg)
    {
        var myId = MySelf?.Id ?? -1;
        // Runs on the caller's thread. Each case updates the state before raising its event, so
        // listeners see the new state; an op with no case is ignored.
        switch (op)
        {
            case Ops.LoginOk:
                {
                    // The watch ends when the answer is processed, not when it arrives, so the
                    // caller must keep calling ProcessEvents while signing in.
                    StopWatchingLogin();
                    var userWire = msg.GetObject("user") ?? new Payload();
                    MySelf = new User(userWire.GetInt("id"), userWire.GetString("name") ?? "", userWire.GetInt("pid"), true);
                    CurrentZone = msg.GetString("zone");
                    MergeRooms(msg.GetArray("rooms"));
                    Raise(SessionEventType.Login, ("user", MySelf), ("zone", CurrentZone), ("data", msg.GetObject("data") ?? new Payload()));
                    break;
                }
            case Ops.LoginError:
                StopWatchingLogin();
                Raise(SessionEventType.LoginError, ("errorCode", msg.GetInt("code")), ("errorMessage", msg.GetString("message")));
                break;
            case Ops.LogoutOk:
                foreach (var r in _joined) r.IsJoined = false;
                _joined.Clear();
                _rooms.Clear();
                MySelf = null;
                Raise(SessionEventType.Logout, ("zone", CurrentZone));
                break;
            case Ops.GroupRooms:
                MergeRooms(msg.GetArray("rooms"));
                Raise(SessionEventType.RoomGroupSubscribe, ("groupId", msg.GetString("group")));
                break;
            case Ops.RoomAdded:
                {
                    var room = MergeRoom(msg.GetObject("room"));
                    if (room != null) Raise(SessionEventType.RoomAdd, ("room", room));
                    break;
                }
            case Ops.RoomRemoved:
                {
                    var room = GetRoomById(msg.GetInt("room"));
                    if (room == null) break;
                    _rooms.Remove(room);
                    if (_joined.Remove(room)) room.IsJoined = false;
                    Raise(SessionEventType.RoomRemove, ("room", room));
                    break;
                }
            case Ops.RoomJoined:
                {
                    var wire = msg.GetObject("room");
                    var room = MergeRoom(wire);
                    if (room == null || wire == null) break;
                    var users = new List<User>();
                    // The user's own entry becomes the MySelf instance, so references compare
                    // equal; items that aren't a Payload are skipped.
                    foreach (var item in wire.GetArray("users") ?? new PayloadArray())
                        if (item is Payload u) users.Add(u.GetInt("id") == myId && MySelf != null ? MySelf : User.FromWire(u, myId));
                    room.SetUsers(users);
                    room.IsJoined = true;
                    // Removing first avoids a duplicate and moves a rejoined room to the end: with
                    // A, B joined, joining A again gives B, A, and LastJoinedRoom is A.
                    _joined.Remove(room);
                    _joined.Add(room);
                    Raise(SessionEventType.RoomJoin, ("room", room));
                    break;
                }
            case Ops.JoinError:
                Raise(SessionEventType.RoomJoinError, ("errorCode", msg.GetInt("code")), ("errorMessage", msg.GetString("message")));
                break;
            case Ops.UserEnteredRoom:
                {
                    var room = GetRoomById(msg.GetInt("room"));
                    var wire = msg.GetObject("user");
                    if (room == null || wire == null) break;
                    var user = User.FromWire(wire, myId);
                    room.AddUser(user);
                    Raise(SessionEventType.UserEnterRoom, ("user", user), ("room", room));
                    break;
                }
            case Ops.UserLeftRoom:
                {
                    var room = GetRoomById(msg.GetInt("room"));
                    if (room == null) break;
                    var userId = msg.GetInt("user");
                    if (MySelf != null && userId == MySelf.Id)
                    {
                        // The room stays in _rooms after the user's own exit, so it can still be
                        // found and joined again; only RoomRemoved takes it off the list.
                        room.IsJoined = false;
                        room.SetUsers(Array.Empty<User>());
                        _joined.Remove(room);
                        Raise(SessionEventType.UserExitRoom, ("user", MySelf), ("room", room));
                    }
                    else
                    {
                        var user = room.RemoveUser(userId);
                        // No event is raised for a user the room didn't hold.
                        if (user != null) Raise(SessionEventType.UserExitRoom, ("user", user), ("room", room));
                    }
                    break;
                }
            case Ops.ExtensionResponse:
                {
                    var roomId = msg.GetInt("room");
                    Raise(SessionEventType.ExtensionResponse,
                        ("cmd", msg.GetString("cmd") ?? ""),
                        ("params", msg.GetObject("params") ?? new Payload()),
                        ("room", roomId == Ops.NoRoom ? null : GetRoomById(roomId)),
                        ("sourceRoom", roomId));
                    break;
                }
            case Ops.PublicMessageEvent:
                {
                    var room = GetRoomById(msg.GetInt("room"));
                    var sender = Sender(msg.GetObject("sender"), room, myId);
                    Raise(SessionEventType.PublicMessage,
                        ("room", room), ("sender", sender), ("message", msg.GetString("message") ?? ""), ("data", msg.GetObject("extra") ?? new Payload()));
                    break;
                }
            case Ops.PrivateMessageEvent:
                {
                    var sender = Sender(msg.GetObject("sender"), null, myId);
                    Raise(SessionEventType.PrivateMessage,
                        ("sender", sender), ("message", msg.GetString("message") ?? ""), ("data", msg.GetObject("extra") ?? new Payload()));
                    break;
                }
            case Ops.Error:
                Raise(SessionEventType.ServerError,
                    ("errorCode", msg.GetInt("code")), ("errorMessage", msg.GetString("message")), ("op", msg.GetInt("request")));
                break;
        }
    }

    private void StopWatchingLogin()
    {
        lock (_gate) _loginAttempt++;
    }

    /// <summary>
    /// Prefers known objects: MySelf first, then the room's own user, and only then a new User
    /// built from the message, for example for a private message, which has no room.
    /// </summary>
    private User Sender(Payload? wire, Room? room, int myId)
    {
        var id = wire?.GetInt("id") ?? 0;
        if (MySelf != null && id == MySelf.Id) return MySelf;
        return room?.GetUserById(id) ?? User.FromWire(wire ?? new Payload(), myId);
    }

    private void MergeRooms(PayloadArray? rooms)
    {
        if (rooms == null) return;
        foreach (var item in rooms) MergeRoom(item as Payload);
    }

    private Room? MergeRoom(Payload? wire)
    {
        if (wire == null) return null;
        var existing = GetRoomById(wire.GetInt("id"));
        // A known room is returned as it is, without taking new values from the message, so its
        // object identity, joined flag and users are kept.
        if (existing != null) return existing;
        var room = Room.FromWire(wire);
        _rooms.Add(room);
        return room;
    }

    private void Raise(string type, params (string Key, object? Value)[] parameters)
    {
        if (!_listeners.TryGetValue(type, out var list) || list.Count == 0) return;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters) map[key] = value;
        var evt = new SessionEvent(type, map);
        // Iterates over a copy, so listeners may add or remove listeners; one removed during the
        // event is still called this time. An exception skips the remaining listeners.
        foreach (var listener in list.ToArray()) listener(evt);
    }

    private void Debug(string line)
    {
        if (Config?.Debug == true) Logger?.Invoke("[session] " + line);
    }

    private void NetDebug(string line)
    {
        // Each line takes a place in the event queue, so with Debug on it counts towards
        // PendingEvents and MaxEventsPerProcess, but not towards the flood limits.
        if (Config?.Debug == true) Post(() => Logger?.Invoke("[session] " + line));
    }
}
