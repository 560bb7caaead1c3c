/*
 * Builds the node trees for a player tile, the local player's avatar button and the profile
 * editor. Each method creates its nodes, then attaches components and hands them the nodes they
 * work on through their fields, so behaviour lives in those components and only layout and wiring
 * live here. PlayerTile and MyAvatarButton return with no picture loaded and, for the tile, empty
 * texts; the Profile component holds what is needed to fill them. In the editor the order matters:
 * the arrows bind to methods of the chooser, so the chooser is attached before they are built.
 */
using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Profile;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The player tile template and the profile editor's layout.</summary>
public static class ProfileViews
{
    /// <summary>
    /// PlayerTile puts this tag on the tile's root node, so tiles can be told apart from other
    /// nodes by tag.
    /// </summary>
    public const string TileTag = "profile_game";

    /// <summary>A player tile: round avatar with a white ring, the name under it, a tick badge and a score pill.</summary>
    public static Node PlayerTile(float avatar = 100f, bool withScore = true)
    {
        var p = Palette.Current;
        // The tile is 40 units wider than the avatar (140 for the default 100), the same width as
        // the name label. The height is the one without a score even when the pill is added below.
        var tile = new Node("profile") { Tag = TileTag, Size = new Vector2(avatar + 40, Profile.HeightWithoutScore) };
        tile.AddComponent<Collider>();
        var ring = tile.Add(Box.Circle(avatar + 8, Color.White));
        ring.Name = "ring";
        ring.ShadowColor = p.Shadow;
        ring.ShadowBlur = 10f;
        ring.Y = 14;
        // A corner radius of half the side turns the square picture into a circle. The ring is 8
        // units wider and shares the same Y, so 4 units of white show all round.
        var pic = tile.Add(new Picture(null, avatar, avatar) { Name = "picture", Y = 14, CornerRadius = avatar / 2f });
        // Sits on the avatar's lower right edge: for an avatar of 100 the position is (44, -26).
        // It stays hidden until something activates it.
        var tick = tile.Add(new Sprite("tick", 34, 34) { Name = "tick_img", Position = new Vector2(avatar / 2f - 6, 14 - avatar / 2f + 10) });
        tick.SetActive(false);
        // With an avatar of 100 the label's centre is at -58, which leaves 3 units between the
        // ring's bottom at -40 and the label's top at -43.
        var name = tile.Add(new Label("", 22, Fonts.BodyHeavy)
        {
            Name = "name_lbl",
            Color = p.Text,
            Width = avatar + 40,
            Height = 30,
            Overflow = TextOverflow.Shrink,
            Y = 14 - avatar / 2f - 22,
        });
        // Stays null when no score is wanted, and the Profile then gets a null ScoreLbl.
        Label? score = null;
        if (withScore)
        {
            // With an avatar of 100 the pill is centred at -88, so its top at -73 meets the bottom
            // of the name label. Moving one of the two means moving the other.
            var chip = tile.Add(new Box(70, 30, p.Highlight, 15) { Name = "score_bg", Position = new Vector2(0, 14 - avatar / 2f - 52) });
            score = chip.Add(new Label("", 20, Fonts.BodyHeavy) { Name = "score_lbl", Color = p.Darkest, Width = 66, Height = 30, Overflow = TextOverflow.Shrink });
        }
        var profile = tile.AddComponent<Profile>();
        profile.Picture = pic;
        profile.NameLbl = name;
        profile.ScoreLbl = score;
        profile.TickImage = tick;
        return tile;
    }

    /// <summary>A round avatar button for the local player (the home screen's profile picture).</summary>
    public static Button MyAvatarButton(float size, out Profile profile)
    {
        var p = Palette.Current;
        var b = new Button(size, size, "profile_pic");
        var ring = b.Add(Box.Circle(size, Color.White));
        ring.ShadowColor = p.Shadow;
        ring.ShadowBlur = 10f;
        // Ten units smaller than the ring, which leaves a white border of 5. The radius follows
        // the picture's own size, not the button's.
        var pic = b.Add(new Picture(null, size - 10, size - 10) { Name = "picture", CornerRadius = (size - 10) / 2f });
        profile = b.AddComponent<Profile>();
        profile.Picture = pic;
        // Starts as the local player with avatar 0. Only the picture is wired here; name, score
        // and tick are not set.
        profile.ProfileInfo = new ProfileInfo { IsMe = true, AvatarLoc = 0 };
        return b;
    }

