/*
 * Checks the end screens' rules as plain functions: who won, score order, awards, shortened names,
 * wording, row counts, card kinds and deck choice. No scene or server is started; the inputs are
 * JSON strings or small lists, and results are mostly joined into one string so that a single
 * comparison covers both content and order.
 */
using System.Text.Json.Nodes;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Screens.End;
using FabloRix.Shell;

namespace Game.Tests.Screens.Results;

public class EndRulesTests
{
    /// <summary>
    /// The username is the id in capitals, so ids "b" and "c" give the line "B and C". The ids must
    /// differ, since ToDictionary throws on a duplicate key.
    /// </summary>
    private static Dictionary<string, ProfileInfo> Players(params string[] ids) =>
        ids.ToDictionary(id => id, id => new ProfileInfo { Id = id, Username = id.ToUpperInvariant() });

    /// <summary>
    /// The highest score wins and ties share the win: 7, 9 and 9 give b and c. Zero can win, but a
    /// lone -500 leaves no winner and still counts as complete. A score for someone outside the
    /// table is ignored, so 9000 for "gone" does not beat a's 500. Digits in quotes are read as
    /// numbers, while "lots" or 2.5 makes the result incomplete and without winners.
    /// </summary>
    [Theory]
    // scores (JSON), players in the table, expected winner ids, expected name line, complete
    [InlineData("{\"a\":7,\"b\":9,\"c\":9}", "a,b,c", "b,c", "B and C", true)]
    [InlineData("{\"a\":1500,\"b\":500}", "a,b", "a", "A", true)]
    [InlineData("{\"a\":0,\"b\":0,\"c\":0}", "a,b,c", "a,b,c", "A, B and C", true)]
    [InlineData("{\"a\":-500,\"b\":0}", "a,b", "b", "B", true)]
    [InlineData("{\"a\":-500}", "a", "", "", true)]
    [InlineData("{\"gone\":9000,\"a\":500}", "a", "a", "A", true)]
    [InlineData("{\"a\":\"700\",\"b\":\"700\"}", "a,b", "a,b", "A and B", true)]
    [InlineData("{\"a\":500,\"b\":\"lots\"}", "a,b", "", "", false)]
    [InlineData("{\"a\":2.5}", "a", "", "", false)]
    public void Winners_are_the_top_scorers_together(string scores, string players, string winners, string line, bool complete)
    {
        var result = EndRules.Winners(JsonNode.Parse(scores), Players(players.Split(',')));
        Assert.Equal(winners, string.Join(",", result.Winners.Select(w => w.Id)));
        Assert.Equal(line, result.NameLine);
        Assert.Equal(complete, result.Complete);
    }

    [Fact]
    public void Texts_of_each_product()
    {
        Assert.Equal("B and C won! Congratulations!", EndRules.ResultLine("B and C", funniest: false));
        Assert.Equal("B and C WON THE GAME!", EndRules.ResultLine("B and C", funniest: true));
        Assert.Equal("A and B can start a career in Standup", EndRules.StandupLine(Players("a", "b").Values));
        Assert.Equal("A, B and C can start a career in Standup", EndRules.StandupLine(Players("a", "b", "c").Values));
        // With no names only the fixed words remain, including the blank in front of them.
        Assert.Equal(" can start a career in Standup", EndRules.StandupLine([]));
    }

    /// <summary>
    /// Equal scores keep their order in the JSON: b and d with 1500, then a and c with 500. An
    /// unreadable score ends the list, so in the second case c is missing despite its 9. Anything
    /// but an object gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":500,\"b\":1500,\"c\":500,\"d\":1500}", "b,d,a,c")]
    [InlineData("{\"a\":\"3\",\"b\":\"x\",\"c\":9}", "a")]
    [InlineData("[1,2]", "")]
    public void Scores_are_ordered_highest_first_keeping_the_servers_order(string scores, string order) =>
        Assert.Equal(order, string.Join(",", EndRules.ScoreOrder(JsonNode.Parse(scores)).Select(e => e.Id)));

