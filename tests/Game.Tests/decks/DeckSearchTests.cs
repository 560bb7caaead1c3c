/*
 * Runs DeckSearch.Matching over three fixed decks and compares the ids it returns with the
 * expected deck, or with nothing.
 */
using FabloRix;
using FabloRix.Decks;
using Xunit;

namespace Game.Tests.Decks;

public class DeckSearchTests
{
    private static readonly DeckInfo[] Decks =
    [
        new() { Id = 210, Title = "Swipe Right*1;Love, sort of*2", Description = "Dates that go sideways." },
        new() { Id = 122, Title = "Royal Flush*1;Kings and queens*2", Description = "A king found under a car park." },
        new() { Id = 216, Title = "Buy Now!*1;Ads gone wrong*2", Description = "Jingles you can't unhear." },
    ];

    /// <summary>
    /// "dating" and "date" both reach deck 210, whose text only has "Dates", so matching goes by
    /// word form and ignores case.
    /// </summary>
    [Theory]
    [InlineData("dating", 210)]
    [InlineData("date", 210)]
    [InlineData("KINGS", 122)]
    [InlineData("ads", 216)]
    [InlineData("jingle", 216)]
    [InlineData("sideways swipe", 210)]
    public void A_word_finds_its_deck_in_any_of_its_forms(string query, int id) =>
        Assert.Equal([id], DeckSearch.Matching(Decks, query).Select(d => d.Id));

    /// <summary>
    /// "dating" fits only deck 210 and "kings" only 122, so the pair finds nothing: one deck must
    /// match the whole query.
    /// </summary>
    [Theory]
    [InlineData("dog")]
    [InlineData("dating kings")]
    [InlineData("sings")]
    public void A_word_in_no_deck_finds_none(string query) => Assert.Empty(DeckSearch.Matching(Decks, query));
}
