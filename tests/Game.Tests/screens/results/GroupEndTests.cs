using FabloRix.Tests.Framework;
using Game.Tests.Screens.Round;

namespace Game.Tests.Screens.Results;

/// <summary>
/// Two players' apps through the real round screens to the end screens and on: the host picks the
/// next deck, plays again or ends, and both apps follow.
/// </summary>
[Collection(PlatformCollection.Name)]
public class GroupEndTests
{
    private static void Tap(RoundPlayer p, string name) =>
        Assert.True(p.Tap(name), $"{p.Name} cannot tap {name}");

    /// <summary>Two people play one bluff round to its review and go on to the end screens.</summary>
    private static async Task<(RoundTable Table, RoundPlayer Ann, RoundPlayer Bob)> PlayOneRound(bool funniest)
    {
        var table = await RoundTable.StartAsync();
        var ann = table.Join("Ann", funniest);
        var bob = table.Join("Bob", funniest);
        var deck = funniest ? Round.WholeGameTests.TcoDeck : Round.WholeGameTests.BluffDeck;
        ann.CreateGame(deck);
        table.Until(() => ann.Screen == "create" && ann.Secret != "", "the waiting room");
        bob.JoinGame(ann.Secret);
        var need = funniest ? 3 : 2;
        // A funniest-answer deck needs three: the start fills the third seat with a bot.
        table.Until(() => ann.PlayerCount == 2 && bob.PlayerCount == 2, "both seated");
        ann.StartGame(1);
        table.Until(() => ann.Screen == "filler" && bob.Screen == "filler", "the countdown");
        await table.Advance(5);
        table.Until(() => ann.Screen == "question" && bob.Screen == "question", "the question");
        table.RunFor(1.2);
        foreach (var p in new[] { ann, bob })
        {
            p.DismissPanel();
            p.TypeAnswer(p.Name + " made this up");
            p.TapSubmit();
        }
        // The bot (funniest) answers and picks on the server's clock.
        await table.Advance(21);
        table.Until(() => ann.Options.Length >= need && bob.Options.Length >= need, "the answer lists");
        table.RunFor(1.2);
        foreach (var p in new[] { ann, bob })
        {
            p.DismissPanel();
            // Each picks the other's answer where there is one: somebody is fooled, a highlight is made.
            var options = p.Options;
            var other = Array.FindIndex(options, o => o.EndsWith("made this up", StringComparison.Ordinal) && !o.StartsWith(p.Name, StringComparison.Ordinal));
            p.TapOption(other > 0 ? other : 1);
            p.TapSubmit();
        }
        await table.Advance(13);
        table.Until(() => ann.Screen == "review" && bob.Screen == "review", "the review", 30);
        foreach (var p in new[] { ann, bob }) p.TapNext();
        table.Until(() => ann.Shown("Confetti_Screen") && bob.Shown("Confetti_Screen"), "the winner screen");
        return (table, ann, bob);
    }

    [Theory]
    [InlineData(false, "deck")]
    [InlineData(true, "deck")]
    [InlineData(false, "deck from the scores")]
    [InlineData(false, "again")]
    [InlineData(false, "end")]
    [InlineData(true, "leave")]
    [InlineData(false, "host drops")]
    public async Task The_group_goes_from_the_last_review_to_the_next_game(bool funniest, string next)
    {
        var (table, ann, bob) = await PlayOneRound(funniest);
        await using var _ = table;
        Assert.Equal(ann.Text("result_label"), bob.Text("result_label"));
        Assert.EndsWith(funniest ? FabloRix.Screens.End.EndRules.FunniestWonSuffix : FabloRix.Screens.End.EndRules.BluffWonSuffix, ann.Text("result_label"));

        // Bob waits out the 6 s; Ann taps.
        Tap(ann, "confetti_container");
        table.RunFor(6.5);
        Assert.True(ann.Shown("Highlights_Screen") && bob.Shown("Highlights_Screen"), "both move on to the highlights; errors: " + ann.Errors + bob.Errors);
        Assert.True(ann.Shown("Highlight_1"), "the round's bluff or joke is a highlight");
        Assert.True(ann.Shown("end_admin") && !ann.Shown("end_player"));
        Assert.True(bob.Shown("end_player") && !bob.Shown("end_admin"));
        Assert.Equal(FabloRix.Screens.End.EndScreen.WaitingText, bob.Text("waiting_lbl"));

        switch (next)
        {
            case "deck":
                Tap(ann, "new_game_btn");
                table.RunFor(0.3);
                Tap(ann, "deck");
                break;
            case "deck from the scores":
                // The host picks on the results screen while the friend stays on the highlights.
                Tap(ann, "scores_btn");
                table.RunFor(0.7);
                Assert.True(ann.Shown("Results_Screen") && !ann.Shown("Highlights_Screen"));
                Tap(ann, "new_game_btn");
                table.RunFor(0.3);
                Tap(ann, "deck");
                break;
            case "again":
                Tap(ann, "play_again_btn");
                break;
            case "host drops":
                // The host's app dies on the end screen: the role comes to Bob, whose panel changes.
                ann.Crash();
                table.Until(() => bob.Shown("end_admin"), "Bob's host panel");
                Assert.False(bob.Shown("end_player"));
                Tap(bob, "new_game_btn");
                table.RunFor(0.3);
                Tap(bob, "deck");
                table.Until(() => bob.Screen == "filler" && bob.TimerText == "5", "Bob's next countdown");
                return;
            case "leave":
                Tap(bob, "leave_btn");
                table.Until(() => bob.Screen == "home", "Bob back home");
                table.Until(() => ann.PlayerCount == 2, "Ann sees Bob leave");
                Assert.True(ann.Shown("Highlights_Screen"), "the others stay on their end screen");
                return;
            case "end":
                Tap(ann, "end_game_btn");
                Tap(ann, "confirm_end_btn");
                table.Until(() => ann.Screen == "home" && bob.Screen == "home", "both back home");
                Assert.Contains("Game has ended", bob.ToastText + bob.EndedMessage);
                return;
        }
        // The next game's countdown on both apps.
        table.Until(() => ann.Screen == "filler" && bob.Screen == "filler" && ann.TimerText == "5" && bob.TimerText == "5", "the next countdown");
        Assert.False(ann.Shown("Highlights_Screen") || bob.Shown("Highlights_Screen") || ann.Shown("Results_Screen"));
        Assert.Equal("", ann.Errors + bob.Errors);
    }
}
