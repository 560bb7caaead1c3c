using System.Text.Json.Nodes;
using Server.Content;
using ServerClient;

namespace Server.Game;

/// <summary>One answer offered in the vote: a player's, a house answer in an absent player's name, or the real one.</summary>
internal sealed class RoundAnswer
{
    public GamePlayer? Author { get; init; }
    public required string Text { get; init; }
    public bool IsReal { get; init; }

    /// <summary>The text as answers are compared (<see cref="AnswerText.Normalize"/>), worked out once.</summary>
    public string Form => _form ??= AnswerText.Normalize(Text);
    private string? _form;

    /// <summary>Written by the server for a player who did not answer in time; it scores nothing for them.</summary>
    public bool IsHouse { get; init; }
    public string OptionId { get; set; } = "";
    public List<GamePlayer> Pickers { get; } = new();
}

internal sealed record Highlight(string Question, string Image, string Answer, string Player, IReadOnlyList<string> Voted, string? RealAnswer);

/// <summary>
/// The round's state machine: the countdown, the answer phase, the vote, the review and the end, with the
/// scoring and the messages of each phase. Phase timers run here; the bots act through it.
/// </summary>
internal sealed class RoundFlow
{
    private readonly GameRoom _game;
    private readonly Dictionary<string, RoundAnswer> _answers = new();
    private readonly List<RoundAnswer> _options = new();
    private readonly Dictionary<string, RoundAnswer> _picks = new();
    private readonly HashSet<string> _ready = new();

    // Bots that found every decoy of the question taken: they sit this answer out, so the round
    // does not wait the whole answer time for them.
    private readonly HashSet<string> _speechless = new();
    private readonly HashSet<int> _usedQuestions = new();

    // What the people at the table had been asked of this deck when the game began (null until it is read).
    private IReadOnlyDictionary<int, Server.Core.SeenItem>? _seen;
    private readonly List<Highlight> _highlights = new();
    private Question? _question;
    private DateTimeOffset _phaseEnds;
    private IDisposable? _phaseTimer;

    public RoundFlow(GameRoom game) => _game = game;

    private IRoomHost RoomHost => _game.RoomHost;
    private GameOptions Options => _game.Options;
    private Deck Deck => _game.Deck;
    private IReadOnlyList<GamePlayer> Seats => _game.Table.List;
    private IEnumerable<GamePlayer> Audience => _game.Audience;
    private GamePlayer? Seat(string id) => _game.Seat(id);
    private void Send(GamePlayer to, Payload message) => _game.Send(to, message);
    private void Broadcast(Payload message) => _game.Broadcast(message);
    private void Notify(GamePlayer to, int code, string text) => _game.Notify(to, code, text);

    public GamePhase Phase { get; set; } = GamePhase.Waiting;
    public int AdultLevel { get; set; }
    public int MatchLength { get; set; }
    public int Rounds { get; set; }
    public int CurrentRound { get; set; }

    /// <summary>Milliseconds until the running phase ends on the server's clock (0 once it is due).</summary>
    private int PhaseMillisLeft => (int)Math.Clamp((_phaseEnds - RoomHost.Now).TotalMilliseconds, 0, int.MaxValue);

    /// <summary>The game closes: no phase runs any more.</summary>
    public void Stop()
    {
        Phase = GamePhase.Closed;
        _phaseTimer?.Dispose();
    }

    /// <summary>A saved phase starts over with its full time, and the bots act in it again.</summary>
    public void Resume()
    {
        switch (Phase)
        {
            case GamePhase.Waiting: _game.Bots.ScheduleFill(); break;
            case GamePhase.Countdown: SetPhaseTimer(Options.StartCountdown, NextRound); break;
            case GamePhase.Answering:
                SetPhaseTimer(Options.AnswerTimeout, BeginVoting);
                _game.Bots.ScheduleAnswers();
                break;
            case GamePhase.Voting:
                SetPhaseTimer(Options.VoteTimeout, FinishRound);
                _game.Bots.ScheduleVotes();
                break;
            case GamePhase.Review:
                SetPhaseTimer(Options.ReviewTimeout, NextRound);
                _game.Bots.ScheduleReady();
                break;
        }
    }

