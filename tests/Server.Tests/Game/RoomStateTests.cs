/*
 * Tests that a game room can be turned into saved state and rebuilt without losing anything, using
 * a fake host in place of a server. The fake records pushed messages and keeps scheduled actions
 * in a list, so a test moves the game on by running the newest action itself, and then reads what
 * a player was sent. One test saves a room to JSON in the middle of a vote, restores it on a
 * second host and plays the round out. The other plays a game step by step, carrying a second copy
 * forward through deltas alone and comparing the two after each step. Both start from the same
 * two-part setup: a room and a game on the bluff deck, with people seated and marked ready.
 */
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>A room saved mid-vote and brought back by another host (as a cluster does when a machine fails).</summary>
public class RoomStateTests
{
    /// <summary>
    /// Stands in for the server around a room. Nothing here runs by itself: time stands still, and
    /// a timer fires only when a test calls an entry of Due.
    /// </summary>
    private sealed class Host : IRoomHost
    {
        public Host(DeckCatalog catalog) => Catalog = catalog;

        public GameOptions Options { get; } = GameKit.Quick();
        public DeckCatalog Catalog { get; }
        /// <summary>
        /// A fixed seed makes each new host draw the same sequence, so runs are repeatable.
        /// </summary>
        public Random Random { get; } = new(5);
        public List<(ServerUser User, Payload Message)> Pushes { get; } = new();
        public List<Action> Due { get; } = new();
        private int _bots;

        /// <summary>
        /// Counts down from -1 (-1, -2, ...), so a bot's id cannot meet the positive ids the tests
        /// give to people.
        /// </summary>
        public string NextBotId() => (-(++_bots)).ToString();

