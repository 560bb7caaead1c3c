/*
 * Keeps two JSON structures in the stores and offers the platform's values as properties. Each
 * product's day map is a list, oldest first, whose elements map a short date to that day's session
 * count; IncrementSessionCount reads, changes and rewrites it, and the seven-day sum and the
 * previous day are computed from it. The games list lives in the platform store. Reads parse the
 * stored text anew, so a change to a returned list lasts only if the map is serialised back. The
 * last-session time must be stamped before a session is counted.
 */
using System.Globalization;
using Orrin;

namespace Tarvix.Analytics;

public static partial class AnalyticsParameterTracking
{
    /// <summary>
    /// Counts a session that has just started: one more session, no rounds in it yet, and one
    /// more session on today's element of the day map (a new element, and one more day played,
    /// when the last element is another day).
    /// </summary>
    public static void IncrementSessionCount(string productName)
    {
        updateTotalSess(productName, 1);
        setTotalRoundsInSess(productName, 0);

        var map = ReadSessionMap(productName);
        var days = DaysOf(map);
        // Days are appended, so only the last element can be the current one. A missing map, an
        // empty list or an element of another shape falls through to a new day.
        if (days is { Count: > 0 } && days[^1] is IDictionary<string, object?> last)
        {
            // LogSessionStarted has just stamped the last-session time, so on that path this is
            // today's key. A second session on one day turns 1 into 2 and leaves days played
            // alone.
            var lastSessionDay = ShortDate(getLastSessDate(productName));
            if (last.TryGetValue(lastSessionDay, out var count))
            {
                last[lastSessionDay] = Convert.ToInt64(count, CultureInfo.InvariantCulture) + 1;
                // The map can't be null here, because the list came out of it.
                WriteSessionMap(productName, map!);
                return;
            }
        }

        // An existing map keeps its other keys; a value under the list's key that isn't a list is
        // replaced by a new one.
        if (map == null) map = JsonText.NewObject();
        if (days == null) map[SessMapKey] = days = JsonText.NewArray();
        var today = JsonText.NewObject();
        today[ShortDate(AnalyticsClock.UtcNow())] = 1L;
        days.Add(today);
        // Reading already trimmed the list to 120, so the new day makes at most 121 and the oldest
        // one goes.
        PurgeOldSessionMapping(days);
        updateDaysPlayed(productName, 1);
        WriteSessionMap(productName, map);
    }

    public static string? getDateSessMappingStr(string productName) => Store(productName).GetString(kTotalSess_l7_Key);

    /// <summary>The day map's array, trimmed to the newest 120 days; null without one. Text that is not JSON fails.</summary>
    public static IList<object?>? getLastSessionMappingArr(string productName) => DaysOf(ReadSessionMap(productName));

    /// <summary>Drops the oldest days so that the newest 120 remain.</summary>
    public static void PurgeOldSessionMapping(IList<object?> days)
    {
        // With 123 days this is 3, and the first three elements are removed.
        int extra = days.Count - MaxSessionMapDays;
        if (extra <= 0) return;
        // RemoveRange shifts the list once. Other list types drop index 0 repeatedly, as the next
        // oldest day moves there after each removal.
        if (days is List<object?> list) list.RemoveRange(0, extra);
        else for (int i = 0; i < extra; i++) days.RemoveAt(0);
    }

    /// <summary>Sessions on the last seven days with play; 1 without a day map.</summary>
    public static int getTotal_lk_7d_sess(string productName)
    {
        var days = getLastSessionMappingArr(productName);
        if (days == null || days.Count == 0) return 1;
        int sum = 0;
        // Counts elements, not calendar days: with 10 elements it sums indexes 3 to 9, whatever
        // gaps lie between the dates. A list shorter than 7 starts at 0.
        for (int i = Math.Max(0, days.Count - 7); i < days.Count; i++)
            if (days[i] is IDictionary<string, object?> day)
                foreach (var count in day.Values) sum += Convert.ToInt32(count, CultureInfo.InvariantCulture);
        return sum;
    }

