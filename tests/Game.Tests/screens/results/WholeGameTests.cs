/*
 * Plays complete games against a local server and follows the end screens from the winner to the
 * start of the next game. Seat brings up the server, the app and a GameTable, which plays the
 * rounds by itself once a game is created or joined. The tests only wait for the winner screen and
 * then press the real buttons, using the table's action list and counters to see what the server
 * answered. WholeGameTests has the app as host among bots, while HostChangeTests puts it in a game
 * hosted by a second client.
 */
using Engine;
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Screens.Results;
using FabloRix.Screens.Winner;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Results;

/// <summary>Whole games against the reference server with bots, from the first question to the next game's countdown.</summary>
[Collection(PlatformCollection.Name)]
public class WholeGameTests
{
    /// <summary>
    /// Returns a signed-in app whose name the server has confirmed. The table has to exist before
    /// UpdateName is called, because the 1803 reply is only seen through its Actions. The caller
    /// owns the server and the kit and must dispose both.
    /// </summary>
    private static async Task<(QuickServer Server, EndKit End, GameTable Table)> Seat(bool funniest)
    {
        var server = await QuickServer.StartAsync();
        var end = new EndKit(funniest, server.Port);
        end.Kit.Ctx.ProfileManager!.UserName = "Mia";
        var table = new GameTable(end.Kit.Ctx);
        Assert.True(end.Kit.WaitFor(() => end.Kit.Ctx.DeckManager!.CurrentDecksInfo.Count > 0 && end.Kit.Parts.Home.Panel.ActiveSelf), "signed in with the deck list");
        // The server learns the name, as the profile editor's save does.
        end.Kit.Ctx.ProfileManager.UpdateName("Mia");
        Assert.True(end.Kit.WaitFor(() => table.Actions.Contains(1803)), "the name is saved");
        return (server, end, table);
    }

