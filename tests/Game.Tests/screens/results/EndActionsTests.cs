/*
 * Hands server messages straight to the highlights screen's OnActionHandling and checks which
 * panel, buttons and status line it shows afterwards. The three messages are a host change (797),
 * a deck change (708) and a refusal (714). No network takes part: the game's state is set up
 * directly on the scene, and each call takes effect before the next line is checked.
 */
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Screens.Results;

/// <summary>The end screens' two server actions, handed over as the server sends them.</summary>
[Collection(PlatformCollection.Name)]
public class EndActionsTests
{
    /// <summary>
    /// Only the profile id varies, so two messages differ in nothing but whom they name.
    /// </summary>
    private static Payload HostChange(string id) =>
        new Payload().PutInt("action", 797).PutObject("profile", new Payload().PutString("id", id).PutString("username", "x"))
            .PutString("startTitle", "Deck").PutString("gameMode", "BLUFF").PutString("deckId", "101");

    [Fact]
    public void A_host_change_naming_someone_else_leaves_the_panels_and_one_naming_me_shows_the_host_panel()
    {
        using var end = HighlightsTests.Game(false, host: false);
        var screen = HighlightsTests.ShowHighlights(end);
        Assert.True(screen.EndPlayer!.ActiveSelf);

        end.Gm.RunningGame.IsHost = true; // as the lobby controller sets it, but for another player
        // IsHost is already true here, so the player panel stays only if the screen goes by the id
        // in the message and not by that flag.
        screen.OnActionHandling(HostChange("2"), 797);
        Assert.True(screen.EndPlayer.ActiveSelf && !screen.EndAdmin!.ActiveSelf);

        screen.OnActionHandling(HostChange(EndKit.MeId), 797);
        Assert.True(screen.EndAdmin.ActiveSelf && !screen.EndPlayer.ActiveSelf);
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
        // A known starting value: if it is still "new" afterwards, no restart was asked for.
        end.Kit.Ctx.Analytics.Events.RoundStartType = "new";
        var message = new Payload().PutInt("action", 708).PutString("startTitle", "Next deck*1");
        // A null leaves the field out of the message altogether, which tests a missing field and
        // not an empty one.
        if (deckId != null) message.PutString("deckId", deckId);
        if (mode != null) message.PutString("gameMode", mode);
        screen.OnActionHandling(message, 708);
        // "Next deck*1" must arrive as "Next deck " in all five cases, so the title is taken over
        // even when nothing restarts.
        Assert.Equal("Next deck ", end.Gm.RunningGame.StartTitle);
        Assert.Equal(restart ? "continue" : "new", end.Kit.Ctx.Analytics.Events.RoundStartType);
        Assert.Equal(restart, screen.StatusLbl!.ActiveSelf);
    }

    [Fact]
    public void The_hosts_choice_rests_the_buttons_until_the_server_refuses_it()
    {
        using var end = HighlightsTests.Game(false);
        var screen = HighlightsTests.ShowHighlights(end);
        var again = screen.EndAdmin!.Find<Engine.Button>("play_again_btn")!;
        again.Click();
        Assert.False(again.IsEnabled);
        Assert.False(screen.NewGameCollder!.IsEnabled);
        Assert.Equal(EndScreen.StartingText, screen.StatusLbl!.Text);
        // The refusal has to undo all that the click did: both controls work again and the status
        // line is hidden.
        screen.OnActionHandling(new Payload().PutInt("action", 714).PutString("message", "Only the host can continue the game."), 714);
        Assert.True(again.IsEnabled && screen.NewGameCollder.IsEnabled);
        Assert.False(screen.StatusLbl.ActiveSelf);
    }
}
