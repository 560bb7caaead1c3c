using Orleans;
using Orleans.Concurrency;

namespace ServerCluster;

/// <summary>One client connection: the front node that holds it and its session id there.</summary>
[GenerateSerializer, Immutable]
public sealed record SessionRef([property: Id(0)] Guid NodeId, [property: Id(1)] int SessionId, [property: Id(2)] IFrontNode Node);

/// <summary>The shared record of a player, without the token.</summary>
[GenerateSerializer, Immutable]
public sealed record PlayerInfo([property: Id(0)] int Id, [property: Id(1)] string Name, [property: Id(2)] int Avatar, [property: Id(3)] string Photo);

public enum NodeOpKind : byte
{
    /// <summary>Put the session into the game room.</summary>
    Join,
    /// <summary>Take the session out of the game room.</summary>
    Leave,
    /// <summary>Send the frame to the session.</summary>
    Push,
    /// <summary>Send the frame to every session of this node in the game room (a relayed chat message).</summary>
    RoomFrame,
    /// <summary>The ids of the room's seats (persons and bots), comma-separated UTF-8 in the frame, for the
    /// node's own checks of what its players send (a reaction's "to").</summary>
    Seats,
    /// <summary>Send the frame, as it is, to every session in <see cref="NodeOp.To"/>: a message for many
    /// players is encoded once on the silo and crosses to the node once.</summary>
    PushEach,
}

[GenerateSerializer, Immutable]
public sealed record NodeOp([property: Id(0)] NodeOpKind Kind, [property: Id(1)] int SessionId, [property: Id(2)] byte[]? Frame,
    [property: Id(3)] int[]? To = null);

/// <summary>What one turn of a room grain has for one front node. Batches of one room activation
/// (<see cref="Epoch"/>) are numbered, so the node applies them in order whichever way they came.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeBatch([property: Id(0)] int GameId, [property: Id(1)] Guid Epoch, [property: Id(2)] long Seq, [property: Id(3)] NodeOp[] Ops);

/// <summary>A room grain's answer: the caller's own batch of this turn (if any) and a result code.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomReply([property: Id(0)] NodeBatch? Batch, [property: Id(1)] int Code, [property: Id(2)] byte[]? Game = null);

/// <summary>A session of a front node sitting in a room, as the node reports it.</summary>
[GenerateSerializer, Immutable]
public sealed record Attendee([property: Id(0)] int SessionId, [property: Id(1)] PlayerInfo Player);

/// <summary>A room grain's result codes: a join's verdict, and <see cref="NoGame"/> for a call about a game that is gone or does not seat the caller.</summary>
public static class JoinCode
{
    public const int Ok = (int)Server.Game.LobbyRules.JoinVerdict.Ok;
    public const int NoGame = (int)Server.Game.LobbyRules.JoinVerdict.NoGame;
    public const int Started = (int)Server.Game.LobbyRules.JoinVerdict.Started;
    public const int Full = (int)Server.Game.LobbyRules.JoinVerdict.Full;
}

/// <summary>A front node as the grains reach it.</summary>
public interface IFrontNode : IGrainObserver
{
    [OneWay] Task Deliver(NodeBatch batch);

    /// <summary>The player logged in through another node: close this session with "taken over".</summary>
    [OneWay] Task TakeOver(int sessionId);
}

/// <summary>One game room; its key is the game id.</summary>
public interface IRoomGrain : IGrainWithIntegerKey
{
    Task<RoomReply> Create(SessionRef session, PlayerInfo player, int deckId, string secret);
    /// <summary>Whether <paramref name="playerId"/> could take a seat now (a <see cref="JoinCode"/>).</summary>
    Task<int> CanJoin(int playerId);
    Task<RoomReply> Join(SessionRef session, PlayerInfo player);
    /// <summary>The player's READY in the lobby: a dropped (or taken-over) seat is put back on this session.</summary>
    Task<RoomReply> LobbyReady(SessionRef session, PlayerInfo player);
    Task<RoomReply> Command(SessionRef session, PlayerInfo player, int cmd, byte[] data);
    Task<RoomReply> Left(SessionRef session);
    Task<RoomReply> Dropped(SessionRef session, bool takenOver);
    /// <summary>The player takes up another game: the seat here is given up.</summary>
    Task<RoomReply> GiveUpSeat(SessionRef session, int playerId);
    Task<RoomReply> ProfileChanged(SessionRef session, PlayerInfo player);
    /// <summary>A private message (op 114 frame) from a session in this room to the room's session
    /// <paramref name="recipient"/> on whichever node holds it; false when no connected player has that session.</summary>
    Task<bool> Whisper(Guid fromNode, int fromSession, int recipient, byte[] frame);
    /// <summary>A chat message a node relayed to its own members; the other nodes get it too.</summary>
    Task Relay(Guid fromNode, byte[] frame);
    /// <summary>The node's sessions in this room: wakes a room that lost its silo and puts them back. Code 1: no such game.</summary>
    Task<RoomReply> Attend(Guid nodeId, IFrontNode node, Attendee[] sessions);
    /// <summary>The room's loop has something for the store (its timers changed the phase or a seat): write it.</summary>
    [Orleans.Concurrency.OneWay]
    Task Persist();
}

/// <summary>A player's shared record, their current connection and their seat; key = player id.</summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>A new player with a starter avatar; null when the id is taken.</summary>
    Task<PlayerInfo?> Create(string tokenHash);
    Task<PlayerInfo?> Get();
    Task<PlayerInfo> UpdateProfile(string name, int avatar);
    Task<PlayerInfo> UpdatePhoto(string photo);
    /// <summary>Records the player's newest connection and returns the one it replaces.</summary>
    Task<SessionRef?> Attach(SessionRef session);
    Task Detach(SessionRef session);
    Task<int> GetSeat();
    Task SetSeat(int gameId);
    Task ClearSeat(int gameId);
    /// <summary>The items the player has been asked (item id to unix ms), the newest <see cref="Server.Core.SeenHistory.Limit"/>.</summary>
    Task<Dictionary<int, long>> GetSeen();
    Task MarkSeen(int[] itemIds, long at);
}

/// <summary>Token digest to player id; key = the SHA-256 digest of the token in hex.</summary>
public interface ITokenGrain : IGrainWithStringKey
{
    Task<int> Find();
    Task Set(int playerId);
}

/// <summary>One join code, held by at most one open game in the whole cluster; key = the code.</summary>
public interface IJoinCodeGrain : IGrainWithStringKey
{
    Task<bool> Claim(int gameId);
    Task<int> Find();
    Task Release(int gameId);
}

/// <summary>Hands out blocks of game ids, so nodes number games without asking for each.</summary>
public interface IIdBlockGrain : IGrainWithIntegerKey
{
    Task<int> NextBlock(int size);
}
