/*
 * Turns each event into one SDK call: Revenue for a revenue event, otherwise Event with or without
 * attributes. ReadRevenue supplies the values that LogEvent passes to LogRevenue.
 */
using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Services;

namespace FabloRix.Analytics.Providers;

/// <summary>Sends events and revenue to the Singular SDK; user properties are not sent.</summary>
public class SingularProvider(ClientAnalytics analytics) : IAnalyticsProvider
{
    public override string ProviderName => ProviderTypes.Singular;

    public override void Init() => analytics.Singular.Init();

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
        PreLogEvent();
        if (isRevenue)
        {
            // On this path the event name and the other parameters are not sent.
            var (transactionId, price, productId) = ReadRevenue(eventParameters);
            LogRevenue(eventToken, productId, price, transactionId);
        }
        else if (eventParameters is { Count: > 0 })
        {
            // A shallow copy, so entries the caller later adds or removes do not change what was
            // handed over.
            analytics.SingularSdk.Event(new Dictionary<string, object?>(eventParameters), eventName);
        }
        else
        {
            analytics.SingularSdk.Event(eventName);
        }
        PostLogEvent();
    }

    /// <summary>
    /// Reports a quantity of one, so amount and unit price are equal. Widening to double exposes
    /// the float's rounding: 4.99f arrives as about 4.98999977.
    /// </summary>
    public override void LogRevenue(string purchaseToken, string? productId, float price, string? transactionId) =>
        analytics.SingularSdk.Revenue("USD", price, productId, productId, "", 1, price);

    public override void SetUserId(string? userId) => analytics.SingularSdk.SetCustomUserId(userId);
}
