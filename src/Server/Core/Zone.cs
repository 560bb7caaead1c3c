/*
 * Runs one zone on the lobby loop: signs players in, moves them between rooms and relays chat and
 * game commands. Handle takes an incoming message and queues it while an earlier request of that
 * connection is pending; otherwise HandleNow checks hello, then login, then picks the handler by
 * op. A login passes through Login, Looked, SignedIn and CompleteLogin, and may wait twice for a
 * task, each time posting back to the loop before it touches state. Connections, users, rooms and
 * subscriptions are indexed several ways, and the indexes must change together. Game callbacks run
 * inside Guard after the zone's own state is updated.
 */
using ServerClient;

namespace Server.Core;

/// <summary>The zone's users and rooms, and the handling of every client request.
/// Lives on the lobby loop (loop 0): nothing here is touched from anywhere else, except the sends a
/// room's loop makes through <see cref="ServerUser.Link"/> (see <see cref="LogicLoop"/>).</summary>
internal sealed partial class Zone : IServerApi
{
    private const string ExtensionCommand = "client_cmd";

    private readonly ServerOptions _options;
    private readonly LogicLoops _loops;
    private readonly LogicLoop _loop;
    private readonly IPlayerDirectory _store;
    private readonly IGameExtension _extension;
    private readonly Action<string> _log;
    /// <summary>
    /// Keyed by connection id, which CompleteLogin also gives the user as its SessionId. That is
    /// why ConnectionOf and PrivateMessage can look a user up here by session id.
    /// </summary>
    private readonly Dictionary<int, ClientConnection> _connections = new();
    /// <summary>
    /// Holds one user per player id. CompleteLogin removes the older session before it stores the
    /// new one, and RemoveUser deletes an entry only if it still points at the user being removed.
    /// </summary>
    private readonly Dictionary<int, ServerUser> _byPlayer = new();
    private readonly Dictionary<string, ServerRoom> _roomsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ServerRoom> _roomsById = new();
    private readonly HashSet<ServerRoom> _clientJoinable = new();
    private readonly Dictionary<string, HashSet<ServerRoom>> _roomsByGroup = new(StringComparer.Ordinal);
    /// <summary>
    /// The reverse of each connection's Groups set, so both sides have to be updated in the same
    /// step. A group whose last subscriber goes is removed, which keeps names chosen by clients
    /// from piling up.
    /// </summary>
    private readonly Dictionary<string, HashSet<ClientConnection>> _subscribers = new(StringComparer.Ordinal);
    /// <summary>
    /// One bucket per address range, where one token pays for one new player. Login takes the token
    /// before the lookup, and it is given back if no new player came of it.
    /// </summary>
    private readonly RateBuckets<string> _newPlayers;
    private int _nextRoomId = 1;

    public Zone(ServerOptions options, LogicLoops loops, IPlayerDirectory store, IGameExtension extension, Action<string> log)
    {
        _options = options;
        _loops = loops;
        _loop = loops.Lobby;
        _store = store;
        _extension = extension;
        _log = log;
        _newPlayers = new(options.NewPlayersPerRange, options.NewPlayerRefillPerRange, StringComparer.Ordinal);
    }

    public IServerClock Clock => _options.Clock;
    public IPlayerStore Players => _store;
    public ServerOptions Options => _options;
    /// <summary>
    /// A live view, not a copy: adding a room while walking it makes the enumeration throw.
    /// </summary>
    public IReadOnlyCollection<ServerRoom> Rooms => _roomsById.Values;
    public int ConnectionCount => _connections.Count;

    public void Start()
    {
        // The lobby exists before Attach runs, so the extension can already find it. Because it
        // does not announce members, joins and leaves there are not broadcast, public messages are
        // refused, and sharing it does not permit private messages.
        var lobby = CreateRoom(_options.LobbyRoom, _options.LobbyGroup, _options.LobbyMaxUsers, announcesMembers: false, onLobbyLoop: true);
        _clientJoinable.Add(lobby);
        Guard("Attach", () => _extension.Attach(this));
        if (_options.HelloTimeout != null || _options.LoginTimeout != null || _options.IdleTimeout != null)
            _loop.Schedule(SweepInterval, Sweep);
    }

    public void Add(ClientConnection c)
    {
        // Both clocks start at opening, so a connection that never sends a frame still runs into
        // the hello or idle deadline.
        c.OpenedAt = c.LastFrameAt = Clock.Now;
        _connections[c.Id] = c;
    }

    /// <summary>
    /// A copy, so the caller can close connections while walking it without disturbing the
    /// dictionary.
    /// </summary>
    public List<ClientConnection> AllConnections() => _connections.Values.ToList();

    /// <summary>
    /// The connection leaves _connections first, so ConnectionOf no longer finds it and RemoveUser
    /// sends it no farewell frames. For a connection that a takeover already cleaned up, User is
    /// null and Groups is empty, so these steps change nothing.
    /// </summary>
    public void OnClosed(ClientConnection c)
    {
        _connections.Remove(c.Id);
        Unsubscribe(c);
        if (c.User != null) RemoveUser(c, "connection closed");
        c.Dropped = true;
    }

