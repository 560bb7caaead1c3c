using Engine;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Dispatch;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Tracker;

/// <summary>
/// The analytics entry point of every caller. Requests go through the hub to the dispatcher;
/// nothing here returns a result or throws into the caller.
/// </summary>
public sealed class GameAnalyticsManager
{
    private readonly ClientAnalytics _analytics;

    public GameAnalyticsManager(ClientAnalytics analytics) => _analytics = analytics;

    private GameAnalyticsEventListener GameAnalyticsEventListener => _analytics.Listener;

    private GameAnalyticEvents GameAnalyticEvents => _analytics.Hub;

    public bool IsInitialized { get; private set; }

    /// <summary>Once per client: starts the dispatcher and initialises the active providers. Runs on first use.</summary>
    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Guard("init", () =>
        {
            GameAnalyticsEventListener.Initialize();
            GameAnalyticEvents.RaiseInit();
        });
    }

    private void EnsureInit()
    {
        if (!IsInitialized) Init();
    }

    /// <summary>Registers a product's catalogue, parameter function and common parameters with the dispatcher.</summary>
    public void InitGame(string appCode, string productName, Func<string, string, object?>? paramConverter,
        Dictionary<string, object?>? commonEvtParams = null)
    {
        EnsureInit();
        Guard("register " + productName, () =>
            GameAnalyticsEventListener.AddListener(appCode, productName, commonEvtParams, paramConverter));
    }

    /// <summary>The same for the platform product.</summary>
    public void InitGame(string appCode, Func<string, string, object?>? paramConverter, Dictionary<string, object?>? commonEvtParams = null) =>
        InitGame(appCode, TXConstants.PlatformAppName, paramConverter, commonEvtParams);

    public void SetUserId(string? userId)
    {
        EnsureInit();
        Guard("set user id", () => GameAnalyticEvents.RaiseSetUserId(userId));
    }

    /// <summary>Logs an event for a product; any product other than the platform makes it a game event.</summary>
    public void LogEvent(string productName, string eventName, Dictionary<string, object?>? eventParameters)
    {
        EnsureInit();
        bool isGame = productName != TXConstants.PlatformAppName;
        Guard(eventName, () => GameAnalyticEvents.RaiseLogEvent(isGame, eventName, eventParameters));
    }

    public void LogEvent(string productName, string eventName) =>
        LogEvent(productName, eventName, new Dictionary<string, object?>());

    public void LogEvent(string productName, string eventName, string key, object? value) =>
        LogEvent(productName, eventName, new Dictionary<string, object?> { [key] = value });

    public void LogAnalyticsEvent(string eventName) => LogEvent(TXConstants.PlatformAppName, eventName);

    public void LogAnalyticsEvent(string eventName, Dictionary<string, object?>? eventParameters) =>
        LogEvent(TXConstants.PlatformAppName, eventName, eventParameters);

    public void LogAnalyticsEvent(string eventName, string key, object? value) =>
        LogEvent(TXConstants.PlatformAppName, eventName, key, value);

    /// <summary>The event map of the game product's catalogue.</summary>
    public Dictionary<string, AnalyticsEvent>? Events => GameAnalyticsEventListener.Events;

    private static void Guard(string request, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("[GameAnalyticsManager] \"" + request + "\" failed - " + e.Message);
        }
    }
}
