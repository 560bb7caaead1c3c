using Server.Core;
using ServerClient;

namespace ServerCluster;

/// <summary>What the rooms send: batches applied in each room's order, and the node's report of who sits where.</summary>
public sealed partial class FrontNode
{
    private sealed class RoomChannel
    {
        public Guid Epoch;
        public long Next = 1;
        public readonly SortedDictionary<long, NodeBatch> Pending = new();
        public readonly HashSet<Guid> Retired = new();
        public DateTime StalledSince;
        public ServerRoom? Room;
        /// <summary>The room's seats as its grain last told them; null until it has.</summary>
        public HashSet<string>? Seats;
    }

    // Batches that came from the rooms and wait for the logic thread; one pass of it takes all that came meanwhile.
    private readonly System.Collections.Concurrent.ConcurrentQueue<NodeBatch> _arrived = new();
    private int _draining;

    public Task Deliver(NodeBatch batch)
    {
        // One-way: the grain waits for nothing, and a node that is stopping drops what comes late.
        _arrived.Enqueue(batch);
        if (Interlocked.Exchange(ref _draining, 1) == 0)
        {
            try
            {
                _ = Logic(DrainArrived).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            catch
            {
                // No logic thread to post to (not bound yet, or stopped): the next batch tries again.
                Volatile.Write(ref _draining, 0);
                throw;
            }
        }
        return Task.CompletedTask;
    }

    private void DrainArrived()
    {
        // Cleared first: a batch queued after this point posts a pass of its own.
        Volatile.Write(ref _draining, 0);
        while (_arrived.TryDequeue(out var batch))
        {
            try
            {
                Accept(batch);
            }
            catch (Exception e)
            {
                _cluster.Log($"front node: a batch of game {batch.GameId} could not be applied: {e.Message}");
            }
        }
    }

    private RoomChannel Channel(int gameId)
    {
        if (!_channels.TryGetValue(gameId, out var ch)) _channels[gameId] = ch = new RoomChannel();
        return ch;
    }

    /// <summary>Applies the batch once every earlier batch of the same room activation has been applied.</summary>
    private void Accept(NodeBatch batch)
    {
        var ch = Channel(batch.GameId);
        if (batch.Epoch != ch.Epoch)
        {
            // A room brought back on another silo starts counting again; what the old one still sends is stale.
            if (ch.Retired.Contains(batch.Epoch)) return;
            if (ch.Epoch != Guid.Empty) ch.Retired.Add(ch.Epoch);
            ch.Epoch = batch.Epoch;
            ch.Next = 1;
            ch.Pending.Clear();
        }
        if (batch.Seq < ch.Next) return;
        ch.Pending[batch.Seq] = batch;
        Drain(batch.GameId, ch);
    }

    private void Drain(int gameId, RoomChannel ch)
    {
        while (ch.Pending.Remove(ch.Next, out var ready))
        {
            ch.Next++;
            Apply(gameId, ch, ready);
        }
        ch.StalledSince = ch.Pending.Count > 0 ? (ch.StalledSince == default ? DateTime.UtcNow : ch.StalledSince) : default;
    }

    private void Apply(int gameId, RoomChannel ch, NodeBatch batch)
    {
        _applying = true;
        try
        {
            foreach (var op in batch.Ops)
            {
                switch (op.Kind)
                {
                    case NodeOpKind.Join:
                        if (_users.TryGetValue(op.SessionId, out var joining) && joining.IsConnected)
                        {
                            var name = RoomGrain.RoomName(gameId);
                            ch.Room ??= Api.GetRoom(name) ?? Api.CreateRoom(name, name, _cluster.Options.MaxPlayers, RoomGrain.WireRoomId(gameId));
                            Api.JoinRoom(joining, ch.Room);
                        }
                        break;
                    case NodeOpKind.Leave:
                        if (ch.Room != null && _users.TryGetValue(op.SessionId, out var leaving)) Api.LeaveRoom(leaving, ch.Room);
                        DropEmptyRoom(gameId);
                        break;
                    case NodeOpKind.Push:
                        if (_users.TryGetValue(op.SessionId, out var to)) Api.SendFrame(to, op.Frame!);
                        break;
                    case NodeOpKind.PushEach:
                        foreach (var session in op.To ?? [])
                            if (_users.TryGetValue(session, out var each)) Api.SendFrame(each, op.Frame!);
                        break;
                    case NodeOpKind.RoomFrame:
                        if (ch.Room != null)
                            foreach (var member in ch.Room.Users) Api.SendFrame(member, op.Frame!);
                        break;
                    case NodeOpKind.Seats:
                        ch.Seats = new HashSet<string>(System.Text.Encoding.UTF8.GetString(op.Frame ?? []).Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
                        break;
                }
            }
        }
        catch (Exception e)
        {
            _cluster.Log($"front node: a push of game {gameId} failed: {e.Message}");
        }
        finally
        {
            _applying = false;
        }
    }

    private void DropEmptyRoom(int gameId)
    {
        if (_channels.TryGetValue(gameId, out var ch) && ch.Room is { Users.Count: 0 } room)
        {
            _applying = true;
            try
            {
                Api.RemoveRoom(room);
            }
            finally
            {
                _applying = false;
            }
            ch.Room = null;
        }
    }

    /// <summary>
    /// Tells every room this node has people in who they are. A room whose silo failed is brought back by this
    /// call (on a live silo, from its last saved phase) and puts these players back. Also lets a batch that
    /// never came (its sender died) stop holding up the ones after it.
    /// </summary>
    public async Task SweepAsync()
    {
        var rooms = await _server!.RunOnLogicAsync(() =>
        {
            var now = DateTime.UtcNow;
            foreach (var (gameId, ch) in _channels)
                if (ch.Pending.Count > 0 && ch.StalledSince != default && now - ch.StalledSince > TimeSpan.FromSeconds(2))
                {
                    ch.Next = ch.Pending.Keys.First();
                    Drain(gameId, ch);
                }
            return _channels.Where(c => c.Value.Room is { Users.Count: > 0 })
                .Select(c => (GameId: c.Key, People: c.Value.Room!.Users.Select(u => new Attendee(u.SessionId, Info(u))).ToArray()))
                .ToList();
        }).ConfigureAwait(false);
        await Task.WhenAll(rooms.Select(async r =>
        {
            try
            {
                var reply = await Room(r.GameId).Attend(NodeId, Self, r.People).ConfigureAwait(false);
                if (reply.Batch != null) await Logic(() => Accept(reply.Batch)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _cluster.Log($"front node: game {r.GameId} did not answer: {e.GetBaseException().Message}");
            }
        })).ConfigureAwait(false);
    }
}
