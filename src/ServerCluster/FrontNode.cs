using System.Globalization;
using Server.Core;
using Server.Game;
using ServerClient;

namespace ServerCluster;

/// <summary>
/// The game logic of one front node: the lobby and every game command are sent on to the grains (the room of
/// the player's game, the player's record, the join-code directory); what the grains send back is applied to
/// this node's connections in the order the room sent it. The node speaks the same protocol as the
/// single-process server because it is that server's core with this extension plugged in.
/// Commands of one player go to the grains one after another, in the order they came.
/// </summary>
public sealed partial class FrontNode : IGameExtension, IFrontNode, ICommandRoutes
{
    private readonly IGrainFactory _grains;
    private readonly ClusterGame _cluster;
    private readonly Dictionary<int, ServerUser> _users = new();
    private readonly Dictionary<int, Task> _chains = new();
    private readonly Dictionary<int, RoomChannel> _channels = new();
    private readonly SemaphoreSlim _idGate = new(1, 1);
    private readonly GuessLimiter _guesses;
    private int _idNext, _idEnd;
    private bool _applying;
    private string? _deckListJson;
    private IServerApi? _api;
    private GameServer? _server;

    public FrontNode(IGrainFactory grains, ClusterGame cluster)
    {
        _grains = grains;
        _cluster = cluster;
        _guesses = new GuessLimiter(cluster.Options);
        Self = grains.CreateObjectReference<IFrontNode>(this);
    }

    public Guid NodeId { get; } = Guid.NewGuid();

    /// <summary>This node as the grains reach it.</summary>
    public IFrontNode Self { get; }

    private IServerApi Api => _api ?? throw new InvalidOperationException("the front node is not attached");

    /// <summary>The core this extension runs in; grain answers come back onto its logic thread.</summary>
    public void Bind(GameServer server) => _server = server;

    public void Attach(IServerApi api) => _api = api;

    private Task Logic(Action action) => (_server ?? throw new InvalidOperationException("no server bound")).RunOnLogicAsync(action);

    private SessionRef Ref(ServerUser user) => new(NodeId, user.SessionId, Self);

    private static PlayerInfo Info(ServerUser user) => new(user.Player.Id, user.Player.Name, user.Player.Avatar, user.Player.Photo);

    private IRoomGrain Room(int gameId) => _grains.GetGrain<IRoomGrain>(gameId);

    private IPlayerGrain Player(ServerUser user) => _grains.GetGrain<IPlayerGrain>(user.Player.Id);

    private ServerRoom? LobbyRoom => _api?.GetRoom(GameExtension.LobbyRoom);

    private void Push(ServerUser user, Payload message, ServerRoom? room)
    {
        if (_cluster.Options.StampPushes) message = message.Clone().PutLong("sentAt", System.Diagnostics.Stopwatch.GetTimestamp());
        Api.Send(user, "701", message, room);
    }

    private void Notify(ServerUser user, int code, string text, ServerRoom? room = null) =>
        Push(user, GameExtension.RefusalMessage(code, text), room);

    /// <summary>Runs <paramref name="work"/> after the player's earlier commands; what it changes here goes through <see cref="Logic"/>.</summary>
    private void Enqueue(ServerUser user, Func<Task> work)
    {
        var id = user.Player.Id;
        var before = _chains.GetValueOrDefault(id) ?? Task.CompletedTask;
        var next = Chain(before, work);
        _chains[id] = next;
        next.ContinueWith(_ => Logic(() =>
        {
            if (_chains.TryGetValue(id, out var last) && last == next) _chains.Remove(id);
        }), TaskScheduler.Default);
    }

