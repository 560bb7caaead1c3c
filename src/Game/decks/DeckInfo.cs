using System.Globalization;
using System.Text.Json.Serialization;

namespace FabloRix;

/// <summary>One deck of the catalogue the server sends.</summary>
public class DeckInfo
{
    public int id { get; set; }

    /// <summary>Display position, a decimal integer in text form.</summary>
    public string? pos { get; set; }

    /// <summary>Title, possibly with the title markup.</summary>
    public string? title { get; set; }
    public string? description { get; set; }

    /// <summary>Address of the list picture ("" when the deck has none).</summary>
    public string? image { get; set; }

    /// <summary>Address of the large art.</summary>
    public string? startImage { get; set; }

    /// <summary>Mode key of the deck: "BLUFF" or "TCO".</summary>
    public string? type { get; set; }
    public string? backgroundColor { get; set; }
    public long created { get; set; }
    public int cardsCounter { get; set; }
    public List<string>? cards { get; set; }
    public string? startTitle { get; set; }
    public List<string>? bots { get; set; }

    /// <summary><see cref="pos"/> as a number; throws when it is not a decimal integer.</summary>
    [JsonIgnore]
    public int position => int.Parse(pos ?? throw new FormatException("deck without a position"), NumberStyles.Integer, CultureInfo.InvariantCulture);
}