    /// <summary>
    /// Higher counts come first and ties keep the order of the statistics: 1 for a and 4 for b give
    /// "b:4,a:1", while a and c with 2 each stay as they are. Zero, negative and missing counts are
    /// left out. An unreadable count ends the reading, so c's 5 after "many" is lost.
    /// </summary>
    [Theory]
    // stats, most-fooling (W) as id:count, most-fooled (H)
    [InlineData("{\"a\":{\"wasPsyched\":2,\"hasPsyched\":0},\"b\":{\"wasPsyched\":0,\"hasPsyched\":3},\"c\":{\"wasPsyched\":2,\"hasPsyched\":1}}", "a:2,c:2", "b:3,c:1")]
    [InlineData("{\"a\":{\"wasPsyched\":\"1\",\"score\":\"500\"},\"b\":{\"wasPsyched\":4,\"correct\":2}}", "b:4,a:1", "")]
    [InlineData("{\"a\":{\"wasPsyched\":1},\"b\":{\"wasPsyched\":\"many\"},\"c\":{\"wasPsyched\":5}}", "a:1", "")]
    [InlineData("{\"a\":{\"wasPsyched\":-2,\"hasPsyched\":-1}}", "", "")]
    public void Award_lists_count_positive_numbers_in_the_statistics_order(string stats, string fooling, string fooled)
    {
        var awards = EndRules.BuildAwards(JsonNode.Parse(stats));
        Assert.Equal(fooling, string.Join(",", awards.MostFooling.Select(e => $"{e.Id}:{e.Count}")));
        Assert.Equal(fooled, string.Join(",", awards.MostFooled.Select(e => $"{e.Id}:{e.Count}")));
    }

    /// <summary>
    /// Length is counted in visible characters, so a family emoji joined from several code points
    /// is one letter and is never split. Up to eight are shown whole; from nine on, the first eight
    /// are kept and two dots added. A blank at the cut is dropped: "Hostess x" is cut to "Hostess "
    /// and shown as "Hostess..".
    /// </summary>
    [Theory]
    [InlineData("Seven77", "Seven77")]
    [InlineData("Eight888", "Eight888")] // nothing cut, no dots
    [InlineData("Nine99999", "Nine9999..")]
    [InlineData("Christopher", "Christop..")]
    [InlineData("", "")]
    [InlineData("Hostess🎉 x", "Hostess🎉..")]
    [InlineData("Hostess x", "Hostess..")]
    [InlineData("Cara 🦄🌈", "Cara 🦄🌈")]
    [InlineData("Cara 🦄🌈🦄🌈", "Cara 🦄🌈🦄..")]
    [InlineData("👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", "👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧..")]
    public void Voter_names_are_cut_after_eight_letters(string name, string shown) => Assert.Equal(shown, EndRules.VoterName(name));

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "Mia" }, "Mia")]
    [InlineData(new[] { "Mia", "Nova" }, "Mia and Nova")]
    [InlineData(new[] { "Mia", "Nova", "Pip" }, "Mia, Nova and Pip")]
    [InlineData(new[] { "Mia", "Nova", "Pip", "🦄" }, "Mia, Nova, Pip and 🦄")]
    public void Names_are_listed_as_a_person_would(string[] names, string line) => Assert.Equal(line, Wording.Names(names));

    [Theory]
    [InlineData(1, "one time")]
    [InlineData(2, "2 times")]
    [InlineData(12, "12 times")]
    public void Counts_read_as_words(int count, string text) => Assert.Equal(text, Wording.Times(count));

    /// <summary>
    /// Voters divided by columns, rounded up: 6 in 3 columns fill 2 rows and a seventh starts a
    /// third. No voters need no row.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(6, 3, 2)]
    [InlineData(7, 3, 3)]
    [InlineData(0, 5, 0)]
    [InlineData(1, 5, 1)]
    public void Voter_rows(int voters, int columns, int rows) => Assert.Equal(rows, EndRules.VoterRows(voters, columns));

    /// <summary>
    /// The checks have an order: a picture decides even when a real answer is present, then a real
    /// answer that is not empty makes a bluff card. All else, even an empty record, is a funniest
    /// card.
    /// </summary>
    [Theory]
    [InlineData("{\"image\":\"http://x/q.png\",\"realAnswer\":{\"answer\":\"truth\"}}", EndRules.CardKind.Picture)]
    [InlineData("{\"realAnswer\":{\"answer\":\"truth\"}}", EndRules.CardKind.Bluff)]
    [InlineData("{\"realAnswer\":{\"answer\":\"\"}}", EndRules.CardKind.Funniest)]
    [InlineData("{\"image\":\"\",\"answer\":\"lol\"}", EndRules.CardKind.Funniest)]
    [InlineData("{}", EndRules.CardKind.Funniest)]
    public void Card_kind_of_a_record(string json, EndRules.CardKind kind) =>
        Assert.Equal(kind, EndRules.KindOf(System.Text.Json.JsonSerializer.Deserialize<HighlightsInfo>(json)!));

    [Fact]
    public void Deck_choice_leaves_out_funniest_decks_below_three_players()
    {
        // The "TCO" deck is the one that needs three players: it is missing for two and back in
        // its old place for three, so the list's order is kept.
        var decks = new List<DeckInfo> { new() { Id = 1, Type = "BLUFF" }, new() { Id = 2, Type = "TCO" }, new() { Id = 3, Type = "BLUFF" } };
        Assert.Equal([1, 3], EndScreen.DeckChoice(decks, 2).Select(d => d.Id));
        Assert.Equal([1, 2, 3], EndScreen.DeckChoice(decks, 3).Select(d => d.Id));
    }
}
