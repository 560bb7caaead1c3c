using System.Text.RegularExpressions;
using Engine;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Round;

/// <summary>
/// Whole games between friends whose names and answers are hard to cut and draw: every screen
/// that shows them (waiting room, tiles, answers, verdict, review, winner, highlights, scores,
/// saved cards, toasts) is drawn, and no drawn line holds half a letter, half a surrogate pair or
/// a blank before an ellipsis.
/// </summary>
[Collection(PlatformCollection.Name)]
public class HardNamesTests
{
    // Each name's hard part sits where a cut falls: the tiles cut past 11 letters to 10, the
    // highlight voters past 7 to 8, the labels where the width runs out.
    public static readonly TheoryData<bool, string[], string[]> Tables = new()
    {
        {
            false,
            ["🦄Cara", "Cara 🦄🌈", "Hostess🎉 x", "Alexandri🎉na🎉🎉"],
            ["chick-a-dee 😜", "🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄🦄", "a 🌈 in the 👨‍👩‍👧 middle 🇫🇷 of 👍🏽 it all and then some more", "Q"]
        },
        {
            true,
            ["👨‍👩‍👧 Family👨‍👩‍👧👨‍👩‍👧", "🇫🇷🇩🇪🇮🇹🇯🇵🇧🇷🇨🇦🇲🇽🇰🇪🇳🇿🇮🇳🇿🇦🇪🇸", "👍🏽Tone👋🏿👍🏻👍🏿 Hi", "Zoe\u0308 A\u030Angstro\u0308m Zoe\u0308"],
            ["e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", "👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧👨‍👩‍👧", "🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵🇯🇵", "👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿👋🏿"]
        },
        {
            false,
            ["عائشة بنت أحمد", "מרים כהן-לוי", "WWWWWWWWWWWWWWWWWWWW", "ＷＩＤＥＬＥＴＴＥＲＳＷＩＤＥ", "Q"],
            ["جواب طويل جدا", "תשובה ארוכה מאוד", "WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", "ＦＵＬＬＷＩＤＴＨ ＡＮＳＷＥＲ ＦＵＬＬＷＩＤＴＨ", "x"]
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task Every_screen_shows_hard_names_and_answers_whole(bool funniest, string[] names, string[] answers)
    {
        await using var table = await RoundTable.StartAsync();
        var deck = funniest ? WholeGameTests.TcoDeck : WholeGameTests.BluffDeck;
        var players = FriendsGameTests.Gather(table, funniest, deck, names);
        var texts = names.Concat(answers).ToArray();
        var seen = new List<string>();
        void Look(string screen)
        {
            foreach (var p in players)
                foreach (var line in p.DrawnLines())
                    seen.Add($"{screen} {p.Name}|{line}");
        }

        // The waiting room: the host's and the friends'.
        table.RunFor(0.5);
        Look("waiting");

        await FriendsGameTests.StartAndReachQuestion(table, players, 1);
        Look("question");
        for (var i = 0; i < players.Count; i++) FriendsGameTests.Answer(players[i], answers[i]);
        table.Until(() => players.All(p => p.Options.Length >= players.Count), "the answers on every screen");
        table.RunFor(1.2);
        foreach (var p in players) p.DismissPanel();
        Look("vote");

        // A friend drops off: the others are told by name.
        var dropped = players[^1];
        dropped.Crash();
        table.Until(() => players.Take(players.Count - 1).All(p => p.ToastText.Contains("dropped off")), "the drop toast");
        Look("toast");
        table.Until(() => dropped.Screen == "question" && dropped.Options.Length >= players.Count, "the friend back on the vote", 30);
        table.RunFor(1.2);
        dropped.DismissPanel();

        // Everyone picks the first answer that is not their own.
        foreach (var p in players)
        {
            p.TapOption(1);
            p.TapSubmit();
        }
        if (!funniest)
        {
            table.Until(() => players.All(p => p.Screen == "filler" && p.ResultText != ""), "the verdicts");
            Look("verdict");
            table.RunFor(5.5);
        }
        table.Until(() => players.All(p => p.Screen == "review"), "the reviews", 30);
        table.RunFor(1);
        Look("review");
        foreach (var p in players) p.TapNext();
        table.Until(() => players.All(p => p.Screen == "gameover"), "the end of the game");
        table.RunFor(1);
        Look("winner");
        foreach (var p in players) p.TapWinner();
        Assert.All(players, p => Assert.True(p.HighlightsShown));
        table.RunFor(1);
        Look("highlights");
        Assert.True(players[0].CardCount > 0, "the game has highlights");
        foreach (var p in players)
            foreach (var line in p.SaveCards())
                seen.Add($"card {p.Name}|{line}");
        foreach (var p in players) Assert.True(p.TapEndHeader("scores_btn"), p.Name + " opens the scores");
        table.RunFor(1);
        Look("results");

        Assert.All(players, p => Assert.Equal("", p.Errors));
        var faults = seen.Select(l => (Line: l, Fault: Fault(l[(l.IndexOf('|') + 1)..], texts))).Where(f => f.Fault != null).Select(f => f.Fault + ": " + f.Line).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Every name was really drawn somewhere, whole or cut.
        foreach (var name in names)
            Assert.True(seen.Any(l => l.Contains(TextElements.Truncate(name, 4), StringComparison.Ordinal)), name + " is never drawn");
    }

    private static readonly Regex BlankBeforeEllipsis = new(@"\s(\.\.\.?|…)", RegexOptions.CultureInvariant);

    /// <summary>What is wrong with a drawn line ("label: text"), or null.</summary>
    internal static string? Fault(string drawn, IEnumerable<string> sources)
    {
        var line = drawn[(drawn.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        for (var i = 0; i < line.Length; i++)
        {
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) i++;
            else if (char.IsSurrogate(line[i])) return "half a surrogate pair";
        }
        if (BlankBeforeEllipsis.IsMatch(line)) return "a blank before the ellipsis";
        if (line.Trim().All(c => c is '.' or '…')) return "an ellipsis alone on a line";
        // Wherever the line shows the start of a name or an answer, it stops between two letters
        // of it, never inside one (an emoji without its tone, a flag's half, a letter without its accent).
        var shown = Elements(line);
        foreach (var text in sources)
        {
            var whole = Elements(text);
            for (var at = 0; at < shown.Count; at++)
            {
                var m = 0;
                while (m < whole.Count && at + m < shown.Count && shown[at + m] == whole[m]) m++;
                if (m == whole.Count || at + m >= shown.Count) continue;
                var next = shown[at + m];
                var part = next != whole[m] && whole[m].StartsWith(next, StringComparison.Ordinal);
                if (part && (m > 0 || next.Any(c => c > 0x7F))) return $"'{text}' split inside its letter {m + 1}";
            }
        }
        return null;
    }

    private static List<string> Elements(string text)
    {
        var list = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }
}
