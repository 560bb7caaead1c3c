/*
 * Turns the life cycle of the platform and one game product into analytics events and keeps the
 * stored counters behind them up to date. Creating a tracker subscribes it to attribution changes;
 * StartTracking then registers the products and runs their launch, which closes an earlier run
 * before it stamps the new one. Pause and resume work on the product set there, adding play time
 * and splitting sessions. The plain event methods only build parameters and pass them to the
 * manager. Steps that touch stored state run under Guard, so their failures do not reach the
 * caller.
 */
using Engine;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;

namespace FabloRix.Analytics.Tracker;

/// <summary>
/// The standard events every product logs: launch, sessions, retention, pause and resume,
/// rounds, first-time-user steps, social, profile and screens. Every operation hands its
/// events to <see cref="GameAnalyticsManager"/>; a failure (a damaged stored counter, say) is
/// logged once with the event's name and stops only that operation.
/// </summary>
public partial class GameAnalyticsEventTracker
{
    /// <summary>Name of the tracker's persistent object.</summary>
    public const string ObjectName = "GameAnalyticsEventTracker";

    private readonly ClientAnalytics _analytics;

    /// <summary>
    /// Set once the platform's launch has run; it is not reset when tracking stops, so a later
    /// StartTracking launches only the game product.
    /// </summary>
    private bool _isInitialized;

    /// <summary>
    /// Private so that a tracker comes from Create, which also subscribes it.
    /// </summary>
    private GameAnalyticsEventTracker(ClientAnalytics analytics) => _analytics = analytics;

    /// <summary>A client's tracker, subscribed to attribution changes.</summary>
    internal static GameAnalyticsEventTracker Create(ClientAnalytics analytics)
    {
        var tracker = new GameAnalyticsEventTracker(analytics);
        tracker.Start();
        return tracker;
    }

    private AnalyticsParameterTracking T => _analytics.Tracking;

    private GameAnalyticsManager GameAnalyticsManager => _analytics.Manager;

    /// <summary>The game product being tracked, or null.</summary>
    public string? ProductName { get; private set; }

    private static string Platform => TXConstants.PlatformAppName;

    /// <summary>
    /// Null and empty names are not games either, so code run with no tracked product falls back to
    /// the platform's part alone.
    /// </summary>
    private static bool IsGame(string? productName) => !string.IsNullOrEmpty(productName) && productName != Platform;

    private long Now => _analytics.Clock.Timestamp;

    private void Start() => _analytics.Adjust.AddListeners(onAdjAttrChanged: HandleAttributionLoaded);

    /// <summary>Unsubscribes from attribution changes.</summary>
    public void OnDestroy() => _analytics.Adjust.RemoveListeners(onAdjAttrChanged: HandleAttributionLoaded);

    /// <summary>The host's pause (true) and resume (false) of the application.</summary>
    public void OnApplicationPause(bool pauseStatus) => TriggerAppInForeground(ProductName, !pauseStatus);

    // Tracking a product.

    /// <summary>Registers the platform and the game product with the dispatcher, then counts the launch.</summary>
    public void StartTracking(string productName, string appCode, Func<string, string, object?>? paramConverter)
    {
        // Clears the old product first, so it is not taken for the current one while the new one
        // is being registered.
        StopTracking();
        GameAnalyticsManager.InitGame(TXConstants.AppCode, Platform, _analytics.Mapping.GetParameterValue);
        // With the platform's own code, the registration above is the only one and paramConverter
        // is not used.
        if (appCode != TXConstants.AppCode)
            GameAnalyticsManager.InitGame(appCode, productName, paramConverter);
        // Has to be set before Init, which reads it to choose the product to launch.
        ProductName = productName;
        Init();
    }

    /// <summary>
    /// Only forgets the product: no session ends and the attribution subscription stays. A pause
    /// after this counts the platform's time alone.
    /// </summary>
    public void StopTracking() => ProductName = null;

    /// <summary>The platform's launch the first time; the tracked game product's launch every time.</summary>
    public void Init()
    {
        var tracker = this;
        if (!tracker._isInitialized)
        {
            tracker._isInitialized = true;
            TriggerGameLaunch(Platform);
        }
        // A null product passes this test, but TriggerGameLaunch returns at once on an empty name.
        if (tracker.ProductName != Platform) TriggerGameLaunch(tracker.ProductName);
    }

    public void SetUserId(string? userId) => GameAnalyticsManager.SetUserId(userId);

