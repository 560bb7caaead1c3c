using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Lobby;

// Entering and leaving game rooms, the player table, host and deck changes, being sent out.
public partial class LobbyController
{
    /// <summary>The wait between entering a game room and telling the server this client is ready there.</summary>
    public const float ReadyDelay = 0.25f;

    /// <summary>The question screen drops its downloaded pictures when the player is back home.</summary>
    public Action? QuestionDropPictures;

    /// <summary>Whether a question screen is in the scene (its round count is reset on leaving).</summary>
    public Func<bool>? HasQuestionScreen;

    private TaskHandle? _enterTask;

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is Payload message) OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var gm = Ctx.GameManager;
        switch (action)
        {
            case Constant.LoginCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerProfileUpdate:
                // A saved profile comes back from the server: the stored avatar and the home screen follow it.
                Ctx.ProfileManager?.UpdateProfile(message);
                return;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerCreatedGame:
                if (gm != null && message.GetObject("game") is { } created)
                {
                    gm.CreatePending = false;
                    EnterCreated(gm, created);
                }
                else if (message.GetObject("profile") == null) Ctx.Connector?.SubscribeGames();
                return;
            case Constant.LobbyCommands.IN_GAME_COMMANDS.HANDLE.OnPlayerJoinedGame:
                if (gm != null && message.GetObject("game") is { } joined) EnterJoined(gm, joined);
                else if (!message.ContainsKey("startTitle")) Ctx.Connector?.SubscribeGames();
                return;
            case Constant.GameCommands.HANDLE.OnPlayerDropped:
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                if (gm != null && message.GetObject("profile") is { } gone) gm.RemovePlayer(gone);
                return;
            case Constant.GameCommands.HANDLE.OnPlayerUpgradeToHost:
                if (gm != null) HostChanged(gm, message);
                return;
            case Constant.GameCommands.HANDLE.OnDeckChanged:
                if (gm == null) return;
                Ctx.Analytics.Events.LastLevel = gm.RunningGame.StartTitle ?? "";
                gm.UpdateRunningGame(message);
                return;
            case Constant.GameCommands.HANDLE.OnPlayerForceRoomDisconnection:
                if (gm != null) gm.EndedMsg = ForcedOutText(message.GetInt("reason"), message.GetString("message"));
                return;
            case Constant.GameCommands.HANDLE.OnGameNotification:
                // A refused create (for example an unknown deck) must not leave PLAY locked.
                if (gm != null) gm.CreatePending = false;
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
        Log.Debug("Hosting the game with code " + gm.CurrentGame.Secret + ".");
        Ctx.GameController?.RegisterGameRoomEvents();
        ReadyLater(gm);
    }

    private void EnterJoined(GameManager gm, Payload game)
    {
        gm.UpdateGame(game);
        gm.RunningGame.GameMode = game.GetString("gameMode");
        gm.RunningGame.StartTitle = game.GetString("title");
        gm.CurrentGame.Secret = game.GetString("secret") ?? "";
        if (Ctx.Product.IsOtherProductsMode(gm.RunningGame.GameMode) && GameSplitter.IsTarvixPlatform()) return;
        Ctx.Connector?.SubscribeGames();
        Ctx.GameController?.RegisterGameRoomEvents();
        ReadyLater(gm);
    }

    private void ReadyLater(GameManager gm)
    {
        _enterTask?.Cancel();
        _enterTask = Delay(ReadyDelay, () => GameController.SendReady(Ctx, gm.CurrentGame.RoomName));
    }

    private void HostChanged(GameManager gm, Payload message)
    {
        // The message names the deck in play: a new host's waiting room and menu show that one,
        // not a deck the player had looked at before joining.
        gm.UpdateRunningGame(message);
        gm.RunningGame.IsHost = false;
        var id = message.GetObject("profile")?.GetString("id");
        if (id == null) return;
        foreach (var player in gm.RunningGame.PlayersInfo.Values)
            if (player.IsMe && player.Id == id) gm.RunningGame.IsHost = true;
        Ctx.GameController?.TakeOverWaitingRoom(gm);
    }

    private void OnRoomJoined(SessionEvent evt)
    {
        var room = Ctx.Connector?.CurrentRoom;
        if (room == null) return;
        if (room.Name == Constant.Room)
        {
            // On the way in the loading screen sends the lobby's READY itself.
            if (!(SplashScreen?.IsShown ?? false)) GameController.SendReady(Ctx, Constant.Room);
            return;
        }
        // The server seats a reconnecting player (maybe a relaunched app that never entered a game
        // in this run) straight into its room: hear the game and remember where it is.
        var gm = Ctx.GameManager;
        if (gm != null) gm.CurrentGame.RoomName = room.Name;
        Ctx.GameController?.RegisterGameRoomEvents();
    }

    private void OnRoomJoinError(SessionEvent evt)
    {
        var session = Ctx.Connector?.Sfs;
        var last = session?.LastJoinedRoom;
        // Never the lobby: after the loading road nobody joins it again, and a player out of it can do nothing.
        if (last != null && last.Name != Constant.Room) Ctx.Connector!.LeaveRoom(last);
    }

    private void OnRoomLeft(SessionEvent evt)
    {
        var gm = Ctx.GameManager;
        _enterTask?.Cancel();
        if (gm != null)
        {
            if (HasQuestionScreen?.Invoke() ?? false) gm.RunningGame.CurrentRound = 0;
            gm.CurrentGame.RoomName = Constant.Room;
        }
        BackToMain();
    }

    /// <summary>Back to the home screen after leaving a game room.</summary>
    public void BackToMain()
    {
        var gm = Ctx.GameManager;
        if (gm != null && gm.WrongMode)
        {
            gm.WrongMode = false;
            return;
        }
        if (gm != null)
        {
            gm.IsReconnect = false;
            gm.CreatePending = false;
            gm.RunningGame.PlayersInfo.Clear();
        }
        if (Ctx.GameController != null) Ctx.GameController.ExplicitlyLeft = false;
        var homeShown = MainScreen?.IsShown ?? false;
        var joinShown = JoinPanel?.IsShown ?? false;
        if (homeShown && !joinShown) return;
        foreach (var panel in Node.Root.FindAllWithTag(ScreenPanelTag)) panel.SetActive(false);
        if (Ctx.UIHandler != null) Ctx.UIHandler.FadeToScreen(null, MainScreen);
        else MainScreen?.SetActive(true);
        QuestionDropPictures?.Invoke();
    }
}