    /// <summary>
    /// The profile editor: header, two title labels, a big avatar with arrows, the name field
    /// and the save button. <paramref name="onSave"/> receives the name as typed.
    /// </summary>
    public static Node EditProfilePanel(List<Texture> avatars, Action<Node, string> onSave, Action<Node> onBack, ProductRules product)
    {
        var p = product.Palette;
        var panel = Ui.Panel("Edit_Profile");
        // The sprite named here is replaced on the next line by the product's own header.
        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, 300) { Name = "header" }.AtTop(0));
        header.SpriteName = product.SmallHeader;

        var back = panel.Add(Ui.IconButton("icon_back", () => onBack(panel), "back_btn"));
        back.Position = new Vector2(-300, 568);
        back.AddComponent<BackObjects>();

        var titleInk = product.HeaderInk;
        // The two words meet around the centre: this label is right-aligned and ends at x -10, the
        // second is left-aligned and starts at x 10. The widths and positions must change together
        // to keep that gap of 20.
        var t1 = panel.Add(new Label(product.TitleWords.Left, 45, Fonts.DisplayBold) { Name = "lbl_title_1", Color = titleInk, Align = TextAlign.Right, Width = 280, Height = 60, Position = new Vector2(-150, 568) });
        var t2 = panel.Add(new Label(product.TitleWords.Right, 45, Fonts.DisplayBold) { Name = "lbl_title_2", Color = titleInk, Align = TextAlign.Left, Width = 280, Height = 60, Position = new Vector2(150, 568) });
        panel.Add(new Label("Pick your look and your name", 28, Fonts.BodyBold) { Name = "subtitle", Color = p.TextMuted, Width = 640, Height = 40, Position = new Vector2(0, 250) });

        // Three concentric circles share this stage: the halo of 360, the white ring of 312 and
        // the preview of 290, which leaves 11 units of white around the picture.
        var stage = panel.Add(new Node("avatar_stage") { Size = new Vector2(360, 360), Position = new Vector2(0, 40) });
        var halo = stage.Add(Box.Circle(360, p.Highlight.WithAlpha(0.25f)));
        halo.Name = "halo";
        var ring = stage.Add(Box.Circle(312, Color.White));
        ring.ShadowColor = p.Shadow;
        ring.ShadowBlur = 24f;
        ring.ShadowOffset = new Vector2(0, -10);
        var preview = stage.Add(new Picture(null, 290, 290) { Name = "preview", CornerRadius = 145 });

        var name = panel.Add(Ui.Input("Your name", 560));
        name.Name = "name_input";
        // The one bound the server checks too; an emoji counts as one letter.
        name.CharacterLimit = ServerClient.TextLimits.MaxNameLength;
        name.LimitCountsLetters = true;
        name.Position = new Vector2(0, -250);
        var lettersLeft = panel.Add(new Label("", 24, Fonts.BodyBold) { Name = "letters_left", Color = p.TextMuted, Align = TextAlign.Right, Width = 560, Height = 34, Position = new Vector2(0, -320) });
        lettersLeft.SetActive(false);
        // The counter component sits on the panel and gets both the field and the label, which
        // starts hidden.
        var counter = panel.AddComponent<LettersLeft>();
        counter.Input = name;
        counter.Label = lettersLeft;

        // Built without an action; the click handler is added below through OnClick.
        var save = panel.Add(Ui.PrimaryButton("SAVE", 420, null, "save_btn"));
        save.Position = new Vector2(0, -420);

        // Has to exist before the arrows, which take its Left and Right methods as their actions.
        var chooser = panel.AddComponent<ProfilePic>();
        chooser.Pictures = avatars;
        chooser.Preview = preview;
        chooser.BackBtn = back;
        chooser.SaveBtnCollider = save;
        chooser.NameInput = name;

        var left = panel.Add(Ui.IconButton("icon_left", chooser.Left, "left_btn", 96, p.Accent, p.AccentText));
        left.Position = new Vector2(-260, 40);
        var right = panel.Add(Ui.IconButton("icon_right", chooser.Right, "right_btn", 96, p.Accent, p.AccentText));
        right.Position = new Vector2(260, 40);

        // The name is read at the click, not when the panel is built, and is passed on without
        // trimming.
        save.OnClick.Add(() => onSave(panel, name.Text));
        name.Submitted += _ =>
        {
            // Submitting from the field goes through the button's own click, so both ways run the
            // same handlers. The check keeps a submit from getting past a disabled button.
            if (save.IsEnabled) save.Click();
        };

        // Shares the name field and save button with the chooser above, so a change to either node
        // affects both components.
        var editor = panel.AddComponent<EditProfile>();
        editor.NameInput = name;
        editor.SaveBtn = save;
        editor.LblTitle1 = t1;
        editor.LblTitle2 = t2;
        return panel;
    }
}