    public void TriggerGameLaunch(string? productName)
    {
        if (string.IsNullOrEmpty(productName)) return;
        Guard("game launch", () =>
        {
            // A stamp of 0 means not set, so the first launch is written once and later launches
            // leave it alone.
            if (T.GetFirstLaunchTimeStamp(productName) == 0) T.SetFirstLaunchTimeStamp(productName, Now);
            // A start stamp left by an earlier run means its session still has to end. This must
            // come before LogGameStarted, which overwrites the stamp; on a first launch it is 0
            // and no "session_end" is sent.
            if (T.GetGameStartTimeStamp(productName) > 0) LogApplicationQuit(productName);
            T.SetLastSessTimeStamp(productName, Now);
        });
        if (!IsGame(productName))
        {
            Guard(FirstLaunch, () =>
            {
                // The install time doubles as the marker that "first launch" has been handled.
                if (T.InstallTimeStamp != 0) return;
                T.InstallTimeStamp = Now;
                // The launch step above moved the old last-session time, 0 on a new install, into
                // this value; it is replaced with the present time.
                T.PrevSessTimeStamp = Now;
                LogFirstLaunch(Platform);
            });
            // Must follow the install step: with an install time of 0 the days would count from
            // 1970 and fall in the highest band. On the install day the result is 0, so no band is
            // logged.
            Guard(PlayerRetained, () => TriggerDaysSinceInstallUpdate(T.DaysSinceInstall));
            LogGameStarted(Platform);
        }
        else
        {
            LogGameStarted(productName);
            LogSessionStarted(productName);
        }
    }

    /// <summary>Closes the product's previous run: the session it left open ends.</summary>
    public void LogApplicationQuit(string productName) => Guard("session_end", () =>
    {
        // Kept in the platform's store whichever product quits. At 0, a resume does not measure
        // from a pause of the previous run.
        T.BackgroundTimeStamp = 0;
        _analytics.Stores.For(productName).SaveWithHash();
        LogSessionEnded(productName);
    });

    public void LogGameStarted(string productName) => Guard("game start", () =>
    {
        // A stamp above 0 tells the next launch that this run needs closing.
        T.SetGameStartTimeStamp(productName, Now);
        // The list holds each game once, and its length is the games-played count that decides the
        // first-game steps of a round.
        if (IsGame(productName)) T.AddGame(productName);
    });

    public void LogSessionStarted(string productName) => Guard("session_start", () =>
    {
        // Must come before the count, which looks up the day map by the last-session date. With
        // yesterday's stamp still in place, today's first session would be added to yesterday.
        T.SetLastSessTimeStamp(productName, Now);
        T.IncrementSessionCount(productName);
        // Sent last, when the session count includes this session and its round count is back to
        // 0.
        Log(productName, "session_start");
    });

    /// <summary>Pausing stamps the background time and adds play time; resuming after 120 s or more starts a new session of the game product.</summary>
    public void TriggerAppInForeground(string? productName, bool isInForeground) => Guard(isInForeground ? "resume" : "pause", () =>
    {
        if (!isInForeground)
        {
            T.BackgroundTimeStamp = Now;
            if (IsGame(productName))
            {
                // Adds the seconds since the last-session stamp, so the stamp must move to now
                // afterwards or they would be counted again. With 100 s stored, a stamp of 1000
                // and a pause at 1060, the total becomes 160 and counting goes on from 1060.
                T.SetTotalTime(productName!);
                T.SetLastSessTimeStamp(productName!, Now);
            }
            T.SetTotalTime(Platform);
            T.SetLastSessTimeStamp(Platform, Now);
            _analytics.Stores.For(Platform).SaveWithHash();
            return;
        }
        long background = T.BackgroundTimeStamp;
        // A stamp of 0 means no pause is on record. Paused at 1000, a resume at 1119 keeps the
        // session and one at 1120 goes on to start a new one.
        if (background <= 0 || Now - background < AnalyticsParameterTracking.NumSecondsForNewSess) return;
        if (!IsGame(productName)) return;
        _analytics.Stores.For(productName!).SaveWithHash();
        // The end is logged before the start because starting a session clears its round count and
        // moves its stamps.
        LogSessionEnded(productName!);
        LogSessionStarted(productName!);
    });

    /// <summary>The retention band of the whole days since install, then "player_retained".</summary>
    public void TriggerDaysSinceInstallUpdate(int daySinceInstall)
    {
        // The first matching arm wins, so only the highest band reached is logged: 10 days give
        // D7Retained, 20 give D14Retained. Below 1 there is no band, just "player_retained".
        string? band = daySinceInstall switch
        {
            >= 30 => D30Retained,
            >= 14 => D14Retained,
            >= 7 => D7Retained,
            >= 3 => D3Retained,
            >= 1 => D1Retained,
            _ => null,
        };
        if (band != null) Log(Platform, band);
        Log(Platform, PlayerRetained);
    }

