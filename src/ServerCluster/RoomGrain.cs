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
/// One game room of the cluster: the same <see cref="GameRoom"/> the single-process server runs, hosted in a
/// grain. The grain's turns stand in for the logic thread, grain timers for the scheduler; every push of a
/// turn is gathered per front node and sent once the turn's rules have run. The room is kept in the store at
/// each phase change, so another silo can bring it back if this one fails: now and then whole (the grain's
/// state), and in between as a small delta appended to its log.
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
    private GameRoom? _game;
    private string _savedMark = "";
    // The room as the store has it (the whole state and the log after it), and the log's length.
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
        _cluster.Log($"game {GameId}: active on this silo");
        this.RegisterGrainTimer(CheckLeases, new GrainTimerCreationOptions { DueTime = _lease, Period = _lease / 2 });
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
            _nextBot = saved.Seats.Where(s => s.IsBot).Select(s => -int.Parse(s.Id, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
            _game = GameRoom.Restore(this, _room, saved, LastUserOf);
            if (_game != null)
            {
                _savedMark = _game.SaveMark;
                _saved = saved;
                _savedSessions = sessions;
                _cluster.Log($"game {GameId}: brought back in phase {_game.Phase}, round {_game.CurrentRound}");
                foreach (var seat in _game.Seats.Where(s => !s.IsBot))
                    if (int.TryParse(seat.Id, CultureInfo.InvariantCulture, out var id)) await LoadSeen(id);
            }
        }
    }

    private ServerUser? LastUserOf(string playerId)
    {
        if (!_state.State.Sessions.TryGetValue(playerId, out var where)) return null;
        var parts = where.Split('/');
        if (parts.Length != 2 || !Guid.TryParse(parts[0], out var node) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var session)) return null;
        var id = int.Parse(playerId, CultureInfo.InvariantCulture);
        return UserFor(node, session, new PlayerInfo(id, "", 0, ""));
    }

    // ---- calls from front nodes ---------------------------------------------------------------

    public async Task<RoomReply> Create(SessionRef session, PlayerInfo player, int deckId, string secret)
    {
        await LoadSeen(player.Id);
        return await Turn(session, () =>
    {
        if (_game != null) return (JoinCode.Full, null);
        var deck = _cluster.Catalog.Find(deckId) ?? throw new ArgumentException($"no deck {deckId}");
        _forgotten = false;
        _game = new GameRoom(this, _room, GameId.ToString(CultureInfo.InvariantCulture), secret, deck);
        _game.AddPerson(User(session, player));
        _seatChanges.Add((player.Id, true));
        return (JoinCode.Ok, WireCodec.EncodeBody(_game.GameRecord()));
    });
    }

    public Task<int> CanJoin(int playerId) => Task.FromResult((int)LobbyRules.CanJoin(_game, Pid(playerId)));

    public async Task<RoomReply> Join(SessionRef session, PlayerInfo player)
    {
        await LoadSeen(player.Id);
        return await Turn(session, () =>
    {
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
    private Task CheckLeases(CancellationToken ct)
    {
        if (_game == null || _game.Phase == GamePhase.Closed) return Task.CompletedTask;
        var now = DateTime.UtcNow;
        var gone = _game.Seats.Where(s => !s.IsBot && s.Connected && s.User != null && _sessionOf.TryGetValue(s.User, out var where)
            && (!_nodeSeen.TryGetValue(where.Node, out var seen) || now - seen > _lease)).ToList();
        if (gone.Count == 0) return Task.CompletedTask;
        foreach (var seat in gone) _game.OnDropped(seat);
        return Finish(null);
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

    public async Task<bool> Whisper(Guid fromNode, int fromSession, int recipient, byte[] frame)
    {
        if (_game == null || !_users.TryGetValue((fromNode, fromSession), out var sender) || _game.SeatOf(sender) is not { Connected: true })
            return false;
        foreach (var seat in _game.Seats)
        {
            if (seat.IsBot || !seat.Connected || seat.User is not { } user || !_sessionOf.TryGetValue(user, out var s) || s.Session != recipient)
                continue;
            Out(s.Node).Add(new NodeOp(NodeOpKind.Push, s.Session, frame));
            await Finish(null);
            return true;
        }
        return false;
    }

    public Task Relay(Guid fromNode, byte[] frame)
    {
        _nodeSeen[fromNode] = DateTime.UtcNow;
        if (_game == null) return Task.CompletedTask;
        foreach (var node in NodesWithPeople())
            if (node != fromNode) Out(node).Add(new NodeOp(NodeOpKind.RoomFrame, 0, frame));
        return Finish(null);
    }

    public Task<RoomReply> Attend(Guid nodeId, IFrontNode node, Attendee[] sessions)
    {
        _nodes[nodeId] = node;
        return Turn(null, () =>
        {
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

    private async Task<RoomReply> Turn(SessionRef? caller, Func<(int Code, byte[]? Game)> rules, Guid? callerNode = null)
    {
        if (caller != null) _nodes[caller.NodeId] = caller.Node;
        if ((caller?.NodeId ?? callerNode) is { } node) _nodeSeen[node] = DateTime.UtcNow;
        var (code, game) = rules();
        var mine = await Finish(caller?.NodeId ?? callerNode);
        return new RoomReply(mine, code, game);
    }

    /// <summary>Ends a turn: sends each node its batch (the caller's comes back with the answer), records seat
    /// changes with the players, and writes the room when something worth keeping changed.</summary>
    private async Task<NodeBatch?> Finish(Guid? caller)
    {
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
        if (_seatChanges.Count > 0)
        {
            var changes = _seatChanges.ToArray();
            _seatChanges.Clear();
            foreach (var (player, seated) in changes)
            {
                var grain = GrainFactory.GetGrain<IPlayerGrain>(player);
                await Guarded($"the seat of player {player}", () => Retry.Run(() => seated ? grain.SetSeat(GameId) : grain.ClearSeat(GameId)));
            }
        }
        await WriteSeenMarks();
        // The turn's pushes are out already; a store that cannot be written loses this phase's save, not the turn.
        await Guarded("the room", Save);
        return mine;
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

    private async Task Save()
    {
        if (_game == null || _game.Phase == GamePhase.Closed)
        {
            if (!_forgotten) return;
            _forgotten = false;
            _game = null;
            _saved = null;
            await _state.ClearStateAsync();
            await Guarded("the room's log", () => _log.Clear(GameId));
            await GrainFactory.GetGrain<IJoinCodeGrain>(SecretOfClosed).Release(GameId);
            DeactivateOnIdle();
            return;
        }
        var mark = _game.SaveMark;
        if (mark == _savedMark) return;
        var now = _game.Capture();
        var sessions = _game.Seats.Where(s => !s.IsBot && s.User != null && _sessionOf.ContainsKey(s.User))
            .ToDictionary(s => s.Id, s => $"{_sessionOf[s.User!].Node}/{_sessionOf[s.User!].Session.ToString(CultureInfo.InvariantCulture)}");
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
        _savedMark = mark;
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
