using Engine;
using FabloRix.Analytics.Config;

namespace FabloRix.Analytics.Providers;

/// <summary>
/// The provider registry: one provider for each switched-on setting of the analytics settings
/// document, in document order, which is the dispatch order. Built on first use and kept.
/// </summary>
public sealed class AnalyticsEventManager
{
    private readonly ClientAnalytics _analytics;
    private OrderedDictionary<string, IAnalyticsProvider>? _providers;

    public AnalyticsEventManager(ClientAnalytics analytics) => _analytics = analytics;

    public OrderedDictionary<string, IAnalyticsProvider> Providers => GetProviders(null);

    /// <summary>
    /// The registry, built now if needed. A setting whose "isact" is no boolean, or a second
    /// active setting of a type already added, is logged (naming <paramref name="request"/>, the
    /// request that caused the build) and skipped, so the other providers still come up.
    /// </summary>
    public OrderedDictionary<string, IAnalyticsProvider> GetProviders(string? request)
    {
        if (_providers != null) return _providers;
        var providers = new OrderedDictionary<string, IAnalyticsProvider>(StringComparer.Ordinal);
        var settings = _analytics.Settings.AllSettings;
        if (settings != null)
        {
            foreach (var setting in settings)
            {
                var type = setting.ProviderType;
                try
                {
                    if (!setting.IsActive) continue;
                }
                catch (InvalidCastException e)
                {
                    Log.Error("[AnalyticsEventManager] Setting of provider \"" + type + "\" skipped" + During(request) + " - " + e.Message);
                    continue;
                }
                var provider = Create(type);
                if (provider == null || type == null) continue;
                if (!providers.TryAdd(type, provider))
                    Log.Error("[AnalyticsEventManager] Second active setting of provider \"" + type + "\" skipped" + During(request));
            }
        }
        _providers = providers;
        return providers;
    }

    /// <summary>Forgets the registry; the next request builds it again.</summary>
    public void Reset() => _providers = null;

    private IAnalyticsProvider? Create(string? providerType) => providerType switch
    {
        ProviderTypes.Amplitude => new AmplitudeProvider(_analytics),
        ProviderTypes.Facebook => new FacebookProvider(_analytics),
        ProviderTypes.Singular => new SingularProvider(_analytics),
        _ => null,
    };

    private static string During(string? request) => string.IsNullOrEmpty(request) ? "" : " while handling \"" + request + "\"";
}
