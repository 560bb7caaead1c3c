using System.Text.Json;
using Engine;
using Tarvix.Analytics;

namespace FabloRix;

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
            if (!explicitly_left && Ctx.GameManager != null) Ctx.GameManager.hasJoinedUsingLink = false;
        }
        else CheckDeepLinked();
    }

    /// <summary>The join code in a link: its last four characters; none for a shorter link.</summary>
    public static string? CodeFromLink(string? link) =>
        string.IsNullOrEmpty(link) || link.Length < CodeLength ? null : link[^CodeLength..];

    /// <summary>Reads the link the app was opened with.</summary>
    public void CheckDeepLinked()
    {
        if (GameSplitter.isTarvixPlatform()) return;
        var code = CodeFromLink(Platform.LaunchData);
        var gm = Ctx.GameManager;
        if (code == null || gm == null) return;
        gm.game_code = code;
        if (gm.FTUEDone() || gm.hasJoinedUsingLink || main_panel == null || join_game_panel == null
            || !main_panel.IsShown || join_game_panel.IsShown)
            return;
        gm.hasJoinedUsingLink = true;
        OpenJoinPanel();
        AnalyticsEvents.round_start_type = "invite_link";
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
        gm.game_code = code;
        if (main_panel == null || join_game_panel == null || !main_panel.IsShown || join_game_panel.IsShown) return;
        gm.hasJoinedUsingLink = true;
        OpenJoinPanel();
        AnalyticsEvents.round_start_type = "invite_link";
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
        gm.game_code = code.ValueKind == JsonValueKind.String ? code.GetString() : null;
        if (main_panel == null || !main_panel.IsShown || join_game_panel == null || join_game_panel.IsShown) return;
        gm.hasJoinedUsingLink = true;
        OpenJoinPanel();
        AnalyticsEvents.round_start_type = "lobby";
    }

    private void OpenJoinPanel()
    {
        if (join_game_panel == null) return;
        if (Ctx.MainScreen != null && main_panel != null) Ctx.MainScreen.SlideTo(join_game_panel);
        else join_game_panel.SetActive(true);
    }
}
