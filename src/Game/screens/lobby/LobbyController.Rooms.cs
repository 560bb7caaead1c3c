using Engine;
using ServerClient;
using Tarvix.Analytics;

namespace FabloRix;

// Entering and leaving game rooms, the player table, host and deck changes, being sent out.
public partial class LobbyController
{
    /// <summary>The wait between entering a game room and telling the server this client is ready there.</summary>
    public const float ReadyDelay = 0.25f;

    /// <summary>The question screen drops its downloaded pictures when the player is back home.</summary>
    public Action? question_drop_pictures;

    /// <summary>Whether a question screen is in the scene (its round count is reset on leaving).</summary>
    public Func<bool>? has_question_screen;

    private TaskHandle? _enterTask;

    public void onRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) onActionHandling(message, message.GetInt("action"));
    }

    public void onActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        switch (action)
        {
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_PROFILE_UPDATE:
                // A saved profile comes back from the server: the stored avatar and the home screen follow it.
                Ctx.ProfileManager?.updateProfile(message);
                return;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_CREATED_GAME:
                if (gm != null && message.GetObject("game") is { } created)
                {
                    gm.createPending = false;
                    EnterCreated(gm, created);
                }
                else if (message.GetObject("profile") == null) Ctx.Connector?.SubscribeGames();
                return;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.ON_PLAYER_JOINED_GAME:
                if (gm != null && message.GetObject("game") is { } joined) EnterJoined(gm, joined);
                else if (!message.ContainsKey("startTitle")) Ctx.Connector?.SubscribeGames();
                return;
            case Constant.GameCommands.HANDLE.ON_PLAYER_DROPPED:
            case Constant.GameCommands.HANDLE.ON_PLAYER_LEFT:
                if (gm != null && message.GetObject("profile") is { } gone) gm.removePlayer(gone);
                return;
            case Constant.GameCommands.HANDLE.ON_PLAYER_UPGRADE_TO_HOST:
                if (gm != null) HostChanged(gm, message);
                return;
            case Constant.GameCommands.HANDLE.ON_DECK_CHANGED:
                if (gm == null) return;
                AnalyticsEvents.last_level = gm.running_game.startTitle ?? "";
                gm.UpdateRunningGame(message);
                return;
            case Constant.GameCommands.HANDLE.ON_PLAYER_FORCE_ROOM_DISCONNECTION:
                if (gm != null) gm.endedMsg = ForcedOutText(message.GetInt("reason"), message.GetString("message"));
                return;
            case Constant.GameCommands.HANDLE.ON_GAME_NOTIFICATION:
                // A refused create (for example an unknown deck) must not leave PLAY locked.
                if (gm != null) gm.createPending = false;
                return;
        }
    }

    /// <summary>The text the home screen shows after the client was sent out of a game.</summary>
    public static string ForcedOutText(int reason, string? message) =>
        !string.IsNullOrEmpty(message) ? message : Toast.GameEndedText(reason);

    private void EnterCreated(GameManager gm, Payload game)
    {
        Ctx.Connector?.SubscribeGames();
        gm.UpdateGame(game);
        // The code is meant to be shared; the log names it for whoever helps a group get together.
        Log.Debug("Hosting the game with code " + gm.current_game.secret + ".");
        Ctx.GameController?.registerGameRoomEvents();
        ReadyLater(gm);
    }

    private void EnterJoined(GameManager gm, Payload game)
    {
        gm.UpdateGame(game);
        gm.running_game.gameMode = game.GetString("gameMode");
        gm.running_game.startTitle = game.GetString("title");
        gm.current_game.secret = game.GetString("secret") ?? "";
        if (Ctx.Product.IsOtherProductsMode(gm.running_game.gameMode) && GameSplitter.isTarvixPlatform()) return;
        Ctx.Connector?.SubscribeGames();
        Ctx.GameController?.registerGameRoomEvents();
        ReadyLater(gm);
    }

    private void ReadyLater(GameManager gm)
    {
        _enterTask?.Cancel();
        _enterTask = Delay(ReadyDelay, () => GameController.sendReady(Ctx, gm.current_game.room_name));
    }

    private void HostChanged(GameManager gm, Payload message)
    {
        // The message names the deck in play: a new host's waiting room and menu show that one,
        // not a deck the player had looked at before joining.
        gm.UpdateRunningGame(message);
        gm.running_game.isHost = false;
        var id = message.GetObject("profile")?.GetString("id");
        if (id == null) return;
        foreach (var player in gm.running_game.pPlayersInfo.Values)
            if (player.pIsMe && player.pId == id) gm.running_game.isHost = true;
        Ctx.GameController?.TakeOverWaitingRoom(gm);
    }

    private void OnRoomJoined(SessionEvent evt)
    {
        var room = Ctx.Connector?.currentRoom;
        if (room == null) return;
        if (room.Name == Constant.ROOM)
        {
            // On the way in the loading screen sends the lobby's READY itself.
            if (!(splash_screen?.IsShown ?? false)) GameController.sendReady(Ctx, Constant.ROOM);
            return;
        }
        // The server seats a reconnecting player (maybe a relaunched app that never entered a game
        // in this run) straight into its room: hear the game and remember where it is.
        var gm = Ctx.GameManager;
        if (gm != null) gm.current_game.room_name = room.Name;
        Ctx.GameController?.registerGameRoomEvents();
    }

    private void OnRoomJoinError(SessionEvent evt)
    {
        var session = Ctx.Connector?.sfs;
        var last = session?.LastJoinedRoom;
        // Never the lobby: after the loading road nobody joins it again, and a player out of it can do nothing.
        if (last != null && last.Name != Constant.ROOM) Ctx.Connector!.leaveRoom(last);
    }

    private void OnRoomLeft(SessionEvent evt)
    {
        var gm = Ctx.GameManager;
        _enterTask?.Cancel();
        if (gm != null)
        {
            if (has_question_screen?.Invoke() ?? false) gm.running_game.currentRound = 0;
            gm.current_game.room_name = Constant.ROOM;
        }
        BackToMain();
    }

    /// <summary>Back to the home screen after leaving a game room.</summary>
    public void BackToMain()
    {
        var gm = Ctx.GameManager;
        if (gm != null && gm.wrong_mode)
        {
            gm.wrong_mode = false;
            return;
        }
        if (gm != null)
        {
            gm.isReconnect = false;
            gm.createPending = false;
            gm.running_game.pPlayersInfo.Clear();
        }
        if (Ctx.GameController != null) Ctx.GameController.explicitly_left = false;
        var homeShown = main_screen?.IsShown ?? false;
        var joinShown = join_panel?.IsShown ?? false;
        if (homeShown && !joinShown) return;
        foreach (var panel in Node.Root.FindAllWithTag(ScreenPanelTag)) panel.SetActive(false);
        if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(null, main_screen);
        else main_screen?.SetActive(true);
        question_drop_pictures?.Invoke();
    }
}