    /// <summary>The day before the last one with play (the only one when there is one); the last-session day without a map.</summary>
    public static string getPrevDatePlayedString(string productName)
    {
        var days = getLastSessionMappingArr(productName);
        if (days == null || days.Count == 0) return ShortDate(getLastSessDate(productName));
        // With 5 days this takes index 3, as index 4 is the latest day. An element of another
        // shape or without keys falls back to the last-session day.
        var element = days[days.Count == 1 ? 0 : days.Count - 2] as IDictionary<string, object?>;
        return element?.Keys.FirstOrDefault() ?? ShortDate(getLastSessDate(productName));
    }

    /// <summary>
    /// Parses in the culture that ShortDate formats with, so the two must change together. The text
    /// has no time of day, so the result is midnight.
    /// </summary>
    public static DateTime getPrevPlayedDate(string productName) =>
        DateTime.Parse(getPrevDatePlayedString(productName), CultureInfo.CurrentCulture);

    /// <summary>
    /// Empty text means no map yet and gives null. Trimming affects only the parsed map; the stored
    /// text shrinks at the next WriteSessionMap.
    /// </summary>
    private static IDictionary<string, object?>? ReadSessionMap(string productName)
    {
        var text = getDateSessMappingStr(productName);
        if (string.IsNullOrEmpty(text)) return null;
        var map = Util.DeSerializeJSON(text);
        if (DaysOf(map) is { } days) PurgeOldSessionMapping(days);
        return map;
    }

    /// <summary>
    /// Null covers a missing map, a missing key and a value that isn't a list, so callers need one
    /// check.
    /// </summary>
    private static IList<object?>? DaysOf(IDictionary<string, object?>? map) =>
        map != null && map.TryGetValue(SessMapKey, out var days) ? days as IList<object?> : null;

    private static void WriteSessionMap(string productName, IDictionary<string, object?> map) =>
        Store(productName).SetString(kTotalSess_l7_Key, JsonText.Serialize(map));

    // Games played (platform store).

    public static string? GamesPlayedJSON
    {
        get => Store(Platform).GetString(kGamesPlayed_Key);
        set => Store(Platform).SetString(kGamesPlayed_Key, value);
    }

    /// <summary>The games-played array; null when the text is empty, damaged or lacks the array.</summary>
    public static IList<object?>? GamesPlayedArr
    {
        get
        {
            var text = GamesPlayedJSON;
            if (string.IsNullOrEmpty(text) || !JsonText.TryParse(text, out var value)) return null;
            return value is IDictionary<string, object?> map && map.TryGetValue(kGamesPlayed_Key, out var games)
                ? games as IList<object?>
                : null;
        }
    }

    /// <summary>
    /// Zero without a usable list, so the round steps that expect 1 or 2 don't match.
    /// </summary>
    public static int GamesPlayed => GamesPlayedArr?.Count ?? 0;

    /// <summary>Adds a game product to the games-played list once; a damaged list starts again.</summary>
    public static void AddGame(string game)
    {
        // Keeps the platform out of the list, so its length is a number of games.
        if (game == Platform) return;
        var text = GamesPlayedJSON;
        IDictionary<string, object?> map;
        IList<object?> games;
        if (string.IsNullOrEmpty(text))
        {
            map = JsonText.NewObject();
            // The game is already in this new list, so the check below doesn't add it again.
            map[kGamesPlayed_Key] = games = new List<object?> { game };
        }
        else if (JsonText.TryParse(text, out var value) && value is IDictionary<string, object?> parsed
                 && parsed.TryGetValue(kGamesPlayed_Key, out var existing) && existing is IList<object?> list)
        {
            map = parsed;
            games = list;
        }
        else
        {
            map = JsonText.NewObject();
            map[kGamesPlayed_Key] = games = JsonText.NewArray();
        }
        // Launching a listed game again leaves the count unchanged; the comparison is
        // case-sensitive.
        if (!games.Any(g => g is string s && s == game)) games.Add(game);
        GamesPlayedJSON = JsonText.Serialize(map);
    }

