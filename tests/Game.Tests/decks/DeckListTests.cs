/*
 * Pins how DeckList.Parse turns the server's JSON object of decks into a sorted list for one
 * product, and how ContainerBottom sizes the grid's container. The helpers Deck and List write the
 * JSON by hand, so each test controls key order, positions and types.
 */
using System.Text.Json;
using FabloRix;
using FabloRix.Decks;

namespace Game.Tests.Decks;

public class DeckListTests
{
    /// <summary>
    /// With type null the field is left out entirely, which differs from an empty type.
    /// </summary>
    private static string Deck(int id, string pos, string? type, string title = "t") =>
        $"\"k{id}\": {{\"ID\": {id}, \"Pos\": \"{pos}\", \"title\": \"{title}\"" + (type == null ? "" : $", \"type\": \"{type}\"") + "}";

    private static string List(params string[] decks) => "{" + string.Join(",", decks) + "}";

    [Fact]
    public void Sorts_by_numeric_position_and_keeps_object_order_on_ties()
    {
        // The tied decks stand against id order, so a sort that breaks ties by id fails here.
        var json = List(Deck(1, "10", null), Deck(4, "2", null), Deck(3, "1", null), Deck(2, "2", null), Deck(9, "2", null));
        // Positions compare as numbers, so "10" comes after "2". The three decks at "2" keep their
        // order in the object, 4, 2, 9, between deck 3 at "1" and deck 1 at "10".
        var ids = DeckList.Parse(json, ProductRules.VerroSnagu).Select(d => d.Id).ToArray();
        Assert.Equal(new[] { 3, 4, 2, 9, 1 }, ids);
    }

    [Theory]
    [InlineData(true, new[] { 2, 3, 4 })]
    [InlineData(false, new[] { 1, 3, 4 })]
    public void Keeps_only_the_running_products_decks(bool funniest, int[] expected)
    {
        // Only BLUFF and TCO depend on the product; MEME and a deck without a type are kept for
        // both.
        var json = List(Deck(1, "1", "BLUFF"), Deck(2, "2", "TCO"), Deck(3, "3", "MEME"), Deck(4, "4", null));
        Assert.Equal(expected, DeckList.Parse(json, ProductRules.For(funniest)).Select(d => d.Id).ToArray());
    }

    [Fact]
    public void Reads_every_field_case_insensitively()
    {
        var json = "{\"a\": {\"id\": 7, \"pos\": \"1\", \"TITLE\": \"Night;*1;Owls*2\", \"Description\": \"d\", \"image\": \"http://h/x/y/l.png\","
            + " \"startImage\": \"s\", \"type\": \"TCO\", \"created\": 1700000000000, \"cardsCounter\": 3, \"cards\": [\"q\"], \"bots\": [\"b\"]}}";
        var deck = Assert.Single(DeckList.Parse(json, ProductRules.VerroSnagu));
        Assert.Equal((7, "Night;*1;Owls*2", "d", 1700000000000L, 3), (deck.Id, deck.Title, deck.Description, deck.Created, deck.CardsCounter));
        Assert.Equal(new[] { "q" }, deck.Cards);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"id\": 1, \"pos\": \"first\"}}")]
    public void Unreadable_lists_throw(string json)
    {
        var e = Record.Exception(() => DeckList.Parse(json, ProductRules.FabloRix));
        // Record.Exception gives null when nothing is thrown, and null matches neither type, so a
        // silent success fails too. The last input is valid JSON that breaks on its position.
        Assert.True(e is JsonException or FormatException, e?.GetType().Name);
    }

    /// <summary>
    /// The numbers fit -(count + 0.7) * height as a whole number: 3.7 * 100 gives 370, and 5.7 *
    /// 333 is 1898.1, so -1898. An empty list still leaves 0.7 of a height.
    /// </summary>
    [Theory]
    [InlineData(3, 100, -370)]
    [InlineData(0, 100, -70)]
    [InlineData(5, 333, -1898)]
    public void Container_bottom_follows_the_deck_count(int count, double height, int expected) =>
        Assert.Equal(expected, DeckList.ContainerBottom(count, height));
}
