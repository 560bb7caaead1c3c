/*
 * Turns client commands into grain calls and answers the client with their results. CommandRouting
 * calls back into the ICommandRoutes methods, which refuse on the spot what this node can judge
 * alone: a bad room name, profile, deck or code. The rest is handed to Enqueue as asynchronous
 * work that asks player, join code, id block and room grains. That work runs off the logic thread,
 * so it goes back through Logic to touch the user's state or send an answer. Seats live in the
 * player grain, where 0 means no seat.
 */
using Server.Core;
using Server.Game;
using ServerClient;

namespace ServerCluster;

/// <summary>The lobby and the game commands: checked here as far as this node can, then sent to the grains.</summary>
public sealed partial class FrontNode
{
    /// <summary>
    /// The target room is not passed on: the route gets only the user, the command and its data,
    /// and a game command arrives below with a room name.
    /// </summary>
    public void OnClientCommand(ServerUser user, ServerRoom? target, int cmd, Payload data) =>
        CommandRouting.Route(this, user, cmd, data);

    void ICommandRoutes.UpdateProfile(ServerUser user, Payload data) => UpdateProfile(user, data);
    void ICommandRoutes.LobbyReady(ServerUser user) => LobbyReady(user);
    void ICommandRoutes.LobbyCommand(ServerUser user, int cmd, Payload data) => OnLobbyCommand(user, cmd, data);
    void ICommandRoutes.Refuse(ServerUser user, int code, string text) => Notify(user, code, text);

    void ICommandRoutes.GameCommand(ServerUser user, string roomName, int cmd, Payload data)
    {
        // The game id comes from the room name alone; whether the sender sits in that game is for
        // the room grain to say, through NoGame.
        if (!TryGameId(roomName, out var gameId))
        {
            Notify(user, Refusal.NotInGame, LobbyRules.NotInGame);
            return;
        }
        // Session and body are fixed before queuing, while Info(user) is read only when the work
        // runs.
        var session = Ref(user);
        var body = WireCodec.EncodeBody(data);
        Enqueue(user, async () =>
        {
            var reply = await CallRoom(gameId, g => g.Command(session, Info(user), cmd, body)).ConfigureAwait(false);
            // Refused here as in one process: outside the room, since the sender is not in it.
            if (reply.Code == JoinCode.NoGame) await Logic(() => Notify(user, Refusal.NotInGame, LobbyRules.NotInGame)).ConfigureAwait(false);
        });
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
                // Built on the first request and then reused, so a later change to the catalog or
                // the picture base does not show while the field is set.
                _deckListJson ??= _cluster.Catalog.BuildDeckListJson(_cluster.Options.PictureBase);
                Push(user, GameExtension.Msg(Act.DecksList).PutString("decks", _deckListJson), LobbyRoom);
                break;
            default: Notify(user, Refusal.NotServed, LobbyRules.NotLobbyCommand(cmd)); break;
        }
    }

    /// <summary>READY in the lobby: 700, after putting a dropped player back into their game (wherever it runs).</summary>
    private void LobbyReady(ServerUser user)
    {
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = Info(user);
            // The seat is read from the player grain, not from this node, so a game joined through
            // another node is found too. The room's reply code is not looked at: the 700 follows
            // even when that game is gone.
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
                // Uses the values the grain returned, and comes before the push because OwnProfile
                // reads user.Player. The other fields of the record stay as they are.
                user.Player = user.Player with { Name = info.Name, Avatar = info.Avatar };
                Push(user, GameExtension.Msg(Act.ProfileUpdate).PutObject("profile", GameExtension.OwnProfile(user.Player)), null);
            }).ConfigureAwait(false);
            // The room hears of the change only after the player grain has taken it.
            var seat = await Retry.Run(() => Player(user).GetSeat()).ConfigureAwait(false);
            if (seat != 0) await CallRoom(seat, g => g.ProfileChanged(session, info)).ConfigureAwait(false);
        });
    }

    private void CreateGame(ServerUser user, Payload data)
    {
        if (LobbyRules.CheckCreate(data, _cluster.Catalog, out var deck) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        var deckId = deck.Id;
        var session = Ref(user);
        Enqueue(user, async () =>
        {
            var info = Info(user);
            // The id comes first because the join code is claimed for it. If no code can be had,
            // the id is simply left unused.
            var gameId = await NextGameId().ConfigureAwait(false);
            var secret = await LobbyRules.NewCodeAsync(Random.Shared,
                code => Retry.Run(() => _grains.GetGrain<IJoinCodeGrain>(code).Claim(gameId))).ConfigureAwait(false);
            if (secret == null)
            {
                await Logic(() => Notify(user, Refusal.Busy, LobbyRules.NoFreeCodes)).ConfigureAwait(false);
                return;
            }
            // Given up only once a code is claimed, so a player refused as busy keeps the old
            // seat.
            await GiveUpSeat(user, session).ConfigureAwait(false);
            var reply = await CallRoom(gameId, g => g.Create(session, info, deckId, secret)).ConfigureAwait(false);
            await Logic(() => Push(user, GameExtension.Msg(Act.CreatedGame).PutObject("game", WireCodec.DecodeBody(reply.Game)), LobbyRoom))
                .ConfigureAwait(false);
        });
    }

    private async Task<int> NextGameId()
    {
        // Held across the grain call, so callers who meet a used-up block do not each fetch one or
        // take the same number.
        await _idGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_idNext >= _idEnd)
            {
                const int block = 100;
                // If the block starts at 1100, _idEnd becomes 1200: ids 1100 to 1199 are handed
                // out here and the next call fetches again. When the call fails, both fields keep
                // their values and the next caller retries.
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
        if (LobbyRules.CheckJoin(data, out var code) is { } refusal)
        {
            Notify(user, refusal.Code, refusal.Text);
            return;
        }
        // Refused before the code is looked at, so a guesser learns nothing while held back.
        if (_guesses.TryGuess(user, Api.Clock.Now) is not { } ticket)
        {
            _guesses.AnswerHeldBack(Api, user, () => Push(user, LobbyRules.HeldBackRefusal(), LobbyRoom));
            return;
        }
        // A malformed code has already used a guess, and gets the same answer as a code that leads
        // to no game.
        if (!LobbyRules.IsCodeForm(code))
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
            // A player whose seat is already in this game skips both the check and the giving up,
            // and goes straight to Join.
            if (current != gameId)
            {
                // Asked before the old seat is given up, so a full or started game does not cost
                // the player their present one.
                var can = await Retry.Run(() => Room(gameId).CanJoin(user.Player.Id)).ConfigureAwait(false);
                if (can != JoinCode.Ok)
                {
                    await Logic(() => JoinRefused(user, can)).ConfigureAwait(false);
                    return;
                }
                if (current != 0) await CallRoom(current, g => g.GiveUpSeat(session, user.Player.Id)).ConfigureAwait(false);
            }
            // The room can change after CanJoin, so Join's own code decides the answer.
            var reply = await CallRoom(gameId, g => g.Join(session, info)).ConfigureAwait(false);
            await Logic(() =>
            {
                if (reply.Code == JoinCode.Ok) Push(user, GameExtension.Msg(Act.JoinedGame).PutObject("game", WireCodec.DecodeBody(reply.Game)), LobbyRoom);
                else JoinRefused(user, reply.Code);
            }).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// The cast holds because the JoinCode constants are defined from the JoinVerdict values; a new
    /// code needs a verdict of the same number.
    /// </summary>
    private void JoinRefused(ServerUser user, int code) => Push(user, LobbyRules.JoinRefusal((LobbyRules.JoinVerdict)code), LobbyRoom);
}
