using FabloRix.Framework;

namespace FabloRix.Analytics;

/// <summary>
/// The time that analytics reads: session and day marks, the 120 s resume rule, player age,
/// journal stamps and the sign-in countdown. By default it follows <see cref="Util.UtcNow"/>;
/// tests and benches set <see cref="UtcNow"/> to a clock they move by hand.
/// </summary>
public static class AnalyticsClock
{
    private static readonly Func<DateTime> FollowUtil = () => Util.UtcNow();

    /// <summary>The current UTC time as analytics sees it.</summary>
    public static Func<DateTime> UtcNow { get; set; } = FollowUtil;

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded towards zero.</summary>
    public static long Timestamp => Util.ToUnixTimestamp(UtcNow());

    /// <summary>Back to following the framework's clock.</summary>
    public static void Reset() => UtcNow = FollowUtil;
}
