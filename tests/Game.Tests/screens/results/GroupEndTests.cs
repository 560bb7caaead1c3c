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
    private static bool Shown(RoundPlayer p, string name) => (bool)p.Call(nameof(RoundClient.Shown), name)!;

    private static void Tap(RoundPlayer p, string name) =>
        Assert.True((bool)p.Call(nameof(RoundClient.Tap), name)!, $"{p.Name} cannot tap {name}");

    private static string Text(RoundPlayer p, string name) => (string)p.Call(nameof(RoundClient.Text), name)!;

    /// <summary>Two people play one bluff round to its review and go on to the end screens.</summary>
    private static async Task<(RoundTable Table, RoundPlayer Ann, RoundPlayer Bob)> PlayOneRound(bool funniest)
    {
        var table = await RoundTable.StartAsync();
        var ann = table.Join("Ann", funniest);
        var bob = table.Join("Bob", funniest);
        var deck = funniest ? Round.WholeGameTests.TcoDeck : Round.WholeGameTests.BluffDeck;
        ann.Call(nameof(RoundClient.CreateGame), deck);
        table.Until(() => ann.Screen == "create" && ann.S(nameof(RoundClient.Secret)) != "", "the waiting room");
        bob.Call(nameof(RoundClient.JoinGame), ann.S(nameof(RoundClient.Secret)));
        var need = funniest ? 3 : 2;
        // A funniest-answer deck needs three: the start fills the third seat with a bot.
        table.Until(() => ann.Get<int>(nameof(RoundClient.PlayerCount)) == 2 && bob.Get<int>(nameof(RoundClient.PlayerCount)) == 2, "both seated");
        ann.Call(nameof(RoundClient.StartGame), 1);
        table.Until(() => ann.Screen == "filler" && bob.Screen == "filler", "the countdown");
        await table.Advance(5);
        table.Until(() => ann.Screen == "question" && bob.Screen == "question", "the question");
        table.RunFor(1.2);
        foreach (var p in new[] { ann, bob })
        {
            p.Call(nameof(RoundClient.DismissPanel));
            p.Call(nameof(RoundClient.TypeAnswer), p.Name + " made this up");
            p.Call(nameof(RoundClient.TapSubmit));
        }
        // The bot (funniest) answers and picks on the server's clock.
        await table.Advance(21);
        table.Until(() => ann.A(nameof(RoundClient.Options)).Length >= need && bob.A(nameof(RoundClient.Options)).Length >= need, "the answer lists");
        table.RunFor(1.2);
        foreach (var p in new[] { ann, bob })
        {
            p.Call(nameof(RoundClient.DismissPanel));
            // Each picks the other's answer where there is one: somebody is fooled, a highlight is made.
            var options = p.A(nameof(RoundClient.Options));
            var other = Array.FindIndex(options, o => o.EndsWith("made this up", StringComparison.Ordinal) && !o.StartsWith(p.Name, StringComparison.Ordinal));
            p.Call(nameof(RoundClient.TapOption), other > 0 ? other : 1);
            p.Call(nameof(RoundClient.TapSubmit));
        }
        await table.Advance(13);
        table.Until(() => ann.Screen == "review" && bob.Screen == "review", "the review", 30);
        foreach (var p in new[] { ann, bob }) p.Call(nameof(RoundClient.TapNext));
        table.Until(() => Shown(ann, "Confetti_Screen") && Shown(bob, "Confetti_Screen"), "the winner screen");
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
        Assert.Equal(Text(ann, "result_label"), Text(bob, "result_label"));
        Assert.EndsWith(funniest ? FabloRix.Screens.End.EndRules.FunniestWonSuffix : FabloRix.Screens.End.EndRules.BluffWonSuffix, Text(ann, "result_label"));

        // Bob waits out the 6 s; Ann taps.
        Tap(ann, "confetti_container");
        table.RunFor(6.5);
        Assert.True(Shown(ann, "Highlights_Screen") && Shown(bob, "Highlights_Screen"), "both move on to the highlights; errors: " + ann.S(nameof(RoundClient.Errors)) + bob.S(nameof(RoundClient.Errors)));
        Assert.True(Shown(ann, "Highlight_1"), "the round's bluff or joke is a highlight");
        Assert.True(Shown(ann, "end_admin") && !Shown(ann, "end_player"));
        Assert.True(Shown(bob, "end_player") && !Shown(bob, "end_admin"));
        Assert.Equal(FabloRix.Screens.End.EndScreen.WaitingText, Text(bob, "waiting_lbl"));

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
                Assert.True(Shown(ann, "Results_Screen") && !Shown(ann, "Highlights_Screen"));
                Tap(ann, "new_game_btn");
                table.RunFor(0.3);
                Tap(ann, "deck");
                break;
            case "again":
                Tap(ann, "play_again_btn");
                break;
            case "host drops":
                // The host's app dies on the end screen: the role comes to Bob, whose panel changes.
                ann.Call(nameof(RoundClient.Crash));
                table.Until(() => Shown(bob, "end_admin"), "Bob's host panel");
                Assert.False(Shown(bob, "end_player"));
                Tap(bob, "new_game_btn");
                table.RunFor(0.3);
                Tap(bob, "deck");
                table.Until(() => bob.Screen == "filler" && bob.S(nameof(RoundClient.TimerText)) == "5", "Bob's next countdown");
                return;
            case "leave":
                Tap(bob, "leave_btn");
                table.Until(() => bob.Screen == "home", "Bob back home");
                table.Until(() => ann.Get<int>(nameof(RoundClient.PlayerCount)) == 2, "Ann sees Bob leave");
                Assert.True(Shown(ann, "Highlights_Screen"), "the others stay on their end screen");
                return;
            case "end":
                Tap(ann, "end_game_btn");
                Tap(ann, "confirm_end_btn");
                table.Until(() => ann.Screen == "home" && bob.Screen == "home", "both back home");
                Assert.Contains("Game has ended", bob.S(nameof(RoundClient.ToastText)) + bob.S(nameof(RoundClient.EndedMessage)));
                return;
        }
        // The next game's countdown on both apps.
        table.Until(() => ann.Screen == "filler" && bob.Screen == "filler" && ann.S(nameof(RoundClient.TimerText)) == "5" && bob.S(nameof(RoundClient.TimerText)) == "5", "the next countdown");
        Assert.False(Shown(ann, "Highlights_Screen") || Shown(bob, "Highlights_Screen") || Shown(ann, "Results_Screen"));
        Assert.Equal("", ann.S(nameof(RoundClient.Errors)) + bob.S(nameof(RoundClient.Errors)));
    }
}
