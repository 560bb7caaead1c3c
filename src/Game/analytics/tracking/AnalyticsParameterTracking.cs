using System.Globalization;
using Orrin;

namespace Tarvix.Analytics;

/// <summary>
/// The player's life-cycle facts per product, kept in the local stores: first launch,
/// sessions, days with play, rounds, play time, purchases and ad views, and the segments
/// derived from them. Operations taking a product name use that product's store; the
/// parameterless properties use the platform's. Times are whole seconds since 1970 (UTC),
/// read from <see cref="AnalyticsClock"/>. Logs nothing.
/// </summary>
public static partial class AnalyticsParameterTracking
{
    public const int numSecondsForNewSess = 120;

    /// <summary>The day map keeps at most this many days.</summary>
    public const int MaxSessionMapDays = 120;

    public const string kInstallDate_Key = "install_date";
    public const string kTotalSess_Key = "total_sess";
    public const string kDaysPlayed_Key = "days_played";
    public const string kTotalRounds_Key = "total_rounds";
    public const string kLastSessStartDate_Key = "last_sess_date";
    public const string kFirstLaunch_Key = "first_launch";
    public const string kTotalRoundSess_Key = "rounds_in_session";
    public const string kTotalSess_l7_Key = "total_lk_7d_sess";
    public const string kBackgroundTimeStamp = "timestamp_app_in_bg";
    public const string kGameStartDate_Key = "game_start_dt";
    public const string kPrevSessionDate_Key = "prev_sess_date";
    public const string kGamesPlayed_Key = "games_played";
    public const string kIAPSales_Key = "iap_sales";
    public const string kIAPLTV_Key = "iap_ltv";
    public const string kTotalTime_Key = "total_time";
    public const string kLastGamePlayed_Key = "last_game_played";
    public const string kInterAdViews_Key = "inter_ad_views";
    public const string kIncentAdViews_Key = "inter_ad_views";
    public const string kOfferDone_Key = "offer_dones";

    private const string SessMapKey = "sess_map";

    private static string Platform => TXConstants.PlatformAppName;

    private static LocalStorage Store(string productName) => LocalStorage.GetLocalStorage(productName);

    private static long Now => AnalyticsClock.Timestamp;

    /// <summary>How the current session was opened; empty at every process start.</summary>
    public static string? SessionSrc { get; private set; }

    /// <summary>The notification id of the session source; nothing sets it.</summary>
    public static string? SessionSrcNotifId { get; private set; }

    /// <summary>A non-empty source replaces the current one; otherwise an empty source becomes "launcher".</summary>
    public static void SetSessionSrc(string? src = null)
    {
        if (!string.IsNullOrEmpty(src)) SessionSrc = src;
        else if (string.IsNullOrEmpty(SessionSrc)) SessionSrc = "launcher";
    }

    /// <summary>Forgets the session source (a new process).</summary>
    public static void ResetSessionSource()
    {
        SessionSrc = null;
        SessionSrcNotifId = null;
    }

    // Times of the product.

    public static long getFirstLaunchTimeStamp(string productName) => Store(productName).GetLong(kFirstLaunch_Key);

    public static void setFirstLaunchTimeStamp(string productName, long timestamp) => Store(productName).SetLong(kFirstLaunch_Key, timestamp);

    public static DateTime getFirstLaunchDate(string productName) => Util.FromUnixTimestamp(getFirstLaunchTimeStamp(productName));

    public static long getLastSessTimeStamp(string productName) => Store(productName).GetLong(kLastSessStartDate_Key);

    /// <summary>Sets the last-session time; the old value becomes the previous-session time.</summary>
    public static void setLastSessTimeStamp(string productName, long timestamp)
    {
        setPrevSessTimeStamp(productName, getLastSessTimeStamp(productName));
        Store(productName).SetLong(kLastSessStartDate_Key, timestamp);
    }

    public static DateTime getLastSessDate(string productName) => Util.FromUnixTimestamp(getLastSessTimeStamp(productName));

    public static long getPrevSessTimeStamp(string productName) => Store(productName).GetLong(kPrevSessionDate_Key);

    public static void setPrevSessTimeStamp(string productName, long timestamp) => Store(productName).SetLong(kPrevSessionDate_Key, timestamp);

    public static DateTime getPrevSessDate(string productName) => Util.FromUnixTimestamp(getPrevSessTimeStamp(productName));

    public static long getGameStartTimeStamp(string productName) => Store(productName).GetLong(kGameStartDate_Key);

    public static void setGameStartTimeStamp(string productName, long timestamp) => Store(productName).SetLong(kGameStartDate_Key, timestamp);

    // Counters of the product.

