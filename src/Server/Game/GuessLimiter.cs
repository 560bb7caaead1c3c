using Server.Core;

namespace Server.Game;

/// <summary>
/// Limits wrong join codes per connection and per address with token buckets: a player who mistypes a
/// code a few times never notices, while a guesser is held to a trickle. A right code costs nothing.
/// </summary>
internal sealed class GuessLimiter
{
    private readonly Dictionary<int, Bucket> _bySession = new();
    private readonly Dictionary<string, Bucket> _byAddress = new(StringComparer.Ordinal);
    private readonly GameOptions _options;
    private int _pruneAt = 4096;

    public GuessLimiter(GameOptions options) => _options = options;

    /// <summary>Whether this user may try a code now.</summary>
    public bool MayGuess(ServerUser user, DateTimeOffset now) =>
        Level(_bySession, user.SessionId, _options.WrongCodesPerConnection, _options.WrongCodeRefillPerConnection, now) >= 1
        && (user.Address.Length == 0 || Level(_byAddress, user.Address, _options.WrongCodesPerAddress, _options.WrongCodeRefillPerAddress, now) >= 1);

    /// <summary>Counts a wrong code against the user's connection and address.</summary>
    public void Wrong(ServerUser user, DateTimeOffset now)
    {
        Take(_bySession, user.SessionId, _options.WrongCodesPerConnection, _options.WrongCodeRefillPerConnection, now);
        if (user.Address.Length > 0) Take(_byAddress, user.Address, _options.WrongCodesPerAddress, _options.WrongCodeRefillPerAddress, now);
        if (_byAddress.Count > _pruneAt) Prune(now);
    }

    public void Forget(ServerUser user) => _bySession.Remove(user.SessionId);

    private static double Level<TKey>(Dictionary<TKey, Bucket> buckets, TKey key, int size, TimeSpan refill, DateTimeOffset now)
        where TKey : notnull =>
        buckets.TryGetValue(key, out var b) ? b.LevelAt(now, size, refill) : size;

    private static void Take<TKey>(Dictionary<TKey, Bucket> buckets, TKey key, int size, TimeSpan refill, DateTimeOffset now)
        where TKey : notnull
    {
        var level = Level(buckets, key, size, refill, now);
        buckets[key] = new Bucket(Math.Max(0, level - 1), now);
    }

    // Full buckets say nothing a missing one does not. The next prune waits until the map has doubled,
    // so many addresses guessing at once cost a scan now and then, not one per guess.
    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, b) in _byAddress.ToList())
            if (b.LevelAt(now, _options.WrongCodesPerAddress, _options.WrongCodeRefillPerAddress) >= _options.WrongCodesPerAddress)
                _byAddress.Remove(key);
        _pruneAt = Math.Max(4096, _byAddress.Count * 2);
    }

    private readonly record struct Bucket(double Tokens, DateTimeOffset At)
    {
        public double LevelAt(DateTimeOffset now, int size, TimeSpan refill) =>
            refill <= TimeSpan.Zero ? size : Math.Min(size, Tokens + (now - At) / refill);
    }
}
