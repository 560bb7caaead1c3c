using FabloRix;
using FabloRix.Screens.Menu;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>The in-game menu with real clients: deck change, removal, the switches, the host leaving, ending the game.</summary>
[Collection(PlatformCollection.Name)]
public class InGameMenuTests
{
    [Fact]
    public async Task The_host_changes_the_deck_removes_a_player_leaves_and_the_new_host_ends_the_game()
    {
        await using var table = await RoundTable.StartAsync();
        var players = FriendsGameTests.Gather(table, false, WholeGameTests.BluffDeck, "Ann", "Bob", "Cid");
        var (ann, bob, cid) = (players[0], players[1], players[2]);
        await FriendsGameTests.StartAndReachQuestion(table, players, 3);

        // The back key opens the menu in a round, and closes it again.
        bob.PressKey(Engine.Key.Escape);
        table.RunFor(0.5);
        Assert.Equal("player", bob.MenuShown);
        bob.PressKey(Engine.Key.Escape);
        table.RunFor(0.5);
        Assert.Equal("", bob.MenuShown);
        Assert.Equal("question", bob.Screen);

        ann.OpenMenu();
        bob.OpenMenu();
        table.RunFor(0.5);
        Assert.Equal("host", ann.MenuShown);
        Assert.Equal("player", bob.MenuShown);
        Assert.True(ann.ChangeDeckEnabled, "rounds remain");
        Assert.False(bob.TapMenu("change_deck_btn"));

        // Only bluff decks are offered; picking one changes the deck for everybody.
        Assert.True(ann.TapMenu("change_deck_btn"));
        var decks = ann.DeckChoices;
        Assert.Equal(24, decks.Length);
        // Each row shows the title's main line over its sub line.
        var at = Array.IndexOf(decks, "Wild Things");
        Assert.True(at >= 0, string.Join(", ", decks));
        Assert.Equal("Odd animal facts", ann.DeckChoiceSubs[at]);
        var before = bob.DeckTitle;
        Assert.True(ann.PickDeck(1));
        table.Until(() => bob.DeckTitle != before, "the deck change at Bob's");
        table.Until(() => new[] { bob, cid }.All(p => p.ToastText.StartsWith(Toast.DeckChangedPrefix, StringComparison.Ordinal)), "the others told of the new deck");
        Assert.Equal("", ann.MenuShown);

        // The switches keep what the player chose.
        Assert.True(bob.SoundOn);
        Assert.True(bob.VibrationOn);
        Assert.True(bob.TapMenu("sound_btn"));
        Assert.True(bob.TapSwitch("sfx"));
        Assert.False(bob.SoundOn);
        Assert.True(bob.VibrationOn, "one switch leaves the other alone");
        Assert.True(bob.TapSwitch("vibration"));
        Assert.False(bob.VibrationOn);
        Assert.True(bob.TapMenu("done_btn"));
        Assert.Equal("", bob.MenuShown);
        // Opened again, the sheet shows what was stored.
        bob.OpenMenu();
        table.RunFor(0.5);
        Assert.True(bob.TapMenu("sound_btn"));
        Assert.False(bob.SwitchShowsOn("sfx"));
        Assert.False(bob.SwitchShowsOn("vibration"));
        Assert.True(bob.TapMenu("done_btn"));

        // Removing Cid: only the others are listed, the button follows the marks.
        ann.OpenMenu();
        table.RunFor(0.5);
        Assert.True(ann.TapMenu("remove_btn"));
        var listed = ann.RemovalChoices;
        Assert.Equal(new[] { "Bob", "Cid" }, listed.OrderBy(n => n));
        Assert.False(ann.RemoveEnabled);
        ann.MarkForRemoval(Array.IndexOf(listed, "Cid"));
        Assert.True(ann.RemoveEnabled);
        Assert.True(ann.TapMenu("remove_player_btn"));
        // Cid reads that the host removed him; the others are told, and his tile goes at once.
        table.Until(() => new[] { ann, bob }.All(p => p.ToastText == "Cid" + Toast.RemovedSuffix), "Ann and Bob told of Cid's removal");
        Assert.All(new[] { ann, bob }, p => Assert.Equal(new[] { ann.Id, bob.Id }.Order(), p.TileIds.Order()));
        table.Until(() => cid.Screen == "home" && ann.PlayerCount == 2, "Cid sent home");
        Assert.Equal(Server.Game.GameRoom.RemovedMessage, cid.EndedMessage);

        // The host leaves mid-round: Bob becomes the host and his menu is the host's.
        ann.OpenMenu();
        table.RunFor(0.5);
        Assert.True(ann.TapMenu("leave_btn"));
        Assert.Equal(SettingsLayout.LeaveGame.ActionName, ann.ActionText);
        Assert.True(ann.ConfirmAction());
        table.Until(() => ann.Screen == "home" && bob.IsHost, "Ann home and Bob the host");
        table.Until(() => bob.ToastText == Toast.NowHostText, "Bob told he is the host");
        Assert.Equal("question", bob.Screen);
        bob.OpenMenu();
        table.RunFor(0.5);
        Assert.Equal("host", bob.MenuShown);

        Assert.True(bob.TapMenu("end_btn"), bob.MenuNodes);
        Assert.True(bob.ConfirmAction(), bob.ActionText + "/" + bob.MenuShown + "/" + bob.MenuNodes);
        table.Until(() => bob.Screen == "home", "Bob home after ending the game");
        Assert.Equal("Game has ended", bob.EndedMessage);
        Assert.False(bob.SoundOn, "the sound switch stayed off");
        Assert.False(bob.VibrationOn, "and so did vibration");
    }

    [Fact]
    public async Task A_host_with_only_bots_in_the_waiting_room_leaves_without_being_asked()
    {
        await using var table = await RoundTable.StartAsync(o => o.BotFillDelay = TimeSpan.FromSeconds(1));
        var ann = table.Join("Ann", false);
        ann.CreateGame(WholeGameTests.BluffDeck);
        table.Until(() => ann.Screen == "create" && ann.PlayerCount == 1, "the waiting room");
        table.RunFor(0.5);
        await table.Advance(2);
        table.Until(() => ann.PlayerCount == 2, "a bot in the room");
        Assert.True(ann.Tap("back_arrow"));
        Assert.False(ann.LeaveAsked, "nobody but a bot is left waiting");
        table.Until(() => ann.Screen == "home", "Ann home");
    }
}
