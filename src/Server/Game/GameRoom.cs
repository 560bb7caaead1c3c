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
/// One game: its seats, host, deck and round state. Touched by one thread at a time: its room's loop, or
/// the lobby loop holding the game's lock (docs/server.md, "Threads").
/// Membership and host changes are here; the round flow is in GameRoom.Rounds.cs, bots in GameRoom.Bots.cs.
/// </summary>
public sealed partial class GameRoom
{
    private readonly IRoomHost _host;
    private readonly List<GamePlayer> _seats = new();
    private readonly HashSet<string> _restartAcks = new();
    private IDisposable? _phaseTimer;
    private IDisposable? _fillTimer;

    public GameRoom(IRoomHost host, ServerRoom room, string id, string secret, Deck deck)
    {
        _host = host;
        Room = room;
        Id = id;
        Secret = secret;
        Deck = deck;
    }

    public ServerRoom Room { get; }
    public string Id { get; }
    public string Secret { get; }
    public string RoomName => Room.Name;
    public Deck Deck { get; private set; }
    public GamePhase Phase { get; private set; } = GamePhase.Waiting;
    public GamePlayer? Host { get; private set; }
    public IReadOnlyList<GamePlayer> Seats => _seats;
    public int AdultLevel { get; private set; }
    public int MatchLength { get; private set; }
    public int Rounds { get; private set; }
    public int CurrentRound { get; private set; }

    private GameOptions Options => _host.Options;

    public int MinPlayers => Deck.IsBluff ? Options.MinPlayersBluff : Options.MinPlayersTco;
    public int MaxPlayers => Options.MaxPlayers;
    public bool IsRunning => Phase is GamePhase.Countdown or GamePhase.Answering or GamePhase.Voting or GamePhase.Review;

    /// <summary>Players who count for the start bounds: connected people and bots.</summary>
    public int ActiveCount => _seats.Count(s => s.Active);

    public GamePlayer? Seat(string id) => _seats.Find(s => s.Id == id);

    public GamePlayer? SeatOf(ServerUser user) => _seats.Find(s => !s.IsBot && s.User == user);

    /// <summary>The game record of 701/702 in the lobby.</summary>
    public Payload GameRecord() => new Payload()
        .PutInt("minPlayers", MinPlayers)
        .PutInt("maxPlayers", MaxPlayers)
        .PutString("id", Id)
        .PutString("secret", Secret)
        .PutString("title", Deck.Title)
        .PutString("gameMode", Deck.Type)
        .PutString("roomName", RoomName);

    internal GamePlayer AddPerson(ServerUser user)
    {
        var p = user.Player;
        var seat = new GamePlayer(p.Id.ToString(CultureInfo.InvariantCulture), p.Name, p.Avatar, p.Photo, user);
        AddSeat(seat);
        Host ??= seat;
        _host.JoinRoom(user, Room);
        // Bots only fill the gap: a person arriving in the waiting room takes a bot's place.
        while (Phase == GamePhase.Waiting && (ActiveCount > BotTarget || _seats.Count > MaxPlayers) && _seats.FindLast(s => s.IsBot) is { } bot)
            RemoveSeat(bot, Act.PlayerLeft);
        // Named once the bots that made way are gone (nobody has heard of the seat before its READY).
        seat.Name = SeatName(p.Name, seat);
        return seat;
    }

