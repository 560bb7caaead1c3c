/*
 * Checks how pointer, wheel and back-key input reaches nodes on the canvas: which button wins a
 * tap, when a press counts as a click or a drag, and how scroll views, sliders and toggles
 * respond. A test builds nodes under the root of its own TestScene, sends input through s.Host
 * (Tap, Drag, Wheel, or raw events put in Input.Enqueue and handled by Step), then reads the
 * controls' state or a log filled by click callbacks. Positions are measured from the canvas
 * centre with y upward. Scroll content is laid out by a Step before input is aimed at it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class InputTests
{
    /// <summary>
    /// Adds a 200 x 100 button centred on pos that writes its name to the shared log when clicked,
    /// so the log's order and length show which button took which tap.
    /// </summary>
    private static Button MakeButton(Node parent, string name, Vector2 pos, int depth, List<string> log)
    {
        var b = parent.Add(new Button(200, 100, name) { Position = pos, Depth = depth });
        b.OnClick.Add(() => log.Add(name));
        return b;
    }

    [Fact]
    public void Tap_goes_to_topmost_enabled_collider_by_depth_then_tree_order()
    {
        using var s = new TestScene();
        var log = new List<string>();
        var low = MakeButton(s.Root, "low", Vector2.Zero, 5, log);
        var high = MakeButton(s.Root, "high", Vector2.Zero, 0, log);
        s.Host.Tap(Vector2.Zero);
        Assert.Equal(new[] { "low" }, log); // higher depth wins over later sibling

        low.IsEnabled = false;
        s.Host.Tap(Vector2.Zero);
        Assert.Equal("high", log[^1]); // disabled collider lets the tap through

        high.Depth = 5;
        low.IsEnabled = true;
        s.Host.Tap(Vector2.Zero);
        Assert.Equal("high", log[^1]); // equal depth: later in tree order is on top

        high.SetActive(false);
        s.Host.Tap(Vector2.Zero);
        Assert.Equal("low", log[^1]);

        low.Alpha = 0;
        s.Host.Tap(Vector2.Zero);
        // Four taps have landed so far. With "high" inactive and "low" at alpha 0 nothing is left
        // to hit, so the count stays at 4.
        Assert.Equal(4, log.Count); // invisible nodes take no taps
        // This point lies outside both 200 x 100 buttons, which reach only 100 to the side and 50
        // up from the centre.
        s.Host.Tap(new Vector2(300, 300));
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_press_in_the_letterbox_reaches_nothing_past_the_canvas_edge()
    {
        using var s = new TestScene();
        var log = new List<string>();
        // Half past the right edge, like a panel sliding out: only its part on the canvas shows.
        MakeButton(s.Root, "sliding", new Vector2(400, 0), 0, log);
        // The canvas is 720 wide, so its right edge is at x = 360. The button spans 300 to 500: x
        // = 450 is on the button but off the canvas, while 340 is on both.
        s.Host.Tap(new Vector2(450, 0));
        Assert.Empty(log);
        s.Host.Tap(new Vector2(340, 0));
        Assert.Equal(new[] { "sliding" }, log);
    }

    [Fact]
    public void Shifting_a_panels_depth_lifts_all_its_buttons_above_another_panel()
    {
        using var s = new TestScene();
        var log = new List<string>();
        var from = s.Root.Add(new Node("from"));
        var to = s.Root.Add(new Node("to"));
        MakeButton(from, "from_btn", Vector2.Zero, 0, log);
        MakeButton(to, "to_btn", Vector2.Zero, 0, log);
        s.Host.Tap(Vector2.Zero);
        // Both buttons start at depth 0, where the later sibling "to_btn" wins. Shifting the whole
        // panel raises "from_btn" to 1, so it takes the second tap.
        from.ShiftDepth(1);
        s.Host.Tap(Vector2.Zero);
        Assert.Equal(new[] { "to_btn", "from_btn" }, log);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_node()
    {
        using var s = new TestScene();
        var log = new List<string>();
        MakeButton(s.Root, "a", new Vector2(0, 0), 0, log);
        MakeButton(s.Root, "b", new Vector2(0, 300), 0, log);
        // The press lands on "a" and the release on "b", whose centre is 300 higher. Both events
        // wait in the queue until the single Step handles them in order.
        s.Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, new Vector2(0, 0)));
        s.Host.Input.Enqueue(new PointerEvent(PointerPhase.Up, new Vector2(0, 300)));
        s.Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void Disabled_button_dims_and_pressed_button_shrinks()
    {
        using var s = new TestScene();
        var b = s.Root.Add(new Button(200, 100));
        b.IsEnabled = false;
        Assert.Equal(0.4f, b.WorldAlpha, 3);
        // Disabling the button also switches off its collider, which is what lets taps reach nodes
        // beneath it.
        Assert.False(b.Collider.Enabled);
        b.IsEnabled = true;
        Assert.Equal(1f, b.WorldAlpha);
        s.Host.Input.Enqueue(new PointerEvent(PointerPhase.Down, Vector2.Zero));
        // No release is queued, so the button is still held when its bounds are read: 200 * 0.96 =
        // 192 wide.
        s.Host.Step();
        Assert.Equal(0.96f, b.WorldBounds.Width / 200f, 3);
    }

    [Fact]
    public void Drag_scrolls_the_scroll_view_and_cancels_the_click_wheel_scrolls_too()
    {
        using var s = new TestScene();
        var sv = s.Root.Add(new ScrollView(600, 400));
        var table = sv.Content.Add(new Table());
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = table.Add(new Button(600, 100, $"row{i}"));
            row.OnClick.Add(() => clicks++);
        }
        table.Reposition();
        s.Host.Step();
        // Ten rows of 100 give 1000 of content. The window shows 400 of it, which leaves 600 to
        // scroll.
        Assert.Equal(1000, sv.ContentExtent);
        Assert.Equal(600, sv.MaxScroll);

        // Dragging up by 200 should scroll by about as much. The rows travel with the pointer, so
        // the release can fall on the row that was pressed; the click count must stay 0 even so.
        s.Host.Drag(new Vector2(0, -100), new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.InRange(sv.ScrollOffset, 199, 600);
        // Any movement left after the release gets two seconds to play out, and the offset must
        // still end within the scroll limit of 600.
        s.Host.RunFor(2);
        Assert.InRange(sv.ScrollOffset, 199, 600);

        sv.ResetPosition();
        s.Host.Wheel(Vector2.Zero, -2);
        // Two notches down move 180, so one notch is 90. Ten notches up would give 180 - 900 =
        // -720, which is held at 0.
        Assert.Equal(180, sv.ScrollOffset);
        s.Host.Wheel(Vector2.Zero, 10);
        Assert.Equal(0, sv.ScrollOffset);

        // Rows scrolled out of the window take no taps.
        sv.ScrollTo(600);
        s.Host.Step();
        // At offset 600 the window's top edge (y = 200) shows content position 600. The point y =
        // 150 is 50 below that, at 650, inside row6 (600 to 700). Row5 would cover y = 250, but
        // that is above the window.
        var top = s.Host.Input.HitTest(new Vector2(0, 150));
        Assert.Equal("row6", top?.Name);
        Assert.Null(s.Host.Input.HitTest(new Vector2(0, 250)));
    }

    [Fact]
    public void Drags_go_to_the_nearest_scroll_view_that_scrolls_their_way()
    {
        using var s = new TestScene();
        var outer = s.Root.Add(new ScrollView(600, 600));
        var column = outer.Content.Add(new Table());
        // A horizontal strip sits inside a vertical view, and both have room to scroll: the strip
        // holds 6 * 200 = 1200 in a width of 600, the column 200 + 5 * 300 = 1700 in a height of
        // 600.
        var strip = column.Add(new ScrollView(600, 200) { Direction = ScrollDirection.Horizontal });
        var row = strip.Content.Add(new Table(columns: 0));
        for (var i = 0; i < 6; i++) row.Add(new Button(200, 200, $"cell{i}"));
        row.X = 600; // the row's left edge on the strip's left edge
        for (var i = 0; i < 5; i++) column.Add(new Box(600, 300));
        column.Reposition();
        row.Reposition();
        s.Host.Step();
        // Taken before the drag, because scrolling the outer view moves the strip and would change
        // the end point.
        var onStrip = strip.WorldPosition;

        s.Host.Drag(onStrip, onStrip + new Vector2(0, 150));
        Assert.True(outer.ScrollOffset > 100, $"outer {outer.ScrollOffset}");
        Assert.Equal(0, strip.ScrollOffset);

        outer.ResetPosition();
        // The step settles the reset layout, so the strip's position read next is where it really
        // is.
        s.Host.Step();
        s.Host.Drag(strip.WorldPosition, strip.WorldPosition + new Vector2(-150, 0));
        Assert.True(strip.ScrollOffset > 100, $"strip {strip.ScrollOffset}");
        Assert.Equal(0, outer.ScrollOffset);
    }

    [Fact]
    public void Slider_follows_press_and_drag()
    {
        using var s = new TestScene();
        var slider = s.Root.Add(new Slider(400, 40) { Steps = 5 });
        var thumb = slider.Add(new Box(30, 30));
        slider.Thumb = thumb;
        var values = new List<float>();
        slider.Changed += values.Add;
        // The 400-wide slider runs from x = -200 to 200, so x = 100 is (100 + 200) / 400 = 0.75.
        // Five steps mean the stops 0, 0.25, 0.5, 0.75 and 1, so the value needs no rounding and
        // the thumb sits at 100.
        s.Host.Tap(new Vector2(100, 0));
        Assert.Equal(0.75f, slider.Value);
        Assert.Equal(100, thumb.X);
        s.Host.Drag(new Vector2(100, 0), new Vector2(-200, 0));
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, values[^1]);
    }

    [Fact]
    public void Toggle_flips_and_shows_its_checkmark()
    {
        using var s = new TestScene();
        var t = s.Root.Add(new Toggle(80, 80));
        t.Checkmark = t.Add(new Box(40, 40));
        // Sets a known off state before the handler is attached, so the value in seen can only
        // come from the tap. It is nullable so that a missing event differs from false.
        t.SetWithoutNotify(false);
        bool? seen = null;
        t.Changed += v => seen = v;
        s.Host.Tap(t);
        Assert.True(t.IsOn);
        Assert.True(seen);
        Assert.True(t.Checkmark.ActiveSelf);
    }

    [Fact]
    public void Escape_is_the_back_key_and_drops_focus()
    {
        using var s = new TestScene();
        var input = s.Root.Add(new TextInput(400, 80));
        var backs = 0;
        s.Host.Input.BackPressed += () => backs++;
        s.Host.Tap(input);
        Assert.True(input.IsFocused);
        s.Host.Back();
        // One key press does both jobs: the field loses focus and BackPressed is still raised,
        // once.
        Assert.False(input.IsFocused);
        Assert.Equal(1, backs);
    }
}
