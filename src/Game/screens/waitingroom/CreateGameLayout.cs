/*
 * Builds the node tree of the host's waiting room and wires it to the Create_game component that
 * runs it. Build stacks fixed bands under one panel, hands the component the nodes it later
 * updates, and returns both with the panel switched off. Private helpers make the setting
 * controls, and also the tiles that Create_game requests through the ProfileRef and PlusProfile
 * factories when it rebuilds the player grid. The ProductRules passed in decide the colours, the
 * kind of length control and whether an invite tile exists. Texts that depend on the running game
 * start empty here and are filled in by Create_game.
 */
using System.Numerics;
using Engine;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.WaitingRoom;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The host's waiting room of both products, top to bottom: header, code and QR card, share row, deck and players, settings, play.</summary>
public static class CreateGameLayout
{
    public const string PanelName = "Create_Game_panel";

    // Vertical bands, as distances from the top of the canvas.
    public const float HeaderHeight = 150f;
    /// <summary>
    /// The card spans 160 to 420, leaving 10 units under the 150-high header. The bands below are
    /// derived from this one, so a change here moves the share row, players card and settings card
    /// together.
    /// </summary>
    public const float CodeCardTop = 160f, CodeCardHeight = 260f;
    public const float ShareRowTop = CodeCardTop + CodeCardHeight + 16f;
    public const float ShareButtonHeight = 72f;
    public const float NoteHeight = 28f;
    /// <summary>
    /// 436 + 72 + 2 * 28 + 4 = 568. Two note lines are reserved, one for the invite link and one
    /// for the local network address, so the card stays put when the second is hidden.
    /// </summary>
    public const float PlayersTop = ShareRowTop + ShareButtonHeight + 2 * NoteHeight + 4f;
    public const float PlayersHeight = 370f;
    /// <summary>
    /// 568 + 370 + 10 = 948, which makes the settings card end at 1138. The play button is measured
    /// from the bottom edge instead, so growing any band above brings the two closer together.
    /// </summary>
    public const float SettingsTop = PlayersTop + PlayersHeight + 10f;
    public const float SettingsHeight = 190f;
    public const float PlayBottom = 24f;
    public const float QrSize = 230f;
    public const float DeckPictureSize = 92f;
    public const float TileAvatar = 84f;
    public const string ReadyText = "Everyone here? Press PLAY!";
    /// <summary>
    /// With an 84-unit avatar a cell is 126 by 134, so five columns take 630 units of the grid's
    /// width.
    /// </summary>
    public const float TileCellWidth = TileAvatar + 42f, TileCellHeight = TileAvatar + 50f;
    public const int TileColumns = 5;

    /// <summary>Room for the header's back arrow on the left and the player count on the right.</summary>
    public const float HeaderSide = 76f, CountWidth = 150f;

    /// <summary>Rows of the code card, from its centre: the heading, the code, the hint under it.</summary>
    public const float CodeHeadingY = 98f, CodeY = 22f, CodeHintY = -76f;

    /// <summary>Inner padding of the cards, and the gap between the QR code and the code beside it.</summary>
    public const float CardPadding = 24f, QrGap = 72f;

    /// <summary>Rows of the settings card from its centre, and the columns of its headings, controls and values.</summary>
    public const float AdultRowY = 70f, LengthRowY = -50f;
    /// <summary>
    /// Headings are 200 wide and placed by their centre, so 124 is the 24 of CardPadding plus half
    /// that width. SettingControlX moves only the length toggles; the sliders take just the row
    /// from their position and use SliderX across.
    /// </summary>
    public const float SettingHeadingX = -Ui.CardWidth / 2f + 124f, SettingControlX = 60f;
    /// <summary>
    /// The track runs from -145 to 125. Half a knob (22) and 14 units of space beyond that put the
    /// value label's left edge at 161.
    /// </summary>
    public const float SliderWidth = 270f, SliderX = -10f, KnobSize = 44f;

    /// <summary>The chosen value's label starts clear of the knob at the slider's far end.</summary>
    public const float ValueLeft = SliderX + SliderWidth / 2f + KnobSize / 2f + 14f, ValueWidth = Ui.CardWidth / 2f - CardPadding - ValueLeft;

    /// <summary>Questions offered by the bluff product's length toggles.</summary>
    public static readonly int[] BluffLengths = { 5, 7, 10 };

