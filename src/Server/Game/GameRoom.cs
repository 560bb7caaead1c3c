using System.Globalization;
using Server.Content;
using Server.Core;
using ServerClient;

namespace Server.Game;

public enum GamePhase
{
    Waiting,
    Countdown,
    Answering,
    Voting,
    Review,
    Over,
    Closed,
}

/// <summary>
/// One game: its deck, the host's commands and the messages of the room. Touched by one thread at a time:
/// its room's loop, or the lobby loop holding the game's lock (docs/server.md, "Threads").
/// The seats and their reconnection are in <see cref="SeatTable"/>, the round's state machine in
/// <see cref="RoundFlow"/>, bots in <see cref="RoomBots"/>, the saved form in <see cref="RoomSnapshot"/>.
/// </summary>
public sealed class GameRoom
{
    private readonly IRoomHost _host;

    public GameRoom(IRoomHost host, ServerRoom room, string id, string secret, Deck deck)
    {
        _host = host;
        Room = room;
        Id = id;
        Secret = secret;
        Deck = deck;
        Table = new SeatTable(this);
        Round = new RoundFlow(this);
        Bots = new RoomBots(this);
    }

    internal IRoomHost RoomHost => _host;
    internal SeatTable Table { get; }
    internal RoundFlow Round { get; }
    internal RoomBots Bots { get; }

    /// <summary>Who answered the deck change on the end screen and still owes the RESTART_GAME that follows it.</summary>
    internal HashSet<string> RestartAcks { get; } = new();

    public ServerRoom Room { get; }
    public string Id { get; }
    public string Secret { get; }
    public string RoomName => Room.Name;
    public Deck Deck { get; internal set; }
    public GamePhase Phase => Round.Phase;
    public GamePlayer? Host => Table.Host;
    public IReadOnlyList<GamePlayer> Seats => Table.List;
    public int AdultLevel => Round.AdultLevel;
    public int MatchLength => Round.MatchLength;
    public int Rounds => Round.Rounds;
    public int CurrentRound => Round.CurrentRound;
    public Question? CurrentQuestion => Round.Question;

    internal GameOptions Options => _host.Options;

    public int MinPlayers => Deck.IsBluff ? Options.MinPlayersBluff : Options.MinPlayersTco;
    public int MaxPlayers => Options.MaxPlayers;
    public bool IsRunning => Phase is GamePhase.Countdown or GamePhase.Answering or GamePhase.Voting or GamePhase.Review;

    /// <summary>Players who count for the start bounds: connected people and bots.</summary>
    public int ActiveCount => Table.List.Count(s => s.Active);

    /// <summary>People seated, bots not counted (bots step aside for people).</summary>
    public int PeopleCount => Table.List.Count(s => !s.IsBot);

    public GamePlayer? Seat(string id) => Table.Find(id);

    public GamePlayer? SeatOf(ServerUser user) => Table.Of(user);

    /// <summary>The game record of 701/702 in the lobby.</summary>
    public Payload GameRecord() => new Payload()
        .PutInt("minPlayers", MinPlayers)
        .PutInt("maxPlayers", MaxPlayers)
        .PutString("id", Id)
        .PutString("secret", Secret)
        .PutString("title", Deck.Title)
        .PutString("gameMode", Deck.Type)
        .PutString("roomName", RoomName);

    internal GamePlayer AddPerson(ServerUser user) => Table.AddPerson(user);

    /// <summary>The name a seat shows: the player's own, or with " 2", " 3" … when it looks like another seat's.</summary>
    internal string SeatName(string wanted, GamePlayer? self) => Table.SeatName(wanted, self);

    internal void OnReady(GamePlayer p) => Table.OnReady(p);

    internal void PutBack(GamePlayer p, ServerUser user) => Table.PutBack(p, user);

    internal void OnProfileChanged(GamePlayer p) => Table.OnProfileChanged(p);

    internal void OnDropped(GamePlayer p, bool takenOver = false) => Table.OnDropped(p, takenOver);

    internal void OnLeft(GamePlayer p) => Table.OnLeft(p);

    internal void FillWithBots(int target) => Bots.FillWithBots(target);

    /// <summary>Cleaned like a name (invisible characters dropped, blanks folded), so two answers compare as players read them.</summary>
    internal static string CleanText(string text) => PlayerNames.Clean(text);

    /// <summary>Encoded bound of 707's "highlights": a game of 30 rounds of long questions and answers would
    /// otherwise outgrow the frame, so past it the least-picked highlights (ties: the earliest) are left out.</summary>
    public const int MaxHighlightsBytes = RoundFlow.MaxHighlightsBytes;

    /// <summary>The 799 "message" a removed player reads.</summary>
    public const string RemovedMessage = "The host removed you from the game.";

    // ---- saved form ---------------------------------------------------------------------------

    /// <summary>The room as it is now (call between events, never inside one).</summary>
    public RoomState Capture() => RoomSnapshot.Capture(this);

