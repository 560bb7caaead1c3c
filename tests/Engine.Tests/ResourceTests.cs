/*
 * Checks how pictures and sounds are found, decoded, drawn and replaced when missing. Every test
 * gets a fresh temporary folder as Platform.ResourceRoot, set in the constructor and put back in
 * Dispose. Tests make their own pictures in memory with PixelImage and Painter, pass them through
 * the host's Resources or save them under the root, then compare pixels of the texture or of a
 * headless Capture. Failed loads are expected to leave an entry in s.Errors, not to throw.
 */
using Engine;

namespace Engine.Tests;

// Platform.ResourceRoot is process-wide: tests that point it elsewhere run one at a time.
[Collection("ResourceRoot")]
public class ResourceTests : IDisposable
{
    /// <summary>
    /// The random part keeps test runs apart. The root is a subfolder of this one, so a test can
    /// place a file just outside the root and still have it cleaned up.
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "engine-res-" + Guid.NewGuid().ToString("N"));
    private readonly string _dir;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier value before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = Platform.ResourceRoot;

    public ResourceTests()
    {
        _dir = Path.Combine(_parent, "root");
        Directory.CreateDirectory(_dir);
        Platform.ResourceRoot = _dir;
    }

    public void Dispose()
    {
        // The setting outlives this object, so leaving it would point later tests at a deleted
        // folder.
        Platform.ResourceRoot = _oldRoot;
        Directory.Delete(_parent, true);
    }

    /// <summary>
    /// A disc of radius 12 in the middle of a 32 x 32 image; its corners stay transparent and its
    /// centre has the plain colour.
    /// </summary>
    private static PixelImage Dot(Color c)
    {
        var img = new PixelImage(32, 32);
        new Painter(img).FillCircle(16, 16, 12, c);
        return img;
    }

    [Fact]
    public void Png_round_trips_and_painter_antialiases_edges()
    {
        var img = Dot(new Color(255, 0, 0));
        Assert.Equal(new Color(255, 0, 0), img.GetPixel(16, 16));
        Assert.Equal(0, img.GetPixel(0, 0).A);
        // The disc's top edge is at y = 16 - 12 = 4, so this pixel is only partly covered and
        // needs an alpha between the extremes.
        var edge = img.GetPixel(16, 4);
        Assert.InRange(edge.A, 1, 254);
        var back = PictureDecoder.Decode(img.EncodePng());
        // PNG is lossless, so the pixels must match exactly, including the half-transparent edge.
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.True(Png.TryReadSize(img.EncodePng(), out var w, out var h) && w == 32 && h == 32);
    }

    [Fact]
    public void Sprites_resolve_code_first_then_files_else_placeholder()
    {
        using var s = new TestScene();
        var folder = Path.Combine(_dir, "Fablo Rix", "Sprites", "deck_list");
        Directory.CreateDirectory(folder);
        // A sprite name is the path below the resource root without its extension, so the folders
        // made here must match the name used for the Sprite.
        Dot(new Color(0, 255, 0)).SavePng(Path.Combine(folder, "deck_101.png"));
        s.Host.Resources.RegisterSprite("avatar_1", Dot(new Color(0, 0, 255)));

        var fromFile = s.Root.Add(new Sprite("Fablo Rix/Sprites/deck_list/deck_101", 100, 100));
        Assert.False(fromFile.Texture!.IsPlaceholder);
        Assert.Equal(new Color(0, 255, 0), fromFile.Texture.Image.GetPixel(16, 16));
        Assert.Equal(new Color(0, 0, 255), s.Host.Resources.GetSprite("avatar_1").Image.GetPixel(16, 16));

        var missing = s.Root.Add(new Sprite("Fablo Rix/Sprites/nothing", 100, 100));
        Assert.True(missing.Texture!.IsPlaceholder);
        _ = s.Host.Resources.GetSprite("Fablo Rix/Sprites/nothing");
        // The missing name was requested twice, by the Sprite and by GetSprite, but must be
        // reported once.
        Assert.Single(s.Errors, e => e.Contains("Fablo Rix/Sprites/nothing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside")]
    [InlineData("a\\..\\outside")]
    public void Names_never_leave_the_resource_root(string name)
    {
        // Puts a real file where "../outside" and "a/../../outside" would lead, so null there
        // cannot be explained by the file being absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.png"), "x");
        Assert.Null(Resources.ResolvePath(name, ".png", ""));
    }

    [Fact]
    public void Downloaded_bytes_become_textures_and_garbage_is_refused()
    {
        using var s = new TestScene();
        var t = s.Host.Resources.LoadTexture(Dot(new Color(10, 20, 30)).EncodePng(), "url");
        Assert.NotNull(t);
        Assert.Equal(32, t.Width);
        // Four bytes that fit no picture format give null, and the label passed in appears in the
        // error.
        Assert.Null(s.Host.Resources.LoadTexture(new byte[] { 1, 2, 3, 4 }, "bad"));
        Assert.Contains(s.Errors, e => e.Contains("'bad'"));
        // A JPEG cut off after its frame header is damaged: no picture, and an error names it.
        byte[] jpeg = { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08, 0x01, 0xE0, 0x02, 0x80, 0x03, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Null(s.Host.Resources.LoadTexture(jpeg, "jpeg"));
        Assert.Contains(s.Errors, e => e.Contains("'jpeg'"));
    }

    [Fact]
    public void Headless_capture_renders_boxes_and_pictures()
    {
        using var s = new TestScene();
        var card = s.Root.Add(new Box(200, 100, new Color(255, 255, 255), 24) { Position = new(100, 300) });
        card.Add(new Box(50, 50, new Color(255, 0, 0)) { Position = new(-50, 0) });
        card.Add(new Picture(s.Host.Resources.CreateTexture("p", Dot(new Color(0, 0, 255))), 40, 40) { Position = new(50, 0) });
        // At scale 2 the 200 x 100 card becomes 400 x 200 pixels, counted from its own top left
        // corner wherever it stands on the canvas. The red box is 50 left of centre, so its middle
        // is at (100 - 50) * 2 = 100; the picture's is at (100 + 50) * 2 = 300.
        var img = s.Host.Capture(card, 2f);
        Assert.Equal((400, 200), (img.Width, img.Height));
        Assert.Equal(new Color(255, 0, 0), img.GetPixel(100, 100));
        Assert.Equal(new Color(0, 0, 255), img.GetPixel(300, 100));
        Assert.Equal(new Color(255, 255, 255), img.GetPixel(200, 20));
        Assert.True(img.GetPixel(1, 1).A < 50); // rounded corner
    }

    [Fact]
    public void Rounded_pictures_cut_their_corners_and_follow_pixel_changes()
    {
        using var s = new TestScene();
        var square = new PixelImage(40, 40);
        square.Fill(new Color(0, 200, 0));
        var tex = s.Host.Resources.CreateTexture("photo", square);
        // A radius of half the side turns the square into a circle: (2, 2) lies outside it, while
        // (50, 4) is 46 from the centre and inside.
        var pic = s.Root.Add(new Picture(tex, 100, 100) { CornerRadius = 50 });
        var img = s.Host.Capture(pic);
        Assert.Equal(0, img.GetPixel(2, 2).A);
        Assert.Equal(new Color(0, 200, 0), img.GetPixel(50, 50));
        Assert.True(img.GetPixel(50, 4).A > 240);

        var red = new PixelImage(40, 40);
        red.Fill(new Color(200, 0, 0));
        // The rounded version is drawn from the texture's pixels, so it must be made again when
        // they change, or the old green would still show.
        tex.SetPixels(red);
        Assert.Equal(new Color(200, 0, 0), s.Host.Capture(pic).GetPixel(50, 50));
        Assert.Equal(255, tex.Image.GetPixel(0, 0).A); // the source keeps its corners
    }

    [Fact]
    public void A_cropped_picture_shows_only_its_part_top_down_and_keeps_corners_and_source()
    {
        using var s = new TestScene();
        // Four quadrants: red top-left, green top-right, blue bottom-left, white bottom-right.
        var quads = new PixelImage(40, 40);
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 40; x++)
                quads.SetPixel(x, y, (x < 20, y < 20) switch
                {
                    (true, true) => new Color(255, 0, 0),
                    (false, true) => new Color(0, 255, 0),
                    (true, false) => new Color(0, 0, 255),
                    _ => new Color(255, 255, 255),
                });
        var tex = s.Host.Resources.CreateTexture("quads", quads);
        // Crop is given in fractions of the picture with y counted from the top, so this selects
        // the green top right quadrant. Opposite corners are sampled to show that it fills the
        // whole node.
        var pic = s.Root.Add(new Picture(tex, 100, 100) { Crop = new Rect(0.5f, 0f, 0.5f, 0.5f) });
        var img = s.Host.Capture(pic);
        Assert.Equal(new Color(0, 255, 0), img.GetPixel(5, 5));
        Assert.Equal(new Color(0, 255, 0), img.GetPixel(95, 95));

        pic.CornerRadius = 50;
        pic.Crop = new Rect(0f, 0.5f, 0.5f, 0.5f);
        img = s.Host.Capture(pic);
        Assert.Equal(new Color(0, 0, 255), img.GetPixel(50, 50));
        Assert.Equal(0, img.GetPixel(2, 2).A);

        // A crop reaching past the edge is kept inside the picture; the source is untouched.
        pic.CornerRadius = 0;
        pic.Crop = new Rect(0.75f, 0.75f, 0.5f, 0.5f);
        // The crop starts at 0.75 and would end at 1.25. It is cut off at 1, which leaves a
        // quarter of 40, or 10 pixels, each way.
        Assert.Equal((10, 10), (pic.DrawnTexture!.Image.Width, pic.DrawnTexture.Image.Height));
        Assert.Equal(new Color(255, 255, 255), s.Host.Capture(pic).GetPixel(50, 50));
        Assert.Equal((40, 40), (tex.Image.Width, tex.Image.Height));
        Assert.Equal(new Color(255, 0, 0), tex.Image.GetPixel(0, 0));
    }

    [Fact]
    public void Silent_audio_plays_for_the_clip_length_and_missing_sounds_are_silent()
    {
        using var s = new TestScene();
        // 22050 samples at 44100 per second last 0.5 seconds.
        var samples = new float[22050];
        var clip = s.Host.Audio.RegisterClip("ding", Wav.Encode(samples, 44100));
        Assert.Equal(0.5, clip.Duration, 3);
        var sfx = s.Host.Audio.CreateSource();
        sfx.Play(clip);
        Assert.True(sfx.IsPlaying);
        // Playback ends by the host's clock, so running past 0.5 seconds is enough to stop the
        // source. The looping one below outlasts four clip lengths.
        s.Host.RunFor(0.6);
        Assert.False(sfx.IsPlaying);
        var music = s.Host.Audio.CreateSource(loop: true);
        music.Play(clip);
        s.Host.RunFor(2);
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.False(music.IsPlaying);

        var missing = s.Host.Audio.GetClip("Sounds/none");
        Assert.True(missing.IsPlaceholder);
        // A missing sound still yields a clip object, so callers can play it without a null check.
        sfx.Play(missing);
        Assert.Contains(s.Errors, e => e.Contains("Sounds/none"));
    }
}
