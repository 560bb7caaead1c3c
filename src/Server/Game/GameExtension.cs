using System.Globalization;
using System.Text;
using Server.Content;
using Server.Core;
using ServerClient;

namespace Server.Game;

/// <summary>
/// The game logic behind the server core: sign-in profile, lobby (decks, creating and joining games),
/// and routing of game commands to their <see cref="GameRoom"/>. Every command is checked against the
/// sender's room and role; a bad one changes nothing and earns the sender a 714 notification.
/// </summary>
public sealed partial class GameExtension : IGameExtension, ICommandRoutes
{
    public const string LobbyRoom = ServerClient.Protocol.Rooms.Lobby;

    private readonly Dictionary<string, GameRoom> _gamesByRoom = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameRoom> _gamesBySecret = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (GameRoom Game, GamePlayer Seat)> _seats = new();
    private readonly GuessLimiter _guesses;
    private IServerApi? _api;
    private string? _deckListJson;
    private int _nextGameId;
    private int _nextBotId;

    public GameExtension(DeckCatalog catalog, GameOptions? options = null)
    {
        Catalog = catalog;
        Options = options ?? new GameOptions();
        // Rooms on several loops draw at once: without a seed each thread draws from its own generator; a seed
        // (tests) keeps one sequence behind a lock.
        Random = Options.Seed is { } seed ? new SharedRandom(seed) : Random.Shared;
        _guesses = new GuessLimiter(Options);
    }

    public DeckCatalog Catalog { get; }
    public GameOptions Options { get; }
    internal Random Random { get; }
    internal IServerApi Api => _api ?? throw new InvalidOperationException("the extension is not attached");

    public IReadOnlyCollection<GameRoom> Games => _gamesByRoom.Values;

    public GameRoom? FindGame(string roomName) => _gamesByRoom.GetValueOrDefault(roomName);

    public void Attach(IServerApi api)
    {
        _api = api;
        RestoreKept();
    }

    internal static Payload Msg(int action) => new Payload().PutInt("action", action);

    internal void Push(ServerUser user, Payload message, ServerRoom? room = null)
    {
        if (Options.StampPushes) message = message.Clone().PutLong("sentAt", System.Diagnostics.Stopwatch.GetTimestamp());
        Api.Send(user, "701", message, room);
    }

    /// <summary>One message to many users, encoded once.</summary>
    internal void PushAll(IEnumerable<ServerUser> users, Payload message, ServerRoom? room = null)
    {
        if (Options.StampPushes) message = message.Clone().PutLong("sentAt", System.Diagnostics.Stopwatch.GetTimestamp());
        Api.SendToAll(users, "701", message, room);
    }

    private void Notify(ServerUser user, int code, string text, ServerRoom? room = null) =>
        Push(user, RefusalMessage(code, text), room);

    /// <summary>A 714: the readable reason and its machine-readable <see cref="Server.Game.Refusal"/> code.</summary>
    internal static Payload RefusalMessage(int code, string text) =>
        Msg(Act.GameNotification).PutInt("code", code).PutString("message", text);

