using System.Security.Cryptography;
using System.Text;
using Server.Core;

namespace ServerCluster;

/// <summary>
/// Players kept by grains (and through them in the cluster's store), so a token works through every front
/// node. As in the single-process server only the SHA-256 digest of a token is stored.
/// </summary>
public sealed class ClusterPlayerDirectory : IPlayerDirectory
{
    private readonly IGrainFactory _grains;

    public ClusterPlayerDirectory(IGrainFactory grains) => _grains = grains;

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public async ValueTask<PlayerRecord?> FindAsync(string? token, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var id = await Retry.Run(() => _grains.GetGrain<ITokenGrain>(Hash(token)).Find()).ConfigureAwait(false);
        return id != 0 && await Retry.Run(() => _grains.GetGrain<IPlayerGrain>(id).Get()).ConfigureAwait(false) is { } known
            ? Record(known, token)
            : null;
    }

    public async ValueTask<(PlayerRecord Player, bool Returning)> SignInAsync(string? token, DateTimeOffset now)
    {
        if (await FindAsync(token, now).ConfigureAwait(false) is { } known) return (known, true);
        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var hash = Hash(fresh);
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var id = RandomNumberGenerator.GetInt32(100_000, int.MaxValue);
            if (await Retry.Run(() => _grains.GetGrain<IPlayerGrain>(id).Create(hash)).ConfigureAwait(false) is not { } created) continue;
            await Retry.Run(() => _grains.GetGrain<ITokenGrain>(hash).Set(id)).ConfigureAwait(false);
            return (Record(created, fresh), false);
        }
        throw new InvalidOperationException("could not pick a free player id");
    }

    public static PlayerRecord Record(PlayerInfo p, string token) => new(p.Id, token, p.Name, p.Avatar, p.Photo);

    // The front node's extension updates profiles through the grains itself; these serve other callers.
    public PlayerRecord? Get(int id) =>
        _grains.GetGrain<IPlayerGrain>(id).Get().GetAwaiter().GetResult() is { } p ? Record(p, "") : null;

    public PlayerRecord UpdateProfile(int id, string name, int avatar) =>
        Record(_grains.GetGrain<IPlayerGrain>(id).UpdateProfile(name, avatar).GetAwaiter().GetResult(), "");

    public PlayerRecord UpdatePhoto(int id, string photo) =>
        Record(_grains.GetGrain<IPlayerGrain>(id).UpdatePhoto(photo).GetAwaiter().GetResult(), "");

    // Room grains keep the seen items of their seated players themselves (RoomGrain.Seen); these serve other callers.
    public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId) =>
        SeenHistory.Combine(playerIds.Select(id => (IReadOnlyDictionary<int, long>)_grains.GetGrain<IPlayerGrain>(id).GetSeen().GetAwaiter().GetResult()), deckId);

    public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId, DateTimeOffset at)
    {
        foreach (var id in playerIds) _grains.GetGrain<IPlayerGrain>(id).MarkSeen([itemId], at.ToUnixTimeMilliseconds()).GetAwaiter().GetResult();
    }
}

/// <summary>Grain calls that meet a silo going down are tried again while the cluster moves the grain.</summary>
public static class Retry
{
    public static async Task<T> Run<T>(Func<Task<T>> call, int attempts = 8)
    {
        for (var i = 1; ; i++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            catch (Exception e) when (i < attempts && IsTransient(e))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(2000, 100 * (1 << Math.Min(i, 5))))).ConfigureAwait(false);
            }
        }
    }

    public static Task Run(Func<Task> call, int attempts = 8) => Run(async () =>
    {
        await call().ConfigureAwait(false);
        return true;
    }, attempts);

    private static bool IsTransient(Exception e) =>
        e is TimeoutException or Orleans.Runtime.OrleansException or Orleans.Runtime.SiloUnavailableException
            or Orleans.Runtime.OrleansMessageRejectionException or System.Net.Sockets.SocketException
            || e.InnerException is { } inner && IsTransient(inner);
}
