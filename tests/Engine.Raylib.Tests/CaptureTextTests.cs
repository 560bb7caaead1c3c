using Engine;

namespace Engine.Raylib.Tests;

/// <summary>The window's capture and the headless one show the same words in the same places.</summary>
[Collection("Window")]
public class CaptureTextTests
{
    private readonly WindowFixture _window;

    public CaptureTextTests(WindowFixture window)
    {
        _window = window;
    }

    private static Box Card()
    {
        // The labels sit on opposite sides of the middle, so each line falls in its own band of
        // rows. At scale 1.5 the capture is 600 by 240 pixels.
        var card = new Box(400, 160, new Color(255, 216, 94));
        card.Add(new Label("Bhutan", 44, Fonts.DisplayBold) { Width = 380, Height = 60, Y = 30, Color = new Color(17, 10, 43) });
        card.Add(new Label("Fooled by it", 24, Fonts.BodyHeavy) { Width = 380, Height = 40, Y = -40, Align = TextAlign.Left, Color = new Color(17, 10, 43) });
        return card;
    }

    /// <summary>The dark pixels of a band of rows and their bounds.</summary>
    private static (int Ink, int Left, int Right, int Top, int Bottom) Ink(PixelImage img, int fromRow, int toRow)
    {
        // A band without ink returns a count of 0 and these starting bounds, so check the count
        // before using the bounds.
        int n = 0, l = int.MaxValue, r = -1, t = int.MaxValue, b = -1;
        for (var y = fromRow; y < toRow; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                // Text colour (17, 10, 43) passes, while the card's (255, 216, 94) is dropped for
                // its red. Faint edge pixels drop out too.
                if (c.A < 200 || c.R > 100 || c.G > 100) continue;
                n++;
                l = Math.Min(l, x);
                r = Math.Max(r, x);
                t = Math.Min(t, y);
                b = Math.Max(b, y);
            }
        return (n, l, r, t, b);
    }

    [SkippableFact]
    public void Letters_have_the_same_ink_in_the_window_and_headless()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        var (gpu, cpu) = CaptureInBoth(Card);

        Assert.Equal((gpu.Width, gpu.Height), (cpu.Width, cpu.Height));
        // Each line of text: as much ink, and its letters in the same place within two pixels.
        foreach (var (from, to) in new[] { (0, 130), (130, gpu.Height) })
        {
            AssertSameInk(gpu, cpu, from, to, 2);
        }
    }

    // The rows' ink in both pictures: as much of it, and its box within `pixels`.
    private static void AssertSameInk(PixelImage gpu, PixelImage cpu, int from, int to, int pixels)
    {
        var (a, b) = (Ink(gpu, from, to), Ink(cpu, from, to));
        Console.WriteLine($"rows {from}-{to}: window ink {a.Ink} in {a.Left}..{a.Right} x {a.Top}..{a.Bottom}, headless {b.Ink} in {b.Left}..{b.Right} x {b.Top}..{b.Bottom}");
        Assert.True(b.Ink > 800, $"headless ink {b.Ink}");
        Assert.InRange(a.Ink, b.Ink * 0.8, b.Ink * 1.2);
        foreach (var d in new[] { a.Left - b.Left, a.Right - b.Right, a.Top - b.Top, a.Bottom - b.Bottom })
            Assert.InRange(d, -pixels, pixels);
    }

    // The same card drawn by the window and by the headless host, at one scale.
    private (PixelImage Gpu, PixelImage Cpu) CaptureInBoth(Func<Box> card)
    {
        var gpu = _window.Run(host =>
        {
            var shown = host.Root.Add(card());
            var img = host.Capture(shown, 1.5f);
            shown.Destroy();
            return img;
        });
        using var headless = new HeadlessHost();
        var soft = headless.Root.Add(card());
        headless.Step();
        return (gpu, headless.Capture(soft, 1.5f));
    }

    private static Box RightToLeftCard()
    {
        var card = new Box(500, 160, new Color(255, 216, 94));
        card.Add(new Label("عارف 12 سلام", 44, Fonts.DisplayBold) { Width = 480, Height = 60, Y = 30, Color = new Color(17, 10, 43) });
        card.Add(new Label("Dan ועברית", 30, Fonts.Body) { Width = 480, Height = 40, Y = -40, Align = TextAlign.Left, Color = new Color(17, 10, 43) });
        return card;
    }

    [SkippableFact]
    public void Arabic_and_hebrew_letters_come_from_the_supplements_in_both_hosts_in_the_same_places()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        var (gpu, cpu) = CaptureInBoth(RightToLeftCard);
        // Each line, and each half of it (the reordered runs), has as much ink in the same place:
        // a letter drawn as "?", off the baseline or in logical order would not.
        var mid = gpu.Width / 2;
        foreach (var (from, to) in new[] { (0, 130), (130, gpu.Height) })
        {
            AssertSameInk(gpu, cpu, from, to, 3);
            var (gl, cl) = (InkLeftOf(gpu, from, to, mid), InkLeftOf(cpu, from, to, mid));
            Assert.InRange(gl, cl * 0.75, cl * 1.25);
        }
    }

    private static int InkLeftOf(PixelImage img, int fromRow, int toRow, int column)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
            for (var x = 0; x < column; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.A >= 200 && c.R <= 100 && c.G <= 100) n++;
            }
        return n;
    }
}
