using Engine;
using FabloRix.Analytics.Tracker;
using FabloRix.Framework.Storage;
using FabloRix.Screens.Lobby;

namespace FabloRix.Analytics.Game;

/// <summary>
/// The game's side of analytics: the product identity, the small state the screens set before
/// they log, the game's parameter function, the first-time-user steps (once per product) and a
/// few stored values and key names other game code shares. One component on the game's
/// scene; its data is static, so screens reach it through the class.
/// </summary>
public partial class AnalyticsEvents : Component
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

    public static AnalyticsEvents? Instance { get; private set; }

    public static string AppName { get; private set; } = FabloRixName;
    public static string AppCode { get; private set; } = FabloRixCode;

    /// <summary>The game session as analytics reads it; null means not in a game.</summary>
    public static IGameAnalyticsState? GameState { get; set; }

    // Parameter state: screens set these just before they log.
    public static string SessSrc = "launcher";
    public static string? NotifId;
    public static string Level = "level";
    public static string LastLevel = "";
    public static string EmoteName = "emote_name";
    public static bool AnswerSubmitted;
    public static string RoundResult = "won";
    public static string RoundStartType = "new";
    public static string UiType = "";
    public static string UiName = "";
    public static string FunnelAction = "";
    public static string FtueVersionValue = "1.0";
    public static string SocialChannel = "intent";
    public static int RoundStart;
    public static int FtueStepNo;
    public static string? FtueStepName;
    public static string? ProfileAction;
    public static string? SocialAction;
    public static long LastOnFocusTimestamp = AnalyticsClock.Timestamp;
    public static long OnBackgroundTimestamp = LastOnFocusTimestamp;
    public static long OnForegroundTimestamp = LastOnFocusTimestamp;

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

    public AnalyticsEvents()
    {
        LastKnownSession = AppCode + "_last_session_date";
        TotalSessions = AppCode + "_total_sess";
        PlayerAge = AppCode + "_age";
    }

    private static LocalStorage GameStore => LocalStorage.GetLocalStorage(AppName);

    /// <summary>Registers the component as <see cref="Instance"/>.</summary>
    protected override void Awake() => Instance = this;

    /// <summary>Takes the product identity from the product the player picked.</summary>
    protected override void Start() => SetProduct(GameSplitter.IsFunniest);

    public static void SetProduct(bool funniest)
    {
        AppName = funniest ? VerroSnaguName : FabloRixName;
        AppCode = funniest ? VerroSnaguCode : FabloRixCode;
    }

    /// <summary>The stored last round result ("" until one is written).</summary>
    public static string LastRoundResult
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
    public static string DeckPlayed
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
    public static int StoredGamesPlayed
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

    private static string[] ReadFtueEvents()
    {
        var store = GameStore;
        if (!store.HasKey(FtueEvents)) store.SetStringArray(FtueEvents, ["e"]);
        return store.GetStringArray(FtueEvents) ?? [];
    }

    /// <summary>Logs a first-time-user step of this product once, as "fablo_ftue_v2_0{step}_{event_name}".</summary>
    public static void LogFTUEvent(int step, string eventName)
    {
        var done = ReadFtueEvents();
        if (Array.IndexOf(done, eventName) >= 0) return;
        var stepName = FtueStepPrefix + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + eventName;
        GameAnalyticsEventTracker.LogFTUE(AppName, step, stepName, FtueVersion);
        GameStore.SetStringArray(FtueEvents, [.. done, eventName]);
    }

    /// <summary>Forgets the component and the screens' values (a new process).</summary>
    public static void Reset()
    {
        Instance = null;
        AppName = FabloRixName;
        AppCode = FabloRixCode;
        GameState = null;
        SessSrc = "launcher";
        NotifId = null;
        Level = "level";
        LastLevel = "";
        EmoteName = "emote_name";
        AnswerSubmitted = false;
        RoundResult = "won";
        RoundStartType = "new";
        UiType = "";
        UiName = "";
        FunnelAction = "";
    }
}
