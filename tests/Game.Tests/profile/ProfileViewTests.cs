/*
 * Checks the two profile views inside a ScreenKit, which hosts nodes and steps frames without a
 * real screen. The player tile turns a ProfileInfo into a name, a picture and a size; the edit
 * panel joins an avatar chooser, a name field and a save button that is enabled only when there is
 * something valid to save. Stored profile values, avatar images and the random source are set on
 * the kit before a view is built. Names are measured in text elements, so an emoji of several code
 * points counts as one letter.
 */
using Engine;
using FabloRix;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Tests.Framework;
using Game.Tests.Shell;

namespace Game.Tests.Profile;

using Profile = global::FabloRix.Profile.Profile;

[Collection(PlatformCollection.Name)]
public class ProfileViewTests
{
    /// <summary>
    /// Registers n tiny textures as the kit's avatars and returns that same list, so tests can
    /// check by reference which avatar is shown: AvatarLoc 2 must give avatars[2].
    /// </summary>
    private static List<Texture> Avatars(ScreenKit kit, int n = 5)
    {
        var list = new List<Texture>();
        for (var i = 0; i < n; i++) list.Add(kit.Host.Resources.CreateTexture("avatar_" + i, new PixelImage(4, 4)));
        kit.Profile.AavatarImages = list;
        return list;
    }

    /// <summary>
    /// A name of up to 11 letters is shown whole; a longer one is cut to 10 plus "...". So
    /// "Alexandrina" (11) stays and "Alexandrinaa" (12) is cut, saving nothing unless more than one
    /// letter goes. Spaces at the cut are trimmed: "Annabel   Lee" keeps ten letters, three of them
    /// spaces, and shows "Annabel...". A flag, made of two code points, is never split.
    /// </summary>
    [Theory]
    [InlineData("Alexandrinaa", false, "Alexandrin...")]
    [InlineData("Alexandrina", false, "Alexandrina")]
    [InlineData("Alexandrinaa", true, "Alexandrinaa")]
    [InlineData("Cara 🦄🌈 Cara 🦄🌈", false, "Cara 🦄🌈 Ca...")]
    [InlineData("Cara 🦄🌈 Bo", false, "Cara 🦄🌈 Bo")]   // 12 units but 10 letters: shown whole
    [InlineData("Annabel   Lee", false, "Annabel...")]
    [InlineData("🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷", false, "🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷🇫🇷...")]
    public void Long_names_are_cut_unless_the_tile_may_show_them(string name, bool longOk, string shown)
    {
        using var kit = new ScreenKit();
        var tile = kit.Add(ProfileViews.PlayerTile());
        var view = tile.GetComponent<FabloRix.Profile.Profile>()!;
        view.CanShowLongName = longOk;
        view.SetProfileInfo(new ProfileInfo { Username = name, AvatarLoc = 0 });
        Assert.Equal(shown, view.NameLbl!.Text);
    }

    [Fact]
    public void A_photo_of_undefined_and_the_local_player_show_the_avatar_and_start_no_download()
    {
        using var kit = new ScreenKit();
        var avatars = Avatars(kit);
        var tile = kit.Add(ProfileViews.PlayerTile());
        var view = tile.GetComponent<FabloRix.Profile.Profile>()!;

        // The text "undefined" counts as no photo. The local player's tile shows the avatar even
        // when a photo address is given.
        view.SetProfileInfo(new ProfileInfo { Id = "p1", Username = "Nova", AvatarLoc = 2, PicUrl = "undefined" });
        Assert.Same(avatars[2], view.Picture!.Texture);
        view.SetProfileInfo(new ProfileInfo { Id = "me", IsMe = true, Username = "Me", AvatarLoc = 3, PicUrl = "http://127.0.0.1:1/photo.png" });
        Assert.Same(avatars[3], view.Picture.Texture);
        // Gives a wrongly started download time to appear, so that the empty request list means
        // something.
        kit.Host.RunFor(0.2);
        Assert.Empty(kit.Game.TextureRequests);
        Assert.Same(avatars[3], view.Picture.Texture);
    }

    [Fact]
    public void A_failed_photo_download_falls_back_to_the_avatar_and_none_leaves_the_tile_alone()
    {
        using var kit = new ScreenKit();
        var avatars = Avatars(kit);
        var tile = kit.Add(ProfileViews.PlayerTile());
        var view = tile.GetComponent<FabloRix.Profile.Profile>()!;
        view.SetProfileInfo(new ProfileInfo { Id = "p2", Username = "Pip", AvatarLoc = 1, PicUrl = "http://127.0.0.1:1/nobody.png" });
        // Nothing is expected to answer on that port, so the request fails. The test waits until
        // it is gone and the avatar is showing, since both happen over several frames.
        Assert.True(kit.WaitFor(() => kit.Game.TextureRequests.Count == 0 && view.Picture!.Texture == avatars[1]));

        // A null profile is ignored: name and stored info stay those of the last player shown.
        view.SetProfileInfo(null);
        Assert.Equal("Pip", view.NameLbl!.Text);
        Assert.Equal("p2", view.ProfileInfo.Id);
    }

