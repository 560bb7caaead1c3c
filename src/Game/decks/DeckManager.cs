using System.Text.Json;
using Engine;
using ServerClient;

namespace FabloRix.Decks;

/// <summary>The deck catalogue: the running product's decks in display order.</summary>
public partial class DeckManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    protected override void Awake() => Ctx.DeckManager = this;

    public const string BuiltInPictures = "Fablo Rix/Sprites/";

    /// <summary>Downloaded list pictures by address, kept until the next deck list arrives.</summary>
    public Dictionary<string, Texture> DeckImages = new();

    public Label? LoadingText;

    /// <summary>Builds one deck view (a node carrying a <see cref="Deck"/>).</summary>
    public Func<Node>? DeckTemplate;
    public Node? DeckPopup;
    public Label? DeckTitleLbl;
    public Label? DeckDescriptionLbl;
    public Button? PlayButton;
    public Node? CreateGamePanel;
    public LayoutGroup? DeckGrid;

    /// <summary>Builds the placeholder view added after the last deck.</summary>
    public Func<Node>? GhostDeck;

    /// <summary>The widget whose bottom edge follows the number of decks.</summary>
    public Node? DeckContainer;

    /// <summary>Height of one deck view, for the container's size.</summary>
    public float DeckHeight = 135;

    /// <summary>The search over the home list, its clear control, the note shown when nothing matches, and the list's scroll view.</summary>
    public Node? DeckSearchClear;
    public Label? NoMatchLbl;
    public ScrollView? DeckScroll;

    /// <summary>What the home list is narrowed to ("" for every deck).</summary>
    public string DeckFilter = "";

    /// <summary>The decks the home list shows: the catalogue, narrowed by the search.</summary>
    public List<DeckInfo> ShownDecks => DeckSearch.Matching(CurrentDecksInfo, DeckFilter);

    /// <summary>Narrows the home list to the decks matching <paramref name="text"/> and scrolls it back to the top.</summary>
    public void FilterDecks(string text)
    {
        var filter = text.Trim();
        DeckSearchClear?.SetActive(text.Length > 0);
        if (filter == DeckFilter) return;
        DeckFilter = filter;
        FetchDecks();
        DeckScroll?.ResetPosition();
    }

    protected override void Start()
    {
        CurrentDecksInfo = new List<DeckInfo>();
        if (!Ctx.Product.DecksAsOpeningCards) PlayButton?.OnClick.Add(() => SendNewGameData(PlayButton));
    }

    /// <summary>The decks of this product in display order.</summary>
    public List<DeckInfo> CurrentDecksInfo = new();

    /// <summary>Parses "decks" and replaces the catalogue; a list that cannot be read keeps the old one.</summary>
    public void GetDecksFromResponse(Payload message)
    {
        var text = message.GetString("decks");
        if (text == null) return;
        List<DeckInfo> decks;
        try
        {
            decks = DeckList.Parse(text, Ctx.Product);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException)
        {
            Log.Error("Deckmanager :: bad deck list :: " + e.Message);
            return;
        }
        UpdateDecks(decks);
    }

    /// <summary>Makes <paramref name="list"/> the catalogue and drops every kept list picture.</summary>
    public void UpdateDecks(List<DeckInfo> list)
    {
        // Clearing the old list first would empty a caller's list that is the current one.
        if (!ReferenceEquals(list, CurrentDecksInfo)) CurrentDecksInfo.Clear();
        CurrentDecksInfo = list;
        ClearDeckImages();
    }

    /// <summary>Parses a deck list and rebuilds the home grid.</summary>
    public void ListDecks(Payload message)
    {
        GetDecksFromResponse(message);
        FetchDecks();
    }

    private void ClearDeckImages()
    {
        foreach (var picture in DeckImages.Values) picture.Destroy();
        DeckImages.Clear();
    }

    protected override void OnDestroy()
    {
        ClearDeckImages();
        if (Ctx.DeckManager == this) Ctx.DeckManager = null;
    }
}
