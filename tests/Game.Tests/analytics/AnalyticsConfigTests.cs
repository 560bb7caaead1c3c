/*
 * Checks how the analytics configuration is read from JSON: provider settings, event entries and
 * parameter codes. The settings tests write a resource document into a temporary world and then
 * query the world's analytics. The event and parameter tests mostly skip the files and hand parsed
 * JSON straight to the model.
 */
using FabloRix.Analytics.Config;
using FabloRix.Framework;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the world's resource folder is found through a static path.
/// </summary>
[Collection(PlatformCollection.Name)]
public sealed class AnalyticsConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no document carries over. Resource needs a
    /// world with its own resources.
    /// </summary>
    private readonly AnalyticsWorld _world = new(ownResources: true);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes the array's items, separated by commas; their order matters, as the first entry for a
    /// provider wins.
    /// </summary>
    private void Settings(string items) => _world.Resource("Tarvix/jsons/analytics", "{\"analytics\": [" + items + "]}");

    [Fact]
    public void FirstSettingOfATypeDecidesEveryQuery()
    {
        Settings("""
            {"prov": "Amplitude", "isact": true, "excl": ["a"], "grp": [{"id": "g", "incl": ["x"]}]},
            {"prov": "Amplitude", "isact": false, "excl": ["b"]},
            {"prov": "Singular"}
            """);

        // The second entry's false flag and its exclusion of b are both ignored.
        Assert.True(_world.Analytics.Settings.IsProviderActive("Amplitude"));
        Assert.True(_world.Analytics.Settings.IsEventExcluded("Amplitude", "a"));
        Assert.False(_world.Analytics.Settings.IsEventExcluded("Amplitude", "b"));
        Assert.True(_world.Analytics.Settings.IsEventIncluded("Amplitude", "x", "g"));
        // Group g lists only x, so y is out.
        Assert.False(_world.Analytics.Settings.IsEventIncluded("Amplitude", "y", "g"));
        // No such group, no setting, or a setting without groups: included.
        Assert.True(_world.Analytics.Settings.IsEventIncluded("Amplitude", "y", "other"));
        Assert.True(_world.Analytics.Settings.IsEventIncluded("Facebook", "y"));
        Assert.True(_world.Analytics.Settings.IsEventIncluded("Singular", "y", "g"));
        Assert.False(_world.Analytics.Settings.IsEventExcluded("Facebook", "a"));
        // An entry without the flag exists but is not active.
        Assert.False(_world.Analytics.Settings.IsProviderActive("Singular"));
        Assert.False(_world.Analytics.Settings.IsProviderActive("Facebook"));
        Assert.True(_world.Analytics.Settings.ProviderExists("Singular"));
        Assert.False(_world.Analytics.Settings.ProviderExists("Flurry"));
    }

    [Fact]
    public void NonBooleanFlagsAreCastErrors()
    {
        Settings("""{"prov": "Amplitude", "isact": "yes"}""");
        Assert.Throws<InvalidCastException>(() => _world.Analytics.Settings.IsProviderActive("Amplitude"));

        // A number is not taken as true either. The entry is built without complaint and the cast
        // fails only when the flag is read.
        var entry = new AnalyticsEvent("e", Parse("""{"ir": 1}"""));
        Assert.Throws<InvalidCastException>(() => entry.IsRevenue);
    }

    [Fact]
    public void EventEntryReadsItsFieldsWithDefaults()
    {
        var model = new AnalyticsConfigModel(Parse("""
            {"events": {"a": {"providers": ["Amplitude", 3], "params": ["p"], "tk": "abc123", "ir": true, "msg": "m"},
                        "b": {}, "skipped": 5}}
            """));
        // The 3 among the providers is not a string and is dropped, just as the event whose value
        // is 5 is missing from AllEvents.
        var a = model.Events!["a"];
        Assert.Equal(["Amplitude"], a.Providers);
        Assert.Equal(("abc123", true), (a.Token, a.IsRevenue));
        var b = model.Events["b"];
        Assert.Equal(("", false), (b.Token, b.IsRevenue));
        Assert.Empty(b.Providers);
        Assert.Equal(["a", "b"], model.AllEvents!.Select(e => e.Name));
        Assert.Equal("[AnalyticsEvent: Name=a, Providers=Amplitude, Parameters=p SubsMsg:m]", a.ToString());
        // A missing section stays null; it does not become an empty collection.
        Assert.Null(model.Parameters);
    }

    [Fact]
    public void ParameterCodesResolveToNamedValues()
    {
        var calls = new List<(string, string)>();
        var model = new AnalyticsConfigModel(Parse("""
            {"parameters": {
                "nm": {"name": "", "ic": true},
                "c1": {"name": "mode", "ic": true},
                "c2": {"name": "mode", "ic": true},
                "nul": {"name": "nothing", "ic": true},
                "std": {"name": "tarv_total_sess", "ic": false}}}
            """), (product, name) =>
            {
                // The count added to the name shows which call gave a value: c1 gets "mode1", then
                // c2 overwrites it with "mode2".
                calls.Add((product, name));
                return name == "nothing" ? null : name + calls.Count;
            }, "Fablo Rix", "tfr")
        { StandardParameters = _world.Analytics.Mapping.GetParameterValue };

        var values = model.GetEventParameterDict(["nm", "c1", "c2", "nul", "std"]);

        // Nameless codes are skipped, a null value is left out, a later code of the same name wins.
        Assert.Equal(new Dictionary<string, object?> { ["mode"] = "mode2", ["tarv_total_sess"] = 0 }, values);
        // Only three calls: nm has no name to ask for, and std, with its flag false, is answered
        // by StandardParameters.
        Assert.Equal([("Fablo Rix", "mode"), ("Fablo Rix", "mode"), ("Fablo Rix", "nothing")], calls);
        Assert.Empty(model.GetEventParameterDict(null));
        // An unknown code throws when the model has parameters, but gives an empty result when the
        // section is missing.
        Assert.Throws<KeyNotFoundException>(() => model.GetEventParameterDict(["c1", "nope"]));
        Assert.Empty(new AnalyticsConfigModel(Parse("{}")).GetEventParameterDict(["nope"]));
    }

    private static IDictionary<string, object?> Parse(string json) => (IDictionary<string, object?>)JsonText.Parse(json)!;
}
