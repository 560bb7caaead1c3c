/*
 * Adds the shared end-of-game controls to a panel and connects them to an EndScreen. AddControls
 * builds the host's and the players' areas and the status line, stores them in the screen's
 * fields, and then adds the two popups on top. Buttons call the screen's methods directly, and the
 * popups start hidden, so what is visible afterwards is up to the screen. Header is independent of
 * the rest and only needs an action for its chip.
 */
using System.Numerics;
using Engine;
using FabloRix.Decks;
using FabloRix.Shell;

namespace FabloRix.Screens.End;

/// <summary>
/// The end-of-game controls both end screens carry: the host's panel (play again, new deck, end),
/// the players' waiting line, the deck choice popup and the end-game confirmation.
/// </summary>
public static class EndLayout
{
    /// <summary>Top of the end panels' area (canvas units from the centre).</summary>
    public const float ControlsTop = -410f;

    /// <summary>A screen's heading with a chip button at its right.</summary>
    public static Button Header(Node panel, ProductRules product, string title, string chip, string chipName, Action onChip)
    {
        var ui = product.Ui;
        var p = product.Palette;
        panel.Add(new Label(title, 52, Fonts.DisplayBold)
        {
            Name = "screen_title",
            Color = p.Text,
            Align = TextAlign.Left,
            Width = 420,
            Height = 70,
            Position = new Vector2(-90, 570),
            Overflow = TextOverflow.Shrink,
        });
        // In the corner, clear of a toast resting at the top.
        const float width = 160f;
        var b = panel.Add(ui.SecondaryButton(chip, width, onChip, chipName, 64).WithClick());
        // The chip's word on one line ("HIGHLIGHTS"): less padding than a wide button's.
        if (Ui.ButtonLabel(b) is { } label) label.Width = width - 18;
        // Positions are centres measured from the middle of the canvas, so taking off half the
        // width puts the chip's right edge exactly one margin inside the canvas.
        b.Position = new Vector2(Ui.CanvasWidth / 2f - Ui.Margin - width / 2f, 572);
        return b;
    }

    public static void AddControls(Node panel, ProductRules product, EndScreen screen)
    {
        var ui = product.Ui;
        var p = product.Palette;
        // Centred at y -540 and 200 high, so it covers -640 to -440. The players' area below has
        // the same size and place, and neither is hidden here; the screen gets both through
        // EndAdmin and EndPlayer.
        var host = panel.Add(new Node("end_admin") { Size = new Vector2(Ui.CanvasWidth, 200), Y = ControlsTop - 130 });
        var again = host.Add(ui.PrimaryButton("PLAY AGAIN", 320, screen.ContinueGame, "play_again_btn").WithClick());
        // Two buttons of 320 at -170 and 170 leave a gap of 20 in the middle.
        again.Position = new Vector2(-170, 40);
        var newDeck = host.Add(ui.SecondaryButton("NEW DECK", 320, screen.OnNewGameClicked, "new_game_btn").WithClick());
        newDeck.Position = new Vector2(170, 40);
        var end = host.Add(new Button(300, 60, "end_game_btn").WithClick());
        end.Add(new Label("End the game", 28, Fonts.BodyHeavy) { Name = "label", Color = p.TextMuted, Width = 300, Height = 60 });
        end.Y = -55;
        // Goes to AskEndGame rather than EndGame, which only the confirmation's END GAME button
        // calls.
        end.OnClick.Add(screen.AskEndGame);

        var player = panel.Add(new Node("end_player") { Size = new Vector2(Ui.CanvasWidth, 200), Y = ControlsTop - 130 });
        var pill = player.Add(new Box(Ui.CardWidth, 96, p.Darkest.WithAlpha(0.35f), 48) { Name = "waiting_bg", Y = 40 });
        pill.Add(new Label(EndScreen.WaitingText, 28, Fonts.BodyBold) { Name = "waiting_lbl", Color = p.Text, Width = Ui.CardWidth - 60, Height = 90, Overflow = TextOverflow.Shrink });
        var leave = player.Add(new Button(300, 60, "leave_btn").WithClick());
        leave.Add(new Label("Leave the game", 28, Fonts.BodyHeavy) { Name = "label", Color = p.TextMuted, Width = 300, Height = 60 });
        leave.Y = -55;
        leave.OnClick.Add(screen.LeaveGame);

        // Centred at -412 and 40 high, so it ends at -432, 8 units above the host and player
        // areas. Starts empty and hidden.
        var status = panel.Add(new Label("", 26, Fonts.BodyHeavy)
        {
            Name = "status_lbl",
            Color = p.Highlight,
            Width = Ui.CardWidth,
            Height = 40,
            Y = ControlsTop - 2,
        });
        status.SetActive(false);

        screen.EndAdmin = host;
        screen.EndPlayer = player;
        screen.NewGameCollder = newDeck;
        screen.EndGameCollider = end;
        screen.StatusLbl = status;
        // The popups are added to the same panel after the controls and cover the whole canvas.
        AddDeckChoice(panel, product, screen);
        AddEndConfirm(panel, product, screen);
    }

