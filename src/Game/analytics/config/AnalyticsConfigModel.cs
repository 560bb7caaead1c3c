using FabloRix.Analytics.Tracker;
using FabloRix.Framework.Core;

namespace FabloRix.Analytics.Config;

/// <summary>
/// A product's event catalogue: the events it may log (who receives each, which parameters
/// and user properties it carries, its token and revenue flag) and the parameter dictionary
/// from codes to sent names and value sources.
/// </summary>
public class AnalyticsConfigModel : BaseModel
{
    public static class Schema
    {
        public const string Providers = "providers";
        public const string Parameters = "parameters";
        public const string Events = "events";
    }

    public string? ProductName;
    public string? AppCode;

    /// <summary>The product's own parameter function: (product name, parameter name) to a value or null.</summary>
    public Func<string, string, object?>? ParameterConverter;

    /// <summary>The standard parameter table (the client's <see cref="EventParameterMapping"/>) for the parameters that are not custom.</summary>
    public Func<string, string, object?>? StandardParameters;

    private List<string>? _providers;
    private Dictionary<string, AnalyticsParameter>? _parameters;
    private List<AnalyticsParameter>? _allParameters;
    private Dictionary<string, AnalyticsEvent>? _events;
    private List<AnalyticsEvent>? _allEvents;

    public AnalyticsConfigModel(IDictionary<string, object?>? record) : base(record) { }

    public AnalyticsConfigModel(IDictionary<string, object?>? record, Func<string, string, object?>? parameterConverter, string? productName, string? appCode)
        : base(record)
    {
        ParameterConverter = parameterConverter;
        this.ProductName = productName;
        this.AppCode = appCode;
    }

    public List<string> Providers => _providers ??= GetStringList(Schema.Providers);

    public Dictionary<string, AnalyticsParameter>? Parameters =>
        _parameters ??= AnalyticsParameter.ConvertToDictionary(Get<IDictionary<string, object?>>(Schema.Parameters));

    public List<AnalyticsParameter>? AllParameters =>
        _allParameters ??= AnalyticsParameter.ConvertToList(Get<IDictionary<string, object?>>(Schema.Parameters));

    public Dictionary<string, AnalyticsEvent>? Events =>
        _events ??= AnalyticsEvent.ConvertToDictionary(Get<IDictionary<string, object?>>(Schema.Events));

    public List<AnalyticsEvent>? AllEvents =>
        _allEvents ??= AnalyticsEvent.ConvertToList(Get<IDictionary<string, object?>>(Schema.Events));

    /// <summary>
    /// The values of <paramref name="codes"/> by parameter name. A code that the catalogue does
    /// not define is a <see cref="KeyNotFoundException"/>; nameless parameters and null values
    /// are left out; a later code of the same name wins.
    /// </summary>
    public Dictionary<string, object?> GetEventParameterDict(IList<string>? codes)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (codes == null || codes.Count == 0 || ParameterConverter == null) return result;
        var parameters = Parameters;
        foreach (var code in codes)
        {
            if (parameters == null || !parameters.TryGetValue(code, out var parameter))
                throw new KeyNotFoundException("Parameter code \"" + code + "\" is not defined in the \"parameters\" of the " + ProductName + " catalogue");
            var name = parameter.Name;
            if (string.IsNullOrEmpty(name)) continue;
            var value = parameter.IsCustom
                ? ParameterConverter(ProductName ?? "", name)
                : StandardParameters?.Invoke(ProductName ?? "", name);
            if (value != null) result[name] = value;
        }
        return result;
    }
}

/// <summary>One entry of a catalogue's "events".</summary>
public class AnalyticsEvent : BaseModel
{
    public static class Schema
    {
        public const string Providers = "providers";
        public const string Parameters = "params";
        public const string UserParameters = "userpar";
        public const string SubscribedMessage = "msg";
        public const string IsRevenue = "ir";
        public const string Token = "tk";
    }

