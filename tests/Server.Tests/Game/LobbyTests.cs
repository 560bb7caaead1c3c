/*
 * Tests the lobby from the client's side: signing in and storing a profile, fetching the deck
 * list, and being refused or let in when joining by code. The tests send lobby commands through a
 * connected player and read the replies with Next, turning to the server's own state where a reply
 * cannot show the result, such as the stored profile.
 */
using System.Text.Json.Nodes;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Sign-in, profile, deck list, creating and joining games.</summary>
public sealed class LobbyTests
{
    [Fact]
    public async Task SignInSendsTheProfileAndAProfileUpdateIsStored()
    {
        await using var kit = await GameKit.StartAsync();
        using var p = await kit.Player("");
        // The order matters as well as the content: the ready reply comes last, after the sign-in
        // has succeeded.
        Assert.Equal(new[] { Act.SignInProgress, Act.SignInSuccess, Act.ReadyAck }, p.Seen.Take(3));

        // The name mixes outer blanks, a run of spaces and a tab. The server trims the ends and
        // turns each inner run into one space, giving "Zoë the Great".
        p.SendRaw(Cmd.UpdateProfile, new Payload().PutString("username", "  Zoë   the\tGreat ").PutInt("avatar", 7).PutString("appVer", "1"), zone: true);
        var update = (await p.Next(Act.ProfileUpdate)).GetObject("profile")!;
        Assert.Equal("Zoë the Great", update.GetString("username"));
        // The avatar is sent as a number but comes back as text.
        Assert.Equal("7", update.GetString("avatar"));
        Assert.Equal(p.Id, update.GetString("id"));
        // Clients store every key of this profile, so it must keep carrying their token.
        Assert.Equal(p.Token, update.GetString("token"));

        // A later sign-in with the same token brings the stored profile back.
        p.Session.Disconnect();
        using var again = await kit.Player("", p.Token);
        // The store is read directly, because the earlier reply shows only what was sent back, not
        // what was kept.
        var stored = await kit.Server.Core.RunOnLogicAsync(() => kit.Server.Core.Api.Players.Get(int.Parse(p.Id))!);
        Assert.Equal(("Zoë the Great", 7, p.Id), (stored.Name, stored.Avatar, again.Id));
    }

    [Fact]
    public async Task DeckListCarriesEveryDeckWithPictureAddresses()
    {
        await using var kit = await GameKit.StartAsync();
        using var p = await kit.Player("Ann");
        p.Lobby(Cmd.ListAvailableDecks);
        var decks = Json.Object(await p.Next(Act.DecksList), "decks");
        Assert.Equal(4, decks.Count);
        // The decks arrive as an object and not a list, so its values are searched for the id.
        var bluff = decks.Select(d => d.Value!).Single(d => d["id"]!.GetValue<int>() == 901);
        Assert.Equal("BLUFF", bluff["type"]!.GetValue<string>());
        Assert.Equal("1", bluff["pos"]!.GetValue<string>());
        Assert.Equal("http://pictures.test:1/deck_list/deck_901.png", bluff["image"]!.GetValue<string>());
        Assert.Equal("http://pictures.test:1/deck_art/deck_901.png", bluff["startImage"]!.GetValue<string>());
        Assert.Equal(5, bluff["cardsCounter"]!.GetValue<int>());
        Assert.Equal(6, bluff["bots"]!.AsArray().Count);
        // The client's built-in-picture rule takes the fifth "/" piece as the file name.
        Assert.Equal("deck_901.png", bluff["image"]!.GetValue<string>().Split('/')[4]);
    }

    [Fact]
    public async Task JoinIsRefusedForAWrongCodeAFullGameAndAStartedGame()
    {
        // With a limit of two, the host and Ben already fill the game.
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.MaxPlayers = 2));
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        var secret = await kit.OnLogic(g => g.Games.Single().Secret);
        using var late = await kit.Player("Late");

        late.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", "ZZZZ"));
        Assert.Contains("Wrong code", (await late.Next(Act.JoinFailed)).GetString("message"));
        late.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", " " + secret.ToLowerInvariant() + " "));
        // Being told "full" and not "Wrong code" shows that the lower-case, padded code was
        // recognised.
        Assert.Contains("full", (await late.Next(Act.JoinFailed)).GetString("message"));

        host.Start();
        await host.Next(Act.GameStarting);
        // Ben leaves to free a seat, so the next refusal can only come from the game having
        // started.
        others[0].Session.LeaveRoom(others[0].Session.GetRoomByName(room)!);
        await host.Next(Act.PlayerLeft);
        late.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", secret));
        Assert.Equal(Reason.GameAlreadyStarted, (await late.Next(Act.JoinFailed)).GetInt("reason"));

        // A waiting game takes the code in any case and with blanks around it.
        using var gus = await kit.Player("Gus");
        var game = await gus.Create(GameKit.TcoDeck);
        Assert.Equal(3, game.GetInt("minPlayers"));
        // The first game is still running, so its code may not be given out again.
        Assert.NotEqual(secret, game.GetString("secret"));
        late.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", " " + game.GetString("secret")!.ToLowerInvariant()));
        Assert.Equal(game.GetString("roomName"), (await late.Next(Act.JoinedGame)).GetObject("game")!.GetString("roomName"));
        await late.Event(SessionEventType.RoomJoin);
    }
}
