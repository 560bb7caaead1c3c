/*
 * Sets what a provider must supply, its name and LogEvent, and gives the optional calls empty
 * defaults, except Init, which marks the provider initialised. Nothing here calls PreLogEvent or
 * PostLogEvent, so a LogEvent override has to call them itself around its work. The static helpers
 * keep no state: ReadRevenue unpacks a revenue event into the values LogRevenue takes, and the two
 * converters build new dictionaries and leave their input unchanged.
 */
using System.Globalization;

namespace FabloRix.Analytics.Providers;

/// <summary>Adapter between the dispatcher and one outside analytics service.</summary>
public abstract class IAnalyticsProvider
{
    protected bool IsInitializedValue;

    public abstract string ProviderName { get; }

    public virtual bool IsInitialized
    {
        get => IsInitializedValue;
        set => IsInitializedValue = value;
    }

    public virtual void Init() => IsInitialized = true;

    public virtual void InitializeSubscribers() { }

    public virtual void PreLogEvent() { }

    public virtual void PostLogEvent() { }

    /// <summary>Hands one event to the service.</summary>
    public abstract void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters);

    public virtual void LogCustom(string methodName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters) { }

    public virtual void LogRevenue(string purchaseToken, string? productId, float price, string? transactionId) { }

    public virtual void SetUserId(string? userId) { }

    public override string ToString() => $"[IAnalyticsProvider: ProviderName={ProviderName}, IsInitialized={IsInitialized}]";

    /// <summary>Each value's text form ("" for null).</summary>
    public static Dictionary<string, string>? ConvertToStringDictionary(IDictionary<string, object?>? map)
    {
        if (map == null) return null;
        var result = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        // Invariant formatting keeps the text the same under any culture: 1.5 gives "1.5" even
        // where the decimal sign is a comma. A bool is not IFormattable, so it takes the last arm
        // and gives "True".
        foreach (var kv in map)
            result[kv.Key] = kv.Value switch
            {
                null => "",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => kv.Value.ToString() ?? "",
            };
        return result;
    }

    /// <summary>
    /// Copies entry by entry because a dictionary of strings cannot be cast to one of objects; null
    /// gives null, and an empty map gives an empty one.
    /// </summary>
    public static Dictionary<string, object?>? ConvertToObjectDictionary(IDictionary<string, string>? map)
    {
        if (map == null) return null;
        var result = new Dictionary<string, object?>(map.Count, StringComparer.Ordinal);
        foreach (var kv in map) result[kv.Key] = kv.Value;
        return result;
    }

    /// <summary>
    /// The revenue values of a revenue event: "transactionId" and "prodId" ("NA" when absent,
    /// null when not text) and "price" (0 when absent). Any number is taken as the price;
    /// anything else there is a cast error.
    /// </summary>
    protected static (string? TransactionId, float Price, string? ProductId) ReadRevenue(IDictionary<string, object?>? parameters)
    {
        string? Text(string key) =>
            parameters == null || !parameters.TryGetValue(key, out var v) ? "NA" : v as string;

        float price = 0;
        // A boxed number matches only its exact type, so each accepted type needs its own arm; a
        // short, a numeric string or a null stored under the key reaches the last arm and throws.
        // With "price" = 5, "prodId" = "gems" and no "transactionId", the result is ("NA", 5,
        // "gems").
        if (parameters != null && parameters.TryGetValue("price", out var p))
            price = p switch
            {
                float f => f,
                double d => (float)d,
                int i => i,
                long l => l,
                decimal m => (float)m,
                _ => throw new InvalidCastException("\"price\" of a revenue event holds " + (p?.GetType().Name ?? "null") + ", not a number"),
            };
        return (Text("transactionId"), price, Text("prodId"));
    }
}
