using FabloRix.Framework;

namespace FabloRix.Analytics;

/// <summary>
/// The time that a client's analytics reads: session and day marks, the 120 s resume rule,
/// player age, journal stamps and the sign-in countdown. By default it follows
/// the system clock; tests and benches give the client a clock they move by hand.
/// </summary>
public sealed class AnalyticsClock(Func<DateTime>? utcNow = null)
{
    private readonly Func<DateTime> _utcNow = utcNow ?? (() => DateTime.UtcNow);

    /// <summary>The current UTC time as analytics sees it.</summary>
    public DateTime UtcNow() => _utcNow();

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded towards zero.</summary>
    public long Timestamp => Util.ToUnixTimestamp(_utcNow());
}
