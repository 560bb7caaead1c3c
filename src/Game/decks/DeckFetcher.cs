using Engine;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// The deck browser: every deck of the catalogue as an opening card, at most one open at a
/// time; the open card's play action creates a game (from the home screen) or changes the
/// deck of the game in progress.
/// </summary>
public class DeckFetcher : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string MainScreenPanelName = "Main_Screen_panel";

    public ScrollView? scroll;
    public LayoutGroup? table;

    /// <summary>Builds one card; the browser gives it its deck.</summary>
    public Func<Node>? template;

    public Deck? active_deck;
    public List<Deck> decks = new();
    public bool mFetchDecks;

    /// <summary>When false, cards are built by someone else (the catalogue) into the table.</summary>
    public bool buildsOwnCards = true;

    protected override void Awake() => Ctx.DeckFetcher = this;

    protected override void OnDestroy()
    {
        if (Ctx.DeckFetcher == this) Ctx.DeckFetcher = null;
    }

    protected override void Start()
    {
        if (buildsOwnCards) FetchDecks();
    }

    protected override void OnEnable()
    {
        if (mFetchDecks && buildsOwnCards) FetchDecks();
        mFetchDecks = false;
    }

    protected override void OnDisable()
    {
        EnableCollider();
        mFetchDecks = true;
    }

    /// <summary>Rebuilds the list of cards from the catalogue.</summary>
    public void FetchDecks()
    {
        if (table == null || template == null) return;
        table.DestroyChildren();
        decks.Clear();
        active_deck = null;
        foreach (var info in Ctx.DeckManager?.pCurrentDecksInfo ?? new List<DeckInfo>())
        {
            var node = table.Add(template());
            node.SetActive(true);
            var deck = node.GetComponent<Deck>();
            if (deck == null) continue;
            deck.pDeckInfo = info;
            deck.Enabled = true;
            deck.FillOpenPart();
            deck.UpdateImg(info.image ?? "");
            decks.Add(deck);
            Bind(node, deck);
        }
        table.SetActive(true);
        table.Reposition();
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
        if (!buildsOwnCards && table != null)
        {
            decks = table.Children.Select(c => c.GetComponent<Deck>()).OfType<Deck>().ToList();
        }
        return decks;
    }

    /// <summary>A tap on a card: at most one card is open at a time.</summary>
    public void ExpandCompressDeck(Deck view)
    {
        if (view.expanded)
        {
            active_deck = null;
            view.CollapseDeck();
        }
        else if (active_deck != null && active_deck != view && active_deck.pDeckInfo?.title != view.pDeckInfo?.title && active_deck.expanded)
        {
            var previous = active_deck;
            previous.CollapseDeck(_ =>
            {
                active_deck = null;
                view.ExpandDeck(_ => active_deck = view);
            });
        }
        else
        {
            view.ExpandDeck(_ => active_deck = view);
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
        active_deck = null;
        CloseDecks();
    }

    /// <summary>The play action of an open card.</summary>
    public void ChangeorNew(Deck deck)
    {
        PlayClick();
        var main = Node.Root.Descendants(includeInactive: false).FirstOrDefault(n => n.Name == MainScreenPanelName && n.IsShown);
        if (main != null) sendNewGameData();
        else ChangeDeck(deck);
    }

    public void sendNewGameData()
    {
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_02_play_click";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.APP_NAME, AnalyticsEvents.app_code + "_deck_funnel");
        var gm = Ctx.GameManager;
        var deck = gm?.pCurrentDeck;
        if (deck == null) return;
        // One game per press: while the server makes it or the player is in it, presses send nothing.
        if (!gm!.BeginCreate()) return;
        Ctx.Connector?.SendCommand(Constant.LobbyCommands.IN_GAME_COMMANDS.SEND.CREATE_NEW_GAME,
            sDic: new Dictionary<string, string>
            {
                ["room"] = Constant.ROOM,
                ["deckId"] = deck.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        if (Ctx.GameManager != null) Ctx.GameManager.running_game.isHost = true;
    }

    public void ChangeDeck(Deck deck)
    {
        if (Ctx.DeckManager != null && deck.pDeckInfo != null) Ctx.DeckManager.ChangeDeck(deck.pDeckInfo);
        PlayClick();
        AnalyticsEvents.level = deck.pDeckInfo?.title ?? AnalyticsEvents.level;
        var current = Ctx.GameManager?.pCurrentDeck;
        GameAnalyticsManager.LogEvent(AnalyticsEvents.APP_NAME, "change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "quest_id")?.ToString(),
            ["level"] = current?.id.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    private void PlayClick() => Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
}
