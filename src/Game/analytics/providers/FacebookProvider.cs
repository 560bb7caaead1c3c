/*
 * Forwards events to analytics.Facebook, whose own IsInitialized flag, not this provider's,
 * decides whether LogEvent sends or queues. Init hands over OnInitComplete as the completion
 * callback, which may run before Init returns or much later, and which drains CachedEvents back
 * through LogEvent. A revenue event sent while the SDK is ready also goes through LogRevenue as a
 * purchase.
 */
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Services;

namespace FabloRix.Analytics.Providers;

/// <summary>
/// Sends event names and purchases to the Facebook SDK. Names logged before the SDK is ready
/// are held once each and replayed, by name only, when it finishes initialising.
/// </summary>
public class FacebookProvider(ClientAnalytics analytics) : IAnalyticsProvider
{
    public readonly List<string> CachedEvents = new();

    public override string ProviderName => ProviderTypes.Facebook;

    public override void Init()
    {
        if (analytics.Facebook.IsInitialized) return;
        // Set before the SDK call because completion can run inside it; the flag means that Init
        // was requested, not that the SDK is ready.
        IsInitialized = true;
        analytics.Facebook.Init(OnInitComplete);
    }

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
        PreLogEvent();
        if (analytics.Facebook.IsInitialized)
        {
            analytics.Facebook.LogAppEvent(eventName);
            if (isRevenue)
            {
                var (transactionId, price, productId) = ReadRevenue(eventParameters);
                LogRevenue(eventToken, productId, price, transactionId);
            }
        }
        else if (!CachedEvents.Contains(eventName))
        {
            CachedEvents.Add(eventName);
        }
        PostLogEvent();
    }

    public void OnInitComplete()
    {
        if (!analytics.Facebook.IsInitialized || CachedEvents.Count == 0) return;
        // Copied and cleared first, so LogEvent may touch CachedEvents during the replay without
        // breaking the loop.
        var names = CachedEvents.ToArray();
        CachedEvents.Clear();
        foreach (var name in names) LogEvent(name, false, "", null, null);
    }

    public override void LogRevenue(string purchaseToken, string? productId, float price, string? transactionId)
    {
        if (!analytics.Facebook.IsInitialized) return;
        // The cast rounds to about seven significant digits, so 4.99f becomes 4.99; a NaN,
        // infinite or out-of-range price throws OverflowException.
        analytics.Facebook.LogPurchase((decimal)price, "USD", new Dictionary<string, object?> { ["iap_pkgnm"] = productId });
    }
}