    /// <summary>
    /// The attribution data is not read; its arrival is only the signal to log the event for the
    /// platform.
    /// </summary>
    public void HandleAttributionLoaded(IDictionary<string, string>? attrDict) => LogPlayerAttribution(Platform);

    // Plain events.

    public void LogSessionEnded(string productName) => Log(productName, "session_end");

    public void LogFirstLaunch(string productName) => Log(productName, FirstLaunch);

    public void LogPlayerAttribution(string productName) => Log(productName, "player_attr");

    public void LogFTUE(string productName, int ftueStepNumber, string ftueStepName, float ftueVersion) =>
        Log(productName, Ftue, new() { ["ftue_step_no"] = ftueStepNumber, ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    /// <summary>
    /// For steps known by name alone; the event then carries no step number.
    /// </summary>
    public void LogFTUEStepName(string productName, string ftueStepName, float ftueVersion) =>
        Log(productName, Ftue, new() { ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    public void LogFTUESkip(string productName, int ftueStepNumber, string ftueStepName, float ftueVersion) =>
        Log(productName, FtueSkip, new() { ["ftue_step_no"] = ftueStepNumber, ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    public void LogFTUECompleted(string productName) => Log(productName, FtueCompleted);

    public void LogSocial(string productName, string socialAction, string socialChannel, int socialUserCount = 0, string? gameCode = null)
    {
        var p = new Dictionary<string, object?> { ["social_action"] = socialAction, ["social_channel"] = socialChannel };
        // A count of 0 or less is left out, as is an empty game code below.
        if (socialUserCount > 0) p["social_user_count"] = socialUserCount;
        if (!string.IsNullOrEmpty(gameCode)) p["game_code"] = gameCode;
        Log(productName, Social, p);
    }

    public void LogProfile(string productName, string uiType, string uiName, string profileAction) =>
        Log(productName, Profile, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, ["profile_action"] = profileAction });

    public void LogUIOpen(string productName, string uiType, string uiName) =>
        Log(productName, UiOpen, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName });

    public void LogUnlockFeature(string productName, string featureName) =>
        Log(productName, UnlockFeature, new() { ["feature_name"] = featureName });

    public void LogGetCard(string productName, string cardName) => Log(productName, GetCard, new() { ["card_id"] = cardName });

    /// <summary>
    /// Logged as a platform event; the game concerned is named only by the target code. The name
    /// comes before the type here, the reverse of LogUIOpen, and as both are strings the compiler
    /// does not notice a swap.
    /// </summary>
    public void LogGameDownloadFunnel(string uiName, string uiType, string funnelAction, string gameCode) =>
        Log(Platform, TvxGdFunnel, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, [FunnelActionKey] = funnelAction, [TargetGameCode] = gameCode });

    public void LogGameLaunch(string uiName, string uiType, string gameCode) =>
        Log(Platform, TvxGameLaunch, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, [TargetGameCode] = gameCode });

    public void LogABTest(string expName, string varName) =>
        Log(Platform, ExpRegisterPlayer, new() { [ExpNameKey] = expName, [VarNameKey] = varName });

    /// <summary>
    /// Sends the event only; the stored sales count and lifetime value are not changed here.
    /// </summary>
    public void LogRevenue(string productId, double price, string transactionId) =>
        Log(Platform, IapSuccess, new() { ["transactionId"] = transactionId, ["price"] = price, ["prodId"] = productId });

    public void TriggerInterWatched() => Log(Platform, InterAdWatched);

    public void TriggerIncentAdWatched() => Log(Platform, IncentAdWatched);

    /// <summary>
    /// The manager catches dispatch failures itself, so a failed event does not stop the step that
    /// logs it.
    /// </summary>
    private void Log(string productName, string eventName, Dictionary<string, object?>? parameters = null) =>
        GameAnalyticsManager.LogEvent(productName, eventName, parameters ?? new Dictionary<string, object?>());

    /// <summary>Runs one step; a failure is written to the error log with the step's event name and goes no further.</summary>
    private static void Guard(string eventName, Action step)
    {
        // Guards nest: an inner step catches its own failure and the outer one carries on. Values
        // stored before a failure stay stored.
        try
        {
            step();
        }
        catch (Exception e)
        {
            // Qualified because plain Log would mean this class's own method.
            Engine.Log.Error("[GameAnalyticsEventTracker] \"" + eventName + "\" failed - " + e.Message);
        }
    }
}
