/*
 * Connects the client's event hub to its analytics providers. The constructor subscribes to the
 * hub, and AddListener then fills one of two slots, platform or game, each holding a catalogue and
 * common parameters. A logged event goes through HandleLogEvent to TriggerLogEvent, which picks
 * the slot by the is-game flag, enriches the event from its catalogue entry and loops over the
 * provider registry. User id and init requests share ForEachActiveProvider and need no catalogue.
 * RemoveListeners detaches the object from the hub.
 */
using Engine;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Providers;
using FabloRix.Framework;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Dispatch;

/// <summary>
/// The one dispatcher. It holds the event catalogues of the platform and of the game product
/// being played, resolves each event's parameters and user properties from its catalogue and
/// hands the event to every registry provider that the settings and the catalogue allow.
/// A failure is logged once with the event's name and stops only that event (or, inside a
/// provider, only that provider's copy of it).
/// </summary>
public class GameAnalyticsEventListener
{
    public const string EventsDocumentSuffix = "/Events";

    private readonly ClientAnalytics _analytics;

    public AnalyticsConfigModel? GameEventConfig;
    public AnalyticsConfigModel? EventConfig;
    public Dictionary<string, object?>? CommGameParams;
    public Dictionary<string, object?>? CommParams;
    private bool _isInitialized;

    public GameAnalyticsEventListener(ClientAnalytics analytics)
    {
        // Must be assigned before the subscriptions, because the hub property reads through this
        // field.
        _analytics = analytics;
        GameAnalyticEvents.OnLogEvent += HandleLogEvent;
        GameAnalyticEvents.OnSetUserId += HandleSetUserId;
        GameAnalyticEvents.OnInit += HandleInit;
    }

    private GameAnalyticEvents GameAnalyticEvents => _analytics.Hub;

    private AnalyticsEventManager AnalyticsEventManager => _analytics.Providers;

    private AnalyticsSettingsManager AnalyticsSettingsManager => _analytics.Settings;

    public bool IsInitialized => _isInitialized;

    public void Initialize() => Init();

    /// <summary>
    /// Only sets the flag; the providers themselves are started by the hub's init event, through
    /// TriggerInitProv.
    /// </summary>
    public void Init() => _isInitialized = true;

    /// <summary>
    /// Undoes the constructor's three subscriptions. Until then the hub's callback lists keep a
    /// reference to this object; a second call changes nothing.
    /// </summary>
    public void RemoveListeners()
    {
        GameAnalyticEvents.OnLogEvent -= HandleLogEvent;
        GameAnalyticEvents.OnSetUserId -= HandleSetUserId;
        GameAnalyticEvents.OnInit -= HandleInit;
    }

    public void UnRegisterGameEventListener() => RemoveListeners();

    /// <summary>
    /// Exact, case-sensitive match; null or any other name counts as a game product.
    /// </summary>
    private static bool IsPlatform(string? productName) => productName == TXConstants.PlatformAppName;

    /// <summary>
    /// Registers a product in its slot: its catalogue "{productName}/Events" is read (cached copy
    /// first, then the shipped resource) unless the slot already holds that product's; its
    /// common parameters replace the slot's.
    /// </summary>
    public void AddListener(string appCode, string productName, Dictionary<string, object?>? commonEvtParams,
        Func<string, string, object?>? paramConverter)
    {
        var listener = this;
        bool game = !IsPlatform(productName);
        var current = game ? listener.GameEventConfig : listener.EventConfig;
        // While the slot already holds this product the model is kept, so a new appCode or
        // paramConverter passed for the same name has no effect.
        if (current == null || current.ProductName != productName)
        {
            var document = Util.DeSerializeJsonDocFromCacheOrResource(productName + EventsDocumentSuffix);
            if (document != null)
            {
                var model = new AnalyticsConfigModel(document, paramConverter, productName, appCode) { StandardParameters = _analytics.Mapping.GetParameterValue };
                if (game) listener.GameEventConfig = model;
                else listener.EventConfig = model;
            }
            else
            {
                Log.Debug("[GameAnalyticsEventListener] No event catalogue for " + productName);
            }
        }
        if (game) listener.CommGameParams = commonEvtParams;
        else listener.CommParams = commonEvtParams;
    }

    /// <summary>The game slot's event map (the platform here is always "Tarvix").</summary>
    public Dictionary<string, AnalyticsEvent>? Events =>
        TXConstants.PlatformAppName == "Tarvix" ? GameEventConfig?.Events : EventConfig?.Events;

