using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Input that piles up between two frames, and frames that have nothing new to draw.</summary>
public class FrameQueueTests
{
    [Fact]
    public void Presses_releases_and_keys_queued_in_one_frame_all_arrive_in_order()
    {
        using var s = new TestScene();
        var log = new List<string>();
        var open = s.Root.Add(new Button(200, 100, "open") { Position = new Vector2(0, 0) });
        var popup = s.Root.Add(new Button(200, 100, "popup") { Position = new Vector2(0, 300) });
        popup.SetActive(false);
        open.OnClick.Add(() => { log.Add("open"); popup.SetActive(true); });
        popup.OnClick.Add(() => log.Add("popup"));
        var input = s.Root.Add(new TextInput(300, 80) { Position = new Vector2(0, -300) });
        s.Host.Input.BackPressed += () => log.Add("back");
        s.Host.Step();

        // A quick click on a button, a click on the popup it opens, a field typed into with a
        // correction, then Escape: all before the next frame.
        var q = s.Host.Input;
        q.Enqueue(new PointerEvent(PointerPhase.Down, Vector2.Zero));
        q.Enqueue(new PointerEvent(PointerPhase.Up, Vector2.Zero));
        q.Enqueue(new PointerEvent(PointerPhase.Down, new Vector2(0, 300)));
        q.Enqueue(new PointerEvent(PointerPhase.Up, new Vector2(0, 300)));
        q.Enqueue(new PointerEvent(PointerPhase.Down, new Vector2(0, -300)));
        q.Enqueue(new PointerEvent(PointerPhase.Up, new Vector2(0, -300)));
        q.Enqueue(new TextEvent("ab"));
        q.Enqueue(new KeyEvent(Key.Backspace));
        q.Enqueue(new TextEvent("c"));
        q.Enqueue(new KeyEvent(Key.Escape));
        Assert.True(s.Host.RunUntil(() => !q.HasPending, maxSeconds: 1));

        Assert.Equal(new[] { "open", "popup", "back" }, log);
        Assert.Equal("ac", input.Text);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void An_unchanged_scene_needs_no_redraw_and_lets_the_loop_wait()
    {
        using var s = new TestScene();
        var h = s.Host;
        h.TracksRedraws = true;
        var label = h.Root.Add(new Label("Hello", 40) { Width = 400, Height = 80 });
        var box = h.Root.Add(new Box(100, 100, new Color(200, 0, 0)) { Position = new Vector2(0, 200) });
        var field = h.Root.Add(new TextInput(300, 80) { Text = "abc", Position = new Vector2(0, -300) });
        h.Step();
        Assert.True(h.NeedsRedraw);
        h.Step();
        Assert.False(h.NeedsRedraw);
        Assert.Equal(1.0 / h.IdleFramesPerSecond, h.IdleWaitSeconds(), 6);

        // Each kind of change asks for a frame.
        var changes = new (string What, Action Change)[]
        {
            ("text", () => label.Text = "Hello!"),
            ("colour", () => box.Color = new Color(0, 200, 0)),
            ("moved", () => box.X += 1),
            ("hidden", () => box.SetActive(false)),
            ("alpha", () => label.Alpha = 0.5f),
            ("asked", () => h.RequestRedraw()),
            ("focused", () => field.Focus()),
            ("caret moved", () => h.Input.Enqueue(new KeyEvent(Key.Left))),
            ("selected", () => field.SelectAll()),
        };
        foreach (var (what, change) in changes)
        {
            change();
            h.Step();
            Assert.True(h.NeedsRedraw, what);
            h.Step();
            Assert.False(h.NeedsRedraw, what);
        }

        // The caret of a focused field blinks with no other change: each blink is a frame to draw.
        field.Deselect();
        h.Step();
        var blinks = 0;
        for (var i = 0; i < 130; i++)
        {
            h.Step(1f / 60f);
            if (h.NeedsRedraw) blinks++;
        }
        Assert.Equal(4, blinks);
        field.Blur();

        // A timed task shortens the wait to its due time; a playing tween or queued input ends it.
        h.Scheduler.Delay(0.01, () => { });
        Assert.InRange(h.IdleWaitSeconds(), 0, 0.0101);
        h.RunFor(0.05);
        box.SetActive(true);
        box.MoveTo(0, 0, 1f).Delay(0.5f);
        h.Step();
        h.Step();
        Assert.Equal(0, h.IdleWaitSeconds());
        h.RunFor(2);
        Assert.Equal(1.0 / h.IdleFramesPerSecond, h.IdleWaitSeconds(), 6);
        h.Input.Enqueue(new PointerEvent(PointerPhase.Move, Vector2.Zero));
        Assert.Equal(0, h.IdleWaitSeconds());
    }
}
