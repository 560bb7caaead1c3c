/*
 * Builds the in-game menu's node tree under a given root and connects it to a Setting_Manager,
 * which does the work once the menu is in use. Build makes the two menus and the popups, hands
 * their nodes to the manager's fields, then hides them and raises them over the screens. Deck and
 * player rows are not built here but by factories the manager uses when it fills its tables. The
 * manager finds some parts by child order or node name, so these must change in both places
 * together.
 */
using System.Numerics;
using Engine;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Home;
using FabloRix.Shell;

namespace FabloRix.Screens.Menu;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>The in-game menu's layout: the host's and the players' sheets, the confirmation, the deck list, the removal list and the switches.</summary>
public static class SettingsLayout
{
    /// <summary>
    /// Shared by every menu built, so they should be treated as constants. SubmitAction tells them
    /// apart by SettingName.
    /// </summary>
    public static readonly Setting EndGame = new() { SettingName = Setting_Manager.EndGameName, ActionName = "End the game for everybody?" };
    public static readonly Setting LeaveGame = new() { SettingName = Setting_Manager.LeaveGameName, ActionName = "Leave this game? You can join again with its code." };

    public static Setting_Manager Build(Node root, ProductRules product)
    {
        var ui = product.Ui;
        var p = product.Palette;
        // Covers the whole canvas and carries the manager; the menus and popups are its children.
        var overlay = root.Add(new Node("in_game_settings") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) });
        var m = overlay.AddComponent<Setting_Manager>();

        // Entries appear from top to bottom in this order. The ids matter as well: Unlock looks
        // for "change_deck_btn", and Menu styles "end_btn" and "leave_btn" differently.
        m.AdminSetting = overlay.Add(Menu("Admin_setting", product, m, new (string, string, Action)[]
        {
            ("change_deck_btn", "CHANGE DECK", () => Open(m, m.DeckSelectionPopup, m.ListDecks)),
            ("remove_btn", "REMOVE PLAYERS", () => Open(m, m.RemovePlayerPanel, m.ListPlayers)),
            ("sound_btn", "SOUND & VIBRATION", () => Open(m, m.SoundPanel, null)),
            ("end_btn", "END GAME", () => m.SetCurrentSetting(EndGame)),
            ("leave_btn", "LEAVE GAME", () => m.SetCurrentSetting(LeaveGame)),
        }));
        // Players who are not the host get only the entries that affect themselves.
        m.PlayerSetting = overlay.Add(Menu("player_setting", product, m, new (string, string, Action)[]
        {
            ("sound_btn", "SOUND & VIBRATION", () => Open(m, m.SoundPanel, null)),
            ("leave_btn", "LEAVE GAME", () => m.SetCurrentSetting(LeaveGame)),
        }));

        m.ActionPanel = overlay.Add(Popup("Action_panel", product, 560, 420, m, out var actionCard));
        // Empty until SetCurrentSetting writes the question; the submit button's label below is
        // kept for the same reason.
        m.ActionLbl = actionCard.Add(new Label("", 34, Fonts.DisplayBold) { Name = "action_lbl", Color = p.CardText, Width = 480, Height = 170, Position = new Vector2(0, 80), Overflow = TextOverflow.Shrink });
        var confirm = actionCard.Add(ui.PrimaryButton("", 420, m.SubmitAction, "submit_btn").WithClick());
        confirm.Y = -60;
        m.SubmitBtnLbl = Ui.ButtonLabel(confirm);
        // Hides just the confirmation, so the player is back in the menu, whereas the other
        // popups' closing buttons close the whole menu.
        var cancel = actionCard.Add(ui.SecondaryButton("CANCEL", 420, () => m.ActionPanel!.SetActive(false), "cancel_btn", 76).WithClick());
        cancel.Y = -160;

        m.DeckSelectionPopup = overlay.Add(Popup("deck_selection_popup", product, 640, 900, m, out var deckCard));
        deckCard.Add(ui.Title("CHANGE DECK", 40, p.CardText).AtTop(30, 0, 900));
        var deckScroll = deckCard.Add(new ScrollView(600, 660, "deck_scroll") { Y = -20 });
        m.DeckScroll = deckScroll;
        m.DeckContainer = deckScroll.Content.Add(new Table(1, "deck_container") { Spacing = new Vector2(0, 12), Width = 600, Height = 0 });
        // Runs for rows made later, so each one gets its own Deck component and tap handler.
        m.DeckObj = () => DeckRow(product, m);
        // Starts hidden; Open shows it when the deck table has no rows.
        deckCard.Add(new Label("No other deck fits this game", 26, Fonts.BodyBold) { Name = "empty_lbl", Color = p.CardTextMuted, Width = 560, Height = 40, Y = 200 }).SetActive(false);
        var deckClose = deckCard.Add(ui.SecondaryButton("CLOSE", 300, m.CloseMenu, "close_btn", 76).WithClick());
        deckClose.AtBottom(24, 0, 900);

        m.RemovePlayerPanel = overlay.Add(Popup("remove_player_panel", product, 640, 900, m, out var removeCard));
        removeCard.Add(ui.Title("REMOVE PLAYERS", 40, p.CardText).AtTop(30, 0, 900));
        var removeScroll = removeCard.Add(new ScrollView(600, 560, "remove_scroll") { Y = 40 });
        m.RemoveScroll = removeScroll;
        m.PlayerTable = removeScroll.Content.Add(new Table(1, "player_table") { Spacing = new Vector2(0, 10), Width = 600, Height = 0 });
        m.PlayerRef = () => PlayerRow(product, m);
        // The commands go out before the menu closes. The button can be tapped only with somebody
        // ticked, since the manager enables and disables it with the list.
        var remove = removeCard.Add(ui.PrimaryButton("REMOVE", 420, () => { m.RemovePlayers(); m.CloseMenu(); }, "remove_player_btn").WithClick());
        remove.AtBottom(120, 0, 900);
        m.RemovePlayerBtn = remove;
        // Unticks the rows before closing, so a cancelled choice leaves nothing marked.
        var removeClose = removeCard.Add(ui.SecondaryButton("CANCEL", 300, () => { m.ClearRemoving(); m.CloseMenu(); }, "close_btn", 76).WithClick());
        removeClose.AtBottom(24, 0, 900);

        m.SoundPanel = overlay.Add(Popup("sound_panel", product, 640, 460, m, out var soundCard));
        // Sits on the popup's card, so that showing the panel enables it and loads the stored
        // switch states.
        var settings = soundCard.AddComponent<SettingsScreen>();
        settings.Header = soundCard.Add(new Sprite("top_background_small", 640, 110) { Name = "header" }.AtTop(0, 0, 460));
        soundCard.Add(ui.Title("SETTINGS", 40, Color.White).AtTop(30, 0, 460));
        settings.Sfx = soundCard.Add(SidePanels.SwitchRow("sfx", "icon_sound", "Sound effects", 40, product)).Find<Toggle>("switch")!;
        settings.Vibration = soundCard.Add(SidePanels.SwitchRow("vibration", "icon_vibrate", "Vibration", -80, product)).Find<Toggle>("switch")!;
        // Connected after both switches are assigned, because either notice makes ChangeSettings
        // store the two together.
        settings.Sfx.Changed += _ => settings.ChangeSettings();
        settings.Vibration.Changed += _ => settings.ChangeSettings();
        var soundClose = soundCard.Add(ui.SecondaryButton("DONE", 300, m.CloseMenu, "done_btn", 76).WithClick());
        soundClose.AtBottom(24, 0, 460);

        foreach (var n in new[] { m.AdminSetting, m.PlayerSetting, m.ActionPanel, m.DeckSelectionPopup, m.RemovePlayerPanel, m.SoundPanel })
        {
            n.SetActive(false);
            // Done last so that what was built above is raised with its panel. Rows added to the
            // tables afterwards miss this shift, and the manager raises them itself.
            n.ShiftDepth(200);
        }
        return m;
    }

    private static void Open(Setting_Manager m, Node? panel, Action? fill)
    {
        // Filling comes before showing, and before the empty label is decided, because that counts
        // the rows just made. The sound panel passes no fill, as its SettingsScreen loads itself.
        fill?.Invoke();
        panel?.SetActive(true);
        if (panel == m.DeckSelectionPopup)
            panel?.Find("card/empty_lbl")?.SetActive(m.DeckContainer?.ChildCount == 0);
    }

    /// <summary>A menu: a dimmer that closes it (child 0) and a sheet of buttons rising from the bottom (child 1).</summary>
    private static Node Menu(string name, ProductRules product, Setting_Manager m, (string Name, string Text, Action Act)[] entries)
    {
        var ui = product.Ui;
        var p = product.Palette;
        var menu = new Node(name) { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
        // The dimmer must be added first and the sheet second: OpenSettings picks them as child 0
        // and child 1.
        var scrim = menu.Add(ui.Scrim());
        scrim.Collider!.Clicked += m.CloseMenu;
        // Each entry takes 112, plus room for the title and the bottom: 5 entries give 130 + 560 +
        // 90 = 780, and 2 give 444.
        var height = 130 + entries.Length * 112 + 90;
        var sheet = menu.Add(ui.Card(Ui.CanvasWidth - 40, height, "sheet"));
        sheet.AtBottom(20);
        sheet.Add(ui.Title("MENU", 40, p.CardText).AtTop(30, 0, height));
        // Positions count from the sheet's middle with up as positive. In the 780 sheet the first
        // button sits at 390 - 150 = 240, and the next ones at 128, 16, -96 and -208.
        var y = height / 2f - 150;
        foreach (var (id, text, act) in entries)
        {
            // The two entries that take the player out of the game get the secondary look, which
            // sets them apart from the rest.
            var b = sheet.Add(id is "end_btn" or "leave_btn"
                ? ui.SecondaryButton(text, 520, act, id, 92).WithClick()
                : ui.PrimaryButton(text, 520, act, id, 92).WithClick());
            b.Y = y;
            y -= 112;
        }
        var close = sheet.Add(ui.IconButton("icon_close", m.CloseMenu, "close_btn", 64, p.CardTextMuted.WithAlpha(0.2f), p.CardText).WithClick());
        // Puts the button's centre 60 in from the sheet's right and top edges.
        close.Position = new Vector2((Ui.CanvasWidth - 40) / 2f - 60, height / 2f - 60);
        close.AddComponent<BackObjects>();
        return menu;
    }

    private static Node Popup(string name, ProductRules product, float w, float h, Setting_Manager m, out Box card)
    {
        var popup = new Node(name) { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
        // Unlike a menu's dimmer, this one gets no click handler, so tapping beside the card does
        // not close the popup.
        popup.Add(product.Ui.Scrim());
        // The name is part of the path "card/empty_lbl" that Open looks up.
        card = popup.Add(product.Ui.Card(w, h, "card"));
        return popup;
    }

    private static Node DeckRow(ProductRules product, Setting_Manager m)
    {
        var p = product.Palette;
        var b = new Button(600, 100, "deck_obj");
        b.Add(new Box(600, 100, p.Secondary.WithAlpha(0.25f), 20) { Name = "face" });
        var pic = b.Add(new Picture(null, 80, 80) { Name = "remote_img", X = -250, CornerRadius = 14, Crop = DeckViews.ThumbCrop });
        // Gives the Deck component a title label to work with, kept out of sight because ListDecks
        // writes the visible title, split in two, to "name_lbl" and "sub_lbl".
        var hiddenTitle = b.Add(new Label("", 1) { Name = "title_lbl", Width = 1, Height = 1 });
        hiddenTitle.SetActive(false);
        // The title's main line over its sub line, as the deck cards show them.
        b.Add(new Label("", 30, Fonts.BodyHeavy) { Name = "name_lbl", Color = p.CardText, Align = TextAlign.Left, Width = 460, Height = 42, X = 50, Y = 16, Overflow = TextOverflow.Shrink });
        b.Add(new Label("", 24, Fonts.BodyBold) { Name = "sub_lbl", Color = p.CardTextMuted, Align = TextAlign.Left, Width = 460, Height = 34, X = 50, Y = -22, Overflow = TextOverflow.Shrink });
        var deck = b.AddComponent<Deck>();
        deck.RemoteImg = pic;
        deck.TitleLbl = hiddenTitle;
        deck.CanExpand = false;
        // The deck is read at the tap and not when the row is built, since the row exists before
        // its DeckInfo is set; until then a tap does nothing.
        b.OnClick.Add(() => { if (deck.DeckInfo != null) m.ChangeDeck(deck.DeckInfo); });
        return b.WithClick();
    }

    private static Node PlayerRow(ProductRules product, Setting_Manager m)
    {
        var p = product.Palette;
        var b = new Button(600, 110, "player_ref");
        b.Add(new Box(600, 110, p.Secondary.WithAlpha(0.25f), 20) { Name = "face" });
        var tile = b.Add(ProfileViews.PlayerTile(product, 80, withScore: false));
        // Without the tag, SetTaps does not find this tile among the player tiles, so
        // EnableCollider cannot turn its collider back on.
        tile.Tag = "";
        tile.X = -230;
        var profile = tile.GetComponent<Profile>()!;
        profile.CanUpdateHeight = false;
        // The row shows the name in its own wider label, so the tile's is hidden and unlinked.
        profile.NameLbl?.SetActive(false);
        profile.NameLbl = null;
        // Lets a tap on the picture count as a tap on the row, whose button toggles the tick.
        if (tile.Collider != null) tile.Collider.Enabled = false;
        b.Add(new Label("", 30, Fonts.BodyHeavy) { Name = "player_name_lbl", Color = p.CardText, Align = TextAlign.Left, Width = 340, Height = 80, X = 20, Overflow = TextOverflow.Shrink });
        var mark = b.Add(Box.Circle(56, p.Warning));
        // ClearRemoving finds the mark by this name directly under the row, next to the tile.
        mark.Name = "tick_mark";
        mark.X = 240;
        mark.Add(new Sprite("tick", 34, 34) { Name = "tick", Color = Color.White });
        mark.SetActive(false);
        b.OnClick.Add(() => m.AddOrRemoveList(profile, mark));
        return b.WithClick();
    }
}
