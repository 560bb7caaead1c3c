/*
 * Keeps the cluster's small lasting records, each in its own grain: a player, the player id behind
 * a token, the game id behind a join code, and a counter that hands out ids. Orleans runs the
 * calls to a grain one at a time here, so a method can check its state and then write it without a
 * lock. Changes go into memory first and are awaited to the store before the method answers.
 * RoomGrain sets and clears a player's seat after its turns and releases the join code when its
 * game closes.
 */
using Orleans;
using Orleans.Runtime;

namespace ServerCluster;

[GenerateSerializer]
public sealed class PlayerRecordState
{
    [Id(0)] public string TokenHash { get; set; } = "";
    [Id(1)] public string Name { get; set; } = "";
    [Id(2)] public int Avatar { get; set; }
    [Id(3)] public string Photo { get; set; } = "";
    /// <summary>
    /// Id of the game the player sits in, 0 for none.
    /// </summary>
    [Id(4)] public int Seat { get; set; }
    /// <summary>Item id to when the player was last asked it (unix ms), bounded by SeenHistory.Limit.</summary>
    [Id(5)] public Dictionary<int, long> Seen { get; set; } = new();
}

/// <summary>Woken on the silo of the node the player logs in through, which also hosts the games they create:
/// their record's calls (login, seat, seen items) then mostly stay in that process.</summary>
[Orleans.Placement.PreferLocalPlacement]
public sealed class PlayerGrain : Grain, IPlayerGrain
{
    private readonly IPersistentState<PlayerRecordState> _state;
    private SessionRef? _session;

    public PlayerGrain([PersistentState("player", ClusterSetup.Store)] IPersistentState<PlayerRecordState> state) => _state = state;

    private int Id => (int)this.GetPrimaryKeyLong();
    private PlayerInfo Info => new(Id, _state.State.Name, _state.State.Avatar, _state.State.Photo);

    public async Task<PlayerInfo?> Create(string tokenHash)
    {
        // An id that already has a record is refused with null, so an existing player is not
        // overwritten.
        if (_state.RecordExists) return null;
        _state.State.TokenHash = tokenHash;
        // The upper bound is exclusive: the avatar falls between 0 and StarterAvatars - 1.
        _state.State.Avatar = System.Security.Cryptography.RandomNumberGenerator.GetInt32(0, Server.Core.SqlitePlayerStore.StarterAvatars);
        await _state.WriteStateAsync();
        return Info;
    }

    public Task<PlayerInfo?> Get() => Task.FromResult(_state.RecordExists ? Info : null);

    public async Task<PlayerInfo> UpdateProfile(string name, int avatar)
    {
        if (!_state.RecordExists) throw new KeyNotFoundException($"no player {Id}");
        _state.State.Name = name;
        _state.State.Avatar = avatar;
        await _state.WriteStateAsync();
        return Info;
    }

    public async Task<PlayerInfo> UpdatePhoto(string photo)
    {
        if (!_state.RecordExists) throw new KeyNotFoundException($"no player {Id}");
        _state.State.Photo = photo;
        await _state.WriteStateAsync();
        return Info;
    }

    /// <summary>
    /// Makes this the player's current connection and returns the one it replaces, or null, so the
    /// caller can close it.
    /// </summary>
    public Task<SessionRef?> Attach(SessionRef session)
    {
        var before = _session;
        _session = session;
        // The connection is known only here, in memory: stay active while the player is connected,
        // so a login through another node still finds the older connection to close.
        DelayDeactivation(TimeSpan.FromHours(12));
        return Task.FromResult(before);
    }

    public Task Detach(SessionRef session)
    {
        // Only the current connection may detach. If B attached after A, a late Detach from A
        // changes nothing and B stays.
        if (_session != null && _session.NodeId == session.NodeId && _session.SessionId == session.SessionId)
        {
            _session = null;
            // A negative span cancels the delay set in Attach, so the grain idles out as usual.
            DelayDeactivation(TimeSpan.FromSeconds(-1));
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Hands out a copy, so a later MarkSeen does not change what the caller reads.
    /// </summary>
    public Task<Dictionary<int, long>> GetSeen() => Task.FromResult(new Dictionary<int, long>(_state.State.Seen));

    public async Task MarkSeen(int[] itemIds, long at)
    {
        // Unlike the profile updates, an unknown player is ignored without an exception.
        if (!_state.RecordExists) return;
        foreach (var item in itemIds) Server.Core.SeenHistory.Mark(_state.State.Seen, item, at);
        await _state.WriteStateAsync();
    }

    public Task<int> GetSeat() => Task.FromResult(_state.State.Seat);

    public async Task SetSeat(int gameId)
    {
        if (_state.State.Seat == gameId) return;
        _state.State.Seat = gameId;
        await _state.WriteStateAsync();
    }

    public async Task ClearSeat(int gameId)
    {
        // A late clear from an earlier game must not take a newer seat: with Seat at 9,
        // ClearSeat(7) does nothing.
        if (_state.State.Seat != gameId) return;
        _state.State.Seat = 0;
        await _state.WriteStateAsync();
    }
}

[GenerateSerializer]
public sealed class IdState
{
    /// <summary>
    /// A player id, a game id or the last id handed out, depending on the grain; 0 means none yet.
    /// </summary>
    [Id(0)] public int Value { get; set; }
}

[Orleans.Placement.PreferLocalPlacement]
public sealed class TokenGrain : Grain, ITokenGrain
{
    private readonly IPersistentState<IdState> _state;

    public TokenGrain([PersistentState("token", ClusterSetup.Store)] IPersistentState<IdState> state) => _state = state;

    public Task<int> Find() => Task.FromResult(_state.State.Value);

    public async Task Set(int playerId)
    {
        _state.State.Value = playerId;
        await _state.WriteStateAsync();
    }
}

[Orleans.Placement.PreferLocalPlacement]
public sealed class JoinCodeGrain : Grain, IJoinCodeGrain
{
    private readonly IPersistentState<IdState> _state;

    public JoinCodeGrain([PersistentState("code", ClusterSetup.Store)] IPersistentState<IdState> state) => _state = state;

    public async Task<bool> Claim(int gameId)
    {
        // A free code or one this game already holds can be claimed, so repeating a claim
        // succeeds; another game gets false.
        if (_state.State.Value != 0 && _state.State.Value != gameId) return false;
        _state.State.Value = gameId;
        await _state.WriteStateAsync();
        return true;
    }

    public Task<int> Find() => Task.FromResult(_state.State.Value);

    public async Task Release(int gameId)
    {
        // Only the game that holds the code can free it.
        if (_state.State.Value != gameId) return;
        _state.State.Value = 0;
        await _state.ClearStateAsync();
        DeactivateOnIdle();
    }
}

public sealed class IdBlockGrain : Grain, IIdBlockGrain
{
    private readonly IPersistentState<IdState> _state;

    public IdBlockGrain([PersistentState("ids", ClusterSetup.Store)] IPersistentState<IdState> state) => _state = state;

    public async Task<int> NextBlock(int size)
    {
        // Value is the last id handed out. From 0, NextBlock(100) returns 1 and stores 100, giving
        // the caller 1 to 100; the next block starts at 101.
        var start = _state.State.Value + 1;
        _state.State.Value += size;
        // Stored before the answer, so a restart does not hand out the same block again.
        await _state.WriteStateAsync();
        return start;
    }
}
