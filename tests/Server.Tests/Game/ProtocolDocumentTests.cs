/*
 * Reads the "## Game commands" table of docs/protocol.md into Row records and holds the server to
 * it. One test compares the rows with the command codes and checks that each example has the
 * documented keys. The other plays through a game by sending the rows in table order, first
 * bringing the game to the state a row needs, filling in its placeholders with ToPayload and
 * waiting for its answer with Arrives. The order of the rows therefore matters: later rows use the
 * game, code and vote that earlier ones brought about.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>docs/protocol.md is the contract: its table of game commands is read here, and every row is
/// sent with exactly its documented keys to the real server, which must give the documented answer.</summary>
public sealed partial class ProtocolDocumentTests
{
    /// <summary>
    /// The six cells of a table row in column order. Room is "lobby", "game" or "zone" and decides
    /// how the command is sent and who sends it.
    /// </summary>
    private sealed record Row(string Room, int Cmd, string Name, string Keys, string Example, string Answer)
    {
        /// <summary>The first code the answer names (an action, or a core op from 101 to 117).</summary>
        public int Expected => int.Parse(FirstCode().Match(Answer).Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Finds whole numbers of three or four digits. Expected uses the first match, so in an answer
    /// cell the deciding code must come before any other such number; a cell without one makes
    /// int.Parse throw.
    /// </summary>
    [GeneratedRegex(@"\b\d{3,4}\b")]
    private static partial Regex FirstCode();

    /// <summary>
    /// A key counts as documented only when its quoted name is followed by a space and an opening
    /// bracket, as in "deck_id" (number). Digits in a key name would not match.
    /// </summary>
    [GeneratedRegex("\"([a-z_A-Z]+)\" \\(")]
    private static partial Regex QuotedKey();

    private static List<Row> CommandTable()
    {
        // Climbs from the test's output folder until a parent holds docs/protocol.md; running out
        // of parents leaves null and fails the test.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "protocol.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "docs", "protocol.md"));
        var start = Array.IndexOf(lines, "## Game commands");
        Assert.True(start >= 0, "protocol.md has no \"## Game commands\" section");
        var rows = new List<Row>();
        // Reading stops at the next "## " heading. A "### " heading does not end the section, as
        // its third character is not a blank.
        foreach (var line in lines.Skip(start + 1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal)))
        {
            if (!line.StartsWith("| ", StringComparison.Ordinal) || line.StartsWith("| Room", StringComparison.Ordinal) || line.StartsWith("|---", StringComparison.Ordinal)) continue;
            // The outer bars are trimmed before splitting at " | ". A cell that itself contains "
            // | " would yield more than six pieces and fail the count below.
            var cells = line.Trim('|').Split(" | ").Select(c => c.Trim()).ToArray();
            Assert.Equal(6, cells.Length);
            rows.Add(new Row(cells[0], int.Parse(cells[1], CultureInfo.InvariantCulture), cells[2].Trim('`'), cells[3], cells[4].Trim('`'), cells[5]));
        }
        return rows;
    }

    [Fact]
    public void TheTableListsEveryCommandTheServerServesWithItsKeys()
    {
        var rows = CommandTable();
        var lobby = new[] { Cmd.Ready, Cmd.CreateNewGame, Cmd.JoinGame, Cmd.LeaveGame, Cmd.ListAvailableDecks };
        var game = new[] { Cmd.Ready, Cmd.StartGame, Cmd.SubmitAnswer, Cmd.SelectAnswer, Cmd.ReadyForNextQuestion, Cmd.RestartGame,
            Cmd.ChangeDeck, Cmd.ContinueGame, Cmd.EndGame, Cmd.RemovePlayer };
        // Both sides are sorted, so the order of rows is free here, but a missing, extra or
        // repeated row fails. READY appears in both lists because it is served in both rooms.
        Assert.Equal(lobby.Order(), rows.Where(r => r.Room == "lobby").Select(r => r.Cmd).Order());
        Assert.Equal(game.Order(), rows.Where(r => r.Room == "game").Select(r => r.Cmd).Order());
        Assert.Equal(new[] { Cmd.UpdateProfile }, rows.Where(r => r.Room == "zone").Select(r => r.Cmd));
        foreach (var row in rows)
        {
            // Every key of the example is documented in the row, and every documented key not marked optional is in the example.
            using var example = JsonDocument.Parse(row.Example.Replace("$", ""));
            var sent = example.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
            var documented = QuotedKey().Matches(row.Keys).Select(m => m.Groups[1].Value).ToHashSet();
            // Lobby and game examples must carry "room" even though the Keys column need not
            // repeat it; zone commands have none.
            if (row.Room != "zone") documented.Add("room");
            Assert.True(sent.SetEquals(documented), $"{row.Name}: example keys {string.Join(",", sent)} but documented {string.Join(",", documented)}");
        }
    }

    [Fact]
    public async Task EveryDocumentedCommandGetsItsDocumentedAnswer()
    {
        await using var kit = await GameKit.StartAsync();
        using var host = await kit.Player("Hana");
        using var ben = await kit.Player("Ben");
        using var cy = await kit.Player("Cy");
        var players = new[] { host, ben, cy };
        // These fill $CODE and $OPTION, and stay empty until the game is created and the vote
        // opens.
        var code = "";
        var option = "";

        foreach (var row in CommandTable())
        {
            var sender = host;
            // Bring the game to the state the command is meant for.
            switch ((row.Room, row.Name))
            {
                case ("lobby", "JOIN_GAME"):
                    sender = ben;
                    break;
                case ("lobby", "LEAVE_GAME"):
                    // Cy joins only to have a game to leave, so that Ben keeps his seat for the
                    // rows that follow.
                    await cy.Join(code);
                    sender = cy;
                    break;
                case ("game", "READY"):
                    await host.Ready(host.Room);
                    // Ben joined by a raw JOIN_GAME row and not through Join, so his room is set
                    // by hand.
                    ben.Room = host.Room;
                    sender = ben;
                    break;
                case ("game", "SELECT_ANSWER"):
                    // Ben's answer is the last one needed, which opens the vote and gives the host
                    // an option to select.
                    ben.Answer("another idea");
                    option = Json.Options(await host.Next(Act.AnswersAvailable)).First(o => !o.IsMe).Id;
                    break;
                case ("game", "READY_FOR_NEXT_QUESTION"):
                    // Ben's pick ends the round. It must also end the game, so the START_GAME
                    // example has to ask for a single round.
                    ben.Pick(Json.Options(await ben.Next(Act.AnswersAvailable)).First(o => !o.IsMe).Id);
                    Assert.True((await host.Next(Act.RoundResults)).GetBool("gameOver"));
                    break;
                case ("game", "RESTART_GAME"):
                    // Restarting is tried on a finished game, so the one just started is first
                    // played to its end.
                    await PlayOneRound(kit, host, ben);
                    break;
            }

            var data = ToPayload(row.Example, host.Room, code, option, ben.Id);
            // Old messages are dropped so that Arrives cannot take an earlier message for this
            // row's answer.
            foreach (var p in players) p.Inbox.Clear();
            sender.SendRaw(row.Cmd, data, zone: row.Room == "zone");
            await Arrives(players, sender, row);
            // Refusals come as a GameNotification, so none may be there; looking only after Sync
            // also catches one that follows the documented answer.
            await sender.Sync();
            Assert.DoesNotContain(sender.Inbox, m => m.GetInt("action") == Act.GameNotification);

            if (row.Name == "CREATE_NEW_GAME")
            {
                // CREATE_NEW_GAME yields the code and room name that the later rows are filled
                // with.
                var made = await kit.OnLogic(g => g.Games.Single());
                (code, host.Room) = (made.Secret, made.RoomName);
            }
            if (row.Name == "START_GAME")
            {
                await kit.Advance(3);
                await host.Next(Act.Question);
            }
        }
    }

    /// <summary>
    /// Expects a game that is just starting, and fails unless its only round ends it. Both players
    /// answer, then each picks the first option that is not their own.
    /// </summary>
    private static async Task PlayOneRound(GameKit kit, Player host, Player ben)
    {
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        host.Answer("round two, mine");
        ben.Answer("round two, his");
        host.Pick(Json.Options(await host.Next(Act.AnswersAvailable)).First(o => !o.IsMe).Id);
        ben.Pick(Json.Options(await ben.Next(Act.AnswersAvailable)).First(o => !o.IsMe).Id);
        Assert.True((await host.Next(Act.RoundResults)).GetBool("gameOver"));
    }

    /// <summary>The row's first answer code reaches the sender or, for answers sent to the others, another player.</summary>
    private static async Task Arrives(Player[] players, Player sender, Row row)
    {
        var expected = row.Expected;
        // Codes in this range are core session operations, not game actions, so they never show up
        // as an action in an inbox. Leaving a room is the only one handled; a row naming another
        // fails here.
        if (expected is >= Ops.HelloOk and <= Ops.KeepAliveOk)
        {
            Assert.Equal(Ops.UserLeftRoom, expected);
            await sender.LeftRoom();
            return;
        }
        // The sender comes first, so its own copy is taken when several players got the answer.
        var order = players.OrderBy(p => p == sender ? 0 : 1).ToArray();
        // Woken whenever any of them hears something; listening before the first look misses nothing.
        // Not disposed: a call on its way when the watch ends may still release it.
        var heard = new SemaphoreSlim(0);
        void Note() => heard.Release();
        foreach (var p in order) p.Session.EventsQueued += Note;
        try
        {
            // One deadline of five seconds covers the whole wait, so a stream of unrelated
            // messages cannot extend it.
            var deadline = Environment.TickCount64 + 5000;
            while (!order.Any(p => p.TryTake(expected)))
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) Assert.Fail($"{row.Room} {row.Name} ({row.Cmd}): no {expected} arrived");
                // A wait that times out does not fail by itself: the loop looks at the inboxes
                // once more before giving up.
                await heard.WaitAsync(TimeSpan.FromMilliseconds(left));
            }
        }
        finally
        {
            foreach (var p in order) p.Session.EventsQueued -= Note;
        }
    }

    private static Payload ToPayload(string example, string room, string code, string option, string player)
    {
        // Placeholders are replaced in the text before it is parsed, so $DECK can stand without
        // quotes and become a number.
        var text = example.Replace("$ROOM", room).Replace("$DECK", GameKit.BluffDeck.ToString(CultureInfo.InvariantCulture))
            .Replace("$CODE", code).Replace("$OPTION", option).Replace("$PLAYER", player);
        using var doc = JsonDocument.Parse(text);
        var payload = new Payload();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Numbers must fit an int. Anything else is read as text, so an example holding true
            // or a nested object throws.
            if (p.Value.ValueKind == JsonValueKind.Number) payload.PutInt(p.Name, p.Value.GetInt32());
            else payload.PutString(p.Name, p.Value.GetString()!);
        }
        return payload;
    }
}
