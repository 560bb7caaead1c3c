/*
 * Checks the limits on names, answers, chat, questions and deck texts, counted in characters,
 * UTF-8 bytes and combining marks. A generator builds texts that sit near their limits and grow
 * the most when written as JSON; they fill a deck, ten players' names, their answers and a chat
 * line, and a whole game is played with them while the size of each game message is measured
 * against the frame limit. Tables of texts just inside or just outside a limit drive the other
 * tests, which expect either acceptance or a particular refusal. The last test checks the
 * generator itself, since the large game means something only if its texts are valid.
 */
using System.Text;
using System.Text.Json.Nodes;
using Server.Content;
using Server.Core;
using Server.Game;
using ServerClient;

namespace Server.Tests.Game;

/// <summary>Every text bound in elements, bytes and marks, and the largest game the bounds allow fitting every frame.</summary>
public class TextBoundsTests
{
    /// <summary>The text of at most <paramref name="elements"/> characters and <paramref name="bytes"/> bytes whose
    /// JSON form (as the server writes it) is the largest: the candidates are the characters that escape worst.
    /// <paramref name="salt"/> makes texts of one form differ.</summary>
    internal static string Largest(int elements, int bytes, int salt, bool answer = false)
    {
        // Appends whole elements until the count or the byte limit stops it. An element that would
        // pass the limit is left out entirely, so a surrogate pair or a letter with its marks is
        // never cut; the text may end a few bytes short.
        string Fill(Func<int, string> element)
        {
            var sb = new StringBuilder();
            // Titles and descriptions pass int.MaxValue for the count, which leaves the byte limit
            // to end the loop.
            for (var k = 0; k < elements; k++)
            {
                var next = element(k);
                if (Encoding.UTF8.GetByteCount(sb.ToString()) + Encoding.UTF8.GetByteCount(next) > bytes) break;
                sb.Append(next);
            }
            return sb.ToString();
        }
        // The first two emoji spell the salt, the rest repeat. Answers are compared by their letters and
        // digits only, so an answer's first three characters spell the salt in consonants instead.
        const string consonants = "bcdfghjkmnpqrstvwxyz";
        // For answers the salt is written in base 20, lowest digit first: 1010 gives digits 10, 10
        // and 2, so the text starts with "ppd". Salts below 8000 therefore give different answers.
        // Otherwise two emoji carry it, salt % 64 and then salt / 64, which tells 12800 salts
        // apart.
        string Emoji(int k) => answer && k < 3
            ? consonants[(k == 0 ? salt : k == 1 ? salt / 20 : salt / 400) % 20].ToString()
            : char.ConvertFromUtf32(k switch
            {
                0 => 0x1F600 + salt % 64,
                1 => 0x1F300 + salt / 64 % 200,
                _ => 0x1F600 + k % 64,
            });
        var candidates = new[]
        {
            // Four-byte emoji: a surrogate pair, escaped as 12 bytes.
            Fill(Emoji),
            // An emoji with four marks from beyond the first plane (variation selectors, 4 bytes each, 12 escaped).
            Fill(k => Emoji(k) + string.Concat(Enumerable.Range(0, TextLimits.MaxMarksPerElement).Select(m => char.ConvertFromUtf32(0xE0100 + m)))),
            // Quotes and backslashes (escaped with a backslash), after a letter that makes texts differ.
            Fill(k => k < 3 ? Emoji(k) : k % 2 == 0 ? "\"" : "\\"),
            // Unassigned two-byte letters, escaped as \uXXXX.
            Fill(k => k < 3 ? Emoji(k) : "\u0378"),
        };
        // On a tie the first candidate wins. For a question of 400 bytes, 100 emoji of 4 bytes
        // each escape to 12 bytes, so 1200 bytes plus the two quotes.
        return candidates.MaxBy(c => JsonSize(c))!;
    }

    /// <summary>
    /// Counts the two surrounding quotes as well as the escapes.
    /// </summary>
    private static int JsonSize(string text) => Encoding.UTF8.GetByteCount(JsonValue.Create(text).ToJsonString(JsonText.Options));

