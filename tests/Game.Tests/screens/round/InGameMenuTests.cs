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
        bob.Call(nameof(RoundClient.PressKey), "Escape");
        table.RunFor(0.5);
        Assert.Equal("player", bob.S(nameof(RoundClient.MenuShown)));
        bob.Call(nameof(RoundClient.PressKey), "Escape");
        table.RunFor(0.5);
        Assert.Equal("", bob.S(nameof(RoundClient.MenuShown)));
        Assert.Equal("question", bob.Screen);

        ann.Call(nameof(RoundClient.OpenMenu));
        bob.Call(nameof(RoundClient.OpenMenu));
        table.RunFor(0.5);
        Assert.Equal("host", ann.S(nameof(RoundClient.MenuShown)));
        Assert.Equal("player", bob.S(nameof(RoundClient.MenuShown)));
        Assert.True(ann.B(nameof(RoundClient.ChangeDeckEnabled)), "rounds remain");
        Assert.False((bool)bob.Call(nameof(RoundClient.TapMenu), "change_deck_btn")!);

        // Only bluff decks are offered; picking one changes the deck for everybody.
        Assert.True((bool)ann.Call(nameof(RoundClient.TapMenu), "change_deck_btn")!);
        var decks = ann.A(nameof(RoundClient.DeckChoices));
        Assert.Equal(24, decks.Length);
        // Each row shows the title's main line over its sub line.
        var at = Array.IndexOf(decks, "Wild Things");
        Assert.True(at >= 0, string.Join(", ", decks));
        Assert.Equal("Odd animal facts", ann.A(nameof(RoundClient.DeckChoiceSubs))[at]);
        var before = bob.S(nameof(RoundClient.DeckTitle));
        Assert.True((bool)ann.Call(nameof(RoundClient.PickDeck), 1)!);
        table.Until(() => bob.S(nameof(RoundClient.DeckTitle)) != before, "the deck change at Bob's");
        table.Until(() => new[] { bob, cid }.All(p => p.S(nameof(RoundClient.ToastText)).StartsWith(Toast.DeckChangedPrefix, StringComparison.Ordinal)), "the others told of the new deck");
        Assert.Equal("", ann.S(nameof(RoundClient.MenuShown)));

        // The switches keep what the player chose.
        Assert.True(bob.B(nameof(RoundClient.SoundOn)));
        Assert.True(bob.B(nameof(RoundClient.VibrationOn)));
        Assert.True((bool)bob.Call(nameof(RoundClient.TapMenu), "sound_btn")!);
        Assert.True((bool)bob.Call(nameof(RoundClient.TapSwitch), "sfx")!);
        Assert.False(bob.B(nameof(RoundClient.SoundOn)));
        Assert.True(bob.B(nameof(RoundClient.VibrationOn)), "one switch leaves the other alone");
        Assert.True((bool)bob.Call(nameof(RoundClient.TapSwitch), "vibration")!);
        Assert.False(bob.B(nameof(RoundClient.VibrationOn)));
        Assert.True((bool)bob.Call(nameof(RoundClient.TapMenu), "done_btn")!);
        Assert.Equal("", bob.S(nameof(RoundClient.MenuShown)));
        // Opened again, the sheet shows what was stored.
        bob.Call(nameof(RoundClient.OpenMenu));
        table.RunFor(0.5);
        Assert.True((bool)bob.Call(nameof(RoundClient.TapMenu), "sound_btn")!);
        Assert.False((bool)bob.Call(nameof(RoundClient.SwitchShowsOn), "sfx")!);
        Assert.False((bool)bob.Call(nameof(RoundClient.SwitchShowsOn), "vibration")!);
        Assert.True((bool)bob.Call(nameof(RoundClient.TapMenu), "done_btn")!);

        // Removing Cid: only the others are listed, the button follows the marks.
        ann.Call(nameof(RoundClient.OpenMenu));
        table.RunFor(0.5);
        Assert.True((bool)ann.Call(nameof(RoundClient.TapMenu), "remove_btn")!);
        var listed = ann.A(nameof(RoundClient.RemovalChoices));
        Assert.Equal(new[] { "Bob", "Cid" }, listed.OrderBy(n => n));
        Assert.False(ann.B(nameof(RoundClient.RemoveEnabled)));
        ann.Call(nameof(RoundClient.MarkForRemoval), Array.IndexOf(listed, "Cid"));
        Assert.True(ann.B(nameof(RoundClient.RemoveEnabled)));
        Assert.True((bool)ann.Call(nameof(RoundClient.TapMenu), "remove_player_btn")!);
        // Cid reads that the host removed him; the others are told, and his tile goes at once.
        table.Until(() => new[] { ann, bob }.All(p => p.S(nameof(RoundClient.ToastText)) == "Cid" + Toast.RemovedSuffix), "Ann and Bob told of Cid's removal");
        Assert.All(new[] { ann, bob }, p => Assert.Equal(new[] { ann.Id, bob.Id }.Order(), p.A(nameof(RoundClient.TileIds)).Order()));
        table.Until(() => cid.Screen == "home" && ann.Get<int>(nameof(RoundClient.PlayerCount)) == 2, "Cid sent home");
        Assert.Equal(Server.Game.GameRoom.RemovedMessage, cid.S(nameof(RoundClient.EndedMessage)));

        // The host leaves mid-round: Bob becomes the host and his menu is the host's.
        ann.Call(nameof(RoundClient.OpenMenu));
        table.RunFor(0.5);
        Assert.True((bool)ann.Call(nameof(RoundClient.TapMenu), "leave_btn")!);
        Assert.Equal(SettingsLayout.LeaveGame.ActionName, ann.S(nameof(RoundClient.ActionText)));
        Assert.True((bool)ann.Call(nameof(RoundClient.ConfirmAction))!);
        table.Until(() => ann.Screen == "home" && bob.B(nameof(RoundClient.IsHost)), "Ann home and Bob the host");
        table.Until(() => bob.S(nameof(RoundClient.ToastText)) == Toast.NowHostText, "Bob told he is the host");
        Assert.Equal("question", bob.Screen);
        bob.Call(nameof(RoundClient.OpenMenu));
        table.RunFor(0.5);
        Assert.Equal("host", bob.S(nameof(RoundClient.MenuShown)));

        Assert.True((bool)bob.Call(nameof(RoundClient.TapMenu), "end_btn")!, bob.S(nameof(RoundClient.MenuNodes)));
        Assert.True((bool)bob.Call(nameof(RoundClient.ConfirmAction))!, bob.S(nameof(RoundClient.ActionText)) + "/" + bob.S(nameof(RoundClient.MenuShown)) + "/" + bob.S(nameof(RoundClient.MenuNodes)));
        table.Until(() => bob.Screen == "home", "Bob home after ending the game");
        Assert.Equal("Game has ended", bob.S(nameof(RoundClient.EndedMessage)));
        Assert.False(bob.B(nameof(RoundClient.SoundOn)), "the sound switch stayed off");
        Assert.False(bob.B(nameof(RoundClient.VibrationOn)), "and so did vibration");
    }

    [Fact]
    public async Task A_host_with_only_bots_in_the_waiting_room_leaves_without_being_asked()
    {
        await using var table = await RoundTable.StartAsync(o => o.BotFillDelay = TimeSpan.FromSeconds(1));
        var ann = table.Join("Ann", false);
        ann.Call(nameof(RoundClient.CreateGame), WholeGameTests.BluffDeck);
        table.Until(() => ann.Screen == "create" && ann.Get<int>(nameof(RoundClient.PlayerCount)) == 1, "the waiting room");
        table.RunFor(0.5);
        await table.Advance(2);
        table.Until(() => ann.Get<int>(nameof(RoundClient.PlayerCount)) == 2, "a bot in the room");
        Assert.True((bool)ann.Call(nameof(RoundClient.Tap), "back_arrow")!);
        Assert.False(ann.B(nameof(RoundClient.LeaveAsked)), "nobody but a bot is left waiting");
        table.Until(() => ann.Screen == "home", "Ann home");
    }
}
