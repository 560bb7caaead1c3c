/*
 * Checks the highlights screen on hand-written game state, without a server. Game fills an EndKit
 * with six players, scores and a highlights text, and ShowHighlights activates the screen and
 * steps the host so that its cards can be read. The tests cover how records turn into cards, what
 * appears when there are none, and that showing the screen again starts afresh.
 */
using Engine;
using FabloRix;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Results;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel with each other.
/// </summary>
[Collection(PlatformCollection.Name)]
public class HighlightsTests
{
    /// <summary>
    /// Six entries that must give four cards. The second has a number as question and a text as
    /// voters, and the third is a bare number, so both are skipped; the last has only an answer and
    /// still gets a card. Voter 9 is not among the players in Game, and the picture address is one
    /// that cannot be loaded.
    /// </summary>
    public const string Reel = "[" +
        "{\"question\":\"Question 1 is about _____.\",\"image\":\"\",\"answer\":\"PIZZA\",\"player\":\"2\",\"voted\":[\"100001\",\"3\",\"9\"],\"realAnswer\":{\"answer\":\"thing 1\"}}," +
        "{\"question\":5,\"voted\":\"x\"}," +
        "7," +
        "{\"question\":\"Question 2 shows a picture.\",\"image\":\"http://127.0.0.1:1/questions/q.png\",\"answer\":\"cats\",\"player\":\"3\",\"voted\":[\"2\"],\"realAnswer\":{\"answer\":\"dogs\"}}," +
        "{\"question\":\"Question 3 wants a laugh.\",\"answer\":\"lol\",\"player\":\"4\",\"voted\":[\"2\",\"3\",\"4\",\"5\",\"100001\",\"6\"]}," +
        "{\"answer\":\"no question, nobody voted\"}" +
        "]";

    /// <summary>
    /// Player 100001 is the app's own. Pass host false to get the waiting player's panel, and null
    /// for no highlights at all. The caller disposes the kit.
    /// </summary>
    public static EndKit Game(bool funniest, string? highlights = Reel, bool host = true)
    {
        var end = new EndKit(funniest);
        end.Players(("100001", "Me"), ("2", "Bo"), ("3", "Cy"), ("4", "Dan"), ("5", "Eve"), ("6", "Christopher"))
            .Round("{\"100001\":1500,\"2\":1000,\"3\":500}", "{\"100001\":{\"wasPsyched\":2},\"2\":{\"wasPsyched\":1,\"hasPsyched\":2}}", highlights, host);
        return end;
    }

