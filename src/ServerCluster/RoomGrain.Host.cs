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

    /// <summary>
    /// Activation sets the counter from the restored seats: with bots -1 and -3 it is 3, so the
    /// next id is -4 and no seated bot's id is reused.
    /// </summary>
    public string NextBotId() => (-(++_nextBot)).ToString(CultureInfo.InvariantCulture);

    public DateTimeOffset Now => DateTimeOffset.UtcNow;

    // The room's timers (phases, bots, grace times) run on the room's logic loop, not as grain turns: actions
    // due together run in one turn of the loop, and one flush after them sends each node its batch. The grain
    // is called only when the turn left something to write (a phase change, a seat, a seen item).
    public IDisposable Schedule(TimeSpan delay, Action action) => _loop.Schedule(delay, () =>
    {
        if (_gone) return;
        action();
        if (_flushPosted) return;
        _flushPosted = true;
        // Posted items run at the start of the loop's next turn: after every timer of this one.
        _loop.Post(FlushTimers);
    });

    private bool _flushPosted;
    private bool _persistAsked;

    private void FlushTimers()
    {
        _flushPosted = false;
        if (_gone) return;
        Flush(null);
        if (_persistAsked || !HasWrites()) return;
        _persistAsked = true;
        try
        {
            _ = _self.Persist();
        }
        catch (Exception e)
        {
            _persistAsked = false;
            _cluster.Log($"game {GameId}: its save could not be asked for: {e.Message}");
        }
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

    /// <summary>Reads a player's history for the room once (in the grain; the room's loop takes it in with
    /// <see cref="TakeSeen"/>); a player grain that cannot be reached leaves it empty.</summary>
    private async Task<Dictionary<int, long>?> LoadSeen(int playerId)
    {
        if (!_seenFetched.Add(playerId)) return null;
        try
        {
            return await Retry.Run(() => GrainFactory.GetGrain<IPlayerGrain>(playerId).GetSeen());
        }
        catch (Exception e)
        {
            _cluster.Log($"game {GameId}: the seen items of player {playerId} could not be read: {e.GetBaseException().Message}");
            _seenFetched.Remove(playerId);
            return null;
        }
    }

    private readonly HashSet<int> _seenFetched = new();

    private void TakeSeen(int playerId, Dictionary<int, long>? history)
    {
        if (history != null) _seenOf.TryAdd(playerId, history);
    }

    private async Task WriteSeenMarks((int Player, int Item, long At)[] marks)
    {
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
        // Save drops the game before it releases the join code, so the secret is kept apart from
        // it.
        SecretOfClosed = game.Secret;
        _forgotten = true;
    }
}
