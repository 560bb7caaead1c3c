/*
 * Checks that memory the window host frees at rest is restored on demand with no visible change.
 * The tests hand their work to the window's thread through _window.Run, capture a node, release
 * pixels or fonts, capture again and compare the images back on the test thread. The window is
 * shared with other test classes, so each test destroys the nodes it adds to the root before its
 * work returns. The last test instead compares the window's letters with those of the headless
 * host.
 */
using Engine;

namespace Engine.Raylib.Tests;

/// <summary>What a resting window gives back comes back unchanged when it is needed.</summary>
[Collection("Window")]
public class RestingMemoryTests
{
    private readonly WindowFixture _window;

    public RestingMemoryTests(WindowFixture window)
    {
        _window = window;
    }

    /// <summary>
    /// Must come before _window.Run, which throws when there is no window. Skip.If throws to mark
    /// the test skipped, so callers need SkippableFact.
    /// </summary>
    private void SkipWithoutDisplay() => Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");

    // Every pixel different, with partial alpha, so a flipped, premultiplied or blank copy shows.
    private static PixelImage Pattern(int w, int h)
    {
        var img = new PixelImage(w, h);
        // Pixel (10, 20) becomes red 40, green 100, blue 30, alpha 235. At 48 x 40 no channel
        // wraps, and alpha runs from 255 in the top row to 216 in the last.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                img.SetPixel(x, y, new Color((byte)(x * 4), (byte)(y * 5), (byte)(x + y), (byte)(255 - y)));
        return img;
    }

    [SkippableFact]
    public void Pictures_let_go_at_rest_read_back_the_same_and_still_draw()
    {
        SkipWithoutDisplay();
        var source = Pattern(48, 40);
        var r = _window.Run(host =>
        {
            // The textures get clones, so source stays apart as the reference for the comparisons
            // at the end.
            var drawn = host.Resources.CreateTexture("drawn", source.Clone());
            var destroyed = host.Resources.CreateTexture("destroyed", source.Clone());
            var loaded = host.Resources.LoadTexture(source.EncodePng(), "loaded")!;
            // Drawn and decoded from bytes: let go from the GPU, made again from the bytes once destroyed.
            var both = host.Resources.LoadTexture(source.EncodePng(), "drawn and loaded")!;
            // With neither a drawn copy on the GPU nor encoded bytes to come back from, this one
            // must keep its pixels; it is the single false in the state checked below.
            var made = host.Resources.CreateTexture("made, never drawn", source.Clone());
            var pictures = host.Root.Add(new Node { Width = 200, Height = 100 });
            pictures.Add(new Picture(drawn, 48, 40) { X = -60 });
            pictures.Add(new Picture(destroyed, 48, 40) { X = 0 });
            pictures.Add(new Picture(both, 48, 40) { X = 0, Y = 45 });
            pictures.Add(new Label("😀", 30, Fonts.BodyBold) { X = 60, Width = 60, Height = 50 });
            // This capture is also what draws the pictures for the first time, and it has to come
            // before the release: a created texture is let go only once it has been drawn.
            var before = host.Capture(pictures);

            var released = host.ReleaseRestingPixels();
            // Read before anything touches Image, since reading Image brings the pixels back. With
            // no emoji atlas the last entry counts as released, so the comparison still holds.
            var state = (drawn.PixelsReleased, destroyed.PixelsReleased, loaded.PixelsReleased, made.PixelsReleased, Emoji: Emoji.Atlas?.PixelsReleased ?? true);
            // The GPU copies still draw while their pixels are out of memory.
            var after = host.Capture(pictures);
            // Taken after the second capture and before Destroy, to show that drawing alone did
            // not bring the pixels back.
            var bothReleased = both.PixelsReleased;
            // Destroyed while its pixels are released: this texture has no encoded bytes, so its
            // content has to be saved from the GPU copy before that goes.
            destroyed.Destroy();
            both.Destroy();
            pictures.Destroy();
            // The tuple is evaluated left to right, so drawn.Image is read before
            // drawn.PixelsReleased. That is why again must be false: the read put the pixels back
            // in memory.
            return (released, state, before, after, drawn: drawn.Image, destroyed: destroyed.Image, loaded: loaded.Image, both: (bothReleased, both.Image), again: drawn.PixelsReleased);
        });
        // Drawn, destroyed, loaded and both, at 48 x 40 pixels of 4 bytes, make 30720 bytes. It is
        // a lower bound because the emoji atlas and textures of other tests may be let go too.
        Assert.True(r.released >= 4 * 48 * 40 * 4, $"four pictures' pixels should be let go, got {r.released} bytes");
        Assert.Equal((true, true, true, false, true), r.state);
        Assert.Equal(r.before.Pixels, r.after.Pixels);
        Assert.Equal(source.Pixels, r.drawn.Pixels);
        Assert.Equal(source.Pixels, r.destroyed.Pixels);
        Assert.Equal(source.Pixels, r.loaded.Pixels);
        Assert.True(r.both.bothReleased);
        Assert.Equal(source.Pixels, r.both.Image.Pixels);
        // The emoji atlas, shared by every host, is read again from its file on any thread.
        if (Emoji.Atlas is { } atlas)
        {
            var fromFile = PictureDecoder.Decode(File.ReadAllBytes(Path.Combine(Emoji.Folder, "emoji.png")));
            // Task.Run moves the read off the window's thread, where a copy back from the GPU
            // would not be possible.
            var read = Task.Run(() => atlas.Image).Result;
            Assert.Equal(fromFile.Pixels, read.Pixels);
        }
        Assert.False(r.again);
    }

