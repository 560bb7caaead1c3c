using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Join-code guessing, names players can tell apart, reactions that name their sender, house answers.</summary>
public sealed class FairPlayTests
{
    [Fact]
    public async Task WrongCodesAreLimitedPerConnectionAndPerAddressWithoutHurtingAFewTypos()
    {
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o =>
        {
            o.WrongCodesPerAddress = 8;
            o.WrongCodeRefillPerAddress = TimeSpan.FromSeconds(10);
            // The server-wide pool has a test of its own.
            o.WrongCodesServerWide = 1000;
        }));
        using var host = await kit.Player("Hana");
        var secret = (await host.Create(GameKit.BluffDeck)).GetString("secret")!;
        using var guesser = await kit.Player("Gus");

        async Task<string> Try(Player p, string code)
        {
            p.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", code));
            var m = await p.Next(Act.JoinFailed, null, 2000).ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
            return m?.GetString("message") ?? "joined";
        }

        for (var i = 0; i < 5; i++) Assert.Equal("Wrong code", await Try(guesser, "QQQ" + "ACDEF"[i]));
        // Held back: even the right code is not looked at.
        Assert.Equal(LobbyRules.TooManyWrongCodes, await Try(guesser, secret));
        await kit.Advance(3);
        Assert.Equal("Wrong code", await Try(guesser, "QQQQ"));
        Assert.Equal(LobbyRules.TooManyWrongCodes, await Try(guesser, "QQQQ"));

        // The address has 8 in all: a second connection from it gets the 2 left, then waits too.
        using var friend = await kit.Player("Fay");
        Assert.Equal("Wrong code", await Try(friend, "QQQA"));
        Assert.Equal("Wrong code", await Try(friend, "QQQC"));
        Assert.Equal(LobbyRules.TooManyWrongCodes, await Try(friend, secret));

        // After a pause a typo and then the right code get in at once.
        await kit.Advance(20);
        Assert.Equal("Wrong code", await Try(friend, "QQQD"));
        friend.Lobby(Cmd.JoinGame, new Payload().PutString("game_secret", secret));
        await friend.Next(Act.JoinedGame);
    }

    public static TheoryData<string, string> SameLookingNames => new()
    {
        // name typed, name shown in the game (Hana holds "alice" already)
        { "alice", "alice 2" },
        { "ALICE", "ALICE 2" },
        { "\u0430lice", "\u0430lice 2" },          // Cyrillic a
        { "al\u200Bice\u2800", "alice 2" },        // zero-width space and a blank braille cell stripped
        { "aIice", "aIice 2" },                     // capital I for l
        { "álice", "álice 2" },
        // The confusables skeleton: IPA, small capitals, Greek, mathematical and enclosed letters, full width.
        { "\u0251lice", "\u0251lice 2" },                                   // Latin alpha
        { "\u1D00lice", "\u1D00lice 2" },                                   // small capital A
        { "\U0001D41A\U0001D425\U0001D422\U0001D41C\U0001D41E", "\U0001D41A\U0001D425\U0001D422\U0001D41C\U0001D41E 2" }, // mathematical bold
        { "\U0001D68A\U0001D695\U0001D692\U0001D68C\U0001D68E", "\U0001D68A\U0001D695\U0001D692\U0001D68C\U0001D68E 2" }, // monospace
        { "\u0391LICE", "\u0391LICE 2" },                                   // Greek capital alpha
        { "\u24D0\u24DB\u24D8\u24D2\u24D4", "\u24D0\u24DB\u24D8\u24D2\u24D4 2" }, // circled letters
        { "\uFF41\uFF4C\uFF49\uFF43\uFF45", "\uFF41\uFF4C\uFF49\uFF43\uFF45 2" }, // full width
        { "\u1D43lice", "\u1D43lice 2" },                                   // modifier small a
        { "al\u0131ce", "al\u0131ce 2" },                                   // dotless i
        { "a\u029Fice", "a\u029Fice 2" },                                   // small capital L
        { "a\u0301lice", "a\u0301lice 2" },                                 // combining accent
        { "alicia", "alicia" },
        { "\u03B1lic\u03B7", "\u03B1lic\u03B7" },                           // Greek small eta reads n, not e
    };

    [Theory]
    [MemberData(nameof(SameLookingNames))]
    public async Task TwoPlayersInOneGameNeverShowTheSameName(string typed, string shown)
    {
        await using var kit = await GameKit.StartAsync();
        using var host = await kit.Player("alice");
        var game = await host.Create(GameKit.BluffDeck);
        await host.Ready(host.Room);
        using var late = await kit.Player(typed);
        await late.Join(game.GetString("secret")!);
        await late.Ready(host.Room);
        // The host is the one asked, because what counts is the name the other players are shown.
        var joined = await host.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == late.Id);
        Assert.Equal(shown, joined.GetObject("profile")!.GetString("username"));

        // Renaming to the host's name inside the game is told the same way, to everyone seated:
        // the renamed player's own list learns the seat's name, which is not the one typed.
        if (shown == typed)
        {
            // "Alice" differs from the host's "alice" in case alone, so the seat must become
            // "Alice 2".
            late.SendRaw(Cmd.UpdateProfile, new Payload().PutString("username", "Alice").PutInt("avatar", 1), zone: true);
            await late.Next(Act.ProfileUpdate);
            var seat = await kit.OnLogic(g => g.Games.Single().Seat(late.Id)!.Name);
            Assert.Equal("Alice 2", seat);
            foreach (var p in new[] { host, late })
            {
                // The "update" flag tells the renaming apart from the announcement sent when the
                // player joined, which carries the same id.
                var update = await p.Next(Act.PlayerJoined, m => m.GetBool("update") && m.GetObject("profile")!.GetString("id") == late.Id);
                Assert.Equal("Alice 2", update.GetObject("profile")!.GetString("username"));
            }
        }
    }

    public static TheoryData<string, string?> NameBounds => new()
    {
        // name, the refusal's words (null: accepted)
        { new string('x', TextLimits.MaxNameLength), null },
        { new string('x', TextLimits.MaxNameLength + 1), $"1 to {TextLimits.MaxNameLength} characters" },
        { string.Concat(Enumerable.Repeat("\U0001F600", TextLimits.MaxNameLength)), null },
        { string.Concat(Enumerable.Repeat("\U0001F600", TextLimits.MaxNameLength + 1)), $"1 to {TextLimits.MaxNameLength} characters" },
        // Bounded in bytes too: a joined family emoji takes 18 bytes.
        { string.Concat(Enumerable.Repeat("\U0001F469\u200D\U0001F469\u200D\U0001F467", 7)), null },
        { string.Concat(Enumerable.Repeat("\U0001F469\u200D\U0001F469\u200D\U0001F467", 8)), $"at most {TextLimits.MaxNameBytes} bytes" },
        // One letter with a heap of marks is one text element: the marks rule and the byte bound stop it.
        { "Zo" + new string('\u0301', 5) + "e", "at most 4 accents" },
        { "Zo" + new string('\u0301', 4) + "e", null },
        { "a" + new string('\u0301', 28_000), $"at most {TextLimits.MaxNameBytes} bytes" },
        { "\u200B\u200C\uFEFF", "1 to 20 characters" },
    };

    [Theory]
    [MemberData(nameof(NameBounds))]
    public async Task ANameIsBoundInCharactersBytesAndMarks(string name, string? refusal)
    {
        await using var kit = await GameKit.StartAsync();
        using var p = await kit.Player("");
        p.SendRaw(Cmd.UpdateProfile, new Payload().PutString("username", name).PutInt("avatar", 1), zone: true);
        if (refusal == null)
        {
            Assert.Equal(name, (await p.Next(Act.ProfileUpdate)).GetObject("profile")!.GetString("username"));
            return;
        }
        var refused = await p.Next(Act.GameNotification);
        Assert.Equal(Refusal.BadText, refused.GetInt("code"));
        Assert.Contains(refusal, refused.GetString("message"));
        Assert.Equal("", await kit.OnLogic(g => g.Api.Players.Get(int.Parse(p.Id))!.Name));
    }

    [Fact]
    public async Task NewPlayersStartWithOneOfTheFirstAvatars()
    {
        // The players are created without a name because SetName would overwrite the avatar the
        // server chose with 3. Twelve newcomers must all fall within 0 to 4 and show at least two
        // different values.
        await using var kit = await GameKit.StartAsync();
        var avatars = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            using var p = await kit.Player("");
            var avatar = await kit.OnLogic(g => g.Api.Players.Get(int.Parse(p.Id))!.Avatar);
            Assert.InRange(avatar, 0, 4);
            avatars.Add(avatar.ToString());
        }
        Assert.True(avatars.Count > 1, "every newcomer got the same avatar");
    }

    public static TheoryData<string, bool> Reactions => new()
    {
        // message ("ME" stands for the sender's id, "HER" for another player's), relayed
        { "{\"emoji\":2,\"from\":\"ME\",\"to\":\"HER\"}", true },
        { "{\"emoji\":2,\"from\":\"HER\",\"to\":\"ME\"}", false },
        { "\uFEFF{\"emoji\":2,\"from\":\"HER\",\"to\":\"ME\"}", false },
        { "\u200B{\"emoji\":2,\"from\":\"HER\",\"to\":\"ME\"}", false },
        { " \u2060\n{\"emoji\":2,\"from\":\"HER\"}", false },
        { "{\"emoji\":2,\"from\":\"ME\",\"from\":\"HER\"}", false },
        { "{\"emoji\":2,\"fr\\u006fm\":\"HER\"}", false },
        { "{not json", false },
        { "hello {there}", true },
        // Read as names are read: a blank filler in front does not make it plain text.
        { "\u3164{\"emoji\":2,\"from\":\"HER\",\"to\":\"ME\"}", false },
        { "\u3164\u115F hi", true },
        // "emoji" is a whole number of the reaction panel, "to" another seated player.
        { "{\"emoji\":4,\"from\":\"ME\",\"to\":\"HER\"}", true },
        { "{\"emoji\":99,\"from\":\"ME\",\"to\":\"HER\"}", false },
        { "{\"emoji\":-1,\"from\":\"ME\",\"to\":\"HER\"}", false },
        { "{\"emoji\":2.5,\"from\":\"ME\",\"to\":\"HER\"}", false },
        { "{\"emoji\":\"2\",\"from\":\"ME\",\"to\":\"HER\"}", false },
        { "{\"from\":\"ME\",\"to\":\"HER\"}", false },
        { "{\"emoji\":2,\"from\":\"ME\",\"to\":\"1\"}", false },
        { "{\"emoji\":2,\"from\":\"ME\",\"to\":\"ME\"}", false },
        { "{\"emoji\":2,\"from\":\"ME\"}", false },
        { "{\"emoji\":2,\"from\":\"ME\",\"to\":\"HER\",\"t\\u006f\":\"1\"}", false },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public async Task AReactionIsRelayedOnlyWhenItNamesItsOwnSender(string message, bool relayed)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        var ben = others[0];
        // Ids are numeric text, so the first replacement cannot create a "HER" for the second one
        // to change.
        var text = message.Replace("ME", ben.Id).Replace("HER", host.Id);
        ben.Session.SendPublicMessage(text, ben.Session.GetRoomByName(ben.Room));
        if (relayed)
        {
            var heard = await host.Event(SessionEventType.PublicMessage);
            Assert.Equal(text, heard["message"]);
        }
        else
        {
            var refused = await ben.Event(SessionEventType.ServerError);
            Assert.Equal(ErrorCodes.BadRequest, refused["errorCode"]);
            // The refusal shows that the server has dealt with the message. After this round trip
            // a relayed copy would have reached the host, so a short wait of 200 ms is enough to
            // show there is none.
            await host.Sync();
            await Assert.ThrowsAsync<TimeoutException>(() => host.Event(SessionEventType.PublicMessage, null, 200));
        }
    }

    /// <summary>
    /// Hana and Ben answer, Cy stays silent. Hana then picks the answer supplied for Cy, and Ben
    /// picks Hana's. Being fooled by the house answer must give Cy neither points nor a mention,
    /// while Hana earns 500 for fooling Ben.
    /// </summary>
    [Fact]
    public async Task AHouseAnswerFoolsNobodyInItsOwnersName()
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, _) = await kit.Game(GameKit.TcoDeck, "Ben", "Cy");
        var (ben, cy) = (others[0], others[1]);
        host.Start(length: 1);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        await host.Next(Act.Question);
        host.Answer("a rubber duck");
        ben.Answer("a tiny hat");
        // Ben's answer must have been counted before the clock jumps by the full 30 s answer time,
        // or it could miss the deadline.
        await host.Next(Act.QuestionAnswered, m => m.GetObject("profile")!.GetString("id") == ben.Id);
        await kit.Advance(30); // Cy never answers: the server gives Cy a house answer

        var options = Json.Options(await host.Next(Act.AnswersAvailable));
        // Leaving out Hana's own option and Ben's must leave exactly one; Single fails if there
        // are more.
        var house = options.Single(o => !o.IsMe && o.Answer != "a tiny hat");
        host.Pick(house.Id);
        var benOptions = Json.Options(await ben.Next(Act.AnswersAvailable));
        ben.Pick(benOptions.Single(o => o.Answer == "a rubber duck").Id);
        // Waits until Ben's pick is recorded. Cy does not vote, so the round closes when the 20 s
        // vote time runs out.
        await host.Next(Act.AnswerSelected, m => m.GetObject("profile")!.GetString("id") == ben.Id);
        await kit.Advance(20);

        var result = await host.Next(Act.RoundResults);
        Assert.False(result.ContainsKey("psyched"));
        var answers = Json.Object(result, "answers");
        // The line keeps its place under the option's id but has an empty player id and the house
        // flag, and still lists Hana as fooled.
        var houseLine = answers[house.Id]!;
        Assert.Equal("", Json.Text(houseLine["playerId"]));
        Assert.True(houseLine["house"]!.GetValue<bool>());
        Assert.Equal(host.Id, Json.Text(houseLine["psyched"]![0]));
        var stats = Json.Object(result, "stats");
        Assert.Equal(0, stats[cy.Id]!["wasPsyched"]!.GetValue<int>());
        Assert.Equal(0, stats[cy.Id]!["score"]!.GetValue<int>());
        Assert.Equal(500, stats[host.Id]!["score"]!.GetValue<int>());
        var highlight = Assert.Single(Json.Array(result, "highlights"));
        Assert.Equal(host.Id, Json.Text(highlight!["player"]));
    }
}
