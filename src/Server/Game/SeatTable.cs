using System.Globalization;
using Server.Core;
using ServerClient;

namespace Server.Game;

/// <summary>
/// The seats of one game and who holds the host role: people sitting down, dropping, coming back within
/// the grace time, leaving or being removed, and the role handed on when its holder goes.
/// </summary>
internal sealed class SeatTable
{
    private readonly GameRoom _game;
    private readonly List<GamePlayer> _seats = new();
    private int _nextSeatNo;

    public SeatTable(GameRoom game) => _game = game;

    private IRoomHost RoomHost => _game.RoomHost;
    private GameOptions Options => _game.Options;

    public IReadOnlyList<GamePlayer> List => _seats;
    public GamePlayer? Host { get; private set; }

    /// <summary>The number the next seat taken gets.</summary>
    public int NextSeatNo => _nextSeatNo;

    public GamePlayer? Find(string id) => _seats.Find(s => s.Id == id);

    public GamePlayer? Of(ServerUser user) => _seats.Find(s => !s.IsBot && s.User == user);

    public bool Contains(GamePlayer p) => _seats.Contains(p);

    public void Clear() => _seats.Clear();

    /// <summary>A seat as it was saved: its number and the table's next one come with it.</summary>
    public void AddSaved(GamePlayer seat) => _seats.Add(seat);

    public void SetSaved(GamePlayer? host, int nextSeatNo)
    {
        Host = host;
        _nextSeatNo = nextSeatNo;
    }

    public GamePlayer AddPerson(ServerUser user)
    {
        var p = user.Player;
        var seat = new GamePlayer(p.Id.ToString(CultureInfo.InvariantCulture), p.Name, p.Avatar, p.Photo, user);
        AddSeat(seat);
        Host ??= seat;
        RoomHost.JoinRoom(user, _game.Room);
        // Bots only fill the gap: a person arriving in the waiting room takes a bot's place.
        while (_game.Phase == GamePhase.Waiting && (_game.ActiveCount > _game.Bots.Target || _seats.Count > _game.MaxPlayers) && _seats.FindLast(s => s.IsBot) is { } bot)
            RemoveSeat(bot, Act.PlayerLeft);
        // Named once the bots that made way are gone (nobody has heard of the seat before its READY).
        seat.Name = SeatName(p.Name, seat);
        return seat;
    }

