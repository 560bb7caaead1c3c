using System.Text.Json;
using Server.Game;
using StackExchange.Redis;

namespace ServerCluster;

/// <summary>One change of a room after its whole state was written: the whole state's generation, its place
/// in the series, what changed, and the seats' connections when they changed.</summary>
public sealed record RoomLogEntry(long Generation, int Seq, RoomDelta Delta, Dictionary<string, string>? Sessions);

/// <summary>
/// The rooms' change logs in the store, beside their grain state: a Redis list per room that a phase change
/// appends one small entry to. The whole room is written (by the grain's state) only now and then; the
/// entries after it are read back when the room is brought back.
/// </summary>
public sealed class RoomLog : IDisposable
{
    private readonly Lazy<Task<ConnectionMultiplexer>> _redis;
    private readonly string _prefix;

    public RoomLog(ConfigurationOptions redis, string serviceId)
    {
        _redis = new Lazy<Task<ConnectionMultiplexer>>(() => ConnectionMultiplexer.ConnectAsync(redis));
        _prefix = serviceId + "/roomlog/";
    }

    private RedisKey Key(int gameId) => _prefix + gameId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private async Task<IDatabase> Db() => (await _redis.Value.ConfigureAwait(false)).GetDatabase();

    public async Task Append(int gameId, RoomLogEntry entry)
    {
        var json = JsonSerializer.Serialize(entry, RoomLogJson.Options);
        await (await Db().ConfigureAwait(false)).ListRightPushAsync(Key(gameId), json).ConfigureAwait(false);
    }

    /// <summary>The entries that follow the whole state of <paramref name="generation"/>, in order, up to the first gap.</summary>
    public async Task<List<RoomLogEntry>> Read(int gameId, long generation)
    {
        var values = await (await Db().ConfigureAwait(false)).ListRangeAsync(Key(gameId)).ConfigureAwait(false);
        var entries = new List<RoomLogEntry>();
        foreach (var v in values)
        {
            var entry = JsonSerializer.Deserialize<RoomLogEntry>(v.ToString(), RoomLogJson.Options);
            if (entry == null || entry.Generation != generation) continue;
            // An entry whose write failed leaves a gap: what follows it builds on a state the store lacks.
            if (entry.Seq != entries.Count + 1) break;
            entries.Add(entry);
        }
        return entries;
    }

    public async Task Clear(int gameId) =>
        await (await Db().ConfigureAwait(false)).KeyDeleteAsync(Key(gameId)).ConfigureAwait(false);

    public void Dispose()
    {
        if (_redis.IsValueCreated && _redis.Value.IsCompletedSuccessfully) _redis.Value.Result.Dispose();
    }
}

internal static class RoomLogJson
{
    public static readonly JsonSerializerOptions Options = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
}
