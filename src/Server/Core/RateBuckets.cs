using System.Net;
using System.Net.Sockets;

namespace Server.Core;

/// <summary>The block of addresses one network holds: an IPv4 /24 or an IPv6 /64. A flood from many
/// addresses of one provider's block counts against one budget; anything that is not an IP address
/// (an in-process pipe) is a block of its own.</summary>
public static class AddressRange
{
    public static string Of(string address)
    {
        if (!IPAddress.TryParse(address, out var ip)) return address;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var bytes = ip.GetAddressBytes();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
            return $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24";
        for (var i = 8; i < bytes.Length; i++) bytes[i] = 0;
        return new IPAddress(bytes).ToString() + "/64";
    }
}

/// <summary>
/// Token buckets keyed by anything (a connection, an address, a range): each holds up to
/// <c>size</c> tokens and gets one back every <c>refill</c>. A key never seen is full. Full buckets
/// are dropped now and then, so the map holds only keys that spent something lately. Not thread-safe.
/// </summary>
public sealed class RateBuckets<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, (double Tokens, DateTimeOffset At)> _buckets;
    private int _pruneAt = 4096;

    public RateBuckets(int size, TimeSpan refill, IEqualityComparer<TKey>? comparer = null)
    {
        Size = size;
        Refill = refill;
        _buckets = new(comparer);
    }

    public int Size { get; }
    public TimeSpan Refill { get; }
    public int Count => _buckets.Count;

    /// <summary>Tokens the key holds at <paramref name="now"/> (fractions count toward the next one).</summary>
    public double Level(TKey key, DateTimeOffset now) =>
        _buckets.TryGetValue(key, out var b) ? LevelOf(b, now) : Size;

    /// <summary>Spends one token (never below zero).</summary>
    public void Take(TKey key, DateTimeOffset now)
    {
        _buckets[key] = (Math.Max(0, Level(key, now) - 1), now);
        if (_buckets.Count > _pruneAt) Prune(now);
    }

    /// <summary>Gives one token back (never above the size).</summary>
    public void Give(TKey key, DateTimeOffset now) => _buckets[key] = (Math.Min(Size, Level(key, now) + 1), now);

    /// <summary>When the key holds a whole token again (now when it does).</summary>
    public DateTimeOffset NextTokenAt(TKey key, DateTimeOffset now)
    {
        var level = Level(key, now);
        return level >= 1 || Refill <= TimeSpan.Zero ? now : now + (1 - level) * Refill;
    }

    private double LevelOf((double Tokens, DateTimeOffset At) b, DateTimeOffset now) =>
        Refill <= TimeSpan.Zero ? Size : Math.Min(Size, b.Tokens + Math.Max(0, (now - b.At) / Refill));

    // The next prune waits until the map has doubled, so many keys at once cost a scan now and then.
    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, b) in _buckets.ToList())
            if (LevelOf(b, now) >= Size) _buckets.Remove(key);
        _pruneAt = Math.Max(4096, _buckets.Count * 2);
    }
}
