/*
 * Drives one player's app with no server behind it, feeding its round screens hand-made payloads
 * and game state and checking what they then show. A test first calls Offline, which fills the
 * field that Ctx and Gm read, then Seat to set the players, then writes into the game manager's
 * running game or stats. Switching on a screen's node makes it build itself from that state, so
 * the state has to be written first. Host.Step or RunFor then moves virtual time, which slides,
 * tweens and delayed panels need before their results can be read from the client.
 */
using System.Text.Json.Nodes;
using Engine;
using FabloRix;
using FabloRix.Analytics.Game;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Countdown;
using FabloRix.Screens.Menu;
using FabloRix.Screens.Question;
using FabloRix.Screens.Review;
using FabloRix.Screens.Round;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Screens.Round;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>The round screens' logic on an offline scene: payloads the server never sends, emoji panels, titles.</summary>
[Collection(PlatformCollection.Name)]
public class RoundScreenTests
{
    // No server on port 1: the scene is built and stays offline.
    // xUnit makes a fresh instance per test: the client a test opened is this one's.
    private RoundPlayer? _client;

    /// <summary>
    /// Stores the client as well as returning it, because Ctx, Gm and so Seat reach the app through
    /// the field. Calling any of them before this one dereferences null.
    /// </summary>
    private RoundPlayer Offline(bool funniest = false) => _client = new(1, funniest);

    private ClientContext Ctx => _client!.Parts.Context;

    private GameManager Gm => Ctx.GameManager!;

    /// <summary>
    /// Replaces the whole player table, keyed by id. The order of the arguments matters to tests
    /// that pick tiles by index: tiles[0] is the first player seated and tiles[4] the fifth.
    /// </summary>
    private void Seat(params (string Id, string Name, bool Me)[] players)
    {
        Gm.RunningGame.PlayersInfo.Clear();
        foreach (var (id, name, me) in players)
            Gm.RunningGame.PlayersInfo[id] = new ProfileInfo { Id = id, Username = name, IsMe = me, AvatarLoc = 1 };
    }

    /// <summary>
    /// Counts log lines that contain the text, over the client's whole life. The log is not cleared
    /// between checks, so a caller in a loop compares with a count taken earlier.
    /// </summary>
    private int ErrorCount(RoundPlayer c, string part) => c.Errors.Split('\n').Count(l => l.Contains(part));

    [Fact]
    public void Bad_payloads_end_only_their_own_handling_and_the_screen_stays_usable()
    {
        using var c = Offline();
        Seat(("1", "Ann", true), ("2", "Bob", false));
        Gm.RunningGame.GameMode = "BLUFF";
        var q = c.Parts.Round.Question;
        q.Node.SetActive(true);
        c.Host.Step(0.1f);

        // Four ways to fail: text that does not parse, an object where a list belongs, items that
        // are not objects, and an item whose isMe is a string and not a boolean.
        var badLists = new[] { "not json", "{\"id\":\"1\"}", "[1,2]", "[{\"id\":\"1\",\"answer\":\"a\",\"isMe\":\"yes\"}]" };
        foreach (var list in badLists)
        {
            // Taken anew for each list, since earlier lists have already left their own line: the
            // second list moves the count from 1 to 2.
            var before = ErrorCount(c, "bad answer list");
            c.InjectQuestionAction(705, new[] { "options" }, new[] { list });
            Assert.Equal(before + 1, ErrorCount(c, "bad answer list"));
            Assert.Empty(c.Options);
            Assert.False(q.Round.AnswerSubmitted);
        }
        var badResults = new[] { ("scores", "{broken"), ("answers", "["), ("stats", "nope") };
        foreach (var (key, json) in badResults)
        {
            // The screen must still be the question after a step, which shows that an unreadable
            // result does not move the round on to the review.
            c.InjectRoundResult(key, json, 1);
            c.Host.Step(0.1f);
            Assert.Equal("question", c.Screen);
        }
        Assert.Equal(3, ErrorCount(c, "bad round result"));

        // A pick the list does not hold marks nothing; the list itself is built and can be used.
        const string good = "[{\"id\":\"7\",\"answer\":\"B\"},{\"id\":\"8\",\"answer\":\"A\",\"isMe\":true},{\"id\":\"9\",\"answer\":\"C\"}]";
        // The player's own answer is second in the payload and comes out first, so B, A, C is
        // shown as A, B, C. Only that entry is barred from tapping. The pick \"99\" matches no id,
        // which leaves the mark at -1 and logs one line.
        c.InjectQuestionAction(705, new[] { "options", "myResponse" }, new[] { good, "99" });
        Assert.Equal(new[] { "A", "B", "C" }, c.Options);
        Assert.Equal(new[] { false, true, true }, c.OptionsTappable);
        Assert.Equal(-1, c.MarkedOption);
        Assert.Equal(1, ErrorCount(c, "is not in the list"));

        // Scores that are not integers leave the review without score tiles, logged; its rows still show.
        Gm.GameStats.Scores = JsonNode.Parse("{\"1\": 500, \"2\": \"lots\"}");
        // One stored answer gives one review row. It is written before the review is switched on,
        // and the unreadable score of player 2 takes away both score tiles, not just that
        // player's.
        Gm.GameStats.Answer = JsonNode.Parse("{\"7\": {\"answer\": \"B\", \"psyched\": [\"1\"], \"correct\": false, \"playerId\": \"2\"}}");
        c.Parts.Round.Review.Node.SetActive(true);
        c.Host.Step(0.1f);
        Assert.Empty(c.ScoreTiles);
        Assert.Equal(new[] { "B:1" }, c.ReviewRows);
        Assert.Equal(1, ErrorCount(c, "is not an integer"));
    }