    // Platform properties.

    public static string? LastGamePlayed
    {
        get => getLastGamePlayed(Platform);
        set => setLastGamePlayed(Platform, value);
    }

    public static long LastSessTimeStamp
    {
        get => getLastSessTimeStamp(Platform);
        // Also moves the old value to PrevSessTimeStamp: writing 100 and then 200 leaves 100 as
        // the previous time.
        set => setLastSessTimeStamp(Platform, value);
    }

    public static long PrevSessTimeStamp
    {
        get => getPrevSessTimeStamp(Platform);
        set => setPrevSessTimeStamp(Platform, value);
    }

    public static long GameStartTimeStamp
    {
        get => getGameStartTimeStamp(Platform);
        set => setGameStartTimeStamp(Platform, value);
    }

    public static long FirstLaunchTimeStamp
    {
        get => getFirstLaunchTimeStamp(Platform);
        set => setFirstLaunchTimeStamp(Platform, value);
    }

    /// <summary>
    /// These getters work from the store at each read, so the ones based on time change with the
    /// clock even when nothing is written.
    /// </summary>
    public static int PlayerAge => getPlayerAge(Platform);
    public static DateTime LastSessDate => getLastSessDate(Platform);
    public static int TotalSessions => getTotalSessions(Platform);
    public static int DaysPlayed => getDaysPlayed(Platform);
    public static long TotalTime => getTotalTime(Platform);
    /// <summary>
    /// Seconds since the platform's last-session stamp, which a pause renews, so the value drops to
    /// about 0 then.
    /// </summary>
    public static long TotalTimeInTarvSession => getTimeInSession(Platform);
    public static int TotalRounds => getTotalRounds(Platform);
    public static int TotalRoundsInSess => getTotalRoundsInSess(Platform);
    public static int TotalSess_L_7 => getTotal_lk_7d_sess(Platform);
    public static string SegAge => getSegmentAge(Platform);
    public static string SegBeh => getSegBehavioural(Platform);

    public static int IAPSales
    {
        get => getIAPSales(Platform);
        set => setIAPSales(Platform, value);
    }

    public static float IAPLTV
    {
        get => getIAPLTV(Platform);
        set => setIAPLTV(Platform, value);
    }

    public static int InterAdViews
    {
        get => getInterAdViews(Platform);
        set => setInterAdViews(Platform, value);
    }

    public static int IncentAdViews
    {
        get => getIncentAdViews(Platform);
        set => setIncentAdViews(Platform, value);
    }

    public static int OffersDone
    {
        get => getOffersDone(Platform);
        set => setOffersDone(Platform, value);
    }

    /// <summary>Install time, kept in the default store.</summary>
    public static long InstallTimeStamp
    {
        // Uses the default store, not the platform's. The tracker reads 0 as not installed yet and
        // writes the stamp only in that case.
        get => LocalStorage.Instance.GetLong(kInstallDate_Key);
        set => LocalStorage.Instance.SetLong(kInstallDate_Key, value);
    }

    /// <summary>
    /// DaysSinceInstall subtracts this from the clock: 36 hours are 1.5 days and round to 2, while
    /// 12 hours are 0.5 and round to 0.
    /// </summary>
    public static DateTime InstalledDate => Util.FromUnixTimestamp(InstallTimeStamp);

    /// <summary>Whole days from the install time to now, rounded to the nearest (to even at halves).</summary>
    public static int DaysSinceInstall => (int)Math.Round((AnalyticsClock.UtcNow() - InstalledDate).TotalDays);

    /// <summary>
    /// Written at a pause and compared at a resume. It sits in the platform store whichever product
    /// is active, so closing one product's run clears it for the others too.
    /// </summary>
    public static long BackgroundTimeStamp
    {
        get => Store(Platform).GetLong(kBackgroundTimeStamp);
        set => Store(Platform).SetLong(kBackgroundTimeStamp, value);
    }
}
