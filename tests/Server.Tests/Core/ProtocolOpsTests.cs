/*
 * Holds the protocol document to what the server does. OpTable parses the client table out of the
 * Markdown, and the test sends one message per row, waits for the answer the row names, then uses
 * a keep-alive to show that no error followed. The rows run in table order on one server with
 * three shared clients, so each row meets the state the earlier ones left.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ServerClient;

namespace Server.Tests.Core;

/// <summary>The "Client to server" table of docs/protocol.md, sent op by op with its documented keys and
/// types to the real server core, which must answer with the first op the row names.</summary>
public sealed partial class ProtocolOpsTests
{
    /// <summary>
    /// Takes a key in backticks and the type that opens the bracket after it. The closing bracket
    /// is not part of the match, so a note may follow the type, as in (int, optional).
    /// </summary>
    [GeneratedRegex(@"`([a-zA-Z]+)` \((int|text|object)")]
    private static partial Regex TypedKey();

    /// <summary>
    /// Only a cell that begins with three digits names an answer, and only the first op counts:
    /// "123 or 456" gives 123.
    /// </summary>
    [GeneratedRegex(@"^\d{3}")]
    private static partial Regex AnswerOp();

    private static List<(int Op, string Name, List<(string Key, string Type)> Keys, int? Answer)> OpTable()
    {
        // Climbs from the test's output folder to the nearest parent that holds docs/protocol.md,
        // so the build's folder depth does not matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "protocol.md"))) dir = dir.Parent;
        var lines = File.ReadAllLines(Path.Combine(dir!.FullName, "docs", "protocol.md"));
        var start = Array.IndexOf(lines, "Client to server:");
        Assert.True(start >= 0, "protocol.md has no \"Client to server:\" table");
        var rows = new List<(int, string, List<(string, string)>, int?)>();
        // Skips the heading and the three lines after it, then reads until the first line that
        // does not start with a bar. Extra lines between heading and table would shift the rows.
        foreach (var line in lines.Skip(start + 4).TakeWhile(l => l.StartsWith('|')))
        {
            var cells = line.Trim('|').Split(" | ").Select(c => c.Trim()).ToArray();
            var keys = TypedKey().Matches(cells[2]).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();
            var answer = AnswerOp().Match(cells[3]);
            rows.Add((int.Parse(cells[0], CultureInfo.InvariantCulture), cells[1], keys, answer.Success ? int.Parse(answer.Value, CultureInfo.InvariantCulture) : null));
        }
        return rows;
    }

    [Fact]
    public async Task EveryDocumentedRequestGetsItsDocumentedAnswer()
    {
        var table = OpTable();
        // The second argument of Range is a count, so the list ends at KeepAlive when Hello is 1.
        // A missing, repeated or misplaced row fails here.
        Assert.Equal(Enumerable.Range(Ops.Hello, Ops.KeepAlive), table.Select(r => r.Op));

        await using var server = await CoreServer.StartAsync();
        using var a = await server.LoggedIn();
        using var b = await server.LoggedIn();
        using var fresh = await Client.Open(server.Server.Port);
        var api = server.Server.Api;
        var gameRoom = await server.Server.RunOnLogicAsync(() =>
        {
            var room = api.CreateRoom("game-1", "game-1", 8);
            api.JoinRoom(api.FindUserByPlayerId(a.PlayerId)!, room);
            api.JoinRoom(api.FindUserByPlayerId(b.PlayerId)!, room);
            return room;
        });
        // Player b's entry is the last thing a hears of the setup, so waiting for it clears the
        // earlier frames from a's stream.
        await a.Expect(Ops.UserEnteredRoom);
        var lobbyId = await server.Server.RunOnLogicAsync(() => api.GetRoom("Lobby")!.Id);

        foreach (var (op, name, keys, answer) in table)
        {
            // Who sends it, and the values its keys take here.
            var sender = op is Ops.Hello or Ops.Login or Ops.Logout ? fresh : op is Ops.JoinRoom or Ops.LeaveRoom ? b : a;
            var message = new Payload().PutInt("op", op);
            foreach (var (key, type) in keys)
            {
                switch (type)
                {
                    case "int":
                        // LeaveRoom takes the lobby because b entered it in the JoinRoom row,
                        // which must therefore come first. It also keeps b in the game room it
                        // shares with a.
                        message.PutInt(key, key == "ver" ? Ops.Version
                            : key == "user" ? b.SessionId
                            : op == Ops.LeaveRoom ? lobbyId
                            : op == Ops.Extension ? Ops.NoRoom
                            : gameRoom.Id);
                        break;
                    case "text":
                        message.PutString(key, (op, key) switch
                        {
                            (Ops.Hello, "zone") => "FabloRix",
                            (_, "group") => "default",
                            (_, "name") => "Lobby",
                            (_, "cmd") => "client_cmd",
                            (_, "message") => "hello there",
                            _ => "",
                        });
                        break;
                    default:
                        // The recorder echoes command 600, which produces the extension response;
                        // other objects, such as the login parameters, go out empty.
                        message.PutObject(key, op == Ops.Extension ? new Payload().PutInt("cmd", 600).PutObject("data", new Payload()) : new Payload());
                        break;
                }
            }
            await sender.Send(message);
            if (answer is { } expected)
            {
                var got = await sender.Expect(expected);
                Assert.Equal(expected, got.GetInt("op"));
            }
            // Nothing refused it: a keep-alive comes back next, with no error in between.
            await sender.Send(new Payload().PutInt("op", Ops.KeepAlive));
            // Other events may still arrive here and are passed over; only an error fails the row.
            // Reading up to the keep-alive answer also leaves the sender's stream drained for its
            // next row.
            while (true)
            {
                var next = (await sender.Read())!;
                Assert.True(next.GetInt("op") != Ops.Error, $"op {op} ({name}): error {next.GetInt("code")} {next.GetString("message")}");
                if (next.GetInt("op") == Ops.KeepAliveOk) break;
            }
        }
    }
}