    [Fact]
    public void Own_answer_goes_first_and_a_pick_of_the_first_answer_follows_it()
    {
        using var c = Offline();
        Seat(("1", "Ann", true));
        c.Parts.Round.Question.Node.SetActive(true);
        c.Host.Step(0.1f);
        const string list = "[{\"id\":\"b\",\"answer\":\"B\"},{\"id\":\"a\",\"answer\":\"A\",\"isMe\":true},{\"id\":\"c\",\"answer\":\"C\"}]";
        // The pick is matched by id and not by place: \"b\" is at index 0 in the payload, but
        // moving the player's own answer to the front pushes it to index 1, where the mark must
        // be.
        c.InjectQuestionAction(705, new[] { "options", "myResponse" }, new[] { list, "b" });
        Assert.Equal(new[] { "A", "B", "C" }, c.Options);
        Assert.Equal(1, c.MarkedOption);
    }

    /// <summary>
    /// The uid is the sender as the server reports it, and the message's own \"from\" has to agree
    /// with it. The expected text joins the emoji's number and the sender's name, so emoji 2 from
    /// Bob reads \"2:Bob\".
    /// </summary>
    [Theory]
    [InlineData("{\"emoji\":2,\"from\":\"2\",\"to\":\"1\"}", 2, "2:Bob", true)]
    [InlineData("{\"emoji\":3,\"from\":\"1\",\"to\":\"2\"}", 1, "", false)]            // to another tile: shown there, no sound here
    [InlineData("{\"emoji\":2,\"from\":\"3\",\"to\":\"1\"}", 2, "", false)]            // "from" is not the server's sender
    [InlineData("{\"emoji\":2,\"from\":\"9\",\"to\":\"1\"}", 9, "", false)]            // a sender who is not in the game
    [InlineData("{\"emoji\":\"x\",\"from\":\"2\",\"to\":\"1\"}", 2, "", false)]        // not an integer
    [InlineData("hello", 2, "", false)]                                                 // not JSON
    [InlineData("{\"emoji\":7,\"from\":\"2\",\"to\":\"1\"}", 2, "?", true)]            // no such emoji: nothing in its place
    public void A_received_emoji_shows_on_the_addressed_tile_only_when_it_is_sound(string text, int uid, string shown, bool sound)
    {
        using var c = Offline();
        Seat(("1", "Ann", true), ("2", "Bob", false));
        Ctx.ProfileManager!.Id = "1";
        var q = c.Parts.Round.Question;
        q.Node.SetActive(true);
        q.Tiles.Update();
        // Gives the tiles time to settle before the message arrives; the half second after it lets
        // the emoji appear.
        c.Host.Step(3f);
        var evt = new SessionEvent(SessionEventType.PublicMessage, new Dictionary<string, object?>
        {
            ["message"] = text,
            ["data"] = new Payload().PutInt("uid", uid),
        });
        EmojiManager.Receive(c.Parts.Context, c.Host.Root, evt);
        c.Host.Step(0.5f);
        Assert.Equal(shown, c.ReceivedOn("1"));
        // Only the row addressed to player 2 shows anything on Bob's tile: emoji 3 sent by Ann. In
        // the other rows that tile must stay empty.
        Assert.Equal(text.Contains("\"to\":\"2\"") ? "3:Ann" : "", c.ReceivedOn("2"));
        Assert.Equal(sound ? 1 : 0, c.EmoteSounds);
        // A message that is turned down must leave a log line naming EmojiManager. The row
        // addressed to the other tile is left out, because it shows nothing on tile 1 and yet is a
        // good message.
        if (shown == "" && !text.Contains("\"to\":\"2\"")) Assert.Contains("EmojiManager", c.Errors);
    }

