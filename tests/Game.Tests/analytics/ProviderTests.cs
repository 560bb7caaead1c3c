/*
 * Tests how providers are chosen from the settings and how the Amplitude, Facebook and Singular
 * providers turn events into service calls. Settings writes the provider list as a resource before
 * the registry or manager first needs it. The later tests build providers directly and call them
 * without the manager. Results are read from the services' journals, and errors from
 * _world.Errors.
 */
using FabloRix.Analytics.Providers;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

[Collection(PlatformCollection.Name)]
public sealed class ProviderTests : IDisposable
{
    private readonly AnalyticsWorld _world = new(ownResources: true);

    public void Dispose() => _world.Dispose();

    private void Settings(string items) => _world.Resource("Tarvix/jsons/analytics", "{\"analytics\": [" + items + "]}");

    /// <summary>
    /// The rows cover what the registry skips: inactive entries, a provider it doesn't know
    /// (Kochava), a second entry of the same name, and an "isact" that is missing or not a boolean.
    /// What remains keeps the order of the document, so Facebook may come before Amplitude.
    /// </summary>
    [Theory]
    [InlineData("""{"prov": "Amplitude", "isact": false}, {"prov": "Singular", "isact": true}""", "Singular")]
    [InlineData("""{"prov": "Kochava", "isact": true}, {"prov": "Facebook", "isact": true}, {"prov": "Amplitude", "isact": true}""", "Facebook,Amplitude")]
    [InlineData("""{"prov": "Amplitude", "isact": true}, {"prov": "Amplitude", "isact": true}, {"prov": "Singular", "isact": true}""", "Amplitude,Singular")]
    [InlineData("""{"prov": "Facebook", "isact": "yes"}, {"prov": "Amplitude", "isact": true}, {"prov": "Singular"}""", "Amplitude")]
    public void RegistryHoldsOneProviderPerActiveSettingInDocumentOrder(string items, string expected)
    {
        Settings(items);
        Assert.Equal(expected, string.Join(",", _world.Analytics.Providers.GetProviders("test").Keys));
    }

    [Fact]
    public void BrokenFlagIsLoggedOnceAndTheOtherProvidersStillGetEvents()
    {
        // The number 1 is not accepted as a flag. Two events are logged afterwards but only one
        // error may appear, so the bad entry is not reported again with each event.
        Settings("""{"prov": "Amplitude", "isact": true}, {"prov": "Facebook", "isact": 1}, {"prov": "Singular", "isact": true}""");

        _world.Analytics.Manager.LogAnalyticsEvent("one");
        _world.Analytics.Manager.LogAnalyticsEvent("two");

        Assert.Equal(["one", "two"], _world.AmplitudeNames());
        Assert.Equal(["one", "two"], _world.SingularNames());
        var error = Assert.Single(_world.Errors);
        Assert.Contains("Facebook", error);
    }

    [Fact]
    public void PlaceholderAmplitudeKeyFailsItsInitOnlyAndIsLogged()
    {
        Settings("""{"prov": "Amplitude", "isact": true}, {"prov": "Facebook", "isact": true}, {"prov": "Singular", "isact": true}""");
        // The full name is needed because the Settings method of this class hides the framework's
        // class.
        FabloRix.Framework.Settings.Set("AMPLITUDE_API_KEY", "ADD_YOUR_KEY");

        _world.Analytics.Manager.Init();

        Assert.Contains("You need to update the API_KEY for your game", Assert.Single(_world.Errors));
        // The failure stays with Amplitude: the manager's Init goes on, and the other two services
        // end up ready.
        Assert.False(_world.Analytics.Providers.Providers["Amplitude"].IsInitialized);
        Assert.True(_world.Analytics.Facebook.IsInitialized);
        Assert.True(_world.Analytics.SingularSdk.IsSetUp);
        // The mask shows the length and the last four characters: "ADD_YOUR_KEY" has 12 and ends
        // in "_KEY".
        Assert.Equal("len12:…_KEY", ServiceJournal.MaskSecret("ADD_YOUR_KEY"));
    }

    [Fact]
    public void AmplitudeInitWritesOnlyAMaskOfTheKey()
    {
        const string key = "0123456789abcdef0123456789abcdef";
        FabloRix.Framework.Settings.Set("AMPLITUDE_API_KEY", key);
        var amplitude = new AmplitudeProvider(_world.Analytics);

        // Logged before Init, so it must leave no line. Of the calls that follow, the second Init
        // adds nothing, "STARTSESSION" matches regardless of case, and "other" is no custom call
        // that gets written.
        amplitude.LogCustom("StartSession", null, null);
        amplitude.Init();
        amplitude.Init();
        amplitude.LogCustom("STARTSESSION", null, null);
        amplitude.LogCustom("other", null, null);

        var calls = _world.Lines(Amplitude.JournalName).Select(l => (string)l["call"]!).ToList();
        Assert.Equal(["init", "startSession"], calls);
        Assert.DoesNotContain(key, File.ReadAllText(_world.Analytics.Journals.For(Amplitude.JournalName).FilePath));
    }

