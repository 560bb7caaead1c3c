using Engine;
using FabloRix.Game;
using FabloRix.Net;
using ServerClient;

namespace FabloRix.Shell;

/// <summary>
/// A short message that slides down from the top and back up after 3 seconds; it also reports
/// game endings, server notifications and dropped players.
/// </summary>
public class Toast : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Toast";
    public const float ShowSeconds = 3f;

    public const int OnGameEnded = 501;
    public const int OnGameNotification = 714;
    public const int OnPlayerDropped = 715;

    public const string NowHostText = "You are now the host";
    public const string IsHostSuffix = " is now the host";
    public const string DeckChangedPrefix = "Deck changed: the next question comes from ";

    /// <summary>What every player but the host (who chose it) is told of a new deck: its title's main line.</summary>
    public static string DeckChangedText(string? title) => DeckChangedPrefix + TitleMarkup.Lines(title).Main;

    public const string LeftSuffix = " has left the game";
    public const string RemovedSuffix = " was removed by the host";

    public Label? NotifText;

    /// <summary>Slides the toast between its hidden (From) and shown (To) positions.</summary>
    public PositionTween? ToastTween;

    /// <summary>The last message shown.</summary>
    public string LastMessage { get; private set; } = "";

    public const string LinkNotOpenedText = "No app on this device could open the link.";

    private Host? _linkHost;

    protected override void Awake()
    {
        Ctx.Toast = this;
        _linkHost = Host;
        if (_linkHost != null) _linkHost.OpenUrlFailed += OnLinkFailed;
    }

    private void OnLinkFailed(string url) => ShowToast(LinkNotOpenedText);

    protected override void OnDestroy()
    {
        if (Ctx.Toast == this) Ctx.Toast = null;
        if (_linkHost != null) _linkHost.OpenUrlFailed -= OnLinkFailed;
    }

    protected override void Start()
    {
        Ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomExtensionResponse, OnRoomExtensionResponse);
    }

    public void OnRoomExtensionResponse(SessionEvent evt)
    {
        if (evt["params"] is not Payload message) return;
        OnActionHandling(message, message.GetInt("action"));
    }

    public void OnActionHandling(Payload message, int action)
    {
        var text = TextFor(message, action, Ctx.ProfileManager?.Id, Ctx.GameManager?.RunningGame.IsHost ?? false);
        if (text != null) ShowToast(text);
    }

    /// <summary>What a player is told who is refused a game because it has started.</summary>
    public const string AlreadyStartedText = "This game has already started.";

    /// <summary>Why a game ended for this client, by the server's reason code; any other code is a plain end.</summary>
    public static string GameEndedText(int reason) => reason switch
    {
        500 => "Game has ended" + "\n Player profile not ready to join the game.",
        502 => "Game has ended" + "\n No more players in the game",
        503 => AlreadyStartedText,
        504 => "Game has ended" + "\nHost has left the game",
        _ => "Game has ended",
    };

    /// <summary>The toast a server message asks for, or null when it asks for none.</summary>
    public static string? TextFor(Payload message, int action, string? myId = null, bool iAmHost = false)
    {
        switch (action)
        {
            case OnGameEnded:
                return GameEndedText(message.GetInt("reason"));
            case OnGameNotification:
                return message.GetString("message");
            case OnPlayerDropped:
                var profile = message.GetObject("profile");
                // A record without a name ends the handling: nobody to name.
                return profile?.GetString("username") is { } name ? name + " has dropped off" : null;
            case Constant.GameCommands.HANDLE.OnPlayerUpgradeToHost:
                var host = message.GetObject("profile");
                if (host?.GetString("id") is { } hostId && hostId == myId) return NowHostText;
                return host?.GetString("username") is { Length: > 0 } hostName ? hostName + IsHostSuffix : null;
            case Constant.GameCommands.HANDLE.OnDeckChanged:
                // The host chose it and knows; a change with no title names nothing.
                if (iAmHost) return null;
                return message.GetString("startTitle") is { Length: > 0 } title ? DeckChangedText(title) : null;
            case Constant.GameCommands.HANDLE.OnPlayerLeft:
                // Who left the game, or was removed; a bot making way for a person is no news.
                var gone = message.GetObject("profile");
                var removed = message.GetBool("removed");
                if (gone?.GetString("username") is not { Length: > 0 } who || (gone.GetBool("isBot") && !removed)) return null;
                if (gone.GetString("id") is { } id && id == myId) return null;
                return who + (removed ? RemovedSuffix : LeftSuffix);
            default:
                return null;
        }
    }

    /// <summary>Shows the message; a new one while shown replaces the text and slides in again.</summary>
    public void ShowToast(string message)
    {
        LastMessage = message;
        if (NotifText != null) NotifText.Text = message;
        var tween = ToastTween;
        if (tween == null) return;
        tween.Node.SetActive(true);
        tween.ResetToBeginning();
        tween.StartDelay = 0;
        tween.ClearCompletions();
        tween.Then(() =>
        {
            if (!tween.IsForward) return;
            tween.StartDelay = ShowSeconds;
            tween.PlayReverse();
        });
        tween.PlayForward();
    }

    /// <summary>Slides the toast away now when it shows this text (a panel is about to say the same).</summary>
    public void Dismiss(string message)
    {
        var tween = ToastTween;
        if (tween == null || !IsShowing || LastMessage != message) return;
        tween.ClearCompletions();
        tween.StartDelay = 0;
        tween.PlayReverse();
    }

    /// <summary>True while the toast is on screen or moving.</summary>
    public bool IsShowing => ToastTween != null && (ToastTween.IsPlaying || ToastTween.Progress > 0f);
}
