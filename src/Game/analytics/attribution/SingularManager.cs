using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Attribution;

/// <summary>
/// Connects the app to the Singular SDK: sets it up once, registers the push token, forwards
/// events and turns resolved links into the analytics session source.
/// </summary>
public class SingularManager : ISingularLinkHandler, ISingularDeferredDeepLinkHandler
{
    public const string ObjectName = "SingularManager";
    public const string SdkObjectName = "SingularSDKObject";
    public const string GameCode = "tarv";

    private readonly ClientAnalytics _analytics;

    private SingularManager(ClientAnalytics analytics) => _analytics = analytics;

    /// <summary>A client's manager, awake (it has asked for the advertising id).</summary>
    internal static SingularManager Create(ClientAnalytics analytics)
    {
        var manager = new SingularManager(analytics);
        manager.Awake();
        return manager;
    }

    private SingularSDK SingularSDK => _analytics.SingularSdk;

    /// <summary>Name of the manager's object; it becomes "SingularSDKObject" once the SDK is set up on it.</summary>
    public string Name { get; private set; } = ObjectName;

    /// <summary>The object carrying the SDK once set up (the manager's own), else null.</summary>
    public object? SdkObject;

    public bool IsInitialized;
    public Dictionary<string, string> AttrDict = new(StringComparer.Ordinal);
    public string? InstallType;
    public string? InstallSource;
    public string? InstallCampaign;
    public string? AdvertisingId;

    private void Awake() => _analytics.AdvertisingId.Request((id, _, _) => AdvertisingId = id);

    /// <summary>Once: marks the manager initialised and sets the SDK up.</summary>
    public void Init()
    {
        var m = this;
        if (m.IsInitialized) return;
        m.IsInitialized = true;
        m.SetUpSingular();
    }

    public void SetUpSingular()
    {
        if (SdkObject != null) return;
        SingularSDK.FacebookAppId = TXConstants.FacebookAppId;
        SdkObject = this;
        Name = SdkObjectName;
        SingularSDK.Setup(this, this);
    }

    public void RegisterToken(string? token) => OnPushTokenReceived(token);

    public void OnPushTokenReceived(string? token)
    {
        if (!IsInitialized) Init();
        if (!string.IsNullOrEmpty(token)) SingularSDK.RegisterDeviceTokenForPush(token);
    }

    /// <summary>A passthrough naming a referral makes the session a referral-link one; one naming a game, a game-link one.</summary>
    public void OnSingularLinkResolved(SingularLinkParams linkParams)
    {
        var passthrough = linkParams.Passthrough;
        if (string.IsNullOrEmpty(passthrough)) return;
        if (passthrough.Contains("referr", StringComparison.Ordinal))
            _analytics.Tracking.SetSessionSrc(GameAnalyticsEventTracker.ReferralLinkSrc);
        else if (passthrough.Contains("game", StringComparison.Ordinal))
            _analytics.Tracking.SetSessionSrc(GameAnalyticsEventTracker.GameLinkSrc);
    }

    public void OnDeferredDeepLink(string? deepLink) { }

    public void LogEvent(string evtName)
    {
        Init();
        SingularSDK.Event(evtName);
    }

    public void LogEvent(string evtName, IList<object?> args)
    {
        Init();
        SingularSDK.Event(evtName, args);
    }

    public void LogEvent(string evtName, IDictionary<string, object?> args)
    {
        Init();
        SingularSDK.Event(args, evtName);
    }

    public void LogInappPurchase(string? receipt, double defaultPrice, string? productId, string? iapType, string? transactionId) { }

    public void AddListeners() { }

    public void RemoveListeners() { }
}
