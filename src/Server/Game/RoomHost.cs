using Server.Content;
using Server.Core;
using ServerClient;

namespace Server.Game;

/// <summary>
/// Where a <see cref="GameRoom"/> runs: how its pushes reach the players' connections, its clock and
/// timers, and where its seats and its join code are kept. The room's rules never depend on which
/// host runs them (one process, or a grain of the cluster). Every call comes from the room's own
/// thread of control (its room's loop, or the grain's turn).
/// </summary>
public interface IRoomHost
{
    GameOptions Options { get; }
    DeckCatalog Catalog { get; }
    Random Random { get; }

    /// <summary>A bot id not used by any seat this host knows of ("-1", "-2", …).</summary>
    string NextBotId();

    /// <summary>Runs <paramref name="action"/> in the room's thread of control after <paramref name="delay"/>; dispose to cancel.</summary>
    IDisposable Schedule(TimeSpan delay, Action action);

    /// <summary>The time the room's timers run on (a manual clock in tests).</summary>
    DateTimeOffset Now { get; }

    /// <summary>One game message ("701") to one player's connection, about <paramref name="room"/>.</summary>
    void Push(ServerUser user, Payload message, ServerRoom room);

    /// <summary>One game message to many connections, encoded once.</summary>
    void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom room);

    /// <summary>Puts the connection into the room (server-side), announced to its client.</summary>
    void JoinRoom(ServerUser user, ServerRoom room);

    /// <summary>Takes the connection out of the room, announced to its client.</summary>
    void LeaveRoom(ServerUser user, ServerRoom room);

    /// <summary>The person no longer holds a seat in this game.</summary>
    void ForgetSeat(GamePlayer seat, GameRoom game);

    /// <summary>The game is over for good: its code is free again and its room goes.</summary>
    void ForgetGame(GameRoom game);

    /// <summary>The items of the deck these players have been asked before (their kept histories).</summary>
    IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId);

    /// <summary>These players have now been asked the item.</summary>
    void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId);
}

/// <summary>The single-process host of one room: the extension's lobby tables and the core's connections.
/// The room's work runs on its own logic loop holding the room's gate (<see cref="GameExtension.Gate"/>);
/// what it asks of the lobby (a seat or the game to forget, a leave) is done at once on the lobby loop and
/// posted there from the room's loop.</summary>
internal sealed class LocalRoomHost : IRoomHost
{
    private readonly GameExtension _ext;
    private readonly ServerRoom _room;

    public LocalRoomHost(GameExtension ext, ServerRoom room)
    {
        _ext = ext;
        _room = room;
    }

    public GameOptions Options => _ext.Options;
    public DeckCatalog Catalog => _ext.Catalog;
    public Random Random => _ext.Random;
    public string NextBotId() => _ext.NextBotId();
    public IDisposable Schedule(TimeSpan delay, Action action) => _ext.Api.Schedule(_room, delay, () =>
    {
        lock (_room) action();
        _ext.KeepChangesSoon();
    });
    public DateTimeOffset Now => _ext.Api.Clock.Now;
    public void Push(ServerUser user, Payload message, ServerRoom room) => _ext.Push(user, message, room);
    public void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom room) => _ext.PushAll(users, message, room);
    public void JoinRoom(ServerUser user, ServerRoom room) => InLobby(() => _ext.Api.JoinRoom(user, room));
    public void LeaveRoom(ServerUser user, ServerRoom room) => InLobby(() => _ext.Api.LeaveRoom(user, room));
    public void ForgetSeat(GamePlayer seat, GameRoom game) => InLobby(() => _ext.ForgetSeat(seat, game));
    public void ForgetGame(GameRoom game) => InLobby(() => _ext.ForgetGame(game));

    // Room membership and the lobby's tables belong to the lobby loop: from the room's loop they are posted there, in order.
    private void InLobby(Action action)
    {
        if (_ext.Api.IsOnLoopOf(null)) action();
        else _ext.Api.Post(null, action);
    }

    // The history only orders the questions: a store that cannot be read or written costs a repeat, not the game.
    public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId)
    {
        try
        {
            return _ext.Api.Players.SeenBy(playerIds, deckId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ext.Api.Options.Log?.Invoke($"deck {deckId}: the players' seen items could not be read: {e.Message}");
            return new Dictionary<int, SeenItem>();
        }
    }

    public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId)
    {
        try
        {
            _ext.Api.Players.MarkSeen(playerIds, itemId, Now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ext.Api.Options.Log?.Invoke($"item {itemId}: the players' seen items could not be written: {e.Message}");
        }
    }
}
