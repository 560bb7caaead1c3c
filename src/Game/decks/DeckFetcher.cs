using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;

namespace FabloRix.Decks;

/// <summary>
/// The deck browser: every deck of the catalogue as an opening card, at most one open at a
/// time; the open card's play action creates a game (from the home screen) or changes the
/// deck of the game in progress.
/// </summary>
public class DeckFetcher : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string MainScreenPanelName = "Main_Screen_panel";

    public ScrollView? Scroll;
    public LayoutGroup? Table;

    /// <summary>Builds one card; the browser gives it its deck.</summary>
    public Func<Node>? Template;

    public Deck? ActiveDeck;
    public List<Deck> Decks = new();
    public bool FetchDecksValue;

    /// <summary>When false, cards are built by someone else (the catalogue) into the table.</summary>
    public bool BuildsOwnCards = true;

    protected override void Awake() => Ctx.DeckFetcher = this;

    protected override void OnDestroy()
    {
        if (Ctx.DeckFetcher == this) Ctx.DeckFetcher = null;
    }

    protected override void Start()
    {
        if (BuildsOwnCards) FetchDecks();
    }

    protected override void OnEnable()
    {
        if (FetchDecksValue && BuildsOwnCards) FetchDecks();
        FetchDecksValue = false;
    }

    protected override void OnDisable()
    {
        EnableCollider();
        FetchDecksValue = true;
    }

    /// <summary>Rebuilds the list of cards from the catalogue.</summary>
    public void FetchDecks()
    {
        if (Table == null || Template == null) return;
        Table.DestroyChildren();
        Decks.Clear();
        ActiveDeck = null;
        foreach (var info in Ctx.DeckManager?.CurrentDecksInfo ?? new List<DeckInfo>())
        {
            var node = Table.Add(Template());
            node.SetActive(true);
            var deck = node.GetComponent<Deck>();
            if (deck == null) continue;
            deck.DeckInfo = info;
            deck.Enabled = true;
            deck.FillOpenPart();
            deck.UpdateImg(info.Image ?? "");
            Decks.Add(deck);
            Bind(node, deck);
        }
        Table.SetActive(true);
        Table.Reposition();
    }

    /// <summary>Makes a tap on a card's face run the browser's toggle.</summary>
    public void Bind(Node card, Deck deck)
    {
        if (card is Button b)
        {
            b.OnClick.Clear();
            b.OnClick.Add(() => ExpandCompressDeck(deck));
        }
    }

    private List<Deck> Cards()
    {
        // Cards built by the catalogue live in the same table: take them from there.
        if (!BuildsOwnCards && Table != null)
        {
            Decks = Table.Children.Select(c => c.GetComponent<Deck>()).OfType<Deck>().ToList();
        }
        return Decks;
    }

    /// <summary>A tap on a card: at most one card is open at a time.</summary>
    public void ExpandCompressDeck(Deck view)
    {
        if (view.Expanded)
        {
            ActiveDeck = null;
            view.CollapseDeck();
        }
        else if (ActiveDeck != null && ActiveDeck != view && ActiveDeck.DeckInfo?.Title != view.DeckInfo?.Title && ActiveDeck.Expanded)
        {
            var previous = ActiveDeck;
            previous.CollapseDeck(_ =>
            {
                ActiveDeck = null;
                view.ExpandDeck(_ => ActiveDeck = view);
            });
        }
        else
        {
            view.ExpandDeck(_ => ActiveDeck = view);
        }
        PlayClick();
    }

    public void CloseDecks()
    {
        foreach (var d in Cards())
            if (!d.Node.IsDestroyed) d.ExpandCompressDeck(true);
    }

    /// <summary>Turns taps back on for player tiles and inputs, forgets the open card and closes every card.</summary>
    public void EnableCollider()
    {
        var root = Node.Root;
        foreach (var tag in new[] { "profile_game", "input" })
            foreach (var n in root.FindAllWithTag(tag, includeInactive: true))
                if (n.Collider != null) n.Collider.Enabled = true;
        ActiveDeck = null;
        CloseDecks();
    }

    /// <summary>The play action of an open card.</summary>
    public void ChangeorNew(Deck deck)
    {
        PlayClick();
        var main = Node.Root.Descendants(includeInactive: false).FirstOrDefault(n => n.Name == MainScreenPanelName && n.IsShown);
        if (main != null) SendNewGameData();
        else ChangeDeck(deck);
    }

    public void SendNewGameData()
    {
        Ctx.Analytics.Events.FunnelAction = Ctx.Analytics.Events.AppCode + "_dfun_02_play_click";
        Ctx.Analytics.Manager.LogEvent(Ctx.Analytics.Events.AppName, Ctx.Analytics.Events.AppCode + "_deck_funnel");
        var gm = Ctx.GameManager;
        var deck = gm?.CurrentDeck;
        if (deck == null) return;
        // One game per press: while the server makes it or the player is in it, presses send nothing.
        if (!gm!.BeginCreate()) return;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CreateNewGame,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.Room,
                ["deckId"] = deck.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        if (Ctx.GameManager != null) Ctx.GameManager.RunningGame.IsHost = true;
    }

    public void ChangeDeck(Deck deck)
    {
        if (Ctx.DeckManager != null && deck.DeckInfo != null) Ctx.DeckManager.ChangeDeck(deck.DeckInfo);
        PlayClick();
        Ctx.Analytics.Events.Level = deck.DeckInfo?.Title ?? Ctx.Analytics.Events.Level;
        var current = Ctx.GameManager?.CurrentDeck;
        Ctx.Analytics.Manager.LogEvent(Ctx.Analytics.Events.AppName, "change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = Ctx.Analytics.Events.GetParameterValue(Ctx.Analytics.Events.AppName, "quest_id")?.ToString(),
            ["level"] = current?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private void PlayClick() => Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
}
