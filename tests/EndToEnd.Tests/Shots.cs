using Engine;

namespace EndToEnd.Tests;

/// <summary>Checks on a script's screenshots: each one shows something and differs from the one before.</summary>
public static class Shots
{
    public static void CheckSequence(string folder, IReadOnlyList<string> names)
    {
        PixelImage? previous = null;
        string? previousName = null;
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name + ".png");
            Assert.True(File.Exists(path), $"the screenshot '{name}' was not taken");
            var img = Png.Decode(File.ReadAllBytes(path));
            Assert.True(img.CountColors() > 200, $"the screenshot '{name}' looks blank or flat");
            if (previous != null)
            {
                var changed = ChangedFraction(previous, img);
                Assert.True(changed > 0.01, $"the screenshot '{name}' is the same as '{previousName}' ({changed:P2} of pixels changed)");
            }
            previous = img;
            previousName = name;
        }
    }

    /// <summary>Share of pixels whose colour moved by more than a little (a different size counts as all).</summary>
    public static double ChangedFraction(PixelImage a, PixelImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        var changed = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) changed++;
            }
        return changed / (double)((a.Width + 1) / 2 * ((a.Height + 1) / 2));
    }
}