    internal string NextBotId() => (-Interlocked.Increment(ref _nextBotId)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The lock of a game's state: its room's loop holds it while it runs the room's work, and the
    /// lobby loop takes it to read or change the game in a lobby request. A holder never waits for the lobby loop
    /// or another game's lock (the room's loop posts what it needs of the lobby), so no two threads wait on each other.</summary>
    internal static object Gate(GameRoom game) => game.Room;

    private static string Id(ServerUser user) => user.Player.Id.ToString(CultureInfo.InvariantCulture);

    // ---- sessions -------------------------------------------------------------------------

    public void OnUserLoggedIn(ServerUser user)
    {
        Push(user, Msg(Act.SignInProgress));
        Push(user, Msg(Act.SignInSuccess).PutObject("profile", OwnProfile(user.Player)));
    }

    internal static Payload OwnProfile(PlayerRecord p) => new Payload()
        .PutString("id", p.Id.ToString(CultureInfo.InvariantCulture))
        .PutString("token", p.Token)
        .PutString("username", p.Name)
        .PutString("avatar", p.Avatar.ToString(CultureInfo.InvariantCulture))
        .PutString("photo", p.Photo);

    public void OnUserDisconnected(ServerUser user)
    {
        _guesses.Forget(user);
        if (_seats.TryGetValue(user.Player.Id, out var s))
            lock (Gate(s.Game))
                if (s.Seat.User == user && s.Seat.Connected) s.Game.OnDropped(s.Seat, user.TakenOver);
        KeepChanges();
    }

    public void OnUserJoinedRoom(ServerUser user, ServerRoom room)
    {
        // Game rooms are entered only through CREATE_NEW_GAME / JOIN_GAME; a direct join is turned back.
        if (!_gamesByRoom.TryGetValue(room.Name, out var game)) return;
        bool seated;
        lock (Gate(game)) seated = game.SeatOf(user) != null;
        if (!seated) Api.LeaveRoom(user, room);
    }

    public void OnUserLeftRoom(ServerUser user, ServerRoom room)
    {
        if (!_gamesByRoom.TryGetValue(room.Name, out var game) || !HoldsSeat(user, game, out var seat)) return;
        if (!user.IsConnected)
        {
            lock (Gate(game)) game.OnDropped(seat, user.TakenOver);
            KeepChanges();
            return;
        }
        // A closing connection leaves its rooms before the disconnect is reported, so the decision
        // between "left" and "dropped" waits until the current event has been handled in full.
        Api.Schedule(TimeSpan.Zero, () =>
        {
            if (!HoldsSeat(user, game, out var still)) return;
            lock (Gate(game))
            {
                if (user.IsConnected) game.OnLeft(still);
                else game.OnDropped(still, user.TakenOver);
            }
            KeepChanges();
        });
    }

    private bool HoldsSeat(ServerUser user, GameRoom game, out GamePlayer seat)
    {
        seat = null!;
        if (!_seats.TryGetValue(user.Player.Id, out var s) || s.Game != game) return false;
        lock (Gate(game))
            if (s.Seat.User != user || !s.Seat.Connected) return false;
        seat = s.Seat;
        return true;
    }

    internal void ForgetSeat(GamePlayer seat, GameRoom game)
    {
        lock (Gate(game))
            if (seat.User != null && _seats.TryGetValue(seat.User.Player.Id, out var s) && s.Game == game && s.Seat == seat)
                _seats.Remove(seat.User.Player.Id);
    }

    internal void ForgetGame(GameRoom game)
    {
        _gamesByRoom.Remove(game.RoomName);
        _gamesBySecret.Remove(game.Secret);
        Api.RemoveRoom(game.Room);
    }

    /// <summary>Emoji reactions are JSON objects whose "from" the other clients show as the sender (of a public
    /// or a private message alike), so a message shaped like one must be a well-formed reaction of its own
    /// sender to another player of the sender's game.</summary>
    public string? RefuseChatMessage(ServerUser user, ServerRoom? room, string message) =>
        RefuseReaction(user, message, to =>
        {
            if (!_seats.TryGetValue(user.Player.Id, out var s)) return false;
            lock (Gate(s.Game)) return s.Seat.User == user && s.Game.Seat(to) != null;
        });

    public const string ReactionFromRefusal = "A reaction must name its own sender in \"from\".";
    public static readonly string ReactionEmojiRefusal = $"A reaction's \"emoji\" must be a whole number from 0 to {TextLimits.ReactionEmojis - 1}.";
    public const string ReactionToRefusal = "A reaction's \"to\" must name another player of your game.";

    /// <summary>The refusal of a chat message shaped like a reaction that is not a right one, or null.
    /// <paramref name="seated"/> tells whether a player id holds a seat in the sender's game; null (a host that
    /// cannot tell at once) checks "to" for its form only.</summary>
    public static string? RefuseReaction(ServerUser user, string message, Func<string, bool>? seated)
    {
        // Clients may skip a byte-order mark, blank fillers or other invisible characters before the JSON,
        // so anything that starts with "{" once those are gone (read as names are) is held to the rule.
        if (!VisibleStart(message).StartsWith('{')) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(message);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return ReactionFromRefusal;
            var me = Id(user);
            var members = doc.RootElement.EnumerateObject().ToList();
            // Every member counts, escaped spellings and repeats included: a client may read any one of them.
            // The rules go in a fixed order, whatever the order of the members.
            var from = members.Where(m => m.NameEquals("from")).Select(m => m.Value).ToList();
            if (from.Count == 0 || from.Any(v => v.ValueKind != System.Text.Json.JsonValueKind.String || v.GetString() != me))
                return ReactionFromRefusal;
            var emoji = members.Where(m => m.NameEquals("emoji")).Select(m => m.Value).ToList();
            if (emoji.Count == 0 || emoji.Any(v => v.ValueKind != System.Text.Json.JsonValueKind.Number || !v.TryGetInt32(out var e)
                    || e < 0 || e >= TextLimits.ReactionEmojis))
                return ReactionEmojiRefusal;
            var to = members.Where(m => m.NameEquals("to")).Select(m => m.Value).ToList();
            if (to.Count == 0 || to.Any(v => v.ValueKind != System.Text.Json.JsonValueKind.String || v.GetString() is not { } id
                    || !IsPlayerId(id) || id == me || (seated != null && !seated(id))))
                return ReactionToRefusal;
            return null;
        }
        catch (System.Text.Json.JsonException)
        {
            // Clients may read JSON more loosely than this parser; what cannot be checked is not passed on.
            return ReactionFromRefusal;
        }
    }

