using System.Globalization;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;

namespace FabloRix.Analytics.Tracking;

/// <summary>
/// The player's life-cycle facts per product, kept in the local stores: first launch,
/// sessions, days with play, rounds, play time, purchases and ad views, and the segments
/// derived from them. Operations taking a product name use that product's store; the
/// parameterless properties use the platform's. Times are whole seconds since 1970 (UTC),
/// read from the client's <see cref="AnalyticsClock"/>. Logs nothing.
/// </summary>
public sealed partial class AnalyticsParameterTracking
{
    public const int NumSecondsForNewSess = 120;

    /// <summary>The day map keeps at most this many days.</summary>
    public const int MaxSessionMapDays = 120;

    public const string InstallDateKey = "install_date";
    public const string TotalSessKey = "total_sess";
    public const string DaysPlayedKey = "days_played";
    public const string TotalRoundsKey = "total_rounds";
    public const string LastSessStartDateKey = "last_sess_date";
    public const string FirstLaunchKey = "first_launch";
    public const string TotalRoundSessKey = "rounds_in_session";
    public const string TotalSessL7Key = "total_lk_7d_sess";
    public const string BackgroundTimeStampValue = "timestamp_app_in_bg";
    public const string GameStartDateKey = "game_start_dt";
    public const string PrevSessionDateKey = "prev_sess_date";
    public const string GamesPlayedKey = "games_played";
    public const string IAPSalesKey = "iap_sales";
    public const string IapltvKey = "iap_ltv";
    public const string TotalTimeKey = "total_time";
    public const string LastGamePlayedKey = "last_game_played";
    public const string InterAdViewsKey = "inter_ad_views";
    public const string IncentAdViewsKey = "inter_ad_views";
    public const string OfferDoneKey = "offer_dones";

    private const string SessMapKey = "sess_map";

    private readonly ClientAnalytics _analytics;

    public AnalyticsParameterTracking(ClientAnalytics analytics) => _analytics = analytics;

    private string Platform => TXConstants.PlatformAppName;

    private LocalStorage Store(string productName) => _analytics.Stores.For(productName);

    private long Now => _analytics.Clock.Timestamp;

    /// <summary>How the current session was opened; empty at every start of the client's analytics.</summary>
    public string? SessionSrc { get; private set; }

    /// <summary>The notification id of the session source; nothing sets it.</summary>
    public string? SessionSrcNotifId { get; private set; }

    /// <summary>A non-empty source replaces the current one; otherwise an empty source becomes "launcher".</summary>
    public void SetSessionSrc(string? src = null)
    {
        if (!string.IsNullOrEmpty(src)) SessionSrc = src;
        else if (string.IsNullOrEmpty(SessionSrc)) SessionSrc = "launcher";
    }

    // Times of the product.

    public long GetFirstLaunchTimeStamp(string productName) => Store(productName).GetLong(FirstLaunchKey);

    public void SetFirstLaunchTimeStamp(string productName, long timestamp) => Store(productName).SetLong(FirstLaunchKey, timestamp);

    public DateTime GetFirstLaunchDate(string productName) => Util.FromUnixTimestamp(GetFirstLaunchTimeStamp(productName));

    public long GetLastSessTimeStamp(string productName) => Store(productName).GetLong(LastSessStartDateKey);

    /// <summary>Sets the last-session time; the old value becomes the previous-session time.</summary>
    public void SetLastSessTimeStamp(string productName, long timestamp)
    {
        SetPrevSessTimeStamp(productName, GetLastSessTimeStamp(productName));
        Store(productName).SetLong(LastSessStartDateKey, timestamp);
    }

    public DateTime GetLastSessDate(string productName) => Util.FromUnixTimestamp(GetLastSessTimeStamp(productName));

    public long GetPrevSessTimeStamp(string productName) => Store(productName).GetLong(PrevSessionDateKey);

    public void SetPrevSessTimeStamp(string productName, long timestamp) => Store(productName).SetLong(PrevSessionDateKey, timestamp);

    public DateTime GetPrevSessDate(string productName) => Util.FromUnixTimestamp(GetPrevSessTimeStamp(productName));

    public long GetGameStartTimeStamp(string productName) => Store(productName).GetLong(GameStartDateKey);

    public void SetGameStartTimeStamp(string productName, long timestamp) => Store(productName).SetLong(GameStartDateKey, timestamp);

    // Counters of the product.

    public int GetTotalSessions(string productName) => Store(productName).GetInt(TotalSessKey);