    [SkippableFact]
    public void Picture_with_rounded_corners_is_made_again_from_pixels_let_go()
    {
        SkipWithoutDisplay();
        var (roundedBefore, roundedAfter) = _window.Run(host =>
        {
            var tex = host.Resources.LoadTexture(Pattern(64, 64).EncodePng(), "avatar")!;
            // A radius of 32 on a 64-pixel square cuts the picture to a full circle, so the
            // corners differ clearly from the source.
            var pic = host.Root.Add(new Picture(tex, 64, 64) { CornerRadius = 32 });
            var a = host.Capture(pic);
            host.ReleaseRestingPixels();
            // A new size needs the source pixels again to cut the corners.
            pic.Width = pic.Height = 32;
            // The image is thrown away; the capture is there to make the picture draw at 32 while
            // its source pixels are released.
            _ = host.Capture(pic);
            pic.Width = pic.Height = 64;
            var b = host.Capture(pic);
            pic.Destroy();
            return (a, b);
        });
        Assert.Equal(roundedBefore.Pixels, roundedAfter.Pixels);
    }

    [SkippableFact]
    public void Font_sizes_let_go_at_rest_are_baked_again_the_same()
    {
        SkipWithoutDisplay();
        var (before, freed, after) = _window.Run(host =>
        {
            // The label is destroyed before returning, so after each call this test shows nothing
            // in DisplayBold at 37 and that size is free to be let go.
            PixelImage Shot()
            {
                var gone = host.Root.Add(new Label("Gone for now", 37, Fonts.DisplayBold) { Width = 400, Height = 60, Color = Color.White });
                var img = host.Capture(gone);
                gone.Destroy();
                return img;
            }
            var a = Shot();
            // The window then draws only another size before it rests.
            var shown = host.Root.Add(new Label("Still here", 23, Fonts.Body) { Width = 300, Height = 40, Color = Color.White });
            host.RunFrame();
            var f = host.ReleaseUnusedFonts();
            // The same label again needs the size that was just released, so its glyphs have to be
            // baked anew.
            var b = Shot();
            shown.Destroy();
            return (a, f, b);
        });
        Assert.True(freed > 0, "the size no longer shown should be let go");
        Assert.Equal(before.Pixels, after.Pixels);
    }

    [SkippableFact]
    public void Central_European_letters_are_baked_on_first_use()
    {
        SkipWithoutDisplay();
        // A function, not a shared label, because the window and the headless host each need a
        // node of their own. Black text is what Ink counts.
        static Label Word() => new("Łąkę", 60, Fonts.BodyHeavy) { Width = 260, Height = 100, Color = new Color(0, 0, 0) };
        var gpu = _window.Run(host =>
        {
            var l = host.Root.Add(Word());
            var img = host.Capture(l);
            l.Destroy();
            return img;
        });
        using var headless = new HeadlessHost();
        var soft = headless.Root.Add(Word());
        headless.Step();
        var cpu = headless.Capture(soft);
        // Drawn with its own letters (ogonek below the line, the stroke of Ł), not the fallback's.
        var (a, b) = (Ink(gpu), Ink(cpu));
        // Guards the reference first: with a blank headless image the range below would be 0 to 0
        // and a blank window would pass.
        Assert.True(b.Ink > 500, $"headless ink {b.Ink}");
        // The two hosts rasterise differently, so the amount may differ by a fifth: for 1000
        // reference pixels, 800 to 1200 pass.
        Assert.InRange(a.Ink, b.Ink * 0.8, b.Ink * 1.2);
        foreach (var d in new[] { a.Left - b.Left, a.Right - b.Right, a.Top - b.Top, a.Bottom - b.Bottom })
            Assert.InRange(d, -2, 2);
    }

    /// <summary>
    /// Counts the dark, nearly opaque pixels and finds the box around them, edges included. Red
    /// alone is tested because the text is black. With no ink the box stays inverted (left at
    /// int.MaxValue, right at -1), so check the count before using the edges.
    /// </summary>
    private static (int Ink, int Left, int Right, int Top, int Bottom) Ink(PixelImage img)
    {
        int n = 0, l = int.MaxValue, r = -1, t = int.MaxValue, b = -1;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var c = img.GetPixel(x, y);
                // Faint edge pixels are left out so that differences in smoothing do not move the
                // box.
                if (c.A < 200 || c.R > 100) continue;
                n++;
                (l, r, t, b) = (Math.Min(l, x), Math.Max(r, x), Math.Min(t, y), Math.Max(b, y));
            }
        return (n, l, r, t, b);
    }
}