    [Fact]
    public void The_emoji_message_escapes_its_ids_and_the_panel_opens_away_from_the_edge()
    {
        Assert.Equal("{\"emoji\":1,\"from\":\"a\\u0022,\\u0022to\\u0022:\\u00222\",\"to\":\"3\"}", EmojiManager.BuildMessage(1, "a\",\"to\":\"2", "3"));
        Assert.True(EmojiManager.TryParseMessage(EmojiManager.BuildMessage(4, "a\"b", "c"), out var e, out var from, out var to));
        Assert.Equal((4, "a\"b", "c"), (e, from, to));
        Assert.Equal("sad", EmojiManager.AnalyticsName(7));

        using var c = Offline();
        // Five players fill the row, which puts the first tile and the last at opposite ends, so
        // the panel has to open rightwards from one and leftwards from the other.
        Seat(("1", "Ann", true), ("2", "Bob", false), ("3", "Cid", false), ("4", "Dee", false), ("5", "Eve", false));
        var q = c.Parts.Round.Question;
        q.Node.SetActive(true);
        q.Tiles.Update();
        c.Host.Step(3f);
        var tiles = q.Tiles.Profiles;
        tiles[0].Node.GetComponent<EmojiManager>()!.OpenEmoji(tiles[0]);
        c.Host.Step(0.3f);
        Assert.Equal("BOTTOM_RIGHT 1,1", c.PanelDirection("1"));
        // Opening the fifth player's panel also has to close the first one's, so the direction
        // read for player 1 becomes empty.
        tiles[4].Node.GetComponent<EmojiManager>()!.OpenEmoji(tiles[4]);
        c.Host.Step(0.3f);
        Assert.Equal("", c.PanelDirection("1"));
        Assert.Equal("BOTTOM_LEFT -1,1", c.PanelDirection("5"));
        var panel = tiles[4].Node.Find("emoji_refs/emoji_widget/emoji_container")!;
        // Checks the real place on the scene and not just the direction's name: over 100 units to
        // the left, and lower, as Y grows upwards here.
        Assert.True(panel.WorldPosition.X < tiles[4].Node.WorldPosition.X - 100, $"the panel {panel.WorldPosition} opens left of the tile {tiles[4].Node.WorldPosition}");
        Assert.True(panel.WorldPosition.Y < tiles[4].Node.WorldPosition.Y, "and below it");
        Assert.True(c.TutorialDone);

        // On the review the panel opens upwards, and its emojis stay upright.
        Gm.GameStats.Scores = JsonNode.Parse("{\"1\":0,\"2\":0,\"3\":0,\"4\":0,\"5\":0}");
        // The question goes off before the review comes on, and the scores are already in place by
        // then, because the review builds its profiles from them.
        q.Node.SetActive(false);
        var r = c.Parts.Round.Review;
        r.Node.SetActive(true);
        c.Host.Step(3f);
        var left = r.ProfileObjects[0];
        left.Node.GetComponent<EmojiManager>()!.OpenEmoji(left);
        c.Host.Step(0.3f);
        Assert.Equal("TOP_RIGHT 1,-1", c.PanelDirection(left.ProfileInfo.Id));
        var button = left.Node.Find("emoji_refs/emoji_widget/emoji_container/emoji_grid/emoji_btn_0")!;
        // The panel opens upwards by being flipped, with a Y scale of -1. The button carries -1
        // too, and -1 times -1 gives 1, so its picture is not upside down.
        Assert.Equal(-1f, button.Scale.Y);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_question_slides_in_and_the_emoji_tutorial_opens_once_when_the_games_count_is_a_multiple_of_three(int gamesPlayed, bool tutorial)
    {
        using var c = Offline();
        Seat(("1", "Ann", true), ("2", "Bob", false), ("3", "Cid", false));
        // The tutorial depends on this flag as well as on the games count, so it is cleared to
        // leave the count as the deciding condition.
        Ctx.ProfileManager!.EmojiTutDone = false;
        // Any write adds one game.
        while (Ctx.Analytics.Events.GamesPlayed % 3 != gamesPlayed) Ctx.Analytics.Events.GamesPlayed = 0;
        var q = c.Parts.Round.Question;
        q.Node.SetActive(true);
        c.Host.Step(0.1f);
        // After 0.1 seconds both parts are still under way, the input coming from the left and the
        // card from the right. Both must rest at 0 by 0.6 seconds, and the panel may open only
        // after that.
        Assert.True(q.View.AnswerBox.X < -100 && q.View.QuestionCard.X > 100, $"mid-slide: input {q.View.AnswerBox.X}, card {q.View.QuestionCard.X}");
        c.Host.Step(0.5f);
        Assert.Equal((0f, 0f), (q.View.AnswerBox.X, q.View.QuestionCard.X));
        Assert.False(c.PanelOpen);
        c.Host.Step(0.3f);
        // Each tile opens in turn, so the last one stays open, with the hint.
        Assert.Equal(tutorial, c.PanelOpen);
        Assert.Equal(tutorial, c.TutorialDone);
        Assert.Equal(tutorial, c.Shown("select_text"));
        Assert.Equal(tutorial, c.PanelDirection("3") != "");
        Assert.Equal("", c.PanelDirection("2"));

        // The next showing, the tutorial done, opens nothing.
        EmojiManager.CloseAll(c.Host.Root);
        q.Node.SetActive(false);
        q.Node.SetActive(true);
        // Well past the 0.9 seconds in which the panel opened the first time, so a tutorial that
        // was due again would have shown by now.
        c.Host.Step(1.5f);
        Assert.False(c.PanelOpen);
    }

    [Theory]
    [InlineData(false, 0, "You Rudov'd\nNO ONE!")]
    [InlineData(false, 2, "You Rudov'd\nBob and Cid!")]
    [InlineData(true, 0, "No one")]
    [InlineData(true, 1, "1 person")]
    [InlineData(true, 2, "2 people")]
    public void The_review_says_whom_the_player_fooled_in_each_products_words(bool funniest, int fooled, string text)
    {
        using var c = Offline(funniest);
        Seat(("1", "Ann", true), ("2", "Bob", false), ("3", "Cid", false));
        Gm.RunningGame.GameMode = funniest ? "TCO" : "BLUFF";
        // Takes the first pickers, so 2 gives both Bob and Cid and 0 gives an empty list. Answer
        // \"b\" has a picker in every row, which checks that only the player's own answer is
        // counted.
        var pickers = string.Join(",", new[] { "\"2\"", "\"3\"" }.Take(fooled));
        Gm.GameStats.Answer = JsonNode.Parse("{\"a\":{\"answer\":\"Mine\",\"psyched\":[" + pickers + "],\"correct\":false,\"playerId\":\"1\"},"
            + "\"b\":{\"answer\":\"Bob's\",\"psyched\":[\"1\"],\"correct\":false,\"playerId\":\"2\"}}");
        Gm.GameStats.Scores = JsonNode.Parse("{\"1\":0,\"2\":0,\"3\":0}");
        var review = c.Parts.Round.Review;
        review.Node.SetActive(true);
        c.Host.Step(0.1f);
        Assert.Equal(text, c.FooledText);
        // The funniest product also shows a picture for each picker, so the grid must hold as many
        // children as there are ids in the list.
        if (funniest) Assert.Equal(fooled, review.ProfileGridMine!.ChildCount);
    }

    [Theory]
    [InlineData("2", "Bob", "[\"1\"]", "Ban gaye na!\nBob got you")]
    [InlineData("", "", "[\"1\"]", GameFiller.MadeUpFooledText)]   // a house answer, written for a player who gave none
    [InlineData("", "", "[]", GameFiller.NoPickText)]
    public void The_verdict_names_who_fooled_the_player_or_says_there_was_no_pick(string byId, string byName, string pickers, string text)
    {
        using var c = Offline();
        Seat(("1", "Ann", true), ("2", "Bob", false));
        Ctx.ProfileManager!.Id = "1";
        Gm.RunningGame.GameMode = "BLUFF";
        // The same filler screen serves as countdown and as verdict. This flag selects the
        // verdict, and the countdown test below sets it to false.
        Gm.IsReviewScreen = true;
        Gm.GameStats.IsCorrect = false;
        Gm.GameStats.PsychedId = byId;
        Gm.GameStats.PsychedProfile = byName;
        // The answer has no author. With \"1\" among its pickers the player fell for a house
        // answer; with an empty list the player picked nothing, although the other fields are the
        // same in both rows.
        Gm.GameStats.Answer = JsonNode.Parse("{\"h\":{\"answer\":\"made up\",\"psyched\":" + pickers + ",\"correct\":false,\"playerId\":\"\"}}");
        c.Parts.Round.Filler.Node.SetActive(true);
        c.Host.Step(0.1f);
        Assert.Equal(text, c.ResultText);
    }

    /// <summary>
    /// A number after the star sets the title's size: 1 gives 80 and 7 gives 20. A title with no
    /// marks, or with a mark that is not a number, keeps 100 and has no subtitle. Milliseconds are
    /// cut down to whole seconds, so 4999 starts at 4.
    /// </summary>
    [Theory]
    [InlineData("Main*1;Sub*2", 5000, "Main", 80, "Sub", "5")]
    [InlineData("Plain title", 4999, "Plain title", 100, "", "4")]
    [InlineData("Main*x;Sub*2", 3000, "Main*x", 100, "", "3")]
    [InlineData("Main *1; Sub", 3000, "Main", 80, "Sub", "3")]
    [InlineData("Tiny*7;Sub*1", 3000, "Tiny", 20, "Sub", "3")]
    public void The_countdown_shows_the_marked_up_title_and_whole_seconds(string title, int timeout, string main, float size, string sub, string first)
    {
        using var c = Offline();
        Gm.RunningGame.UnformattedTitle = title;
        Gm.RunningGame.Timeout = timeout;
        Gm.IsReviewScreen = false;
        c.Parts.Round.Filler.TitleLbl!.Text = main;
        c.Parts.Round.Filler.Node.SetActive(true);
        // A step of no length lets the screen build without running its clock, so the timer still
        // shows its first number.
        c.Host.Step(0);
        Assert.Equal((main, size, sub, first), (c.FillerTitle, c.FillerTitleSize, c.FillerSubtitle, c.TimerText));
    }

    /// <summary>
    /// Round 2 of 3 leaves one round that a new deck could serve; round 3 of 3 leaves none, so the
    /// button is disabled.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    public void The_host_may_change_the_deck_only_while_rounds_remain(int round, int rounds, bool enabled)
    {
        using var c = Offline();
        Gm.RunningGame.IsHost = true;
        Gm.RunningGame.CurrentRound = round;
        Gm.RunningGame.Rounds = rounds;
        c.OpenMenu();
        c.Host.RunFor(0.5);
        Assert.Equal("host", c.MenuShown);
        Assert.Equal(enabled, c.ChangeDeckEnabled);
        Gm.RunningGame.IsHost = false;
        c.OpenMenu();
        c.Host.RunFor(0.5);
        Assert.Equal("player", c.MenuShown);
    }

    /// <summary>
    /// Two players are enough for BLUFF, while TCO offers nothing until there are three. The count
    /// of 24 comes from the shipped catalogue, so adding or removing decks there changes what this
    /// expects.
    /// </summary>
    [Theory]
    [InlineData("BLUFF", 2, 24)]
    [InlineData("TCO", 2, 0)]
    [InlineData("TCO", 3, 24)]
    public void The_deck_list_keeps_the_game_mode_and_needs_three_for_funniest_games(string mode, int players, int count)
    {
        var catalogue = Server.Content.DeckCatalog.LoadShipped().Decks.Select(d => new DeckInfo { Id = d.Id, Type = d.Type }).ToList();
        var decks = Setting_Manager.DecksFor(catalogue, mode, players);
        Assert.Equal(count, decks.Count);
        // Passes on an empty list too, so for the row that expects no decks the count above is the
        // real check.
        Assert.All(decks, d => Assert.Equal(mode, d.Type));
    }
}
