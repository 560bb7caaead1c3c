using System.Globalization;
using System.Text.Json.Serialization;

namespace FabloRix.Decks;

/// <summary>One deck of the catalogue the server sends.</summary>
public class DeckInfo
{
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>Display position, a decimal integer in text form.</summary>
    [JsonPropertyName("pos")] public string? Pos { get; set; }

    /// <summary>Title, possibly with the title markup.</summary>
    [JsonPropertyName("title")] public string? Title { get; set; }
    [JsonPropertyName("description")] public string? Description { get; set; }

    /// <summary>Address of the list picture ("" when the deck has none).</summary>
    [JsonPropertyName("image")] public string? Image { get; set; }

    /// <summary>Address of the large art.</summary>
    [JsonPropertyName("startImage")] public string? StartImage { get; set; }

    /// <summary>Mode key of the deck: "BLUFF" or "TCO".</summary>
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("backgroundColor")] public string? BackgroundColor { get; set; }
    [JsonPropertyName("created")] public long Created { get; set; }
    [JsonPropertyName("cardsCounter")] public int CardsCounter { get; set; }
    [JsonPropertyName("cards")] public List<string>? Cards { get; set; }
    [JsonPropertyName("startTitle")] public string? StartTitle { get; set; }
    [JsonPropertyName("bots")] public List<string>? Bots { get; set; }

    /// <summary><see cref="pos"/> as a number; throws when it is not a decimal integer.</summary>
    [JsonIgnore]
    public int Position => int.Parse(Pos ?? throw new FormatException("deck without a position"), NumberStyles.Integer, CultureInfo.InvariantCulture);
}