    /// <summary>The name a seat shows: the player's own, or with " 2", " 3" … when it looks like another seat's.</summary>
    public string SeatName(string wanted, GamePlayer? self)
    {
        if (wanted.Length == 0) return wanted;
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _seats)
            if (s != self) taken.Add(PlayerNames.Key(s.Name));
        return PlayerNames.Distinct(wanted, taken);
    }

    // A number per seat taken, so a seat let go (a bot making way) never renumbers the others.
    public void AddSeat(GamePlayer seat)
    {
        seat.SeatNo = _nextSeatNo++;
        _seats.Add(seat);
    }

    // ---- arriving, leaving, dropping --------------------------------------------------------

    /// <summary>READY in the game room: the player learns who is there and everybody learns of them.</summary>
    public void OnReady(GamePlayer p)
    {
        var first = !p.Announced;
        p.Announced = true;
        foreach (var other in _seats)
            if (other != p && other.Active) _game.Send(p, _game.Joined(other, false));
        _game.Send(p, _game.Joined(p, false));
        if (!first) return;
        _game.Broadcast(_game.Joined(p, false), except: p);
        if (_game.IsRunning || _game.Phase == GamePhase.Over)
        {
            // Joined in the short gap before the start: bring this client into the running game.
            _game.Send(p, _game.RunningGameKeys(Act.GameStarting, false).PutInt("timeout", 0).PutInt("rounds", _game.Rounds));
            _game.Round.SendPhaseState(p);
        }
        _game.Bots.ScheduleFill();
    }

    /// <summary>A dropped player logged in again within the grace time: seat them with the new connection.</summary>
    public void PutBack(GamePlayer p, ServerUser user)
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
        RoomHost.JoinRoom(user, _game.Room);
        foreach (var other in _seats)
            if (other != p && other.Active) _game.Send(p, _game.Joined(other, false));
        // A relaunched client knows nothing of its game: its own put-back message carries the record.
        _game.Send(p, _game.Joined(p, true).PutObject("game", _game.GameRecord()));
        _game.Broadcast(_game.Joined(p, true), except: p);
        _game.Round.SendPhaseState(p);
    }

    /// <summary>
    /// A seated player saved a new name or avatar: every player list follows, the player's own too
    /// (one who came by a link is seated before naming themselves, and the seat's name may differ
    /// from the one typed).
    /// </summary>
    public void OnProfileChanged(GamePlayer p)
    {
        if (_game.Phase == GamePhase.Closed || !p.Announced) return;
        _game.Broadcast(_game.Joined(p, false).PutBool("update", true));
    }

    public void OnDropped(GamePlayer p, bool takenOver)
    {
        if (!p.Connected || _game.Phase == GamePhase.Closed) return;
        p.Connected = false;
        _game.Broadcast(GameExtension.Msg(Act.PlayerDropped).PutObject("profile", p.Profile(p == Host)));
        // A host who signed in again elsewhere is on the way back: the role waits for them a little.
        if (p == Host && takenOver)
            RoomHost.Schedule(Options.TakeoverHostHold, () =>
            {
                if (_game.Phase != GamePhase.Closed && p == Host && !p.Connected && _seats.Contains(p)) PassHost();
            });
        else if (p == Host) PassHost();
        StartGrace(p);
        AfterSeatChange();
    }

    /// <summary>The seat waits the grace time for its player to come back, then is given up.</summary>
    public void StartGrace(GamePlayer p)
    {
        p.GraceTimer?.Dispose();
        p.GraceTimer = RoomHost.Schedule(Options.ReconnectGrace, () =>
        {
            p.GraceTimer = null;
            if (_game.Phase != GamePhase.Closed && !p.Connected && _seats.Contains(p)) RemoveSeat(p, Act.PlayerLeft);
        });
    }

    /// <summary>The player left the room (back control, settings, or a new game elsewhere).</summary>
    public void OnLeft(GamePlayer p)
    {
        if (_game.Phase == GamePhase.Closed || !_seats.Contains(p)) return;
        RemoveSeat(p, Act.PlayerLeft);
    }

    public void RemoveSeat(GamePlayer p, int announceAction, bool removed = false)
    {
        var wasHost = p == Host;
        _seats.Remove(p);
        p.GraceTimer?.Dispose();
        p.BotTimer?.Dispose();
        _game.RestartAcks.Remove(p.Id);
        if (!p.IsBot) RoomHost.ForgetSeat(p, _game);
        var gone = GameExtension.Msg(announceAction).PutObject("profile", p.Profile(false));
        // The others are told whether the host removed the player or they went themselves.
        if (removed) gone.PutBool("removed", true);
        _game.Broadcast(gone);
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
            else _game.Close(Reason.HostLeft);
            return;
        }
        Host = next;
        _game.Broadcast(_game.RunningGameKeys(Act.UpgradeToHost, true).PutObject("profile", next.Profile(true)));
    }

    private void AfterSeatChange()
    {
        if (_game.Phase == GamePhase.Closed) return;
        var people = _seats.Where(s => !s.IsBot).ToList();
        if (people.Count == 0)
        {
            _game.Close(Reason.HostLeft);
            return;
        }
        // Nobody connected and nobody can come back: nothing to keep the room for.
        if (people.All(s => !s.Connected && s.GraceTimer == null))
        {
            _game.Close(Reason.HostLeft);
            return;
        }
        if (_game.Phase == GamePhase.Waiting) _game.Bots.ScheduleFill();
        _game.Round.CheckProgress();
    }
}
