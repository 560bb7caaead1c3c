using FabloRix.Framework;

namespace FabloRix.Analytics.Attribution;

/// <summary>
/// The second attribution manager: it holds the device's advertising identifier and the
/// install facts that the standard parameters report, and offers attribution, event and
/// revenue callbacks. No attribution SDK sits behind it here, so its logging calls send nothing.
/// </summary>
public class AdjustManager
{
    public const string ObjectName = "AdjustManager";
    public const string GameCode = "tarv";
    public const string TypeField = "TYPE";

    private readonly ClientAnalytics _analytics;

    private Action<string, Dictionary<string, object?>>? _onEvtLogged;
    private Action<Dictionary<string, object?>>? _onRevEvtLogged;
    private Action<IDictionary<string, string>?>? _onAttrChanged;

    private AdjustManager(ClientAnalytics analytics) => _analytics = analytics;

    /// <summary>A client's manager, awake (it has asked for the advertising id).</summary>
    internal static AdjustManager Create(ClientAnalytics analytics)
    {
        var manager = new AdjustManager(analytics);
        manager.Awake();
        return manager;
    }

    public string Name => ObjectName;

    public object? AdjustObject;
    public bool IsInitialized;
    public Dictionary<string, string> AttrDict = new(StringComparer.Ordinal);
    public string? InstallType;
    public string? InstallSource;
    public string? InstallCampaign;
    public string? AdvertisingId;

    /// <summary>The attribution service's 12-character app token (setting ADJUST_APP_TOKEN).</summary>
    public static string AdjustAPIKey => Settings.Get("ADJUST_APP_TOKEN", "fablorixapp0");

    /// <summary>Event token of purchases (setting ADJUST_PURCHASE_EVENT_TOKEN).</summary>
    public static string AdjustPurchaseEventToken => Settings.Get("ADJUST_PURCHASE_EVENT_TOKEN", "frpur1");

    /// <summary>Event token of round ends (setting ADJUST_ROUND_END_EVENT_TOKEN).</summary>
    public static string AdjustRoundEndEventToken => Settings.Get("ADJUST_ROUND_END_EVENT_TOKEN", "frrnd1");

    public event Action<string, Dictionary<string, object?>>? OnAdjustEvtLogged
    {
        add => _onEvtLogged += value;
        remove => _onEvtLogged -= value;
    }

    public event Action<Dictionary<string, object?>>? OnAdjustRevEvtLogged
    {
        add => _onRevEvtLogged += value;
        remove => _onRevEvtLogged -= value;
    }

    public event Action<IDictionary<string, string>?>? OnAdjustAttrChanged
    {
        add => _onAttrChanged += value;
        remove => _onAttrChanged -= value;
    }

    private void Awake() => _analytics.AdvertisingId.Request((id, _, _) => AdvertisingId = id);

    public void Init(Action<IDictionary<string, string>?>? onAdjAttrChanged = null,
        Action<string, Dictionary<string, object?>>? onEvtLogged = null, Action<Dictionary<string, object?>>? onRevEvtLogged = null)
    {
        IsInitialized = true;
        AddListeners(onAdjAttrChanged, onEvtLogged, onRevEvtLogged);
    }

    /// <summary>Subscribes each given callback unless it is already subscribed.</summary>
    public void AddListeners(Action<IDictionary<string, string>?>? onAdjAttrChanged = null,
        Action<string, Dictionary<string, object?>>? onEvtLogged = null, Action<Dictionary<string, object?>>? onRevEvtLogged = null)
    {
        var m = this;
        if (onAdjAttrChanged != null && !Holds(m._onAttrChanged, onAdjAttrChanged)) m._onAttrChanged += onAdjAttrChanged;
        if (onEvtLogged != null && !Holds(m._onEvtLogged, onEvtLogged)) m._onEvtLogged += onEvtLogged;
        if (onRevEvtLogged != null && !Holds(m._onRevEvtLogged, onRevEvtLogged)) m._onRevEvtLogged += onRevEvtLogged;
    }

    public void RemoveListeners(Action<IDictionary<string, string>?>? onAdjAttrChanged = null,
        Action<string, Dictionary<string, object?>>? onEvtLogged = null, Action<Dictionary<string, object?>>? onRevEvtLogged = null)
    {
        var m = this;
        if (onAdjAttrChanged != null) m._onAttrChanged -= onAdjAttrChanged;
        if (onEvtLogged != null) m._onEvtLogged -= onEvtLogged;
        if (onRevEvtLogged != null) m._onRevEvtLogged -= onRevEvtLogged;
    }

    /// <summary>The number of subscribers of the attribution-changed callback.</summary>
    public int AttributionListenerCount => _onAttrChanged?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Hands new attribution facts to the attribution-changed subscribers. Nothing in this game
    /// calls it; it is the entry for an attribution service layer.
    /// </summary>
    public void RaiseAttributionChanged(IDictionary<string, string>? attribution) => _onAttrChanged?.Invoke(attribution);

    public void SetUpAdjust() { }

    public void LogEvent(string evtToken) { }

    public void LogInappPurchase(string? receipt, double defaultPrice, string? productId, string? iapType, string? transactionId) { }

    public void LogRoundEndEvent() { }

    /// <summary>The game code, "_" and the base parameter, for instance tarv_TYPE.</summary>
    public static string AdjParameter(string baseParam) => string.Format("{0}_{1}", GameCode, baseParam);

    public static void Log(string message) => Engine.Log.Debug(message);

    private static bool Holds(Delegate? list, Delegate callback) =>
        list != null && Array.IndexOf(list.GetInvocationList(), callback) >= 0;
}