    /// <summary>
    /// The name only chooses the slot; the code comes from the catalogue held there, and is null
    /// while the slot is empty.
    /// </summary>
    public string? GetAppCode(string productName) =>
        IsPlatform(productName) ? EventConfig?.AppCode : GameEventConfig?.AppCode;

    /// <summary>
    /// Catching here keeps a failure from travelling back through the hub to whoever raised the
    /// event. TriggerLogEvent called directly has no such guard and can throw.
    /// </summary>
    public void HandleLogEvent(bool isGame, string eventName, Dictionary<string, object?>? parameters)
    {
        try
        {
            TriggerLogEvent(isGame, eventName, parameters);
        }
        catch (Exception e)
        {
            Log.Error("[GameAnalyticsEventListener] Event \"" + eventName + "\" not sent - " + e.Message);
        }
    }

    public void HandleSetUserId(string? userId) => TriggerSetUserId(userId);

    public void HandleInit() => TriggerInitProv();

    public void TriggerLogEvent(bool isGame, string eventName, Dictionary<string, object?>? parameters)
    {
        string eventToken = "";
        bool isRevenue = false;
        AnalyticsEvent? entry = null;
        Dictionary<string, object?>? userParameters = null;

        var config = isGame ? GameEventConfig : EventConfig;
        var common = isGame ? CommGameParams : CommParams;
        // A platform event raised before the platform catalogue is loaded skips enrichment: it
        // goes out with the caller's parameters, null user properties, an empty token and no
        // revenue mark.
        bool routeNow = !isGame && EventConfig == null;

        if (!routeNow)
        {
            // A catalogue without an event map drops the event before any provider sees it; the
            // lookup below relies on this check when it dereferences Events.
            if (config != null && config.Events == null)
                throw new InvalidOperationException("The " + config.ProductName + " catalogue has no \"events\"");
            if (config?.ParameterConverter != null && config.Events!.TryGetValue(eventName, out var found))
            {
                entry = found;
                userParameters = config.GetEventParameterDict(entry.UserParameters);
                userParameters.Append(common);
                // A null map stays null, so the entry's own parameters are resolved only when the
                // caller passed a map, even an empty one.
                if (parameters != null)
                {
                    var extra = config.GetEventParameterDict(entry.Parameters);
                    if (extra.Count > 0)
                    {
                        if (parameters.Count == 0) parameters = extra;
                        else parameters.Append(extra);
                    }
                }
                eventToken = entry.Token;
                isRevenue = entry.IsRevenue;
            }
            else
            {
                userParameters = CommGameParams;
            }
        }

        // The first request builds the registry; the event name is passed only so that build
        // errors can mention it.
        foreach (var (type, provider) in AnalyticsEventManager.GetProviders(eventName))
        {
            try
            {
                // Kept inside the try because reading the flag throws when the setting's value is
                // not a boolean; the loop then goes on to the next provider.
                if (!AnalyticsSettingsManager.IsProviderActive(type)) continue;
                // A catalogue entry narrows the targets: one listing only "Amplitude" skips an
                // active "Facebook". Without an entry there is no such filter, and every active
                // provider in the registry gets the event.
                if (entry != null && !entry.Providers.Contains(type)) continue;
                provider.LogEvent(eventName, isRevenue, eventToken, parameters, userParameters);
            }
            catch (Exception e)
            {
                Log.Error("[GameAnalyticsEventListener] Event \"" + eventName + "\" not sent to " + type + " - " + e.Message);
            }
        }
    }

    public void TriggerSetUserId(string? userId) => ForEachActiveProvider("set user id", p => p.SetUserId(userId));

    /// <summary>Initialises every active provider; one that fails is logged and the others still start.</summary>
    public void TriggerInitProv() => ForEachActiveProvider("init", p => p.Init());

    private void ForEachActiveProvider(string request, Action<IAnalyticsProvider> action)
    {
        OrderedDictionary<string, IAnalyticsProvider> providers;
        // The registry build has its own guard, since without providers there is nothing to loop
        // over; the request is logged and dropped.
        try
        {
            providers = AnalyticsEventManager.GetProviders(request);
        }
        catch (Exception e)
        {
            Log.Error("[GameAnalyticsEventListener] \"" + request + "\" not done - " + e.Message);
            return;
        }
        foreach (var (type, provider) in providers)
        {
            try
            {
                if (AnalyticsSettingsManager.IsProviderActive(type)) action(provider);
            }
            catch (Exception e)
            {
                Log.Error("[GameAnalyticsEventListener] \"" + request + "\" failed for " + type + " - " + e.Message);
            }
        }
    }
}
