using System.Text.Json;
using Engine;
using ServerClient;

namespace FabloRix;

/// <summary>The deck catalogue: the running product's decks in display order.</summary>
public partial class DeckManager
{
    public static DeckManager? Instance { get; private set; }

    /// <summary>The decks of this product in display order.</summary>
    public List<DeckInfo> pCurrentDecksInfo = new();

    /// <summary>Parses "decks" and replaces the catalogue; a list that cannot be read keeps the old one.</summary>
    public void GetDecksFromResponse(Payload message)
    {
        var text = message.GetString("decks");
        if (text == null) return;
        List<DeckInfo> decks;
        try
        {
            decks = DeckList.Parse(text, GameSplitter.isFunniest);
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
        pCurrentDecksInfo.Clear();
        pCurrentDecksInfo = list;
        ClearDeckImages();
    }

    partial void ClearDeckImages();
}
