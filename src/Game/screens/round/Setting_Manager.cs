/*
 * Runs the in-game menu laid over the round screens and the sound and vibration switches that go
 * with it. OpenSettings locks the player tiles and text inputs of the scene, slides in the host's
 * or the player's sheet and lists the decks; CloseMenu hides the panels and gives the taps back.
 * Ending or leaving takes two steps: setCurrentSetting keeps the choice and shows the action
 * panel, then SubmitAction carries it out. Removing players likewise starts with ListPlayers,
 * collects marks through AddOrRemoveList and sends them in RemovePlayers. The game state is read
 * from the shared client context at each use, and a missing manager or node mostly turns a step
 * into a no-op.
 */
using System.Globalization;
using Engine;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// The in-game menu: the host changes the deck (while rounds remain), removes players or ends
/// the game; everybody can leave. Ending and leaving are confirmed in the action panel first.
/// </summary>
public class Setting_Manager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    /// <summary>
    /// SubmitAction compares the chosen entry's setting_name with this exact text, so the entry
    /// that ends the game must carry it; any other text leaves the room.
    /// </summary>
    public const string EndGameName = "End Game";
    public const string LeaveGameName = "Leave Game";
    public const string InputTag = "input";

    public Setting? setting;
    /// <summary>
    /// Holds the marked tiles themselves, not ids; RemovePlayers reads each player's id from its
    /// tile when sending.
    /// </summary>
    public List<Profile> to_be_removed_ids = new();

    public Node? Admin_setting;
    public Node? player_setting;
    public Node? Action_panel;
    public Label? action_lbl;
    public Label? submit_btn_lbl;
    public Node? deck_selection_popup;
    public Table? deck_container;
    public Func<Node>? deck_obj;
    public ScrollView? deck_scroll;
    public Node? remove_player_panel;
    public Table? player_table;
    public Func<Node>? player_ref;
    public ScrollView? remove_scroll;
    public Button? remove_player_btn;
    public Node? sound_panel;

    protected override void Awake() => Ctx.Setting_Manager = this;

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it still points here, so destroying an old menu
        // does not drop a newer one that has registered since.
        if (Ctx.Setting_Manager == this) Ctx.Setting_Manager = null;
    }

    private GameManager? Gm => Ctx.GameManager;

    protected override void OnEnable()
    {
        to_be_removed_ids.Clear();
        foreach (var n in new[] { deck_selection_popup, Action_panel, Admin_setting, player_setting, remove_player_panel, sound_panel })
            n?.SetActive(false);
        SetTaps(InputTag, true);
        ListDecks();
    }

    /// <summary>
    /// The search for taps starts at the host's root, falling back to this node's own root, so it
    /// reaches tiles and inputs outside the menu.
    /// </summary>
    private Node Scene => Node.Host?.Root ?? Node.Root;

    // Inputs the menu locked; only those are unlocked again, so a sent answer's field stays closed.
    private readonly List<TextInput> _locked = new();

    /// <summary>
    /// Text inputs are switched through Interactable, other nodes through their collider. Only an
    /// input that was open is recorded in _locked, so locking twice adds it once, and unlocking
    /// skips an input that was already closed before the menu opened.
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
            if (n.Collider != null) n.Collider.Enabled = on;
        }
    }

    /// <summary>
    /// Only the two main sheets count; a deck, action, remove or sound panel showing alone does not
    /// make the menu open.
    /// </summary>
    public bool IsOpen => (Admin_setting?.ActiveSelf ?? false) || (player_setting?.ActiveSelf ?? false);

    /// <summary>Opens the host's or the players' menu.</summary>
    public void OpenSettings()
    {
        // Activation comes before the locks because OnEnable turns the inputs' taps back on; run
        // after them, it would undo the locking.
        Node.SetActive(true);
        foreach (var n in new[] { deck_selection_popup, Action_panel, remove_player_panel, sound_panel }) n?.SetActive(false);
        SetTaps(ProfileViews.TileTag, false);
        SetTaps(InputTag, false);
        player_table?.DestroyChildren();
        var host = Gm?.running_game.isHost ?? false;
        var menu = host ? Admin_setting : player_setting;
        (host ? player_setting : Admin_setting)?.SetActive(false);
        if (menu == null) return;
        menu.SetActive(true);
        var blocker = menu.ChildCount > 0 ? menu.GetChild(0) : null;
        // Child 0 of the menu is its blocker and child 1 its sheet, so their order matters. The
        // blocker takes no taps until Unlock runs at the end of the slide, or at once when there
        // is no sheet.
        if (blocker?.Collider != null) blocker.Collider.Enabled = false;
        var sheet = menu.ChildCount > 1 ? menu.GetChild(1) : null;
        if (sheet != null)
        {
            // The resting height is read before the sheet is moved, since it is the target of the
            // slide: a sheet resting at 0 starts at -500 and returns to 0 in 0.3 seconds.
            var y = sheet.Y;
            sheet.Position = new System.Numerics.Vector2(sheet.X, y - 500);
            sheet.MoveTo(sheet.X, y, 0.3f, Ease.Out).Then(() => Unlock(menu, host));
        }
        else Unlock(menu, host);
        ListDecks();
    }

    private void Unlock(Node menu, bool host)
    {
        if (host && menu.Descendants().FirstOrDefault(n => n.Name == "change_deck_btn") is Button change)
        {
            var game = Gm?.running_game;
            // Round 3 of 5 leaves the button enabled; round 5 of 5, or no running game, disables
            // it.
            UIHandler.SetButtonEnabled(change, game != null && game.currentRound < game.rounds);
        }
        var blocker = menu.ChildCount > 0 ? menu.GetChild(0) : null;
        if (blocker?.Collider != null) blocker.Collider.Enabled = true;
    }

    /// <summary>Closes the menu and every panel of it, and gives the screens their taps back.</summary>
    public void CloseMenu()
    {
        foreach (var n in new[] { deck_selection_popup, Action_panel, Admin_setting, player_setting, remove_player_panel, sound_panel })
            n?.SetActive(false);
        EnableCollider();
    }

    public void setCurrentSetting(Setting entry)
    {
        setting = entry;
        if (action_lbl != null) action_lbl.Text = entry.action_name;
        if (submit_btn_lbl != null) submit_btn_lbl.Text = entry.setting_name;
        Action_panel?.SetActive(true);
        EnableCollider();
    }

    /// <summary>Re-enables the taps of player tiles, inputs and buttons.</summary>
    public void EnableCollider()
    {
        SetTaps(ProfileViews.TileTag, true);
        SetTaps(InputTag, true);
        // Buttons that are hidden or disabled by their own state are passed over, so restoring
        // taps does not make a disabled button tappable.
        foreach (var b in Buttons(Scene))
            if (b.ActiveInHierarchy && b.IsEnabled) b.Collider.Enabled = true;
    }

    /// <summary>
    /// Walks the tree depth first, each button before those nested in it; the starting node itself
    /// is not returned.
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
        // With nothing chosen the stand-by entry is named "leave", which differs from EndGameName
        // and so takes the leaveRoom branch.
        var entry = setting ?? new Setting { setting_name = "leave" };
        var room = Gm?.current_game.room_name ?? "";
        CloseMenu();
        if (entry.setting_name == EndGameName)
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.END_GAME, sDic: new Dictionary<string, string> { ["room"] = room });
        else Ctx.Connector?.leaveRoom(room);
    }

    /// <summary>The decks the game may change to: its own mode's, none in a funniest-answer game of two players or fewer.</summary>
    public static List<DeckInfo> DecksFor(IEnumerable<DeckInfo> catalogue, string? mode, int players)
    {
        // In a mode that needs more than two, 2 players get an empty list and 3 get the decks of
        // that mode. A mode without product rules skips this test and is only filtered by type.
        if ((ProductRules.ForMode(mode)?.NeedsMoreThanTwo ?? false) && players <= 2) return new List<DeckInfo>();
        return catalogue.Where(d => d.type == mode).ToList();
    }

    public void ListDecks()
    {
        if (deck_container == null) return;
        // Old rows go before the game is checked, so without a game or deck manager the list ends
        // up empty rather than stale.
        deck_container.DestroyChildren();
        var game = Gm?.running_game;
        var dm = Ctx.DeckManager;
        if (game == null || dm == null) return;
        var decks = DecksFor(dm.pCurrentDecksInfo, game.gameMode, game.pPlayersInfo.Count);
        dm.AddDecksToTable(deck_container, deck_obj, decks, 100);
        foreach (var row in deck_container.Children)
        {
            // The shift is the parent's depth plus one minus the row's: a parent at 60 and a row
            // at 5 give 56, which puts the row at 61.
            RaiseWith(row, deck_container);
            if (row.GetComponent<Deck>()?.pDeckInfo is not { } info || row.Find<Label>("name_lbl") is not { } name) continue;
            var (main, sub) = Deck.TitleLines(info.title);
            name.Text = main;
            if (row.Find<Label>("sub_lbl") is { } subLabel)
            {
                subLabel.Text = sub;
                // A title without a sub line sits in the middle of the row.
                name.Y = sub.Length > 0 ? 16 : 0;
            }
        }
        // The table is laid out once all rows exist, and the scroll is reset after that.
        deck_container.Reposition();
        deck_scroll?.ResetPosition();
    }

    public void ChangeDeck(DeckInfo deck)
    {
        Ctx.DeckManager?.ChangeDeck(deck);
        GameAnalyticsManager.LogEvent(AnalyticsEvents.app_code, "change_deck", new Dictionary<string, object?>
        {
            ["quest_id"] = AnalyticsEvents.GetParameterValue(AnalyticsEvents.APP_NAME, "quest_id")?.ToString(),
            ["level"] = Gm?.pCurrentDeck?.id.ToString(CultureInfo.InvariantCulture),
        });
        CloseMenu();
        Ctx.Toast?.ShowToast(Toast.DeckChangedText(deck.title));
    }

    public void ListPlayers()
    {
        if (remove_player_btn != null) UIHandler.SetButtonEnabled(remove_player_btn, false);
        player_table?.DestroyChildren();
        // The marks refer to tiles of the rows just destroyed, so they are dropped with them, and
        // the remove button is disabled to match the empty list.
        to_be_removed_ids.Clear();
        var game = Gm?.running_game;
        if (game == null || player_table == null || player_ref == null) return;
        var me = Ctx.ProfileManager?.UserName;
        foreach (var info in game.Seated)
        {
            // Players are told apart by user name here, so the local player gets no row and cannot
            // be marked.
            if (info.pUsername == me) continue;
            var row = player_table.Add(player_ref());
            RaiseWith(row, player_table);
            row.SetActive(true);
            if (row.Find<Label>("player_name_lbl") is { } name) name.Text = info.pUsername;
            var tile = row.GetComponent<Profile>() ?? row.GetComponentInChildren<Profile>();
            if (tile == null) continue;
            tile.canSendEmoji = false;
            tile.SetProfileInfo(info, true, true);
        }
        player_table.SetActive(true);
        player_table.Reposition();
        remove_scroll?.ResetPosition();
    }

    // Rows made after the menu was raised over the screens are raised to it, or its dimmer would take their taps.
    private static void RaiseWith(Node row, Node parent) => row.ShiftDepth(parent.Depth + 1 - row.Depth);

    public void AddOrRemoveList(Profile profile, Node? tick)
    {
        // A toggle: Remove returns false for an unmarked tile, which is then added. Tapping A, B,
        // A leaves only B. The tick flips from its own state, so it must start hidden when the
        // tile is unmarked.
        if (!to_be_removed_ids.Remove(profile)) to_be_removed_ids.Add(profile);
        tick?.SetActive(!(tick.ActiveSelf));
        if (remove_player_btn != null) UIHandler.SetButtonEnabled(remove_player_btn, to_be_removed_ids.Count > 0);
    }

    /// <summary>
    /// Sends one command per marked tile, and nothing for an empty list. The marks stay in place;
    /// ListPlayers, ClearRemoving and OnEnable empty them.
    /// </summary>
    public void RemovePlayers()
    {
        var room = Gm?.current_game.room_name ?? "";
        foreach (var tile in to_be_removed_ids)
            Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.REMOVE_PLAYER, sDic: new Dictionary<string, string>
            {
                ["room"] = room,
                [Constant.GameCommands.REQUEST_PARAMETERS.PLAYER_ID] = tile.pProfileInfo.pId,
            });
    }

    public void ClearRemoving()
    {
        // The ticks are hidden before the list is emptied, because the list is what leads to them,
        // through each tile's parent.
        foreach (var tile in to_be_removed_ids)
            tile.Node.Parent?.Find("tick_mark")?.SetActive(false);
        to_be_removed_ids.Clear();
        if (remove_player_btn != null) UIHandler.SetButtonEnabled(remove_player_btn, false);
    }
}

/// <summary>The sound and vibration switches of the in-game menu, stored in the local profile.</summary>
public class SettingsScreen : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public Toggle? sfx;
    public Toggle? vibration;
    public Sprite? header;

    protected override void OnEnable()
    {
        var pm = Ctx.ProfileManager;
        if (sfx != null && vibration != null && pm != null)
        {
            // Without the change notice: each switch's notice would store the other's old state.
            vibration.SetWithoutNotify(pm.Vibration);
            sfx.SetWithoutNotify(pm.SFX);
        }
        GameSplitter.ChangeSmallHeader(header);
    }

    /// <summary>
    /// Stores both switches whichever one changed, so both must already show the stored values,
    /// which OnEnable sees to. A missing switch leaves its stored value alone.
    /// </summary>
    public void ChangeSettings()
    {
        var pm = Ctx.ProfileManager;
        if (pm == null) return;
        if (vibration != null) pm.Vibration = vibration.IsOn;
        if (sfx != null) pm.SFX = sfx.IsOn;
    }
}
