/*
 * Builds the winner panel as a hidden tree and hands its parts to a Confetti_Screen component,
 * which fills them when the panel is shown. The frame has two holders for winners: a table that
 * receives newly made tiles, and fixed slots created once here. Confetti_Screen picks between them
 * by product and number of winners, and CardTile makes the tiles for both.
 */
using System.Numerics;
using Engine;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Winner;

using Palette = global::FabloRix.Shell.Palette;
using Profile = global::FabloRix.Profile.Profile;

/// <summary>The winner screen's layout: confetti, the star, the framed winners and the result line.</summary>
public static class WinnerLayout
{
    public const string PanelName = "Confetti_Screen";
    public const int SlotCount = 3;

    /// <summary>A player tile for a card: the name in the card's ink.</summary>
    public static Node CardTile(float avatar, bool withScore)
    {
        var tile = ProfileViews.PlayerTile(avatar, withScore);
        var name = tile.Find<Label>("name_lbl");
        if (name != null)
        {
            name.Color = Palette.Current.CardText;
            // A fifth of the avatar size, but at least 22: avatar 170 gives 34, 130 gives 26, and
            // below 110 the floor applies.
            name.FontSize = MathF.Max(22, avatar * 0.2f);
            name.Height = name.FontSize + 10;
            // The name moves down as avatar and font grow: for avatar 170 this is 14 - 85 - 30.6 =
            // -101.6.
            name.Y = 14 - avatar / 2f - name.FontSize * 0.9f;
        }
        var profile = tile.GetComponent<Profile>();
        if (profile != null) profile.CanUpdateHeight = false;
        tile.Height = avatar + (withScore ? 110 : 70);
        return tile;
    }

    public static Confetti_Screen Build(Node parent, ProductRules product)
    {
        var p = product.Palette;
        var panel = parent.Add(Ui.Panel(PanelName));
        // Hidden while it is built: Confetti_Screen finds the tap collider in Awake and shows the
        // winners in OnEnable, and both depend on the fields assigned at the end of this method.
        panel.SetActive(false);

        // Confetti falls from the top edge, behind everything else (added first); the texts on the
        // background sit on pills of their own, so no piece ever runs through a letter.
        var confetti = panel.Add(new Sprite("confetti", Ui.CanvasWidth, 560) { Name = "confetti", Y = 360, Color = Color.White.WithAlpha(0.9f) });
        confetti.PreserveAspect = false;
        var low = panel.Add(new Sprite("confetti", Ui.CanvasWidth, 420) { Name = "confetti_low", Y = -470, Rotation = 180, Color = Color.White.WithAlpha(0.55f) });
        low.PreserveAspect = false;

        var backing = p.Darkest.WithAlpha(0.45f);
        panel.Add(new Box(Ui.CardWidth - 40, 76, backing, 38) { Name = "heading_bg", Y = 505 });
        panel.Add(new Label(product.WinnerLines.Heading, 40, Fonts.DisplayBold)
        {
            Name = "heading",
            Color = p.Text,
            Width = Ui.CardWidth - 80,
            Height = 60,
            Y = 505,
            Overflow = TextOverflow.Shrink,
        });

        // Ribbon, tiles, slots and result line are children of the frame, so they scale with it
        // when Confetti_Screen pops it in. The star sits on the panel instead and is animated
        // separately.
        var frame = panel.Add(Ui.Card(600, 640, "bordered_rectangle"));
        frame.Y = 30;
        frame.OutlineColor = p.Highlight;
        frame.OutlineWidth = 6f;

        var star = panel.Add(new Sprite("icon_star", 150, 150) { Name = "star", Y = 395, Color = p.Highlight });
        var ribbon = frame.Add(new Box(360, 70, p.Accent, 35) { Name = "ribbon", Y = 250, ShadowColor = p.Shadow, ShadowBlur = 10, ShadowOffset = new Vector2(0, -4) });
        ribbon.Add(new Label(product.WinnerLines.Ribbon, 36, Fonts.DisplayBold) { Name = "ribbon_lbl", Color = p.AccentText, Width = 320, Height = 60, Overflow = TextOverflow.Shrink });

        var tiles = frame.Add(new Table(3, "filler_container") { Spacing = new Vector2(20, 10), Y = 180 });
        var slots = frame.Add(new Node("multiple_winners_container") { Size = new Vector2(560, 320), Y = 20 });
        var screen = panel.AddComponent<Confetti_Screen>();
        // One position per slot, so SlotCount must not exceed this array's length. Slot 0 is the
        // large middle one, raised by 60 over its neighbours; with avatars of 170 and 130 the gap
        // between them is 185 - 85 - 65 = 35.
        var slotAt = new[] { new Vector2(0, 50), new Vector2(-185, -10), new Vector2(185, -10) };
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = slots.Add(CardTile(i == 0 ? 170 : 130, false));
            slot.Name = "winner_slot_" + (i + 1);
            slot.Position = slotAt[i];
            slot.SetActive(false);
            // List order is filling order: the first winner gets the large slot. CardTile's result
            // must carry a Profile here.
            screen.WinnerSlots.Add(slot.GetComponent<Profile>()!);
        }
        slots.SetActive(false);

        var line = frame.Add(new Label("", 38, Fonts.DisplayBold)
        {
            Name = "result_label",
            Color = p.CardText,
            Width = 540,
            Height = 150,
            Y = -190,
            Overflow = TextOverflow.Shrink,
        });

        panel.Add(new Box(Ui.CardWidth - 100, 56, backing, 28) { Name = "hint_bg", Y = -470 });
        panel.Add(new Label("Tap anywhere to see the highlights", 26, Fonts.BodyBold)
        {
            Name = "hint",
            Color = p.Text,
            Width = Ui.CardWidth - 130,
            Height = 40,
            Y = -470,
        });

        // The whole screen takes the tap; it is the topmost element.
        var tap = panel.Add(new Node("confetti_container") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight), Depth = 5 });
        // Confetti_Screen subscribes to this collider's click in Awake to move on before the timer
        // ends.
        tap.AddComponent<Collider>();

        screen.ResultLabel = line;
        screen.FillerContainer = tiles;
        // Called once per winner when the slots are not in use, after the table's old tiles are
        // destroyed, so each call must return a new node.
        screen.FillerObject = () => CardTile(product.WinnerAvatar, false);
        screen.ConfettiContainer = tap;
        screen.BorderedRectangle = frame;
        screen.Star = star;
        screen.MultipleWinnersContainer = slots;
        return screen;
    }
}
