using Engine;
using Orrin;
using Tarvix;
using Tarvix.Analytics;

namespace FabloRix;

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

    public const int last_level_group = 1;
    public const string round_id = "round_id";
    public const string round_mode = "vs_player";
    public const int GroupId = 1;

    public const string SFX = "SFX";
    public const string VIBRATION = "VIBRATION";
    public const string emojiTutDone = "emojiTutDone";
    public const string lastDeckURL = "lastDeckURL";
    public const string isOnBoarding = "isOnBoarding";
    public const string LastRoundResultKey = "LastRoundResult";
    public const string ftue_events = "ftue_events";

    public const string FtueStepPrefix = "fablo_ftue_v2_0";
    public const float FtueVersion = 2.0f;

    public static AnalyticsEvents? Instance { get; private set; }

    public static string APP_NAME { get; private set; } = FabloRixName;
    public static string app_code { get; private set; } = FabloRixCode;

    /// <summary>The game session as analytics reads it; null means not in a game.</summary>
    public static IGameAnalyticsState? GameState { get; set; }

    // Parameter state: screens set these just before they log.
    public static string sess_src = "launcher";
    public static string? notif_id;
    public static string level = "level";
    public static string last_level = "";
    public static string emote_name = "emote_name";
    public static bool answer_submitted;
    public static string round_result = "won";
    public static string round_start_type = "new";
    public static string ui_type = "";
    public static string ui_name = "";
    public static string funnel_action = "";
    public static string ftue_version = "1.0";
    public static string social_channel = "intent";
    public static int round_start;
    public static int ftue_step_no;
    public static string? ftue_step_name;
    public static string? profile_action;
    public static string? social_action;
    public static long LAST_ON_FOCUS_TIMESTAMP = AnalyticsClock.Timestamp;
    public static long ON_BACKGROUND_TIMESTAMP = LAST_ON_FOCUS_TIMESTAMP;
    public static long ON_FOREGROUND_TIMESTAMP = LAST_ON_FOCUS_TIMESTAMP;

    // Key names of the game product's store.
    public readonly string AVATAR = "AVATAR";
    public readonly string USERNAME = "USERNAME";
    public readonly string TOKEN = "TOKEN";
    public readonly string GAMES_PLAYED_KEY = GamesPlayedStoreKey;
    private const string GamesPlayedStoreKey = "GAMES_PLAYED";
    public readonly string PHOTO = "PHOTO";
    public readonly string last_round_result = "last_round_result";
    public readonly string last_known_session;
    public readonly string total_sessions;
    public readonly string player_age;

    public AnalyticsEvents()
    {
        last_known_session = app_code + "_last_session_date";
        total_sessions = app_code + "_total_sess";
        player_age = app_code + "_age";
    }

    private static LocalStorage GameStore => LocalStorage.GetLocalStorage(APP_NAME);

    /// <summary>Registers the component as <see cref="Instance"/>.</summary>
    protected override void Awake() => Instance = this;

    /// <summary>Takes the product identity from the product the player picked.</summary>
    protected override void Start() => SetProduct(GameSplitter.isFunniest);

    public static void SetProduct(bool funniest)
    {
        APP_NAME = funniest ? VerroSnaguName : FabloRixName;
        app_code = funniest ? VerroSnaguCode : FabloRixCode;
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
    public int GAMES_PLAYED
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
        set => GameStore.SetStringArray(ftue_events, value);
    }

    private static string[] ReadFtueEvents()
    {
        var store = GameStore;
        if (!store.HasKey(ftue_events)) store.SetStringArray(ftue_events, ["e"]);
        return store.GetStringArray(ftue_events) ?? [];
    }

    /// <summary>Logs a first-time-user step of this product once, as "fablo_ftue_v2_0{step}_{event_name}".</summary>
    public static void LogFTUEvent(int step, string event_name)
    {
        var done = ReadFtueEvents();
        if (Array.IndexOf(done, event_name) >= 0) return;
        var stepName = FtueStepPrefix + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + event_name;
        GameAnalyticsEventTracker.LogFTUE(APP_NAME, step, stepName, FtueVersion);
        GameStore.SetStringArray(ftue_events, [.. done, event_name]);
    }

    /// <summary>Forgets the component and the screens' values (a new process).</summary>
    public static void Reset()
    {
        Instance = null;
        APP_NAME = FabloRixName;
        app_code = FabloRixCode;
        GameState = null;
        sess_src = "launcher";
        notif_id = null;
        level = "level";
        last_level = "";
        emote_name = "emote_name";
        answer_submitted = false;
        round_result = "won";
        round_start_type = "new";
        ui_type = "";
        ui_name = "";
        funnel_action = "";
    }
}