    private static void AddDeckChoice(Node panel, ProductRules product, EndScreen screen)
    {
        var ui = product.Ui;
        var p = product.Palette;
        var popup = panel.Add(new Node("deck_selection_panel") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight), Depth = 8 });
        popup.Add(ui.Scrim()).Depth = 8;
        var card = popup.Add(ui.Card(Ui.CardWidth, 1080, "deck_card"));
        card.Depth = 8;
        card.Add(new Label("Pick the next deck", 40, Fonts.DisplayBold) { Name = "deck_title", Color = p.CardText, Width = 480, Height = 60, Position = new Vector2(-60, 480), Align = TextAlign.Left, Depth = 8 });
        var close = card.Add(ui.IconButton("icon_close", screen.CloseDeckChoice, "deck_close_btn", 72, p.CardText.WithAlpha(0.12f), p.CardText).WithClick());
        close.Position = new Vector2(270, 482);
        close.AddComponent<BackObjects>();
        // Covers -500 to 420 within the card of 1080, which keeps the list clear of the title,
        // whose lower edge is at 450.
        var scroll = card.Add(new ScrollView(Ui.CardWidth - 20, 920, "deck_scroll") { Y = -40, Depth = 8 });
        var grid = scroll.Content.Add(new Grid(300, 300, 2, "deck_container") { Width = Ui.CardWidth - 20, CenterLastLine = false, Depth = 8 });
        grid.Y = -10;
        // Lifts the card's contents above the card and scrim at 8, replacing the depths given
        // above. It reaches only nodes that exist now, so the deck tiles, which are made later,
        // set their own.
        foreach (var n in card.Descendants()) n.Depth = 9;
        screen.DeckSelectionPanel = popup;
        screen.DeckContainer = grid;
        screen.DeckScroll = scroll;
        // A factory the screen calls for a new tile. The click reads DeckInfo from the tile's own
        // deck at that moment, so a tile can be given its deck after it is made.
        screen.DeckObj = () =>
        {
            var tile = DeckViews.ListTile(product, d => screen.ChangeDeck(d.DeckInfo));
            tile.Scale = new Vector3(0.92f, 0.92f, 1);
            // One step above the scroll view and grid at 9. The tile itself is set separately on
            // the next line.
            foreach (var n in tile.Descendants()) n.Depth = 10;
            tile.Depth = 10;
            return tile;
        };
        // Hidden only once the popup is complete and the screen holds its references.
        popup.SetActive(false);
    }

    private static void AddEndConfirm(Node panel, ProductRules product, EndScreen screen)
    {
        var ui = product.Ui;
        var p = product.Palette;
        // Layered like the deck choice: scrim and card at depth 8, the card's contents at 9.
        var popup = panel.Add(new Node("action_panel") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight), Depth = 8 });
        popup.Add(ui.Scrim()).Depth = 8;
        var card = popup.Add(ui.Card(580, 380, "confirm_card"));
        card.Depth = 8;
        card.Add(new Label("End the game for everyone?", 38, Fonts.DisplayBold) { Name = "confirm_lbl", Color = p.CardText, Width = 500, Height = 120, Y = 100, Depth = 8, Overflow = TextOverflow.Shrink });
        var yes = card.Add(ui.PrimaryButton("END GAME", 240, screen.EndGame, "confirm_end_btn").WithClick());
        // Both buttons are 240 wide, so centres at -130 and 130 leave 20 between them.
        yes.Position = new Vector2(-130, -90);
        var no = card.Add(ui.SecondaryButton("KEEP PLAYING", 240, screen.CancelEndGame, "cancel_end_btn").WithClick());
        no.Position = new Vector2(130, -90);
        // Placed on the button that keeps the game going, not on the one that ends it. Keep it
        // there when rearranging the two.
        no.AddComponent<BackObjects>();
        foreach (var n in card.Descendants()) n.Depth = 9;
        screen.ActionPanel = popup;
        popup.SetActive(false);
    }
}
