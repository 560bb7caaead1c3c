using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>A room saved mid-vote and brought back by another host (as a cluster does when a machine fails).</summary>
public class RoomStateTests
{
    private sealed class Host : IRoomHost
    {
        public Host(DeckCatalog catalog) => Catalog = catalog;

        public GameOptions Options { get; } = GameKit.Quick();
        public DeckCatalog Catalog { get; }
        public Random Random { get; } = new(5);
        public List<(ServerUser User, Payload Message)> Pushes { get; } = new();
        public List<Action> Due { get; } = new();
        private int _bots;

        public string NextBotId() => (-(++_bots)).ToString();

        public DateTimeOffset Now { get; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public IDisposable Schedule(TimeSpan delay, Action action)
        {
            Due.Add(action);
            return new Handle(() => Due.Remove(action));
        }

        public void Push(ServerUser user, Payload message, ServerRoom room) => Pushes.Add((user, message));
        public void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom room) => Pushes.AddRange(users.Select(u => (u, message)));
        public void JoinRoom(ServerUser user, ServerRoom room) { }
        public void LeaveRoom(ServerUser user, ServerRoom room) { }
        public void ForgetSeat(GamePlayer seat, GameRoom game) { }
        public void ForgetGame(GameRoom game) { }
        public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId) => new Dictionary<int, SeenItem>();
        public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId) { }

        public Payload Last(ServerUser user, int action) => Pushes.Last(p => p.User == user && p.Message.GetInt("action") == action).Message;

        private sealed class Handle(Action dispose) : IDisposable
        {
            public void Dispose() => dispose();
        }
    }

    private static ServerUser Person(int id, string name) => new(id, new PlayerRecord(id, "", name, 1, ""), new Payload());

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
        for (var i = 0; i < 3; i++) game.OnCommand(seats[i], Cmd.SubmitAnswer, new Payload().PutString("question_answer", $"made up {i}"));
        Assert.Equal(GamePhase.Voting, game.Phase);
        var vote = host.Last(people[1], Act.AnswersAvailable);
        var bosAnswer = Json.Options(host.Last(people[1], Act.AnswersAvailable)).Single(o => o.IsMe).Id;
        game.OnCommand(seats[0], Cmd.SelectAnswer, new Payload().PutString("selected_answer", bosAnswer));

        var saved = game.Capture().ToJson();
        var again = new Host(catalog);
        var newConnections = people.ToDictionary(p => p.Player.Id.ToString(), p => Person(p.Player.Id, p.Player.Name));
        var back = GameRoom.Restore(again, room, RoomState.FromJson(saved), id => newConnections[id])!;

        Assert.Equal(saved, back.Capture().ToJson());
        Assert.All(back.Seats, s => Assert.True(s.Returning && !s.Connected));
        Assert.Equal(GamePhase.Voting, back.Phase);
        Assert.NotEmpty(again.Due);  // the vote runs again with its full time

        // Bo comes back and picks: the round still waits for Ann and Cy, who have not come back yet.
        var bo = back.Seat("102")!;
        back.PutBack(bo, newConnections["102"]);
        var bosVote = again.Last(newConnections["102"], Act.AnswersAvailable);
        Assert.Equal(vote.GetString("options"), bosVote.GetString("options"));
        Assert.Equal("", bosVote.GetString("myResponse"));
        back.OnCommand(bo, Cmd.SelectAnswer, new Payload().PutString("selected_answer", Json.Options(bosVote).Single(o => o.Answer == "made up 0").Id));
        Assert.Equal(GamePhase.Voting, back.Phase);

        // Ann's pick made before the save is still hers.
        back.PutBack(back.Seat("101")!, newConnections["101"]);
        Assert.Equal(bosAnswer, again.Last(newConnections["101"], Act.AnswersAvailable).GetString("myResponse"));
        var cy = back.Seat("103")!;
        back.PutBack(cy, newConnections["103"]);
        back.OnCommand(cy, Cmd.SelectAnswer, new Payload().PutString("selected_answer", bosAnswer));
        Assert.Equal(GamePhase.Review, back.Phase);
        var scores = Json.Object(again.Last(newConnections["103"], Act.RoundResults), "scores");
        Assert.Equal(1000, scores["102"]!.GetValue<int>());  // two players fell for Bo's answer
        Assert.Equal(500, scores["101"]!.GetValue<int>());
    }
}
