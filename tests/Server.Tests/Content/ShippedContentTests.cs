/*
 * Loads the real decks once through DeckCatalog and checks that what remains after the server's
 * own parsing is still enough to play. Counts are therefore taken on cleaned data, which can be
 * smaller than in the files. Title marks are checked both on the loaded decks and on single
 * strings given to TitleMarkup.
 */
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The shipped decks as the server loads them (the raw files and pictures are checked in ShippedDecksTests).</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// Shared by the tests and only read. If loading throws, the type initializer fails and so does
    /// every test here.
    /// </summary>
    private static readonly DeckCatalog Shipped = DeckCatalog.LoadShipped();

    [Theory]
    [InlineData(Deck.Bluff)]
    [InlineData(Deck.Tco)]
    public void EachProductHasFourDecksOfTwentyQuestionsAtEveryAdultLevel(string type)
    {
        var decks = Shipped.Decks.Where(d => d.Type == type).ToList();
        Assert.True(decks.Count >= 4, $"{decks.Count} {type} decks");
        foreach (var deck in decks)
        {
            Assert.True(deck.Questions.Count >= 20, $"deck {deck.Id} has {deck.Questions.Count} questions");
            // Every level must leave enough questions for the longest game length the client offers.
            for (var level = 0; level <= 2; level++)
                Assert.True(deck.Questions.Count(q => q.Adult <= level) >= 10, $"deck {deck.Id} level {level}");
            Assert.True(deck.Bots.Count >= 5, $"deck {deck.Id} bots");
            Assert.All(deck.Questions, q => Assert.True(q.Decoys.Count >= 5, $"question {q.Id} keeps {q.Decoys.Count} decoys"));
            if (type == Deck.Bluff)
                Assert.All(deck.Questions, q => Assert.DoesNotContain(AnswerText.Normalize(q.Answer), q.Decoys.Select(AnswerText.Normalize)));
            else
                Assert.All(deck.Questions, q => Assert.Equal("", q.Answer));
        }
    }

    [Fact]
    public void TitlesCarryTheirSizeMarksWhereClientsReadThem()
    {
        foreach (var deck in Shipped.Decks)
        {
            Assert.All(deck.Title.Split(';'), part => Assert.True(!part.Contains('*') || TitleMarkup.HasEndMark(part), deck.Title));
            Assert.DoesNotContain(";", deck.PlainTitle);
        }
    }

    /// <summary>
    /// A leading mark moves to the end of its part. In a two-part title an unmarked part gets the
    /// number of its position, so "Main;Sub" becomes "Main*1;Sub*2"; a single part stays unmarked,
    /// and a title already in the served form is unchanged.
    /// </summary>
    [Theory]
    [InlineData("Wild Things;*2Odd animal facts", "Wild Things*1;Odd animal facts*2")]
    [InlineData("Wild Things*1;Odd animal facts*2", "Wild Things*1;Odd animal facts*2")]
    [InlineData("Plain", "Plain")]
    [InlineData("Main;Sub", "Main*1;Sub*2")]
    public void TitleMarksMoveToTheEndOfTheirPart(string file, string served) => Assert.Equal(served, TitleMarkup.Normalize(file));
}
