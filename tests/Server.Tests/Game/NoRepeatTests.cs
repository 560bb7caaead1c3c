using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Players remember what they were asked: the same group meets every question of a deck before any comes back.</summary>
public sealed class NoRepeatTests
{
    const int TwelveDeck = 904;

    /// <summary>Plays one whole game of <paramref name="rounds"/> rounds with these two people; returns the question ids asked.</summary>
    static async Task<List<int>> PlayGame(GameKit kit, Player host, Player guest, int rounds)
    {
        var game = await host.Create(TwelveDeck);
        var room = game.GetString("roomName")!;
        await host.Ready(room);
        await guest.Join(game.GetString("secret")!);
        await guest.Ready(room);
        host.Room = guest.Room = room;
        foreach (var p in new[] { host, guest }) await p.Sync();
        host.Start(adult: 0, length: rounds);
        await guest.Next(Act.GameStarting);
        await kit.Advance(3);
        var asked = new List<int>();
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var p in new[] { host, guest }) await p.Next(Act.Question);
            var q = await kit.OnLogic(g => g.FindGame(room)!.CurrentQuestion!);
            asked.Add(q.Id);
            host.Answer("made up by Hana " + round);
            guest.Answer("made up by Ben " + round);
            foreach (var p in new[] { host, guest })
                p.Pick(Json.Options(await p.Next(Act.AnswersAvailable)).Single(o => o.Answer == q.Answer).Id);
            foreach (var p in new[] { host, guest }) Assert.Equal(round == rounds, (await p.Next(Act.RoundResults)).GetBool("gameOver"));
            if (round == rounds) break;
            foreach (var p in new[] { host, guest }) p.Game(Cmd.ReadyForNextQuestion);
            await kit.Advance(2);
        }
        foreach (var p in new[] { host, guest }) p.Inbox.Clear();
        return asked;
    }

    [Fact]
    public async Task Three_games_in_a_row_ask_no_question_twice_and_the_fourth_repeats_the_oldest()
    {
        await using var kit = await GameKit.StartAsync();
        using var hana = await kit.Player("Hana");
        using var ben = await kit.Player("Ben");
        var games = new List<List<int>>();
        for (var i = 0; i < 3; i++)
        {
            games.Add(await PlayGame(kit, hana, ben, 4));
            await kit.Advance(1);
        }
        var all = games.SelectMany(g => g).ToList();
        Assert.Equal(12, all.Distinct().Count());

        // The deck is used up for this pair: the next game repeats, taking what they saw longest ago.
        var fourth = await PlayGame(kit, hana, ben, 4);
        Assert.Equal(4, fourth.Distinct().Count());
        Assert.All(fourth, id => Assert.DoesNotContain(id, games[2]));
    }

    [Fact]
    public async Task A_newcomer_at_the_table_gets_what_the_regular_has_not_seen()
    {
        await using var kit = await GameKit.StartAsync();
        using var hana = await kit.Player("Hana");
        using var ben = await kit.Player("Ben");
        var first = await PlayGame(kit, hana, ben, 6);
        await kit.Advance(1);
        // Hana stays, Cy is new: the questions Hana has not met come before any she has.
        using var cy = await kit.Player("Cy");
        var second = await PlayGame(kit, hana, cy, 6);
        Assert.Empty(first.Intersect(second));
    }

    [Fact]
    public async Task The_truth_in_another_form_is_refused_like_the_truth()
    {
        await using var kit = await GameKit.StartAsync();
        using var hana = await kit.Player("Hana");
        using var ben = await kit.Player("Ben");
        var game = await hana.Create(TwelveDeck);
        var room = game.GetString("roomName")!;
        await hana.Ready(room);
        await ben.Join(game.GetString("secret")!);
        await ben.Ready(room);
        hana.Room = ben.Room = room;
        hana.Start(adult: 0, length: 1);
        await ben.Next(Act.GameStarting);
        await kit.Advance(3);
        await hana.Next(Act.Question);
        var q = await kit.OnLogic(g => g.FindGame(room)!.CurrentQuestion!);
        // An accepted form, and the answer with an article and punctuation: both are the truth.
        hana.Answer(q.Accept[0].ToUpperInvariant());
        await hana.Next(Act.AnswerAlreadyTaken);
        hana.Answer("The " + q.Answer + "!");
        await hana.Next(Act.AnswerAlreadyTaken);
        hana.Answer("a made-up one");
        await hana.Next(Act.QuestionAnswered);
        // Another player's answer in another form is taken too.
        ben.Answer("A Made Up One.");
        await ben.Next(Act.AnswerAlreadyTaken);
    }

    [Fact]
    public void Marking_seen_items_never_waits_for_the_file_and_nothing_queued_is_lost_at_close()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-seen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var t0 = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
            int a;
            using (var store = new SqlitePlayerStore(Path.Combine(dir, "players.db")))
            {
                a = store.Create(t0).Id;
                // The file is busy on another thread (a long write): a room reading its table's history (none queued) and
                // marking its question goes on at once.
                using var busy = new ManualResetEventSlim();
                using var release = new ManualResetEventSlim();
                var holder = new Thread(() =>
                {
                    lock (store.Gate)
                    {
                        busy.Set();
                        release.Wait();
                    }
                });
                holder.Start();
                busy.Wait();
                var marker = new Thread(() =>
                {
                    if (store.SeenBy([a], TwelveDeck).Count != 0) return;
                    for (var i = 1; i <= 3; i++) store.MarkSeen([a], 90400 + i, t0.AddMinutes(i));
                });
                marker.Start();
                var returned = marker.Join(TimeSpan.FromSeconds(10));
                Assert.True(store.MarksWaiting > 0);
                release.Set();
                holder.Join();
                Assert.True(returned, "SeenBy or MarkSeen waited for the store's lock");
                store.MarkSeen([a], 90404, t0.AddMinutes(4));
            }
            // Closed straight after the last mark: the queue was written before the file closed.
            using var again = new SqlitePlayerStore(Path.Combine(dir, "players.db"));
            Assert.Equal(new[] { 90401, 90402, 90403, 90404 }, again.SeenBy([a], TwelveDeck).Keys.Order());
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_player_store_keeps_a_bounded_history_per_player_and_counts_the_table()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablorix-seen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var t0 = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
            int a, b;
            using (var store = new SqlitePlayerStore(Path.Combine(dir, "players.db")) { SeenLimit = 5 })
            {
                a = store.Create(t0).Id;
                b = store.Create(t0).Id;
                for (var i = 1; i <= 8; i++) store.MarkSeen([a], 90400 + i, t0.AddMinutes(i));
                store.MarkSeen([a, b], 90408, t0.AddMinutes(9));
                store.MarkSeen([b], 90501, t0.AddMinutes(10));

                var seen = store.SeenBy([a, b], TwelveDeck);
                // a keeps its newest five (90404..90408), b has 90408 of this deck; 90501 is another deck's.
                Assert.Equal(new[] { 90404, 90405, 90406, 90407, 90408 }, seen.Keys.Order());
                Assert.Equal(new SeenItem(2, t0.AddMinutes(9).ToUnixTimeMilliseconds()), seen[90408]);
                Assert.Equal(1, seen[90404].Players);
                Assert.Empty(store.SeenBy([], TwelveDeck));
            }
            // The history is in the file: a restarted server still knows it.
            using var again = new SqlitePlayerStore(Path.Combine(dir, "players.db"));
            Assert.Equal(5, again.SeenBy([a], TwelveDeck).Count);
            Assert.Equal(new[] { 90408 }, again.SeenBy([b], TwelveDeck).Keys);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
