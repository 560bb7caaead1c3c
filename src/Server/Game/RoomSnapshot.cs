using System.Text.Json;
using Server.Content;
using Server.Core;

namespace Server.Game;

/// <summary>What a game room is at one moment, in plain records, so a host that keeps rooms in a store
/// (the cluster) can bring a game back on another machine from its last saved phase.</summary>
public sealed record RoomState
{
    public required string Id { get; init; }
    public required string Secret { get; init; }
    public int DeckId { get; init; }
    public GamePhase Phase { get; init; }
    public string? HostId { get; init; }
    public int AdultLevel { get; init; }
    public int MatchLength { get; init; }
    public int Rounds { get; init; }
    public int CurrentRound { get; init; }
    public int? QuestionId { get; init; }
    public List<int> UsedQuestions { get; init; } = new();
    public List<SeatState> Seats { get; init; } = new();
    public List<OptionState> Options { get; init; } = new();
    /// <summary>Answers of the running round that are not (yet) options: the answer phase.</summary>
    public List<OptionState> Answers { get; init; } = new();
    public List<string> Ready { get; init; } = new();
    public List<string> RestartAcks { get; init; } = new();
    public List<HighlightState> Highlights { get; init; } = new();

    public string ToJson() => JsonSerializer.Serialize(this);
    public static RoomState FromJson(string json) =>
        JsonSerializer.Deserialize<RoomState>(json) ?? throw new InvalidDataException("empty room state");
}

public sealed record SeatState(string Id, string Name, int Avatar, string Photo, bool IsBot,
    int Score, int Fooled, int WasFooled, int Correct, int SeatNo = -1);

public sealed record OptionState(string? AuthorId, string Text, bool IsReal, bool IsHouse, string OptionId, List<string> Pickers);

public sealed record HighlightState(string Question, string Image, string Answer, string Player, List<string> Voted, string? RealAnswer);

/// <summary>The saved form of a game room: what it is at one moment, and a room brought back from it.</summary>
internal static class RoomSnapshot
{
    public static RoomState Capture(GameRoom game)
    {
        var round = game.Round;
        OptionState Option(RoundAnswer a) => new(a.Author?.Id, a.Text, a.IsReal, a.IsHouse, a.OptionId, a.Pickers.Select(p => p.Id).ToList());
        return new RoomState
        {
            Id = game.Id,
            Secret = game.Secret,
            DeckId = game.Deck.Id,
            Phase = game.Phase,
            HostId = game.Host?.Id,
            AdultLevel = game.AdultLevel,
            MatchLength = game.MatchLength,
            Rounds = game.Rounds,
            CurrentRound = game.CurrentRound,
            QuestionId = round.Question?.Id,
            UsedQuestions = round.UsedQuestions.ToList(),
            Seats = game.Seats.Select(s => new SeatState(s.Id, s.Name, s.Avatar, s.Photo, s.IsBot, s.Score, s.Fooled, s.WasFooled, s.Correct, s.SeatNo)).ToList(),
            Options = round.Choices.Select(Option).ToList(),
            Answers = round.Choices.Count > 0 ? new() : round.AnswersBySeat.Values.Select(Option).ToList(),
            Ready = round.Ready.ToList(),
            RestartAcks = game.RestartAcks.ToList(),
            Highlights = round.Highlights.Select(h => new HighlightState(h.Question, h.Image, h.Answer, h.Player, h.Voted.ToList(), h.RealAnswer)).ToList(),
        };
    }

    /// <summary>
    /// Brings a saved game back. Every person starts dropped (their grace time runs from now) and is put back
    /// with <see cref="GameRoom.PutBack"/> when their connection shows up again; the saved phase starts over with its
    /// full time, and the bots act in it again. Null when the saved deck is no longer served.
    /// </summary>
    public static GameRoom? Restore(IRoomHost host, ServerRoom room, RoomState state, Func<string, ServerUser?> lastUserOf)
    {
        var deck = host.Catalog.Find(state.DeckId);
        if (deck == null) return null;
        var game = new GameRoom(host, room, state.Id, state.Secret, deck);
        var round = game.Round;
        round.Phase = state.Phase;
        round.AdultLevel = state.AdultLevel;
        round.MatchLength = state.MatchLength;
        round.Rounds = state.Rounds;
        round.CurrentRound = state.CurrentRound;
        var table = game.Table;
        foreach (var s in state.Seats)
        {
            var seat = new GamePlayer(s.Id, s.Name, s.Avatar, s.Photo, s.IsBot ? null : lastUserOf(s.Id))
            {
                Score = s.Score,
                Fooled = s.Fooled,
                WasFooled = s.WasFooled,
                Correct = s.Correct,
                // A state written before seats had numbers keeps their order.
                SeatNo = s.SeatNo >= 0 ? s.SeatNo : table.List.Count,
                Announced = true,
                Connected = s.IsBot,
                Returning = !s.IsBot,
            };
            if (!s.IsBot && seat.User == null) seat.User = new ServerUser(0, new PlayerRecord(0, "", s.Name, s.Avatar, s.Photo), new());
            table.AddSaved(seat);
        }
        table.SetSaved(state.HostId == null ? null : game.Seat(state.HostId), table.List.Count == 0 ? 0 : table.List.Max(s => s.SeatNo) + 1);
        round.Question = state.QuestionId is { } qid ? deck.Questions.FirstOrDefault(q => q.Id == qid) : null;
        foreach (var q in state.UsedQuestions) round.UsedQuestions.Add(q);
        RoundAnswer Answer(OptionState o)
        {
            var a = new RoundAnswer { Author = o.AuthorId == null ? null : game.Seat(o.AuthorId), Text = o.Text, IsReal = o.IsReal, IsHouse = o.IsHouse, OptionId = o.OptionId };
            foreach (var id in o.Pickers)
                if (game.Seat(id) is { } picker)
                {
                    a.Pickers.Add(picker);
                    round.Picks[id] = a;
                }
            if (a.Author != null) round.AnswersBySeat[a.Author.Id] = a;
            return a;
        }
        foreach (var o in state.Options) round.Choices.Add(Answer(o));
        foreach (var o in state.Answers) Answer(o);
        foreach (var id in state.Ready) round.Ready.Add(id);
        foreach (var id in state.RestartAcks) game.RestartAcks.Add(id);
        foreach (var h in state.Highlights) round.Highlights.Add(new Highlight(h.Question, h.Image, h.Answer, h.Player, h.Voted, h.RealAnswer));
        if (game.IsRunning && round.Question == null && game.Phase != GamePhase.Countdown) return null;

        foreach (var p in table.List.Where(s => !s.IsBot)) table.StartGrace(p);
        round.Resume();
        return game;
    }

    /// <summary>A mark that changes whenever something worth saving does: the phase, the round, the seats, the host or the deck.</summary>
    public static string SaveMark(GameRoom game) =>
        $"{game.Phase}|{game.CurrentRound}|{game.Deck.Id}|{game.Host?.Id}|{string.Join(',', game.Seats.Select(s => s.Id))}";
}