    /// <summary>
    /// Presses a button by its path below the panel. A missing button throws, and a hidden or
    /// disabled one fails the test, so a click stands for something a player could do.
    /// </summary>
    private static void Click(Node panel, string path)
    {
        var b = panel.Find<Button>(path) ?? throw new InvalidOperationException("no button " + path);
        Assert.True(b.IsShown && b.IsEnabled, path + " can be pressed");
        b.Click();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_game_ends_on_the_winner_the_highlights_and_the_results_and_the_host_starts_the_next_on_another_deck(bool funniest)
    {
        var (server, end, table) = await Seat(funniest);
        await using var _ = server;
        // Disposal runs in reverse order of declaration, so the app goes away before the server it
        // is connected to.
        using var __ = end;
        var kit = end.Kit;
        var decks = kit.Ctx.DeckManager!.CurrentDecksInfo.ToList();
        // From here the table runs the match: it starts the game once enough players are seated,
        // answers and picks, and opens the winner screen after the last result.
        table.Create(decks[0].Id);

        Assert.True(kit.WaitFor(() => end.End.Winner.Node.IsShown, 40), "the last review moves on to the winner screen");
        Assert.Equal(1, table.GameStarts);
        var winner = end.End.Winner;
        var winners = end.Gm.GameStats.Winners;
        Assert.NotEmpty(winners);
        // Several players can share the first place; their names are then joined with " and " in
        // one line.
        Assert.Equal(EndRules.ResultLine(string.Join(" and ", winners.Select(w => w.Username)), funniest), winner.ResultLabel!.Text);
        var top = EndRules.ScoreOrder(end.Gm.GameStats.Scores)[0].Score;
        // ScoreOrder puts the highest score first, so each winner, tied or not, must have exactly
        // that score.
        Assert.All(winners, w => Assert.Equal(top, EndRules.ScoreOrder(end.Gm.GameStats.Scores).First(s => s.Id == w.Id).Score));

        kit.Host.Tap(winner.ConfettiContainer!);
        kit.Host.RunFor(0.7);
        var highlights = end.End.Highlights;
        Assert.True(highlights.Node.IsShown && !winner.Node.ActiveSelf);
        var reel = end.Gm.HighlightsInfos!;
        Assert.Equal(reel.Count, highlights.Cards.Count());
        Assert.Equal(Enumerable.Range(1, reel.Count).Select(i => "Highlight_" + i), highlights.Cards.Select(c => c.Node.Name));
        // A bluff game may end with an empty reel when nobody was fooled, so only the
        // funniest-answer game must have cards. The line below ties the message to the empty case.
        if (funniest) Assert.NotEmpty(reel);
        Assert.Equal(reel.Count == 0, highlights.NoHighlightsLabel!.ActiveSelf);
        Assert.True(highlights.EndAdmin!.ActiveSelf);

        // The scores: one tile per player, highest first; then back to the highlights.
        Click(highlights.Node, "scores_btn");
        kit.Host.RunFor(0.7);
        var results = end.End.Results;
        Assert.True(results.Node.IsShown && !highlights.Node.ActiveSelf);
        Assert.Equal(end.Gm.RunningGame.PlayersInfo.Count, results.ProfileContainer!.ChildCount);
        // Scores are parsed to numbers before the order is checked, since as text 500 would sort
        // above 1000.
        var shown = results.ProfileContainer.Children.Select(c => int.Parse(c.GetComponent<FabloRix.Profile.Profile>()!.Score)).ToList();
        Assert.Equal(shown.OrderByDescending(s => s), shown);
        Assert.Equal(funniest ? "Funniest answers" : GameResults.MostFoolingBluff, results.BananeWalaLbl!.Text);
        // The group belongs to the bluff game only; a funniest-answer game shows its winners in a
        // line of their own instead.
        Assert.Equal(!funniest, results.BanneWalaGroup!.ActiveSelf);
        if (funniest) Assert.Equal(EndRules.StandupLine(winners), results.WinnerLbl!.Text);
        Assert.True(end.Gm.IsResultScreen);
        Click(results.Node, "highlights_btn");
        kit.Host.RunFor(0.7);
        Assert.True(highlights.Node.IsShown);

        // Another deck: the host picks it, the server confirms, every end screen restarts.
        Click(highlights.Node, "end_admin/new_game_btn");
        Assert.True(highlights.DeckSelectionPanel!.ActiveSelf);
        kit.Host.Step();
        var tiles = highlights.DeckContainer!.Children.Select(c => c.GetComponent<Deck>()!).ToList();
        // The panel must offer what DeckChoice allows for the number of players now seated, in the
        // same order.
        Assert.Equal(EndScreen.DeckChoice(decks, end.Gm.RunningGame.PlayersInfo.Count).Select(d => d.Id), tiles.Select(t => t.DeckInfo!.Id));
        var next = tiles[^1];
        ((Button)next.Node).Click();
        Assert.False(highlights.DeckSelectionPanel.ActiveSelf);
        // The table starts only the first game itself, so a second start must come from the deck
        // chosen on the end screen.
        Assert.True(kit.WaitFor(() => table.GameStarts == 2, 15), "the next game starts");
        Assert.Equal("continue", end.Kit.Ctx.Analytics.Events.RoundStartType);
        // Deck titles can carry markup that the running game's title does not have, so it is
        // removed before comparing.
        Assert.Equal(GameManager.RemoveTitleMarkup(next.DeckInfo!.Title!), end.Gm.RunningGame.StartTitle);
        Assert.True(end.Gm.RunningGame.Timeout > 0, "the next game's countdown");
        Assert.Equal(EndScreen.StartingText, highlights.StatusLbl!.Text);
    }

    [Fact]
    public async Task The_host_plays_again_on_the_same_deck_then_ends_the_game()
    {
        var (server, end, table) = await Seat(false);
        await using var _ = server;
        using var __ = end;
        var kit = end.Kit;
        // Has to be set before the game starts, because the table reads it when it sends the start
        // command.
        table.MatchLength = 1;
        table.Create(kit.Ctx.DeckManager!.CurrentDecksInfo[0].Id);
        Assert.True(kit.WaitFor(() => end.End.Winner.Node.IsShown, 40));
        // Kept now because the next start may overwrite it; the same title afterwards shows that
        // the deck did not change.
        var title = end.Gm.RunningGame.StartTitle;
        // Nobody taps here. The time covers the winner screen's own 6 s wait and the change to the
        // highlights.
        kit.Host.RunFor(6.8);
        var highlights = end.End.Highlights;
        Assert.True(highlights.Node.IsShown, "the winner screen moves on by itself");

        Click(highlights.Node, "end_admin/play_again_btn");
        Assert.True(kit.WaitFor(() => table.GameStarts == 2, 15), "the same group plays again");
        Assert.Contains(711, table.Actions);
        Assert.Equal(title, end.Gm.RunningGame.StartTitle);

        // The counter runs on across games, so two means that the replayed game is over as well.
        // Waiting for it first keeps the check below from looking at the winner screen too early.
        Assert.True(kit.WaitFor(() => table.GamesOver == 2, 40));
        Assert.True(kit.WaitFor(() => end.End.Winner.Node.IsShown, 5));
        kit.Host.Tap(end.End.Winner.ConfettiContainer!);
        kit.Host.RunFor(0.7);
        Click(highlights.Node, "end_admin/end_game_btn");
        Assert.True(highlights.ActionPanel!.ActiveSelf, "ending asks first");
        // Cancelling must only close the question: the end button has to work again right after,
        // and it is the second round of clicks that ends the game.
        Click(highlights.Node, "action_panel/confirm_card/cancel_end_btn");
        Assert.False(highlights.ActionPanel.ActiveSelf);
        Click(highlights.Node, "end_admin/end_game_btn");
        Click(highlights.Node, "action_panel/confirm_card/confirm_end_btn");
        Assert.True(kit.WaitFor(() => table.Actions.Contains(501), 15), "the server ends the game");
        Assert.Equal("Game has ended", end.ToastText);
        // Once the game has ended, no new one can be picked from this screen.
        Assert.False(highlights.NewGameCollder!.IsEnabled);
    }
}

/// <summary>
/// Here the app under test is the guest. It must follow a host it does not control and then take
/// over the role while its end screen is already open.
/// </summary>
[Collection(PlatformCollection.Name)]
public class HostChangeTests
{
    [Fact]
    public async Task A_player_answers_the_hosts_deck_change_and_takes_over_when_the_host_leaves()
    {
        await using var server = await QuickServer.StartAsync();
        using var end = new EndKit(false, server.Port);
        var kit = end.Kit;
        // The raw host gives the start command in this test, so the table must not send one.
        var table = new GameTable(kit.Ctx) { AutoStart = false };
        using var host = new RawHost(server.Port);
        // The raw host is pumped from the app's own frames, so each wait below drives both
        // clients. Added any later, it would not get ready during the first wait.
        kit.Host.AddFrameStart(host.Pump);
        Assert.True(kit.WaitFor(() => host.Ready && kit.Ctx.DeckManager!.CurrentDecksInfo.Count > 0 && kit.Parts.Home.Panel.ActiveSelf), "both signed in");
        kit.Ctx.ProfileManager!.UpdateName("Mia");
        var decks = kit.Ctx.DeckManager!.CurrentDecksInfo.ToList();
        host.Create(decks[0].Id);
        Assert.True(kit.WaitFor(() => host.Secret != null));
        table.Join(host.Secret!);
        // Each client learns of the players through its own messages, so both must have seen two
        // before the host starts.
        Assert.True(kit.WaitFor(() => end.Gm.RunningGame.PlayersInfo.Count >= 2 && host.Seated >= 2), "both seated");
        host.Start();
        Assert.True(kit.WaitFor(() => end.End.Winner.Node.IsShown, 40), "the game ends on the winner screen");
        kit.Host.Tap(end.End.Winner.ConfettiContainer!);
        kit.Host.RunFor(0.7);
        var highlights = end.End.Highlights;
        Assert.True(highlights.EndPlayer!.ActiveSelf && !highlights.EndAdmin!.ActiveSelf, "a player waits for the host");

        // The host picks another deck: this end screen answers with RESTART_GAME and the group plays on.
        host.ChangeDeck(decks[^1].Id);
        // Both counters are checked because one client alone could start while the other stays
        // behind on its end screen.
        Assert.True(kit.WaitFor(() => table.GameStarts == 2 && host.GameStarts == 2, 15), "the next game starts for both");
        Assert.Equal("continue", end.Kit.Ctx.Analytics.Events.RoundStartType);
        Assert.DoesNotContain(714, table.Actions);

        // The next game ends; the host leaves while the end screen shows and the role comes here.
        Assert.True(kit.WaitFor(() => table.GamesOver == 2 && host.GameOver, 40));
        Assert.True(kit.WaitFor(() => end.End.Winner.Node.IsShown, 5));
        kit.Host.Tap(end.End.Winner.ConfettiContainer!);
        kit.Host.RunFor(0.7);
        Assert.True(highlights.EndPlayer.ActiveSelf);
        host.Leave();
        // The role arrives as action 797, which makes the table set IsHost from the profile sent.
        // The open screen has to swap its panels on that, without being shown again.
        Assert.True(kit.WaitFor(() => highlights.EndAdmin.ActiveSelf, 15), "the new host's panel shows");
        Assert.False(highlights.EndPlayer.ActiveSelf);
        Assert.Contains(797, table.Actions);

        highlights.Node.Find<Button>("end_admin/new_game_btn")!.Click();
        kit.Host.Step();
        // Alone with a bot now: no funniest-answer decks below three players.
        ((Button)highlights.DeckContainer!.GetChild(0)).Click();
        // Two games ran under the old host, so the third start comes from the deck just chosen by
        // the new one.
        Assert.True(kit.WaitFor(() => table.GameStarts == 3, 15), "the new host starts the next game");
    }
}
