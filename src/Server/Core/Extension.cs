using ServerClient;

namespace Server.Core;

/// <summary>
/// The game logic plugged into the server core. Every call arrives on the core's lobby loop
/// (loop 0), one at a time. Work for a room is handed to the room's loop with
/// <see cref="IServerApi.HandOff"/>, <see cref="IServerApi.Post"/> or <see cref="IServerApi.Schedule(ServerRoom, TimeSpan, Action)"/>
/// (docs/server.md, "Threads").
/// </summary>
public interface IGameExtension
{
    /// <summary>Called once before the server accepts connections.</summary>
    void Attach(IServerApi api);

    /// <summary>A login found its player and waits for this before it is answered (requests that come meanwhile
    /// wait too). A host that keeps who is connected in a shared record writes it here, so the login answered
    /// last is also the one recorded last. A failure refuses the login with 103 code 24.</summary>
    ValueTask RecordLoginAsync(int sessionId, PlayerRecord player) => ValueTask.CompletedTask;

    /// <summary>The connection closed while <see cref="RecordLoginAsync"/> ran: the login was recorded but never answered.</summary>
    void OnLoginAbandoned(int sessionId, PlayerRecord player) { }

    /// <summary>A login succeeded; <see cref="ServerUser.Player"/> is filled.</summary>
    void OnUserLoggedIn(ServerUser user);

    /// <summary>The connection closed, was dropped, logged out or was taken over by a newer login.
    /// The user has already been taken out of its rooms (each reported by <see cref="OnUserLeftRoom"/>).</summary>
    void OnUserDisconnected(ServerUser user);

    void OnUserJoinedRoom(ServerUser user, ServerRoom room);

    void OnUserLeftRoom(ServerUser user, ServerRoom room);

    /// <summary>An extension request "client_cmd" with its "cmd" and "data".
    /// <paramref name="target"/> is null for a zone-level request; otherwise a room the user is in.</summary>
    void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data);

    /// <summary>A chat message about to be relayed (<paramref name="room"/> is null for a private one):
    /// null lets it through, a text refuses it (the sender alone gets that text as a BadRequest error).</summary>
    string? RefuseChatMessage(ServerUser user, ServerRoom? room, string message) => null;

    /// <summary>Whether a private message to a session this server does not hold may still reach it
    /// (<see cref="DeliverPrivateMessageAsync"/>); without, it is refused as an unknown user.</summary>
    bool DeliversPrivateMessagesElsewhere => false;

    /// <summary>A private message (<paramref name="frame"/>, op 114, already checked and refused by nobody) to a
    /// session this server does not hold in a room with the sender: true once it reached a session in one of the
    /// sender's rooms on another server, false when there is none (the sender gets error 13).</summary>
    Task<bool> DeliverPrivateMessageAsync(ServerUser sender, int recipient, byte[] frame) => Task.FromResult(false);

    /// <summary>A public message was relayed to the room's users on this server (<paramref name="frame"/> is what they got);
    /// a host that spreads a room over several servers passes it on.</summary>
    void OnPublicMessage(ServerUser user, ServerRoom room, byte[] frame) { }
}

/// <summary>What the core offers the game logic. Call from a logic loop: the zone's calls (rooms,
/// joins, users, closing) from the lobby loop only; sends and timers from any loop.</summary>
public interface IServerApi
{
    IServerClock Clock { get; }

    /// <summary>Runs <paramref name="action"/> on the calling loop once the clock has moved by
    /// <paramref name="delay"/>. Dispose the handle to cancel.</summary>
    IDisposable Schedule(TimeSpan delay, Action action);

    /// <summary>Runs <paramref name="action"/> on the loop of <paramref name="room"/> once the clock has moved by
    /// <paramref name="delay"/>; from any loop. Dispose the handle to cancel.</summary>
    IDisposable Schedule(ServerRoom room, TimeSpan delay, Action action) => Schedule(delay, action);

    /// <summary>Runs <paramref name="action"/> soon on the loop of <paramref name="room"/>, or on the lobby loop for null; from any loop.</summary>
    void Post(ServerRoom? room, Action action) => Schedule(TimeSpan.Zero, action);

    /// <summary>Runs a request of <paramref name="user"/>'s on the loop of <paramref name="room"/>; the user's later
    /// requests wait until it has run, so a client's requests are still answered in the order sent. Lobby loop only.</summary>
    void HandOff(ServerUser user, ServerRoom room, Action action) => action();

    /// <summary>Whether this thread is the loop of <paramref name="room"/> (the lobby loop for null).</summary>
    bool IsOnLoopOf(ServerRoom? room) => true;

    /// <summary>Sends an extension response ("cmd" is "700" or "701").</summary>
    void Send(ServerUser user, string cmd, Payload parameters, ServerRoom? room = null);

    /// <summary>Sends one extension response to many users, encoded once (cheaper than one <see cref="Send"/> each).</summary>
    void SendToAll(IEnumerable<ServerUser> users, string cmd, Payload parameters, ServerRoom? room = null);

    /// <summary>Makes a room; <paramref name="id"/> 0 takes the next free id, another value is used as it is
    /// (a host that numbers rooms itself, such as a front node of the cluster).</summary>
    ServerRoom CreateRoom(string name, string groupId, int maxUsers, int id = 0);
    void RemoveRoom(ServerRoom room);
    ServerRoom? GetRoom(string name);

    /// <summary>Server-side join and leave; both raise the room events to the user's client.</summary>
    void JoinRoom(ServerUser user, ServerRoom room);
    void LeaveRoom(ServerUser user, ServerRoom room);

