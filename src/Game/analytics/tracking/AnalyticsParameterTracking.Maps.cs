using System.Globalization;
using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace FabloRix.Analytics.Tracking;

public sealed partial class AnalyticsParameterTracking
{
    /// <summary>
    /// Counts a session that has just started: one more session, no rounds in it yet, and one
    /// more session on today's element of the day map (a new element, and one more day played,
    /// when the last element is another day).
    /// </summary>
    public void IncrementSessionCount(string productName)
    {
        UpdateTotalSess(productName, 1);
        SetTotalRoundsInSess(productName, 0);

        var map = ReadSessionMap(productName);
        var days = DaysOf(map);
        if (days is { Count: > 0 } && days[^1] is IDictionary<string, object?> last)
        {
            var lastSessionDay = ShortDate(GetLastSessDate(productName));
            if (last.TryGetValue(lastSessionDay, out var count))
            {
                last[lastSessionDay] = Convert.ToInt64(count, CultureInfo.InvariantCulture) + 1;
                WriteSessionMap(productName, map!);
                return;
            }
        }

        if (map == null) map = JsonText.NewObject();
        if (days == null) map[SessMapKey] = days = JsonText.NewArray();
        var today = JsonText.NewObject();
        today[ShortDate(_analytics.Clock.UtcNow())] = 1L;
        days.Add(today);
        PurgeOldSessionMapping(days);
        UpdateDaysPlayed(productName, 1);
        WriteSessionMap(productName, map);
    }

    public string? GetDateSessMappingStr(string productName) => Store(productName).GetString(TotalSessL7Key);

    /// <summary>The day map's array, trimmed to the newest 120 days; null without one. Text that is not JSON fails.</summary>
    public IList<object?>? GetLastSessionMappingArr(string productName) => DaysOf(ReadSessionMap(productName));

    /// <summary>Drops the oldest days so that the newest 120 remain.</summary>
    public void PurgeOldSessionMapping(IList<object?> days)
    {
        int extra = days.Count - MaxSessionMapDays;
        if (extra <= 0) return;
        if (days is List<object?> list) list.RemoveRange(0, extra);
        else for (int i = 0; i < extra; i++) days.RemoveAt(0);
    }

    /// <summary>Sessions on the last seven days with play; 1 without a day map.</summary>
    public int GetTotalLk7dSess(string productName)
    {
        var days = GetLastSessionMappingArr(productName);
        if (days == null || days.Count == 0) return 1;
        int sum = 0;
        for (int i = Math.Max(0, days.Count - 7); i < days.Count; i++)
            if (days[i] is IDictionary<string, object?> day)
                foreach (var count in day.Values) sum += Convert.ToInt32(count, CultureInfo.InvariantCulture);
        return sum;
    }

    /// <summary>The day before the last one with play (the only one when there is one); the last-session day without a map.</summary>
    public string GetPrevDatePlayedString(string productName)
    {
        var days = GetLastSessionMappingArr(productName);
        if (days == null || days.Count == 0) return ShortDate(GetLastSessDate(productName));
        var element = days[days.Count == 1 ? 0 : days.Count - 2] as IDictionary<string, object?>;
        return element?.Keys.FirstOrDefault() ?? ShortDate(GetLastSessDate(productName));
    }

    public DateTime GetPrevPlayedDate(string productName) =>
        DateTime.Parse(GetPrevDatePlayedString(productName), CultureInfo.CurrentCulture);

    private IDictionary<string, object?>? ReadSessionMap(string productName)
    {
        var text = GetDateSessMappingStr(productName);
        if (string.IsNullOrEmpty(text)) return null;
        var map = Util.DeSerializeJSON(text);
        if (DaysOf(map) is { } days) PurgeOldSessionMapping(days);
        return map;
    }

    private IList<object?>? DaysOf(IDictionary<string, object?>? map) =>
        map != null && map.TryGetValue(SessMapKey, out var days) ? days as IList<object?> : null;

    private void WriteSessionMap(string productName, IDictionary<string, object?> map) =>
        Store(productName).SetString(TotalSessL7Key, JsonText.Serialize(map));

    // Games played (platform store).

    public string? GamesPlayedJSON
    {
        get => Store(Platform).GetString(GamesPlayedKey);
        set => Store(Platform).SetString(GamesPlayedKey, value);
    }

