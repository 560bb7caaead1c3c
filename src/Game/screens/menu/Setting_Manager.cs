// The in-game menu: change deck, remove players, end the game, sound and vibration.
using System.Globalization;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Menu;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The in-game menu: the host changes the deck (while rounds remain), removes players or ends
/// the game; everybody can leave. Ending and leaving are confirmed in the action panel first.
/// </summary>
public class Setting_Manager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string EndGameName = "End Game";
    public const string LeaveGameName = "Leave Game";
    public const string InputTag = "input";

    /// <summary>
    /// The entry waiting in the confirmation panel. SetCurrentSetting fills it and SubmitAction
    /// reads it. It keeps its value when the menu closes, and the next choice overwrites it.
    /// </summary>
    public Setting? Setting;
    /// <summary>
    /// Holds the ticked rows' Profile components rather than ids. RemovePlayers reads each player's
    /// id from them when it sends, and ClearRemoving uses them to find the ticks. ListPlayers
    /// empties the list whenever it rebuilds the rows, because the old entries point into destroyed
    /// ones.
    /// </summary>
    public List<Profile> ToBeRemovedIds = new();

    public Node? AdminSetting;
    public Node? PlayerSetting;
    public Node? ActionPanel;
    public Label? ActionLbl;
    public Label? SubmitBtnLbl;
    public Node? DeckSelectionPopup;
    public Table? DeckContainer;
    public Func<Node>? DeckObj;
    public ScrollView? DeckScroll;
    public Node? RemovePlayerPanel;
    public Table? PlayerTable;
    /// <summary>
    /// Called once for each listed player to make a fresh row. ListPlayers does nothing more than
    /// empty the table while this is unset.
    /// </summary>
    public Func<Node>? PlayerRef;
    public ScrollView? RemoveScroll;
    public Button? RemovePlayerBtn;
    public Node? SoundPanel;

    protected override void Awake() => Ctx.SettingManager = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a menu that has registered
        // itself since then is not lost.
        if (Ctx.SettingManager == this) Ctx.SettingManager = null;
    }

    private GameManager? Gm => Ctx.GameManager;

    protected override void OnEnable()
    {
        ToBeRemovedIds.Clear();
        foreach (var n in new[] { DeckSelectionPopup, ActionPanel, AdminSetting, PlayerSetting, RemovePlayerPanel, SoundPanel })
            n?.SetActive(false);
        SetTaps(InputTag, true);
        ListDecks();
    }

    /// <summary>
    /// The search for taps to lock starts at the host's root, because the tiles and inputs to lock
    /// belong to the screens around the menu and not to the menu's own subtree.
    /// </summary>
    private Node Scene => Node.Host?.Root ?? Node.Root;

    // Inputs the menu locked; only those are unlocked again, so a sent answer's field stays closed.
    private readonly List<TextInput> _locked = new();

    /// <summary>
    /// Switches the taps of the nodes with a tag. Inputs are remembered, other nodes are not: with
    /// input A open and input B already closed, switching off locks A alone, and switching on
    /// reopens A and leaves B closed. A second switch-off adds nothing, since A is no longer
    /// interactable.
    /// </summary>
    private void SetTaps(string tag, bool on)
    {
        foreach (var n in Scene.FindAllWithTag(tag))
        {
            if (n is TextInput input)
            {
                if (!on && input.Interactable)
                {
                    input.Interactable = false;
                    _locked.Add(input);
                }
                else if (on && _locked.Remove(input)) input.Interactable = true;
                continue;
            }
            // Nodes other than inputs simply take the new state, whatever their collider was
            // before.
            if (n.Collider != null) n.Collider.Enabled = on;
        }
    }

    /// <summary>
    /// The panels open over a menu without hiding it, so this stays true while the deck list, the
    /// removal list or the confirmation is showing.
    /// </summary>
    public bool IsOpen => (AdminSetting?.ActiveSelf ?? false) || (PlayerSetting?.ActiveSelf ?? false);

    /// <summary>Opens the host's or the players' menu.</summary>
    public void OpenSettings()
    {
        // Comes first because OnEnable hides the menus and unlocks the inputs. Run later, it would
        // undo the locks and the choice of menu made below.
        Node.SetActive(true);
        foreach (var n in new[] { DeckSelectionPopup, ActionPanel, RemovePlayerPanel, SoundPanel }) n?.SetActive(false);
        SetTaps(ProfileViews.TileTag, false);
        SetTaps(InputTag, false);
        PlayerTable?.DestroyChildren();
        // With no game manager the client counts as an ordinary player and gets the smaller menu.
        var host = Gm?.RunningGame.IsHost ?? false;
        var menu = host ? AdminSetting : PlayerSetting;
        (host ? PlayerSetting : AdminSetting)?.SetActive(false);
        if (menu == null) return;
        menu.SetActive(true);
        // Child 0 is the dimmer and child 1 the sheet, in the order SettingsLayout.Menu adds them.
        // The dimmer's collider stays off while the sheet rises, so a stray tap cannot close the
        // menu halfway; Unlock turns it on again.
        var blocker = menu.ChildCount > 0 ? menu.GetChild(0) : null;
        if (blocker?.Collider != null) blocker.Collider.Enabled = false;
        var sheet = menu.ChildCount > 1 ? menu.GetChild(1) : null;
        if (sheet != null)
        {
            // The resting height is read before the sheet is dropped by 500, so the move ends
            // exactly where the layout placed it.
            var y = sheet.Y;
            sheet.Position = new System.Numerics.Vector2(sheet.X, y - 500);
            sheet.MoveTo(sheet.X, y, 0.3f, Ease.Out).Then(() => Unlock(menu, host));
        }
        else Unlock(menu, host);
        ListDecks();
    }

    private void Unlock(Node menu, bool host)
    {
        // The button is found by the name the layout gives it. It is enabled while a later round
        // remains: round 3 of 5 allows a change, round 5 of 5 does not, and neither does having no
        // game.
        if (host && menu.Descendants().FirstOrDefault(n => n.Name == "change_deck_btn") is Button change)
        {
            var game = Gm?.RunningGame;
            UIHandler.SetButtonEnabled(change, game != null && game.CurrentRound < game.Rounds);
        }
        var blocker = menu.ChildCount > 0 ? menu.GetChild(0) : null;
        if (blocker?.Collider != null) blocker.Collider.Enabled = true;
    }

    /// <summary>Closes the menu and every panel of it, and gives the screens their taps back.</summary>
    public void CloseMenu()
    {
        // Hides the panels but leaves this node active, then EnableCollider undoes the locks
        // OpenSettings made.
        foreach (var n in new[] { DeckSelectionPopup, ActionPanel, AdminSetting, PlayerSetting, RemovePlayerPanel, SoundPanel })
            n?.SetActive(false);
        EnableCollider();
    }

    public void SetCurrentSetting(Setting entry)
    {
        Setting = entry;
        // The entry's ActionName is the question and its SettingName the button's text, for
        // example "End the game for everybody?" over "End Game".
        if (ActionLbl != null) ActionLbl.Text = entry.ActionName;
        if (SubmitBtnLbl != null) SubmitBtnLbl.Text = entry.SettingName;
        ActionPanel?.SetActive(true);
        EnableCollider();
    }

    /// <summary>Re-enables the taps of player tiles, inputs and buttons.</summary>
    public void EnableCollider()
    {
        SetTaps(ProfileViews.TileTag, true);
        SetTaps(InputTag, true);
        // Buttons that are hidden or disabled are passed over, so a greyed-out button does not
        // become tappable here.
        foreach (var b in Buttons(Scene))
            if (b.ActiveInHierarchy && b.IsEnabled) b.Collider.Enabled = true;
    }

    /// <summary>
    /// Walks the tree depth first and goes on below a button, so buttons nested in others are found
    /// too. The starting node itself is not returned.
    /// </summary>
    private static IEnumerable<Button> Buttons(Node node)
    {
        foreach (var child in node.Children)
        {
            if (child is Button b) yield return b;
            foreach (var inner in Buttons(child)) yield return inner;
        }
    }

    /// <summary>Ends the game (host, "End Game") or leaves it (anything else, or nothing chosen).</summary>
    public void SubmitAction()
    {
        var entry = Setting ?? new Setting { SettingName = "leave" };
        var room = Gm?.CurrentGame.RoomName ?? "";
        CloseMenu();
        // SettingName is both the button's text and the key compared here, so the end entry must
        // keep using EndGameName; any other name leaves the room.
        if (entry.SettingName == EndGameName)
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.EndGame, sDic: new Dictionary<string, string> { ["room"] = room });
        else Ctx.Connector?.LeaveRoom(room);
    }

    /// <summary>The decks the game may change to: its own mode's, none in a funniest-answer game of two players or fewer.</summary>
    public static List<DeckInfo> DecksFor(IEnumerable<DeckInfo> catalogue, string? mode, int players)
    {
        // For a mode that needs more than two, 2 players get an empty list and 3 get the decks
        // whose Type equals the mode. A mode without rules skips this check and is filtered by
        // Type alone.
        if ((ProductRules.ForMode(mode)?.NeedsMoreThanTwo ?? false) && players <= 2) return new List<DeckInfo>();
        return catalogue.Where(d => d.Type == mode).ToList();
    }

    public void ListDecks()
    {
        if (DeckContainer == null) return;
        // Emptied before the checks below, so without a game or deck manager the table ends up
        // empty instead of showing the last game's decks.
        DeckContainer.DestroyChildren();
        var game = Gm?.RunningGame;
        var dm = Ctx.DeckManager;
        if (game == null || dm == null) return;
        var decks = DecksFor(dm.CurrentDecksInfo, game.GameMode, game.PlayersInfo.Count);
        dm.AddDecksToTable(DeckContainer, DeckObj, decks, 100);
        foreach (var row in DeckContainer.Children)
        {
            // Lifts the row to one above its table: with the table at depth 210 and a new row at
            // 3, the shift is 208 and the row lands at 211.
            RaiseWith(row, DeckContainer);
            if (row.GetComponent<Deck>()?.DeckInfo is not { } info || row.Find<Label>("name_lbl") is not { } name) continue;
            var (main, sub) = Deck.TitleLines(info.Title);
            name.Text = main;
            if (row.Find<Label>("sub_lbl") is { } subLabel)
            {
                subLabel.Text = sub;
                // A title without a sub line sits in the middle of the row.
                name.Y = sub.Length > 0 ? 16 : 0;
            }
        }
        // Laid out once the rows are filled, then scrolled back to the start.
        DeckContainer.Reposition();
        DeckScroll?.ResetPosition();
    }

    public void ChangeDeck(DeckInfo deck)
    {
        Ctx.DeckManager?.ChangeDeck(deck);
        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppCode, "change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.AppName, "quest_id")?.ToString(),
            ["level"] = Gm?.CurrentDeck?.Id.ToString(CultureInfo.InvariantCulture),
        });
        CloseMenu();
        Ctx.Toast?.ShowToast(Toast.DeckChangedText(deck.Title));
    }

    public void ListPlayers()
    {
        // Nothing is ticked in a new list, so the button starts disabled; AddOrRemoveList enables
        // it with the first tick.
        if (RemovePlayerBtn != null) UIHandler.SetButtonEnabled(RemovePlayerBtn, false);
        PlayerTable?.DestroyChildren();
        ToBeRemovedIds.Clear();
        var game = Gm?.RunningGame;
        if (game == null || PlayerTable == null || PlayerRef == null) return;
        var me = Ctx.ProfileManager?.UserName;
        foreach (var info in game.Seated)
        {
            // The client's own row is left out by user name, so the host cannot pick themselves
            // for removal.
            if (info.Username == me) continue;
            var row = PlayerTable.Add(PlayerRef());
            RaiseWith(row, PlayerTable);
            row.SetActive(true);
            if (row.Find<Label>("player_name_lbl") is { } name) name.Text = info.Username;
            // The layout puts the Profile on a tile inside the row, so the children are searched
            // when the row has none itself.
            var tile = row.GetComponent<Profile>() ?? row.GetComponentInChildren<Profile>();
            if (tile == null) continue;
            tile.CanSendEmoji = false;
            tile.SetProfileInfo(info, true, true);
        }
        PlayerTable.SetActive(true);
        PlayerTable.Reposition();
        RemoveScroll?.ResetPosition();
    }

    // Rows made after the menu was raised over the screens are raised to it, or its dimmer would take their taps.
    private static void RaiseWith(Node row, Node parent) => row.ShiftDepth(parent.Depth + 1 - row.Depth);

    public void AddOrRemoveList(Profile profile, Node? tick)
    {
        // Remove returns false when the tile was not listed, which makes this a toggle: the first
        // tap adds it, the second takes it out. The tick flips alongside and stays in step because
        // rows start unticked with an empty list.
        if (!ToBeRemovedIds.Remove(profile)) ToBeRemovedIds.Add(profile);
        tick?.SetActive(!(tick.ActiveSelf));
        if (RemovePlayerBtn != null) UIHandler.SetButtonEnabled(RemovePlayerBtn, ToBeRemovedIds.Count > 0);
    }

    public void RemovePlayers()
    {
        var room = Gm?.CurrentGame.RoomName ?? "";
        // Sends one command per ticked player and leaves the list as it is; the next ListPlayers
        // clears it.
        foreach (var tile in ToBeRemovedIds)
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.RemovePlayer, sDic: new Dictionary<string, string>
            {
                ["room"] = room,
                [Constant.GameCommands.REQUEST_PARAMETERS.PlayerId] = tile.ProfileInfo.Id,
            });
    }

    public void ClearRemoving()
    {
        // The tick is a sibling of the tile under the same row. The ticks must be hidden before
        // the list is cleared, as the list is the way to find them.
        foreach (var tile in ToBeRemovedIds)
            tile.Node.Parent?.Find("tick_mark")?.SetActive(false);
        ToBeRemovedIds.Clear();
        if (RemovePlayerBtn != null) UIHandler.SetButtonEnabled(RemovePlayerBtn, false);
    }
}

/// <summary>The sound and vibration switches of the in-game menu, stored in the local profile.</summary>
public class SettingsScreen : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public Toggle? Sfx;
    public Toggle? Vibration;
    public Sprite? Header;

    protected override void OnEnable()
    {
        var pm = Ctx.ProfileManager;
        if (Sfx != null && Vibration != null && pm != null)
        {
            // Without the change notice: each switch's notice would store the other's old state.
            Vibration.SetWithoutNotify(pm.Vibration);
            Sfx.SetWithoutNotify(pm.Sfx);
        }
        if (Header != null) Header.SpriteName = Ctx.Product.SmallHeader;
    }

    public void ChangeSettings()
    {
        // Stores both switches whichever one changed, so both must show the stored values before a
        // change is reported.
        var pm = Ctx.ProfileManager;
        if (pm == null) return;
        if (Vibration != null) pm.Vibration = Vibration.IsOn;
        if (Sfx != null) pm.Sfx = Sfx.IsOn;
    }
}