    /// <summary>
    /// Builds a deck whose texts are each as large as their limit allows. The salts are kept in
    /// separate ranges (answers from 200, decoys from 300 in threes), so that a question's answer
    /// and its decoys do not turn out equal.
    /// </summary>
    private static string LargestDeck(int id, int questions)
    {
        var deck = new JsonObject
        {
            ["id"] = id,
            ["pos"] = "999999999",
            ["type"] = "BLUFF",
            ["title"] = Largest(int.MaxValue, TextLimits.MaxDeckTitleBytes, 1),
            ["description"] = Largest(int.MaxValue, TextLimits.MaxDeckDescriptionBytes, 2),
            ["startTitle"] = Largest(int.MaxValue, TextLimits.MaxDeckTitleBytes, 3),
            ["backgroundColor"] = "#12345678",
            ["created"] = long.MaxValue,
            ["picture"] = new string('p', 64),
            ["bots"] = new JsonArray(Enumerable.Range(0, TextLimits.MaxDeckBots).Select(b => (JsonNode?)Largest(TextLimits.MaxNameLength, TextLimits.MaxNameBytes, 100 + b)).ToArray()),
            ["questions"] = new JsonArray(Enumerable.Range(0, questions).Select(q => (JsonNode?)new JsonObject
            {
                // Deck 777 gets question ids 777000, 777001 and so on, unique while there are
                // fewer than 1000 questions.
                ["id"] = id * 1000 + q,
                ["text"] = Largest(TextLimits.MaxQuestionLength, TextLimits.MaxQuestionBytes, q),
                ["answer"] = Largest(TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes, 200 + q, answer: true),
                ["decoys"] = new JsonArray(Enumerable.Range(0, 3).Select(d => (JsonNode?)Largest(TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes, 300 + q * 3 + d, answer: true)).ToArray()),
                ["adult"] = 0,
                ["image"] = new string('i', 64),
            }).ToArray()),
        };
        return deck.ToJsonString();
    }

