/*
 * Lets game logic schedule work, send to users and manage rooms while the work is spread over
 * several loops. Work for a room goes to the room's own loop, or to the zone's loop when its Loop
 * is null. Methods that change rooms or connections start with OnLogicThread, while scheduling,
 * posting and sending start with OnAnyLoop. Rooms are indexed by name, id and group, and
 * CreateRoom and RemoveRoom must keep the three in step. HandOff and Back share each connection's
 * Away count, which tells when its held requests may go on.
 */
using ServerClient;

namespace Server.Core;

/// <summary>The services the zone offers the game logic (<see cref="IServerApi"/>).</summary>
internal sealed partial class Zone
{
    /// <summary>
    /// With no room given, the timer belongs to whichever loop is calling, so a call from room code
    /// fires back on that room's loop.
    /// </summary>
    public IDisposable Schedule(TimeSpan delay, Action action)
    {
        OnAnyLoop();
        return LogicLoop.Current!.Schedule(delay, action);
    }

    public IDisposable Schedule(ServerRoom room, TimeSpan delay, Action action)
    {
        OnAnyLoop();
        return (room.Loop ?? _loop).Schedule(delay, action);
    }

    public void Post(ServerRoom? room, Action action)
    {
        OnAnyLoop();
        (room?.Loop ?? _loop).Post(() => Guard("posted work", action));
    }

    /// <summary>
    /// Must be called on the zone's loop. Work for a room on that same loop runs at once, inside
    /// the call and without Guard, so its exceptions reach the caller.
    /// </summary>
    public void HandOff(ServerUser user, ServerRoom room, Action action)
    {
        OnLogicThread();
        var loop = room.Loop ?? _loop;
        if (loop == _loop)
        {
            action();
            return;
        }
        // The sender's next requests wait in its held queue until the room's loop is done with this one; the lobby
        // loop hears back only when some did come meanwhile.
        var c = ConnectionOf(user);
        // Counted before the post, because the room's loop may finish the action and call Back
        // before Post even returns here.
        if (c != null)
            lock (c.HoldGate) c.Away++;
        var posted = loop.Post(() =>
        {
            Guard("room work", action);
            if (c != null) Back(c);
        });
        // A refused post never runs the lambda, so the count is taken back here; otherwise Away
        // would never return to 0.
        if (!posted && c != null) Back(c);
    }

    /// <summary>
    /// Runs on the room's loop after the action, or on the caller's when the post was refused,
    /// hence the lock. With two hand-offs out, Away goes 2, 1, 0 and only the second return can
    /// release held requests.
    /// </summary>
    private void Back(ClientConnection c)
    {
        bool waiting;
        lock (c.HoldGate)
        {
            c.Away--;
            waiting = c.Away == 0 && c.Held.Count > 0;
        }
        if (waiting)
            _loop.Post(() =>
            {
                // Checked again on the zone's loop, since the connection may have closed or been
                // dropped while this was queued.
                if (!c.Dropped && !c.IsClosed) ReleaseHeld(c);
            });
    }

    public bool IsOnLoopOf(ServerRoom? room) => (room?.Loop ?? _loop).IsLogicThread;

    public void Send(ServerUser user, string cmd, Payload parameters, ServerRoom? room = null)
    {
        OnAnyLoop();
        var connection = LinkOf(user);
        if (connection == null) return;
        SendChecked(connection, ExtensionResponse(cmd, parameters, room), Ops.ExtensionResponse);
    }

    public void SendToAll(IEnumerable<ServerUser> users, string cmd, Payload parameters, ServerRoom? room = null)
    {
        OnAnyLoop();
        byte[]? frame = null;
        WireException? unsendable = null;
        foreach (var user in users)
        {
            var connection = LinkOf(user);
            if (connection == null) continue;
            // Encodes once, at the first user who has a connection, and never if none has. A
            // failure is remembered too, so later users go to Unsendable without another attempt.
            if (frame == null && unsendable == null)
            {
                try
                {
                    frame = WireCodec.EncodeFrame(ExtensionResponse(cmd, parameters, room));
                }
                catch (WireException e)
                {
                    unsendable = e;
                }
            }
            if (frame != null) connection.Send(frame);
            else Unsendable(connection, Ops.ExtensionResponse, unsendable!);
        }
    }

    private static Payload ExtensionResponse(string cmd, Payload parameters, ServerRoom? room) =>
        new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", cmd)
            .PutObject("params", parameters).PutInt("room", room?.Id ?? Ops.NoRoom);

    public ServerRoom CreateRoom(string name, string groupId, int maxUsers, int id = 0) => CreateRoom(name, groupId, maxUsers, announcesMembers: true, id);

