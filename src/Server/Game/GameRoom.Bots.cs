/*
 * Fills empty seats with bots and plays their turns through timers from the host. In a waiting
 * room one shared timer tops up the seats; in a round, each phase's scheduler gives every bot its
 * own timer through a common helper. Time passes between scheduling and firing, so callbacks check
 * the phase again before they act.
 */
namespace Server.Game;

/// <summary>Bots: seats filled by the server so a game can start with one person. They answer with the
/// question's decoys, pick, and go on, each after a human-looking pause.</summary>
public sealed partial class GameRoom
{
    /// <summary>
    /// A BotFillTo of 0 or less means the deck's minimum, so the target can change with the deck.
    /// </summary>
    private int BotTarget => Math.Min(MaxPlayers, Options.BotFillTo > 0 ? Options.BotFillTo : MinPlayers);

    /// <summary>A waiting room below its target size gets bots once it has waited the fill delay.</summary>
    private void ScheduleBotFill()
    {
        if (Phase != GamePhase.Waiting || Options.BotFillDelay is not { } delay) return;
        if (ActiveCount >= BotTarget)
        {
            _fillTimer?.Dispose();
            _fillTimer = null;
            return;
        }
        // A pending timer keeps its due time, so repeated calls do not postpone the fill.
        if (_fillTimer != null) return;
        _fillTimer = _host.Schedule(delay, () =>
        {
            // Cleared first so that a later call can schedule another fill.
            _fillTimer = null;
            if (Phase == GamePhase.Waiting) FillWithBots(BotTarget);
        });
    }

    /// <summary>
    /// Dropped people count in _seats but not in ActiveCount, so a room full of held seats can stop
    /// this short of the target; callers check the count again.
    /// </summary>
    internal void FillWithBots(int target)
    {
        while (ActiveCount < target && _seats.Count < MaxPlayers)
        {
            var bot = new GamePlayer(_host.NextBotId(), BotName(), _host.Random.Next(10), "", null) { Announced = true };
            AddSeat(bot);
            Broadcast(Joined(bot, false));
        }
    }

    private string BotName()
    {
        var taken = new HashSet<string>(_seats.Select(s => PlayerNames.Key(s.Name)), StringComparer.Ordinal);
        var free = Deck.Bots.Where(n => !taken.Contains(PlayerNames.Key(n))).ToList();
        if (free.Count > 0) return free[_host.Random.Next(free.Count)];
        return PlayerNames.Distinct(Deck.Bots[_host.Random.Next(Deck.Bots.Count)], taken);
    }

    private TimeSpan BotDelay(TimeSpan min, TimeSpan max, TimeSpan limit)
    {
        // A maximum below the minimum gives a span of 0, so the delay is then the minimum.
        var span = Math.Max(0, (max - min).TotalMilliseconds);
        var delay = min + TimeSpan.FromMilliseconds(_host.Random.NextDouble() * span);
        // Stay inside the phase so a bot never looks like it slept through the round.
        var cap = limit * 0.9;
        return delay < cap ? delay : cap;
    }

    private void ForEachBot(TimeSpan min, TimeSpan max, TimeSpan limit, Action<GamePlayer> act)
    {
        foreach (var bot in _seats.Where(s => s.IsBot))
        {
            // Replaces a timer left from an earlier phase, so a bot has one pending action at a
            // time.
            bot.BotTimer?.Dispose();
            var b = bot;
            bot.BotTimer = _host.Schedule(BotDelay(min, max, limit), () =>
            {
                b.BotTimer = null;
                if (Phase != GamePhase.Closed && _seats.Contains(b)) act(b);
            });
        }
    }

    private void ScheduleBotAnswers() =>
        ForEachBot(Options.BotAnswerDelayMin, Options.BotAnswerDelayMax, Options.AnswerTimeout, bot =>
        {
            if (Phase != GamePhase.Answering || _answers.ContainsKey(bot.Id)) return;
            var decoy = FreeDecoy();
            if (decoy != null)
            {
                RecordAnswer(bot, decoy);
                return;
            }
            // No answer is recorded on this path, so progress is checked here explicitly.
            _speechless.Add(bot.Id);
            CheckRoundProgress();
        });

    private void ScheduleBotVotes() =>
        ForEachBot(Options.BotVoteDelayMin, Options.BotVoteDelayMax, Options.VoteTimeout, bot =>
        {
            if (Phase != GamePhase.Voting || _picks.ContainsKey(bot.Id)) return;
            var choices = _options.Where(o => o.Author != bot).ToList();
            if (choices.Count == 0) return;
            var real = choices.Find(o => o.IsReal);
            var others = choices.Where(o => !o.IsReal).ToList();
            RoundAnswer pick;
            // With a chance of 0.45 and three false answers, each false one is picked about 18% of
            // the time (0.55 / 3). Without a real answer, others cannot be empty, because choices
            // is not.
            if (real != null && (others.Count == 0 || _host.Random.NextDouble() < Options.BotCorrectChance)) pick = real;
            else pick = others[_host.Random.Next(others.Count)];
            RecordPick(bot, pick);
        });

    private void ScheduleBotReady() =>
        ForEachBot(Options.BotReadyDelayMin, Options.BotReadyDelayMax, Options.ReviewTimeout, bot =>
        {
            if (Phase == GamePhase.Review) MarkReady(bot);
        });
}
