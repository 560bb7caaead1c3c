/*
 * Builds the hidden panel of the status screen and returns its GameFiller with the labels,
 * pictures and containers assigned. The countdown and the round's verdict share this one panel:
 * their parts overlap in the lower half, and GameFiller switches or blanks them depending on which
 * is showing.
 */
using System.Numerics;
using Engine;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Countdown;

using Palette = global::FabloRix.Shell.Palette;
using Profile = global::FabloRix.Profile.Profile;

/// <summary>The filler's layout: title and subtitle, the deck picture (or the verdict), the countdown ring.</summary>
public static class FillerLayout
{
    public static GameFiller Build(Node root, Resources resources, ProductRules product)
    {
        var p = product.Palette;
        var panel = root.Add(Ui.Panel("filler_panel"));
        // Switched off before GameFiller is attached, because that component fills the screen in
        // OnEnable and its fields are only assigned further down.
        panel.SetActive(false);
        var f = panel.AddComponent<GameFiller>();
        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, 300) { Name = "header" }.AtTop(0));
        header.SpriteName = product.SmallHeader;
        var ink = product.HeaderInk;

        f.TitleLbl = panel.Add(new Label("", 100, Fonts.DisplayBold) { Name = "title_lbl", Color = ink, Width = 660, Height = 110, Overflow = TextOverflow.Shrink, Position = new Vector2(0, 545) });
        f.SubtitleLbl = panel.Add(new Label("", 60, Fonts.DisplayBold) { Name = "subtitle_lbl", Color = ink, Width = 660, Height = 70, Overflow = TextOverflow.Shrink, Position = new Vector2(0, 455) });

        var img = panel.Add(new Picture(null, 600, 560) { Name = "filler_img", Position = new Vector2(0, product.FillerPictureY), CornerRadius = 28 });
        // The profile draws into the same picture that shows the deck image, so the avatar of
        // whoever fooled the player appears in its place.
        var profile = img.AddComponent<Profile>();
        profile.Picture = img;
        profile.ShouldUpdateStart = false;
        profile.CanUpdateHeight = false;
        profile.CanSendEmoji = false;
        f.FillerImg = img;
        f.FillerProfile = profile;
        f.CorrectTexture = resources.GetSprite("correct_badge");

        var result = panel.Add(Ui.Card(640, 200, "Psyched_lbl_container"));
        // Covers y -460 to -260, which overlaps both the timer ring (-535 to -345) and the
        // starting line at -300. Hidden here, as the countdown is the initial state.
        result.Position = new Vector2(0, -360);
        f.PsychedLbl = result.Add(new Label("", 40, Fonts.DisplayBold) { Name = "psyched_lbl", Color = p.CardText, Width = 600, Height = 180, Overflow = TextOverflow.Shrink });
        result.SetActive(false);
        f.PsychedLblContainer = result;

        f.GameStartingLbl = panel.Add(new Label(GameFiller.StartingText, 30, Fonts.BodyHeavy) { Name = "game_starting_lbl", Color = p.TextMuted, Width = 600, Height = 40, Position = new Vector2(0, -300) });
        var ring = panel.Add(Box.Circle(190, p.Accent));
        ring.Name = "timer_ring";
        ring.ShadowColor = p.Shadow;
        ring.ShadowBlur = 18;
        ring.ShadowOffset = new Vector2(0, -8);
        ring.Position = new Vector2(0, -440);
        f.TimerRing = ring;
        // A child of the ring, so hiding the ring hides the number too.
        f.TimerLbl = ring.Add(new Label("", 110, Fonts.DisplayBold) { Name = "timer_lbl", Color = p.AccentText, Width = 180, Height = 150, Overflow = TextOverflow.Shrink });
        f.TapContinueLbl = panel.Add(new Label("", 26, Fonts.BodyBold) { Name = "tap_continue_lbl", Color = p.TextMuted, Width = 600, Height = 40, Position = new Vector2(0, -580) });
        return f;
    }
}