    /// <summary>Sends a frame encoded elsewhere (for example by the grain of a game room) as it is.</summary>
    void SendFrame(ServerUser user, byte[] frame);

    /// <summary>Closes the user's connection.</summary>
    void Disconnect(ServerUser user);

    /// <summary>Tells the client why (op 116 with <paramref name="code"/>), then closes the user's connection.</summary>
    void Close(ServerUser user, int code, string message);

    /// <summary>The connected user playing as this player, if any.</summary>
    ServerUser? FindUserByPlayerId(int playerId);

    IPlayerStore Players { get; }

    /// <summary>The server's options (data folder, HTTP port, zone).</summary>
    ServerOptions Options { get; }
}

/// <summary>A player as stored by the server.</summary>
public sealed record PlayerRecord(int Id, string Token, string Name, int Avatar, string Photo);

/// <summary>Persistent players (SQLite behind it).</summary>
public interface IPlayerStore
{
    PlayerRecord? Get(int id);
    PlayerRecord UpdateProfile(int id, string name, int avatar);
    PlayerRecord UpdatePhoto(int id, string photo);

    /// <summary>The items of a deck these players have been asked, from their kept histories (<see cref="SeenHistory"/>).</summary>
    IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId);

    /// <summary>These players have now been asked the item.</summary>
    void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId, DateTimeOffset at);
}

/// <summary>Where logins find their player: the local SQLite file, or the cluster's shared records.</summary>
public interface IPlayerDirectory : IPlayerStore
{
    /// <summary>The player <paramref name="token"/> names (Returning) or, for no or an unknown token, a new player
    /// with a fresh token. A local store completes at once; a shared one may take a network round trip.</summary>
    ValueTask<(PlayerRecord Player, bool Returning)> SignInAsync(string? token, DateTimeOffset now);

    /// <summary>The player <paramref name="token"/> names, or null: like <see cref="SignInAsync"/> but never makes one.</summary>
    ValueTask<PlayerRecord?> FindAsync(string? token, DateTimeOffset now);
}

/// <summary>Time as the server sees it; tests use a clock they move by hand.</summary>
public interface IServerClock
{
    DateTimeOffset Now { get; }
}

/// <summary>One logged-in connection.</summary>
public sealed class ServerUser
{
    private readonly List<ServerRoom> _rooms = new();

    public ServerUser(int sessionId, PlayerRecord player, Payload loginParameters)
    {
        SessionId = sessionId;
        Player = player;
        LoginParameters = loginParameters;
    }

    /// <summary>The session's own user id (what the client library calls the user id).</summary>
    public int SessionId { get; }

    public PlayerRecord Player { get; set; }

    /// <summary>The IP address the connection comes from (for limits kept per address).</summary>
    public string Address { get; init; } = "";

    /// <summary>The login request's parameters, minus "utoken".</summary>
    public Payload LoginParameters { get; }

    public IReadOnlyList<ServerRoom> Rooms => _rooms;
    public ServerRoom? LastJoinedRoom => _rooms.Count > 0 ? _rooms[^1] : null;
    public bool IsConnected { get; internal set; } = true;

    /// <summary>The connection was closed because the same player logged in on another one (116 code 18).</summary>
    public bool TakenOver { get; internal set; }

    /// <summary>The connection serving this user, so a room's loop can push without the zone's tables.</summary>
    internal object? Link { get; set; }

    internal void AddRoom(ServerRoom room) => _rooms.Add(room);
    internal void RemoveRoom(ServerRoom room) => _rooms.Remove(room);
}

/// <summary>A room with its users; the game logic keeps its own state in <see cref="Tag"/>.</summary>
public sealed class ServerRoom
{
    // Joins, leaves and membership checks cost the same in a room of ten and in a lobby of thousands.
    private readonly List<ServerUser> _users = new();
    private readonly Dictionary<ServerUser, int> _index = new(ReferenceEqualityComparer.Instance);

    public ServerRoom(int id, string name, string groupId, int maxUsers, bool announcesMembers = true)
    {
        Id = id;
        Name = name;
        GroupId = groupId;
        MaxUsers = maxUsers;
        AnnouncesMembers = announcesMembers;
    }

    public int Id { get; }
    public string Name { get; }
    public string GroupId { get; }
    public int MaxUsers { get; }

    /// <summary>Members are told of each other (the join reply lists them, entries and exits are sent to
    /// all). The lobby does not: a client there needs nobody else's session, and telling thousands of
    /// members of every arrival costs the square of the players.</summary>
    public bool AnnouncesMembers { get; }

    /// <summary>The members; the order is not kept when someone leaves.</summary>
    public IReadOnlyList<ServerUser> Users => _users;

    public bool Contains(ServerUser user) => _index.ContainsKey(user);

    /// <summary>Free slot for the game logic's per-room state.</summary>
    public object? Tag { get; set; }

    /// <summary>The loop the room's commands and timers run on, fixed when it is made.</summary>
    internal LogicLoop? Loop { get; set; }

    /// <summary>The index of that loop (0 is the lobby loop).</summary>
    public int LoopIndex => Loop?.Index ?? 0;

    internal void AddUser(ServerUser user)
    {
        if (_index.ContainsKey(user)) return;
        _index[user] = _users.Count;
        _users.Add(user);
    }

    internal void RemoveUser(ServerUser user)
    {
        if (!_index.Remove(user, out var at)) return;
        var last = _users.Count - 1;
        if (at != last)
        {
            _users[at] = _users[last];
            _index[_users[at]] = at;
        }
        _users.RemoveAt(last);
    }
}