        public DateTimeOffset Now { get; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Ignores the delay and only stores the action. Disposing the returned handle takes the
        /// action out again, so a cancelled timer is no longer in Due; running an action does not
        /// remove it.
        /// </summary>
        public IDisposable Schedule(TimeSpan delay, Action action)
        {
            Due.Add(action);
            return new Handle(() => Due.Remove(action));
        }

        public void Push(ServerUser user, Payload message, ServerRoom room) => Pushes.Add((user, message));
        /// <summary>
        /// Stores one entry per receiver, so Last finds a broadcast the same way as a message
        /// pushed to one user.
        /// </summary>
        public void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom room) => Pushes.AddRange(users.Select(u => (u, message)));
        public void JoinRoom(ServerUser user, ServerRoom room) { }
        public void LeaveRoom(ServerUser user, ServerRoom room) { }
        public void ForgetSeat(GamePlayer seat, GameRoom game) { }
        public void ForgetGame(GameRoom game) { }
        public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId) => new Dictionary<int, SeenItem>();
        public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId) { }

        /// <summary>
        /// The newest message of that action pushed to this very user. It throws when there is
        /// none, so a message that was not sent fails the test here.
        /// </summary>
        public Payload Last(ServerUser user, int action) => Pushes.Last(p => p.User == user && p.Message.GetInt("action") == action).Message;

        private sealed class Handle(Action dispose) : IDisposable
        {
            public void Dispose() => dispose();
        }
    }

    private static ServerUser Person(int id, string name) => new(id, new PlayerRecord(id, "", name, 1, ""), new Payload());

    /// <summary>
    /// Scores are the final proof: Ann's pick is made before the save and the other two after it,
    /// so the expected numbers come out only if both halves of the vote are counted together.
    /// </summary>
    [Fact]
    public void A_room_saved_mid_vote_comes_back_whole_waits_for_its_people_and_shows_each_the_same_vote()
    {
        var catalog = GameKit.TestDecks();
        var host = new Host(catalog);
        var room = new ServerRoom(1001, "game_1", "game_1", 10);
        var game = new GameRoom(host, room, "1", "ACDE", catalog.Find(GameKit.BluffDeck)!);
        var people = new[] { Person(101, "Ann"), Person(102, "Bo"), Person(103, "Cy") };
        var seats = people.Select(game.AddPerson).ToList();
        seats.ForEach(game.OnReady);
        game.OnCommand(seats[0], Cmd.StartGame, new Payload().PutInt("adult_mode", 0).PutInt("match_length", 3));
        host.Due.Last()();  // the countdown ends: round 1
        // Seat i answers "made up i", so Ann's is "made up 0", Bo's "made up 1" and Cy's "made up
        // 2". The third answer completes the round and opens the vote.
        for (var i = 0; i < 3; i++) game.OnCommand(seats[i], Cmd.SubmitAnswer, new Payload().PutString("question_answer", $"made up {i}"));
        Assert.Equal(GamePhase.Voting, game.Phase);
        var vote = host.Last(people[1], Act.AnswersAvailable);
        // Bo's own option is the one marked as his in his copy of the list; its id is what the
        // others send to pick it.
        var bosAnswer = Json.Options(host.Last(people[1], Act.AnswersAvailable)).Single(o => o.IsMe).Id;
        game.OnCommand(seats[0], Cmd.SelectAnswer, new Payload().PutString("selected_answer", bosAnswer));

        var saved = game.Capture().ToJson();
        var again = new Host(catalog);
        // New user objects with the same ids and names, as after a reconnect. Restore looks them
        // up by the id's text, so "102" gives Bo's new connection.
        var newConnections = people.ToDictionary(p => p.Player.Id.ToString(), p => Person(p.Player.Id, p.Player.Name));
        var back = GameRoom.Restore(again, room, RoomState.FromJson(saved), id => newConnections[id])!;

        // Capturing the restored room gives the same JSON text, so restoring neither drops nor
        // alters anything that is saved.
        Assert.Equal(saved, back.Capture().ToJson());
        Assert.All(back.Seats, s => Assert.True(s.Returning && !s.Connected));
        Assert.Equal(GamePhase.Voting, back.Phase);
        Assert.NotEmpty(again.Due);  // the vote runs again with its full time

        // Bo comes back and picks: the round still waits for Ann and Cy, who have not come back yet.
        var bo = back.Seat("102")!;
        back.PutBack(bo, newConnections["102"]);
        var bosVote = again.Last(newConnections["102"], Act.AnswersAvailable);
        // Compared as raw text: the options must keep their ids, texts and order, or a pick made
        // before the save would point at something else.
        Assert.Equal(vote.GetString("options"), bosVote.GetString("options"));
        Assert.Equal("", bosVote.GetString("myResponse"));
        // Bo falls for Ann's answer. That is two picks of three, so the phase must not change yet.
        back.OnCommand(bo, Cmd.SelectAnswer, new Payload().PutString("selected_answer", Json.Options(bosVote).Single(o => o.Answer == "made up 0").Id));
        Assert.Equal(GamePhase.Voting, back.Phase);

        // Ann's pick made before the save is still hers.
        back.PutBack(back.Seat("101")!, newConnections["101"]);
        Assert.Equal(bosAnswer, again.Last(newConnections["101"], Act.AnswersAvailable).GetString("myResponse"));
        var cy = back.Seat("103")!;
        back.PutBack(cy, newConnections["103"]);
        // Cy's is the third and last pick, which closes the vote.
        back.OnCommand(cy, Cmd.SelectAnswer, new Payload().PutString("selected_answer", bosAnswer));
        Assert.Equal(GamePhase.Review, back.Phase);
        var scores = Json.Object(again.Last(newConnections["103"], Act.RoundResults), "scores");
        Assert.Equal(1000, scores["102"]!.GetValue<int>());  // two players fell for Bo's answer
        // One player, Bo, fell for Ann's answer: 1 x 500, against 2 x 500 for Bo.
        Assert.Equal(500, scores["101"]!.GetValue<int>());
    }
    /// <summary>
    /// A room kept as its first state and the deltas of every step after it reads back as the room written
    /// whole at each step, and each delta carries only what the step changed.
    /// </summary>
    [Fact]
    public void A_room_rebuilt_from_its_first_state_and_deltas_equals_the_room_written_whole_at_every_step()
    {
        var catalog = GameKit.TestDecks();
        var host = new Host(catalog);
        var room = new ServerRoom(1001, "game_1", "game_1", 10);
        var game = new GameRoom(host, room, "1", "ACDE", catalog.Find(GameKit.BluffDeck)!);
        var users = new Dictionary<string, ServerUser>();
        // Seats a person, marks the seat ready and records the user under the id's text, which the
        // restores at the end need to find everyone still seated.
        GamePlayer Sit(int id, string name)
        {
            users[id.ToString()] = Person(id, name);
            var seat = game.AddPerson(users[id.ToString()]);
            game.OnReady(seat);
            return seat;
        }
        // Copied to a list because the commands sent while looping may change the seats.
        IEnumerable<GamePlayer> Connected() => game.Seats.Where(s => s.Connected).ToList();
        void AnswerAll()
        {
            // The seat id and round make each text differ, for example "made up by 101 in 2", so
            // no two players give the same answer.
            foreach (var s in Connected()) game.OnCommand(s, Cmd.SubmitAnswer, new Payload().PutString("question_answer", $"made up by {s.Id} in {game.CurrentRound}"));
        }
        void PickAll()
        {
            foreach (var s in Connected())
            {
                // Takes the first option that is not the player's own. Whether it is a bluff or
                // the truth depends on the order, which is why the steps that pick leave their
                // changes unchecked.
                var other = Json.Options(host.Last(s.User!, Act.AnswersAvailable)).First(o => !o.IsMe).Id;
                game.OnCommand(s, Cmd.SelectAnswer, new Payload().PutString("selected_answer", other));
            }
        }
        void ReadyAll()
        {
            foreach (var s in Connected()) game.OnCommand(s, Cmd.ReadyForNextQuestion, new Payload());
        }
        // Declared before the steps because their lambdas capture the variable; it is set before
        // the loop runs the first of them.
        GamePlayer? ann = null;
        // What each step changes, as the delta names it (null: the round's picks decide, left unchecked).
        var steps = new (string Step, GamePhase Phase, string? Changes, Action Act)[]
        {
            ("Bo and Cy sit down", GamePhase.Waiting, "Seats", () => { Sit(102, "Bo"); Sit(103, "Cy"); }),
            ("Bo leaves, Dee sits down", GamePhase.Waiting, "Seats", () => { game.OnLeft(game.Seat("102")!); Sit(104, "Dee"); }),
            ("the start", GamePhase.Countdown, "MatchLength,Phase,Rounds", () => game.OnCommand(ann!, Cmd.StartGame, new Payload().PutInt("adult_mode", 0).PutInt("match_length", 2))),
            ("round 1", GamePhase.Answering, "CurrentRound,Phase,Question,UsedQuestionsAdded", () => host.Due.Last()()),
            ("one answer in", GamePhase.Answering, "Answers", () => game.OnCommand(ann!, Cmd.SubmitAnswer, new Payload().PutString("question_answer", "the first"))),
            ("the vote", GamePhase.Voting, "Answers,Options,Phase", () => { foreach (var s in Connected().Where(s => s != ann)) game.OnCommand(s, Cmd.SubmitAnswer, new Payload().PutString("question_answer", "made up by " + s.Id)); }),
            ("the review", GamePhase.Review, null, PickAll),
            ("the host drops", GamePhase.Review, "Host", () => game.OnDropped(ann!)),
            ("the host is back under a new name", GamePhase.Review, "Seats", () => game.PutBack(ann!, users["101"] = Person(101, "Annie"))),
            ("round 2", GamePhase.Answering, "CurrentRound,Options,Phase,Question,UsedQuestionsAdded", ReadyAll),
            ("the vote of round 2", GamePhase.Voting, "Options,Phase", AnswerAll),
            ("the end", GamePhase.Over, null, PickAll),
            ("a deck change at the end", GamePhase.Over, "DeckId,RestartAcks", () => game.OnCommand(game.Host!, Cmd.ChangeDeck, new Payload().PutString("deck_id", GameKit.TcoDeck.ToString()))),
        };

        // Ann sits down before the first capture, so the starting state already holds her seat and
        // the first delta adds only Bo and Cy.
        ann = Sit(101, "Ann");
        var first = game.Capture();
        var rebuilt = first;
        foreach (var (step, phase, changes, act) in steps)
        {
            act();
            Assert.True(phase == game.Phase, $"{step}: phase {game.Phase}");
            var whole = game.Capture();
            // Measured against the rebuilt copy and not the last whole capture, so the chain
            // stands on its own results and the copy is never refreshed from the real room.
            var delta = RoomDelta.Between(rebuilt, whole);
            // The delta goes through JSON before it is applied, so a field lost in writing or
            // reading shows up as a difference on the next line.
            rebuilt = RoomDelta.FromJson(delta.ToJson()).ApplyTo(rebuilt);
            Assert.True(whole.ToJson() == rebuilt.ToJson(), $"{step}: the rebuilt room differs");
            // The delta's top-level JSON names in ordinal order, joined by commas, such as
            // "Answers,Options,Phase". An extra name fails the check as surely as a missing one.
            var named = string.Join(",", System.Text.Json.Nodes.JsonNode.Parse(delta.ToJson())!.AsObject().Select(p => p.Key).Order(StringComparer.Ordinal));
            if (changes != null) Assert.True(changes == named, $"{step}: the delta names {named}");
        }
        // With nothing changed since the last step, the delta must be empty.
        Assert.True(RoomDelta.Between(rebuilt, game.Capture()).IsEmpty);

        // Brought back from the rebuilt state, the room is the one brought back from the whole.
        var fromWhole = GameRoom.Restore(new Host(catalog), room, RoomState.FromJson(game.Capture().ToJson()), id => users[id])!;
        var fromDeltas = GameRoom.Restore(new Host(catalog), room, rebuilt, id => users[id])!;
        Assert.Equal(fromWhole.Capture().ToJson(), fromDeltas.Capture().ToJson());
    }
}
