/*
 * Exercises the deck browser's expanding cards in a simulated scene. Browser wires a DeckFetcher
 * to a scroll view and a one-column table, and the fetcher builds one card per deck through its
 * Template. A click passes through ChangeorNew, and the card then opens or closes over time, so
 * tests must run the host before they read Expanded, a height or ActiveDeck. Browser owns the
 * ScreenKit and disposes it.
 */
using Engine;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Tests.Framework;
using Game.Tests.Shell;

namespace Game.Tests.Decks;

[Collection(PlatformCollection.Name)]
public class DeckBrowserTests
{
    private sealed class Browser : IDisposable
    {
        public Browser(params string[] titles)
        {
            Kit = new ScreenKit(funniest: true);
            var id = 200;
            // The id is raised before it is used, and Pos is set after Id, so the first deck has
            // id 201 and position "201", and the cards keep the order of the titles.
            Kit.Decks.CurrentDecksInfo = titles.Select(t => new DeckInfo { Id = ++id, Pos = id.ToString(), Title = t, Type = "TCO", Image = "", StartImage = "" }).ToList();
            var panel = new Node("browser_panel");
            var scroll = panel.Add(new ScrollView(720, 1000));
            var table = scroll.Content.Add(new Table(1));
            Fetcher = panel.AddComponent<DeckFetcher>();
            Fetcher.Scroll = scroll;
            Fetcher.Table = table;
            var fetcher = Fetcher;
            Fetcher.Template = () => DeckViews.OpeningCard(Kit.Context.Product, d => fetcher.ChangeorNew(d));
            // The panel joins the scene only once the fetcher has its scroll, table and template;
            // the step after it lets the cards be built.
            Kit.Add(panel);
            Kit.Host.Step();
        }

        public ScreenKit Kit { get; }
        public DeckFetcher Fetcher { get; }
        public Deck Card(int i) => Fetcher.Decks[i];

        public void Tap(int i)
        {
            ((Button)Card(i).Node).Click();
            // Long enough for a card to finish opening or closing; a test that needs a state in
            // between clicks the button itself.
            Kit.Host.RunFor(0.6);
        }

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void Tapping_the_open_card_closes_it_and_forgets_it()
    {
        using var b = new Browser("A", "B");
        Assert.Equal(2, b.Fetcher.Decks.Count);
        Assert.Equal(Deck.ClosedHeight, b.Card(0).Node.Height);
        b.Tap(0);
        Assert.True(b.Card(0).Expanded);
        Assert.Equal(Deck.OpenHeight, b.Card(0).Node.Height);
        Assert.Same(b.Card(0), b.Fetcher.ActiveDeck);
        // Opening a card also makes its deck the game's current one.
        Assert.Equal(b.Kit.Decks.CurrentDecksInfo[0], b.Kit.Game.CurrentDeck);

        b.Tap(0);
        Assert.False(b.Card(0).Expanded);
        Assert.Null(b.Fetcher.ActiveDeck);
        Assert.Equal(Deck.ClosedHeight, b.Card(0).Node.Height);
    }

    [Fact]
    public void Opening_a_second_card_first_closes_the_open_one()
    {
        using var b = new Browser("A", "B");
        b.Tap(0);
        ((Button)b.Card(1).Node).Click();
        // Stops while the first card is still closing, when the second must not have grown; the
        // longer run below covers the rest of both movements.
        b.Kit.Host.RunFor(0.15);
        Assert.False(b.Card(1).BigDeck!.Height > Deck.ClosedHeight, "the second card must wait for the first to close");
        b.Kit.Host.RunFor(0.8);
        Assert.False(b.Card(0).Expanded);
        Assert.True(b.Card(1).Expanded);
        Assert.Same(b.Card(1), b.Fetcher.ActiveDeck);
    }

    [Fact]
    public void Two_decks_with_the_same_title_count_as_one_card_for_the_close_first_rule()
    {
        // Open cards are told apart by title, so the second "Same" is taken for the one already
        // open and the first is not closed.
        using var b = new Browser("Same", "Same");
        b.Tap(0);
        b.Tap(1);
        Assert.True(b.Card(0).Expanded);
        Assert.True(b.Card(1).Expanded);
    }

    [Fact]
    public void A_view_that_may_not_open_never_grows()
    {
        using var kit = new ScreenKit();
        var tile = kit.Add(DeckViews.ListTile(kit.Context.Product));
        var deck = tile.GetComponent<Deck>()!;
        var height = tile.Height;
        deck.ExpandDeck();
        deck.ExpandCompressDeck(false);
        kit.Host.RunFor(0.5);
        Assert.Equal(height, tile.Height);
        Assert.False(deck.Expanded);
    }

    [Fact]
    public void Playing_on_the_home_screen_creates_a_game_and_elsewhere_changes_the_deck()
    {
        using var b = new Browser("A", "B");
        b.Tap(1);
        // The play button goes by whether a node with this name is showing: with it active,
        // playing makes the player host of a new game.
        var home = b.Kit.Add(new Node(DeckFetcher.MainScreenPanelName));
        b.Card(1).Node.Find<Button>("big_deck/play_btn")!.Click();
        Assert.True(b.Kit.Game.RunningGame.IsHost);

        // Hides the home node and clears what the first half set, so the checks below cannot pass
        // on leftovers.
        home.SetActive(false);
        b.Kit.Game.RunningGame.IsHost = false;
        b.Kit.Game.CurrentDeck = null;
        b.Card(0).Node.Find<Button>("big_deck/play_btn")!.Click();
        Assert.False(b.Kit.Game.RunningGame.IsHost);
        Assert.Equal(b.Kit.Decks.CurrentDecksInfo[0], b.Kit.Game.CurrentDeck);
    }

    [Fact]
    public void Hiding_the_browser_closes_every_card_and_it_rebuilds_when_shown_again()
    {
        using var b = new Browser("A", "B");
        b.Tap(0);
        b.Fetcher.Node.SetActive(false);
        // Hiding closes the card at once: no time is run between the two lines.
        Assert.False(b.Card(0).Expanded);
        b.Kit.Decks.CurrentDecksInfo.Add(new DeckInfo { Id = 299, Pos = "9", Title = "C", Type = "TCO", Image = "" });
        b.Fetcher.Node.SetActive(true);
        b.Kit.Host.Step();
        Assert.Equal(3, b.Fetcher.Decks.Count);
        // The old cards must leave the table on a rebuild; adding three to the two before would
        // give five.
        Assert.Equal(3, b.Fetcher.Table!.ChildCount);
    }
}