    /// <summary>
    /// Plays the longest match with ten players and the largest texts, and measures the messages as
    /// the players receive them.
    /// </summary>
    [Fact]
    public async Task TheLargestValidGameFitsEveryFrame()
    {
        const int players = 10;
        var rounds = GameKit.Quick().MaxMatchLength;
        var folder = Path.Combine(Path.GetTempPath(), "fablorix-largest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Two questions more than there are rounds, so the match cannot use up the deck.
        File.WriteAllText(Path.Combine(folder, "bluff_largest.json"), LargestDeck(777, rounds + 2));
        var decks = DeckCatalog.LoadFolder(folder);
        // The folder can go at once because the catalog is already loaded and is handed to the
        // server as an object.
        Directory.Delete(folder, true);
        // Padded so that the address is exactly MaxPictureBaseBytes long, prefix included.
        var options = GameKit.Quick(o => o.PictureBase = "http://" + new string('h', GameOptions.MaxPictureBaseBytes - "http://".Length));
        await using var kit = await GameKit.StartAsync(options, decks);

        var largest = 0;
        var tooLarge = new List<string>();
        var people = new List<Player>();
        for (var i = 0; i < players; i++)
        {
            var p = await kit.Player(Largest(TextLimits.MaxNameLength, TextLimits.MaxNameBytes, i));
            // Encodes each game message again as a frame body, with the highest possible room
            // number, and keeps the greatest length seen by any of the ten.
            p.Session.AddEventListener(SessionEventType.ExtensionResponse, e =>
            {
                var size = WireCodec.EncodeBody(new Payload().PutInt("op", Ops.ExtensionResponse).PutString("cmd", (string)e["cmd"]!)
                    .PutObject("params", (Payload)e["params"]!).PutInt("room", int.MaxValue)).Length;
                largest = Math.Max(largest, size);
            });
            // Collects server errors of any kind, so the list must still be empty when the game is
            // over.
            p.Session.AddEventListener(SessionEventType.ServerError, e => tooLarge.Add((string)e["errorMessage"]!));
            people.Add(p);
        }
        var host = people[0];
        var game = await host.Create(777);
        await host.Ready(host.Room);
        foreach (var p in people.Skip(1))
        {
            await p.Join(game.GetString("secret")!);
            await p.Ready(host.Room);
        }
        foreach (var p in people) await p.Sync();

        // The largest chat line: the longest message and "extra" from the longest name, relayed to all ten.
        var extra = new Payload().PutString("x", new string('e', TextLimits.MaxMessageExtraBytes - 16));
        // The 16 bytes held back are for the key and the encoding around the string; this confirms
        // they are enough.
        Assert.True(WireCodec.EncodeBody(extra).Length <= TextLimits.MaxMessageExtraBytes);
        var line = Largest(TextLimits.MaxMessageLength, TextLimits.MaxMessageBytes, 5);
        host.Session.SendPublicMessage(line, host.Session.GetRoomByName(host.Room), extra);
        // The sender is in the list too, so the line must come back to the host unchanged.
        foreach (var p in people) Assert.Equal(line, (await p.Event(SessionEventType.PublicMessage))["message"]);

        host.Start(length: rounds);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        for (var round = 1; round <= rounds; round++)
        {
            var answers = new Dictionary<Player, string>();
            foreach (var p in people)
            {
                await p.Next(Act.Question, m => m.GetInt("round") == round);
                // Round times ten plus the player's index gives each answer in the match its own
                // salt: round 2, player 3 has 1023. Starting above 1000 keeps clear of the deck's
                // salts.
                answers[p] = Largest(TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes, 1000 + round * players + people.IndexOf(p), answer: true);
                p.Answer(answers[p]);
            }
            foreach (var p in people)
            {
                var list = Json.Options(await p.Next(Act.AnswersAvailable, m => m.GetInt("round") == round, 15000));
                // Everyone but the first picks the first's answer (nine pickers on one line), the first picks the second's.
                var target = p == people[0] ? answers[people[1]] : answers[people[0]];
                // Single needs exactly one option with that text, so this also fails if two
                // answers were merged or one was altered on the way.
                p.Pick(list.Single(o => o.Answer == target).Id);
            }
            foreach (var p in people)
            {
                var results = await p.Next(Act.RoundResults, m => m.GetInt("round") == round, 15000);
                Assert.NotEmpty(Json.Array(results, "highlights"));
                p.Inbox.Clear();
                // After the last round there is no next question to ask for.
                if (round < rounds) p.Game(Cmd.ReadyForNextQuestion);
            }
        }
        foreach (var p in people) await p.Sync();
        // A message refused by the server would otherwise go unmeasured, so the size check below
        // relies on this one.
        Assert.Empty(tooLarge);
        // The game really came near the frame (so the bounds, not a small game, kept it inside).
        Assert.InRange(largest, WireLimits.MaxFrameBytes / 2, WireLimits.MaxFrameBytes);
        foreach (var p in people) p.Dispose();
    }

    /// <summary>
    /// The limits are tried one at a time. Sixty emoji are 240 bytes and pass, while 31 thumbs with
    /// a skin tone count as only 31 characters but take 31 x 8 = 248 bytes and fail. Five marks on
    /// the "k" fail where four pass.
    /// </summary>
    public static TheoryData<string, string?> Answers => new()
    {
        // answer, the refusal's words (null: accepted)
        { new string('a', TextLimits.MaxAnswerLength), null },
        { new string('a', TextLimits.MaxAnswerLength + 1), $"at most {TextLimits.MaxAnswerLength} characters" },
        { string.Concat(Enumerable.Repeat("\U0001F600", TextLimits.MaxAnswerLength)), null },
        { string.Concat(Enumerable.Repeat("\U0001F44D\U0001F3FD", 31)), $"at most {TextLimits.MaxAnswerBytes} bytes" },
        // Sixty letters each carrying 300 marks: 36 KB that used to be one answer.
        { string.Concat(Enumerable.Repeat("a" + new string('\u0301', 300), 60)), $"at most {TextLimits.MaxAnswerBytes} bytes" },
        { "ok" + new string('\u0301', TextLimits.MaxMarksPerElement + 1), "at most 4 accents" },
        { "ok" + new string('\u0301', TextLimits.MaxMarksPerElement), null },
    };

    /// <summary>
    /// Ben never answers, so the round stays open and the host's answer is judged by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnAnswerIsBoundInCharactersBytesAndMarks(string answer, string? refusal)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, _, _) = await kit.Game(GameKit.BluffDeck, "Ben");
        host.Start(length: 1);
        await host.Next(Act.GameStarting);
        await kit.Advance(3);
        await host.Next(Act.Question);
        host.Answer(answer);
        if (refusal == null)
        {
            // An accepted answer is confirmed to its sender, and waiting for that confirmation is
            // the whole check.
            await host.Next(Act.QuestionAnswered);
            return;
        }
        // A refusal arrives as two messages, first the notification with code and reason and then
        // AnswerAlreadyTaken; the answer must not also be confirmed.
        var refused = await host.Next(Act.GameNotification);
        Assert.Equal(Refusal.BadText, refused.GetInt("code"));
        Assert.Contains(refusal, refused.GetString("message"));
        await host.Next(Act.AnswerAlreadyTaken);
        Assert.DoesNotContain(Act.QuestionAnswered, await host.Actions());
    }

