using System.Globalization;
using System.Text.Json.Nodes;
using FabloRix.Game;
using FabloRix.Shell;

namespace FabloRix.Screens.End;

/// <summary>
/// The end-of-game rules shared by the winner, results and highlights screens: who won, the
/// score order, the two award lists and the texts built from them. Pure, so they are tested as tables.
/// </summary>
public static class EndRules
{
    public const string BluffWonSuffix = " won! Congratulations!";
    public const string FunniestWonSuffix = " WON THE GAME!";
    public const string StandupSuffix = " can start a career in Standup";

    /// <summary>A score, count or other value of the statistics read as a 32-bit integer; false when it is not one.</summary>
    public static bool TryReadInt(JsonNode? value, out int result)
    {
        result = 0;
        if (value == null) return false;
        string text;
        try
        {
            text = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value.ToJsonString();
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
    }

    /// <summary>The outcome of working out the winners.</summary>
    public sealed record WinnerResult(List<ProfileInfo> Winners, string NameLine, bool Complete);

    /// <summary>
    /// Players with the highest score win together; nobody above 0 makes every 0 a winner; negative
    /// scores never win. Players missing from the table are skipped. A score that is not an integer
    /// stops the walk there (<see cref="WinnerResult.Complete"/> false, no winners).
    /// </summary>
    public static WinnerResult Winners(JsonNode? scores, IReadOnlyDictionary<string, ProfileInfo> players)
    {
        var best = 0;
        var winners = new List<ProfileInfo>();
        if (scores is not JsonObject obj) return new WinnerResult(winners, "", true);
        foreach (var (id, value) in obj)
        {
            if (!players.TryGetValue(id, out var info)) continue;
            if (!TryReadInt(value, out var s)) return new WinnerResult(new List<ProfileInfo>(), "", false);
            if (s > best)
            {
                best = s;
                winners = new List<ProfileInfo> { info };
            }
            else if (s == best) winners.Add(info);
        }
        return new WinnerResult(winners, Wording.Names(winners.Select(w => w.Username)), true);
    }

    /// <summary>The winner screen's result line of each product.</summary>
    public static string ResultLine(string nameLine, bool funniest) => nameLine + (funniest ? FunniestWonSuffix : BluffWonSuffix);

    /// <summary>The results screen's closing line of the funniest-answer product.</summary>
    public static string StandupLine(IEnumerable<ProfileInfo> winners) =>
        Wording.Names(winners.Select(w => w.Username)) + StandupSuffix;

    /// <summary>
    /// The score entries, highest first, equal scores in the server's order. A score that is not an
    /// integer ends the list there (what came before it is kept).
    /// </summary>
    public static List<(string Id, int Score)> ScoreOrder(JsonNode? scores)
    {
        var list = new List<(string, int)>();
        if (scores is not JsonObject obj) return list;
        foreach (var (id, value) in obj)
        {
            if (!TryReadInt(value, out var s)) break;
            list.Add((id, s));
        }
        // OrderByDescending is stable.
        return list.OrderByDescending(e => e.Item2).ToList();
    }

    /// <summary>The two award tables: W ("wasPsyched", picked by others) and H ("hasPsyched", fooled), positive counts only, highest first.</summary>
    public sealed record Awards(List<(string Id, int Count)> MostFooling, List<(string Id, int Count)> MostFooled);

    /// <summary>
    /// Walks the statistics in their order; a counter that is not an integer ends the walk (what
    /// was read is kept). Equal counts keep the order of the statistics.
    /// </summary>
    public static Awards BuildAwards(JsonNode? stats)
    {
        var w = new List<(string, int)>();
        var h = new List<(string, int)>();
        if (stats is JsonObject obj)
        {
            foreach (var (id, counters) in obj)
            {
                if (counters is not JsonObject c) continue;
                var bad = false;
                foreach (var (key, value) in c)
                {
                    if (!TryReadInt(value, out var n))
                    {
                        bad = true;
                        break;
                    }
                    if (n <= 0) continue;
                    if (key == "wasPsyched") w.Add((id, n));
                    else if (key == "hasPsyched") h.Add((id, n));
                }
                if (bad) break;
            }
        }
        return new Awards(w.OrderByDescending(e => e.Item2).ToList(), h.OrderByDescending(e => e.Item2).ToList());
    }

    /// <summary>A voter's name on a highlight card: past 8 letters, the first 8 and "..".</summary>
    public static string VoterName(string name) => Engine.TextElements.Shorten(name, 8, 8, "..");

    /// <summary>Rows of a voter table of <paramref name="columns"/> columns for <paramref name="voters"/> voters.</summary>
    public static int VoterRows(int voters, int columns)
    {
        if (columns <= 0) columns = 1;
        return voters / columns + (voters % columns > 0 ? 1 : 0);
    }

    /// <summary>The three highlight card kinds.</summary>
    public enum CardKind
    {
        Funniest,
        Bluff,
        Picture,
    }

    /// <summary>A picture question gets the picture card; a real answer with text the bluff card; anything else the funniest-answer card.</summary>
    public static CardKind KindOf(HighlightsInfo info)
    {
        if (!string.IsNullOrEmpty(info.Image)) return CardKind.Picture;
        if (info.RealAnswer != null && !string.IsNullOrEmpty(info.RealAnswer.Answer)) return CardKind.Bluff;
        return CardKind.Funniest;
    }
}
