using Server.Core;
using Server.Game;
using ServerClient;

namespace ServerCluster;

/// <summary>The lobby and the game commands: checked here as far as this node can, then sent to the grains.</summary>
public sealed partial class FrontNode
{
    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) =>
        CommandRouting.Route(this, user, cmd, data);

    void ICommandRoutes.UpdateProfile(ServerUser user, Payload data) => UpdateProfile(user, data);
    void ICommandRoutes.LobbyReady(ServerUser user) => LobbyReady(user);
    void ICommandRoutes.LobbyCommand(ServerUser user, int cmd, Payload data) => OnLobbyCommand(user, cmd, data);
    void ICommandRoutes.Refuse(ServerUser user, int code, string text) => Notify(user, code, text);

    void ICommandRoutes.GameCommand(ServerUser user, string roomName, int cmd, Payload data)
    {
        if (!TryGameId(roomName, out var gameId))
        {
            Notify(user, Refusal.NotInGame, "You are not in that game.");
            return;
        }
        var session = Ref(user);
        var body = WireCodec.EncodeBody(data);
        Enqueue(user, () => CallRoom(gameId, g => g.Command(session, Info(user), cmd, body)));
    }

    private void OnLobbyCommand(ServerUser user, int cmd, Payload data)
    {
        switch (cmd)
        {
            case Cmd.Ready: LobbyReady(user); break;
            case Cmd.CreateNewGame: CreateGame(user, data); break;
            case Cmd.JoinGame: JoinGame(user, data); break;
            case Cmd.LeaveGame:
                var session = Ref(user);
                Enqueue(user, () => GiveUpSeat(user, session));
                break;
            case Cmd.ListAvailableDecks:
                _deckListJson ??= _cluster.Catalog.BuildDeckListJson(_cluster.Options.PictureBase);
                Push(user, GameExtension.Msg(Act.DecksList).PutString("decks", _deckListJson), LobbyRoom);
                break;
            default: Notify(user, Refusal.NotServed, $"Command {cmd} is not a lobby command."); break;
        }
    }

    /// <summary>READY in the lobby: 700, after putting a dropped player back into their game (wherever it runs).</summary>
    private void LobbyReady(ServerUser user)
    {
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = Info(user);
            var seat = await Retry.Run(() => Player(user).GetSeat()).ConfigureAwait(false);
            // The put-back comes before the 700, which the client's loading screen decides on.
            if (seat != 0) await CallRoom(seat, g => g.LobbyReady(session, info)).ConfigureAwait(false);
            await Logic(() => Push(user, GameExtension.Msg(Act.ReadyAck), LobbyRoom)).ConfigureAwait(false);
        });
    }

    private void UpdateProfile(ServerUser user, Payload data)
    {
        if (GameExtension.CheckProfile(data, _cluster.Options, out var name, out var avatar) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = await Retry.Run(() => Player(user).UpdateProfile(name, avatar)).ConfigureAwait(false);
            await Logic(() =>
            {
                user.Player = user.Player with { Name = info.Name, Avatar = info.Avatar };
                Push(user, GameExtension.Msg(Act.ProfileUpdate).PutObject("profile", GameExtension.OwnProfile(user.Player)), null);
            }).ConfigureAwait(false);
            var seat = await Retry.Run(() => Player(user).GetSeat()).ConfigureAwait(false);
            if (seat != 0) await CallRoom(seat, g => g.ProfileChanged(session, info)).ConfigureAwait(false);
        });
    }

    private void CreateGame(ServerUser user, Payload data)
    {
        if (!GameExtension.TryDeckId(data, Key.DeckIdLobby, out var deckId))
        {
            Notify(user, Refusal.BadKey, "\"deckId\" must be a deck id in decimal text.");
            return;
        }
        if (_cluster.Catalog.Find(deckId) == null)
        {
            Notify(user, Refusal.NotFound, "There is no such deck.");
            return;
        }
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = Info(user);
            var gameId = await NextGameId().ConfigureAwait(false);
            var secret = await ClaimCode(gameId).ConfigureAwait(false);
            if (secret == null)
            {
                await Logic(() => Notify(user, Refusal.Busy, "The server has no free game codes right now; try again soon.")).ConfigureAwait(false);
                return;
            }
            await GiveUpSeat(user, session).ConfigureAwait(false);
            var reply = await CallRoom(gameId, g => g.Create(session, info, deckId, secret)).ConfigureAwait(false);
            await Logic(() => Push(user, GameExtension.Msg(Act.CreatedGame).PutObject("game", WireCodec.DecodeBody(reply.Game)), LobbyRoom))
                .ConfigureAwait(false);
        });
    }

    /// <summary>A code no open game of the cluster holds, claimed for <paramref name="gameId"/>.</summary>
    private async Task<string?> ClaimCode(int gameId)
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var chars = new char[4];
            for (var i = 0; i < 4; i++) chars[i] = GameExtension.CodeLetters[Random.Shared.Next(GameExtension.CodeLetters.Length)];
            var code = new string(chars);
            if (await Retry.Run(() => _grains.GetGrain<IJoinCodeGrain>(code).Claim(gameId)).ConfigureAwait(false)) return code;
        }
        return null;
    }

    private async Task<int> NextGameId()
    {
        await _idGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_idNext >= _idEnd)
            {
                const int block = 100;
                _idNext = await Retry.Run(() => _grains.GetGrain<IIdBlockGrain>(0).NextBlock(block)).ConfigureAwait(false);
                _idEnd = _idNext + block;
            }
            return _idNext++;
        }
        finally
        {
            _idGate.Release();
        }
    }

    /// <summary>Taking up a new game gives up the seat in the old one.</summary>
    private async Task GiveUpSeat(ServerUser user, SessionRef session)
    {
        var seat = await Retry.Run(() => Player(user).GetSeat()).ConfigureAwait(false);
        if (seat != 0) await CallRoom(seat, g => g.GiveUpSeat(session, user.Player.Id)).ConfigureAwait(false);
    }

    private void JoinGame(ServerUser user, Payload data)
    {
        var code = data.GetString(Key.GameSecret);
        if (code == null)
        {
            Notify(user, Refusal.BadKey, "\"game_secret\" must be a text.");
            return;
        }
        code = code.Trim().ToUpperInvariant();
        // Refused before the code is looked at, so a guesser learns nothing while held back.
        if (_guesses.TryGuess(user, Api.Clock.Now) is not { } ticket)
        {
            // Answered at most once a second per connection, like the single server.
            if (_guesses.HeldBackReplyDelay(user, Api.Clock.Now) is not { } delay) return;
            void Reply() => Push(user, GameExtension.Msg(Act.JoinFailed).PutInt("reason", JoinReason.HeldBack).PutString("message", GameExtension.TooManyWrongCodes), LobbyRoom);
            if (delay <= TimeSpan.Zero) Reply();
            else Api.Schedule(delay, () =>
            {
                if (user.IsConnected) Reply();
            });
            return;
        }
        if (code.Length != 4)
        {
            JoinRefused(user, JoinCode.NoGame);
            return;
        }
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = Info(user);
            var gameId = await Retry.Run(() => _grains.GetGrain<IJoinCodeGrain>(code).Find()).ConfigureAwait(false);
            if (gameId == 0)
            {
                await Logic(() => JoinRefused(user, JoinCode.NoGame)).ConfigureAwait(false);
                return;
            }
            // Paid for before the look-up, so guesses on their way at once cannot outrun the budgets.
            await Logic(() => _guesses.Right(ticket, Api.Clock.Now)).ConfigureAwait(false);
            var current = await Retry.Run(() => Player(user).GetSeat()).ConfigureAwait(false);
            if (current != gameId)
            {
                var can = await Retry.Run(() => Room(gameId).CanJoin(user.Player.Id)).ConfigureAwait(false);
                if (can != JoinCode.Ok)
                {
                    await Logic(() => JoinRefused(user, can)).ConfigureAwait(false);
                    return;
                }
                if (current != 0) await CallRoom(current, g => g.GiveUpSeat(session, user.Player.Id)).ConfigureAwait(false);
            }
            var reply = await CallRoom(gameId, g => g.Join(session, info)).ConfigureAwait(false);
            await Logic(() =>
            {
                if (reply.Code == JoinCode.Ok) Push(user, GameExtension.Msg(Act.JoinedGame).PutObject("game", WireCodec.DecodeBody(reply.Game)), LobbyRoom);
                else JoinRefused(user, reply.Code);
            }).ConfigureAwait(false);
        });
    }

    private void JoinRefused(ServerUser user, int code)
    {
        var fail = GameExtension.Msg(Act.JoinFailed);
        var message = code switch
        {
            JoinCode.Started => fail.PutInt("reason", Reason.GameAlreadyStarted).PutString("message", "This game has already started."),
            JoinCode.Full => fail.PutInt("reason", JoinReason.GameFull).PutString("message", "This game is full."),
            _ => fail.PutInt("reason", JoinReason.WrongCode).PutString("message", "Wrong code"),
        };
        Push(user, message, LobbyRoom);
    }
}