    public ServerRoom CreateRoom(string name, string groupId, int maxUsers, bool announcesMembers, int id = 0, bool onLobbyLoop = false)
    {
        OnLogicThread();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_roomsByName.ContainsKey(name)) throw new InvalidOperationException($"a room named \"{name}\" exists already");
        // Id 0 asks for the next free number. The checks come before any index is changed or a
        // room loop is taken, so a rejected call leaves nothing to undo.
        if (id < 0 || _roomsById.ContainsKey(id)) throw new InvalidOperationException($"room id {id} is taken");
        // Skips ids that callers chose themselves: with _nextRoomId at 5 and rooms 5 and 6
        // present, the new room gets 7 and the counter moves to 8.
        if (id == 0)
        {
            while (_roomsById.ContainsKey(_nextRoomId)) _nextRoomId++;
            id = _nextRoomId++;
        }
        // The lobby stays with the zone; a game room takes the room loop holding the fewest rooms.
        var room = new ServerRoom(id, name, groupId ?? "", maxUsers, announcesMembers)
        {
            Loop = onLobbyLoop ? _loop : _loops.TakeRoomLoop(),
        };
        _roomsByName[name] = room;
        _roomsById[room.Id] = room;
        if (!_roomsByGroup.TryGetValue(room.GroupId, out var group)) _roomsByGroup[room.GroupId] = group = new HashSet<ServerRoom>();
        group.Add(room);
        if (_subscribers.TryGetValue(room.GroupId, out var watching))
        {
            var added = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.RoomAdded).PutObject("room", RoomWire(room)));
            foreach (var c in watching)
                if (c.User != null) c.Send(added);
        }
        return room;
    }

    public void RemoveRoom(ServerRoom room)
    {
        OnLogicThread();
        // Compares the room itself, not just its id, so removing it twice, or after its id went to
        // another room, does nothing and its loop is not given back twice.
        if (!_roomsById.TryGetValue(room.Id, out var known) || known != room) return;
        // Walks a copy, because leaving changes the room's users. The room is still in the indexes
        // while they leave.
        foreach (var user in room.Users.ToList()) LeaveInternal(user, room);
        _roomsById.Remove(room.Id);
        _roomsByName.Remove(room.Name);
        // Only a loop obtained from TakeRoomLoop is given back; rooms made with onLobbyLoop never
        // took one.
        if (room.Loop != null && room.Loop != _loop) _loops.GiveRoomLoop(room.Loop);
        _clientJoinable.Remove(room);
        if (_roomsByGroup.TryGetValue(room.GroupId, out var group) && group.Remove(room) && group.Count == 0) _roomsByGroup.Remove(room.GroupId);
        if (_subscribers.TryGetValue(room.GroupId, out var watching))
        {
            var removed = WireCodec.EncodeFrame(new Payload().PutInt("op", Ops.RoomRemoved).PutInt("room", room.Id));
            foreach (var c in watching)
                if (c.User != null) c.Send(removed);
        }
    }

    public ServerRoom? GetRoom(string name) => _roomsByName.GetValueOrDefault(name);

    public void JoinRoom(ServerUser user, ServerRoom room)
    {
        OnLogicThread();
        // A disconnected user or a repeated join is ignored, even when the room is full or
        // removed; the checks below throw.
        if (!user.IsConnected || room.Contains(user)) return;
        if (!_roomsById.ContainsKey(room.Id)) throw new InvalidOperationException($"room \"{room.Name}\" was removed");
        if (room.Users.Count >= room.MaxUsers) throw new InvalidOperationException($"room \"{room.Name}\" is full");
        JoinInternal(user, room);
    }

    public void LeaveRoom(ServerUser user, ServerRoom room)
    {
        OnLogicThread();
        LeaveInternal(user, room);
    }

    public void SendFrame(ServerUser user, byte[] frame)
    {
        OnAnyLoop();
        LinkOf(user)?.Send(frame);
    }

    public void Close(ServerUser user, int code, string message)
    {
        OnLogicThread();
        // Set even when the user has no connection, and before Disconnect queues the removal.
        if (code == ErrorCodes.TakenOver) user.TakenOver = true;
        // Has to go out before Disconnect, which closes the connection.
        ConnectionOf(user)?.Send(new Payload().PutInt("op", Ops.Closing).PutInt("code", code).PutString("message", message));
        Disconnect(user);
    }

    /// <summary>
    /// Works in two stages: the connection is closed and leaves _connections at once, while the
    /// user is removed in a later turn of the loop. Until then, callers can still meet a user whose
    /// connection is closed.
    /// </summary>
    public void Disconnect(ServerUser user)
    {
        OnLogicThread();
        var connection = ConnectionOf(user);
        if (connection == null) return;
        connection.Close();
        _connections.Remove(connection.Id);
        // Run the removal after the current callback, so the game logic is never re-entered.
        _loop.Post(() =>
        {
            // Dropped makes the removal happen once: if two are queued for one connection, the
            // second stops here.
            if (connection.Dropped) return;
            RemoveUser(connection, "disconnected by the server");
            connection.Dropped = true;
        });
    }

    public ServerUser? FindUserByPlayerId(int playerId) => _byPlayer.GetValueOrDefault(playerId);

}