    public void SetTotalSessions(string productName, int value) => Store(productName).SetInt(TotalSessKey, value);

    public void UpdateTotalSess(string productName, int amt) => SetTotalSessions(productName, GetTotalSessions(productName) + amt);

    public int GetTotalRounds(string productName) => Store(productName).GetInt(TotalRoundsKey);

    public void SetTotalRounds(string productName, int value) => Store(productName).SetInt(TotalRoundsKey, value);

    public void UpdateTotalRounds(string productName, int amt) => SetTotalRounds(productName, GetTotalRounds(productName) + amt);

    public int GetTotalRoundsInSess(string productName) => Store(productName).GetInt(TotalRoundSessKey);

    public void SetTotalRoundsInSess(string productName, int value) => Store(productName).SetInt(TotalRoundSessKey, value);

    public void UpdateTotalRoundsInSess(string productName, int amt) => SetTotalRoundsInSess(productName, GetTotalRoundsInSess(productName) + amt);

    public int GetDaysPlayed(string productName) => Store(productName).GetInt(DaysPlayedKey);

    public void SetDaysPlayed(string productName, int value) => Store(productName).SetInt(DaysPlayedKey, value);

    public void UpdateDaysPlayed(string productName, int amt) => SetDaysPlayed(productName, GetDaysPlayed(productName) + amt);

    /// <summary>Seconds from the last-session time to now, rounded to the nearest second.</summary>
    public int GetTimeInSession(string productName) =>
        (int)Math.Round((_analytics.Clock.UtcNow() - GetLastSessDate(productName)).TotalSeconds);

    public long GetTotalTime(string productName) => Store(productName).GetLong(TotalTimeKey) + GetTimeInSession(productName);

    /// <summary>Adds the current session's time to the stored play time.</summary>
    public void SetTotalTime(string productName) => Store(productName).SetLong(TotalTimeKey, GetTotalTime(productName));

    /// <summary>Days from the first launch to now, rounded to the nearest (to even at halves), plus 1.</summary>
    public int GetPlayerAge(string productName) =>
        (int)Math.Round((_analytics.Clock.UtcNow() - GetFirstLaunchDate(productName)).TotalDays) + 1;

    // Purchases and ads of the product.

    public int GetIAPSales(string productName) => Store(productName).GetInt(IAPSalesKey);

    public void SetIAPSales(string productName, int value) => Store(productName).SetInt(IAPSalesKey, value);

    public float GetIAPLTV(string productName) => Store(productName).GetFloat(IapltvKey);

    public void SetIAPLTV(string productName, float value) => Store(productName).SetFloat(IapltvKey, value);

    public int GetInterAdViews(string productName) => Store(productName).GetInt(InterAdViewsKey);

    public void SetInterAdViews(string productName, int value) => Store(productName).SetInt(InterAdViewsKey, value);

    public int GetIncentAdViews(string productName) => Store(productName).GetInt(IncentAdViewsKey);

    public void SetIncentAdViews(string productName, int value) => Store(productName).SetInt(IncentAdViewsKey, value);

    public int GetOffersDone(string productName) => Store(productName).GetInt(OfferDoneKey);

    public void SetOffersDone(string productName, int value) => Store(productName).SetInt(OfferDoneKey, value);

    public string? GetLastGamePlayed(string productName) => Store(productName).GetString(LastGamePlayedKey);

    public void SetLastGamePlayed(string productName, string? game) => Store(productName).SetString(LastGamePlayedKey, game);

    // Segments.

    public string GetSegmentAge(string productName)
    {
        int age = GetPlayerAge(productName);
        if (age <= 7) return "new_player";
        return age > 30 ? "elder_player" : "mid_age_player";
    }

    public string GetSegBehavioural(string productName)
    {
        if (GetPlayerAge(productName) <= 7) return "nu";
        double days = (GetLastSessDate(productName) - GetPrevPlayedDate(productName)).TotalDays;
        return days <= 14 ? "cu" : "ru";
    }

    public string PayerStatus => Iapltv > 0 ? "payer" : "non-payer";

    public string SegMonet
    {
        get
        {
            float ltv = Iapltv;
            if (ltv > 100) return "whale";
            if (ltv > 5) return "dolphin";
            if (ltv > 0) return "minnow";
            return "non-payer";
        }
    }

    /// <summary>The device's short date text of a date, the day keys of the day map.</summary>
    public string ShortDate(DateTime date) => date.ToString("d", CultureInfo.CurrentCulture);
}
