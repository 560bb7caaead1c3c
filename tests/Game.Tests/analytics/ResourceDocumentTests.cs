/*
 * Checks the shipped analytics settings and each product's event catalogue against what the
 * running code can answer. Catalogue loads a product's "/Events" document and wraps it in a config
 * model whose standard parameters come from the world's mapping. xUnit makes a new instance, and
 * with it a new AnalyticsWorld, for each test case, and Dispose takes the world down again. The
 * tests look events up by name or walk the whole document, so an event, provider or parameter code
 * renamed on one side only shows up here.
 */
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Providers;
using FabloRix.Framework;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>The shipped settings document and event catalogues.</summary>
[Collection(PlatformCollection.Name)]
public sealed class ResourceDocumentTests : IDisposable
{
    private static readonly string[] Providers = ["Amplitude", "Facebook", "Singular"];

    /// <summary>Parameters that only a running game can answer.</summary>
    private static readonly string[] RunningGameNames =
        ["round_id", "game_mode", "game_length", "adult_level", "round_adult_players", "round_total_players", "level_first_play", "quest_id"];

    private readonly AnalyticsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A missing resource stops the test with the product's name. Tests that read only the
    /// document's structure leave function null; the one that resolves values passes the event
    /// lookup.
    /// </summary>
    private AnalyticsConfigModel Catalogue(string product, Func<string, string, object?>? function = null) =>
        new(Util.DeSerializeJsonDocFromResource(product + "/Events") ?? throw new FileNotFoundException(product), function, product, "x")
        {
            StandardParameters = _world.Analytics.Mapping.GetParameterValue,
        };

    [Fact]
    public void SettingsSwitchOnTheThreeProvidersInOrder()
    {
        // Compared as a sequence, so the same three names in another order fail.
        Assert.Equal(Providers, _world.Analytics.Providers.Providers.Keys);
        Assert.All(Providers, p => Assert.True(_world.Analytics.Settings.IsProviderActive(p)));
        Assert.True(_world.Analytics.Settings.IsEventExcluded("Facebook", "ui_open"));
        Assert.True(_world.Analytics.Settings.IsEventIncluded("Singular", "round_end", "core"));
    }

    public static TheoryData<string, string[]> Listed => new()
    {
        { "Tarvix", ["first_launch", "player_retained", "d1_retained", "d3_retained", "d7_retained", "d14_retained", "d30_retained",
            "session_end", "game_played", "ftue", "change_deck", "ingame_submit_ans", "ingame_submit_vote", "player_attr", "iap_success"] },
        { "Fablo Rix", ["session_start", "session_end", "ftue", "social", "profile", "ui_open", "round_starting", "round_started",
            "round_end", "change_deck", "tfr_deck_funnel"] },
        { "Verro Snagu", ["session_start", "session_end", "ftue", "social", "profile", "ui_open", "round_starting", "round_started",
            "round_end", "change_deck", "tvs_deck_funnel"] },
    };

    [Theory]
    [MemberData(nameof(Listed))]
    public void CataloguesListTheLoggedEventsWithDefinedParameters(string product, string[] events)
    {
        var catalogue = Catalogue(product);
        Assert.All(events, e => Assert.Contains(e, catalogue.Events!.Keys));
        foreach (var entry in catalogue.AllEvents!)
        {
            Assert.NotEmpty(entry.Providers);
            Assert.All(entry.Providers, p => Assert.Contains(p, Providers));
            // Event and user parameters are defined in the same Parameters table, so a code from
            // either list without a definition fails.
            Assert.All(entry.Parameters.Concat(entry.UserParameters), code => Assert.Contains(code, catalogue.Parameters!.Keys));
            // The value is dropped on purpose: reading it is enough to fail the test if the getter
            // throws for an entry.
            _ = entry.IsRevenue;
        }
        Assert.All(catalogue.AllParameters!, p => Assert.False(string.IsNullOrEmpty(p.Name)));
    }

    [Theory]
    [InlineData("Fablo Rix", "tfr")]
    [InlineData("Verro Snagu", "tvs")]
    public void EventsThatFireOutsideAGameAskOnlyForValuesAnsweredThere(string product, string code)
    {
        // Puts the lookup in the state of an app with no game running, before the catalogue is
        // given it.
        _world.Analytics.Events.GameState = null;
        var catalogue = Catalogue(product, _world.Analytics.Events.GetParameterValue);
        foreach (var name in new[] { "session_start", "session_end", "ftue", "social", "profile", "ui_open", code + "_deck_funnel" })
        {
            var entry = catalogue.Events![name];
            // The entry lists codes, while RunningGameNames holds parameter names, so each code is
            // translated through the table first.
            var names = entry.Parameters.Concat(entry.UserParameters).Select(c => catalogue.Parameters![c].Name);
            Assert.DoesNotContain(names, RunningGameNames.Contains);
            Assert.NotEmpty(catalogue.GetEventParameterDict(entry.Parameters.Concat(entry.UserParameters).ToList()));
        }
    }

    [Fact]
    public void OnlyThePurchaseIsARevenueEvent()
    {
        var revenue = Catalogue("Tarvix").AllEvents!.Where(e => e.IsRevenue).Select(e => e.Name);
        Assert.Equal(["iap_success"], revenue);
    }
}