    private readonly string _name;
    private List<string>? _providers;
    private List<string>? _parameters;
    private List<string>? _userParameters;

    public AnalyticsEvent() : base(null) => _name = "";

    public AnalyticsEvent(string name, IDictionary<string, object?>? record) : base(record) => _name = name;

    public string Name => _name;

    public List<string> Providers => _providers ??= GetStringList(Schema.Providers);

    public List<string> Parameters => _parameters ??= GetStringList(Schema.Parameters);

    public List<string> UserParameters => _userParameters ??= GetStringList(Schema.UserParameters);

    public string? SubscribedMessage => GetString(Schema.SubscribedMessage);

    public string Token => HasKey(Schema.Token) ? GetString(Schema.Token) ?? "" : "";

    /// <summary>The "ir" flag; a value that is not a boolean is a cast error.</summary>
    public bool IsRevenue => HasKey(Schema.IsRevenue) && GetBool(Schema.IsRevenue);

    public override string ToString() =>
        $"[AnalyticsEvent: Name={Name}, Providers={string.Join(",", Providers)}, Parameters={string.Join(",", Parameters)} SubsMsg:{SubscribedMessage}]";

    public static Dictionary<string, AnalyticsEvent>? ConvertToDictionary(IDictionary<string, object?>? events) =>
        CatalogueEntries.ToDictionary(events, (name, record) => new AnalyticsEvent(name, record));

    public static List<AnalyticsEvent>? ConvertToList(IDictionary<string, object?>? events) =>
        CatalogueEntries.ToList(events, (name, record) => new AnalyticsEvent(name, record));
}

/// <summary>One entry of a catalogue's "parameters": the sent name and whether the product computes it.</summary>
public class AnalyticsParameter : BaseModel
{
    public static class Schema
    {
        public const string Name = "name";
        public const string IsCustom = "ic";
    }

    public AnalyticsParameter(string code, IDictionary<string, object?>? record) : base(record) => Code = code;

    public AnalyticsParameter(string code, string name, bool isCustom)
        : base(new Dictionary<string, object?> { [Schema.Name] = name, [Schema.IsCustom] = isCustom }) => Code = code;

    public string Code { get; }

    public string? Name
    {
        get => GetString(Schema.Name);
        set => Set(Schema.Name, value);
    }

    /// <summary>The "ic" flag; a value that is not a boolean is a cast error.</summary>
    public bool IsCustom
    {
        get => GetBool(Schema.IsCustom);
        set => Set(Schema.IsCustom, value);
    }

    public override string ToString() => $"[AnalyticsParameter: Name={Name}, Code={Code}, IsCustom={IsCustom}]";

    public static Dictionary<string, AnalyticsParameter>? ConvertToDictionary(IDictionary<string, object?>? parameters) =>
        CatalogueEntries.ToDictionary(parameters, (code, record) => new AnalyticsParameter(code, record));

    public static List<AnalyticsParameter>? ConvertToList(IDictionary<string, object?>? parameters) =>
        CatalogueEntries.ToList(parameters, (code, record) => new AnalyticsParameter(code, record));
}

/// <summary>Models of the keyed entries of a catalogue object; entries whose value is no object are skipped.</summary>
internal static class CatalogueEntries
{
    public static Dictionary<string, T>? ToDictionary<T>(IDictionary<string, object?>? entries, Func<string, IDictionary<string, object?>, T> make)
    {
        if (entries == null) return null;
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var kv in entries)
            if (kv.Value is IDictionary<string, object?> record) map[kv.Key] = make(kv.Key, record);
        return map;
    }

    public static List<T>? ToList<T>(IDictionary<string, object?>? entries, Func<string, IDictionary<string, object?>, T> make)
    {
        if (entries == null) return null;
        var list = new List<T>();
        foreach (var kv in entries)
            if (kv.Value is IDictionary<string, object?> record) list.Add(make(kv.Key, record));
        return list;
    }
}