    [Fact]
    public void A_score_grows_the_tile_and_no_score_shrinks_it()
    {
        using var kit = new ScreenKit();
        var view = kit.Add(ProfileViews.PlayerTile()).GetComponent<FabloRix.Profile.Profile>()!;
        // The score is set first because SetProfileInfo also lays out the tile: height 140 with a
        // score, 100 without. After the later change UpdateLabel is called to lay it out again.
        view.Score = "12";
        view.SetProfileInfo(new ProfileInfo { Username = "Mo", AvatarLoc = 0 });
        Assert.Equal(140, view.Node.Height);
        Assert.True(view.ScoreLbl!.ActiveSelf);
        view.Score = "";
        view.UpdateLabel();
        Assert.Equal(100, view.Node.Height);
        Assert.False(view.ScoreLbl.ActiveSelf);
    }

    /// <summary>
    /// Builds the edit panel and hands back the parts the tests use. It is added while inactive and
    /// activated afterwards, so that it starts up inside the kit's tree, and one step then lets it
    /// settle. Callers must set the stored name, avatar and random source before this call.
    /// </summary>
    private static (Node Editor, ProfilePic Chooser, Button Save, TextInput Name, Node Back) Editor(ScreenKit kit, List<Texture> avatars)
    {
        var saved = new List<string>();
        var editor = ProfileViews.EditProfilePanel(avatars, (_, n) => saved.Add(n), _ => { }, kit.Context.Product);
        editor.SetActive(false);
        kit.Add(editor);
        editor.SetActive(true);
        kit.Host.Step();
        return (editor, editor.GetComponent<ProfilePic>()!, editor.Find<Button>("save_btn")!, editor.Find<TextInput>("name_input")!, editor.Find("back_btn")!);
    }

    [Fact]
    public void The_name_field_takes_the_shared_limit_in_letters_and_says_how_many_are_left()
    {
        using var kit = new ScreenKit();
        var (editor, _, _, name, _) = Editor(kit, Avatars(kit));
        var left = editor.Find<Label>("letters_left")!;
        kit.Host.Tap(name);
        kit.Host.TypeText("Ana 🎉");
        kit.Host.Step();
        Assert.False(left.ActiveSelf);

        // "Ana 🎉" takes 5 letters, so filling up to three below the limit makes the count appear;
        // with only those 5 typed it was hidden.
        kit.Host.TypeText(new string('x', ServerClient.TextLimits.MaxNameLength - 5 - 3));
        kit.Host.Step();
        Assert.True(left.ActiveSelf);
        Assert.Equal("3 letters left", left.Text);
        // Four emojis are typed where three fit. Each is one letter though built from two code
        // points, so the field must drop the fourth whole and end with three intact.
        kit.Host.TypeText("👍🏽👍🏽👍🏽👍🏽");
        kit.Host.Step();
        Assert.Equal("No letters left", left.Text);
        Assert.Equal(ServerClient.TextLimits.MaxNameLength, Engine.TextElements.Count(name.Text));
        Assert.EndsWith("👍🏽👍🏽👍🏽", name.Text);

        // Not being edited, the field shows the start of the name and no count.
        name.Blur();
        kit.Host.Step();
        Assert.False(left.ActiveSelf);
        // X is the label's centre measured from the field's centre, so this compares left edges:
        // in a field 200 wide, the label may not start left of -100.
        Assert.True(name.Label.X - name.Label.Width / 2f >= -name.Width / 2f, "the name's start should be in view");
    }

    [Fact]
    public void A_returning_player_can_save_only_after_a_change()
    {
        using var kit = new ScreenKit();
        var avatars = Avatars(kit);
        kit.Profile.UserName = "Theo";
        kit.Profile.Avatar = "4";
        var (_, chooser, save, name, back) = Editor(kit, avatars);

        Assert.Equal("Theo", name.Text);
        Assert.Equal(4, chooser.Counter);
        Assert.True(back.ActiveSelf);
        Assert.False(save.IsEnabled);

        // The chooser wraps round: right from the last avatar, 4, goes to 0, and left from 0 goes
        // back to 4.
        chooser.Right();
        Assert.Equal(0, chooser.Counter);
        Assert.True(save.IsEnabled);
        chooser.Left();
        Assert.Equal(4, chooser.Counter);
        Assert.Same(avatars[4], chooser.Preview!.Texture);

        // A blank name differs from the stored one but still cannot be saved, so a change alone is
        // not enough.
        name.Text = "   ";
        Assert.False(save.IsEnabled);
        name.Text = "Theo!";
        Assert.True(save.IsEnabled);
    }

    [Fact]
    public void A_first_run_starts_on_a_random_avatar_without_a_back_control_and_needs_a_name()
    {
        using var kit = new ScreenKit();
        var avatars = Avatars(kit);
        kit.Context.Random = new Random(7);
        // A second generator with the same seed foretells the panel's pick. This holds only while
        // the avatar is the panel's first draw from Context.Random and uses the same bounds.
        var expected = new Random(7).Next(0, avatars.Count);
        var (_, chooser, save, name, back) = Editor(kit, avatars);
        Assert.Equal(expected, chooser.Counter);
        Assert.Same(avatars[expected], chooser.Preview!.Texture);
        // No name is stored, so there is no earlier profile to go back to: the back control is
        // hidden, and saving waits for a name that is more than spaces. Leading spaces, as in "
        // Mia", are accepted.
        Assert.False(back.ActiveSelf);
        Assert.False(save.IsEnabled);

        kit.Host.TypeText("  ");
        name.Text = "  ";
        Assert.False(save.IsEnabled);
        name.Text = " Mia";
        Assert.True(save.IsEnabled);
    }
}
