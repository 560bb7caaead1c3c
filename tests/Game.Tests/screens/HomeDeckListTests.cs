/*
 * Drives the home screen's deck list with a hand-made catalogue of 24 decks, once per product
 * where the layouts differ. Home builds a kit without a server, pushes the catalogue through the
 * deck manager and hands over a screen ready to scroll, search or tap. Views reads the decks back
 * from the grid and Inside tells whether one lies within the scroll view. The expected numbers
 * rest on the order of Themes, so reordering it changes ids and search results.
 */
using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Screens.Home;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

/// <summary>The home screen's deck list with a full catalogue: it scrolls to its last deck and a search narrows it.</summary>
[Collection(PlatformCollection.Name)]
public sealed class HomeDeckListTests
{
    /// <summary>
    /// Positions matter: index 13 (Weather) gets the café description, index 12 (Oceans) gives id
    /// 213 in the funniest product, and Sport and Space are the only titles with a word starting
    /// with "sp".
    /// </summary>
    static readonly string[] Themes =
    [
        "Sport", "Music", "Screen Time", "Name Game", "The Body", "Inventions", "Money Talks", "Space", "Myths", "Laws",
        "Records", "Art Attack", "Oceans", "Weather", "Cities", "Royals", "Birds and Bees", "Scandal", "Wild Things",
        "Word Nerd", "Curious Past", "Science!", "Food Fight", "Planet Earth",
    ];

    /// <summary>
    /// Ids run from 101 or 201 upwards and Pos from 1. The title carries markup, as in
    /// "Sport*1;Deck 1*2", which the tests strip before they compare names.
    /// </summary>
    static List<DeckInfo> Catalogue(bool funniest) => Themes.Select((t, i) => new DeckInfo
    {
        Id = (funniest ? 201 : 101) + i,
        Pos = (i + 1).ToString(),
        Title = t + "*1;Deck " + (i + 1) + "*2",
        Description = i == 13 ? "Rain, hail and the odd café umbrella." : "Questions about " + t.ToLowerInvariant() + ".",
        Type = funniest ? "TCO" : "BLUFF",
        Image = "",
        StartImage = "",
    }).ToList();

    /// <summary>
    /// The caller owns the returned kit and must dispose it.
    /// </summary>
    static ProductKit Home(bool funniest)
    {
        // No server on this port: the home screen is shown and filled by hand.
        var kit = new ProductKit(1, funniest);
        kit.Parts.Home.Panel.SetActive(true);
        kit.Host.Step();
        var dm = kit.Ctx.DeckManager!;
        dm.UpdateDecks(Catalogue(funniest));
        dm.FetchDecks();
        kit.Host.Step();
        kit.Host.Step();
        return kit;
    }

    /// <summary>
    /// The grid also holds the ghost tile, which has no Deck component; OfType drops that null, and
    /// the decks keep their grid order.
    /// </summary>
    static List<Deck> Views(ProductKit kit) =>
        kit.Parts.Home.DeckGrid.Children.Select(c => c.GetComponent<Deck>()).OfType<Deck>().ToList();

    /// <summary>
    /// Y grows upwards here, so Top is the larger value. Only the vertical extent is compared, with
    /// one unit of slack at either edge.
    /// </summary>
    static bool Inside(Node node, ScrollView scroll)
    {
        var a = node.WorldBounds;
        var s = scroll.WorldBounds;
        return a.Top <= s.Top + 1 && a.Bottom >= s.Bottom - 1;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void All_twenty_four_decks_are_listed_and_the_wheel_reaches_the_last(bool funniest)
    {
        using var kit = Home(funniest);
        var scroll = kit.Parts.Home.DeckScroll;
        var views = Views(kit);
        Assert.Equal(24, views.Count);
        Assert.Equal("ghost_deck", kit.Parts.Home.DeckGrid.Children[^1].Name);
        Assert.True(Inside(views[0].Node, scroll));
        // The last deck must start out of view, or reaching it with the wheel would prove nothing.
        Assert.False(Inside(views[^1].Node, scroll));
        Assert.True(scroll.MaxScroll > 0);

        // The turn is far larger than the list needs, so the offset has to stop exactly at
        // MaxScroll.
        kit.Host.Wheel(scroll.WorldPosition, -200);
        kit.Host.Step();
        Assert.Equal(scroll.MaxScroll, scroll.ScrollOffset, 1);
        Assert.True(Inside(views[^1].Node, scroll), "the last deck can be scrolled into view");
        Assert.False(Inside(views[0].Node, scroll));
        // Not scrolled past the end: the last row sits near the bottom of the list.
        Assert.True(views[^1].Node.WorldBounds.Bottom - scroll.WorldBounds.Bottom < (funniest ? Deck.ClosedHeight : DeckViews.TileSize) * 1.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Typing_in_the_search_narrows_the_list_back_at_its_top_and_clearing_brings_all_back(bool funniest)
    {
        using var kit = Home(funniest);
        var home = kit.Parts.Home;
        var scroll = home.DeckScroll;
        // The list is scrolled away from its top first, so the zero offset checked after typing
        // comes from the search.
        kit.Host.Wheel(scroll.WorldPosition, -200);
        Assert.True(scroll.ScrollOffset > 0);

        kit.Host.Tap(home.DeckSearch);
        Assert.True(home.DeckSearch.IsFocused);
        kit.Host.TypeText("sp");
        Assert.Equal(new[] { "Sport", "Space" }, Views(kit).Select(v => GameManager.RemoveTitleMarkup(v.DeckInfo!.Title!).Split(' ')[0]));
        Assert.DoesNotContain(home.DeckGrid.Children, c => c.Name == "ghost_deck");
        Assert.Equal(0, scroll.ScrollOffset);
        Assert.True(home.DeckSearchClear.ActiveSelf);

        // Every word must start a word of the title or the description, accents ignored.
        home.DeckSearch.Text = "CAFE umb";
        Assert.Equal("Weather", Assert.Single(Views(kit)).DeckInfo!.Title!.Split('*')[0]);
        home.DeckSearch.Text = "space sport";
        // Each word matches a deck of its own, but no single deck has both, so nothing is left.
        Assert.Empty(Views(kit));
        Assert.True(home.NoDeckMatches.ActiveSelf);
        Assert.Contains("space sport", home.NoDeckMatches.Text);

        kit.Host.Tap(home.DeckSearchClear);
        Assert.Equal("", home.DeckSearch.Text);
        Assert.Equal(24, Views(kit).Count);
        Assert.False(home.NoDeckMatches.ActiveSelf);
        Assert.False(home.DeckSearchClear.ActiveSelf);
        Assert.Equal("ghost_deck", home.DeckGrid.Children[^1].Name);
    }

    [Fact]
    public void A_search_forgets_the_open_card_and_a_card_it_shows_still_opens()
    {
        using var kit = Home(funniest: true);
        // The first card is opened before the search, so that there is an active deck for the
        // search to forget.
        var browser = kit.Parts.Home.Browser!;
        ((Button)Views(kit)[0].Node).Click();
        kit.Host.RunFor(0.6);
        Assert.NotNull(browser.ActiveDeck);

        kit.Parts.Home.DeckSearch.Text = "oceans";
        Assert.Null(browser.ActiveDeck);
        var only = Assert.Single(Views(kit));
        ((Button)only.Node).Click();
        kit.Host.RunFor(0.6);
        Assert.True(only.Expanded);
        Assert.Same(only, browser.ActiveDeck);
        // Oceans is at index 12 and funniest ids start at 201: 201 + 12 = 213.
        Assert.Equal(213, kit.Ctx.GameManager!.CurrentDeck!.Id);
    }
}