    /// <inheritdoc cref="RoomSnapshot.Restore"/>
    public static GameRoom? Restore(IRoomHost host, ServerRoom room, RoomState state, Func<string, ServerUser?> lastUserOf) =>
        RoomSnapshot.Restore(host, room, state, lastUserOf);

    /// <summary>A mark that changes whenever something worth saving does: the phase, the round, the seats, the host or the deck.</summary>
    public string SaveMark => RoomSnapshot.SaveMark(this);

    // ---- messages -------------------------------------------------------------------------

    internal IEnumerable<GamePlayer> Audience => Table.List.Where(s => !s.IsBot && s.Connected && s.Announced).ToList();

    internal void Send(GamePlayer to, Payload message)
    {
        if (to.User != null && to.Connected) _host.Push(to.User, message, Room);
    }

    internal void Broadcast(Payload message, GamePlayer? except = null) =>
        _host.PushAll(Audience.Where(s => s != except && s.User != null).Select(s => s.User!), message, Room);

    internal void Notify(GamePlayer to, int code, string text) =>
        Send(to, GameExtension.RefusalMessage(code, text));

    // "seat" keeps every app's rows in the order people sat down, whatever order they come back in.
    internal Payload Joined(GamePlayer p, bool reconnect) => GameExtension.Msg(Act.PlayerJoined)
        .PutObject("profile", p.Profile(p == Host).PutInt("seat", p.SeatNo))
        .PutBool("reconnect", reconnect)
        .PutBool("creating", Phase == GamePhase.Waiting)
        .PutInt("rounds", Rounds)
        .PutInt("crounds", CurrentRound)
        .PutString("gmode", Deck.Type)
        .PutString("gTitle", Deck.PlainTitle);

    /// <summary>The running-game update keys of 702, 708 and 797.</summary>
    internal Payload RunningGameKeys(int action, bool withDeckId)
    {
        var m = GameExtension.Msg(action)
            .PutString("startTitle", Deck.Title)
            .PutString("startImage", DeckCatalog.PictureUrl(Options.PictureBase, "deck_start", Deck.Picture))
            .PutString("gameMode", Deck.Type);
        if (withDeckId) m.PutString("deckId", Deck.Id.ToString(CultureInfo.InvariantCulture));
        return m;
    }

    /// <summary>Ends the game for everybody: 501 and 799 with the reason, then all leave the room.</summary>
    internal void Close(int reason)
    {
        if (Phase == GamePhase.Closed) return;
        Round.Stop();
        Bots.Stop();
        var seats = Table.List;
        foreach (var s in seats)
        {
            s.BotTimer?.Dispose();
            s.GraceTimer?.Dispose();
        }
        var told = seats.Where(s => !s.IsBot && s.Connected && s.User != null).Select(s => s.User!).ToList();
        _host.PushAll(told, GameExtension.Msg(Act.GameEnded).PutInt("reason", reason), Room);
        _host.PushAll(told, GameExtension.Msg(Act.ForceRoomDisconnection).PutInt("reason", reason).PutString("message", ""), Room);
        var people = seats.Where(s => !s.IsBot).ToList();
        Table.Clear();
        foreach (var s in people)
        {
            _host.ForgetSeat(s, this);
            if (s.User != null && s.Connected) _host.LeaveRoom(s.User, Room);
        }
        _host.ForgetGame(this);
    }

    // ---- commands -------------------------------------------------------------------------

    internal void OnCommand(GamePlayer p, int cmd, Payload data)
    {
        switch (cmd)
        {
            case Cmd.Ready: OnReady(p); break;
            case Cmd.StartGame: StartGameCommand(p, data); break;
            case Cmd.SubmitAnswer: Round.SubmitAnswer(p, data); break;
            case Cmd.SelectAnswer: Round.SelectAnswer(p, data); break;
            case Cmd.ReadyForNextQuestion: Round.ReadyForNext(p); break;
            case Cmd.RestartGame: RestartGame(p); break;
            case Cmd.ChangeDeck: ChangeDeck(p, data); break;
            case Cmd.ContinueGame: ContinueGame(p); break;
            case Cmd.EndGame: EndGame(p); break;
            case Cmd.RemovePlayer: RemovePlayer(p, data); break;
            default: Notify(p, Refusal.NotServed, $"Command {cmd} is not supported in a game."); break;
        }
    }

    private bool RequireHost(GamePlayer p, string what)
    {
        if (p == Host) return true;
        Notify(p, Refusal.NotHost, $"Only the host can {what}.");
        return false;
    }