    public static int getTotalSessions(string productName) => Store(productName).GetInt(kTotalSess_Key);

    public static void setTotalSessions(string productName, int value) => Store(productName).SetInt(kTotalSess_Key, value);

    public static void updateTotalSess(string productName, int amt) => setTotalSessions(productName, getTotalSessions(productName) + amt);

    public static int getTotalRounds(string productName) => Store(productName).GetInt(kTotalRounds_Key);

    public static void setTotalRounds(string productName, int value) => Store(productName).SetInt(kTotalRounds_Key, value);

    public static void updateTotalRounds(string productName, int amt) => setTotalRounds(productName, getTotalRounds(productName) + amt);

    public static int getTotalRoundsInSess(string productName) => Store(productName).GetInt(kTotalRoundSess_Key);

    public static void setTotalRoundsInSess(string productName, int value) => Store(productName).SetInt(kTotalRoundSess_Key, value);

    public static void updateTotalRoundsInSess(string productName, int amt) => setTotalRoundsInSess(productName, getTotalRoundsInSess(productName) + amt);

    public static int getDaysPlayed(string productName) => Store(productName).GetInt(kDaysPlayed_Key);

    public static void setDaysPlayed(string productName, int value) => Store(productName).SetInt(kDaysPlayed_Key, value);

    public static void updateDaysPlayed(string productName, int amt) => setDaysPlayed(productName, getDaysPlayed(productName) + amt);

    /// <summary>Seconds from the last-session time to now, rounded to the nearest second.</summary>
    public static int getTimeInSession(string productName) =>
        (int)Math.Round((AnalyticsClock.UtcNow() - getLastSessDate(productName)).TotalSeconds);

    public static long getTotalTime(string productName) => Store(productName).GetLong(kTotalTime_Key) + getTimeInSession(productName);

    /// <summary>Adds the current session's time to the stored play time.</summary>
    public static void setTotalTime(string productName) => Store(productName).SetLong(kTotalTime_Key, getTotalTime(productName));

    /// <summary>Days from the first launch to now, rounded to the nearest (to even at halves), plus 1.</summary>
    public static int getPlayerAge(string productName) =>
        (int)Math.Round((AnalyticsClock.UtcNow() - getFirstLaunchDate(productName)).TotalDays) + 1;

    // Purchases and ads of the product.

    public static int getIAPSales(string productName) => Store(productName).GetInt(kIAPSales_Key);

    public static void setIAPSales(string productName, int value) => Store(productName).SetInt(kIAPSales_Key, value);

    public static float getIAPLTV(string productName) => Store(productName).GetFloat(kIAPLTV_Key);

    public static void setIAPLTV(string productName, float value) => Store(productName).SetFloat(kIAPLTV_Key, value);

    public static int getInterAdViews(string productName) => Store(productName).GetInt(kInterAdViews_Key);

    public static void setInterAdViews(string productName, int value) => Store(productName).SetInt(kInterAdViews_Key, value);

    public static int getIncentAdViews(string productName) => Store(productName).GetInt(kIncentAdViews_Key);

    public static void setIncentAdViews(string productName, int value) => Store(productName).SetInt(kIncentAdViews_Key, value);

    public static int getOffersDone(string productName) => Store(productName).GetInt(kOfferDone_Key);

    public static void setOffersDone(string productName, int value) => Store(productName).SetInt(kOfferDone_Key, value);

    public static string? getLastGamePlayed(string productName) => Store(productName).GetString(kLastGamePlayed_Key);

    public static void setLastGamePlayed(string productName, string? game) => Store(productName).SetString(kLastGamePlayed_Key, game);

    // Segments.

    public static string getSegmentAge(string productName)
    {
        int age = getPlayerAge(productName);
        if (age <= 7) return "new_player";
        return age > 30 ? "elder_player" : "mid_age_player";
    }

    public static string getSegBehavioural(string productName)
    {
        if (getPlayerAge(productName) <= 7) return "nu";
        double days = (getLastSessDate(productName) - getPrevPlayedDate(productName)).TotalDays;
        return days <= 14 ? "cu" : "ru";
    }

    public static string PayerStatus => IAPLTV > 0 ? "payer" : "non-payer";

    public static string SegMonet
    {
        get
        {
            float ltv = IAPLTV;
            if (ltv > 100) return "whale";
            if (ltv > 5) return "dolphin";
            if (ltv > 0) return "minnow";
            return "non-payer";
        }
    }

    /// <summary>The device's short date text of a date, the day keys of the day map.</summary>
    public static string ShortDate(DateTime date) => date.ToString("d", CultureInfo.CurrentCulture);
}