    /// <summary>A player id as text: a person's ("123456") or a bot's ("-1"), in plain decimal.</summary>
    private static bool IsPlayerId(string text)
    {
        var digits = text.StartsWith('-') ? text.AsSpan(1) : text.AsSpan();
        return digits.Length is > 0 and <= 10 && digits[0] != '0' && digits.IndexOfAnyExceptInRange('0', '9') < 0;
    }

    private static ReadOnlySpan<char> VisibleStart(string message)
    {
        var i = 0;
        while (i < message.Length && Rune.TryGetRuneAt(message, i, out var rune)
            && (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || PlayerNames.IsDropped(rune)))
            i += rune.Utf16SequenceLength;
        return message.AsSpan(i);
    }

    // ---- commands -------------------------------------------------------------------------

    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data)
    {
        CommandRouting.Route(this, user, cmd, data);
        KeepChanges();
    }

    void ICommandRoutes.UpdateProfile(ServerUser user, Payload data) => UpdateProfile(user, data);
    void ICommandRoutes.LobbyReady(ServerUser user) => LobbyReady(user);
    void ICommandRoutes.LobbyCommand(ServerUser user, int cmd, Payload data) => OnLobbyCommand(user, cmd, data);
    void ICommandRoutes.Refuse(ServerUser user, int code, string text) => Notify(user, code, text);

    void ICommandRoutes.GameCommand(ServerUser user, string roomName, int cmd, Payload data)
    {
        if (!_gamesByRoom.TryGetValue(roomName, out var game)
            || !_seats.TryGetValue(user.Player.Id, out var s) || s.Game != game)
        {
            Notify(user, Refusal.NotInGame, LobbyRules.NotInGame);
            return;
        }
        // The command runs on the game's own loop; the sender's next requests wait for it.
        var seat = s.Seat;
        Api.HandOff(user, game.Room, () =>
        {
            lock (Gate(game))
            {
                if (seat.User != user || !seat.Connected || game.Seat(seat.Id) != seat)
                    Notify(user, Refusal.NotInGame, "You are not in that game.");
                else game.OnCommand(seat, cmd, data);
            }
            KeepChangesSoon();
        });
    }

    private void OnLobbyCommand(ServerUser user, int cmd, Payload data)
    {
        switch (cmd)
        {
            case Cmd.Ready: LobbyReady(user); break;
            case Cmd.CreateNewGame: CreateGame(user, data); break;
            case Cmd.JoinGame: JoinGame(user, data); break;
            case Cmd.LeaveGame: LeaveCurrentGame(user); break;
            case Cmd.ListAvailableDecks:
                _deckListJson ??= Catalog.BuildDeckListJson(Options.PictureBase);
                Push(user, Msg(Act.DecksList).PutString("decks", _deckListJson), LobbyOf());
                break;
            default: Notify(user, Refusal.NotServed, LobbyRules.NotLobbyCommand(cmd)); break;
        }
    }

    private ServerRoom? LobbyOf() => _api?.GetRoom(LobbyRoom);

    /// <summary>READY in the lobby: acknowledged with 700; a player dropped from a game within the grace time is put back.</summary>
    private void LobbyReady(ServerUser user)
    {
        // The put-back comes before the 700: the client's loading screen decides on the 700 whether to show
        // the home screen, and must by then know (from the "reconnect" 701) that it is back in a game.
        if (_seats.TryGetValue(user.Player.Id, out var s))
            lock (Gate(s.Game))
                if (!s.Seat.Connected && s.Game.Phase != GamePhase.Closed) s.Game.PutBack(s.Seat, user);
        Push(user, Msg(Act.ReadyAck), LobbyOf());
    }

    private void UpdateProfile(ServerUser user, Payload data)
    {
        if (CheckProfile(data, Options, out var name, out var avatar) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        var record = Api.Players.UpdateProfile(user.Player.Id, name, avatar);
        user.Player = record;
        if (_seats.TryGetValue(record.Id, out var s))
            lock (Gate(s.Game))
                if (s.Seat.User == user)
                {
                    s.Seat.Name = s.Game.SeatName(record.Name, s.Seat);
                    s.Seat.Avatar = record.Avatar;
                    s.Game.OnProfileChanged(s.Seat);
                }
        Push(user, Msg(Act.ProfileUpdate).PutObject("profile", OwnProfile(record)));
    }

    /// <summary>The cleaned name and the avatar of a profile update, or the reason it is refused (a 714 code and text).</summary>
    internal static (int Code, string Text)? CheckProfile(Payload data, GameOptions options, out string name, out int avatar)
    {
        name = "";
        if (data.TypeOf(Key.Username) != PayloadType.String || !TryInt(data, Key.Avatar, out avatar))
        {
            avatar = 0;
            return (Refusal.BadKey, "A profile update needs \"username\" (text) and \"avatar\" (integer).");
        }
        name = PlayerNames.Clean(data.GetString(Key.Username)!);
        if (name.Length == 0) return (Refusal.BadText, $"A name must have 1 to {PlayerNames.MaxLength} characters.");
        var fault = TextLimits.CheckName(name);
        if (fault == TextLimits.Fault.TooManyElements) return (Refusal.BadText, $"A name must have 1 to {PlayerNames.MaxLength} characters.");
        if (TextRefusal(fault, "A name", TextLimits.MaxNameLength, TextLimits.MaxNameBytes) is { } tooLong) return (Refusal.BadText, tooLong);
        if (avatar is < 0 or > 99) return (Refusal.BadKey, "\"avatar\" must be an avatar number from 0 to 99.");
        return null;
    }

    private void CreateGame(ServerUser user, Payload data)
    {
        if (LobbyRules.CheckCreate(data, Catalog, out var deck) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        var secret = LobbyRules.NewCode(Random, code => !_gamesBySecret.ContainsKey(code) && !IsRetiredCode(code));
        if (secret == null)
        {
            Notify(user, Refusal.Busy, LobbyRules.NoFreeCodes);
            return;
        }
        LeaveCurrentGame(user);
        var id = (++_nextGameId).ToString(CultureInfo.InvariantCulture);
        // Each game room is a group of its own: announcing every new game to every client that
        // subscribed to "games" would cost games x clients frames and tell nobody anything they use.
        var name = "game_" + id;
        var room = Api.CreateRoom(name, name, Options.MaxPlayers);
        // Its timers run on the room's loop from the first one on: the game is built holding its lock.
        lock (room)
        {
            var game = new GameRoom(new LocalRoomHost(this, room), room, id, secret, deck);
            _gamesByRoom[room.Name] = game;
            _gamesBySecret[secret] = game;
            var seat = game.AddPerson(user);
            _seats[user.Player.Id] = (game, seat);
            Push(user, Msg(Act.CreatedGame).PutObject("game", game.GameRecord()), LobbyOf());
        }
    }

    private void JoinGame(ServerUser user, Payload data)
    {
        if (LobbyRules.CheckJoin(data, out var code) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        var now = Api.Clock.Now;
        // Refused before the code is looked at, so a guesser learns nothing while held back.
        if (_guesses.TryGuess(user, now) is not { } ticket)
        {
            _guesses.AnswerHeldBack(Api, user, () => Push(user, LobbyRules.HeldBackRefusal(), LobbyOf()));
            return;
        }
        if (!LobbyRules.IsCodeForm(code) || !_gamesBySecret.TryGetValue(code, out var game))
        {
            Push(user, LobbyRules.JoinRefusal(LobbyRules.JoinVerdict.NoGame), LobbyOf());
            return;
        }
        _guesses.Right(ticket, now);
        lock (Gate(game)) JoinFound(user, game);
    }

    private void JoinFound(ServerUser user, GameRoom game)
    {
        var verdict = LobbyRules.CanJoin(game, Id(user));
        if (verdict != LobbyRules.JoinVerdict.Ok)
        {
            Push(user, LobbyRules.JoinRefusal(verdict), LobbyOf());
            return;
        }
        if (game.Seat(Id(user)) is { IsBot: false } mine)
        {
            // Already seated (a reconnect that rejoins with the code): confirm again.
            if (mine.User != user || !mine.Connected) game.PutBack(mine, user);
            _seats[user.Player.Id] = (game, mine);
            Push(user, Msg(Act.JoinedGame).PutObject("game", game.GameRecord()), LobbyOf());
            return;
        }
        LeaveCurrentGame(user);
        var seat = game.AddPerson(user);
        _seats[user.Player.Id] = (game, seat);
        Push(user, Msg(Act.JoinedGame).PutObject("game", game.GameRecord()), LobbyOf());
    }

    /// <summary>Taking up a new game gives up the seat in the old one.</summary>
    private void LeaveCurrentGame(ServerUser user)
    {
        if (!_seats.TryGetValue(user.Player.Id, out var s)) return;
        var (game, seat) = s;
        lock (Gate(game))
        {
            var wasConnected = seat.Connected && seat.User == user;
            seat.Connected = false;
            ForgetSeat(seat, game);
            _seats.Remove(user.Player.Id);
            if (wasConnected && user.Rooms.Contains(game.Room)) Api.LeaveRoom(user, game.Room);
            game.OnLeft(seat);
        }
    }

    // ---- key checks -----------------------------------------------------------------------

    /// <summary>The readable refusal of a text that breaks its bounds, or null when it fits.</summary>
    internal static string? TextRefusal(TextLimits.Fault fault, string what, int maxElements, int maxBytes) => fault switch
    {
        TextLimits.Fault.None => null,
        TextLimits.Fault.TooManyElements => $"{what} can have at most {maxElements} characters.",
        TextLimits.Fault.TooManyBytes => $"{what} is too long: at most {maxBytes} bytes (emoji and accented letters take several).",
        _ => $"{what} may put at most {TextLimits.MaxMarksPerElement} accents or marks on one character.",
    };

    internal static bool TryInt(Payload data, string key, out int value)
    {
        value = data.GetInt(key);
        return data.TypeOf(key) == PayloadType.Int;
    }

    internal static bool TryDeckId(Payload data, string key, out int id)
    {
        id = 0;
        var text = data.GetString(key);
        return text is { Length: > 0 and <= 9 } && text.All(char.IsAsciiDigit) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }
}