    /// <summary>
    /// The home node becomes the target of LeaveToHome. The product must match the one the screen
    /// reads from its context, because CreateNewGame branches on the same LengthBySlider flag: with
    /// a mismatch it would find no control and fall back to 7 questions or 1.
    /// </summary>
    public static (Node Panel, Create_game Screen) Build(Node home, ProductRules product)
    {
        var p = product.Palette;
        var panel = Ui.Panel(PanelName);
        // Added before the other nodes exist so that its fields can be filled as each one is
        // built. Create_game tolerates a null in these fields, so a forgotten assignment shows up
        // as a missing feature, not as an error.
        var screen = panel.AddComponent<Create_game>();
        screen.HomePanel = home;

        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, HeaderHeight) { Name = "header" }.AtTop(0));
        header.SpriteName = product.SmallHeader;
        screen.Header = header;
        var titleInk = product.HeaderInk;
        var back = panel.Add(Ui.IconButton("icon_back", null, "back_arrow", 76, product.HeaderButton.Disc, product.HeaderButton.Ink).WithClick());
        back.AtTop(HeaderHeight / 2f - 38, -Ui.CanvasWidth / 2f + Ui.Margin + 38);
        back.AddComponent<BackObjects>();
        screen.BackArrow = back;
        // The title is centred between the back arrow and the player count, not on the canvas. As
        // the count needs more room than the arrow (166 against 92 units, gaps included), the
        // title's centre lies 37 units left of the middle.
        var titleLeft = -Ui.CanvasWidth / 2f + Ui.Margin + HeaderSide + 16f;
        var titleRight = Ui.CanvasWidth / 2f - Ui.Margin - CountWidth - 16f;
        screen.TitleLbl = panel.Add(new Label(product.LobbyTitle, 36, Fonts.DisplayBold)
        {
            Name = "game_title_lbl",
            Color = titleInk,
            Width = titleRight - titleLeft,
            // Room for a deck title's two lines.
            Height = 84,
            Overflow = TextOverflow.Shrink,
        }.AtTop(HeaderHeight / 2f - 42, (titleLeft + titleRight) / 2f));
        var count = panel.Add(Ui.Chip("", CountWidth, 50, titleInk.WithAlpha(0.16f), titleInk, "player_count"));
        count.AtTop(HeaderHeight / 2f - 25, Ui.CanvasWidth / 2f - Ui.Margin - CountWidth / 2f);
        // UpdateLabels writes the count into the chip's inner label, which is looked up by the
        // name "label".
        screen.PlayerCountLbl = count.Find<Label>("label");

        // The code, large enough to read across a room, with the invite link as a QR code beside it.
        var codeCard = panel.Add(Ui.Card(Ui.CardWidth, CodeCardHeight, "code_card").AtTop(CodeCardTop));
        // QrGap covers both card paddings as well as the space between the columns: 72 - 2 * 24
        // leaves 24 units between the text and the QR code.
        var textWidth = Ui.CardWidth - QrSize - QrGap;
        var left = -Ui.CardWidth / 2f + CardPadding + textWidth / 2f;
        codeCard.Add(new Label("JOIN CODE", 24, Fonts.BodyHeavy) { Name = "code_heading", Color = p.CardTextMuted, Width = textWidth, Height = 34, Position = new Vector2(left, CodeHeadingY) });
        // The node name matters: the invite tile's click handler in Create_game looks this label
        // up as "Code" to get the text it shares.
        screen.CodeLbl = codeCard.Add(new Label("", 110, Fonts.DisplayBold) { Name = "Code", Color = p.CardText, Width = textWidth, Height = 120, Overflow = TextOverflow.Shrink, Position = new Vector2(left, CodeY) });
        codeCard.Add(new Label("Friends type this code or scan the picture.", 22, Fonts.Body) { Name = "code_hint", Color = p.CardTextMuted, Width = textWidth - 10, Height = 60, Position = new Vector2(left, CodeHintY) });
        var qrX = Ui.CardWidth / 2f - CardPadding - QrSize / 2f;
        // Added before the picture so that it lies behind it, showing 4 units of white on each
        // side.
        codeCard.Add(new Box(QrSize + 8, QrSize + 8, Color.White, 14) { Name = "qr_bg", Position = new Vector2(qrX, 0) });
        // The picture carries its own white border, as readers expect.
        screen.QrImg = codeCard.Add(new Picture(null, QrSize, QrSize) { Name = "qr_img", Position = new Vector2(qrX, 0) });

        // Share controls: the link (the desktop copies it) and the chat app.
        var shareW = (Ui.CardWidth - 20f) / 2f;
        // The code is read from the label at the moment of the click, since it is still empty
        // while the panel is being built. The chat button does the same.
        var share = panel.Add(Ui.PrimaryButton("SHARE LINK", shareW, () => ClientContext.Of(panel).UIHandler?.ShareLink(screen.CodeLbl?.Text ?? ""), "share_btn", ShareButtonHeight).WithClick());
        // Each button's centre is half a button plus half the 20-unit gap from the middle, so the
        // pair's outer edges line up with the cards above and below.
        share.AtTop(ShareRowTop, -(shareW + 20f) / 2f);
        var chat = panel.Add(Ui.SecondaryButton("WHATSAPP", shareW, () => ClientContext.Of(panel).UIHandler?.ShareViaWhatsapp(screen.CodeLbl?.Text ?? ""), "whatsapp_btn", ShareButtonHeight).WithClick());
        chat.AtTop(ShareRowTop, (shareW + 20f) / 2f);
        screen.LinkLbl = panel.Add(new Label("", 22, Fonts.BodyBold) { Name = "link_lbl", Color = p.Text, Width = Ui.CardWidth, Height = NoteHeight, Overflow = TextOverflow.Shrink }.AtTop(ShareRowTop + ShareButtonHeight + 2f));
        screen.LanLbl = panel.Add(new Label("", 22, Fonts.BodyBold) { Name = "lan_lbl", Color = p.Highlight, Width = Ui.CardWidth, Height = NoteHeight, Overflow = TextOverflow.Shrink }.AtTop(ShareRowTop + ShareButtonHeight + 2f + NoteHeight));
        // OnEnable shows this line only when the embedded server is reachable on the local network
        // and has an address.
        screen.LanLbl.SetActive(false);

        // The deck and the players who have joined so far.
        var players = panel.Add(Ui.Card(Ui.CardWidth, PlayersHeight, "players_card", p.Card.WithAlpha(0.92f)).AtTop(PlayersTop));
        var deckX = -Ui.CardWidth / 2f + CardPadding + DeckPictureSize / 2f;
        // Positions inside a card count from its centre with Y upwards: 185 - 20 - 46 = 119 puts
        // the picture 20 units below the card's top edge.
        var deckY = PlayersHeight / 2f - 20f - DeckPictureSize / 2f;
        screen.DeckImg = players.Add(new Picture(null, DeckPictureSize, DeckPictureSize) { Name = "deck_img", CornerRadius = 16, Crop = DeckViews.ThumbCrop, Position = new Vector2(deckX, deckY) });
        screen.WaitingLbl = players.Add(new Label("", 26, Fonts.BodyHeavy)
        {
            Name = "waiting_lbl",
            Color = p.CardText,
            Align = TextAlign.Left,
            Width = Ui.CardWidth - DeckPictureSize - 72f,
            Height = DeckPictureSize,
            Overflow = TextOverflow.Shrink,
            Position = new Vector2(deckX + DeckPictureSize / 2f + 12f + (Ui.CardWidth - DeckPictureSize - 72f) / 2f, deckY),
        });
        // Shares the waiting label's place. The two don't collide because UpdateWaiting empties
        // the waiting text whenever it shows this one.
        screen.ReadyLbl = players.Add(new Label(ReadyText, 26, Fonts.BodyHeavy)
        {
            Name = "ready_lbl",
            Color = p.Correct,
            Align = TextAlign.Left,
            Width = Ui.CardWidth - DeckPictureSize - 72f,
            Height = DeckPictureSize,
            Overflow = TextOverflow.Shrink,
            Position = screen.WaitingLbl.Position,
        });
        screen.ReadyLbl.SetActive(false);
        // Two rows of five: the most a game seats.
        var gridHeight = 2 * TileCellHeight;
        // The container's top edge sits 12 units under the deck picture; with two rows of 134 its
        // centre comes to 119 - 46 - 12 - 134 = -73.
        var container = players.Add(new Node("grid_container") { Size = new Vector2(Ui.CardWidth - 20f, gridHeight), Y = deckY - DeckPictureSize / 2f - 12f - gridHeight / 2f });
        var grid = container.Add(new Grid(TileCellWidth, TileCellHeight, TileColumns, "player_grid") { Size = new Vector2(Ui.CardWidth - 20f, gridHeight) });
        screen.PlayerGrid = grid;
        screen.GridContainer = container;
        // UpdatePlayerCount destroys the old tiles and calls this once per seated player, so it
        // has to return a new node each time.
        screen.ProfileRef = () => PlayerTile(p);
        if (product.InviteTileInLobby) screen.PlusProfile = () => InviteTile(p);

        // The host's two choices.
        var settings = panel.Add(Ui.Card(Ui.CardWidth, SettingsHeight, "settings_card").AtTop(SettingsTop));
        settings.Add(new Label("Content", 24, Fonts.BodyHeavy) { Name = "adult_heading", Color = p.CardTextMuted, Align = TextAlign.Left, Width = 200, Height = 34, Position = new Vector2(SettingHeadingX, AdultRowY) });
        screen.AdultSlider = AdultSlider(settings, p, new Vector2(SettingControlX, AdultRowY), product.LabelPerLevel);
        settings.Add(new Label("Questions", 24, Fonts.BodyHeavy) { Name = "length_heading", Color = p.CardTextMuted, Align = TextAlign.Left, Width = 200, Height = 34, Position = new Vector2(SettingHeadingX, LengthRowY) });
        var lengthAt = new Vector2(SettingControlX, LengthRowY);
        // Only one of the two length controls is built. The other field keeps its default, null or
        // an empty list.
        if (product.LengthBySlider) screen.LengthSlider = LengthSlider(settings, p, lengthAt);
        else screen.GameLengthObj = LengthToggles(settings, p, lengthAt);

        var play = panel.Add(Ui.PrimaryButton("PLAY", Ui.CardWidth, screen.CreateNewGame, "start_game_btn").WithClick().AtBottom(PlayBottom));
        // Stays hidden until UpdateWaiting finds the player count within the bounds; CreateNewGame
        // checks the same bounds again on the click.
        play.SetActive(false);
        screen.PlayBtn = play;
        panel.SetActive(false);
        // Last, so it lies over everything it asks about.
        screen.LeaveDialog = ConfirmDialog.Build(panel, "leave_dialog", Create_game.LeaveQuestion, "LEAVE", "STAY", screen.LeaveToHome);
        return (panel, screen);
    }

    /// <summary>
    /// The name is recoloured because the tile sits on a card here; a tile without a "name_lbl" is
    /// returned as it is.
    /// </summary>
    private static Node PlayerTile(Palette p)
    {
        var tile = ProfileViews.PlayerTile(TileAvatar, withScore: false);
        if (tile.Find<Label>("name_lbl") is { } name) name.Color = p.CardText;
        return tile;
    }

    /// <summary>The "+" tile after the players: shares the invite link.</summary>
    private static Node InviteTile(Palette p)
    {
        // The click action is added by UpdatePlayerCount, which first tests that the tile is a
        // Button. Returning another node type would leave a tile that does nothing. The same
        // method scales it to 0.75, so 124 units show as 93.
        var b = new Button(TileAvatar + 40f, TileAvatar + 40f, "plus_profile");
        b.Add(Box.Circle(TileAvatar + 8f, p.Accent.WithAlpha(0.2f)));
        b.Add(new Label("+", 64, Fonts.DisplayBold) { Name = "plus", Color = p.Accent, Width = TileAvatar, Height = TileAvatar });
        b.WithClick();
        return b;
    }

    /// <summary>
    /// Builds the look shared by both sliders. Track, fill and thumb are added in that order so the
    /// thumb ends up on top, and the slider is given the fill and thumb it has to move.
    /// </summary>
    private static Slider StepSlider(Node parent, Palette p, Vector2 at, string name)
    {
        const float width = SliderWidth;
        var slider = parent.Add(new Slider(width, KnobSize, name) { Position = at, Steps = 3 });
        slider.Add(new Box(width, 14, p.CardTextMuted.WithAlpha(0.25f), 7) { Name = "track" });
        var fill = slider.Add(new Box(width, 14, p.Accent, 7) { Name = "fill" });
        var thumb = slider.Add(Box.Circle(KnobSize, p.Accent));
        thumb.Name = "thumb";
        thumb.Add(Box.Circle(22, Color.White));
        slider.Fill = fill;
        slider.Thumb = thumb;
        return slider;
    }

    private static Adult_Slider AdultSlider(Node settings, Palette p, Vector2 at, bool labelPerLevel)
    {
        var slider = StepSlider(settings, p, new Vector2(SliderX, at.Y), "adult_slider");
        var c = slider.AddComponent<Adult_Slider>();
        c.Slider = slider;
        var label = settings.Add(new Label("", 24, Fonts.BodyHeavy) { Name = "adult_lbl", Color = p.CardText, Align = TextAlign.Left, Width = ValueWidth, Height = 34, Overflow = TextOverflow.Shrink, Position = new Vector2(ValueLeft + ValueWidth / 2f, at.Y) });
        // Both products show the chosen level in one label beside the slider.
        c.AdultLbls = labelPerLevel ? new List<Label> { label, label, label } : new List<Label> { label };
        // Starts at the middle level: SliderSteps.Step(0.5) is 1. Adult_Slider.Start reads this
        // position and fills the label.
        slider.SetWithoutNotify(0.5f);
        return c;
    }

    private static GameLength_Slider LengthSlider(Node settings, Palette p, Vector2 at)
    {
        var slider = StepSlider(settings, p, new Vector2(SliderX, at.Y), "length_slider");
        var c = slider.AddComponent<GameLength_Slider>();
        c.Slider = slider;
        c.LengthLbls = new List<Label> { settings.Add(new Label("", 30, Fonts.DisplayBold) { Name = "length_lbl", Color = p.CardText, Align = TextAlign.Left, Width = ValueWidth, Height = 40, Position = new Vector2(ValueLeft + ValueWidth / 2f, at.Y) }) };
        return c;
    }

    /// <summary>One pill per length; exactly one is on, the middle one at first.</summary>
    private static List<GameLength> LengthToggles(Node settings, Palette p, Vector2 at)
    {
        var list = new List<GameLength>();
        var toggles = new List<Toggle>();
        const float w = 120f, gap = 14f;
        for (var i = 0; i < BluffLengths.Length; i++)
        {
            // Subtracting 1 centres exactly three pills on the given point: with x = 60 they land
            // at -74, 60 and 194. Another number of lengths needs a new offset.
            var holder = settings.Add(new Node("length_" + BluffLengths[i]) { Size = new Vector2(w, 60), Position = at + new Vector2((i - 1) * (w + gap), 0) });
            var length = holder.AddComponent<GameLength>();
            length.Value = BluffLengths[i];
            var toggle = holder.Add(new Toggle(w, 60, "toggle"));
            var off = toggle.Add(new Box(w, 60, p.CardTextMuted.WithAlpha(0.18f), 30) { Name = "off" });
            off.Add(new Label(BluffLengths[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Fonts.BodyHeavy) { Color = p.CardText, Width = w, Height = 60 });
            var on = toggle.Add(new Box(w, 60, p.Accent, 30) { Name = "on" });
            on.Add(new Label(BluffLengths[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 28, Fonts.BodyHeavy) { Color = p.AccentText, Width = w, Height = 60 });
            toggle.OffLook = off;
            toggle.Checkmark = on;
            toggle.SetWithoutNotify(i == 1);
            toggles.Add(toggle);
            list.Add(length);
        }
        foreach (var t in toggles)
        {
            var self = t;
            // Makes the separate toggles act as one group. CreateNewGame takes the first selected
            // length, so one must stay on.
            t.Changed += isOn =>
            {
                var sound = ClientContext.Of(self).SoundManager;
                sound?.PlaySound(sound.ButtonClick);
                // Pressing the pill that is already on would switch it off and leave no length
                // chosen, so it is put back.
                if (!isOn)
                {
                    self.SetWithoutNotify(true);
                    return;
                }
                // The others are switched off without notifying. A notification would run their
                // handlers with isOn false, and each would turn itself on again.
                foreach (var other in toggles)
                    if (other != self) other.SetWithoutNotify(false);
            };
        }
        return list;
    }
}
