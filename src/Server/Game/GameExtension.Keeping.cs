using System.Globalization;
using Server.Core;

namespace Server.Game;

// The single-process server keeps its rooms in a file (GameOptions.RoomFile), the way the cluster keeps them in
// its store: a room is written at each mark (phase, round, seats, host, deck), and a beat rewrites the file's time
// while rooms are open, so a server started again within the reconnection grace knows they are still wanted.
public sealed partial class GameExtension
{
    /// <summary>How often the file's time is renewed while rooms are open.</summary>
    public static readonly TimeSpan KeepBeat = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (string Mark, RoomState State)> _kept = new(StringComparer.Ordinal);
    private RoomFile? _roomFile;
    private string _keptMark = "";
    private volatile bool _keeping;
    private int _keepPosted;
    private bool _writeFailed;
    private IDisposable? _beat;
    private (int Port, int HttpPort, string Bind) _endpoint;

    private void Say(string line) => _api?.Options.Log?.Invoke(line);

    /// <summary>Brings back the rooms a run before this one kept, when they are within the grace time.</summary>
    private void RestoreKept()
    {
        if (string.IsNullOrEmpty(Options.RoomFile)) return;
        _roomFile = new RoomFile(Options.RoomFile);
        _roomFile.RemoveLeftovers();
        var saved = _roomFile.Read(Say);
        if (saved == null) return;
        _nextGameId = Math.Max(_nextGameId, saved.LastGameId);
        _nextBotId = Math.Max(_nextBotId, saved.LastBotId);
        foreach (var state in saved.Rooms)
            if (int.TryParse(state.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) _nextGameId = Math.Max(_nextGameId, id);
        var now = Api.Clock.Now;
        if (!RoomFile.IsFresh(saved, now, Options.ReconnectGrace))
        {
            if (saved.Rooms.Count > 0)
                Say($"the {saved.Rooms.Count} saved room(s) are {(now - saved.SavedAt).TotalSeconds:0} s old, past the {Options.ReconnectGrace.TotalSeconds:0} s grace; not brought back");
            // Their players' apps may still try the old codes for a while: no new game takes one meanwhile.
            foreach (var state in saved.Rooms) Retire(state.Secret, now);
            return;
        }
        foreach (var state in saved.Rooms)
        {
            if (!int.TryParse(state.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var gameId) || _gamesBySecret.ContainsKey(state.Secret))
            {
                Say($"a saved room ({state.Id}) is not brought back: its id or code is not usable");
                continue;
            }
            _nextGameId = Math.Max(_nextGameId, gameId);
            var name = "game_" + state.Id;
            if (Api.GetRoom(name) != null) continue;
            var room = Api.CreateRoom(name, name, Options.MaxPlayers);
            // Its timers run on the room's loop as soon as they are made: it is brought back holding its lock.
            lock (room)
            {
                var game = GameRoom.Restore(new LocalRoomHost(this, room), room, state, Absent);
                if (game == null)
                {
                    Api.RemoveRoom(room);
                    Retire(state.Secret, now);
                    Say($"saved game {state.Id} is not brought back: its deck or question is no longer served");
                    continue;
                }
                _gamesByRoom[name] = game;
                _gamesBySecret[game.Secret] = game;
                foreach (var seat in game.Seats)
                {
                    if (seat.IsBot) _nextBotId = Math.Max(_nextBotId, -int.Parse(seat.Id, CultureInfo.InvariantCulture));
                    else if (int.TryParse(seat.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) _seats[pid] = (game, seat);
                }
                _kept[game.Id] = (game.SaveMark, game.Capture());
                Say($"game {game.Id} brought back in phase {game.Phase}, round {game.CurrentRound}, {game.PeopleCount} people to come back");
            }
        }
        _keptMark = KeepMark();
    }

    private readonly Dictionary<string, DateTimeOffset> _retiredCodes = new(StringComparer.Ordinal);

    /// <summary>A code of a kept game that did not come back stays unused for the grace time.</summary>
    private void Retire(string code, DateTimeOffset now) => _retiredCodes[code] = now + Options.ReconnectGrace;

    private bool IsRetiredCode(string code)
    {
        if (!_retiredCodes.TryGetValue(code, out var until)) return false;
        if (Api.Clock.Now < until) return true;
        _retiredCodes.Remove(code);
        return false;
    }

    /// <summary>A seat's connection until its player logs in again: none, under the player's id.</summary>
    private static ServerUser Absent(string playerId)
    {
        var id = int.TryParse(playerId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new ServerUser(0, new PlayerRecord(id, "", "", 0, ""), new ServerClient.Payload()) { IsConnected = false };
    }

    /// <summary>The server listens: rooms are kept from now on, with the ports to take back.</summary>
    internal void StartKeeping(int port, int httpPort, string bind)
    {
        if (_roomFile == null) return;
        _endpoint = (port, httpPort, bind);
        _keeping = true;
        // Written now even when nothing changed: the ports may be new, and the grace starts over from here.
        if (_gamesByRoom.Count > 0) WriteKept();
        ScheduleBeat();
    }

    /// <summary>No more writes (a stopping server's drops are not what the next run should bring back).</summary>
    internal void StopKeeping()
    {
        _keeping = false;
        _beat?.Dispose();
        _beat = null;
    }

    private void ScheduleBeat()
    {
        _beat = Api.Schedule(KeepBeat, () =>
        {
            if (!_keeping) return;
            if (_gamesByRoom.Count > 0) WriteKept();
            ScheduleBeat();
        });
    }

    private string KeepMark() =>
        string.Join(";", _gamesByRoom.Values.Select(g =>
        {
            lock (Gate(g)) return g.Id + ":" + g.SaveMark;
        })) + "#" + _nextGameId.ToString(CultureInfo.InvariantCulture);

    /// <summary>After a room's work on its own loop: the keeping runs on the lobby loop, once for a burst of changes.</summary>
    internal void KeepChangesSoon()
    {
        if (!_keeping) return;
        if (Api.IsOnLoopOf(null))
        {
            KeepChanges();
            return;
        }
        if (Interlocked.Exchange(ref _keepPosted, 1) == 0)
            Api.Post(null, () =>
            {
                Volatile.Write(ref _keepPosted, 0);
                KeepChanges();
            });
    }

    /// <summary>After every event: the rooms whose mark moved are captured and the file written.</summary>
    internal void KeepChanges()
    {
        if (!_keeping) return;
        var mark = KeepMark();
        if (mark == _keptMark) return;
        foreach (var game in _gamesByRoom.Values)
            lock (Gate(game))
                if (!_kept.TryGetValue(game.Id, out var k) || k.Mark != game.SaveMark) _kept[game.Id] = (game.SaveMark, game.Capture());
        foreach (var gone in _kept.Keys.Where(id => _gamesByRoom.Values.All(g => g.Id != id)).ToList()) _kept.Remove(gone);
        if (WriteKept()) _keptMark = mark;
    }

    private bool WriteKept()
    {
        try
        {
            _roomFile!.Write(new SavedRooms
            {
                SavedAt = Api.Clock.Now,
                Port = _endpoint.Port,
                HttpPort = _endpoint.HttpPort,
                BindAddress = _endpoint.Bind,
                LastGameId = _nextGameId,
                LastBotId = _nextBotId,
                Rooms = _kept.Values.Select(k => k.State).ToList(),
            });
            if (_writeFailed) Say("the rooms are kept again");
            _writeFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures; the game goes on, and the next change tries again.
            if (!_writeFailed) Say($"the rooms could not be kept in {_roomFile!.Path}: {e.Message}");
            _writeFailed = true;
            return false;
        }
    }
}
