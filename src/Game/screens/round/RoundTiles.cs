// Not a screen: what the question and review screens share (player tiles, emoji, round commands).
using System.Numerics;
using Engine;
using FabloRix.Profile;
using FabloRix.Shell;

namespace FabloRix.Screens.Round;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>The player tiles of the round screens, with their emoji panel and received-emoji bubble.</summary>
public static class RoundTiles
{
    public const float Avatar = 84f;
    public const float EmojiSize = 64f;
    public const string HintText = "Tap an emoji to send it!";

    /// <summary>A tile of the question screen (no score) or the review (with score).</summary>
    public static Node PlayerTile(ProductRules product, bool review)
    {
        var tile = ProfileViews.PlayerTile(product, Avatar, withScore: review);
        tile.Height = review ? Profile.HeightWithScore : Profile.HeightWithoutScore + 10;
        var manager = tile.AddComponent<EmojiManager>();
        manager.IsQusReview = review;
        manager.IsQusManager = !review;
        AttachEmojis(product, tile, manager);
        var profile = tile.GetComponent<Profile>()!;
        tile.Collider!.Clicked += () => manager.OpenEmoji(profile);
        return tile;
    }

    /// <summary>A small picker tile (no name, no emojis) for the review's answer rows.</summary>
    public static Node PickerTile(ProductRules product)
    {
        var tile = ProfileViews.PlayerTile(product, Avatar, withScore: false);
        tile.Name = "profile_answer";
        tile.Tag = "";
        if (tile.Collider != null) tile.Collider.Enabled = false;
        var profile = tile.GetComponent<Profile>()!;
        profile.CanSendEmoji = false;
        profile.CanUpdateHeight = false;
        if (profile.NameLbl != null) profile.NameLbl.SetActive(false);
        profile.NameLbl = null;
        tile.Height = Avatar + 20;
        return tile;
    }

    private static void AttachEmojis(ProductRules product, Node tile, EmojiManager m)
    {
        var p = product.Palette;
        var refs = tile.Add(new Node("emoji_refs") { Size = tile.Size });
        m.EmojiRefs = refs;

        // What a received emoji looks like: the picture over the avatar and the sender's name on a pill.
        var received = refs.Add(new Node("emoji_recieved_container") { Size = new Vector2(110, 120), Position = new Vector2(0, 20) });
        for (var i = 0; i < EmojiManager.EmojiCount; i++)
            received.Add(new Sprite("emoji_" + i, 76, 76) { Name = "emoji_" + i, Position = new Vector2(0, 6) }).SetActive(false);
        var from = received.Add(new Box(120, 30, p.Darkest.WithAlpha(0.85f), 15) { Name = "from_player", Position = new Vector2(0, -44) });
        from.Add(new Label("", 18, Fonts.BodyHeavy) { Name = "label", Color = Color.White, Width = 112, Height = 28, Overflow = TextOverflow.Shrink });
        received.SetActive(false);
        received.ShiftDepth(40);

        var widget = refs.Add(new Node("emoji_widget") { Size = tile.Size });
        var bg = widget.Add(new Box(Ui.CanvasWidth * 3, Ui.CanvasHeight * 3, new Color(0, 0, 0, 1)) { Name = "bg" });
        bg.AddComponent<Collider>().Clicked += m.CloseEmojis;
        bg.SetActive(false);
        m.Bg = bg;

        const float panelW = EmojiSize * EmojiManager.EmojiCount + 16 * 4 + 36;
        const float panelH = EmojiSize + 36;
        var panel = widget.Add(new Node("emoji_container") { Size = new Vector2(panelW, panelH + 40) });
        panel.Add(new Box(panelW, panelH, p.Card, panelH / 2f)
        {
            Name = "emoji_panel",
            ShadowColor = p.Shadow,
            ShadowOffset = new Vector2(0, -6),
            ShadowBlur = 16,
            Position = new Vector2(0, -10),
        });
        // The tutorial's hint hangs under the panel on a dark pill, clear of the names around it.
        var hint = panel.Add(new Box(300, 38, p.Darkest.WithAlpha(0.9f), 19) { Name = "select_text", Position = new Vector2(0, -panelH / 2f - 34) });
        hint.Add(new Label(HintText, 21, Fonts.BodyHeavy) { Name = "label", Color = Color.White, Width = 290, Height = 34, Overflow = TextOverflow.Shrink });
        hint.SetActive(false);
        var grid = panel.Add(new Table(0, "emoji_grid") { Spacing = new Vector2(16, 0), FitContent = true, Position = Vector2.Zero });
        for (var i = 0; i < EmojiManager.EmojiCount; i++)
        {
            var index = i;
            var b = grid.Add(new Button(EmojiSize, EmojiSize, "emoji_btn_" + i));
            b.Add(new Sprite("emoji_" + i, EmojiSize, EmojiSize) { Name = "face" });
            b.AddComponent<Emoji>().Counter = i;
            b.OnClick.Add(() => m.SendEmoji(index));
        }
        m.EmojiGrid = grid;
        panel.SetActive(false);
        m.EmojiContainer = panel;
        widget.ShiftDepth(60);

        // The panel opens beside the tile: its near edge under (or over) the tile's centre.
        var dx = panelW / 2f - 46;
        var below = -(tile.Height / 2f + panelH / 2f - 6);
        var above = tile.Height / 2f + panelH / 2f + 10;
        m.BottomRightRef = new Vector2(dx, below);
        m.BottomLeftRef = new Vector2(-dx, below);
        m.TopRightRef = new Vector2(dx, above);
        m.TopLeftRef = new Vector2(-dx, above);
    }
}
