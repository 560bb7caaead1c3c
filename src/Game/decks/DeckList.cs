using System.Text.Json;

namespace FabloRix.Decks;

/// <summary>Reads the server's deck list: order by position, keep the running product's decks.</summary>
public static class DeckList
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Parses a JSON object whose values are decks (its keys carry no meaning). Throws on text
    /// that is not such an object or on a deck whose position is not a decimal integer.
    /// </summary>
    public static List<DeckInfo> Parse(string json, ProductRules product)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("deck list is not an object");
        var keys = new List<(DeckInfo deck, int pos)>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var deck = member.Value.Deserialize<DeckInfo>(Options);
            if (deck != null) keys.Add((deck, deck.Position));
        }
        // The object's own order breaks ties, so the sort must be stable: OrderBy is.
        var dropped = product.Other.WireMode;
        return keys.OrderBy(k => k.pos).Select(k => k.deck).Where(d => d.Type != dropped).ToList();
    }

    /// <summary>Bottom offset of the grid's container for <paramref name="count"/> decks of height <paramref name="height"/>.</summary>
    public static int ContainerBottom(int count, double height) => (int)(-(count + 0.5) * height - 0.2 * height);
}
