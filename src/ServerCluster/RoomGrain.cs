using System.Globalization;
using Orleans;
using Orleans.Runtime;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace ServerCluster;

[GenerateSerializer]
public sealed class RoomGrainState
{
    /// <summary>The whole game as of a phase change (<see cref="RoomState"/> in JSON); null once closed. The
    /// changes after it are in the room's <see cref="RoomLog"/>, under the same <see cref="Generation"/>.</summary>
    [Id(0)] public string? Game { get; set; }
    /// <summary>Player id to the connection that last held the seat ("node/session").</summary>
    [Id(1)] public Dictionary<string, string> Sessions { get; set; } = new();
    [Id(2)] public long Generation { get; set; }
}

/// <summary>
/// One game room of the cluster: the same <see cref="GameRoom"/> the single-process server runs, on one of the
/// same logic loops (a room loop of this silo's front node core, taken when the grain wakes and kept until it
/// goes). Everything the rules touch lives on that loop: a call from a front node is one item posted to it, the
/// room's timers are the loop's timers. Every push of a loop turn is gathered per front node and sent once the
/// turn's rules have run. The grain keeps what the store has: the room is written at each phase change, so
/// another silo can bring it back if this one fails: now and then whole (the grain's state), and in between as
/// a small delta appended to its log.
/// A new room is placed on the silo of the front node that creates it: its creator's commands and pushes
/// then stay in that process, and new games go where the clients connect.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed partial class RoomGrain : Grain, IRoomGrain, IRoomHost
{
    private readonly IPersistentState<RoomGrainState> _state;
    private readonly ClusterGame _cluster;
    private readonly RoomLog _log;
    private readonly FrontNodeService _front;
    private readonly Guid _epoch = Guid.NewGuid();
    private readonly Dictionary<(Guid Node, int Session), ServerUser> _users = new();
    private readonly Dictionary<ServerUser, (Guid Node, int Session)> _sessionOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Guid, IFrontNode> _nodes = new();
    private readonly Dictionary<Guid, DateTime> _nodeSeen = new();
    private readonly TimeSpan _lease;
    private readonly Dictionary<Guid, List<NodeOp>> _outbox = new();
    private readonly Dictionary<Guid, long> _seq = new();
    private readonly Dictionary<Guid, string> _seatsSent = new();
    private readonly List<(int Player, bool Seated)> _seatChanges = new();
    private ServerRoom _room = null!;
    private LogicLoop _loop = null!;
    private IRoomGrain _self = null!;
    // Set on the loop when the grain goes: timers still queued there find nothing to do.
    private bool _gone;
    private GameRoom? _game;
    // On the loop: the save mark the last write was taken at.
    private string _savedMark = "";
    // In the grain: the room as the store has it (the whole state and the log after it), and the log's length.
    private RoomState? _saved;
    private Dictionary<string, string> _savedSessions = new();
    private int _logged;
    private bool _logBroken;
    private bool _forgotten;
    private int _nextBot;
    private Random _random = new();

    public RoomGrain([PersistentState("room", ClusterSetup.Store)] IPersistentState<RoomGrainState> state, ClusterGame cluster,
        ClusterNodeSettings settings, RoomLog log, FrontNodeService front)
    {
        _state = state;
        _cluster = cluster;
        _log = log;
        _front = front;
        _lease = settings.NodeLease;
    }

    private int GameId => (int)this.GetPrimaryKeyLong();

    /// <summary>The room id clients see; the same on every front node, above the lobby's.</summary>
    public static int WireRoomId(int gameId) => ClusterSetup.FirstGameRoomId + gameId;
    public static string RoomName(int gameId) => "game_" + gameId.ToString(CultureInfo.InvariantCulture);

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _room = new ServerRoom(WireRoomId(GameId), RoomName(GameId), RoomName(GameId), _cluster.Options.MaxPlayers);
        _random = _cluster.Options.Seed is { } seed ? new Random(seed ^ GameId) : new Random();
        _self = this.AsReference<IRoomGrain>();
        _loop = await _front.TakeRoomLoopAsync();
        _cluster.Log($"game {GameId}: active on this silo");
        // The room's own timers are the loop's, which Orleans does not see: this one keeps a room with a game
        // awake and lets one without go.
        this.RegisterGrainTimer(CheckLeases, new GrainTimerCreationOptions { DueTime = _lease, Period = _lease / 2, KeepAlive = true });
        if (_state.State.Game is { } json)
        {
            var saved = RoomState.FromJson(json);
            var sessions = new Dictionary<string, string>(_state.State.Sessions);
            try
            {
                var entries = await _log.Read(GameId, _state.State.Generation);
                foreach (var entry in entries)
                {
                    saved = entry.Delta.ApplyTo(saved);
                    if (entry.Sessions != null) sessions = entry.Sessions;
                }
            }
            catch (Exception e)
            {
                // Without its log the room comes back from its last whole state.
                _cluster.Log($"game {GameId}: its log could not be read: {e.GetBaseException().Message}");
            }
            // A room brought back writes itself whole at its next save: a series that had a gap, or that
            // another activation went on with, is not continued.
            _logBroken = true;
            _state.State.Sessions = sessions;
            var back = await _loop.InvokeAsync(() =>
            {
                _nextBot = saved.Seats.Where(s => s.IsBot).Select(s => -int.Parse(s.Id, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
                _game = GameRoom.Restore(this, _room, saved, id => LastUserOf(sessions, id));
                if (_game == null) return null;
                _savedMark = _game.SaveMark;
                _cluster.Log($"game {GameId}: brought back in phase {_game.Phase}, round {_game.CurrentRound}");
                return _game.Seats.Where(s => !s.IsBot).Select(s => s.Id).ToList();
            });
            if (back != null)
            {
                _saved = saved;
                _savedSessions = sessions;
                foreach (var seat in back)
                    if (int.TryParse(seat, CultureInfo.InvariantCulture, out var id) && await LoadSeen(id) is { } history)
                        await _loop.InvokeAsync(() => TakeSeen(id, history));
            }
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (_loop != null)
        {
            _loop.Post(() => _gone = true);
            _front.GiveRoomLoop(_loop);
        }
        return Task.CompletedTask;
    }

    private ServerUser? LastUserOf(Dictionary<string, string> sessions, string playerId)
    {
        if (!sessions.TryGetValue(playerId, out var where)) return null;
        var parts = where.Split('/');
        if (parts.Length != 2 || !Guid.TryParse(parts[0], out var node) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var session)) return null;
        var id = int.Parse(playerId, CultureInfo.InvariantCulture);
        return UserFor(node, session, new PlayerInfo(id, "", 0, ""));
    }

    // ---- calls from front nodes ---------------------------------------------------------------

    public async Task<RoomReply> Create(SessionRef session, PlayerInfo player, int deckId, string secret)
    {
        var seen = await LoadSeen(player.Id);
        return await Turn(session, () =>
    {
        TakeSeen(player.Id, seen);
        if (_game != null) return (JoinCode.Full, null);
        var deck = _cluster.Catalog.Find(deckId) ?? throw new ArgumentException($"no deck {deckId}");
        _forgotten = false;
        _game = new GameRoom(this, _room, GameId.ToString(CultureInfo.InvariantCulture), secret, deck);
        _game.AddPerson(User(session, player));
        _seatChanges.Add((player.Id, true));
        return (JoinCode.Ok, WireCodec.EncodeBody(_game.GameRecord()));
    });
    }

    public Task<int> CanJoin(int playerId) => _loop.InvokeAsync(() => (int)LobbyRules.CanJoin(_game, Pid(playerId)));

    public async Task<RoomReply> Join(SessionRef session, PlayerInfo player)
    {
        var seen = await LoadSeen(player.Id);
        return await Turn(session, () =>
    {
        TakeSeen(player.Id, seen);
        var verdict = LobbyRules.CanJoin(_game, Pid(player.Id));
        if (verdict != LobbyRules.JoinVerdict.Ok) return ((int)verdict, null);
        var user = User(session, player);
        if (_game!.Seat(Pid(player.Id)) is { IsBot: false } seat)
        {
            // Already seated (a reconnect that rejoins with the code): confirm again.
            if (seat.User != user || !seat.Connected) PutBack(seat, user);
            return (JoinCode.Ok, WireCodec.EncodeBody(_game.GameRecord()));
        }
        _game.AddPerson(user);
        _seatChanges.Add((player.Id, true));
        return (JoinCode.Ok, WireCodec.EncodeBody(_game.GameRecord()));
    });
    }

    public Task<RoomReply> LobbyReady(SessionRef session, PlayerInfo player) => Turn(session, () =>
    {
        if (_game == null || _game.Phase == GamePhase.Closed || _game.Seat(Pid(player.Id)) is not { IsBot: false } seat)
            return (JoinCode.NoGame, null);
        var user = User(session, player);
        if (seat.User == user && seat.Connected) return (JoinCode.Ok, null);
        PutBack(seat, user);
        return (JoinCode.Ok, null);
    });

    /// <summary>Seats the player on this connection. A seat still held by an older connection (a login through
    /// another node, or a node that died) moves straight to the new one: the player never left, so the round
    /// does not go on without them.</summary>
    private void PutBack(GamePlayer seat, ServerUser user)
    {
        if (_game!.Phase == GamePhase.Closed || !_game.Seats.Contains(seat)) return;
        _game.PutBack(seat, user);
    }

    /// <summary>A connection the room brought back from the store speaks again: it gets its seat back first.</summary>
    private void Reclaim(ServerUser user)
    {
        if (_game?.Seats.FirstOrDefault(s => !s.IsBot && s.Returning && s.User == user) is { } seat) _game.PutBack(seat, user);
    }

    /// <summary>The people of a front node that stopped reporting (it died with its silo) count as dropped.</summary>
    private async Task CheckLeases(CancellationToken ct)
    {
        var (live, writes) = await _loop.InvokeAsync<(bool, Writes?)>(() =>
        {
            if (_game == null) return (false, null);
            if (_game.Phase == GamePhase.Closed) return (true, null);
            var now = DateTime.UtcNow;
            var gone = _game.Seats.Where(s => !s.IsBot && s.Connected && s.User != null && _sessionOf.TryGetValue(s.User, out var where)
                && (!_nodeSeen.TryGetValue(where.Node, out var seen) || now - seen > _lease)).ToList();
            if (gone.Count == 0) return (true, null);
            foreach (var seat in gone) _game.OnDropped(seat);
            Flush(null);
            return (true, TakeWrites());
        });
        if (writes != null) await Write(writes);
        if (!live) DeactivateOnIdle();
    }

    public Task<RoomReply> Command(SessionRef session, PlayerInfo player, int cmd, byte[] data) => Turn(session, () =>
    {
        var user = User(session, player);
        Reclaim(user);
        // The front node refuses it, outside this room.
        if (_game == null || SeatOf(user) is not { } seat) return (JoinCode.NoGame, null);
        _game.OnCommand(seat, cmd, WireCodec.DecodeBody(data));
        return (JoinCode.Ok, null);
    });

    public Task<RoomReply> Left(SessionRef session) => Turn(session, () =>
    {
        if (Known(session) is { } user && _game != null && SeatOf(user) is { } seat) _game.OnLeft(seat);
        return (JoinCode.Ok, null);
    });

    public Task<RoomReply> Dropped(SessionRef session, bool takenOver) => Turn(session, () =>
    {
        if (Known(session) is { } user && _game != null && SeatOf(user) is { } seat) _game.OnDropped(seat, takenOver);
        return (JoinCode.Ok, null);
    });

    public Task<RoomReply> GiveUpSeat(SessionRef session, int playerId) => Turn(session, () =>
    {
        if (_game == null || _game.Seat(Pid(playerId)) is not { IsBot: false } seat) return (JoinCode.NoGame, null);
        var wasConnected = seat.Connected;
        seat.Connected = false;
        ForgetSeat(seat, _game);
        if (wasConnected && seat.User != null) LeaveRoom(seat.User, _room);
        _game.OnLeft(seat);
        return (JoinCode.Ok, null);
    });

    public Task<RoomReply> ProfileChanged(SessionRef session, PlayerInfo player) => Turn(session, () =>
    {
        var user = User(session, player);
        if (_game != null && SeatOf(user) is { } seat)
        {
            seat.Name = _game.SeatName(player.Name, seat);
            seat.Avatar = player.Avatar;
            // Every list shows the new name, the player's own too, as in the single-process server.
            _game.OnProfileChanged(seat);
        }
        return (JoinCode.Ok, null);
    });

    public Task<bool> Whisper(Guid fromNode, int fromSession, int recipient, byte[] frame) => _loop.InvokeAsync(() =>
    {
        if (_game == null || !_users.TryGetValue((fromNode, fromSession), out var sender) || _game.SeatOf(sender) is not { Connected: true })
            return false;
        foreach (var seat in _game.Seats)
        {
            if (seat.IsBot || !seat.Connected || seat.User is not { } user || !_sessionOf.TryGetValue(user, out var s) || s.Session != recipient)
                continue;
            Out(s.Node).Add(new NodeOp(NodeOpKind.Push, s.Session, frame));
            Flush(null);
            return true;
        }
        return false;
    });

    public Task Relay(Guid fromNode, byte[] frame) => _loop.InvokeAsync(() =>
    {
        _nodeSeen[fromNode] = DateTime.UtcNow;
        if (_game == null) return;
        foreach (var node in NodesWithPeople())
            if (node != fromNode) Out(node).Add(new NodeOp(NodeOpKind.RoomFrame, 0, frame));
        Flush(null);
    });

    public Task<RoomReply> Attend(Guid nodeId, IFrontNode node, Attendee[] sessions)
    {
        return Turn(null, () =>
        {
            _nodes[nodeId] = node;
            if (_game == null || _game.Phase == GamePhase.Closed) return (JoinCode.NoGame, null);
            foreach (var a in sessions)
            {
                var user = UserFor(nodeId, a.SessionId, a.Player);
                // A seat brought back from the store waits for the connection that held it.
                if (_game.Seat(Pid(a.Player.Id)) is { IsBot: false, Connected: false } seat && seat.User == user) _game.PutBack(seat, user);
            }
            return (JoinCode.Ok, null);
        }, nodeId);
    }

    // ---- turns -------------------------------------------------------------------------------

    /// <summary>Runs <paramref name="rules"/> on the room's loop and flushes what they sent (the caller's batch
    /// comes back with the answer), then writes what the turn left to write before answering.</summary>
    private async Task<RoomReply> Turn(SessionRef? caller, Func<(int Code, byte[]? Game)> rules, Guid? callerNode = null)
    {
        var node = caller?.NodeId ?? callerNode;
        var (code, game, mine, writes) = await _loop.InvokeAsync(() =>
        {
            if (caller != null) _nodes[caller.NodeId] = caller.Node;
            if (node is { } n) _nodeSeen[n] = DateTime.UtcNow;
            var (c, g) = rules();
            var batch = Flush(node);
            return (c, g, batch, HasWrites() ? TakeWrites() : null);
        });
        if (writes != null) await Write(writes);
        return new RoomReply(mine, code, game);
    }

    /// <summary>Writes what the room's timers left to write (asked for from the loop).</summary>
    public async Task Persist()
    {
        var writes = await _loop.InvokeAsync(() =>
        {
            _persistAsked = false;
            return HasWrites() ? TakeWrites() : null;
        });
        if (writes != null) await Write(writes);
    }

    /// <summary>Ends a loop turn: sends each node its batch, but the caller's, which is returned.</summary>
    private NodeBatch? Flush(Guid? caller)
    {
        _front.RoomTurnEnded?.Invoke(GameId, LogicLoop.Current);
        TellSeats();
        NodeBatch? mine = null;
        foreach (var (node, ops) in _outbox)
        {
            if (ops.Count == 0) continue;
            var seq = _seq[node] = _seq.GetValueOrDefault(node) + 1;
            var batch = new NodeBatch(GameId, _epoch, seq, ops.ToArray());
            ops.Clear();
            if (node == caller) mine = batch;
            // The node of this silo takes its batch straight away; the others get a one-way call.
            else if (_front.Node is { } local && local.NodeId == node) Deliver(local, batch);
            else if (_nodes.TryGetValue(node, out var observer)) Deliver(observer, batch);
        }
        return mine;
    }

    /// <summary>What a turn leaves for the store, taken on the loop and written by the grain.</summary>
    private sealed record Writes((int Player, bool Seated)[] Seats, (int Player, int Item, long At)[] Marks,
        RoomState? Now, Dictionary<string, string>? Sessions, string Mark, string? Closed);

    /// <summary>On the loop: whether seat changes, seen items or a phase change wait to be written.</summary>
    private bool HasWrites() => _seatChanges.Count > 0 || _seenMarks.Count > 0
        || (_game == null || _game.Phase == GamePhase.Closed ? _forgotten : _game.SaveMark != _savedMark);

    /// <summary>On the loop: takes what waits to be written, the room captured if its mark moved.</summary>
    private Writes TakeWrites()
    {
        var seats = _seatChanges.ToArray();
        _seatChanges.Clear();
        var marks = _seenMarks.ToArray();
        _seenMarks.Clear();
        if (_game == null || _game.Phase == GamePhase.Closed)
        {
            if (!_forgotten) return new Writes(seats, marks, null, null, "", null);
            _forgotten = false;
            _game = null;
            return new Writes(seats, marks, null, null, "", SecretOfClosed);
        }
        var mark = _game.SaveMark;
        if (mark == _savedMark) return new Writes(seats, marks, null, null, mark, null);
        _savedMark = mark;
        var sessions = _game.Seats.Where(s => !s.IsBot && s.User != null && _sessionOf.ContainsKey(s.User))
            .ToDictionary(s => s.Id, s => $"{_sessionOf[s.User!].Node}/{_sessionOf[s.User!].Session.ToString(CultureInfo.InvariantCulture)}");
        return new Writes(seats, marks, _game.Capture(), sessions, mark, null);
    }

    /// <summary>Records seat changes with the players and writes the room, in the grain, one turn at a time.</summary>
    private async Task Write(Writes writes)
    {
        foreach (var (player, seated) in writes.Seats)
        {
            var grain = GrainFactory.GetGrain<IPlayerGrain>(player);
            await Guarded($"the seat of player {player}", () => Retry.Run(() => seated ? grain.SetSeat(GameId) : grain.ClearSeat(GameId)));
        }
        if (writes.Marks.Length > 0) await WriteSeenMarks(writes.Marks);
        // The turn's pushes are out already; a store that cannot be written loses this phase's save, not the turn.
        try
        {
            await Save(writes);
        }
        catch (Exception e)
        {
            _cluster.Log($"game {GameId}: the room could not be written: {e.GetBaseException().Message}");
            // The next turn captures the room again.
            var mark = writes.Mark;
            _loop.Post(() =>
            {
                if (_savedMark == mark) _savedMark = "";
            });
        }
    }

    private async Task Guarded(string what, Func<Task> write)
    {
        try
        {
            await write();
        }
        catch (Exception e)
        {
            _cluster.Log($"game {GameId}: {what} could not be written: {e.GetBaseException().Message}");
        }
    }

    private void Deliver(IFrontNode node, NodeBatch batch)
    {
        try
        {
            _ = node.Deliver(batch);
        }
        catch (Exception e)
        {
            // A node that is gone loses its pushes; its players come back through another node.
            _cluster.Log($"game {GameId}: a front node cannot be reached: {e.Message}");
        }
    }

    /// <summary>After this many deltas the next save writes the whole room again, so a long game's log stays short.</summary>
    internal const int LogLimit = 32;

    private async Task Save(Writes writes)
    {
        if (writes.Closed is { } secret)
        {
            _saved = null;
            await _state.ClearStateAsync();
            await Guarded("the room's log", () => _log.Clear(GameId));
            await GrainFactory.GetGrain<IJoinCodeGrain>(secret).Release(GameId);
            DeactivateOnIdle();
            return;
        }
        if (writes.Now is not { } now || writes.Sessions is not { } sessions) return;
        if (_saved == null || _logBroken || _logged >= LogLimit) await WriteWhole(now, sessions);
        else
        {
            var changed = !sessions.OrderBy(p => p.Key, StringComparer.Ordinal).SequenceEqual(_savedSessions.OrderBy(p => p.Key, StringComparer.Ordinal));
            var entry = new RoomLogEntry(_state.State.Generation, _logged + 1, RoomDelta.Between(_saved, now), changed ? sessions : null);
            try
            {
                await _log.Append(GameId, entry);
            }
            catch
            {
                // The series has a gap now: the next save starts a new one from the whole room.
                _logBroken = true;
                throw;
            }
            _logged++;
        }
        _saved = now;
        _savedSessions = sessions;
    }

    private async Task WriteWhole(RoomState now, Dictionary<string, string> sessions)
    {
        _state.State.Game = now.ToJson();
        _state.State.Sessions = sessions;
        _state.State.Generation++;
        try
        {
            await _state.WriteStateAsync();
        }
        catch
        {
            // Deltas of a generation the store does not have would be lost: try the whole room again next time.
            _logBroken = true;
            throw;
        }
        _logged = 0;
        _logBroken = false;
        // The old series is left behind by the new generation; dropping it only keeps the store small.
        await Guarded("the room's old log", () => _log.Clear(GameId));
    }

    private string SecretOfClosed { get; set; } = "";

    private IEnumerable<Guid> NodesWithPeople() =>
        _game!.Seats.Where(s => !s.IsBot && s.Connected && s.User != null && _sessionOf.ContainsKey(s.User))
            .Select(s => _sessionOf[s.User!].Node).Distinct().ToList();

    /// <summary>Every node with people here learns the seats whenever they differ from what it was last told.</summary>
    private void TellSeats()
    {
        if (_game == null) return;
        var seats = string.Join(",", _game.Seats.Select(s => s.Id));
        foreach (var node in NodesWithPeople())
        {
            if (_seatsSent.TryGetValue(node, out var sent) && sent == seats) continue;
            _seatsSent[node] = seats;
            Out(node).Add(new NodeOp(NodeOpKind.Seats, 0, System.Text.Encoding.UTF8.GetBytes(seats)));
        }
    }

    private List<NodeOp> Out(Guid node)
    {
        if (!_outbox.TryGetValue(node, out var ops)) _outbox[node] = ops = new List<NodeOp>();
        return ops;
    }

    // ---- sessions ------------------------------------------------------------------------------

    private static string Pid(int playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    private ServerUser User(SessionRef s, PlayerInfo p) => UserFor(s.NodeId, s.SessionId, p);

    /// <summary>One stand-in user per connection, so seats compare connections as the single-process server does.</summary>
    private ServerUser UserFor(Guid node, int session, PlayerInfo p)
    {
        if (_users.TryGetValue((node, session), out var user) && user.Player.Id == p.Id)
        {
            if (p.Name.Length > 0 || user.Player.Name.Length == 0) user.Player = new PlayerRecord(p.Id, "", p.Name, p.Avatar, p.Photo);
            return user;
        }
        user = new ServerUser(session, new PlayerRecord(p.Id, "", p.Name, p.Avatar, p.Photo), new Payload());
        _users[(node, session)] = user;
        _sessionOf[user] = (node, session);
        return user;
    }

    private ServerUser? Known(SessionRef s) => _users.GetValueOrDefault((s.NodeId, s.SessionId));

    private GamePlayer? SeatOf(ServerUser user) =>
        _game?.Seats.FirstOrDefault(s => !s.IsBot && s.User == user && s.Connected);
}
