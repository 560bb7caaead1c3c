/*
 * Saves and shares highlight cards from a headless end-of-game scene and checks the written files,
 * their pixels, the toast and what reached the host's clipboard and share list. Download and the
 * share calls only ask for a picture; the first capture of a card is taken and written in the next
 * Host.Step, so the tests check once before that step and again after it. The pixel helpers turn
 * card coordinates into picture coordinates and count pixels near a colour. The failure test swaps
 * the capture's Folder or CreateFile to provoke errors.
 */
using Engine;
using FabloRix;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Results;

using Palette = global::FabloRix.Shell.Palette;

[Collection(PlatformCollection.Name)]
public class CaptureTests
{
    /// <summary>
    /// Picture pixels for one layout unit. The expected picture size and ToPixel both use it, so
    /// they stay in step with the capture's own scale.
    /// </summary>
    private const float Ppu = ImageCaptureManager.PixelsPerUnit;

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. With the default tolerance a
    /// channel that is 6 off still passes and one that is 7 off fails.
    /// </summary>
    private static bool Near(Color a, Color b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels of a rectangle of the card (local units, y up) that are near a colour.</summary>
    private static int Count(PixelImage img, Node card, Node part, Color color, int tolerance = 40)
    {
        var n = 0;
        // A part's X and Y are its centre, measured from the card's centre with y upwards, while
        // picture rows run downwards. The part's top edge therefore gives the first row and its
        // bottom edge the last.
        var (x0, y0) = ToPixel(card, part.X - part.Width / 2f, part.Y + part.Height / 2f);
        var (x1, y1) = ToPixel(card, part.X + part.Width / 2f, part.Y - part.Height / 2f);
        // The rectangle is cut to the picture's bounds, so a part that reaches beyond it counts
        // only its visible pixels. The right and bottom limits are exclusive.
        for (var y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (Near(img.GetPixel(x, y), color, tolerance)) n++;
        return n;
    }

    /// <summary>
    /// Moves the origin from the card's centre to its top left corner, flips y and scales. On a
    /// card of 200 by 100 units, the point (-100, 50) becomes (0, 0) and the centre becomes (100 *
    /// Ppu, 50 * Ppu).
    /// </summary>
    private static (int X, int Y) ToPixel(Node card, float x, float y) =>
        ((int)MathF.Round((x + card.Width / 2f) * Ppu), (int)MathF.Round((card.Height / 2f - y) * Ppu));

    /// <summary>The dark pixels of one word drawn alone on the bubble's colour, as a reference.</summary>
    private static int ReferenceInk(HeadlessHost host, Label like, Color bubble, Color ink)
    {
        // The box is on the stage only for this one picture and is destroyed afterwards, so it
        // cannot show up in later steps. It copies the label's size, font and text to make the ink
        // counts comparable.
        var box = host.Root.Add(new Box(like.Width, like.Height, bubble));
        box.Add(new Label(like.Text, like.FontSize, like.Font) { Width = like.Width, Height = like.Height, Color = like.Color });
        host.Step();
        var img = host.Capture(box, Ppu);
        box.Destroy();
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                if (Near(img.GetPixel(x, y), ink, 40)) n++;
        return n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saving_writes_the_card_as_a_png_with_its_words_and_without_its_buttons(bool funniest)
    {
        using var end = HighlightsTests.Game(funniest);
        var screen = HighlightsTests.ShowHighlights(end);
        var card = screen.Cards.First();
        var face = card.HighlightGO!;
        var p = FabloRix.Shell.Palette.For(funniest);

        card.Download();
        Assert.False(File.Exists(Path.Combine(end.Data, "Highlight_1.png")), "the capture waits for the end of the frame");
        end.Host.Step();
        var path = Path.Combine(end.Data, "Highlight_1.png");
        Assert.True(File.Exists(path));
        Assert.Equal(EndKit_Saved(path), end.ToastText);
        Assert.Empty(Directory.GetFiles(end.Data, "*.tmp"));
        Assert.True(card.ShareGO!.ActiveSelf, "the buttons come back after the capture");
        Assert.True(card.FolderBtn!.ActiveSelf, "the pictures' folder can be opened now");

        var img = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((int)MathF.Round(face.Width * Ppu), img.Width);
        // The share buttons take no room in the picture.
        Assert.Equal((int)MathF.Round((face.Height - card.ShareGO!.Height - HighlightInfoCard.Gap) * Ppu), img.Height);
        // The card's face, the answer's bubble and the answer's ink.
        var (fx, fy) = ToPixel(face, -face.Width / 2f + 14, 0);
        Assert.True(Near(img.GetPixel(fx, fy), p.Card), $"card colour at the left edge, got {img.GetPixel(fx, fy)}");
        var bubble = card.AnswerBg!;
        var (bx, by) = ToPixel(face, bubble.X - bubble.Width / 2f + 6, bubble.Y);
        Assert.True(Near(img.GetPixel(bx, by), p.Highlight), $"bubble colour, got {img.GetPixel(bx, by)}");
        var answer = card.AnswerTxt!;
        // The answer is placed relative to its bubble, but Count expects a position relative to
        // the card, so the two positions are added.
        var word = new Node { Size = answer.Size, Position = bubble.Position + answer.Position };
        var ink = Count(img, face, word, p.Darkest);
        var reference = ReferenceInk(end.Host, answer, p.Highlight, p.Darkest);
        // Guards the range below: with a reference of zero, a picture with no ink would pass as
        // well.
        Assert.True(reference > 200, "the word has ink of its own");
        // Allows 15 percent either way: for a reference of 1000 pixels, 850 to 1150 are accepted.
        Assert.InRange(ink, reference * 0.85, reference * 1.15);
        // The question's words are drawn too, in the card's ink.
        Assert.True(Count(img, face, card.QuestionTxt!, p.CardText, 60) > 150);
        // Below the brand line nothing has the share buttons' colour.
        var below = new Node { Size = new System.Numerics.Vector2(face.Width, face.Height), Position = new System.Numerics.Vector2(0, -100) };
        Assert.Equal(0, Count(img, face, below, p.Accent, 20));
    }

    private static string EndKit_Saved(string path) => CardShare.SavedPrefix + path;

    [Fact]
    public void A_name_is_rendered_once_per_showing_and_written_again_on_every_save()
    {
        using var end = HighlightsTests.Game(false);
        var screen = HighlightsTests.ShowHighlights(end);
        var cards = screen.Cards.ToList();
        // Two cards are asked for in the same frame, the second one first; a single step has to
        // write both under their own names.
        cards[1].Download();
        cards[0].ShareOther();
        end.Host.Step();
        Assert.True(File.Exists(Path.Combine(end.Data, "Highlight_1.png")));
        Assert.True(File.Exists(Path.Combine(end.Data, "Highlight_2.png")));
        // Held on to so that Assert.Same can tell a reused picture from one that was rendered
        // again with equal content.
        var kept = end.End.Capture.RenderTextureMap["Highlight_1.png"];
        File.Delete(Path.Combine(end.Data, "Highlight_1.png"));
        cards[0].Download();
        // No step comes between Download and this check: a picture that is already held does not
        // wait for the end of the frame.
        Assert.True(File.Exists(Path.Combine(end.Data, "Highlight_1.png")), "a held picture is written at once");
        Assert.Same(kept, end.End.Capture.RenderTextureMap["Highlight_1.png"]);

        var results = new List<CaptureResult>();
        end.End.Capture.CaptureImage(cards[2].HighlightGO!, "", null, results.Add);
        end.Host.Step();
        Assert.True(results.Single().Ok);
        Assert.True(File.Exists(Path.Combine(end.Data, ImageCaptureManager.DefaultName)));
        Assert.Empty(Directory.GetFiles(end.Data, "*.tmp"));
    }

    [Theory]
    [InlineData("clipboard picture")]
    [InlineData("clipboard path")]
    [InlineData("chat opens")]
    [InlineData("chat fails")]
    public void Sharing_says_what_really_happened(string road)
    {
        using var end = HighlightsTests.Game(false);
        var card = HighlightsTests.ShowHighlights(end).Cards.First();
        var opened = new List<Uri>();
        // The return value says whether the link opened. False sends the card down the failure
        // path; true records the address, so the number of opened links can be checked.
        end.Kit.Ctx.LinkOpener = uri =>
        {
            if (road == "chat fails") return false;
            opened.Add(uri);
            return true;
        };
        // Only the "clipboard path" case refuses pictures. Both chat cases accept them, which is
        // why they too expect the file's path in ClipboardImagePath.
        end.Host.ClipboardTakesImages = road != "clipboard path";
        if (road.StartsWith("chat", StringComparison.Ordinal)) card.WhatsappShare();
        else card.ShareOther();
        // No toast may appear yet, because the outcome is unknown until the step has written the
        // file.
        Assert.Equal("", end.ToastText);
        end.Host.Step();
        var path = Path.Combine(end.Data, "Highlight_1.png");
        Assert.True(File.Exists(path), "shared only once the file is written");
        var expected = road switch
        {
            "clipboard picture" => CardShare.CopiedPicture,
            "clipboard path" => CardShare.CopiedPath,
            "chat opens" => CardShare.ChatOpened,
            _ => CardShare.ChatFailed + path,
        };
        Assert.Equal(expected, end.ToastText);
        if (road == "clipboard path") Assert.Equal(path, end.Host.Clipboard);
        else Assert.Equal(path, end.Host.ClipboardImagePath);
        Assert.Equal(road == "chat opens" ? 1 : 0, opened.Count);
        if (road == "chat opens") Assert.StartsWith(ShellSettings.WhatsappSendUrl, opened[0].AbsoluteUri);
        Assert.Equal(road.StartsWith("chat", StringComparison.Ordinal) ? "com.whatsapp" : null, end.Host.SharedItems.Last().TargetApp);

        card.OpenFolder();
        Assert.Equal(end.Data, end.Host.OpenedFolders.Single());
    }

    /// <summary>A real file that takes part of what is written and then fails as a full disk does (ENOSPC).</summary>
    private sealed class FillingUp(string path) : FileStream(path, FileMode.CreateNew, FileAccess.Write)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Half of the block is written and flushed before the exception (of 1000 bytes, 500),
            // so a partly filled file really exists for the capture to remove. The number in the
            // exception becomes its HResult.
            base.Write(buffer[..(buffer.Length / 2)]);
            Flush();
            throw new IOException("No space left on device", 28);
        }
    }

    [Theory]
    // what goes wrong, the reason the toast gives (null: any)
    [InlineData("folder is a file", null)]
    [InlineData("name taken by a folder", null)]
    [InlineData("card destroyed", "the card is no longer on screen")]
    [InlineData("disk full", "the disk is full")]
    [InlineData("read-only folder", "the folder cannot be written to")]
    public void A_capture_that_cannot_be_written_leaves_no_file_and_says_so(string trouble, string? reason)
    {
        using var end = HighlightsTests.Game(false);
        var cards = HighlightsTests.ShowHighlights(end).Cards.ToList();
        var folder = end.Data;
        var capture = end.End.Capture;
        // Kept so that normal writing can be put back for the second card at the end.
        var standard = capture.CreateFile;
        if (trouble == "folder is a file")
        {
            folder = Path.Combine(end.Data, "pictures");
            File.WriteAllText(folder, "in the way");
            capture.Folder = () => folder;
        }
        // A folder with the picture's name blocks the file. The later search for leftovers uses
        // GetFiles, which lists no folders, so this one does not count as a leftover .png.
        if (trouble == "name taken by a folder") Directory.CreateDirectory(Path.Combine(folder, "Highlight_1.png"));
        var halfWritten = new List<string>();
        if (trouble == "disk full")
            capture.CreateFile = path =>
            {
                halfWritten.Add(path);
                return new FillingUp(path);
            };
        // A read-only mount refuses even the superuser (EROFS), which a chmod in a test run as root cannot show.
        if (trouble == "read-only folder") capture.CreateFile = _ => throw new IOException("Read-only file system", 30);
        cards[0].Download();
        // Destroyed after the capture was asked for and before the step that would take it.
        if (trouble == "card destroyed") cards[0].Node.Destroy();
        end.Host.Step();
        Assert.StartsWith(CardShare.FailedPrefix, end.ToastText);
        if (reason != null) Assert.EndsWith(reason, end.ToastText);
        // Assert.Single also shows that the failed capture tried to create just one file.
        if (trouble == "disk full") Assert.False(File.Exists(Assert.Single(halfWritten)), "the half-written file is removed");
        Assert.DoesNotContain(Directory.GetFiles(end.Data, "*", SearchOption.AllDirectories), f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.True(cards[0].Node.IsDestroyed || cards[0].ShareGO!.Children.OfType<Button>().All(b => b.IsEnabled), "the buttons can be tried again");

        // The other cards still show and save once the disk has room again.
        Assert.True(cards[1].Node.IsShown);
        capture.CreateFile = standard;
        cards[1].Download();
        end.Host.Step();
        // The other troubles are lifted by restoring CreateFile or concern only the first card. A
        // file in the folder's place stays there, so the second save has to fail too.
        Assert.Equal(trouble != "folder is a file", File.Exists(Path.Combine(folder, "Highlight_2.png")));
    }
}
