using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Framework.Storage;

namespace FabloRix.Game;

// What the player has seen of the running game, so a put-back does not play it again. It is
// kept in the product's store too, for an app started again within the grace time.
public partial class GameManager
{
    private const string ShownKey = "SHOWN_RESULT";

    /// <summary>The round whose result this client has shown in the running game (0 before the first).</summary>
    public int ResultShownRound;

    /// <summary>The end screen the player reached after the last round, none before.</summary>
    public Node? EndScreenShown;

    private LocalStorage Store => Ctx.GameStore;

    public void NoteResultShown(int round)
    {
        ResultShownRound = round;
        KeepShown();
    }

    public void NoteEndScreen(Node screen)
    {
        EndScreenShown = screen;
        KeepShown();
    }

    /// <summary>A game starts: nothing of it is shown yet.</summary>
    public void ClearShown()
    {
        ResultShownRound = 0;
        EndScreenShown = null;
        if (Store.HasKey(ShownKey) && Store.GetString(ShownKey) != "") Store.SetString(ShownKey, "");
    }

    /// <summary>
    /// Put back into the game (its record known): an app started again takes what it had shown of
    /// this game (the same room and code) from the store.
    /// </summary>
    public void RestoreShown()
    {
        if (ResultShownRound != 0 || EndScreenShown != null || !Store.HasKey(ShownKey)) return;
        var parts = (Store.GetString(ShownKey) ?? "").Split('|');
        if (parts.Length != 4 || parts[0] != CurrentGame.RoomName || parts[1] != CurrentGame.Secret || CurrentGame.RoomName == "") return;
        if (!int.TryParse(parts[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var round)) return;
        ResultShownRound = round;
        if (parts[3] != "")
            EndScreenShown = Ctx.Scene?.Root.Descendants(includeInactive: true).FirstOrDefault(n => n.Name == parts[3]);
    }

    private void KeepShown() =>
        Store.SetString(ShownKey, string.Join("|", CurrentGame.RoomName, CurrentGame.Secret,
            ResultShownRound.ToString(System.Globalization.CultureInfo.InvariantCulture), EndScreenShown?.Name ?? ""));
}