    public void Handle(ClientConnection c, Payload msg)
    {
        if (c.Dropped || c.IsClosed) return;
        // Stamped before the hold check, so a client whose requests are waiting behind a slow
        // login still counts as active for the idle deadline.
        c.LastFrameAt = Clock.Now;
        // The check and the enqueue form one step under HoldGate, matched by the dequeue in
        // ReleaseHeld. The Held.Count test matters even when nothing is pending: a new message
        // must not overtake those still queued.
        lock (c.HoldGate)
            if (c.SigningIn || c.Away > 0 || c.Held.Count > 0)
            {
                // Keep the order of requests: whatever follows a login, or a request handed to a room's loop,
                // is handled once that one is.
                c.Held.Enqueue(msg);
                return;
            }
        HandleNow(c, msg);
    }

    private void HandleNow(ClientConnection c, Payload msg)
    {
        // Checked again because ReleaseHeld also calls this, and a message held earlier may have
        // closed the connection in the meantime.
        if (c.Dropped || c.IsClosed) return;
        var op = msg.GetInt("op");
        // Answered ahead of the hello check, so a client can keep its connection active before it
        // has said hello. The frame is encoded once and shared by all replies.
        if (op == Ops.KeepAlive)
        {
            c.Send(KeepAliveOkFrame);
            return;
        }
        if (op == Ops.Hello)
        {
            Hello(c, msg);
            return;
        }
        if (!c.HelloDone)
        {
            Error(c, op, ErrorCodes.HelloRequired, "send hello first");
            return;
        }
        if (op == Ops.Login)
        {
            Login(c, msg);
            return;
        }
        var user = c.User;
        if (user == null)
        {
            if (op == Ops.JoinRoom) JoinError(c, ErrorCodes.NotLoggedIn, "log in before joining a room");
            else if (IsKnownRequest(op)) Error(c, op, ErrorCodes.NotLoggedIn, "log in first");
            else Error(c, op, ErrorCodes.UnknownOp, $"unknown request op {op}");
            return;
        }
        switch (op)
        {
            case Ops.Logout:
                RemoveUser(c, "logged out");
                Unsubscribe(c);
                // The connection stays open and its hello still counts, so the login deadline
                // starts again here. Without this, a client that logs out after ten minutes under
                // a 30 s login timeout would be closed at the next sweep.
                c.HelloAt = Clock.Now;
                c.Send(new Payload().PutInt("op", Ops.LogoutOk));
                break;
            case Ops.SubscribeGroup:
                {
                    var group = msg.GetString("group");
                    if (string.IsNullOrEmpty(group))
                    {
                        Error(c, op, ErrorCodes.BadRequest, "subscribe needs a group");
                        return;
                    }
                    // Each subscription is kept for the session: the names and their number are bounded.
                    if (System.Text.Encoding.UTF8.GetByteCount(group) > TextLimits.MaxGroupNameBytes)
                    {
                        Error(c, op, ErrorCodes.BadRequest, $"a room group name has at most {TextLimits.MaxGroupNameBytes} bytes");
                        return;
                    }
                    // A group already subscribed passes even at the limit, so a client can ask
                    // again for a fresh room list. The lobby group added at login counts too: with
                    // a limit of 3, two more groups fit.
                    if (!c.Groups.Contains(group) && c.Groups.Count >= _options.MaxGroupsPerConnection)
                    {
                        Error(c, op, ErrorCodes.BadRequest, $"at most {_options.MaxGroupsPerConnection} room groups on one connection");
                        return;
                    }
                    Subscribe(c, group);
                    c.Send(new Payload().PutInt("op", Ops.GroupRooms).PutString("group", group).PutArray("rooms", RoomList(group)));
                    break;
                }
            case Ops.UnsubscribeGroup:
                {
                    var group = msg.GetString("group") ?? "";
                    // Both indexes change only if the connection really was subscribed. No reply
                    // is sent either way.
                    if (c.Groups.Remove(group) && _subscribers.TryGetValue(group, out var set))
                    {
                        set.Remove(c);
                        if (set.Count == 0) _subscribers.Remove(group);
                    }
                    break;
                }
            case Ops.JoinRoom:
                ClientJoin(c, user, msg.GetString("name"));
                break;
            case Ops.LeaveRoom:
                {
                    var room = RoomOfUser(c, user, msg, op);
                    if (room != null) LeaveInternal(user, room);
                    break;
                }
            case Ops.Extension:
                ExtensionRequest(c, user, msg);
                break;
            case Ops.PublicMessage:
                PublicMessage(c, user, msg);
                break;
            case Ops.PrivateMessage:
                PrivateMessage(c, user, msg);
                break;
            default:
                Error(c, op, ErrorCodes.UnknownOp, $"unknown request op {op}");
                break;
        }
    }