    public static HighlightsUI ShowHighlights(EndKit end)
    {
        end.End.Highlights.Node.SetActive(true);
        end.Host.Step();
        end.Host.Step();
        return end.End.Highlights;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_card_per_readable_record_in_order(bool funniest)
    {
        using var end = Game(funniest);
        var screen = ShowHighlights(end);
        var cards = screen.Cards.ToList();
        // Names count the cards and not the records, so skipped entries leave no gap in the
        // numbering.
        Assert.Equal(["Highlight_1", "Highlight_2", "Highlight_3", "Highlight_4"], cards.Select(c => c.Node.Name));
        // Expected alike for both game kinds, so the card kind follows from the record: a real
        // answer gives Bluff, a real answer with an image gives Picture, and no real answer gives
        // Funniest.
        Assert.Equal([EndRules.CardKind.Bluff, EndRules.CardKind.Picture, EndRules.CardKind.Funniest, EndRules.CardKind.Funniest], cards.Select(c => c.Kind));
        Assert.False(screen.NoHighlightsLabel!.ActiveSelf);

        var bluff = cards[0];
        Assert.Equal("PIZZA", bluff.AnswerTxt!.Text);
        Assert.Equal("Bo's answer:", bluff.ProfileAnsweredTxt!.Text);
        Assert.Equal("thing 1", bluff.RealAnswerTxt!.Text);
        // The voter who left the game gets no tile.
        Assert.Equal(["Me", "Cy"], Voters(bluff));

        var picture = cards[1];
        Assert.False(picture.Image!.ActiveSelf, "a picture that does not load is hidden");
        Assert.Equal("dogs", picture.RealAnswerTxt!.Text);
        Assert.Equal("Cy's answer:", picture.ProfileAnsweredTxt!.Text);

        var funny = cards[2];
        // Tiles keep the order of the voted list, and the writer's own vote is shown too.
        // Christopher has 11 letters and is cut to the first eight plus two dots.
        Assert.Equal(["Bo", "Cy", "Dan", "Eve", "Me", "Christop.."], Voters(funny));
        // Six voters do not fit in one row, so the grid must grow to two cell heights.
        Assert.Equal(2 * funny.Profiles!.CellHeight, funny.Profiles.Height);
        // A funniest card credits its writer too, so the saved picture says whose answer it was.
        Assert.Equal("Dan's answer:", funny.ProfileAnsweredTxt!.Text);
        Assert.True(funny.ProfileAnsweredTxt.ActiveSelf);

        var bare = cards[3];
        Assert.False(bare.QuestionTxt!.ActiveSelf);
        Assert.False(bare.ProfileAnsweredTxt!.ActiveSelf, "no writer, no credit");
        Assert.False(bare.Profiles!.ActiveSelf);

        // Cards are stacked without overlapping, each as tall as its content.
        end.Host.Step();
        // Y is a card's centre and grows upwards: the bottom edge of one card, Y minus half its
        // height, must not lie below the top edge of the next. Half a unit is allowed for
        // rounding.
        for (var i = 1; i < cards.Count; i++)
            Assert.True(cards[i - 1].Node.Y - cards[i - 1].Node.Height / 2f >= cards[i].Node.Y + cards[i].Node.Height / 2f - 0.5f);
        Assert.True(bluff.Node.Height > bare.Node.Height);

        // The host's panel, not the players'.
        Assert.True(screen.EndAdmin!.ActiveSelf);
        Assert.False(screen.EndPlayer!.ActiveSelf);
        Assert.True(end.Gm.IsResultScreen);
    }

    /// <summary>
    /// Reads the names from the visible tiles only, in display order.
    /// </summary>
    private static List<string> Voters(HighlightInfoCard card) =>
        card.Profiles!.Children.Where(c => c.ActiveSelf).Select(c => c.Find<Label>("name")!.Text).ToList();

    /// <summary>
    /// An empty list, text that does not parse, an object, a list without any objects, and no text
    /// at all must end in the same message and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("not json at all")]
    [InlineData("{\"question\":\"an object, not a list\"}")]
    [InlineData("[1, \"two\", null]")]
    [InlineData(null)]
    public void Nothing_to_show_says_so(string? highlights)
    {
        using var end = Game(false, highlights, host: false);
        var screen = ShowHighlights(end);
        Assert.Empty(screen.Cards);
        Assert.True(screen.NoHighlightsLabel!.ActiveSelf);
        Assert.Equal("All of you are really smart! Nobody was able to fool any of you.", screen.NoHighlightsLabel.Text);
        Assert.True(screen.EndPlayer!.ActiveSelf);
        Assert.False(screen.EndAdmin!.ActiveSelf);
    }

    [Fact]
    public void Showing_again_rebuilds_the_cards_and_forgets_the_pictures()
    {
        using var end = Game(false);
        var screen = ShowHighlights(end);
        var first = screen.Cards.First();
        // Leaves one entry in the capture map after a step, which gives the rebuild below
        // something to clear.
        first.Download();
        end.Host.Step();
        Assert.Single(end.End.Capture.RenderTextureMap);
        // Hiding comes first because the cards are rebuilt when the screen is activated; it also
        // ends the result-screen state.
        screen.Node.SetActive(false);
        Assert.False(end.Gm.IsResultScreen);
        end.Gm.GetHighlights(new ServerClient.Payload().PutString("highlights", "[{\"answer\":\"only one\"}]"));
        ShowHighlights(end);
        // The old card object was kept from before, so this shows it was destroyed and not reused
        // for the new record.
        Assert.True(first.Node.IsDestroyed);
        Assert.Equal(["only one"], screen.Cards.Select(c => c.AnswerTxt!.Text));
        Assert.Empty(end.End.Capture.RenderTextureMap);
    }
}
