using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server.Game;

/// <summary>
/// What changed in a saved room between two of its states: only the parts that differ, and of the lists
/// that only grow in a game (the questions asked, the highlights) only the new entries. A store keeps a
/// room as one whole state and the deltas written after it, so a phase change writes a few hundred bytes,
/// not the whole room.
/// </summary>
public sealed record RoomDelta
{
    public int? DeckId { get; init; }
    public GamePhase? Phase { get; init; }
    /// <summary>Set when the host changed; its value may be null (no host).</summary>
    public Changed<string?>? Host { get; init; }
    public int? AdultLevel { get; init; }
    public int? MatchLength { get; init; }
    public int? Rounds { get; init; }
    public int? CurrentRound { get; init; }
    public Changed<int?>? Question { get; init; }
    public List<int>? UsedQuestions { get; init; }
    public List<int>? UsedQuestionsAdded { get; init; }
    public List<SeatState>? Seats { get; init; }
    public List<OptionState>? Options { get; init; }
    public List<OptionState>? Answers { get; init; }
    public List<string>? Ready { get; init; }
    public List<string>? RestartAcks { get; init; }
    public List<HighlightState>? Highlights { get; init; }
    public List<HighlightState>? HighlightsAdded { get; init; }

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static RoomDelta FromJson(string json) =>
        JsonSerializer.Deserialize<RoomDelta>(json, Json) ?? throw new InvalidDataException("empty room delta");

    /// <summary>Nothing differs.</summary>
    [JsonIgnore]
    public bool IsEmpty => this == new RoomDelta();

    /// <summary>The delta that turns <paramref name="before"/> into <paramref name="after"/> (a room of the same id).</summary>
    public static RoomDelta Between(RoomState before, RoomState after)
    {
        var (used, usedAdded) = Grown(before.UsedQuestions, after.UsedQuestions, (a, b) => a == b);
        var (highlights, highlightsAdded) = Grown(before.Highlights, after.Highlights, SameHighlight);
        return new RoomDelta
        {
            DeckId = before.DeckId != after.DeckId ? after.DeckId : null,
            Phase = before.Phase != after.Phase ? after.Phase : null,
            Host = before.HostId != after.HostId ? new(after.HostId) : null,
            AdultLevel = before.AdultLevel != after.AdultLevel ? after.AdultLevel : null,
            MatchLength = before.MatchLength != after.MatchLength ? after.MatchLength : null,
            Rounds = before.Rounds != after.Rounds ? after.Rounds : null,
            CurrentRound = before.CurrentRound != after.CurrentRound ? after.CurrentRound : null,
            Question = before.QuestionId != after.QuestionId ? new(after.QuestionId) : null,
            UsedQuestions = used,
            UsedQuestionsAdded = usedAdded,
            Seats = Same(before.Seats, after.Seats, (a, b) => a == b) ? null : after.Seats,
            Options = Same(before.Options, after.Options, SameOption) ? null : after.Options,
            Answers = Same(before.Answers, after.Answers, SameOption) ? null : after.Answers,
            Ready = Same(before.Ready, after.Ready, string.Equals) ? null : after.Ready,
            RestartAcks = Same(before.RestartAcks, after.RestartAcks, string.Equals) ? null : after.RestartAcks,
            Highlights = highlights,
            HighlightsAdded = highlightsAdded,
        };
    }

    /// <summary>The state this delta makes of <paramref name="state"/> (which is left as it is).</summary>
    public RoomState ApplyTo(RoomState state) => state with
    {
        DeckId = DeckId ?? state.DeckId,
        Phase = Phase ?? state.Phase,
        HostId = Host is { } host ? host.Value : state.HostId,
        AdultLevel = AdultLevel ?? state.AdultLevel,
        MatchLength = MatchLength ?? state.MatchLength,
        Rounds = Rounds ?? state.Rounds,
        CurrentRound = CurrentRound ?? state.CurrentRound,
        QuestionId = Question is { } q ? q.Value : state.QuestionId,
        UsedQuestions = [.. UsedQuestions ?? state.UsedQuestions, .. UsedQuestionsAdded ?? []],
        Seats = [.. Seats ?? state.Seats],
        Options = [.. Options ?? state.Options],
        Answers = [.. Answers ?? state.Answers],
        Ready = [.. Ready ?? state.Ready],
        RestartAcks = [.. RestartAcks ?? state.RestartAcks],
        Highlights = [.. Highlights ?? state.Highlights, .. HighlightsAdded ?? []],
    };

    private static bool Same<T>(List<T> a, List<T> b, Func<T, T, bool> same)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!same(a[i], b[i])) return false;
        return true;
    }

    // A list that kept its start and grew is written as its new tail; one that changed otherwise, whole.
    private static (List<T>? Whole, List<T>? Added) Grown<T>(List<T> before, List<T> after, Func<T, T, bool> same)
    {
        if (after.Count >= before.Count && Same(before, after.GetRange(0, before.Count), same))
            return (null, after.Count == before.Count ? null : after.GetRange(before.Count, after.Count - before.Count));
        return (after, null);
    }

    private static bool SameOption(OptionState a, OptionState b) =>
        a.AuthorId == b.AuthorId && a.Text == b.Text && a.IsReal == b.IsReal && a.IsHouse == b.IsHouse && a.OptionId == b.OptionId
        && a.Pickers.SequenceEqual(b.Pickers);

    private static bool SameHighlight(HighlightState a, HighlightState b) =>
        a.Question == b.Question && a.Image == b.Image && a.Answer == b.Answer && a.Player == b.Player && a.RealAnswer == b.RealAnswer
        && a.Voted.SequenceEqual(b.Voted);
}

/// <summary>A value that changed, so a change to null can be told from no change.</summary>
public sealed record Changed<T>(T Value);
