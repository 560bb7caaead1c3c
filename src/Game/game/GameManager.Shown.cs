using Engine;
using Orrin;

namespace FabloRix;

// What the player has seen of the running game, so a put-back does not play it again. It is
// kept in the product's store too, for an app started again within the grace time.
public partial class GameManager
{
    private const string ShownKey = "SHOWN_RESULT";

    /// <summary>The round whose result this client has shown in the running game (0 before the first).</summary>
    public int resultShownRound;

    /// <summary>The end screen the player reached after the last round, none before.</summary>
    public Node? endScreenShown;

    private static LocalStorage Store => LocalStorage.GetLocalStorage(AnalyticsEvents.APP_NAME);

    public void NoteResultShown(int round)
    {
        resultShownRound = round;
        KeepShown();
    }

    public void NoteEndScreen(Node screen)
    {
        endScreenShown = screen;
        KeepShown();
    }

    /// <summary>A game starts: nothing of it is shown yet.</summary>
    public void ClearShown()
    {
        resultShownRound = 0;
        endScreenShown = null;
        if (Store.HasKey(ShownKey) && Store.GetString(ShownKey) != "") Store.SetString(ShownKey, "");
    }

    /// <summary>
    /// Put back into the game (its record known): an app started again takes what it had shown of
    /// this game (the same room and code) from the store.
    /// </summary>
    public void RestoreShown()
    {
        if (resultShownRound != 0 || endScreenShown != null || !Store.HasKey(ShownKey)) return;
        var parts = (Store.GetString(ShownKey) ?? "").Split('|');
        if (parts.Length != 4 || parts[0] != current_game.room_name || parts[1] != current_game.secret || current_game.room_name == "") return;
        if (!int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var round)) return;
        resultShownRound = round;
        if (parts[3] != "")
            endScreenShown = Ctx.Scene?.Root.Descendants(includeInactive: true).FirstOrDefault(n => n.Name == parts[3]);
    }

    private void KeepShown() =>
        Store.SetString(ShownKey, string.Join("|", current_game.room_name, current_game.secret,
            resultShownRound.ToString(System.Globalization.CultureInfo.InvariantCulture), endScreenShown?.Name ?? ""));
}
