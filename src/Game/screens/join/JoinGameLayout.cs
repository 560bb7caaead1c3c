/*
 * Builds the join screen's node tree in code and returns the panel, still hidden, together with
 * its JoinGame component. Build creates the cards, labels and code boxes and stores the ones
 * JoinGame works with in that component's fields, so the behaviour lives there and mostly
 * placement lives here. Header and cards are placed by their distance from the top of the panel
 * with AtTop, while children of a card use Y measured upward from the card's centre. The back
 * button runs Leave, which gives up the game before the screen changes.
 */
using System.Numerics;
using Engine;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.WaitingRoom;
using FabloRix.Shell;

namespace FabloRix.Screens.Join;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The join screen of both products: header, the four code boxes, join, status and the players waiting.</summary>
public static class JoinGameLayout
{
    public const string PanelName = "Join_Game_panel";
    public const string CodeInputTag = "code_input";

    public const float HeaderHeight = 150f;
    public const float CodeCardTop = 180f, CodeCardHeight = 420f;
    public const float BoxSize = 120f, BoxGap = 22f;
    /// <summary>
    /// Derived from the code card, so moving or resizing that card carries the players card along:
    /// 180 + 420 + 24 = 624.
    /// </summary>
    public const float PlayersTop = CodeCardTop + CodeCardHeight + 24f;
    public const float PlayersHeight = 340f;
    public const float TileAvatar = 84f;

    /// <summary>Rows of the code card from its centre: the heading, the code boxes, the status and error texts.</summary>
    public const float CodeHeadingY = 160f, BoxesY = 50f, StatusY = -55f;

    /// <summary>Room above the player grid for the count line.</summary>
    public const float CountLineHeight = 64f;

    /// <summary>Left padding that puts one capital of the code font about the middle of its box.</summary>
    public const float CharPadding = 36f;
    public const string PlayersHint = "Players who joined show up here.";