    [Fact]
    public void FacebookHoldsEventsUntilReadyAndReplaysEachNameOnce()
    {
        // Holds initialization open, so that the events below arrive while Facebook is not yet
        // ready.
        _world.Analytics.Facebook.DeferInitCompletion = true;
        var facebook = new FacebookProvider(_world.Analytics);
        facebook.Init();

        // Three events with the same name take one place in the cache, so "early" is replayed once
        // and not three times.
        for (int i = 0; i < 3; i++) facebook.LogEvent("early", false, "", new() { ["n"] = i }, null);
        facebook.LogEvent("second", true, "", new() { ["price"] = 2.0 }, null);
        Assert.Equal(["early", "second"], facebook.CachedEvents);

        _world.Analytics.Facebook.CompletePendingInit();
        // Logged after completion, so it goes straight out. It must come after the replayed
        // events, and the cache must be empty by then.
        facebook.LogEvent("later", false, "", null, null);

        var events = _world.Lines(FB.JournalName).Where(l => (string)l["call"]! != "init" && (string)l["call"]! != "initComplete")
            .Select(l => (string)l["call"]! + ":" + l["event"]).ToList();
        Assert.Equal(["logAppEvent:early", "logAppEvent:second", "logAppEvent:later"], events);
        Assert.Empty(facebook.CachedEvents);
    }

    [Fact]
    public void RevenueWithoutIdsSendsNA()
    {
        new FacebookProvider(_world.Analytics).Init();
        // This second provider never had its own Init. It can send because readiness belongs to
        // the Facebook service that both share.
        new FacebookProvider(_world.Analytics).LogEvent("iap_success", true, "tok", new() { ["price"] = 1.5 }, null);
        new SingularProvider(_world.Analytics).LogEvent("iap_success", true, "tok", new() { ["price"] = 1.5f }, null);

        var purchase = Assert.Single(_world.Lines(FB.JournalName), l => (string)l["call"]! == "logPurchase");
        Assert.Equal(("USD", 1.5), (purchase["currency"], purchase["amount"]));
        // The event carried only a price, so the missing package name is sent as "NA". Singular
        // does the same for SKU and product name and takes 1 as the quantity.
        Assert.Equal("NA", ((IDictionary<string, object?>)purchase["parameters"]!)["iap_pkgnm"]);
        var revenue = Assert.Single(_world.Lines(SingularSDK.JournalName));
        Assert.Equal(("revenue", "NA", "NA", 1L), (revenue["call"], revenue["productSku"], revenue["productName"], revenue["productQuantity"]));
    }

    [Fact]
    public void SingularSendsBareNamesForEmptyParametersAndNeverUserProperties()
    {
        var singular = new SingularProvider(_world.Analytics);
        // An empty dictionary counts as no parameters, so the line has no "attributes" key at all.
        singular.LogEvent("bare", false, "", new(), new() { ["u"] = 1 });
        singular.LogEvent("rich", false, "", new() { ["a"] = "b" }, new() { ["u"] = 1 });

        var lines = _world.Lines(SingularSDK.JournalName);
        Assert.Equal(["event", "event"], lines.Select(l => (string)l["call"]!));
        Assert.False(lines[0].ContainsKey("attributes"));
        Assert.Equal("b", ((IDictionary<string, object?>)lines[1]["attributes"]!)["a"]);
        // Searches the raw lines, so a user property would be found at any depth.
        Assert.DoesNotContain("\"u\"", string.Join("\n", _world.Analytics.Journals.For(SingularSDK.JournalName).ReadLines()));
    }

    [Fact]
    public void StringAndObjectDictionariesConvert()
    {
        // A null value becomes an empty string and keeps its key, while a null dictionary stays
        // null.
        var text = IAnalyticsProvider.ConvertToStringDictionary(new Dictionary<string, object?> { ["a"] = null, ["b"] = 1.5, ["c"] = "x" });
        Assert.Equal(new Dictionary<string, string> { ["a"] = "", ["b"] = "1.5", ["c"] = "x" }, text);
        Assert.Null(IAnalyticsProvider.ConvertToStringDictionary(null));
        Assert.Equal("x", IAnalyticsProvider.ConvertToObjectDictionary(text)!["c"]);
    }
}
