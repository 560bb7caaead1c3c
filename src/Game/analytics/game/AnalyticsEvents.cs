using FabloRix.Framework.Storage;

namespace FabloRix.Analytics.Game;

/// <summary>
/// The game's side of analytics: the product identity, the small state the screens set before
/// they log, the game's parameter function, the first-time-user steps (once per product) and a
/// few stored values and key names other game code shares. One per client
/// (<see cref="ClientAnalytics.Events"/>), over the client's own stores.
/// </summary>
public sealed partial class AnalyticsEvents
{
    public const string FabloRixName = "Fablo Rix";
    public const string FabloRixCode = "tfr";
    public const string VerroSnaguName = "Verro Snagu";
    public const string VerroSnaguCode = "tvs";

    public const int LastLevelGroup = 1;
    public const string RoundId = "round_id";
    public const string RoundMode = "vs_player";
    public const int GroupId = 1;

    public const string Sfx = "SFX";
    public const string Vibration = "VIBRATION";
    public const string EmojiTutDone = "emojiTutDone";
    public const string LastDeckURL = "lastDeckURL";
    public const string IsOnBoarding = "isOnBoarding";
    public const string LastRoundResultKey = "LastRoundResult";
    public const string FtueEvents = "ftue_events";

    public const string FtueStepPrefix = "fablo_ftue_v2_0";
    public const float FtueVersion = 2.0f;

    private readonly ClientAnalytics _analytics;

    public string AppName { get; private set; } = FabloRixName;
    public string AppCode { get; private set; } = FabloRixCode;

    /// <summary>The game session as analytics reads it; null means not in a game.</summary>
    public IGameAnalyticsState? GameState { get; set; }

    // Parameter state: screens set these just before they log.
    public string SessSrc = "launcher";
    public string? NotifId;
    public string Level = "level";
    public string LastLevel = "";
    public string EmoteName = "emote_name";
    public bool AnswerSubmitted;
    public string RoundResult = "won";
    public string RoundStartType = "new";
    public string UiType = "";
    public string UiName = "";
    public string FunnelAction = "";
    public string FtueVersionValue = "1.0";
    public string SocialChannel = "intent";
    public int RoundStart;
    public int FtueStepNo;
    public string? FtueStepName;
    public string? ProfileAction;
    public string? SocialAction;
    public long LastOnFocusTimestamp;
    public long OnBackgroundTimestamp;
    public long OnForegroundTimestamp;

    // Key names of the game product's store.
    public readonly string Avatar = "AVATAR";
    public readonly string Username = "USERNAME";
    public readonly string Token = "TOKEN";
    public readonly string GamesPlayedKey = GamesPlayedStoreKey;
    private const string GamesPlayedStoreKey = "GAMES_PLAYED";
    public readonly string Photo = "PHOTO";
    public readonly string LastRoundResultValue = "last_round_result";
    public readonly string LastKnownSession;
    public readonly string TotalSessions;
    public readonly string PlayerAge;

    public AnalyticsEvents(ClientAnalytics analytics)
    {
        _analytics = analytics;
        LastOnFocusTimestamp = analytics.Clock.Timestamp;
        OnBackgroundTimestamp = LastOnFocusTimestamp;
        OnForegroundTimestamp = LastOnFocusTimestamp;
        LastKnownSession = AppCode + "_last_session_date";
        TotalSessions = AppCode + "_total_sess";
        PlayerAge = AppCode + "_age";
    }

    private LocalStorage GameStore => _analytics.Stores.For(AppName);

    /// <summary>Takes the product identity from the product the client runs.</summary>
    public void SetProduct(ProductRules product)
    {
        AppName = product.AnalyticsName;
        AppCode = product.AnalyticsCode;
    }

    /// <summary>The stored last round result ("" until one is written).</summary>
    public string LastRoundResult
    {
        get
        {
            var store = GameStore;
            if (!store.HasKey(LastRoundResultKey)) store.SetString(LastRoundResultKey, "");
            return store.GetString(LastRoundResultKey) ?? "";
        }
        set => GameStore.SetString(LastRoundResultKey, value);
    }

    /// <summary>Remembers that a round on the deck of this title has started.</summary>
    public string DeckPlayed
    {
        set
        {
            var store = GameStore;
            if (!store.HasKey(value)) store.SetBool(value, true);
        }
    }

    /// <summary>Games played in this product; any write adds one.</summary>
    public int GamesPlayed
    {
        get => StoredGamesPlayed;
        set
        {
            _ = value;
            StoredGamesPlayed = StoredGamesPlayed + 1;
        }
    }

    /// <summary>The stored games-played count itself (created as 0 on first read); writing stores the value as given.</summary>
    public int StoredGamesPlayed
    {
        get
        {
            var store = GameStore;
            if (!store.HasKey(GamesPlayedStoreKey)) store.SetInt(GamesPlayedStoreKey, 0);
            return store.GetInt(GamesPlayedStoreKey);
        }
        set => GameStore.SetInt(GamesPlayedStoreKey, value);
    }

    /// <summary>The first-time-user steps already logged in this product.</summary>
    public string[] FTUEEvents
    {
        get => ReadFtueEvents();
        set => GameStore.SetStringArray(FtueEvents, value);
    }

    private string[] ReadFtueEvents()
    {
        var store = GameStore;
        if (!store.HasKey(FtueEvents)) store.SetStringArray(FtueEvents, ["e"]);
        return store.GetStringArray(FtueEvents) ?? [];
    }

    /// <summary>Logs a first-time-user step of this product once, as "fablo_ftue_v2_0{step}_{event_name}".</summary>
    public void LogFTUEvent(int step, string eventName)
    {
        var done = ReadFtueEvents();
        if (Array.IndexOf(done, eventName) >= 0) return;
        var stepName = FtueStepPrefix + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + eventName;
        _analytics.Tracker.LogFTUE(AppName, step, stepName, FtueVersion);
        GameStore.SetStringArray(FtueEvents, [.. done, eventName]);
    }
}
