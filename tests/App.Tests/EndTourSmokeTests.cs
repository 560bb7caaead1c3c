/*
 * Runs the built app through its end tour on a private virtual display, then judges the pictures
 * it leaves on disk. RunTour starts the process and returns its exit code and log; the test
 * decodes the screenshots and the saved highlight card from the same temporary folder. The card's
 * wording is checked by amount of ink, not by reading letters: Reference draws the expected answer
 * headless, and both counts use Near with the same tolerance, so they can be compared.
 */
using System.Diagnostics;
using Engine;
using FabloRix.Shell;

namespace App.Tests;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>
/// The end screens in a virtual display: a finished game's winner, highlights and results are
/// shown, and a highlight card is saved through the window's capture and read back.
/// </summary>
[Collection(XvfbCollection.Name)]
public class EndTourSmokeTests
{
    /// <summary>
    /// Compares channel by channel with the bound included and ignores alpha: with tolerance 8, a
    /// difference of 8 in one channel passes and 9 fails.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// The answer is not passed to the app. It has to equal the text the tour itself puts on that
    /// product's card, or the ink comparison at the end loses its meaning.
    /// </summary>
    [SkippableTheory]
    [InlineData("bluff", "Bhutan", false)]
    [InlineData("funniest", "Your chair is mine now", true)]
    public async Task The_window_saves_a_highlight_card_with_its_colours_and_words(string product, string answer, bool funniest)
    {
        PrivateDisplay.SkipWithoutXvfb();
        var dir = Directory.CreateTempSubdirectory("app-end-tour-").FullName;
        try
        {
            var (exit, log) = await RunTour(product, dir);
            Assert.True(exit == 0, $"The end tour exited with {exit}:\n{log}");
            foreach (var screen in new[] { "winner", "highlights", "results", "deck_choice" })
            {
                var shot = Png.Decode(File.ReadAllBytes(Path.Combine(dir, "shots", $"{product}_{screen}.png")));
                Assert.True(shot.CountColors() > 200, $"{screen} looks blank or flat.");
            }

            // The saved card: in the persistent folder under its card name, the card's face at its
            // edge, the answer's yellow bubble, and the answer's ink as the engine draws that word.
            var saved = Path.Combine(dir, "data", "persistent", App.Automation.EndTour.CardFile);
            Assert.True(File.Exists(saved), "the card is saved in the persistent data folder");
            // A leftover .tmp file here would mean a save that was begun and not completed.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data", "persistent"), "*.tmp"));
            var card = Png.Decode(File.ReadAllBytes(saved));
            var palette = funniest ? FabloRix.Shell.Palette.Verro : FabloRix.Shell.Palette.Fablo;
            Assert.Equal(960, card.Width);
            Assert.True(Near(card.GetPixel(20, card.Height / 2), palette.Card, 8), $"card face at the edge, got {card.GetPixel(20, card.Height / 2)}");
            // Column 70 is the probe for the bubble: a row counts when its pixel there is within
            // 10 of the highlight colour. Moving the bubble's left edge past that column would
            // leave the list empty.
            var bubbleRows = Enumerable.Range(0, card.Height).Where(y => Near(card.GetPixel(70, y), palette.Highlight, 10)).ToList();
            Assert.True(bubbleRows.Count > 100, "the answer's bubble is there");
            // Ink is counted over the full card width, but only in the bubble's rows, so dark text
            // above or below the bubble stays out of the sum.
            var ink = 0;
            foreach (var y in bubbleRows)
                for (var x = 0; x < card.Width; x++)
                    if (Near(card.GetPixel(x, y), palette.Darkest, 40)) ink++;
            var reference = Reference(answer, palette);
            Console.WriteLine($"{product}: window ink {ink}, headless ink {reference}");
            // Allows 15 percent either way for differences in edge smoothing and placement: a
            // reference of 1000 accepts 850 to 1150.
            Assert.InRange(ink, reference * 0.85, reference * 1.15);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<(int Exit, string Log)> RunTour(string product, string dir)
    {
        using var display = PrivateDisplay.Start();
        using var p = Process.Start(display.App(new[] { "--product", product, "--end-tour", Path.Combine(dir, "shots"), "--data-dir", Path.Combine(dir, "data") }))!;
        // Both pipes are drained while the app runs; a full pipe would block the app and turn into
        // a false timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The end tour did not finish within 90 s.");
        }
        return (p.ExitCode, await output + await errors);
    }

    // The answer's word drawn by the engine's own text renderer at the card's size.
    private static int Reference(string answer, FabloRix.Shell.Palette palette)
    {
        using var host = new HeadlessHost();
        var box = host.Root.Add(new Box(584, 80, palette.Highlight));
        box.Add(new Label(answer, 38, Fonts.DisplayBold) { Width = 544, Height = 60, Color = palette.Darkest });
        host.Step();
        // The 1.5 has to agree with the scale of the saved card, because the number of ink pixels
        // grows with the square of the scale.
        var img = host.Capture(box, 1.5f);
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (Near(img.GetPixel(x, y), palette.Darkest, 40)) n++;
        return n;
    }
}
