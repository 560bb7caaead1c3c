/*
 * Resolves parameter names to current values through one switch in GetParameterValue;
 * GetParameterDict runs it for a list of names. Nothing is cached: each lookup reads the client's
 * Tracking, Adjust or Listener at that moment, so two calls can give different values for one
 * name. Names in the first group read the counters of the given product, while the "tarv_" names
 * and the session source names ignore productName.
 */
using System.Globalization;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Dispatch;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Tracker;

/// <summary>
/// The standard parameter table: a parameter name to a value drawn from the stored life-cycle
/// counters of the named product or of the platform. Unknown names give null, which leaves
/// the parameter out of the event.
/// </summary>
public sealed class EventParameterMapping
{
    /// <summary>
    /// Carries no zone or offset, so the reader cannot tell local time from UTC; 5 March 2024,
    /// 14:07:09 gives "2024-03-05T14:07:09".
    /// </summary>
    public const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private readonly ClientAnalytics _analytics;

    public EventParameterMapping(ClientAnalytics analytics) => _analytics = analytics;

    /// <summary>
    /// Looked up on each use rather than in the constructor, so the mapping can be built before the
    /// client's Tracking is set.
    /// </summary>
    private AnalyticsParameterTracking T => _analytics.Tracking;

    /// <summary>
    /// The invariant culture matters even with a fixed pattern: ":" stands for the culture's time
    /// separator and "yyyy" follows its calendar, so a Thai culture would write 2567 for 2024.
    /// </summary>
    public static string GetDateAsString(DateTime date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Every name with its value, nulls included.</summary>
    public Dictionary<string, object?> GetParameterDict(string productName, IEnumerable<string> names)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A repeated name is looked up again and overwrites its entry, and an unknown name stays
        // as a key with a null value, so leaving nulls out is up to the caller.
        foreach (var name in names) map[name] = GetParameterValue(productName, name);
        return map;
    }

    public object? GetParameterValue(string productName, string parameterName)
    {
        var platform = TXConstants.PlatformAppName;
        // Names match exactly, with case and spaces counting, so "Age" falls to the default and
        // gives null.
        switch (parameterName)
        {
            case "age": return T.GetPlayerAge(productName);
            case "iap_ltv": return T.GetIAPLTV(productName);
            case "iap_sales": return T.GetIAPSales(productName);
            case "inter_ad_views": return T.GetInterAdViews(productName);
            case "incent_ad_views": return T.GetIncentAdViews(productName);
            // The product's name reports the ad counter; only the platform's reports offers done.
            case "offer_dones": return T.GetIncentAdViews(productName);
            case "total_sess": return T.GetTotalSessions(productName);
            case "days_played": return T.GetDaysPlayed(productName);
            case "total_rounds": return T.GetTotalRounds(productName);
            case "rounds_in_session ": return T.GetTotalRoundsInSess(productName);
            case "total_lk_7d_sess": return T.GetTotalLk7dSess(productName);
            case "time_in_session": return T.GetTimeInSession(productName);
            case "total_time": return T.GetTotalTime(productName);
            case "last_session_date": return GetDateAsString(T.GetLastSessDate(productName));
            case "app_code": return _analytics.Listener.GetAppCode(productName);
            // The platform's age comes from the per-product method, called with the platform's own
            // name; the platform counters below are read from properties.
            case "tarv_age": return T.GetPlayerAge(platform);
            case "tarv_iap_ltv": return T.Iapltv;
            case "tarv_iap_sales": return T.IAPSales;
            case "tarv_inter_ad_views": return T.InterAdViews;
            case "tarv_incent_ad_views": return T.IncentAdViews;
            case "tarv_offer_dones": return T.OffersDone;
            case "tarv_total_sess": return T.TotalSessions;
            case "tarv_days_played": return T.DaysPlayed;
            case "tarv_total_rounds": return T.TotalRounds;
            case "tarv_session_total_rounds": return T.TotalRoundsInSess;
            case "tarv_total_lk_7d_sess": return T.TotalSessL7;
            case "time_in_tarv_session": return T.TotalTimeInTarvSession;
            case "tarv_total_time": return T.TotalTime;
            case "tarv_last_session_date": return GetDateAsString(T.LastSessDate);
            case "tarv_games_played": return T.GamesPlayed;
            case "tarv_lk_seg_age": return T.SegAge;
            case "tarv_lk_seg_beh": return T.SegBeh;
            case "tarv_seg_payer_status": return T.PayerStatus;
            case "tarv_seg_monet": return T.SegMonet;
            // The campaign keeps its case and may be an empty string, unlike the type and source
            // below, which go through LowerOrNull.
            case "tarv_seg_install_camp": return _analytics.Adjust.InstallCampaign;
            case "tarv_seg_install_type": return LowerOrNull(_analytics.Adjust.InstallType);
            case "tarv_seg_install_src": return LowerOrNull(_analytics.Adjust.InstallSource);
            case "tarv_user_ad_id": return _analytics.Adjust.AdvertisingId;
            case "sess_src": return T.SessionSrc;
            case "sess_src_notif_id": return T.SessionSrcNotifId;
            default: return null;
        }
    }

    /// <summary>
    /// Empty text becomes null, so a blank value is treated like an unknown name; "Organic" gives
    /// "organic". Invariant lowering keeps "I" as a plain "i" under a Turkish culture too.
    /// </summary>
    private static string? LowerOrNull(string? text) => string.IsNullOrEmpty(text) ? null : text.ToLowerInvariant();
}
