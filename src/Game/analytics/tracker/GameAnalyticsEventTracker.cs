using Engine;
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;
using T = FabloRix.Analytics.Tracking.AnalyticsParameterTracking;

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

    private static GameAnalyticsEventTracker? _instance;

    private bool _isInitialized;

    private GameAnalyticsEventTracker() { }

    /// <summary>The tracker, created (and subscribed to attribution changes) on first use.</summary>
    public static GameAnalyticsEventTracker Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new GameAnalyticsEventTracker();
                _instance.Start();
            }
            return _instance;
        }
    }

    /// <summary>The game product being tracked, or null.</summary>
    public string? ProductName { get; private set; }

    private static string Platform => TXConstants.PlatformAppName;

    private static bool IsGame(string? productName) => !string.IsNullOrEmpty(productName) && productName != Platform;

    private static long Now => AnalyticsClock.Timestamp;

    private void Start() => AdjustManager.AddListeners(onAdjAttrChanged: HandleAttributionLoaded);

    /// <summary>Unsubscribes from attribution changes and forgets the tracker.</summary>
    public void OnDestroy()
    {
        AdjustManager.RemoveListeners(onAdjAttrChanged: HandleAttributionLoaded);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The host's pause (true) and resume (false) of the application.</summary>
    public void OnApplicationPause(bool pauseStatus) => TriggerAppInForeground(ProductName, !pauseStatus);

    // Tracking a product.

    /// <summary>Registers the platform and the game product with the dispatcher, then counts the launch.</summary>
    public static void StartTracking(string productName, string appCode, Func<string, string, object?>? paramConverter)
    {
        StopTracking();
        GameAnalyticsManager.InitGame(TXConstants.AppCode, Platform, EventParameterMapping.GetParameterValue);
        if (appCode != TXConstants.AppCode)
            GameAnalyticsManager.InitGame(appCode, productName, paramConverter);
        Instance.ProductName = productName;
        Init();
    }

    public static void StopTracking() => Instance.ProductName = null;

    /// <summary>The platform's launch the first time; the tracked game product's launch every time.</summary>
    public static void Init()
    {
        var tracker = Instance;
        if (!tracker._isInitialized)
        {
            tracker._isInitialized = true;
            TriggerGameLaunch(Platform);
        }
        if (tracker.ProductName != Platform) TriggerGameLaunch(tracker.ProductName);
    }

    public static void SetUserId(string? userId) => GameAnalyticsManager.SetUserId(userId);

    public static void TriggerGameLaunch(string? productName)
    {
        if (string.IsNullOrEmpty(productName)) return;
        Guard("game launch", () =>
        {
            if (T.GetFirstLaunchTimeStamp(productName) == 0) T.SetFirstLaunchTimeStamp(productName, Now);
            if (T.GetGameStartTimeStamp(productName) > 0) LogApplicationQuit(productName);
            T.SetLastSessTimeStamp(productName, Now);
        });
        if (!IsGame(productName))
        {
            Guard(FirstLaunch, () =>
            {
                if (T.InstallTimeStamp != 0) return;
                T.InstallTimeStamp = Now;
                T.PrevSessTimeStamp = Now;
                LogFirstLaunch(Platform);
            });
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
    public static void LogApplicationQuit(string productName) => Guard("session_end", () =>
    {
        T.BackgroundTimeStamp = 0;
        LocalStorage.GetLocalStorage(productName).SaveWithHash();
        LogSessionEnded(productName);
    });

    public static void LogGameStarted(string productName) => Guard("game start", () =>
    {
        T.SetGameStartTimeStamp(productName, Now);
        if (IsGame(productName)) T.AddGame(productName);
    });

    public static void LogSessionStarted(string productName) => Guard("session_start", () =>
    {
        T.SetLastSessTimeStamp(productName, Now);
        T.IncrementSessionCount(productName);
        Log(productName, "session_start");
    });

    /// <summary>Pausing stamps the background time and adds play time; resuming after 120 s or more starts a new session of the game product.</summary>
    public static void TriggerAppInForeground(string? productName, bool isInForeground) => Guard(isInForeground ? "resume" : "pause", () =>
    {
        if (!isInForeground)
        {
            T.BackgroundTimeStamp = Now;
            if (IsGame(productName))
            {
                T.SetTotalTime(productName!);
                T.SetLastSessTimeStamp(productName!, Now);
            }
            T.SetTotalTime(Platform);
            T.SetLastSessTimeStamp(Platform, Now);
            LocalStorage.GetLocalStorage(Platform).SaveWithHash();
            return;
        }
        long background = T.BackgroundTimeStamp;
        if (background <= 0 || Now - background < T.NumSecondsForNewSess) return;
        if (!IsGame(productName)) return;
        LocalStorage.GetLocalStorage(productName!).SaveWithHash();
        LogSessionEnded(productName!);
        LogSessionStarted(productName!);
    });

    /// <summary>The retention band of the whole days since install, then "player_retained".</summary>
    public static void TriggerDaysSinceInstallUpdate(int daySinceInstall)
    {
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

    public void HandleAttributionLoaded(IDictionary<string, string>? attrDict) => LogPlayerAttribution(Platform);

    // Plain events.

    public static void LogSessionEnded(string productName) => Log(productName, "session_end");

    public static void LogFirstLaunch(string productName) => Log(productName, FirstLaunch);

    public static void LogPlayerAttribution(string productName) => Log(productName, "player_attr");

    public static void LogFTUE(string productName, int ftueStepNumber, string ftueStepName, float ftueVersion) =>
        Log(productName, Ftue, new() { ["ftue_step_no"] = ftueStepNumber, ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    public static void LogFTUEStepName(string productName, string ftueStepName, float ftueVersion) =>
        Log(productName, Ftue, new() { ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    public static void LogFTUESkip(string productName, int ftueStepNumber, string ftueStepName, float ftueVersion) =>
        Log(productName, FtueSkip, new() { ["ftue_step_no"] = ftueStepNumber, ["ftue_step_name"] = ftueStepName, ["ftue_version"] = ftueVersion });

    public static void LogFTUECompleted(string productName) => Log(productName, FtueCompleted);

    public static void LogSocial(string productName, string socialAction, string socialChannel, int socialUserCount = 0, string? gameCode = null)
    {
        var p = new Dictionary<string, object?> { ["social_action"] = socialAction, ["social_channel"] = socialChannel };
        if (socialUserCount > 0) p["social_user_count"] = socialUserCount;
        if (!string.IsNullOrEmpty(gameCode)) p["game_code"] = gameCode;
        Log(productName, Social, p);
    }

    public static void LogProfile(string productName, string uiType, string uiName, string profileAction) =>
        Log(productName, Profile, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, ["profile_action"] = profileAction });

    public static void LogUIOpen(string productName, string uiType, string uiName) =>
        Log(productName, UiOpen, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName });

    public static void LogUnlockFeature(string productName, string featureName) =>
        Log(productName, UnlockFeature, new() { ["feature_name"] = featureName });

    public static void LogGetCard(string productName, string cardName) => Log(productName, GetCard, new() { ["card_id"] = cardName });

    public static void LogGameDownloadFunnel(string uiName, string uiType, string funnelAction, string gameCode) =>
        Log(Platform, TvxGdFunnel, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, [FunnelActionKey] = funnelAction, [TargetGameCode] = gameCode });

    public static void LogGameLaunch(string uiName, string uiType, string gameCode) =>
        Log(Platform, TvxGameLaunch, new() { [UiTypeKey] = uiType, [UiNameKey] = uiName, [TargetGameCode] = gameCode });

    public static void LogABTest(string expName, string varName) =>
        Log(Platform, ExpRegisterPlayer, new() { [ExpNameKey] = expName, [VarNameKey] = varName });

    public static void LogRevenue(string productId, double price, string transactionId) =>
        Log(Platform, IapSuccess, new() { ["transactionId"] = transactionId, ["price"] = price, ["prodId"] = productId });

    public static void TriggerInterWatched() => Log(Platform, InterAdWatched);

    public static void TriggerIncentAdWatched() => Log(Platform, IncentAdWatched);

    private static void Log(string productName, string eventName, Dictionary<string, object?>? parameters = null) =>
        GameAnalyticsManager.LogEvent(productName, eventName, parameters ?? new Dictionary<string, object?>());

    /// <summary>Runs one step; a failure is written to the error log with the step's event name and goes no further.</summary>
    private static void Guard(string eventName, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Engine.Log.Error("[GameAnalyticsEventTracker] \"" + eventName + "\" failed - " + e.Message);
        }
    }

    /// <summary>Forgets the tracker (a new process).</summary>
    public static void Reset()
    {
        _instance?.OnDestroy();
        _instance = null;
    }
}