    /// <summary>The games-played array; null when the text is empty, damaged or lacks the array.</summary>
    public IList<object?>? GamesPlayedArr
    {
        get
        {
            var text = GamesPlayedJSON;
            if (string.IsNullOrEmpty(text) || !JsonText.TryParse(text, out var value)) return null;
            return value is IDictionary<string, object?> map && map.TryGetValue(GamesPlayedKey, out var games)
                ? games as IList<object?>
                : null;
        }
    }

    public int GamesPlayed => GamesPlayedArr?.Count ?? 0;

    /// <summary>Adds a game product to the games-played list once; a damaged list starts again.</summary>
    public void AddGame(string game)
    {
        if (game == Platform) return;
        var text = GamesPlayedJSON;
        IDictionary<string, object?> map;
        IList<object?> games;
        if (string.IsNullOrEmpty(text))
        {
            map = JsonText.NewObject();
            map[GamesPlayedKey] = games = new List<object?> { game };
        }
        else if (JsonText.TryParse(text, out var value) && value is IDictionary<string, object?> parsed
                 && parsed.TryGetValue(GamesPlayedKey, out var existing) && existing is IList<object?> list)
        {
            map = parsed;
            games = list;
        }
        else
        {
            map = JsonText.NewObject();
            map[GamesPlayedKey] = games = JsonText.NewArray();
        }
        if (!games.Any(g => g is string s && s == game)) games.Add(game);
        GamesPlayedJSON = JsonText.Serialize(map);
    }

    // Platform properties.

    public string? LastGamePlayed
    {
        get => GetLastGamePlayed(Platform);
        set => SetLastGamePlayed(Platform, value);
    }

    public long LastSessTimeStamp
    {
        get => GetLastSessTimeStamp(Platform);
        set => SetLastSessTimeStamp(Platform, value);
    }

    public long PrevSessTimeStamp
    {
        get => GetPrevSessTimeStamp(Platform);
        set => SetPrevSessTimeStamp(Platform, value);
    }

    public long GameStartTimeStamp
    {
        get => GetGameStartTimeStamp(Platform);
        set => SetGameStartTimeStamp(Platform, value);
    }

    public long FirstLaunchTimeStamp
    {
        get => GetFirstLaunchTimeStamp(Platform);
        set => SetFirstLaunchTimeStamp(Platform, value);
    }

    public int PlayerAge => GetPlayerAge(Platform);
    public DateTime LastSessDate => GetLastSessDate(Platform);
    public int TotalSessions => GetTotalSessions(Platform);
    public int DaysPlayed => GetDaysPlayed(Platform);
    public long TotalTime => GetTotalTime(Platform);
    public long TotalTimeInTarvSession => GetTimeInSession(Platform);
    public int TotalRounds => GetTotalRounds(Platform);
    public int TotalRoundsInSess => GetTotalRoundsInSess(Platform);
    public int TotalSessL7 => GetTotalLk7dSess(Platform);
    public string SegAge => GetSegmentAge(Platform);
    public string SegBeh => GetSegBehavioural(Platform);

    public int IAPSales
    {
        get => GetIAPSales(Platform);
        set => SetIAPSales(Platform, value);
    }

    public float Iapltv
    {
        get => GetIAPLTV(Platform);
        set => SetIAPLTV(Platform, value);
    }

    public int InterAdViews
    {
        get => GetInterAdViews(Platform);
        set => SetInterAdViews(Platform, value);
    }

    public int IncentAdViews
    {
        get => GetIncentAdViews(Platform);
        set => SetIncentAdViews(Platform, value);
    }

    public int OffersDone
    {
        get => GetOffersDone(Platform);
        set => SetOffersDone(Platform, value);
    }

    /// <summary>Install time, kept in the default store.</summary>
    public long InstallTimeStamp
    {
        get => _analytics.Stores.Platform.GetLong(InstallDateKey);
        set => _analytics.Stores.Platform.SetLong(InstallDateKey, value);
    }

    public DateTime InstalledDate => Util.FromUnixTimestamp(InstallTimeStamp);

    /// <summary>Whole days from the install time to now, rounded to the nearest (to even at halves).</summary>
    public int DaysSinceInstall => (int)Math.Round((_analytics.Clock.UtcNow() - InstalledDate).TotalDays);

    public long BackgroundTimeStamp
    {
        get => Store(Platform).GetLong(BackgroundTimeStampValue);
        set => Store(Platform).SetLong(BackgroundTimeStampValue, value);
    }
}
