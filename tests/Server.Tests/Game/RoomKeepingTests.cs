using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>The single-process server keeps its rooms in its data folder: a server started again on that folder within
/// the grace time takes its port back, brings the games back from their last mark, and puts each player back.</summary>
public class RoomKeepingTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "fablorix-keep-" + Guid.NewGuid().ToString("N"));

    private static GameOptions Keeping(string dir) => GameKit.Quick(o => o.RoomFile = Path.Combine(dir, RoomFile.DefaultName));

    /// <summary>Everyone picks a named other player's bluff, so the scores do not hang on the options' order.</summary>
    private static readonly Dictionary<string, string> Picks = new() { ["Hana"] = "Ben", ["Ben"] = "Hana", ["Cy"] = "Ben" };

    private static string AnswerOf(string name, int round) => $"{name} made up {round}";

    /// <summary>The round's question and its results as the last player got them.</summary>
    private static async Task<(string Question, Payload Results)> PlayRound(IReadOnlyDictionary<string, Player> table, int round)
    {
        string question = "";
        foreach (var (name, p) in table)
        {
            question = (await p.Next(Act.Question, m => m.GetInt("round") == round)).GetString("question")!;
            p.Answer(AnswerOf(name, round));
        }
        foreach (var (name, p) in table)
        {
            var options = Json.Options(await p.Next(Act.AnswersAvailable));
            p.Pick(options.Single(o => o.Answer == AnswerOf(Picks[name], round)).Id);
        }
        Payload results = null!;
        foreach (var p in table.Values) results = await p.Next(Act.RoundResults);
        return (question, results);
    }

    private static Dictionary<string, int> FinalScores((string, Payload Results) last, IReadOnlyDictionary<string, Player> table)
    {
        Assert.True(last.Results.GetBool("gameOver"));
        var scores = Json.Object(last.Results, "scores");
        return table.ToDictionary(t => t.Key, t => scores[t.Value.Id]!.GetValue<int>());
    }

    private static async Task<Dictionary<string, Player>> Seat(GameKit kit)
    {
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben", "Cy");
        host.Start(length: 2);
        await others[0].Next(Act.GameStarting);
        await kit.Advance(3);
        return new Dictionary<string, Player> { ["Hana"] = host, ["Ben"] = others[0], ["Cy"] = others[1] };
    }

    [Fact]
    public async Task A_server_started_again_within_the_grace_brings_the_game_back_and_it_ends_with_the_scores_of_an_undisturbed_one()
    {
        Dictionary<string, int> undisturbed;
        await using (var calm = await GameKit.StartAsync(Keeping(NewDir())))
        {
            var table = await Seat(calm);
            await PlayRound(table, 1);
            foreach (var p in table.Values) p.Game(Cmd.ReadyForNextQuestion);
            undisturbed = FinalScores(await PlayRound(table, 2), table);
            foreach (var p in table.Values) p.Dispose();
        }

        var dir = NewDir();
        var first = await GameKit.StartAsync(Keeping(dir), dir, 0, null);
        var port = first.Server.Port;
        var before = await Seat(first);
        await PlayRound(before, 1);
        foreach (var p in before.Values) p.Game(Cmd.ReadyForNextQuestion);
        var question2 = (await before["Ben"].Next(Act.Question, m => m.GetInt("round") == 2)).GetString("question");
        // Typed after round 2's mark: not kept, asked for again after the restart.
        before["Hana"].Answer(AnswerOf("Hana", 2));
        await before["Hana"].Next(Act.QuestionAnswered);
        var ids = before.ToDictionary(t => t.Key, t => (t.Value.Id, t.Value.Token));
        var room = before["Hana"].Room;
        var secret = await first.OnLogic(g => g.FindGame(room)!.Secret);
        var seatOrder = await first.OnLogic(g => g.FindGame(room)!.Seats.Select(s => s.Id).ToList());
        var crashedAt = first.Clock.Now;
        await first.DisposeAsync();
        foreach (var p in before.Values) p.Dispose();

        var kept = new RoomFile(Path.Combine(dir, RoomFile.DefaultName)).Read()!;
        Assert.Equal(port, kept.Port);
        Assert.Equal((GamePhase.Answering, 2), (kept.Rooms.Single().Phase, kept.Rooms.Single().CurrentRound));
        Assert.Empty(kept.Rooms.Single().Answers);

        // Twenty seconds later, on the same port and folder.
        await using var second = await GameKit.StartAsync(Keeping(dir), dir, port, new ManualClock(crashedAt + TimeSpan.FromSeconds(20)));
        Assert.Equal(port, second.Server.Port);
        var after = new Dictionary<string, Player>();
        var own = new Dictionary<string, Payload>();
        // Back in the reverse of the seat order: the lists still follow the seats.
        foreach (var (name, (id, token)) in ids.Reverse())
        {
            var p = await Player.Connect(second, token);
            Assert.Equal(id, p.Id);
            var back = await p.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == p.Id);
            Assert.True(back.GetBool("reconnect"));
            own[p.Id] = back;
            Assert.Equal((room, secret), (back.GetObject("game")!.GetString("roomName"), back.GetObject("game")!.GetString("secret")));
            var question = await p.Next(Act.Question);
            Assert.Equal((question2, 2, ""), (question.GetString("question"), question.GetInt("round"), question.GetString("myAnswer")));
            p.Room = room;
            p.Inbox.Add(question);
            after[name] = p;
        }
        foreach (var p in after.Values)
            foreach (var id in seatOrder)
            {
                var joined = id == p.Id ? own[id] : await p.Next(Act.PlayerJoined, m => m.GetObject("profile")!.GetString("id") == id);
                Assert.Equal(seatOrder.IndexOf(id), joined.GetObject("profile")!.GetInt("seat"));
            }
        var round2 = await PlayRound(after, 2);
        Assert.Equal(question2, round2.Question);
        Assert.Equal(undisturbed, FinalScores(round2, after));
        Assert.Equal(new[] { 2000, 1000, 0 }, undisturbed.Values.OrderDescending());

        // The game's id is not given out again: a new game comes above it, with a code of its own.
        var newcomer = await second.Player("Dee");
        var fresh = await newcomer.Create(GameKit.BluffDeck);
        Assert.True(int.Parse(fresh.GetString("id")!) > int.Parse(room["game_".Length..]));
        Assert.NotEqual(secret, fresh.GetString("secret"));
        foreach (var p in after.Values.Append(newcomer)) p.Dispose();
        // Stopped first: a running server may be writing its room file.
        await second.DisposeAsync();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Rooms_past_the_grace_time_or_in_a_damaged_file_are_not_brought_back_and_ids_still_go_on()
    {
        var dir = NewDir();
        var first = await GameKit.StartAsync(Keeping(dir), dir, 0, null);
        var (host, _, room) = await first.Game(GameKit.BluffDeck, "Ben");
        var token = host.Token;
        var oldCode = await first.OnLogic(g => g.FindGame(room)!.Secret);
        var endedAt = first.Clock.Now;
        await first.DisposeAsync();
        host.Dispose();

        // 61 s: one past the grace.
        var late = await GameKit.StartAsync(Keeping(dir), dir, 0, new ManualClock(endedAt + TimeSpan.FromSeconds(61)));
        Assert.Empty(await late.OnLogic(g => g.Games.ToList()));
        var again = await Player.Connect(late, token);
        Assert.DoesNotContain(Act.PlayerJoined, again.Seen);
        var next = await again.Create(GameKit.BluffDeck);
        Assert.True(int.Parse(next.GetString("id")!) > int.Parse(room["game_".Length..]));
        // The same seed would give the same first code: the old game's is kept from new games for the grace time.
        Assert.NotEqual(oldCode, next.GetString("secret"));
        again.Dispose();
        await late.DisposeAsync();

        var file = Path.Combine(dir, RoomFile.DefaultName);
        // A write cut short by a crash: a half file beside the damaged one.
        File.WriteAllText(file, "{\"SavedAt\": \"2026-01-01T12:00:00+00:00\", \"Rooms\": [ {\"Id\"");
        var leftover = Path.Combine(dir, "." + RoomFile.DefaultName + ".0123456789ab.tmp");
        File.WriteAllText(leftover, "{\"Saved");
        await using var damaged = await GameKit.StartAsync(Keeping(dir), dir, 0, null);
        Assert.Empty(await damaged.OnLogic(g => g.Games.ToList()));
        Assert.True(File.Exists(file + ".damaged"));
        Assert.False(File.Exists(leftover));
        await damaged.DisposeAsync();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task A_room_file_that_cannot_be_written_leaves_the_game_going_and_is_said_once()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        // The file's folder is a file: every write fails.
        File.WriteAllText(Path.Combine(dir, "blocked"), "");
        await using var kit = await GameKit.StartAsync(GameKit.Quick(o => o.RoomFile = Path.Combine(dir, "blocked", RoomFile.DefaultName)), dir, 0, null);
        var (host, others, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        host.Start(length: 1);
        await others[0].Next(Act.GameStarting);
        await kit.Advance(3);
        await others[0].Next(Act.Question);
        lock (kit.Log) Assert.Single(kit.Log, l => l.Contains("could not be kept", StringComparison.Ordinal));
        host.Dispose();
        others[0].Dispose();
    }
}
