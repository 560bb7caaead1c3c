using System.Globalization;
using Orleans;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace ServerCluster;

/// <summary>The room host side of the grain: what the rules ask of wherever they run.</summary>
public sealed partial class RoomGrain
{
    public GameOptions Options => _cluster.Options;
    public DeckCatalog Catalog => _cluster.Catalog;
    public Random Random => _random;

    public string NextBotId() => (-(++_nextBot)).ToString(CultureInfo.InvariantCulture);

    public DateTimeOffset Now => DateTimeOffset.UtcNow;

    // The room's timers (phases, bots, grace times) are one queue behind one grain timer set to the earliest:
    // a room with five bots costs one timer, and actions due together run in one turn, so their pushes go
    // out as one batch per node. The queue is also where a logic loop would drive a room from.
    private readonly PriorityQueue<TimerSlot, (DateTime Due, long Order)> _due = new();
    private IGrainTimer? _tick;
    private DateTime _tickAt = DateTime.MaxValue;
    private long _scheduled;

    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var slot = new TimerSlot(action);
        var due = DateTime.UtcNow + delay;
        _due.Enqueue(slot, (due, _scheduled++));
        Arm(due);
        return slot;
    }

    private void Arm(DateTime due)
    {
        if (due >= _tickAt) return;
        _tickAt = due;
        var wait = due - DateTime.UtcNow;
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (_tick == null)
            _tick = this.RegisterGrainTimer(Tick, new GrainTimerCreationOptions { DueTime = wait, Period = Timeout.InfiniteTimeSpan, KeepAlive = true });
        else _tick.Change(wait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Runs every action that is due, in the order of their times, then ends the turn once.</summary>
    private async Task Tick(CancellationToken ct)
    {
        _tickAt = DateTime.MaxValue;
        var now = DateTime.UtcNow;
        var ran = false;
        while (_due.TryPeek(out var slot, out var key) && (slot.Cancelled || key.Due <= now))
        {
            _due.Dequeue();
            if (slot.Cancelled) continue;
            slot.Cancelled = true;
            slot.Action();
            ran = true;
        }
        if (_due.TryPeek(out _, out var next)) Arm(next.Due);
        else if (_tickAt == DateTime.MaxValue)
        {
            // Nothing waits: no timer keeps an idle room alive.
            _tick?.Dispose();
            _tick = null;
        }
        if (ran) await Finish(null);
    }

    private sealed class TimerSlot(Action action) : IDisposable
    {
        public Action Action { get; } = action;
        public bool Cancelled;

        public void Dispose() => Cancelled = true;
    }

    private byte[] Frame(Payload message, ServerRoom room)
    {
        if (Options.StampPushes) message = message.Clone().PutLong("sentAt", System.Diagnostics.Stopwatch.GetTimestamp());
        return WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", "701")
            .PutObject("params", message).PutInt("room", room.Id));
    }

    public void Push(ServerUser user, Payload message, ServerRoom room)
    {
        if (_sessionOf.TryGetValue(user, out var s)) Out(s.Node).Add(new NodeOp(NodeOpKind.Push, s.Session, Frame(message, room)));
    }

    public void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom room)
    {
        // One frame, and one op per node naming its recipients, in the place of the node's first one.
        Dictionary<Guid, List<int>>? to = null;
        List<Guid>? order = null;
        foreach (var user in users)
        {
            if (!_sessionOf.TryGetValue(user, out var s)) continue;
            to ??= new Dictionary<Guid, List<int>>();
            order ??= new List<Guid>();
            if (!to.TryGetValue(s.Node, out var sessions))
            {
                to[s.Node] = sessions = new List<int>();
                order.Add(s.Node);
            }
            sessions.Add(s.Session);
        }
        if (to == null || order == null) return;
        var frame = Frame(message, room);
        foreach (var node in order)
        {
            var sessions = to[node];
            Out(node).Add(sessions.Count == 1
                ? new NodeOp(NodeOpKind.Push, sessions[0], frame)
                : new NodeOp(NodeOpKind.PushEach, 0, frame, sessions.ToArray()));
        }
    }

    public void JoinRoom(ServerUser user, ServerRoom room)
    {
        if (_sessionOf.TryGetValue(user, out var s)) Out(s.Node).Add(new NodeOp(NodeOpKind.Join, s.Session, null));
    }

    public void LeaveRoom(ServerUser user, ServerRoom room)
    {
        if (_sessionOf.TryGetValue(user, out var s)) Out(s.Node).Add(new NodeOp(NodeOpKind.Leave, s.Session, null));
    }

    public void ForgetSeat(GamePlayer seat, GameRoom game)
    {
        if (!seat.IsBot) _seatChanges.Add((int.Parse(seat.Id, CultureInfo.InvariantCulture), false));
    }

    // The seated players' histories, read from their grains when they sit down (a grain's turn cannot wait
    // on another grain in the middle of the rules), and the marks to write back after the turn.
    private readonly Dictionary<int, Dictionary<int, long>> _seenOf = new();
    private readonly List<(int Player, int Item, long At)> _seenMarks = new();

    public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId) =>
        SeenHistory.Combine(playerIds.Where(_seenOf.ContainsKey).Select(id => (IReadOnlyDictionary<int, long>)_seenOf[id]), deckId);

    public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId)
    {
        var at = Now.ToUnixTimeMilliseconds();
        foreach (var id in playerIds)
        {
            if (!_seenOf.TryGetValue(id, out var history)) _seenOf[id] = history = new Dictionary<int, long>();
            SeenHistory.Mark(history, itemId, at);
            _seenMarks.Add((id, itemId, at));
        }
    }

    /// <summary>Reads a player's history into the room once; a player grain that cannot be reached leaves it empty.</summary>
    private async Task LoadSeen(int playerId)
    {
        if (_seenOf.ContainsKey(playerId)) return;
        try
        {
            _seenOf[playerId] = await Retry.Run(() => GrainFactory.GetGrain<IPlayerGrain>(playerId).GetSeen());
        }
        catch (Exception e)
        {
            _cluster.Log($"game {GameId}: the seen items of player {playerId} could not be read: {e.GetBaseException().Message}");
        }
    }

    private async Task WriteSeenMarks()
    {
        if (_seenMarks.Count == 0) return;
        var marks = _seenMarks.ToArray();
        _seenMarks.Clear();
        foreach (var byPlayer in marks.GroupBy(m => m.Player))
        {
            var grain = GrainFactory.GetGrain<IPlayerGrain>(byPlayer.Key);
            var items = byPlayer.Select(m => m.Item).ToArray();
            var at = byPlayer.Max(m => m.At);
            await Guarded($"the seen items of player {byPlayer.Key}", () => Retry.Run(() => grain.MarkSeen(items, at)));
        }
    }

    public void ForgetGame(GameRoom game)
    {
        SecretOfClosed = game.Secret;
        _forgotten = true;
    }
}
