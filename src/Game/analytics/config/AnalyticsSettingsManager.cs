using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Framework.Core;

namespace FabloRix.Analytics.Config;

/// <summary>Provider type names as the settings document and the catalogues write them.</summary>
public static class ProviderTypes
{
    public const string Amplitude = "Amplitude";
    public const string GoogleAnalytics = "GoogleAnalytics";
    public const string Flurry = "Flurry";
    public const string Localytics = "Localytics";
    public const string Kochava = "Kochava";
    public const string Facebook = "Facebook";
    public const string Adjust = "Adjust";
    public const string Singular = "Singular";
}

/// <summary>One named group of included events of a provider setting.</summary>
public class AnalyticsGroup : BaseModel
{
    private List<string>? _includeEvents;

    public AnalyticsGroup(IDictionary<string, object?>? record) : base(record) { }

    public override string? Id => GetString("id");

    public List<string> IncludeEvents => _includeEvents ??= GetStringList("incl");
}

/// <summary>One provider's entry of the analytics settings document.</summary>
public class AnalyticsSetting : BaseModel
{
    private List<string>? _excludeEvents;
    private List<AnalyticsGroup>? _groupList;

    public AnalyticsSetting(IDictionary<string, object?>? record) : base(record) { }

    public string? ProviderType => GetString("prov");

    /// <summary>The "isact" flag; a value that is not a boolean is a cast error.</summary>
    public bool IsActive => GetBool("isact");

    public List<string> ExcludeEvents => _excludeEvents ??= GetStringList("excl");

    public List<AnalyticsGroup>? GroupList => _groupList ??= GetModelListFromArray("grp", r => new AnalyticsGroup(r));

    public override string ToString() => $"[AnalyticsSetting: ProviderType={ProviderType}]";
}

/// <summary>
/// The analytics settings document "Tarvix/jsons/analytics": which providers are switched on,
/// their exclusion lists and inclusion groups.
/// </summary>
public class AnalyticsSettingsManager : BaseConfig<AnalyticsSettingsManager, AnalyticsSetting>
{
    public const string ResourceNameFormat = "{0}/jsons/analytics";
    public const string RootKeyValue = "analytics";

    public override string ResourceName => string.Format(ResourceNameFormat, TXConstants.PlatformAppName);

    public override string? RootKey => RootKeyValue;

    public override Func<IDictionary<string, object?>, AnalyticsSetting> ItemConverter => r => new AnalyticsSetting(r);

    /// <summary>A client's own copy of the document, read now.</summary>
    public static AnalyticsSettingsManager Read()
    {
        var settings = new AnalyticsSettingsManager();
        settings.Load();
        return settings;
    }

    /// <summary>The settings of the document in document order; null when it has no "analytics" array.</summary>
    public List<AnalyticsSetting>? AllSettings => Items;

    private AnalyticsSetting? Find(string providerType) =>
        Util.FirstOrDefault(AllSettings, s => s.ProviderType == providerType);

    public bool IsProviderActive(string providerType) => Find(providerType)?.IsActive ?? false;

    public bool ProviderExists(string providerType) => Find(providerType) != null;

    public bool IsEventExcluded(string providerType, string eventName) =>
        Find(providerType)?.ExcludeEvents.Contains(eventName) ?? false;

    /// <summary>
    /// True without a setting for the type, or without a group of that id (a setting with no
    /// "grp" array has no groups, so it includes every event too).
    /// </summary>
    public bool IsEventIncluded(string providerType, string eventName, string groupId)
    {
        var setting = Find(providerType);
        if (setting == null) return true;
        var group = Util.FirstOrDefault(setting.GroupList, g => g.Id == groupId);
        return group == null || group.IncludeEvents.Contains(eventName);
    }

    public bool IsEventIncluded(string providerType, string eventName) => IsEventIncluded(providerType, eventName, "");
}
