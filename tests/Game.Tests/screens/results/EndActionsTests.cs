/*
 * Feeds payloads straight into the end screen's onActionHandling, with no server behind it, and
 * checks the panels, the buttons and the running game afterwards. Action 797 names a new host, 708
 * brings another deck and 714 carries a refusal. Each test starts from a finished game whose
 * highlights are already showing.
 */
using FabloRix;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Screens.Results;

/// <summary>The end screens' two server actions, handed over as the server sends them.</summary>
[Collection(PlatformCollection.Name)]
public class EndActionsTests
{
    private static Payload HostChange(string id) =>
        new Payload().PutInt("action", 797).PutObject("profile", new Payload().PutString("id", id).PutString("username", "x"))
            .PutString("startTitle", "Deck").PutString("gameMode", "BLUFF").PutString("deckId", "101");

    [Fact]
    public void A_host_change_naming_someone_else_leaves_the_panels_and_one_naming_me_shows_the_host_panel()
    {
        using var end = HighlightsTests.Game(false, host: false);
        var screen = HighlightsTests.ShowHighlights(end);
        Assert.True(screen.end_player!.ActiveSelf);

        end.Gm.running_game.isHost = true; // as the lobby controller sets it, but for another player
        // The host flag is already true here, so panels that stay put show that the id in the
        // message decides, not the flag.
        screen.onActionHandling(HostChange("2"), 797);
        Assert.True(screen.end_player.ActiveSelf && !screen.end_admin!.ActiveSelf);

        screen.onActionHandling(HostChange(EndKit.MeId), 797);
        Assert.True(screen.end_admin.ActiveSelf && !screen.end_player.ActiveSelf);
    }

    [Theory]
    // deck id, game mode, end screen showing, restart asked (the round start becomes "continue")
    [InlineData("101", "BLUFF", true, true)]
    [InlineData("101", "BLUFF", false, false)]
    [InlineData(null, "BLUFF", true, false)]
    [InlineData("101", null, true, false)]
    [InlineData("x1", "BLUFF", true, false)]
    public void A_deck_change_restarts_only_from_a_showing_end_screen(string? deckId, string? mode, bool showing, bool restart)
    {
        using var end = HighlightsTests.Game(false);
        var screen = HighlightsTests.ShowHighlights(end);
        if (!showing) screen.Node.SetActive(false);
        // A static value, set to a known start so that "continue" below can only come from this
        // message.
        AnalyticsEvents.round_start_type = "new";
        var message = new Payload().PutInt("action", 708).PutString("startTitle", "Next deck*1");
        // A null leaves the key out of the payload altogether, whereas "x1" is sent but is no
        // number; neither may restart the game.
        if (deckId != null) message.PutString("deckId", deckId);
        if (mode != null) message.PutString("gameMode", mode);
        screen.onActionHandling(message, 708);
        // The title is taken over in every case, restart or not, and "Next deck*1" is stored as
        // "Next deck " with a trailing space.
        Assert.Equal("Next deck ", end.Gm.running_game.startTitle);
        Assert.Equal(restart ? "continue" : "new", AnalyticsEvents.round_start_type);
        Assert.Equal(restart, screen.status_lbl!.ActiveSelf);
    }

    [Fact]
    public void The_hosts_choice_rests_the_buttons_until_the_server_refuses_it()
    {
        using var end = HighlightsTests.Game(false);
        var screen = HighlightsTests.ShowHighlights(end);
        var again = screen.end_admin!.Find<Engine.Button>("play_again_btn")!;
        again.Click();
        Assert.False(again.IsEnabled);
        Assert.False(screen.new_game_collder!.IsEnabled);
        Assert.Equal(EndScreen.StartingText, screen.status_lbl!.Text);
        // The refusal has to undo all that the click did: both controls work again and the status
        // line is hidden, so the host can choose once more.
        screen.onActionHandling(new Payload().PutInt("action", 714).PutString("message", "Only the host can continue the game."), 714);
        Assert.True(again.IsEnabled && screen.new_game_collder.IsEnabled);
        Assert.False(screen.status_lbl.ActiveSelf);
    }
}
