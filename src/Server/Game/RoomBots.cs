/*
 * Fills a waiting room with bots and plays their turns on timers from the room's host.
 * ScheduleFill arms one fill timer, which seats bots through FillWithBots. In a running game,
 * ScheduleAnswers, ScheduleVotes and ScheduleReady each give every seated bot one delayed action
 * through ForEachBot. Phase and round can move on while a timer waits, so the callbacks read them
 * from the game when they fire.
 */
namespace Server.Game;

/// <summary>Bots: seats filled by the server so a game can start with one person. They answer with the
/// question's decoys, pick, and go on, each after a human-looking pause.</summary>
internal sealed class RoomBots
{
    private readonly GameRoom _game;
    /// <summary>
    /// Non-null while a fill is pending, which keeps repeated ScheduleFill calls from restarting
    /// the wait.
    /// </summary>
    private IDisposable? _fillTimer;

    public RoomBots(GameRoom game) => _game = game;

    private IRoomHost RoomHost => _game.RoomHost;
    private GameOptions Options => _game.Options;
    private IReadOnlyList<GamePlayer> Seats => _game.Table.List;

    /// <summary>How many active players a waiting room is filled up to.</summary>
    public int Target => Math.Min(_game.MaxPlayers, Options.BotFillTo > 0 ? Options.BotFillTo : _game.MinPlayers);

    /// <summary>A waiting room below its target size gets bots once it has waited the fill delay.</summary>
    public void ScheduleFill()
    {
        if (_game.Phase != GamePhase.Waiting || Options.BotFillDelay is not { } delay) return;
        if (_game.ActiveCount >= Target)
        {
            CancelFill();
            return;
        }
        if (_fillTimer != null) return;
        _fillTimer = RoomHost.Schedule(delay, () =>
        {
            // Cleared first, so a later ScheduleFill can arm a new timer.
            _fillTimer = null;
            if (_game.Phase == GamePhase.Waiting) FillWithBots(Target);
        });
    }

    public void CancelFill()
    {
        _fillTimer?.Dispose();
        _fillTimer = null;
    }

    /// <summary>The game closes: the fill waits no more.</summary>
    public void Stop() => _fillTimer?.Dispose();

    public void FillWithBots(int target)
    {
        // Two limits: the target counts active players, the maximum counts all seats, so seats
        // that are not active can stop the fill early.
        while (_game.ActiveCount < target && Seats.Count < _game.MaxPlayers)
        {
            var bot = new GamePlayer(RoomHost.NextBotId(), BotName(), RoomHost.Random.Next(10), "", null) { Announced = true };
            _game.Table.AddSeat(bot);
            _game.Broadcast(_game.Joined(bot, false));
        }
    }

    private string BotName()
    {
        var deck = _game.Deck;
        // Names are compared by their PlayerNames.Key, people and bots alike; each new bot sees
        // the names seated before it.
        var taken = new HashSet<string>(Seats.Select(s => PlayerNames.Key(s.Name)), StringComparer.Ordinal);
        var free = deck.Bots.Where(n => !taken.Contains(PlayerNames.Key(n))).ToList();
        if (free.Count > 0) return free[RoomHost.Random.Next(free.Count)];
        return PlayerNames.Distinct(deck.Bots[RoomHost.Random.Next(deck.Bots.Count)], taken);
    }

    private TimeSpan BotDelay(TimeSpan min, TimeSpan max, TimeSpan limit)
    {
        var span = Math.Max(0, (max - min).TotalMilliseconds);
        var delay = min + TimeSpan.FromMilliseconds(RoomHost.Random.NextDouble() * span);
        // Stay inside the phase so a bot never looks like it slept through the round.
        var cap = limit * 0.9;
        // The cap wins even over min: with min 2 s, max 6 s and limit 5 s, a drawn 5.2 s becomes
        // 4.5 s.
        return delay < cap ? delay : cap;
    }

    private void ForEachBot(TimeSpan min, TimeSpan max, TimeSpan limit, Action<GamePlayer> act)
    {
        foreach (var bot in Seats.Where(s => s.IsBot))
        {
            // A bot holds one timer, so scheduling its next action drops one still waiting from an
            // earlier phase.
            bot.BotTimer?.Dispose();
            var b = bot;
            bot.BotTimer = RoomHost.Schedule(BotDelay(min, max, limit), () =>
            {
                b.BotTimer = null;
                // The bot may have lost its seat, or the game closed, during the delay.
                if (_game.Phase != GamePhase.Closed && _game.Table.Contains(b)) act(b);
            });
        }
    }

    public void ScheduleAnswers() =>
        ForEachBot(Options.BotAnswerDelayMin, Options.BotAnswerDelayMax, Options.AnswerTimeout, bot =>
        {
            var round = _game.Round;
            if (_game.Phase != GamePhase.Answering || round.HasAnswered(bot)) return;
            var decoy = round.FreeDecoy();
            if (decoy != null)
            {
                round.RecordAnswer(bot, decoy);
                return;
            }
            // With no decoy left the bot sits the round out instead of answering.
            round.SitOut(bot);
        });

    public void ScheduleVotes() =>
        ForEachBot(Options.BotVoteDelayMin, Options.BotVoteDelayMax, Options.VoteTimeout, bot =>
        {
            var round = _game.Round;
            if (_game.Phase != GamePhase.Voting || round.HasPicked(bot)) return;
            // A bot's own answer is not offered to it.
            var choices = round.Choices.Where(o => o.Author != bot).ToList();
            if (choices.Count == 0) return;
            var real = choices.Find(o => o.IsReal);
            var others = choices.Where(o => !o.IsReal).ToList();
            RoundAnswer pick;
            // With a chance of 0.3, draws below 0.3 pick the real answer. It is also taken when
            // nothing else is left, so the draw from others below never meets an empty list.
            if (real != null && (others.Count == 0 || RoomHost.Random.NextDouble() < Options.BotCorrectChance)) pick = real;
            else pick = others[RoomHost.Random.Next(others.Count)];
            round.RecordPick(bot, pick);
        });

    public void ScheduleReady() =>
        ForEachBot(Options.BotReadyDelayMin, Options.BotReadyDelayMax, Options.ReviewTimeout, bot =>
        {
            if (_game.Phase == GamePhase.Review) _game.Round.MarkReady(bot);
        });
}