    private async Task Chain(Task before, Func<Task> work)
    {
        try
        {
            await before.ConfigureAwait(false);
        }
        catch
        {
            // The earlier command has logged its own failure.
        }
        await Task.Yield();
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _cluster.Log($"front node: a command could not be completed: {e.GetBaseException().Message}");
        }
    }

    private async Task<RoomReply> CallRoom(int gameId, Func<IRoomGrain, Task<RoomReply>> call)
    {
        var reply = await Retry.Run(() => call(Room(gameId))).ConfigureAwait(false);
        if (reply.Batch != null) await Logic(() => Accept(reply.Batch)).ConfigureAwait(false);
        return reply;
    }

    // ---- sessions --------------------------------------------------------------------------------

    /// <summary>
    /// The login is written into the player's shared record before the core answers it: a login answered
    /// later, through any node, is then recorded later too, and so the newest answered login wins.
    /// </summary>
    public async ValueTask RecordLoginAsync(int sessionId, PlayerRecord player)
    {
        var session = new SessionRef(NodeId, sessionId, Self);
        var before = await Retry.Run(() => _grains.GetGrain<IPlayerGrain>(player.Id).Attach(session)).ConfigureAwait(false);
        // The older connection elsewhere is closed; one on this node the core closes itself.
        if (before != null && before.NodeId != NodeId) await before.Node.TakeOver(before.SessionId).ConfigureAwait(false);
    }

    public void OnLoginAbandoned(int sessionId, PlayerRecord player)
    {
        var session = new SessionRef(NodeId, sessionId, Self);
        _ = Retry.Run(() => _grains.GetGrain<IPlayerGrain>(player.Id).Detach(session)).ContinueWith(
            t => _cluster.Log($"front node: an abandoned login could not be cleared: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public void OnUserLoggedIn(ServerUser user)
    {
        _users[user.SessionId] = user;
        Push(user, GameExtension.Msg(Act.SignInProgress), null);
        Push(user, GameExtension.Msg(Act.SignInSuccess).PutObject("profile", GameExtension.OwnProfile(user.Player)), null);
    }

    public void OnUserDisconnected(ServerUser user)
    {
        if (_users.TryGetValue(user.SessionId, out var known) && known == user) _users.Remove(user.SessionId);
        _guesses.Forget(user);
        var session = Ref(user);
        Enqueue(user, () => Retry.Run(() => Player(user).Detach(session)));
    }

    public void OnUserJoinedRoom(ServerUser user, ServerRoom room) { }

    public void OnUserLeftRoom(ServerUser user, ServerRoom room)
    {
        if (_applying || !TryGameId(room.Name, out var gameId)) return;
        var session = Ref(user);
        // A closing connection leaves its rooms before the disconnect is reported, so the decision
        // between "left" and "dropped" waits until the current event has been handled in full.
        Api.Schedule(TimeSpan.Zero, () =>
        {
            var connected = user.IsConnected;
            var takenOver = user.TakenOver;
            Enqueue(user, () => CallRoom(gameId, g => connected ? g.Left(session) : g.Dropped(session, takenOver)));
            DropEmptyRoom(gameId);
        });
    }

    /// <summary>The player logged in through another node.</summary>
    public Task TakeOver(int sessionId)
    {
        _ = Logic(() =>
        {
            if (_users.TryGetValue(sessionId, out var user))
                Api.Close(user, ErrorCodes.TakenOver, "signed in again from another connection");
        }).ContinueWith(_ => { }, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    public bool DeliversPrivateMessagesElsewhere => true;

    /// <summary>Asks the rooms the sender is in for the recipient: session ids are unique across the cluster
    /// (each node has a range of its own), so the one that has it is the recipient's room.</summary>
    public async Task<bool> DeliverPrivateMessageAsync(ServerUser sender, int recipient, byte[] frame)
    {
        var games = new List<int>();
        foreach (var room in sender.Rooms)
            if (TryGameId(room.Name, out var gameId)) games.Add(gameId);
        var from = sender.SessionId;
        foreach (var gameId in games)
            if (await Retry.Run(() => Room(gameId).Whisper(NodeId, from, recipient, frame)).ConfigureAwait(false)) return true;
        return false;
    }

    /// <summary>The single-process server's reaction rule; "to" is held to the seats the room grain last told this
    /// node of (until it has, to its form only).</summary>
    public string? RefuseChatMessage(ServerUser user, ServerRoom? room, string message)
    {
        HashSet<string>? seats = null;
        foreach (var r in room != null ? [room] : user.Rooms)
            if (TryGameId(r.Name, out var gameId) && _channels.TryGetValue(gameId, out var ch) && ch.Seats != null)
                (seats ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(ch.Seats);
        return GameExtension.RefuseReaction(user, message, seats == null ? null : seats.Contains);
    }

    public void OnPublicMessage(ServerUser user, ServerRoom room, byte[] frame)
    {
        if (!TryGameId(room.Name, out var gameId)) return;
        _ = Retry.Run(() => Room(gameId).Relay(NodeId, frame)).ContinueWith(
            t => _cluster.Log($"front node: a chat message could not be relayed: {t.Exception?.GetBaseException().Message}"),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    internal static bool TryGameId(string roomName, out int gameId)
    {
        gameId = 0;
        return roomName.StartsWith("game_", StringComparison.Ordinal)
            && int.TryParse(roomName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out gameId) && gameId > 0;
    }
}