    /// <summary>The name a seat shows: the player's own, or with " 2", " 3" … when it looks like another seat's.</summary>
    internal string SeatName(string wanted, GamePlayer? self)
    {
        if (wanted.Length == 0) return wanted;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _seats)
            if (s != self) taken.Add(PlayerNames.Key(s.Name));
        return PlayerNames.Distinct(wanted, taken);
    }

    /// <summary>People seated, bots not counted (bots step aside for people).</summary>
    public int PeopleCount => _seats.Count(s => !s.IsBot);

    // ---- messages -------------------------------------------------------------------------

    private IEnumerable<GamePlayer> Audience => _seats.Where(s => !s.IsBot && s.Connected && s.Announced).ToList();

    private void Send(GamePlayer to, Payload message)
    {
        if (to.User != null && to.Connected) _host.Push(to.User, message, Room);
    }

    private void Broadcast(Payload message, GamePlayer? except = null) =>
        _host.PushAll(Audience.Where(s => s != except && s.User != null).Select(s => s.User!), message, Room);

    internal void Notify(GamePlayer to, int code, string text) =>
        Send(to, GameExtension.RefusalMessage(code, text));

    private int _nextSeatNo;

    // A number per seat taken, so a seat let go (a bot making way) never renumbers the others.
    private void AddSeat(GamePlayer seat)
    {
        seat.SeatNo = _nextSeatNo++;
        _seats.Add(seat);
    }

    // "seat" keeps every app's rows in the order people sat down, whatever order they come back in.
    private Payload Joined(GamePlayer p, bool reconnect) => GameExtension.Msg(Act.PlayerJoined)
        .PutObject("profile", p.Profile(p == Host).PutInt("seat", p.SeatNo))
        .PutBool("reconnect", reconnect)
        .PutBool("creating", Phase == GamePhase.Waiting)
        .PutInt("rounds", Rounds)
        .PutInt("crounds", CurrentRound)
        .PutString("gmode", Deck.Type)
        .PutString("gTitle", Deck.PlainTitle);

    /// <summary>The running-game update keys of 702, 708 and 797.</summary>
    private Payload RunningGameKeys(int action, bool withDeckId)
    {
        var m = GameExtension.Msg(action)
            .PutString("startTitle", Deck.Title)
            .PutString("startImage", DeckCatalog.PictureUrl(Options.PictureBase, "deck_start", Deck.Picture))
            .PutString("gameMode", Deck.Type);
        if (withDeckId) m.PutString("deckId", Deck.Id.ToString(CultureInfo.InvariantCulture));
        return m;
    }

    // ---- arriving, leaving, dropping --------------------------------------------------------

    /// <summary>READY in the game room: the player learns who is there and everybody learns of them.</summary>
    internal void OnReady(GamePlayer p)
    {
        var first = !p.Announced;
        p.Announced = true;
        foreach (var other in _seats)
            if (other != p && other.Active) Send(p, Joined(other, false));
        Send(p, Joined(p, false));
        if (!first) return;
        Broadcast(Joined(p, false), except: p);
        if (IsRunning || Phase == GamePhase.Over)
        {
            // Joined in the short gap before the start: bring this client into the running game.
            Send(p, RunningGameKeys(Act.GameStarting, false).PutInt("timeout", 0).PutInt("rounds", Rounds));
            SendPhaseState(p);
        }
        ScheduleBotFill();
    }

    /// <summary>A dropped player logged in again within the grace time: seat them with the new connection.</summary>
    internal void PutBack(GamePlayer p, ServerUser user)
    {
        p.GraceTimer?.Dispose();
        p.GraceTimer = null;
        p.User = user;
        p.Connected = true;
        p.Returning = false;
        p.Announced = true;
        p.Name = SeatName(user.Player.Name, p);
        p.Avatar = user.Player.Avatar;
        p.Photo = user.Player.Photo;
        _host.JoinRoom(user, Room);
        foreach (var other in _seats)
            if (other != p && other.Active) Send(p, Joined(other, false));
        // A relaunched client knows nothing of its game: its own put-back message carries the record.
        Send(p, Joined(p, true).PutObject("game", GameRecord()));
        Broadcast(Joined(p, true), except: p);
        SendPhaseState(p);
    }

    /// <summary>
    /// A seated player saved a new name or avatar: every player list follows, the player's own too
    /// (one who came by a link is seated before naming themselves, and the seat's name may differ
    /// from the one typed).
    /// </summary>
    internal void OnProfileChanged(GamePlayer p)
    {
        if (Phase == GamePhase.Closed || !p.Announced) return;
        Broadcast(Joined(p, false).PutBool("update", true));
    }

    internal void OnDropped(GamePlayer p, bool takenOver = false)
    {
        if (!p.Connected || Phase == GamePhase.Closed) return;
        p.Connected = false;
        Broadcast(GameExtension.Msg(Act.PlayerDropped).PutObject("profile", p.Profile(p == Host)));
        // A host who signed in again elsewhere is on the way back: the role waits for them a little.
        if (p == Host && takenOver)
            _host.Schedule(Options.TakeoverHostHold, () =>
            {
                if (Phase != GamePhase.Closed && p == Host && !p.Connected && _seats.Contains(p)) PassHost();
            });
        else if (p == Host) PassHost();
        StartGrace(p);
        AfterSeatChange();
    }

    /// <summary>The seat waits the grace time for its player to come back, then is given up.</summary>
    private void StartGrace(GamePlayer p)
    {
        p.GraceTimer?.Dispose();
        p.GraceTimer = _host.Schedule(Options.ReconnectGrace, () =>
        {
            p.GraceTimer = null;
            if (Phase != GamePhase.Closed && !p.Connected && _seats.Contains(p)) RemoveSeat(p, Act.PlayerLeft);
        });
    }

    /// <summary>The player left the room (back control, settings, or a new game elsewhere).</summary>
    internal void OnLeft(GamePlayer p)
    {
        if (Phase == GamePhase.Closed || !_seats.Contains(p)) return;
        RemoveSeat(p, Act.PlayerLeft);
    }

    /// <summary>The 799 "message" a removed player reads.</summary>
    public const string RemovedMessage = "The host removed you from the game.";

    private void RemoveSeat(GamePlayer p, int announceAction, bool removed = false)
    {
        var wasHost = p == Host;
        _seats.Remove(p);
        p.GraceTimer?.Dispose();
        p.BotTimer?.Dispose();
        _restartAcks.Remove(p.Id);
        if (!p.IsBot) _host.ForgetSeat(p, this);
        var gone = GameExtension.Msg(announceAction).PutObject("profile", p.Profile(false));
        // The others are told whether the host removed the player or they went themselves.
        if (removed) gone.PutBool("removed", true);
        Broadcast(gone);
        if (wasHost)
        {
            Host = null;
            PassHost();
        }
        AfterSeatChange();
    }

    /// <summary>The host role goes to the longest-seated connected person; with nobody left the game ends.</summary>
    private void PassHost()
    {
        var next = _seats.Find(s => !s.IsBot && s.Connected && s != Host);
        if (next == null)
        {
            // A dropped host with nobody to take over keeps the role until the grace time decides.
            if (Host != null) return;
            if (_seats.Any(s => !s.IsBot)) Host = _seats.First(s => !s.IsBot);
            else Close(Reason.HostLeft);
            return;
        }
        Host = next;
        Broadcast(RunningGameKeys(Act.UpgradeToHost, true).PutObject("profile", next.Profile(true)));
    }

    private void AfterSeatChange()
    {
        if (Phase == GamePhase.Closed) return;
        var people = _seats.Where(s => !s.IsBot).ToList();
        if (people.Count == 0)
        {
            Close(Reason.HostLeft);
            return;
        }
        // Nobody connected and nobody can come back: nothing to keep the room for.
        if (people.All(s => !s.Connected && s.GraceTimer == null))
        {
            Close(Reason.HostLeft);
            return;
        }
        if (Phase == GamePhase.Waiting) ScheduleBotFill();
        CheckRoundProgress();
    }

    /// <summary>Ends the game for everybody: 501 and 799 with the reason, then all leave the room.</summary>
    internal void Close(int reason)
    {
        if (Phase == GamePhase.Closed) return;
        Phase = GamePhase.Closed;
        _phaseTimer?.Dispose();
        _fillTimer?.Dispose();
        foreach (var s in _seats)
        {
            s.BotTimer?.Dispose();
            s.GraceTimer?.Dispose();
        }
        var told = _seats.Where(s => !s.IsBot && s.Connected && s.User != null).Select(s => s.User!).ToList();
        _host.PushAll(told, GameExtension.Msg(Act.GameEnded).PutInt("reason", reason), Room);
        _host.PushAll(told, GameExtension.Msg(Act.ForceRoomDisconnection).PutInt("reason", reason).PutString("message", ""), Room);
        var people = _seats.Where(s => !s.IsBot).ToList();
        _seats.Clear();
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
            case Cmd.SubmitAnswer: SubmitAnswer(p, data); break;
            case Cmd.SelectAnswer: SelectAnswer(p, data); break;
            case Cmd.ReadyForNextQuestion: ReadyForNext(p); break;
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
        Begin(adult, length);
    }

    private void RestartGame(GamePlayer p)
    {
        if (p != Host)
        {
            // Every client on the end screen answers a deck change with RESTART_GAME; only the host's counts.
            if (_restartAcks.Remove(p.Id)) return;
            Notify(p, Refusal.NotHost, "Only the host can restart the game.");
            return;
        }
        _restartAcks.Remove(p.Id);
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
        Begin(AdultLevel, MatchLength);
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
            _restartAcks.Clear();
            foreach (var s in Audience) _restartAcks.Add(s.Id);
        }
        if (Phase == GamePhase.Waiting) ScheduleBotFill();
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
        RemoveSeat(target, Act.PlayerLeft, removed: true);
    }
}