    /// <summary>
    /// Relies on the request ops from Logout to PrivateMessage being numbered without gaps. It only
    /// decides which error a client gets before login: "log in first" for a known op, "unknown
    /// request" for others.
    /// </summary>
    private static bool IsKnownRequest(int op) => op is >= Ops.Logout and <= Ops.PrivateMessage;

    /// <summary>
    /// Validates the request, then asks the store for the player. A store that answers at once
    /// completes the login within this call; otherwise the connection is marked SigningIn and a
    /// posted callback finishes the work on the lobby loop. Every refusal before the lookup leaves
    /// the connection open for another try.
    /// </summary>
    private void Login(ClientConnection c, Payload msg)
    {
        if (c.User != null)
        {
            LoginError(c, ErrorCodes.AlreadyLoggedIn, "already logged in on this connection");
            return;
        }
        var zone = msg.GetString("zone");
        // The zone may be left out at login, since hello has already checked and stored one.
        if (string.IsNullOrEmpty(zone)) zone = c.Zone;
        if (zone != _options.ZoneName)
        {
            LoginError(c, ErrorCodes.UnknownZone, $"unknown zone \"{Shown(zone)}\"");
            return;
        }
        // Kept with the user for the whole session: bounded like every text the server keeps.
        if (msg.GetObject("params") is { } sent && WireCodec.EncodeBody(sent).Length > TextLimits.MaxLoginParametersBytes)
        {
            LoginError(c, ErrorCodes.BadRequest, $"login \"params\" over {TextLimits.MaxLoginParametersBytes} bytes");
            return;
        }
        // Works on a clone, from which the token is then removed, so the parameters kept on the
        // ServerUser do not carry it and the received message stays as it was.
        var parameters = msg.GetObject("params")?.Clone() ?? new Payload();
        var token = parameters.GetString("utoken");
        parameters.Remove("utoken");

        // A place from the share kept for known players, or a network that made its new players for now,
        // only looks the token up.
        var range = AddressRange.Of(c.Address);
        // Needs a whole token: at a level of 0.8 the login may only find an existing player, not
        // create one. A connection without a slot has no reserved place to respect and depends on
        // the bucket alone.
        var mayCreate = (c.Slot?.MaySignInUnknown() ?? true) && _newPlayers.Level(range, Clock.Now) >= 1;
        // Paid before the store is asked (its answer may come later, after other logins of the range
        // looked), and given back when the token turns out to be a known player's.
        if (mayCreate) _newPlayers.Take(range, Clock.Now);
        ValueTask<(PlayerRecord? Player, bool Returning)> pending;
        try
        {
            // Made and Found bring both store calls to one result shape. In the lookup-only case
            // an unknown token yields a null player, which Looked turns into a refusal.
            pending = mayCreate ? Made(_store.SignInAsync(token, Clock.Now)) : Found(_store.FindAsync(token, Clock.Now));
        }
        catch (Exception e)
        {
            if (mayCreate) _newPlayers.Give(range, Clock.Now);
            SignInFailed(c, e);
            return;
        }
        // A task that has already failed is not caught here; it takes the path below, where the
        // callback handles the error. The ValueTask is consumed once, either through Result here
        // or through AsTask there.
        if (pending.IsCompletedSuccessfully)
        {
            // The local store answers at once: the login completes within this request.
            var (player, returning) = pending.Result;
            Looked(c, zone, parameters, player, returning, mayCreate);
            return;
        }
        // From now on Handle queues whatever this connection sends, until the callback clears the
        // flag and releases the queue.
        c.SigningIn = true;
        // The continuation runs on the thread pool and does nothing but post; connection and
        // bucket state is touched only inside the posted action. The client may be gone by then,
        // so that is checked first.
        pending.AsTask().ContinueWith(t => _loop.Post(() =>
        {
            c.SigningIn = false;
            if (c.Dropped || c.IsClosed)
            {
                // Only a player made for it keeps the range's token.
                if (mayCreate && !(t.IsCompletedSuccessfully && t.Result.Player != null && !t.Result.Returning)) _newPlayers.Give(range, Clock.Now);
                return;
            }
            if (t.IsCompletedSuccessfully) Looked(c, zone, parameters, t.Result.Player, t.Result.Returning, mayCreate);
            else
            {
                if (mayCreate) _newPlayers.Give(range, Clock.Now);
                SignInFailed(c, t.Exception?.GetBaseException());
            }
            // If Looked led to a recording that is still running, SignedIn has set SigningIn
            // again. This call then returns at once, and the callback in SignedIn releases the
            // queue later.
            ReleaseHeld(c);
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Completes synchronously when the store already has its answer, which keeps the immediate
    /// path in Login available. A failure of the awaited call ends up in the returned task, while
    /// one thrown directly by SignInAsync reaches the catch in Login.
    /// </summary>
    private static async ValueTask<(PlayerRecord?, bool)> Made(ValueTask<(PlayerRecord Player, bool Returning)> signIn)
    {
        var (player, returning) = await signIn.ConfigureAwait(false);
        return (player, returning);
    }

    private static async ValueTask<(PlayerRecord?, bool)> Found(ValueTask<PlayerRecord?> find)
    {
        var player = await find.ConfigureAwait(false);
        return (player, player != null);
    }

    public const string FullForNewcomersMessage = "the server is full; only players who have played here before can sign in now; try again later";

    private void Looked(ClientConnection c, string zone, Payload parameters, PlayerRecord? player, bool returning, bool paid)
    {
        // Only a player just created keeps the token spent. From 3 tokens, Login takes one and
        // leaves 2; a returning player brings it back to 3, a new one leaves it at 2.
        if (paid && (player == null || returning)) _newPlayers.Give(AddressRange.Of(c.Address), Clock.Now);
        if (player == null)
        {
            // A null player means the login was lookup-only, for one of two reasons. In a place
            // reserved for known players the connection is closed, which frees the place; when the
            // network's bucket is short it stays open, so the client can try another token.
            if (c.Slot is { } slot && !slot.MaySignInUnknown())
            {
                _log($"session {c.Id}: closed, an unknown player in a place kept for known ones");
                CloseWith(c, ErrorCodes.TooManyConnections, FullForNewcomersMessage);
                return;
            }
            var wait = _newPlayers.NextTokenAt(AddressRange.Of(c.Address), Clock.Now) - Clock.Now;
            // Rounded up and never below 1, so the client is not told to come back too early: 61 s
            // gives 2 minutes, while 20 s gives 1.
            var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
            NoteNewPlayerRefusal(c.Address);
            LoginError(c, ErrorCodes.TooManyNewPlayers,
                $"too many new players from your network; try again in {minutes} minute{(minutes == 1 ? "" : "s")}, or sign in as a player who has played here before");
            return;
        }
        if (returning) c.Slot?.Trust();
        else c.Slot?.SignedIn();
        SignedIn(c, zone, parameters, player, returning);
    }

    private long _newPlayerRefusals;
    private DateTimeOffset _newPlayerRefusalLoggedAt;

    /// <summary>
    /// Counts every refusal but logs at most once in ten seconds. Refusals at 0 s, 3 s and 12 s
    /// give two lines, reporting 1 and 3. The time starts at the type's minimum value, so the first
    /// refusal is logged at once.
    /// </summary>
    private void NoteNewPlayerRefusal(string address)
    {
        _newPlayerRefusals++;
        if (Clock.Now - _newPlayerRefusalLoggedAt < TimeSpan.FromSeconds(10)) return;
        _newPlayerRefusalLoggedAt = Clock.Now;
        _log($"refused a new player from {address}: its network made {_options.NewPlayersPerRange} lately; {_newPlayerRefusals} refused so far");
    }

    /// <summary>
    /// Handles queued messages in order, one at a time, and stops as soon as one of them makes the
    /// connection wait again; the rest stay for the next release. The lock covers only the dequeue,
    /// so handlers and game callbacks run outside it.
    /// </summary>
    private void ReleaseHeld(ClientConnection c)
    {
        while (true)
        {
            Payload? held;
            lock (c.HoldGate)
                if (c.SigningIn || c.Away > 0 || !c.Held.TryDequeue(out held)) return;
            HandleNow(c, held);
        }
    }

    /// <summary>The player is known; the game logic records the login (elsewhere, for a cluster) before it is answered,
    /// so a login answered later through any server is also recorded later and wins the takeover.</summary>
    private void SignedIn(ClientConnection c, string zone, Payload parameters, PlayerRecord player, bool returning)
    {
        ValueTask recording;
        try
        {
            recording = _extension.RecordLoginAsync(c.Id, player);
        }
        catch (Exception e)
        {
            SignInFailed(c, e);
            return;
        }
        // The same split as in Login: finish now, or hold the connection's requests and finish in
        // a posted callback.
        if (recording.IsCompletedSuccessfully)
        {
            CompleteLogin(c, zone, parameters, player, returning);
            return;
        }
        c.SigningIn = true;
        recording.AsTask().ContinueWith(t => _loop.Post(() =>
        {
            c.SigningIn = false;
            if (c.Dropped || c.IsClosed)
            {
                // The login may already be recorded although nobody is left to use it, so the
                // extension is told. This happens whether the recording succeeded or failed.
                Guard("OnLoginAbandoned", () => _extension.OnLoginAbandoned(c.Id, player));
                return;
            }
            if (t.IsCompletedSuccessfully) CompleteLogin(c, zone, parameters, player, returning);
            else SignInFailed(c, t.Exception?.GetBaseException());
            ReleaseHeld(c);
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// The log gets the cause and the client a general message, with the connection left open for a
    /// retry. The exception is null for a cancelled task, hence the null-tolerant access.
    /// </summary>
    private void SignInFailed(ClientConnection c, Exception? e)
    {
        _log($"session {c.Id}: the player records could not be reached: {e?.Message}");
        LoginError(c, ErrorCodes.Unavailable, "the player records cannot be reached right now; try again");
    }

    private void CompleteLogin(ClientConnection c, string zone, Payload parameters, PlayerRecord player, bool returning)
    {
        if (_byPlayer.TryGetValue(player.Id, out var older) && _connections.TryGetValue(older.SessionId, out var olderConnection))
        {
            // The newest login wins: the older connection hears why, then closes.
            olderConnection.Send(new Payload().PutInt("op", Ops.Closing).PutInt("code", ErrorCodes.TakenOver)
                .PutString("message", "signed in again from another connection"));
            olderConnection.Close();
            // Set before RemoveUser, because that raises OnUserLeftRoom and OnUserDisconnected
            // with this user, and the extension can then tell a takeover from an ordinary
            // departure.
            older.TakenOver = true;
            RemoveUser(olderConnection, "taken over by a newer login");
            Unsubscribe(olderConnection);
            // Makes Handle and HandleNow ignore frames of the older connection that are still on
            // their way or held.
            olderConnection.Dropped = true;
            _connections.Remove(olderConnection.Id);
        }

        var user = new ServerUser(c.Id, player, parameters) { Address = c.Address, Link = c };
        c.User = user;
        _byPlayer[player.Id] = user;
        // Subscribing and building the room list happen in the same turn of the loop, so no room
        // change can slip between the list and the later updates.
        Subscribe(c, _options.LobbyGroup);
        c.Send(new Payload().PutInt("op", Ops.LoginOk)
            .PutObject("user", UserWire(user))
            .PutString("zone", zone)
            .PutArray("rooms", RoomList(_options.LobbyGroup))
            .PutObject("data", new Payload().PutInt("playerId", player.Id)));
        _log($"session {c.Id}: player {player.Id} logged in ({(returning ? "returning" : "new")})");
        // Comes after LoginOk is sent, so anything the game sends from this callback follows the
        // login reply.
        Guard("OnUserLoggedIn", () => _extension.OnUserLoggedIn(user));
    }

    /// <summary>
    /// Does nothing if no user is signed in, so logout, takeover and close can follow one another.
    /// The rooms are copied first because LeaveInternal removes entries from the user's own list.
    /// </summary>
    private void RemoveUser(ClientConnection c, string why)
    {
        var user = c.User;
        if (user == null) return;
        // Leave first, so a user who logs out still hears each room it left.
        foreach (var room in user.Rooms.ToList()) LeaveInternal(user, room);
        // Cleared only after the rooms are left: ConnectionOf requires c.User to be this user, and
        // would otherwise not deliver the UserLeftRoom frames.
        c.User = null;
        user.IsConnected = false;
        if (_byPlayer.TryGetValue(user.Player.Id, out var mapped) && mapped == user) _byPlayer.Remove(user.Player.Id);
        _log($"session {c.Id}: player {user.Player.Id} left the zone ({why})");
        Guard("OnUserDisconnected", () => _extension.OnUserDisconnected(user));
    }

    private void ClientJoin(ClientConnection c, ServerUser user, string? name)
    {
        if (string.IsNullOrEmpty(name) || !_roomsByName.TryGetValue(name, out var room))
        {
            JoinError(c, ErrorCodes.RoomNotFound, $"no room named \"{Shown(name)}\"");
            return;
        }
        if (!_clientJoinable.Contains(room))
        {
            JoinError(c, ErrorCodes.JoinNotAllowed, $"room \"{name}\" is entered through the game, not joined directly");
            return;
        }
        if (room.Contains(user))
        {
            JoinError(c, ErrorCodes.AlreadyInRoom, $"already in room \"{name}\"");
            return;
        }
        // Capacity is checked here and not in JoinInternal, so this limit binds joins requested by
        // clients. With MaxUsers 50, the fiftieth user gets in and the next is refused.
        if (room.Users.Count >= room.MaxUsers)
        {
            JoinError(c, ErrorCodes.RoomFull, $"room \"{name}\" is full");
            return;
        }
        JoinInternal(user, room);
    }

    /// <summary>
    /// Membership is recorded on both the room and the user before anything is sent, so the
    /// joiner's reply already counts and lists the joiner. The other members share one encoded
    /// frame, and the extension is called last.
    /// </summary>
    private void JoinInternal(ServerUser user, ServerRoom room)
    {
        room.AddUser(user);
        user.AddRoom(room);
        if (room.AnnouncesMembers)
        {
            var entered = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.UserEnteredRoom).PutInt("room", room.Id).PutObject("user", UserWire(user)));
            foreach (var other in room.Users)
                if (other != user) ConnectionOf(other)?.Send(entered);
        }
        var joined = ConnectionOf(user);
        // Sent through SendChecked because the member list grows with the room and may not fit in
        // a frame.
        if (joined != null) SendChecked(joined, new Payload().PutInt("op", Ops.RoomJoined).PutObject("room", RoomWire(room, user)), Ops.RoomJoined);
        Guard("OnUserJoinedRoom", () => _extension.OnUserJoinedRoom(user, room));
    }

    private void LeaveInternal(ServerUser user, ServerRoom room)
    {
        // Makes a second leave harmless, for instance when a game callback takes the user out of a
        // room that RemoveUser has yet to reach in its copy.
        if (!room.Contains(user)) return;
        room.RemoveUser(user);
        user.RemoveRoom(room);
        var left = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.UserLeftRoom).PutInt("room", room.Id).PutInt("user", user.SessionId));
        // The leaver is told in any room, the others only where members are announced. As the
        // leaver is already out of room.Users, the loop does not send the frame twice.
        ConnectionOf(user)?.Send(left);
        if (room.AnnouncesMembers)
            foreach (var other in room.Users) ConnectionOf(other)?.Send(left);
        Guard("OnUserLeftRoom", () => _extension.OnUserLeftRoom(user, room));
    }

    /// <summary>
    /// On null the client has already been answered, so callers just return. An unknown room and
    /// one the user is not in get the same error, so the reply does not reveal which rooms exist.
    /// </summary>
    private ServerRoom? RoomOfUser(ClientConnection c, ServerUser user, Payload msg, int op)
    {
        if (msg.TypeOf("room") != PayloadType.Int)
        {
            Error(c, op, ErrorCodes.BadRequest, "the request needs an integer \"room\"");
            return null;
        }
        var id = msg.GetInt("room");
        if (!_roomsById.TryGetValue(id, out var room) || !room.Contains(user))
        {
            Error(c, op, ErrorCodes.NotInRoom, $"not in room {id}");
            return null;
        }
        return room;
    }

    private void ExtensionRequest(ClientConnection c, ServerUser user, Payload msg)
    {
        var name = msg.GetString("cmd");
        if (name != ExtensionCommand)
        {
            Error(c, Ops.Extension, ErrorCodes.UnknownExtension, $"unknown extension command \"{Shown(name)}\"");
            return;
        }
        ServerRoom? target = null;
        // Only an integer equal to Ops.NoRoom means a command without a room. A missing or
        // mistyped value goes to RoomOfUser and is refused there.
        if (msg.TypeOf("room") != PayloadType.Int || msg.GetInt("room") != Ops.NoRoom)
        {
            target = RoomOfUser(c, user, msg, Ops.Extension);
            if (target == null) return;
        }
        var parameters = msg.GetObject("params") ?? new Payload();
        if (parameters.TypeOf("cmd") != PayloadType.Int)
        {
            Error(c, Ops.Extension, ErrorCodes.BadRequest, "client_cmd needs an integer \"cmd\"");
            return;
        }
        var dataType = parameters.TypeOf("data");
        // Null is accepted and becomes an empty Payload below, so OnClientCommand receives an
        // object either way.
        if (dataType is not (PayloadType.Object or PayloadType.Null))
        {
            Error(c, Ops.Extension, ErrorCodes.BadRequest, "client_cmd \"data\" must be an object");
            return;
        }
        var cmd = parameters.GetInt("cmd");
        var data = parameters.GetObject("data") ?? new Payload();
        Guard("OnClientCommand", () => _extension.OnClientCommand(user, target, cmd, data));
    }

    private void PublicMessage(ClientConnection c, ServerUser user, Payload msg)
    {
        var room = RoomOfUser(c, user, msg, Ops.PublicMessage);
        if (room == null) return;
        if (!room.AnnouncesMembers)
        {
            // One line would go to every member of the lobby; no client chats there.
            Error(c, Ops.PublicMessage, ErrorCodes.BadRequest, $"room \"{room.Name}\" relays no messages");
            return;
        }
        var text = msg.GetString("message") ?? "";
        if (!MessageFits(c, msg, text, Ops.PublicMessage)) return;
        if (Refused(c, user, room, text, Ops.PublicMessage)) return;
        // The sender's identity comes from the session, never from what the client wrote.
        var extra = (msg.GetObject("extra") ?? new Payload()).PutInt("uid", user.Player.Id);
        var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.PublicMessageEvent).PutInt("room", room.Id)
            .PutObject("sender", UserWire(user)).PutString("message", text).PutObject("extra", extra));
        // The sender is a member too, and so receives its own message as confirmation, in the same
        // bytes as the others.
        foreach (var member in room.Users) ConnectionOf(member)?.Send(frame);
        Guard("OnPublicMessage", () => _extension.OnPublicMessage(user, room, frame));
    }

    /// <summary>Chat bounds: the text's length, bytes and marks (16), and the size of "extra" (14), so a
    /// relayed message, with the sender's record added, always fits a frame.</summary>
    private bool MessageFits(ClientConnection c, Payload msg, string text, int op)
    {
        var tooLong = TextLimits.Check(text, _options.MaxMessageLength, TextLimits.MaxMessageBytes) switch
        {
            TextLimits.Fault.TooManyElements => $"message longer than {_options.MaxMessageLength} characters",
            TextLimits.Fault.TooManyBytes => $"message longer than {TextLimits.MaxMessageBytes} UTF-8 bytes",
            TextLimits.Fault.TooManyMarks => $"message with more than {TextLimits.MaxMarksPerElement} combining marks on one character",
            _ => null,
        };
        if (tooLong != null)
        {
            Error(c, op, ErrorCodes.TextTooLong, tooLong);
            return false;
        }
        // Measured by encoding it, since the limit applies to bytes on the wire and not to the
        // number of entries.
        if (msg.GetObject("extra") is { } extra && WireCodec.EncodeBody(extra).Length > TextLimits.MaxMessageExtraBytes)
        {
            Error(c, op, ErrorCodes.BadRequest, $"\"extra\" over {TextLimits.MaxMessageExtraBytes} bytes");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns true once the client has been told the extension's reason. If the extension throws,
    /// Guard logs it, the reason stays null and the message goes on.
    /// </summary>
    private bool Refused(ClientConnection c, ServerUser user, ServerRoom? room, string text, int op)
    {
        string? refused = null;
        Guard("RefuseChatMessage", () => refused = _extension.RefuseChatMessage(user, room, text));
        if (refused != null) Error(c, op, ErrorCodes.BadRequest, refused);
        return refused != null;
    }

    private void PrivateMessage(ClientConnection c, ServerUser user, Payload msg)
    {
        var text = msg.GetString("message") ?? "";
        if (!MessageFits(c, msg, text, Ops.PrivateMessage)) return;
        var targetId = msg.GetInt("user");
        // Only someone met in a room reaches you: not the whole lobby, not a guessed session id.
        var here = _connections.TryGetValue(targetId, out var target) && target.User is { } recipient && ShareARoom(user, recipient);
        // An unknown session id and a user with no shared room get the same error. When the
        // extension can deliver elsewhere, neither is final yet, so the message goes on to be
        // checked and passed along.
        if (!here && !_extension.DeliversPrivateMessagesElsewhere)
        {
            Error(c, Ops.PrivateMessage, ErrorCodes.UnknownUser, $"no user {targetId} in a room with you");
            return;
        }
        if (Refused(c, user, null, text, Ops.PrivateMessage)) return;
        var extra = (msg.GetObject("extra") ?? new Payload()).PutInt("uid", user.Player.Id);
        var frame = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.PrivateMessageEvent)
            .PutObject("sender", UserWire(user)).PutInt("recipient", targetId).PutString("message", text).PutObject("extra", extra));
        if (here)
        {
            target!.Send(frame);
            // The sender gets a copy as confirmation, but only one frame when writing to itself.
            if (target != c) c.Send(frame);
            return;
        }
        // A room spread over several servers: the recipient may sit in it through another one.
        Task<bool> elsewhere;
        try
        {
            elsewhere = _extension.DeliverPrivateMessageAsync(user, targetId, frame);
        }
        catch (Exception e)
        {
            // A direct throw becomes a failed task, so both kinds of failure are logged and
            // answered in the one continuation below.
            elsewhere = Task.FromException<bool>(e);
        }
        elsewhere.ContinueWith(t => _loop.Post(() =>
        {
            // The user may have logged out, or signed in again on this connection, during the
            // wait; the answer would then reach the wrong session. Later requests are not held
            // meanwhile, so their replies can come before this one.
            if (c.IsClosed || c.User != user) return;
            if (t.IsCompletedSuccessfully && t.Result) c.Send(frame);
            else
            {
                if (t.IsFaulted) _log($"session {c.Id}: a private message could not be passed on: {t.Exception?.GetBaseException().Message}");
                Error(c, Ops.PrivateMessage, ErrorCodes.UnknownUser, $"no user {targetId} in a room with you");
            }
        }), TaskScheduler.Default);
    }

    // Helpers

    private void OnLogicThread()
    {
        // Guards state that has no locks of its own: the zone's dictionaries rely on being used
        // from the lobby loop alone.
        if (!_loop.IsLogicThread)
            throw new InvalidOperationException("zone called off the lobby loop; use GameServer.RunOnLogicAsync, a callback or IServerApi.Post(null, ...)");
    }

    /// <summary>
    /// Looser than OnLogicThread, as it accepts any of the server's loops. Code that passes only
    /// this check must send through LinkOf, because ConnectionOf reads _connections.
    /// </summary>
    private void OnAnyLoop()
    {
        if (!_loops.IsOwnThread)
            throw new InvalidOperationException("server API called off the logic loops; use GameServer.RunOnLogicAsync or a callback");
    }

    /// <summary>The user's connection for a send from any loop: a closed one drops what it is given.</summary>
    private static ClientConnection? LinkOf(ServerUser user) =>
        user.IsConnected && user.Link is ClientConnection c && c.User == user ? c : null;

    /// <summary>
    /// Comparing c.User rejects a stale user object. If session 7 logs out and in again, both
    /// ServerUser objects have SessionId 7, but only the newer one is still connected here.
    /// </summary>
    private ClientConnection? ConnectionOf(ServerUser user) =>
        user.IsConnected && _connections.TryGetValue(user.SessionId, out var c) && c.User == user ? c : null;

    private PayloadArray RoomList(string group)
    {
        var list = new PayloadArray();
        // Sorted by id because a HashSet promises no order. A group without rooms gives an empty
        // list, so clients can subscribe before its first room exists.
        if (_roomsByGroup.TryGetValue(group, out var rooms))
            foreach (var room in rooms.OrderBy(r => r.Id)) list.Add(RoomWire(room));
        return list;
    }

    private static bool ShareARoom(ServerUser a, ServerUser b)
    {
        if (a == b) return true;
        // Rooms that do not announce their members are skipped, since being in one does not mean
        // the two have met. Users always share a room with themselves, which allows messages to
        // oneself.
        foreach (var room in a.Rooms)
            if (room.AnnouncesMembers && room.Contains(b)) return true;
        return false;
    }

    private void Subscribe(ClientConnection c, string group)
    {
        if (!c.Groups.Add(group)) return;
        if (!_subscribers.TryGetValue(group, out var set)) _subscribers[group] = set = new HashSet<ClientConnection>();
        set.Add(c);
    }

    private void Unsubscribe(ClientConnection c)
    {
        foreach (var group in c.Groups)
            if (_subscribers.TryGetValue(group, out var set))
            {
                set.Remove(c);
                if (set.Count == 0) _subscribers.Remove(group);
            }
        // Cleared after the loop, which still needs the names to find the subscriber sets.
        c.Groups.Clear();
    }

    /// <summary>Sends a message the server built; one too large for a frame becomes an error the client sees
    /// (and a log line) instead of silence.</summary>
    private void SendChecked(ClientConnection c, Payload message, int op)
    {
        byte[] frame;
        try
        {
            frame = WireCodec.EncodeFrame(message);
        }
        catch (WireException e)
        {
            Unsendable(c, op, e);
            return;
        }
        c.Send(frame);
    }

    private void Unsendable(ClientConnection c, int op, WireException e)
    {
        _log($"session {c.Id}: a message (op {op}) could not be sent: {e.Message}");
        // Names the failed op in the text and passes 0 as the request, since the message that
        // failed need not answer a request.
        c.Send(ErrorMessage(0, ErrorCodes.PayloadTooLarge, $"the server could not send a message (op {op}): {e.Message}"));
    }

    /// <summary>
    /// "id" is the session and changes with a new connection, while "pid" is the player and stays.
    /// A player without a name in session 12 appears as "Guest#12".
    /// </summary>
    private static Payload UserWire(ServerUser user) => new Payload()
        .PutInt("id", user.SessionId)
        .PutString("name", string.IsNullOrEmpty(user.Player.Name) ? $"Guest#{user.SessionId}" : user.Player.Name)
        .PutInt("pid", user.Player.Id);

    private static Payload RoomWire(ServerRoom room) =>
        new Payload().PutInt("id", room.Id).PutString("name", room.Name).PutString("group", room.GroupId)
            .PutInt("max", room.MaxUsers).PutInt("count", room.Users.Count);

    /// <summary>The join reply's room: every member where members are announced, else the joiner alone.</summary>
    private static Payload RoomWire(ServerRoom room, ServerUser joiner)
    {
        var wire = RoomWire(room);
        var users = new PayloadArray();
        if (room.AnnouncesMembers)
            foreach (var u in room.Users) users.Add(UserWire(u));
        else users.Add(UserWire(joiner));
        return wire.PutArray("users", users);
    }

    /// <summary>A client's text as a refusal quotes it: its start only, so no answer grows with what was sent.</summary>
    internal static string Shown(string? text) =>
        text == null ? "" : text.Length <= 64 ? text : text[..(char.IsHighSurrogate(text[63]) ? 63 : 64)] + "…";

    /// <summary>
    /// "request" tells the client which of its ops failed. Login and join failures have reply ops
    /// of their own and need no such field.
    /// </summary>
    public static Payload ErrorMessage(int requestOp, int code, string message) =>
        new Payload().PutInt("op", Ops.Error).PutInt("code", code).PutString("message", message).PutInt("request", requestOp);

    private static void Error(ClientConnection c, int requestOp, int code, string message) => c.Send(ErrorMessage(requestOp, code, message));

    private static void LoginError(ClientConnection c, int code, string message) =>
        c.Send(new Payload().PutInt("op", Ops.LoginError).PutInt("code", code).PutString("message", message));

    private static void JoinError(ClientConnection c, int code, string message) =>
        c.Send(new Payload().PutInt("op", Ops.JoinError).PutInt("code", code).PutString("message", message));

    /// <summary>
    /// Keeps an exception in game code from ending the handler that called it, so the steps after
    /// the callback still run. Zone changes made before the callback stay in place. It covers only
    /// what runs inside the action itself, not a task started there.
    /// </summary>
    private void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _log($"game logic failed in {what}: {e}");
        }
    }
}
