/*
 * Covers how the tracker manager routes an event to Amplitude, Facebook and Singular, and which
 * parameters travel with it. The constructor writes provider settings and an event catalogue as
 * resources, RegisterGame then binds product, value source and common parameters, and LogEvent is
 * judged by what reaches the journals. A catalogued event goes to the providers it names, an
 * uncatalogued one to all active providers. Tests that need other settings or another catalogue
 * overwrite the resource before they register the game.
 */
using FabloRix.Analytics.Services;
using FabloRix.Analytics.Tracker;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

[Collection(PlatformCollection.Name)]
public sealed class DispatchTests : IDisposable
{
    private const string Game = "Fablo Rix";
    private readonly AnalyticsWorld _world = new(ownResources: true);

    public DispatchTests()
    {
        Settings(true, true, true);
        // Events refer to parameters by short code, and "parameters" turns the code into the name
        // that is sent, such as "m" into "mode". "broken" uses a code with no entry and "noprov"
        // names no provider; both are there to be stopped.
        _world.Resource(Game + "/Events", """
            {"parameters": {
                "m": {"name": "mode", "ic": true}, "lv": {"name": "level", "ic": true},
                "u": {"name": "user_kind", "ic": true}, "ts": {"name": "tarv_total_sess", "ic": false}},
             "events": {
                "amp_only": {"providers": ["Amplitude"], "params": ["m"], "userpar": ["u", "ts"], "tk": "tok1"},
                "all": {"providers": ["Amplitude", "Facebook", "Singular"], "params": ["m", "lv"]},
                "nouser": {"providers": ["Amplitude"]},
                "broken": {"providers": ["Amplitude", "Singular"], "params": ["m", "missing"]},
                "noprov": {"params": ["m"]}}}
            """);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With two dollar signs only double braces interpolate, so the single braces stay plain JSON.
    /// </summary>
    private void Settings(bool amplitude, bool facebook, bool singular) => _world.Resource("Tarvix/jsons/analytics", $$"""
        {"analytics": [{"prov": "Amplitude", "isact": {{Flag(amplitude)}}}, {"prov": "Facebook", "isact": {{Flag(facebook)}}},
                       {"prov": "Singular", "isact": {{Flag(singular)}}}, {"prov": "Flurry", "isact": true}]}
        """);

    /// <summary>
    /// Needed because bool.ToString gives "True" and "False", which are not valid JSON.
    /// </summary>
    private static string Flag(bool on) => on ? "true" : "false";

    /// <summary>
    /// Stands for the game as the source of parameter values. It returns null for
    /// "tarv_total_sess", so the 0 expected for that name must come from elsewhere.
    /// </summary>
    private static object? GameValue(string product, string name) => name switch
    {
        "mode" => "vs",
        "level" => "deck1",
        "user_kind" => "tester",
        _ => null,
    };

    private void RegisterGame() =>
        _world.Analytics.Manager.InitGame("tfr", Game, GameValue, new Dictionary<string, object?> { ["c"] = "common" });

    /// <summary>
    /// The Facebook journal holds other calls besides events, so only "logAppEvent" lines count.
    /// </summary>
    private List<string> FacebookNames() =>
        _world.Lines(FB.JournalName).Where(l => (string)l["call"]! == "logAppEvent").Select(l => (string)l["event"]!).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CataloguedEventGoesOnlyToTheProvidersItNames(bool amplitudeActive)
    {
        Settings(amplitudeActive, true, true);
        RegisterGame();

        _world.Analytics.Manager.LogEvent(Game, "amp_only", new Dictionary<string, object?>());

        Assert.Empty(_world.SingularNames());
        Assert.Empty(FacebookNames());
        if (!amplitudeActive)
        {
            Assert.Empty(_world.Amplitude());
            return;
        }
        var (name, properties, user) = Assert.Single(_world.Amplitude());
        Assert.Equal("amp_only", name);
        // The caller passed an empty dictionary, so "mode" comes from the catalogue's "m" and its
        // value "vs" from GameValue.
        Assert.Equal(new Dictionary<string, object?> { ["mode"] = "vs" }, properties);
        // User properties: the "userpar" values, then the slot's common parameters.
        Assert.Equal(new Dictionary<string, object?> { ["user_kind"] = "tester", ["tarv_total_sess"] = 0L, ["c"] = "common" }, user);
    }

    [Fact]
    public void UncataloguedEventReachesEveryActiveProviderAsGiven()
    {
        Settings(true, false, true);
        RegisterGame();

        _world.Analytics.Manager.LogEvent(Game, "free", "k", 5);

        var (_, properties, user) = Assert.Single(_world.Amplitude());
        // The int 5 is compared as 5L because whole numbers come back from the JSON journal as
        // long.
        Assert.Equal(new Dictionary<string, object?> { ["k"] = 5L }, properties);
        Assert.Equal(new Dictionary<string, object?> { ["c"] = "common" }, user);
        var singular = Assert.Single(_world.Lines(SingularSDK.JournalName), l => (string)l["call"]! == "event");
        Assert.Equal("free", singular["name"]);
        Assert.Empty(FacebookNames());
    }

    /// <summary>
    /// The caller's value wins over the catalogued one: a given "mode" of "mine" stays, while the
    /// absent "level" is filled in with "deck1". An empty dictionary is filled completely, but null
    /// stays null and gets nothing added.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>?, Dictionary<string, object?>?> MergeCases => new()
    {
        { new(), new() { ["mode"] = "vs", ["level"] = "deck1" } },
        { new() { ["mode"] = "mine", ["x"] = 1 }, new() { ["mode"] = "mine", ["x"] = 1L, ["level"] = "deck1" } },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void CallerParametersMergeWithTheCataloguedOnes(Dictionary<string, object?>? given, Dictionary<string, object?>? sent)
    {
        RegisterGame();

        _world.Analytics.Manager.LogEvent(Game, "all", given);

        Assert.Equal(sent, Assert.Single(_world.Amplitude()).Properties);
        Assert.Equal(["all"], FacebookNames());
        Assert.Equal(["all"], _world.SingularNames());
    }

    [Fact]
    public void EventWithoutUserParametersSendsNoCommonOnes()
    {
        RegisterGame();
        _world.Analytics.Manager.LogEvent(Game, "nouser");
        // "nouser" has no "userpar" list, so even the common "c" is left out. The result is an
        // empty dictionary, whereas a platform event without a catalogue gives null.
        Assert.Empty(Assert.Single(_world.Amplitude()).User!);
    }

    [Fact]
    public void PlatformEventBeforeAnyPlatformCatalogueGoesEverywhereWithoutUserProperties()
    {
        _world.Analytics.Manager.LogAnalyticsEvent("ingame_submit_ans", "app_code", "tfr");

        var (name, properties, user) = Assert.Single(_world.Amplitude());
        Assert.Equal(("ingame_submit_ans", "tfr"), (name, properties!["app_code"]));
        Assert.Null(user);
        Assert.Equal(["ingame_submit_ans"], FacebookNames());
        Assert.Equal(["ingame_submit_ans"], _world.SingularNames());
    }

    [Fact]
    public void UnknownParameterCodeStopsOnlyThatEvent()
    {
        RegisterGame();

        // The code "missing" can't be resolved, so neither provider gets the event, although "m"
        // is valid. The following "all" must still go out, and "noprov" ends without an event or
        // an error, which leaves one error in total.
        _world.Analytics.Manager.LogEvent(Game, "broken");
        _world.Analytics.Manager.LogEvent(Game, "all");
        _world.Analytics.Manager.LogEvent(Game, "noprov");

        Assert.Equal(["all"], _world.AmplitudeNames());
        Assert.Equal(["all"], _world.SingularNames());
        var error = Assert.Single(_world.Errors);
        Assert.Contains("\"broken\"", error);
        Assert.Contains("missing", error);
    }

    [Fact]
    public void CatalogueWithoutEventsFailsEveryEventOfItsProduct()
    {
        // Has to replace the resource before RegisterGame. Without an "events" section the
        // product's own events fail with an error, while the platform event still gets through.
        _world.Resource(Game + "/Events", """{"parameters": {}}""");
        RegisterGame();

        _world.Analytics.Manager.LogEvent(Game, "anything");
        _world.Analytics.Manager.LogAnalyticsEvent("platform_one");

        Assert.Equal(["platform_one"], _world.AmplitudeNames());
        Assert.Contains("\"anything\"", Assert.Single(_world.Errors));
    }

    [Fact]
    public void UserIdReachesTheActiveProvidersThatKeepOne()
    {
        Settings(false, true, true);

        _world.Analytics.Manager.SetUserId("p42");

        Assert.Empty(_world.Lines(Amplitude.JournalName));
        var singular = _world.Lines(SingularSDK.JournalName).Select(l => (string)l["call"]!).ToList();
        // Setting the id makes Singular set itself up first. Amplitude is switched off and must
        // not write even an init line.
        Assert.Equal(["setup", "setCustomUserId"], singular);
        Assert.Equal("p42", _world.Analytics.SingularSdk.CustomUserId);
    }

    [Fact]
    public void ProductWithoutCatalogueKeepsThePreviousOne()
    {
        RegisterGame();
        _world.Analytics.Manager.InitGame("tvs", "Verro Snagu", GameValue);

        // The second product has no catalogue of its own. Had the earlier one been dropped,
        // "amp_only" would count as uncatalogued and reach Singular too.
        _world.Analytics.Manager.LogEvent("Verro Snagu", "amp_only", new Dictionary<string, object?>());

        Assert.Empty(_world.SingularNames());
        Assert.Equal(["amp_only"], _world.AmplitudeNames());
        // Only the catalogue carries over. The common parameters belong to the registration, and
        // the second one gave none.
        Assert.False(_world.Amplitude()[0].User!.ContainsKey("c"));
    }
}
