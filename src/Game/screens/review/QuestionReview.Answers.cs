/*
 * Fills the answer part of the round review each time it is shown or refreshed. UpdateStats
 * empties the grids, has ReadAnswers turn the JSON statistics into RoundAnswer records, then sends
 * each record either to the real answer card or to a new row. AddPickers draws the faces of those
 * who picked an answer and, for answers written by the local player, also collects the pickers in
 * a list that UpdateStats passes on to ShowFooled. The fooled card therefore has to be filled
 * last, after the rows are done.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Shell;

namespace FabloRix.Screens.Review;

using Profile = global::FabloRix.Profile.Profile;

// The answer rows, the real answer block and the list of players the local player fooled.
public partial class QuestionReview
{
    /// <summary>One answer of the round as the results list it.</summary>
    public sealed record RoundAnswer(string Answer, List<string> Pickers, bool Correct, string PlayerId, string? HouseFor = null);

    /// <summary>The author line of a house answer: the server wrote it in this player's seat.</summary>
    public const string HouseAnswerPrefix = "house answer for ";

    /// <summary>Builds the rows and the fooled list from the round statistics.</summary>
    public void UpdateStats()
    {
        var gm = Gm;
        if (gm == null) return;
        var fooled = new List<ProfileInfo>();
        ProfileAnswerContainer?.DestroyChildren();
        StatContainer?.DestroyChildren();
        var players = gm.RunningGame.PlayersInfo;
        var bluff = ProductRules.OfGame(gm.RunningGame.GameMode).HasRealAnswer;
        var answers = ReadAnswers(gm.GameStats.Answer);
        // Decides which row goes without a bottom border. With 4 answers in a game without a real
        // answer this is 3, so the fourth row drops it. In a bluff game it is 4, which rowIndex
        // cannot reach, so each row keeps its border.
        var lastRow = bluff ? answers.Count : answers.Count - 1;
        var rowIndex = 0;
        var realShown = false;
        // The sort is stable, so answers with equally many pickers stay in the order of the
        // results.
        foreach (var a in answers.OrderByDescending(a => a.Pickers.Count))
        {
            if (bluff && a.Correct)
            {
                // The real answer gets its own card instead of a row. Null for author and list
                // keeps its pickers out of the fooled list, and rowIndex does not advance.
                realShown = true;
                if (RealAnswerLbl != null) RealAnswerLbl.Text = a.Answer;
                AnswerContainer?.Find("dash")?.SetActive(a.Pickers.Count == 0);
                AddPickers(ProfileAnswerContainer, a.Pickers, players, null, null);
                continue;
            }
            if (StatContainer == null || StatRef == null) continue;
            var row = StatContainer.Add(StatRef());
            row.SetActive(true);
            if (row.Find<Label>("question_lbl") is { } text) text.Text = a.Answer;
            // A house answer with a seat name comes first; otherwise the writer is looked up by
            // id, and an unknown id leaves the line blank.
            if (row.Find<Label>("author_lbl") is { } author)
                author.Text = a.HouseFor is { Length: > 0 } seat ? HouseAnswerPrefix + seat
                    : players.TryGetValue(a.PlayerId, out var writer) ? "by " + writer.Username : "";
            row.Find("bottom_border")?.SetActive(rowIndex != lastRow);
            row.Find("dash")?.SetActive(a.Pickers.Count == 0);
            AddPickers(row.Find<Table>("profile_grid"), a.Pickers, players, a.PlayerId, fooled);
            rowIndex++;
        }
        // No answer was marked correct, so the text left from an earlier round is cleared.
        if (bluff && !realShown && RealAnswerLbl != null) RealAnswerLbl.Text = "";
        ShowFooled(fooled);
    }

    /// <summary>
    /// Reads the round's answers in the order of the results; an answer whose pickers are not an
    /// array or whose "correct" is not a boolean ends the list there (logged).
    /// </summary>
    public static List<RoundAnswer> ReadAnswers(JsonNode? node)
    {
        var list = new List<RoundAnswer>();
        if (node is not JsonObject o) return list;
        foreach (var (_, value) in o)
        {
            if (value is not JsonObject a)
            {
                // Stops reading but returns the answers gathered so far, so one malformed entry
                // still leaves the earlier ones on screen.
                Log.Error("QuestionReview :: UpdateStats :: an answer is not an object");
                break;
            }
            var pickers = new List<string>();
            if (a["psyched"] is { } p)
            {
                if (p is not JsonArray arr)
                {
                    Log.Error("QuestionReview :: UpdateStats :: \"psyched\" is not an array");
                    break;
                }
                pickers.AddRange(arr.Select(Text));
            }
            var correct = false;
            if (a["correct"] is { } c)
            {
                if (c.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                {
                    Log.Error("QuestionReview :: UpdateStats :: \"correct\" is not a boolean");
                    break;
                }
                correct = c.GetValue<bool>();
            }
            // Only a JSON true counts; the string "true" or a number leaves HouseFor null, and the
            // author line then falls back to the player lookup.
            var house = a["house"] is JsonValue h && h.GetValueKind() == JsonValueKind.True;
            list.Add(new RoundAnswer(Text(a["answer"]), pickers, correct, Text(a["playerId"]), house ? Text(a["houseFor"]) : null));
        }
        return list;
    }

    /// <summary>
    /// Turns a JSON value into plain text without throwing: null gives empty text, a string loses
    /// its quotes, and a number such as 12 becomes "12", so numeric ids can still match the string
    /// keys of the players.
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// Fills one grid with half-size picker tiles. When the grid or the tile factory is missing it
    /// returns early, and then nothing is added to the fooled list either.
    /// </summary>
    private void AddPickers(Table? grid, List<string> pickers, Dictionary<string, ProfileInfo> players, string? authorId, List<ProfileInfo>? fooled)
    {
        if (grid == null || ProfileAnswerRef == null) return;
        grid.DestroyChildren();
        var depth = 1;
        // The null test has to come first, because a dictionary lookup with a null key throws.
        var authorIsMe = authorId != null && players.TryGetValue(authorId, out var author) && author.IsMe;
        foreach (var id in pickers)
        {
            var tile = grid.Add(ProfileAnswerRef());
            tile.SetActive(true);
            tile.Scale = new System.Numerics.Vector3(0.5f, 0.5f, 0.5f);
            var profile = tile.GetComponent<Profile>()!;
            profile.CanSendEmoji = false;
            if (!players.TryGetValue(id, out var info)) continue;
            // Each picture gets the next depth, 1, 2, 3 and so on, so that neighbouring faces do
            // not share one.
            if (tile.Find("picture") is { } picture) picture.Depth = depth++;
            if (authorIsMe && fooled != null) fooled.Add(info);
            profile.SetProfileInfo(info, true, false);
        }
        grid.ShiftDepth(1);
        grid.Reposition();
    }

    private void ShowFooled(List<ProfileInfo> fooled)
    {
        var label = WrongRightLbl;
        if (label == null) return;
        var faces = Ctx.Product.ShowsPickersFaces;
        if (fooled.Count == 0)
        {
            // The faces of the round before are removed even when nobody was fooled this time.
            if (faces) ProfileGridMine?.DestroyChildren();
            label.Text = Ctx.Product.FooledNobodyLine;
            return;
        }
        var text = FooledPrefix + Wording.Names(fooled.Select(f => f.Username)) + "!";
        if (faces) ProfileGridMine?.DestroyChildren();
        for (var k = 0; k < fooled.Count; k++)
        {
            var info = fooled[k];
            if (faces && ProfileGridMine != null && ProfileAnswerRef != null)
            {
                var tile = ProfileGridMine.Add(ProfileAnswerRef());
                tile.SetActive(true);
                tile.GetComponent<Profile>()!.SetProfileInfo(info, true, false);
                if (tile.Find("picture") is { } picture) picture.Depth = k + 1;
                tile.Scale = new System.Numerics.Vector3(0.5f, 0.5f, 0.5f);
            }
        }
        // With faces on show the label only needs the count, "1 person" or "3 people"; without
        // them it names the players.
        if (faces && ProfileGridMine != null)
        {
            label.Text = fooled.Count + " " + (fooled.Count == 1 ? "person" : "people");
            ProfileGridMine.Reposition();
        }
        else label.Text = text;
    }
}
