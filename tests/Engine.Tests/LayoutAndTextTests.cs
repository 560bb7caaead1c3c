/*
 * Checks the positions that Table and Grid give their children, and how labels choose fonts, wrap
 * and shorten text. Layout tests add nodes to a TestScene, run a Step so that layout happens, then
 * compare exact numbers; children hang downward from the container's top, so y is negative. Text
 * tests read Label.Layout or call Fonts and TextLayout directly, allowing half a unit for rounding
 * in line widths.
 */
using Engine;

namespace Engine.Tests;

public class LayoutAndTextTests
{
    [Fact]
    public void Table_places_shown_children_top_down_and_calls_after_layout_once()
    {
        using var s = new TestScene();
        var table = s.Root.Add(new Table { Spacing = new(0, 10) });
        var a = table.Add(new Box(100, 50));
        var hidden = table.Add(new Box(100, 500));
        var b = table.Add(new Box(200, 100));
        hidden.SetActive(false);
        var calls = 0;
        table.AfterLayout = () => calls++;
        // Reposition together with the following Step must add up to a single layout pass; a
        // further Step with nothing changed must not run the callback again.
        table.Reposition();
        s.Host.Step();
        Assert.Equal(-25, a.Y);
        // The hidden box takes neither height nor spacing. From a's centre at -25, go down its
        // other half (25), the gap (10) and half of b (50), which gives -110.
        Assert.Equal(-25 - 25 - 10 - 50, b.Y);
        Assert.Equal(0, a.X);
        Assert.Equal(1, calls);
        s.Host.Step();
        Assert.Equal(1, calls);
        // Width is that of the widest shown child; height is 50 + 10 + 100.
        Assert.Equal(new System.Numerics.Vector2(200, 160), table.ContentSize);
    }

    [Fact]
    public void Grid_fills_lines_and_centres_the_last()
    {
        using var s = new TestScene();
        var grid = s.Root.Add(new Grid(100, 120, columns: 3));
        var cells = Enumerable.Range(0, 4).Select(_ => grid.Add(new Box(80, 80))).ToList();
        s.Host.Step();
        // Three 100-wide columns have centres at -100, 0 and 100, and the first 120-high line is
        // centred at -60. The fourth cell is alone on the second line, so it goes to x = 0, y =
        // -60 - 120 = -180.
        Assert.Equal(new System.Numerics.Vector2(-100, -60), cells[0].Position);
        Assert.Equal(new System.Numerics.Vector2(100, -60), cells[2].Position);
        Assert.Equal(new System.Numerics.Vector2(0, -180), cells[3].Position);
    }

    [Fact]
    public void Shipped_fonts_load_with_real_metrics()
    {
        foreach (var name in new[] { Fonts.Body, Fonts.BodyBold, Fonts.BodyHeavy, Fonts.Display, Fonts.DisplayBold })
        {
            var face = Fonts.Get(name);
            Assert.False(face.IsFallback, name);
            Assert.True(face.HasGlyph('é') && face.HasGlyph('A'), name);
            // Differing advances show that the face carries proportional widths and not one width
            // for every letter.
            Assert.True(face.Advance('W') > face.Advance('i'), name);
        }
    }

    [Fact]
    public void Labels_wrap_resize_and_cut_with_ellipsis()
    {
        using var s = new TestScene();
        var text = "Make up a false answer that you think the other players will believe";
        var label = s.Root.Add(new Label(text, 28) { Width = 300, Overflow = TextOverflow.ResizeHeight });
        s.Host.Step();
        Assert.True(label.Layout.Lines.Count >= 3);
        Assert.All(label.Layout.Lines, l => Assert.True(l.Width <= 300.5f, l.Text));
        // Wrapping drops the space at a line break, so joining the lines with spaces must give
        // back the whole text.
        Assert.Equal(text, string.Join(" ", label.Layout.Lines.Select(l => l.Text)));
        Assert.Equal(label.Layout.Height, label.Height);

        // A height of 40 has room for one line at size 28, so the rest is cut, and the dots must
        // fit in the width too.
        var cut = s.Root.Add(new Label(text, 28) { Width = 300, Height = 40, Overflow = TextOverflow.Ellipsis });
        Assert.Single(cut.Layout.Lines);
        Assert.EndsWith("...", cut.Layout.Lines[0].Text);
        Assert.True(cut.Layout.Lines[0].Width <= 300.5f);

        // With no space to break at, the word itself must be split. The label is not in a scene,
        // so its layout does not depend on a Step.
        var longWord = new Label(new string('W', 40), 28) { Width = 200 };
        Assert.True(longWord.Layout.Lines.Count > 1);
    }

    [Fact]
    public void Letters_missing_from_the_font_measure_like_a_question_mark()
    {
        var face = Fonts.Get(Fonts.Body);
        Assert.False(face.HasGlyph(0x4E2D));
        Assert.Equal(face.Advance('?'), face.Advance(0x4E2D));
        // Mixes missing letters with an emoji, which takes two chars in a C# string, to see that
        // building lines copes with both.
        var layout = TextLayout.Build(face, "中文 😀 ok", 28, 100);
        Assert.NotEmpty(layout.Lines);
    }

    [Fact]
    public void Unknown_font_falls_back_and_logs_once()
    {
        using var s = new TestScene();
        // The GUID makes the name new to this run, so an earlier lookup cannot have used up its
        // one log entry.
        var a = new Label("x", 28, "no-such-font-" + Guid.NewGuid());
        Assert.Equal(Fonts.Get(Fonts.Body), a.Face);
        _ = a.Face;
        Assert.Single(s.Errors, e => e.Contains("no-such-font"));
    }
}