    // What the saved form reads and fills (RoomSnapshot).
    internal Dictionary<string, RoundAnswer> AnswersBySeat => _answers;
    internal List<RoundAnswer> Choices => _options;
    internal Dictionary<string, RoundAnswer> Picks => _picks;
    internal HashSet<string> Ready => _ready;
    internal HashSet<int> UsedQuestions => _usedQuestions;
    internal List<Highlight> Highlights => _highlights;

    public bool HasAnswered(GamePlayer p) => _answers.ContainsKey(p.Id);

    public bool HasPicked(GamePlayer p) => _picks.ContainsKey(p.Id);

    /// <summary>A bot that found every decoy of the question taken sits this answer out.</summary>
    public void SitOut(GamePlayer bot)
    {
        _speechless.Add(bot.Id);
        CheckProgress();
    }

    public Question? Question
    {
        get => _question;
        set => _question = value;
    }

    private string QuestionImage => _question?.Image is { } img ? DeckCatalog.PictureUrl(Options.PictureBase, "questions", img) : "";

    /// <summary>Starts a game: the countdown, then the first question.</summary>
    public void Begin(int adult, int length)
    {
        _game.Bots.CancelFill();
        AdultLevel = adult;
        MatchLength = length;
        Rounds = Math.Min(length, Deck.Questions.Count(q => q.Adult <= adult));
        CurrentRound = 0;
        _highlights.Clear();
        _ready.Clear();
        foreach (var s in Seats) s.ResetGameStats();
        _seen = RoomHost.SeenBy(PeopleIds(), Deck.Id);
        Phase = GamePhase.Countdown;
        Broadcast(_game.RunningGameKeys(Act.GameStarting, false)
            .PutInt("timeout", (int)Options.StartCountdown.TotalMilliseconds)
            .PutInt("rounds", Rounds));
        SetPhaseTimer(Options.StartCountdown, NextRound);
    }

    private void SetPhaseTimer(TimeSpan delay, Action action)
    {
        _phaseTimer?.Dispose();
        _phaseEnds = RoomHost.Now + delay;
        _phaseTimer = RoomHost.Schedule(delay, () =>
        {
            _phaseTimer = null;
            if (Phase != GamePhase.Closed) action();
        });
    }

