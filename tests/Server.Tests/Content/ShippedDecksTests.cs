using DeckCheck;

namespace Server.Tests.Content;

/// <summary>
/// The deck files and pictures the server ships, as copied to the build output, checked by the rules of
/// tools/DeckCheck (which prints the same list: dotnet run --project tools/DeckCheck).
/// </summary>
public class ShippedDecksTests
{
    static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "Content");

    static readonly Lazy<List<Violation>> Found = new(() =>
        DeckRules.CheckFolder(Path.Combine(ContentDir, "decks"), Path.Combine(ContentDir, "pictures")));

    static void AssertNone(params string[] rules)
    {
        var broken = Found.Value.Where(v => rules.Contains(v.Rule)).ToList();
        Assert.True(broken.Count == 0, $"{broken.Count} broken:\n" + string.Join("\n", broken.Take(60)));
    }

    [Fact]
    public void Every_file_loads_and_every_item_keeps_the_rules_of_its_mode() =>
        AssertNone(DeckRules.Load, DeckRules.Header, DeckRules.Ids, DeckRules.ItemRule, DeckRules.Truth, DeckRules.Source, DeckRules.Pictures);

    [Fact]
    public void Each_product_has_its_decks_and_items_at_every_level() => AssertNone(DeckRules.DeckSize, DeckRules.ProductSize);

    [Fact]
    public void Prompts_open_in_many_ways_and_no_two_items_are_about_the_same_thing() => AssertNone(DeckRules.Openings, DeckRules.NearDuplicate);

    [Fact]
    public void The_bluff_decks_keep_their_picture_questions()
    {
        var shipped = Server.Content.DeckCatalog.LoadFolder(Path.Combine(ContentDir, "decks"));
        Assert.True(shipped.Decks.Where(d => d.IsBluff).Sum(d => d.Questions.Count(q => q.Image != null)) >= 6, "picture questions in the BLUFF decks");
    }
}