    /// <summary>
    /// The 501 thumbs with a skin tone come to 4008 bytes. "big extra" is a marker that the test
    /// turns into an oversized extra, while the message itself stays short.
    /// </summary>
    public static TheoryData<string, string, int> Chat => new()
    {
        // where, message, error (0: relayed)
        { "game", new string('m', TextLimits.MaxMessageLength), 0 },
        { "game", new string('m', TextLimits.MaxMessageLength + 1), ErrorCodes.TextTooLong },
        { "game", string.Concat(Enumerable.Repeat("\u4E00", TextLimits.MaxMessageLength)), 0 },
        { "game", string.Concat(Enumerable.Repeat("\U0001F44D\U0001F3FD", 501)), ErrorCodes.TextTooLong },
        { "game", "hi" + new string('\u0301', 300), ErrorCodes.TextTooLong },
        { "game", "big extra", ErrorCodes.BadRequest },
        // The lobby relays nothing, whatever the length: its refusal comes first.
        { "lobby", new string('m', TextLimits.MaxMessageLength + 1), ErrorCodes.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Chat))]
    public async Task AChatMessageIsBoundInCharactersBytesMarksAndExtra(string where, string message, int error)
    {
        await using var kit = await GameKit.StartAsync();
        var (host, others, room) = await kit.Game(GameKit.BluffDeck, "Ben");
        // The string alone is as long as the limit, so its key and encoding carry the extra over
        // it.
        var extra = message == "big extra" ? new Payload().PutString("x", new string('e', TextLimits.MaxMessageExtraBytes)) : null;
        host.Session.SendPublicMessage(message, host.Session.GetRoomByName(where == "lobby" ? "Lobby" : room), extra);
        if (error == 0)
        {
            Assert.Equal(message, (await others[0].Event(SessionEventType.PublicMessage))["message"]);
            return;
        }
        // The refusal goes to the sender as a server error.
        Assert.Equal(error, (await host.Event(SessionEventType.ServerError))["errorCode"]);
        // Nothing reached the others: the next line they hear is the one sent after it.
        host.Session.SendPublicMessage("after", host.Session.GetRoomByName(room));
        Assert.Equal("after", (await others[0].Event(SessionEventType.PublicMessage))["message"]);
    }

    /// <summary>
    /// Each change is written as "key:value", where the key names the one field to replace. The
    /// emoji question has 400 / 4 + 1 = 101 characters, well within 200, but 404 bytes, so only the
    /// byte limit can refuse it.
    /// </summary>
    public static TheoryData<string, string> DeckFaults => new()
    {
        // the change to a good deck, the words of the refusal
        { "text:" + new string('q', TextLimits.MaxQuestionLength + 1), "longer than 200 characters" },
        { "text:" + string.Concat(Enumerable.Repeat("\U0001F600", TextLimits.MaxQuestionBytes / 4 + 1)), "longer than 400 UTF-8 bytes" },
        { "answer:" + new string('a', TextLimits.MaxAnswerLength + 1), "answer is longer than 60 characters" },
        { "decoy:" + "x" + new string('\u0301', 5), "more than 4 marks" },
        { "bot:" + new string('b', TextLimits.MaxNameLength + 1), "bot name" },
        { "title:" + new string('t', TextLimits.MaxDeckTitleBytes + 1), "title is longer than 120 UTF-8 bytes" },
        { "backgroundColor:red", "backgroundColor" },
    };

    [Theory]
    [MemberData(nameof(DeckFaults))]
    public void ADeckTextOverItsBoundStopsTheLoad(string change, string refusal)
    {
        // Splits at the first colon only, so a value may hold colons itself.
        var (key, value) = (change[..change.IndexOf(':')], change[(change.IndexOf(':') + 1)..]);
        // A small deck with one question and acceptable values, in which just the named field
        // takes the bad value; the refusal can then have no other cause.
        var deck = new JsonObject
        {
            ["id"] = 5,
            ["pos"] = "1",
            ["type"] = "BLUFF",
            ["title"] = key == "title" ? value : "T",
            ["description"] = "d",
            ["startTitle"] = "s",
            ["backgroundColor"] = key == "backgroundColor" ? value : "#123456",
            ["created"] = 1,
            ["picture"] = "p",
            ["bots"] = new JsonArray(key == "bot" ? value : "Bo"),
            ["questions"] = new JsonArray(new JsonObject
            {
                ["id"] = 1,
                ["text"] = key == "text" ? value : "Q?",
                ["answer"] = key == "answer" ? value : "A",
                ["decoys"] = new JsonArray(key == "decoy" ? value : "D"),
                ["adult"] = 0,
            }),
        };
        // The load must fail as a whole instead of shortening the text or leaving out the
        // question.
        var e = Assert.Throws<ContentException>(() => DeckCatalog.ParseDeck(deck.ToJsonString(), "deck.json"));
        Assert.Contains(refusal, e.Message);
    }

    /// <summary>
    /// The name is already about as long as allowed, so " 2" fits only if Distinct shortens the
    /// name before adding it.
    /// </summary>
    [Fact]
    public void ANameMadeDistinctStaysWithinTheNameBounds()
    {
        var name = Largest(TextLimits.MaxNameLength, TextLimits.MaxNameBytes, 1);
        // Holds the name's key, not the name, because that is the form in which Distinct is given
        // the taken names.
        var taken = new HashSet<string>(StringComparer.Ordinal) { PlayerNames.Key(name) };
        var shown = PlayerNames.Distinct(name, taken);
        Assert.EndsWith(" 2", shown);
        Assert.Equal(TextLimits.Fault.None, TextLimits.CheckName(shown));
    }

    [Fact]
    public void TheLargestValidTextsAreWithinTheirBounds()
    {
        // The generator above must make valid texts, or the largest game would prove nothing.
        foreach (var (elements, bytes) in new[] { (TextLimits.MaxNameLength, TextLimits.MaxNameBytes), (TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes),
                     (TextLimits.MaxQuestionLength, TextLimits.MaxQuestionBytes), (TextLimits.MaxMessageLength, TextLimits.MaxMessageBytes) })
        {
            var text = Largest(elements, bytes, 3);
            Assert.Equal(TextLimits.Fault.None, TextLimits.Check(text, elements, bytes));
            // Cleaning must leave the text as it is; otherwise the server would play with a
            // shorter one than was measured.
            Assert.Equal(text, PlayerNames.Clean(text));
            // Emoji grow threefold (4 bytes to 12), so requiring a doubling leaves room for the
            // bytes that could not be filled.
            Assert.True(JsonSize(text) >= 2 * bytes, $"{text.Length} units escape to only {JsonSize(text)} bytes");
        }
    }
}
