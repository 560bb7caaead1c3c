// The first-run page: the game in three steps, then on to the profile editor.
using System.Numerics;
using Engine;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Onboarding;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>The first-run page: what the game is about in three steps, then on to the profile editor.</summary>
public static class OnboardingLayout
{
    /// <summary>
    /// Builds the page from the product's sprites, inks and steps and returns it switched off;
    /// nothing here adds it to a parent, so placing and showing it is left to the caller.
    /// </summary>
    public static Node Build(ProductRules product, bool withChooser)
    {
        var p = product.Palette;
        var page = Ui.Panel("OnBoarding_Panel_5");
        page.Add(new Sprite(product.Sprite("top_background"), Ui.CanvasWidth, 520) { Name = "header" }.AtTop(0));
        page.Add(new Sprite(product.Sprite("logo_emblem"), 260, 260) { Name = "emblem", Position = new Vector2(0, 470) });
        var ink = product.HeaderInk;
        page.Add(new Label(product.FullName, 80, Fonts.DisplayBold) { Name = "title", Color = ink, Width = 660, Height = 100, Position = new Vector2(0, 290), Overflow = TextOverflow.Shrink });
        page.Add(new Label("How to play", 30, Fonts.BodyHeavy) { Name = "subtitle", Color = product.HeaderSubInk, Width = 600, Height = 40, Position = new Vector2(0, 215) });

        var steps = product.HowToPlay;
        var y = 90f;
        var i = 0;
        foreach (var (icon, head, body) in steps)
        {
            // The counter goes up before it is used, so the cards are named "step_1", "step_2" and
            // so on.
            var card = page.Add(Ui.Card(Ui.CardWidth, 180, "step_" + ++i));
            card.Y = y;
            var disc = card.Add(Box.Circle(96, p.Accent));
            // The disc is 96 wide, so a centre 80 in from the card's left edge leaves 32 free
            // beside it.
            disc.X = -Ui.CardWidth / 2f + 80;
            disc.Add(new Sprite(icon, 52, 52) { Name = "icon", Color = p.AccentText });
            card.Add(new Label(head, 32, Fonts.DisplayBold) { Name = "head", Color = p.CardText, Align = TextAlign.Left, Width = 460, Height = 44, Position = new Vector2(60, 36), Overflow = TextOverflow.Shrink });
            card.Add(new Label(body, 24, Fonts.Body) { Name = "body", Color = p.CardTextMuted, Align = TextAlign.Left, Width = 460, Height = 70, Position = new Vector2(60, -26), Overflow = TextOverflow.Shrink });
            // Cards are 180 high and 200 apart, which leaves a gap of 20; three steps stand at 90,
            // -110 and -310, above the button at -530.
            y -= 200f;
        }

        // The first screen of a product: its way back is the product chooser.
        if (withChooser)
        {
            // The context is looked up from the page when the button is pressed, not while the
            // page is still being built without a parent.
            var back = page.Add(Ui.IconButton("icon_back", () => GameSplitter.BackToChooser(ClientContext.Of(page)), "back_btn", 84, null, ink).WithClick());
            back.Position = new Vector2(-300, 575);
            back.AddComponent<BackObjects>();
        }

        var next = page.Add(Ui.PrimaryButton("LET'S GO", 460, null, "next_btn").WithClick());
        next.Position = new Vector2(0, -530);
        var script = page.AddComponent<OnBoardingScript>();
        script.MNextButton = next;
        // Hidden only after the script has its button, so the script is complete before the page
        // can be shown.
        page.SetActive(false);
        return page;
    }
}
