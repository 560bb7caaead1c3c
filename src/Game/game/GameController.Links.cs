using System.Text.Json;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Screens.Lobby;

namespace FabloRix.Game;

// Invite links: the one the app was opened with, one handed over by a second launch, and invite
// codes from outside the app's screens.
public partial class GameController
{
    /// <summary>An invite link carries the game's code as its last characters.</summary>
    public const int CodeLength = 4;

    private Host? _focusHost;

    protected override void Start()
    {
        CheckDeepLinked();
        _focusHost = Host;
        if (_focusHost != null) _focusHost.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        if (_focusHost != null) _focusHost.PauseChanged -= OnPauseChanged;
        _focusHost = null;
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            // Leaving the app forgets that the game was reached by a link, unless a refused game was left on purpose.
            if (!ExplicitlyLeft && Ctx.GameManager != null) Ctx.GameManager.HasJoinedUsingLink = false;
        }
        else CheckDeepLinked();
    }

    /// <summary>The join code in a link: its last four characters; none for a shorter link.</summary>
    public static string? CodeFromLink(string? link) =>
        string.IsNullOrEmpty(link) || link.Length < CodeLength ? null : link[^CodeLength..];

    /// <summary>Reads the link the app was opened with.</summary>
    public void CheckDeepLinked()
    {
        if (GameSplitter.IsTarvixPlatform()) return;
        var code = CodeFromLink(Ctx.Setup.LaunchLink);
        var gm = Ctx.GameManager;
        if (code == null || gm == null) return;
        gm.GameCode = code;
        if (gm.FTUEDone() || gm.HasJoinedUsingLink || MainPanel == null || JoinGamePanel == null
            || !MainPanel.IsShown || JoinGamePanel.IsShown)
            return;
        gm.HasJoinedUsingLink = true;
        OpenJoinPanel();
        Ctx.Analytics.Events.RoundStartType = "invite_link";
    }

    /// <summary>
    /// A link handed over while the app runs (a second launch with a link on the same data folder):
    /// its code is kept, and the join panel opens with it when the player is on the home screen.
    /// </summary>
    public void OpenLink(string? link)
    {
        var code = CodeFromLink(link);
        var gm = Ctx.GameManager;
        if (code == null || gm == null) return;
        gm.GameCode = code;
        if (MainPanel == null || JoinGamePanel == null || !MainPanel.IsShown || JoinGamePanel.IsShown) return;
        gm.HasJoinedUsingLink = true;
        OpenJoinPanel();
        Ctx.Analytics.Events.RoundStartType = "invite_link";
    }

    /// <summary>An invite code from outside the app's screens, as JSON with "invite_code".</summary>
    public void StartGame(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        JsonElement code;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("invite_code", out var found)) return;
            code = found.Clone();
        }
        catch (JsonException e)
        {
            Log.Error("GameController :: StartGame :: not JSON :: " + e.Message);
            return;
        }
        var gm = Ctx.GameManager;
        if (gm == null) return;
        gm.GameCode = code.ValueKind == JsonValueKind.String ? code.GetString() : null;
        if (MainPanel == null || !MainPanel.IsShown || JoinGamePanel == null || JoinGamePanel.IsShown) return;
        gm.HasJoinedUsingLink = true;
        OpenJoinPanel();
        Ctx.Analytics.Events.RoundStartType = "lobby";
    }

    private void OpenJoinPanel()
    {
        if (JoinGamePanel == null) return;
        if (Ctx.MainScreen != null && MainPanel != null) Ctx.MainScreen.SlideTo(JoinGamePanel);
        else JoinGamePanel.SetActive(true);
    }
}
