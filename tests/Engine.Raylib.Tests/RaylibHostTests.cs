/*
 * Exercises the raylib host through a real window: captures, texture loading, screenshots and
 * audio. Each test hands a function to the fixture's Run, which gives it the host and brings back
 * plain results, and most assertions are made on those results afterwards. Nodes added to the
 * host's root are destroyed inside the same function, so they do not stay in the scene for
 * whatever uses the host next.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public class RaylibHostTests
{
    private readonly WindowFixture _window;

    public RaylibHostTests(WindowFixture window)
    {
        _window = window;
    }

    // Reported as skipped (not passed) where there is no display; on CI the fixture fails instead.
    private void SkipWithoutDisplay() => Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");

    /// <summary>
    /// Visits every pixel, so the thresholds in the tests are absolute pixel counts at the captured
    /// scale.
    /// </summary>
    private static int Count(PixelImage img, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (match(img.GetPixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void Capture_renders_boxes_and_text_into_readable_pixels()
    {
        SkipWithoutDisplay();
        var (img, small, big) = _window.Run(host =>
        {
            // The position and rotation are there to be ignored: the assertions below expect an
            // upright image of exactly the card's size, 300 by 160 doubled to 600 by 320.
            var card = new Box(300, 160, new Color(255, 255, 255), 30) { Position = new Vector2(123, 45), Rotation = 30 };
            card.Add(new Box(60, 60, new Color(255, 0, 0)) { Position = new Vector2(-100, 0) });
            card.Add(new Label("Hi Zoë 中", 40, Fonts.BodyHeavy) { Position = new Vector2(40, 0), Width = 200, Color = new Color(0, 0, 0) });
            host.Root.Add(card);
            var image = host.Capture(card, 2f);
            card.Destroy();

            // The label's box grows with the font size, so both captures frame the text alike and
            // their lit pixels can be compared.
            PixelImage Text(float size)
            {
                var l = host.Root.Add(new Label("Wg", size, Fonts.Display) { Width = size * 3, Height = size * 1.6f, Color = Color.White });
                var i = host.Capture(l, 1f);
                l.Destroy();
                return i;
            }
            return (image, Text(20), Text(100));
        });
        Assert.Equal((600, 320), (img.Width, img.Height));
        // The red box's centre is 100 units left of the card's: (150 - 100) * 2 = 100 across and
        // 80 * 2 = 160 down.
        Assert.Equal(new Color(255, 0, 0), img.GetPixel(100, 160));
        Assert.True(img.GetPixel(1, 1).A < 30, "corner should be cut by the radius");
        var dark = Count(img, c => c.A > 200 && c.R < 60 && c.G < 60 && c.B < 60);
        Assert.True(dark > 500, $"text should draw dark pixels, found {dark}");
        var lit = (Count(small, c => c.A > 128), Count(big, c => c.A > 128));
        // Going from size 20 to 100 is 5 times in each direction, about 25 times the area; asking
        // for more than 15 leaves room for smoothing. The minimum of 20 stops an empty small
        // capture from passing.
        Assert.True(lit.Item1 > 20 && lit.Item2 > lit.Item1 * 15, $"text should scale with its size: {lit}");
    }

    [SkippableFact]
    public void Missing_sprite_draws_a_visible_placeholder()
    {
        SkipWithoutDisplay();
        var img = _window.Run(host =>
        {
            var s = host.Root.Add(new Sprite("tests/no_such_sprite", 64, 64));
            var i = host.Capture(s, 1f);
            s.Destroy();
            return i;
        });
        // Counts strong red and blue with little green. The sprite covers 64 * 64 = 4096 pixels,
        // so 500 is well short of a full checkerboard.
        Assert.True(Count(img, c => c.R > 200 && c.G < 40 && c.B > 200) > 500, "magenta checkerboard expected");
    }

    [SkippableFact]
    public void Pictures_decode_from_png_and_jpeg_bytes()
    {
        SkipWithoutDisplay();
        var src = new PixelImage(40, 30);
        new Painter(src).Clear(new Color(10, 200, 30));
        var (png, jpeg, junk) = _window.Run(host =>
        {
            var p = host.Resources.LoadTexture(src.EncodePng(), "png");
            var jpg = JpegOf(src);
            var j = jpg == null ? null : host.Resources.LoadTexture(jpg, "jpg");
            // Bytes that hold no picture must give null, not an exception, which would end the
            // function before any result came back.
            var bad = host.Resources.LoadTexture(new byte[] { 0x89, 0x50, 0, 0 }, "junk");
            return (p, j, bad);
        });
        Assert.Equal(new Color(10, 200, 30), png!.Image.GetPixel(20, 15));
        if (jpeg == null) Console.WriteLine("JPEG export is not built into this raylib; JPEG decoding not checked.");
        else
        {
            Assert.Equal((40, 30), (jpeg.Width, jpeg.Height));
            var c = jpeg.Image.GetPixel(20, 15);
            // JPEG is lossy, so the green of 200 may come back slightly changed.
            Assert.InRange(c.G, 180, 220);
        }
        Assert.Null(junk);
    }

    /// <summary>
    /// Encodes through raylib's own exporter and returns null when that yields no data, which lets
    /// the caller skip the JPEG checks.
    /// </summary>
    private static unsafe byte[]? JpegOf(PixelImage img)
    {
        // Pins the managed array, so the garbage collector cannot move it while native code reads
        // through the pointer.
        fixed (byte* p = img.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var size = 0;
            using var ext = ".jpg".ToAnsiBuffer();
            var data = Raylib_cs.Raylib.ExportImageToMemory(image, ext.AsPointer(), &size);
            if (data == null || size <= 0) return null;
            // Copied into a managed array before the native buffer is freed on the next line; the
            // span must not be used after that.
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib_cs.Raylib.MemFree(data);
            return bytes;
        }
    }

    [SkippableFact]
    public void Screenshot_saves_the_window_as_png()
    {
        SkipWithoutDisplay();
        var path = Path.Combine(Path.GetTempPath(), $"raylib-shot-{Guid.NewGuid():N}.png");
        try
        {
            var (ok, size) = _window.Run(host =>
            {
                var bg = host.Root.Add(new Box(720, 1280, new Color(0, 120, 255)));
                bool? saved = null;
                // The callback's answer is read only after the frame below has run. If it has not
                // been called by then, saved stays null and Assert.True fails on it.
                host.TakeScreenshot(path, r => saved = r);
                host.RunFrame();
                bg.Destroy();
                return (saved, host.WindowSize);
            });
            Assert.True(ok);
            var img = Png.Decode(File.ReadAllBytes(path));
            Assert.Equal(((int)size.X, (int)size.Y), (img.Width, img.Height));
            Assert.Equal(new Color(0, 120, 255), img.GetPixel(img.Width / 2, img.Height / 2));
        }
        finally
        {
            // Runs after failed assertions too, and deleting a file that was never written does
            // not throw.
            File.Delete(path);
        }
    }

    [SkippableFact]
    public void Audio_plays_or_stays_silent_without_errors()
    {
        SkipWithoutDisplay();
        var (playing, looping, stopped) = _window.Run(host =>
        {
            var samples = new float[4410];
            for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.06f) * 0.2f;
            var clip = host.Audio.RegisterClip("tests/beep", Wav.Encode(samples));
            var sfx = host.Audio.CreateSource();
            sfx.Volume = 0.5f;
            sfx.Play(clip);
            var music = host.Audio.CreateSource(loop: true);
            music.Play(clip);
            host.RunFrame();
            // The third value is only a placeholder until the music has been stopped; the first
            // two must be read before that.
            var result = (sfx.IsPlaying, music.IsPlaying, false);
            music.Stop();
            // Plays a name this test never registered. Nothing is asserted about the sound: the
            // point is that the call gets through without an exception.
            sfx.Play(host.Audio.GetClip("tests/missing_sound"));
            result.Item3 = !music.IsPlaying;
            return result;
        });
        Assert.True(playing);
        Assert.True(looping);
        Assert.True(stopped);
    }
}
