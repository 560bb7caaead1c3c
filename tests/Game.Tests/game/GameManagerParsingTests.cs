/*
 * Feeds hand-built Payload messages to a GameManager and checks the state it keeps: current and
 * running game, deck, players, round statistics and highlights. Each test works on an offline
 * SessionScene, whose deck and profile managers supply the catalogue and the local player's
 * identity that some updates depend on. Several tests send a second, incomplete or broken message
 * to show which fields are kept, which are cleared and when the whole update is dropped.
 */
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using Game.Tests.Net;
using ServerClient;

namespace Game.Tests.Game;

[Collection(FabloRix.Tests.Framework.PlatformCollection.Name)]
public class GameManagerParsingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own scene and Dispose ends it.
    /// </summary>
    private readonly SessionScene _scene = SessionScene.Offline();

    public void Dispose() => _scene.Dispose();

    private GameManager Gm => _scene.GameManager;

    [Fact]
    public void Game_record_fills_the_current_game_with_the_title_markup_removed()
    {
        Gm.UpdateGame(new Payload().PutInt("minPlayers", 3).PutInt("maxPlayers", 8).PutString("id", "g1")
            .PutString("secret", "AB12").PutString("title", "Science*1;Strange but true*2").PutString("gameMode", "BLUFF")
            .PutString("roomName", "game_7"));
        var g = Gm.CurrentGame;
        // Each mark of a star and a digit, with its semicolon if there is one, becomes a single
        // space. The "*2" at the end therefore leaves the trailing space expected here.
        Assert.Equal((3, 8, "g1", "AB12", "Science Strange but true ", "BLUFF", "game_7"),
            (g.MinPlayers, g.MaxPlayers, g.Id, g.Secret, g.Title, g.GameMode, g.RoomName));
    }

    [Fact]
    public void Running_game_update_without_deck_takes_title_length_and_countdown()
    {
        Gm.UpdateRunningGame(new Payload().PutString("startTitle", "Night*1;Owls*2").PutString("startImage", "http://h/deck_art/a.png")
            .PutString("gameMode", "TCO").PutInt("timeout", 6000).PutInt("rounds", 7));
        var r = Gm.RunningGame;
        // StartTitle is the cleaned text, while UnformattedTitle keeps the markup as it was
        // received.
        Assert.Equal(("Night Owls ", "Night*1;Owls*2", "TCO", 6000, 7, "http://h/deck_art/a.png"),
            (r.StartTitle, r.UnformattedTitle, r.GameMode, r.Timeout, r.Rounds, r.StartImg));
    }

    [Fact]
    public void Deck_change_takes_the_catalogue_title_and_keeps_rounds_and_timeout()
    {
        // The catalogue must hold deck 12 before the update arrives, because the deck id is looked
        // up there.
        _scene.DeckManager.UpdateDecks(new List<DeckInfo> { new() { Id = 12, Pos = "1", Title = "Cats*1;Purr*2" } });
        Gm.RunningGame.Rounds = 5;
        Gm.RunningGame.Timeout = 3000;
        // A known deck id outranks the message: its title replaces "Old", and the 9 rounds and the
        // timeout of 1 are ignored in favour of the 5 and 3000 set above.
        Gm.UpdateRunningGame(new Payload().PutString("deckId", "12").PutString("startTitle", "Old").PutInt("rounds", 9).PutInt("timeout", 1));
        Assert.Equal(12, Gm.CurrentDeck?.Id);
        Assert.Equal(("Cats Purr ", 5, 3000), (Gm.RunningGame.StartTitle, Gm.RunningGame.Rounds, Gm.RunningGame.Timeout));
    }

    [Fact]
    public void Update_without_a_usable_title_changes_nothing()
    {
        Gm.RunningGame.StartTitle = "Kept";
        Gm.RunningGame.Rounds = 4;
        // Deck 999 is not in the catalogue and no startTitle is sent, so the whole update is
        // dropped, including rounds and game mode. An empty startTitle in the next call has the
        // same effect.
        Gm.UpdateRunningGame(new Payload().PutString("deckId", "999").PutInt("rounds", 9).PutString("gameMode", "TCO"));
        Gm.UpdateRunningGame(new Payload().PutString("startTitle", "").PutInt("rounds", 9));
        Assert.Equal(("Kept", 4, (string?)null), (Gm.RunningGame.StartTitle, Gm.RunningGame.Rounds, Gm.RunningGame.GameMode));
        Assert.Null(Gm.CurrentDeck);
    }

    [Fact]
    public void Players_are_added_once_by_id_and_removed_by_id()
    {
        // The local id is set first because IsMe comes from comparing it with the player's id.
        _scene.ProfileManager.Id = "me";
        // The avatar number arrives as text, and myAvatar is a JSON array in text form whose first
        // object becomes AvatarMap.
        Gm.AddPlayers(new Payload().PutString("id", "me").PutString("username", "Ana").PutString("avatar", "3")
            .PutString("photo", "").PutString("myAvatar", "[{\"hat\": 2}]"));
        Gm.AddPlayers(new Payload().PutString("id", "p2").PutString("username", "Bo").PutString("avatar", "x"));
        // The id p2 is already known, so this message does not rename the player or change the
        // photo. The next one has no id and adds nobody.
        Gm.AddPlayers(new Payload().PutString("id", "p2").PutString("username", "Renamed").PutString("photo", "http://new"));
        Gm.AddPlayers(new Payload().PutString("username", "No id"));

        var players = Gm.RunningGame.PlayersInfo;
        Assert.Equal(2, players.Count);
        Assert.Equal(("Ana", true, 3, 2), (players["me"].Username, players["me"].IsMe, players["me"].AvatarLoc, (int)players["me"].AvatarMap!["hat"]!));
        // An avatar that is not a number gives -1, and a missing photo gives an empty address.
        Assert.Equal(("Bo", false, -1, ""), (players["p2"].Username, players["p2"].IsMe, players["p2"].AvatarLoc, players["p2"].PicUrl));

        Gm.RemovePlayer(new Payload().PutString("id", "p2"));
        Gm.RemovePlayer(new Payload().PutString("id", "unknown"));
        Assert.Equal(new[] { "me" }, players.Keys);
    }

    [Fact]
    public void Round_result_reads_the_crossed_names_and_keeps_state_on_broken_json()
    {
        var psyched = new Payload().PutBool("isHost", true).PutInt("avatar", 4).PutString("username", "Bo").PutString("photo", "p").PutString("id", "p2");
        Gm.UpdateStats(new Payload().PutBool("isCorrect", true).PutInt("round", 2).PutString("scores", "{\"me\": 300}")
            .PutString("answers", "[]").PutString("stats", "{\"fooled\": 1}").PutString("question", "Q?").PutObject("psyched", psyched));
        var s = Gm.GameStats;
        // The names cross over: the message's "stats" text ends up in Psyched, while its "psyched"
        // object fills the PsychedProfile, PsychedUrl, PsychedId and PsychedAvatar fields.
        Assert.Equal((true, 2, 300, 1, "Q?"), (s.IsCorrect, s.Round, (int)s.Scores!["me"]!, (int)s.Psyched!["fooled"]!, s.Question));
        Assert.Equal((true, 4, "Bo", "p", "p2"), (s.IsHost, s.PsychedAvatar, s.PsychedProfile, s.PsychedUrl, s.PsychedId));

        // Broken scores reject the message as a whole: the round stays 2 instead of becoming 3, so
        // no half-applied result is left.
        Assert.False(Gm.UpdateStats(new Payload().PutInt("round", 3).PutString("scores", "{broken")));
        Assert.Equal((2, 300, "Bo"), (s.Round, (int)s.Scores!["me"]!, s.PsychedProfile));

        Gm.UpdateStats(new Payload().PutInt("round", 4).PutObject("psyched", new Payload().PutString("avatar", "7")));
        // Fields missing from a valid message are not treated alike: the question is kept, but the
        // scores become null. The avatar is accepted as the text "7" as well as a number.
        Assert.Equal(("Q?", 7, null), (s.Question, s.PsychedAvatar, s.Scores));

        // A round in which nobody fooled the player forgets the last fooler.
        Assert.True(Gm.UpdateStats(new Payload().PutInt("round", 5)));
        Assert.Equal(("", "", 0), (s.PsychedProfile, s.PsychedId, s.PsychedAvatar));
    }

    [Fact]
    public void Highlights_are_replaced_and_emptied()
    {
        Gm.GetHighlights(new Payload().PutString("highlights",
            "[{\"question\": \"Q\", \"answer\": \"A\", \"player\": \"p1\", \"voted\": [\"p2\"], \"realAnswer\": {\"answer\": \"R\"}}]"));
        var h = Assert.Single(Gm.HighlightsInfos!);
        Assert.Equal(("Q", "A", "p2", "R"), (h.Question, h.Answer, h.Voted![0], h.RealAnswer!.Answer));
        // A message without highlights replaces the old list with an empty one, not with null.
        Gm.GetHighlights(new Payload());
        Assert.Empty(Gm.HighlightsInfos!);
    }

    /// <summary>
    /// The literal text "undefined" counts as having no name, just like null and empty text.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("undefined", false)]
    [InlineData("Ana", true)]
    public void First_run_is_done_once_the_player_has_a_name(string? name, bool done)
    {
        _scene.ProfileManager.UserName = name;
        Assert.Equal(done, Gm.FTUEDone());
    }
}