    private void StartGameCommand(GamePlayer p, Payload data)
    {
        if (!RequireHost(p, "start the game")) return;
        if (!GameExtension.TryInt(data, Key.AdultMode, out var adult) || adult is < 0 or > 2)
        {
            Notify(p, Refusal.BadKey, "\"adult_mode\" must be an integer from 0 to 2.");
            return;
        }
        if (!GameExtension.TryInt(data, Key.MatchLength, out var length) || length < 1 || length > Options.MaxMatchLength)
        {
            Notify(p, Refusal.BadKey, $"\"match_length\" must be an integer from 1 to {Options.MaxMatchLength}.");
            return;
        }
        if (Phase != GamePhase.Waiting)
        {
            Notify(p, Refusal.WrongPhase, "The game has already started.");
            return;
        }
        if (ActiveCount < MinPlayers && Options.BotFillOnStart) FillWithBots(MinPlayers);
        if (ActiveCount < MinPlayers || ActiveCount > MaxPlayers)
        {
            Notify(p, Refusal.NotAllowed, $"This deck needs {MinPlayers} to {MaxPlayers} players.");
            return;
        }
        if (!Deck.Questions.Any(q => q.Adult <= adult))
        {
            Notify(p, Refusal.NotAllowed, "This deck has no questions for that adult level.");
            return;
        }
        Round.Begin(adult, length);
    }

    private void RestartGame(GamePlayer p)
    {
        if (p != Host)
        {
            // Every client on the end screen answers a deck change with RESTART_GAME; only the host's counts.
            if (RestartAcks.Remove(p.Id)) return;
            Notify(p, Refusal.NotHost, "Only the host can restart the game.");
            return;
        }
        RestartAcks.Remove(p.Id);
        if (Phase != GamePhase.Over)
        {
            Notify(p, Refusal.WrongPhase, Phase == GamePhase.Waiting ? "The game has not started yet." : "The game is still running.");
            return;
        }
        StartAgain(p);
    }

    private void ContinueGame(GamePlayer p)
    {
        if (!RequireHost(p, "continue the game")) return;
        if (Phase != GamePhase.Over)
        {
            Notify(p, Refusal.WrongPhase, "The game can be continued once it is over.");
            return;
        }
        Broadcast(GameExtension.Msg(Act.GameContinue));
        StartAgain(p);
    }

    /// <summary>A new game in the same room with the same settings (the deck may have changed).</summary>
    private void StartAgain(GamePlayer host)
    {
        if (ActiveCount < MinPlayers && Options.BotFillOnStart) FillWithBots(MinPlayers);
        if (ActiveCount < MinPlayers || !Deck.Questions.Any(q => q.Adult <= AdultLevel))
        {
            Notify(host, Refusal.NotAllowed, $"This deck needs {MinPlayers} to {MaxPlayers} players.");
            return;
        }
        // Acknowledgements of a deck change that are still on their way stay expected until the second round.
        Round.Begin(AdultLevel, MatchLength);
    }

    private void ChangeDeck(GamePlayer p, Payload data)
    {
        if (!RequireHost(p, "change the deck")) return;
        if (!GameExtension.TryDeckId(data, Key.DeckIdGame, out var deckId))
        {
            Notify(p, Refusal.BadKey, "\"deck_id\" must be a deck id in decimal text.");
            return;
        }
        var deck = _host.Catalog.Find(deckId);
        if (deck == null)
        {
            Notify(p, Refusal.NotFound, "There is no such deck.");
            return;
        }
        if (IsRunning && deck.Type != Deck.Type)
        {
            Notify(p, Refusal.NotAllowed, "A running game can only change to a deck of the same kind.");
            return;
        }
        if (deck.Questions.Count == 0)
        {
            Notify(p, Refusal.NotAllowed, "That deck has no questions.");
            return;
        }
        Deck = deck;
        var m = RunningGameKeys(Act.DeckChanged, true).PutInt("minPlayers", MinPlayers).PutInt("maxPlayers", MaxPlayers);
        Broadcast(m);
        if (Phase == GamePhase.Over)
        {
            RestartAcks.Clear();
            foreach (var s in Audience) RestartAcks.Add(s.Id);
        }
        if (Phase == GamePhase.Waiting) Bots.ScheduleFill();
    }

    private void EndGame(GamePlayer p)
    {
        if (!RequireHost(p, "end the game")) return;
        Close(Reason.GameEnded);
    }

    private void RemovePlayer(GamePlayer p, Payload data)
    {
        if (!RequireHost(p, "remove players")) return;
        var id = data.GetString(Key.PlayerId);
        if (id == null || id.Length > 16)
        {
            Notify(p, Refusal.BadKey, "\"player_id\" must be a player id.");
            return;
        }
        var target = Seat(id);
        if (target == null)
        {
            Notify(p, Refusal.NotFound, "That player is not in this game.");
            return;
        }
        if (target == p)
        {
            Notify(p, Refusal.NotAllowed, "The host cannot remove themselves; leave the game instead.");
            return;
        }
        if (target.User != null && target.Connected)
        {
            Send(target, GameExtension.Msg(Act.ForceRoomDisconnection).PutInt("reason", Reason.PlayerRemoved).PutString("message", RemovedMessage));
            // Forget the seat first so the room-left event of this server-side leave is not taken for a leave of their own.
            target.Connected = false;
            _host.ForgetSeat(target, this);
            _host.LeaveRoom(target.User, Room);
        }
        Table.RemoveSeat(target, Act.PlayerLeft, removed: true);
    }
}