    public static (Node Panel, JoinGame Screen) Build(Node home, ProductRules product)
    {
        var p = product.Palette;
        var panel = Ui.Panel(PanelName);
        var screen = panel.AddComponent<JoinGame>();

        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, HeaderHeight) { Name = "header" }.AtTop(0));
        screen.Header = header;
        var titleInk = product.HeaderInk;
        var back = panel.Add(Ui.IconButton("icon_back", null, "back_btn", 76, product.HeaderButton.Disc, product.HeaderButton.Ink).WithClick());
        // The button is 76 high, so taking 38 off half the header height centres it on the
        // header's middle line at 75, level with the title.
        back.AtTop(HeaderHeight / 2f - 38, -Ui.CanvasWidth / 2f + Ui.Margin + 38);
        back.AddComponent<BackObjects>();
        back.OnClick.Add(() => Leave(panel, home, screen));
        panel.Add(new Label("Join a game", 38, Fonts.DisplayBold) { Name = "join_title", Color = titleInk, Width = 440, Height = 60 }.AtTop(HeaderHeight / 2f - 30));

        var card = panel.Add(Ui.Card(Ui.CardWidth, CodeCardHeight, "code_card").AtTop(CodeCardTop));
        card.Add(new Label("Enter the code on the host's screen", 28, Fonts.BodyHeavy) { Name = "code_heading", Color = p.CardText, Width = Ui.CardWidth - 48, Height = 40, Y = CodeHeadingY });
        var total = CodeInput.Length * BoxSize + (CodeInput.Length - 1) * BoxGap;
        for (var i = 0; i < CodeInput.Length; i++)
        {
            var input = card.Add(CodeBox(p, "code_" + i));
            // Positions are box centres, starting half a box in from the row's left edge. With
            // four boxes the row is 4 * 120 + 3 * 22 = 546 wide and the centres fall at -213, -71,
            // 71 and 213. SecretInputs is filled left to right, so its order is the order of the
            // code's characters.
            input.Position = new Vector2(-total / 2f + BoxSize / 2f + i * (BoxSize + BoxGap), BoxesY);
            screen.SecretInputs.Add(input);
        }
        // Shares its place and size with join_label below, so the two texts would overlap if both
        // were filled at once; both start empty.
        screen.WrongCode = card.Add(new Label("", 24, Fonts.BodyHeavy) { Name = "wrong_code", Color = p.WarningText, Width = Ui.CardWidth - 48, Height = 64, Y = StatusY });
        screen.JoinLabel = card.Add(new Label("", 28, Fonts.BodyHeavy) { Name = "join_label", Color = p.CardText, Width = Ui.CardWidth - 48, Height = 64, Y = StatusY });
        var join = card.Add(Ui.PrimaryButton("JOIN", Ui.CardWidth - 120, screen.JoinGameNow, "join_btn").WithClick());
        // Measured up from the card's bottom edge, which leaves 24 units under the button whatever
        // its height.
        join.Y = -CodeCardHeight / 2f + 24f + Ui.ButtonHeight / 2f;
        screen.JoinBtn = join;

        var players = panel.Add(Ui.Card(Ui.CardWidth, PlayersHeight, "players_card", p.Card.WithAlpha(0.92f)).AtTop(PlayersTop));
        screen.PlayerCountLbl = players.Add(new Label("", 26, Fonts.BodyHeavy) { Name = "player_count_lbl", Color = p.CardTextMuted, Align = TextAlign.Left, Width = Ui.CardWidth - 48, Height = 36, Y = PlayersHeight / 2f - 34 });
        var gridHeight = 2 * CreateGameLayout.TileCellHeight;
        var grid = players.Add(new Grid(CreateGameLayout.TileCellWidth, CreateGameLayout.TileCellHeight, CreateGameLayout.TileColumns, "profile_container")
        {
            Size = new Vector2(Ui.CardWidth - 20f, gridHeight),
        });
        // Puts the grid's top edge CountLineHeight below the card's top, leaving the count line
        // its own strip.
        grid.Y = PlayersHeight / 2f - CountLineHeight - gridHeight / 2f;
        screen.ProfileContainer = grid;
        screen.PlayersHint = players.Add(new Label(PlayersHint, 24, Fonts.Body) { Name = "players_hint", Color = p.CardTextMuted, Width = Ui.CardWidth - 48, Height = 40 });
        // A factory, since each player needs a tile of their own. The name is recoloured to the
        // card's text colour because the tile sits on a card.
        screen.ProfileRef = () =>
        {
            var tile = ProfileViews.PlayerTile(TileAvatar, withScore: false);
            if (tile.Find<Label>("name_lbl") is { } name) name.Color = p.CardText;
            return tile;
        };
        // Runs after the loop above, when SecretInputs holds all the boxes.
        screen.WireInputs();
        panel.SetActive(false);
        return (panel, screen);
    }

    /// <summary>One code box: a single big upper-case character.</summary>
    private static TextInput CodeBox(Palette p, string name)
    {
        var input = Ui.Input("", BoxSize, BoxSize + 20f, name);
        input.Tag = CodeInputTag;
        input.Validation = InputValidation.Alphanumeric;
        // One character, drawn about the middle of its box.
        input.Padding = CharPadding;
        input.Label.FontSize = 72;
        input.Label.Font = Fonts.DisplayBold;
        return input;
    }

    /// <summary>The back control: out of the game room, if the join went through, and home.</summary>
    private static void Leave(Node panel, Node home, JoinGame screen)
    {
        // Leaving comes first, while this screen is still the current one. ExplicitlyLeft is
        // cleared after it, so it ends up false whatever the call did to it.
        screen.LeaveCurrGame();
        var ctx = ClientContext.Of(panel);
        if (ctx.GameController != null) ctx.GameController.ExplicitlyLeft = false;
        // Without a UIHandler there is no slide, so the panels are swapped directly.
        if (ctx.UIHandler != null) ctx.UIHandler.ShiftToScreen(panel, home, null, UIHandler.Directions.Left, true);
        else
        {
            panel.SetActive(false);
            home.SetActive(true);
        }
    }
}