    private List<int> PeopleIds() =>
        Seats.Where(s => !s.IsBot && int.TryParse(s.Id, System.Globalization.CultureInfo.InvariantCulture, out _))
            .Select(s => int.Parse(s.Id, System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The next question: never one this game asked, and of those, one the fewest people at the table have
    /// been asked before; among those seen by as many, one from the half seen longest ago. So a group meets
    /// every question of a deck before any comes back.
    /// </summary>
    private Question DrawQuestion()
    {
        var pool = Deck.Questions.Where(q => q.Adult <= AdultLevel).ToList();
        if (pool.Count == 0) pool = Deck.Questions.ToList();
        var fresh = pool.Where(q => !_usedQuestions.Contains(q.Id)).ToList();
        var from = fresh.Count > 0 ? fresh : pool;
        // A game brought back from its saved state reads the table's history again.
        _seen ??= RoomHost.SeenBy(PeopleIds(), Deck.Id);
        var seen = _seen;
        var least = from.Min(q => seen.GetValueOrDefault(q.Id).Players);
        var group = from.Where(q => seen.GetValueOrDefault(q.Id).Players == least)
            .OrderBy(q => seen.GetValueOrDefault(q.Id).LastSeen).ThenBy(q => q.Id).ToList();
        var choices = least == 0 ? group.Count : (group.Count + 1) / 2;
        var q = group[RoomHost.Random.Next(choices)];
        _usedQuestions.Add(q.Id);
        RoomHost.MarkSeen(PeopleIds(), q.Id);
        return q;
    }

    private void NextRound()
    {
        CurrentRound++;
        if (CurrentRound > 1) _game.RestartAcks.Clear();
        _question = DrawQuestion();
        _answers.Clear();
        _options.Clear();
        _picks.Clear();
        _ready.Clear();
        _speechless.Clear();
        Phase = GamePhase.Answering;
        SetPhaseTimer(Options.AnswerTimeout, BeginVoting);
        // Nobody has answered yet, so every player's question is the same message: encoded once
        // (after the timer is set, so its time left is the whole phase).
        Broadcast(QuestionMessage(null));
        _game.Bots.ScheduleAnswers();
    }

    private Payload QuestionMessage(GamePlayer? p) => GameExtension.Msg(Act.Question)
        .PutString("question", _question!.Text)
        .PutString("image", QuestionImage)
        .PutInt("round", CurrentRound)
        .PutInt("rounds", Rounds)
        .PutString("myAnswer", p != null && _answers.TryGetValue(p.Id, out var a) && !a.IsHouse ? a.Text : "")
        .PutString("gTitle", Deck.PlainTitle)
        .PutInt("timeLeft", PhaseMillisLeft);

    /// <summary>A tick of the answer or vote phase; the round keys let a client that just came back set its screen.</summary>
    private Payload Tick(int action, GamePlayer p) => GameExtension.Msg(action)
        .PutObject("profile", p.Tick())
        .PutInt("round", CurrentRound)
        .PutString("question", _question?.Text ?? "")
        .PutString("image", QuestionImage);

    private bool IsTaken(string text) => IsTakenForm(AnswerText.Normalize(text));

    private bool IsTakenForm(string norm)
    {
        if (Deck.IsBluff && _question != null && _question.IsTruthForm(norm)) return true;
        foreach (var a in _answers.Values)
            if (a.Form == norm) return true;
        return false;
    }

    /// <summary>In BLUFF, the text is the question's real answer or one of its accepted forms (compared as answers are).</summary>
    private bool IsRealAnswer(string text) => Deck.IsBluff && _question != null && _question.IsTruth(text);

    public void SubmitAnswer(GamePlayer p, Payload data)
    {
        if (data.TypeOf(Key.QuestionAnswer) != PayloadType.String)
        {
            Notify(p, Refusal.BadKey, "\"question_answer\" must be a text.");
            return;
        }
        if (Phase != GamePhase.Answering)
        {
            Notify(p, Refusal.WrongPhase, "Answers are closed for this round.");
            return;
        }
        if (_answers.ContainsKey(p.Id))
        {
            Notify(p, Refusal.WrongPhase, "You have already answered this question.");
            return;
        }
        var text = GameRoom.CleanText(data.GetString(Key.QuestionAnswer)!);
        // The client locks its input once it has sent an answer and unlocks it only on 713, so an
        // answer refused for its text gets the reason and then the 713 that lets the player type again.
        if (text.Length == 0)
        {
            Notify(p, Refusal.BadText, "Type an answer first.");
            Send(p, GameExtension.Msg(Act.AnswerAlreadyTaken));
            return;
        }
        if (GameExtension.TextRefusal(TextLimits.CheckAnswer(text), "An answer", TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes) is { } tooLong)
        {
            Notify(p, Refusal.BadText, tooLong);
            Send(p, GameExtension.Msg(Act.AnswerAlreadyTaken));
            return;
        }
        if (IsTaken(text))
        {
            // The real answer typed as a bluff: the client says so, not that someone wrote it.
            var taken = GameExtension.Msg(Act.AnswerAlreadyTaken);
            if (IsRealAnswer(text)) taken.PutBool("real", true);
            Send(p, taken);
            return;
        }
        RecordAnswer(p, text);
    }

    public void RecordAnswer(GamePlayer p, string text)
    {
        _answers[p.Id] = new RoundAnswer { Author = p, Text = text };
        Broadcast(Tick(Act.QuestionAnswered, p));
        CheckProgress();
    }

    /// <summary>An unused decoy of the question, or null when all are taken.</summary>
    public string? FreeDecoy()
    {
        var decoys = _question!.Decoys;
        var forms = _question.DecoyForms;
        var free = new List<string>(decoys.Count);
        for (var i = 0; i < decoys.Count; i++)
            if (!IsTakenForm(forms[i])) free.Add(decoys[i]);
        return free.Count == 0 ? null : free[RoomHost.Random.Next(free.Count)];
    }

    private void BeginVoting()
    {
        if (Phase != GamePhase.Answering) return;
        foreach (var s in Seats)
        {
            if (_answers.ContainsKey(s.Id)) continue;
            // An absent player still gets a line of their own, so every list keeps its own answer on top.
            var decoy = FreeDecoy();
            if (decoy != null) _answers[s.Id] = new RoundAnswer { Author = s, Text = decoy, IsHouse = true };
        }
        _options.Clear();
        _options.AddRange(_answers.Values);
        if (Deck.IsBluff) _options.Add(new RoundAnswer { Text = _question!.Answer, IsReal = true });
        Shuffle(_options);
        for (var i = 0; i < _options.Count; i++) _options[i].OptionId = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Phase = GamePhase.Voting;
        SetPhaseTimer(Options.VoteTimeout, FinishRound);
        foreach (var s in Audience) Send(s, AnswersMessage(s));
        _game.Bots.ScheduleVotes();
        CheckProgress();
    }

    private void Shuffle<T>(List<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = RoomHost.Random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    private Payload AnswersMessage(GamePlayer p)
    {
        var arr = new JsonArray();
        foreach (var o in _options)
            arr.Add(new JsonObject { ["id"] = o.OptionId, ["answer"] = o.Text, ["isMe"] = o.Author == p });
        return GameExtension.Msg(Act.AnswersAvailable)
            .PutString("options", arr.ToJsonString(JsonText.Options))
            .PutString("myResponse", _picks.TryGetValue(p.Id, out var pick) ? pick.OptionId : "")
            .PutString("question", _question!.Text)
            .PutString("image", QuestionImage)
            .PutInt("round", CurrentRound)
            .PutInt("timeLeft", PhaseMillisLeft);
    }

    private bool CanPick(GamePlayer p) => _options.Any(o => o.Author != p);

    public void SelectAnswer(GamePlayer p, Payload data)
    {
        if (data.TypeOf(Key.SelectedAnswer) != PayloadType.String)
        {
            Notify(p, Refusal.BadKey, "\"selected_answer\" must be an answer id.");
            return;
        }
        if (Phase != GamePhase.Voting)
        {
            Notify(p, Refusal.WrongPhase, "Picking is closed for this round.");
            return;
        }
        if (_picks.ContainsKey(p.Id))
        {
            Notify(p, Refusal.WrongPhase, "You have already picked an answer.");
            return;
        }
        var id = data.GetString(Key.SelectedAnswer)!;
        var option = _options.Find(o => o.OptionId == id);
        if (option == null)
        {
            Notify(p, Refusal.NotFound, "There is no such answer in this round.");
            return;
        }
        if (option.Author == p)
        {
            Notify(p, Refusal.NotAllowed, "You cannot pick your own answer.");
            return;
        }
        RecordPick(p, option);
    }

    public void RecordPick(GamePlayer p, RoundAnswer option)
    {
        option.Pickers.Add(p);
        _picks[p.Id] = option;
        Broadcast(Tick(Act.AnswerSelected, p));
        CheckProgress();
    }

    /// <summary>Moves the round on once every active player has done their part.</summary>
    public void CheckProgress()
    {
        var active = Seats.Where(s => s.Active).ToList();
        if (active.Count == 0) return;
        switch (Phase)
        {
            case GamePhase.Answering when active.All(s => _answers.ContainsKey(s.Id) || _speechless.Contains(s.Id)):
                BeginVoting();
                break;
            case GamePhase.Voting when active.All(s => _picks.ContainsKey(s.Id) || !CanPick(s)):
                FinishRound();
                break;
            case GamePhase.Review when active.All(s => _ready.Contains(s.Id)):
                NextRound();
                break;
        }
    }

    private void FinishRound()
    {
        if (Phase != GamePhase.Voting) return;
        var tally = Tally();
        foreach (var award in tally.Awards)
        {
            award.Seat.Score += award.Points;
            if (award.Correct) award.Seat.Correct++;
            else award.Seat.Fooled++;
        }
        if (Deck.IsBluff)
            foreach (var fooled in tally.Fooled) fooled.WasFooled++;
        AddHighlight();
        Phase = CurrentRound >= Rounds ? GamePhase.Over : GamePhase.Review;
        // The review's timer first, so the results name the time left of it.
        if (Phase == GamePhase.Review) SetPhaseTimer(Options.ReviewTimeout, NextRound);
        else
        {
            _phaseTimer?.Dispose();
            _phaseTimer = null;
        }
        var shared = ResultTexts();
        foreach (var s in Audience) Send(s, ResultsMessage(s, shared));
        if (Phase == GamePhase.Review) _game.Bots.ScheduleReady();
    }

    private void AddHighlight()
    {
        RoundAnswer? best = null;
        foreach (var o in _options)
        {
            if (o.IsReal || o.IsHouse || o.Pickers.Count == 0) continue;
            if (best == null || o.Pickers.Count > best.Pickers.Count) best = o;
        }
        if (best == null) return;
        _highlights.Add(new Highlight(_question!.Text, QuestionImage, best.Text, best.Author?.Id ?? "",
            best.Pickers.Select(p => p.Id).ToList(), Deck.IsBluff ? _question.Answer : null));
    }

    private sealed record SharedResults(string Scores, string Answers, string Stats, string Highlights, string Gains);

    /// <summary>What the round's picks earn: points to a seated picker who found the real answer, or to the
    /// seated author of a player's own answer that fooled a seated picker; and who was fooled by one. A house
    /// answer was written by the server: it fools nobody in its owner's name.</summary>
    private sealed record RoundTally(List<(GamePlayer Seat, int Points, bool Correct)> Awards, List<GamePlayer> Fooled);

    private RoundTally Tally()
    {
        var tally = new RoundTally(new(), new());
        foreach (var (pickerId, option) in _picks)
        {
            var picker = Seat(pickerId);
            if (picker == null) continue;
            if (option.IsReal)
            {
                tally.Awards.Add((picker, Options.CorrectPoints, true));
                continue;
            }
            if (option.IsHouse) continue;
            tally.Fooled.Add(picker);
            if (option.Author != null && _game.Table.Contains(option.Author)) tally.Awards.Add((option.Author, Options.FoolPoints, false));
        }
        return tally;
    }

    /// <summary>
    /// The points each seat won in this round, from the round's own picks: a client that came back
    /// (or was started again) since the last round cannot tell them from the running totals.
    /// </summary>
    private JsonObject RoundGains()
    {
        var gains = new Dictionary<string, int>();
        foreach (var s in Seats) gains[s.Id] = 0;
        foreach (var award in Tally().Awards)
            if (gains.ContainsKey(award.Seat.Id)) gains[award.Seat.Id] += award.Points;
        var json = new JsonObject();
        foreach (var (id, points) in gains) json[id] = points;
        return json;
    }

    private SharedResults ResultTexts()
    {
        var scores = new JsonObject();
        var stats = new JsonObject();
        foreach (var s in Seats)
        {
            scores[s.Id] = s.Score;
            stats[s.Id] = new JsonObject
            {
                ["wasPsyched"] = s.Fooled,
                ["hasPsyched"] = s.WasFooled,
                ["correct"] = s.Correct,
                ["score"] = s.Score,
            };
        }
        var answers = new JsonObject();
        foreach (var o in _options)
        {
            answers[o.OptionId] = new JsonObject
            {
                ["id"] = o.OptionId,
                ["answer"] = o.Text,
                ["psyched"] = new JsonArray(o.Pickers.Select(p => (JsonNode?)JsonValue.Create(p.Id)).ToArray()),
                ["correct"] = o.IsReal,
                ["playerId"] = o.IsHouse ? "" : o.Author?.Id ?? "",
            };
            if (o.IsHouse)
            {
                // Whose seat it stands in for, by name: the seat's player may have dropped out of
                // the others' player lists.
                answers[o.OptionId]!["house"] = true;
                answers[o.OptionId]!["houseFor"] = o.Author?.Name ?? "";
            }
        }
        return new SharedResults(scores.ToJsonString(JsonText.Options), answers.ToJsonString(JsonText.Options),
            stats.ToJsonString(JsonText.Options), HighlightsJson(), RoundGains().ToJsonString(JsonText.Options));
    }

    /// <summary>Encoded bound of 707's "highlights": a game of 30 rounds of long questions and answers would
    /// otherwise outgrow the frame, so past it the least-picked highlights (ties: the earliest) are left out.</summary>
    public const int MaxHighlightsBytes = 32 * 1024;

    private string HighlightsJson()
    {
        var records = new List<(Highlight H, string Json)>(_highlights.Count);
        foreach (var h in _highlights)
        {
            var rec = new JsonObject
            {
                ["question"] = h.Question,
                ["image"] = h.Image,
                ["answer"] = h.Answer,
                ["player"] = h.Player,
                ["voted"] = new JsonArray(h.Voted.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()),
            };
            if (h.RealAnswer != null) rec["realAnswer"] = new JsonObject { ["answer"] = h.RealAnswer };
            records.Add((h, rec.ToJsonString(JsonText.Options)));
        }
        // "[" + records joined by "," + "]"; all ASCII punctuation, so bytes add up.
        long Size(IEnumerable<(Highlight H, string Json)> list) =>
            2 + list.Sum(r => System.Text.Encoding.UTF8.GetByteCount(r.Json) + 1);
        if (Size(records) > MaxHighlightsBytes)
        {
            var dropOrder = records.Select((r, i) => (r, i)).OrderBy(x => x.r.H.Voted.Count).ThenBy(x => x.i).Select(x => x.r).ToList();
            var kept = new List<(Highlight H, string Json)>(records);
            foreach (var drop in dropOrder)
            {
                if (Size(kept) <= MaxHighlightsBytes) break;
                kept.Remove(drop);
            }
            records = kept;
        }
        return "[" + string.Join(",", records.Select(r => r.Json)) + "]";
    }

    private Payload ResultsMessage(GamePlayer p, SharedResults shared)
    {
        _picks.TryGetValue(p.Id, out var pick);
        var m = GameExtension.Msg(Act.RoundResults)
            .PutBool("isCorrect", pick?.IsReal == true)
            .PutBool("gameOver", Phase == GamePhase.Over)
            .PutInt("timeLeft", Phase == GamePhase.Review ? PhaseMillisLeft : 0)
            .PutInt("round", CurrentRound)
            .PutInt("rounds", Rounds)
            .PutString("question", _question!.Text)
            .PutString("image", QuestionImage)
            .PutString("realAnswer", Deck.IsBluff ? _question.Answer : "")
            .PutString("scores", shared.Scores)
            .PutString("answers", shared.Answers)
            .PutString("stats", shared.Stats)
            .PutString("highlights", shared.Highlights)
            .PutString("gains", shared.Gains);
        // Only a BLUFF pick of another player's own false answer means that player fooled this one.
        if (Deck.IsBluff && pick is { IsReal: false, IsHouse: false, Author: { } author }) m.PutObject("psyched", author.Profile(author == _game.Host));
        return m;
    }

    public void ReadyForNext(GamePlayer p)
    {
        if (Phase is not (GamePhase.Review or GamePhase.Over))
        {
            Notify(p, Refusal.WrongPhase, "There is no round review to go on from.");
            return;
        }
        MarkReady(p);
    }

    public void MarkReady(GamePlayer p)
    {
        if (!_ready.Add(p.Id)) return;
        Broadcast(GameExtension.Msg(Act.PlayerReady).PutObject("profile", p.Tick()));
        CheckProgress();
    }

    /// <summary>What a returning (or late) client needs to see the round as the others do.</summary>
    public void SendPhaseState(GamePlayer p)
    {
        switch (Phase)
        {
            case GamePhase.Answering:
                Send(p, QuestionMessage(p));
                foreach (var a in _answers.Values.Where(a => a.Author != null && !a.IsHouse))
                    Send(p, Tick(Act.QuestionAnswered, a.Author!));
                break;
            case GamePhase.Voting:
                Send(p, AnswersMessage(p));
                foreach (var id in _picks.Keys)
                    if (Seat(id) is { } picker) Send(p, Tick(Act.AnswerSelected, picker));
                break;
            case GamePhase.Review or GamePhase.Over when _question != null:
                Send(p, ResultsMessage(p, ResultTexts()));
                foreach (var id in _ready)
                    if (Seat(id) is { } ready) Send(p, GameExtension.Msg(Act.PlayerReady).PutObject("profile", ready.Tick()));
                break;
        }
    }
}
