/*
 * Checks what the engine does over time: tweens on nodes, delayed and next-frame tasks,
 * step-by-step sequences, and the order of work within a frame. Time moves only when a test calls
 * Step for one frame or RunFor for a span, so results can be checked against exact moments.
 * Completions and tasks add to a list or set a flag, which shows both whether they ran and in what
 * order.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TweenAndTaskTests
{
    [Fact]
    public void Fade_reaches_target_after_duration_and_runs_completions_once_in_order()
    {
        using var s = new TestScene();
        var panel = s.Root.Add(new Node("panel") { Alpha = 0.5f });
        var done = new List<string>();
        panel.FadeTo(1f, 0.5f).Then(() => done.Add("a")).Then(() => done.Add("b"));
        // Half of the 0.5 seconds takes alpha half of the way from 0.5 to 1, to 0.75. The range
        // leaves room for rounding.
        s.Host.Step(0.25f);
        Assert.InRange(panel.Alpha, 0.74f, 0.76f);
        Assert.Empty(done);
        s.Host.Step(0.25f);
        Assert.Equal(1f, panel.Alpha);
        Assert.Equal(new[] { "a", "b" }, done);
        // A further second shows that a finished tween does not run its completions again.
        s.Host.RunFor(1);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void New_tween_on_same_property_replaces_running_one_and_its_actions()
    {
        using var s = new TestScene();
        var n = s.Root.Add(new Node("n"));
        var first = false;
        n.MoveTo(new Vector2(100, 0), 1f).Then(() => first = true);
        s.Host.Step(0.5f);
        // Takes over halfway through the first move. The node keeps a single PositionTween, and
        // the first move's completion is dropped with it, so it does not run even after its full
        // second has passed.
        n.MoveTo(new Vector2(0, 200), 0.5f, Ease.Out);
        s.Host.RunFor(2);
        Assert.False(first);
        Assert.Equal(new Vector2(0, 200), n.Position);
        Assert.Single(n.GetComponents<PositionTween>());
    }

    [Fact]
    public void Delay_reverse_and_reset_of_a_configured_tween()
    {
        using var s = new TestScene();
        var toast = s.Root.Add(new Node("toast"));
        var t = toast.GetTween<PositionTween>();
        t.From = new Vector2(0, 800);
        t.To = new Vector2(0, 560);
        t.Duration = 0.2f;
        var arrived = 0;
        t.Then(() => arrived++);
        // Applies From at once, before any frame, so the toast does not show at its old place.
        t.ResetToBeginning();
        Assert.Equal(800, toast.Y);
        t.PlayForward();
        s.Host.RunFor(0.25);
        Assert.Equal(560, toast.Y);
        Assert.Equal(1, arrived);

        // The delay holds the toast at 560 for 3 seconds and the way back takes 0.2. At 2.9 it has
        // not moved; at 3.25 it is back at 800.
        t.Delay(3f).PlayReverse();
        s.Host.RunFor(2.9);
        Assert.Equal(560, toast.Y);
        s.Host.RunFor(0.35);
        Assert.Equal(800, toast.Y);
        // The completion stays attached when the same tween is played again, so the reverse run
        // counts too.
        Assert.Equal(2, arrived);
    }

    [Fact]
    public void Zero_duration_applies_at_once_and_completes_next_frame()
    {
        using var s = new TestScene();
        var n = s.Root.Add(new Node("n"));
        var ran = false;
        // Then is attached only after MoveTo has returned. Completing in the next frame, not
        // inside the call, is what lets the action still be run.
        n.MoveTo(-1000, 0, 0).Then(() => ran = true);
        Assert.Equal(-1000, n.X);
        Assert.False(ran);
        s.Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void Tweens_pause_while_node_is_hidden()
    {
        using var s = new TestScene();
        var n = s.Root.Add(new Node("n") { Alpha = 0 });
        n.FadeTo(1, 1);
        s.Host.Step(0.5f);
        n.SetActive(false);
        // Two seconds would be enough to finish the fade, so an alpha still near 0.5 shows that
        // hidden time does not count.
        s.Host.RunFor(2);
        n.SetActive(true);
        Assert.InRange(n.Alpha, 0.49f, 0.51f);
    }

    [Fact]
    public void Scheduler_waits_snapshots_cancels_and_drops_tasks_of_destroyed_owners()
    {
        using var s = new TestScene();
        var sched = s.Host.Scheduler;
        var log = new List<string>();
        sched.Delay(0.1, () => log.Add("0.1"));
        var cancelled = sched.Delay(0.2, () => log.Add("cancelled"));
        var owner = s.Root.Add(new Node("owner"));
        sched.Delay(0.2, () => log.Add("owned"), owner);
        sched.Delay(6, () => log.Add("6"));
        sched.NextFrame(() =>
        {
            log.Add("next");
            sched.NextFrame(() => log.Add("next-of-next"));
        });
        // Both 0.2 second tasks are withdrawn before any frame: one by its handle, the other
        // through the owner it was tied to.
        cancelled.Cancel();
        owner.Destroy();

        s.Host.Step(0.05f);
        Assert.Equal(new[] { "next" }, log);
        // The clock reaches 0.1 here. The task queued from inside "next" had to wait for this
        // frame, so a task that requeues itself cannot keep one frame going forever.
        s.Host.Step(0.05f);
        Assert.Equal(new[] { "next", "0.1", "next-of-next" }, log);
        s.Host.RunFor(1);
        // At 1.1 seconds the withdrawn tasks would long have been due, yet nothing was added.
        Assert.Equal(3, log.Count);
        s.Host.RunFor(5);
        Assert.Equal("6", log[^1]);
        Assert.Equal(0, sched.PendingCount);
    }

    [Fact]
    public void Sequences_run_their_first_segment_at_once_and_resume_after_each_wait()
    {
        using var s = new TestScene();
        var log = new List<string>();
        var gate = false;
        IEnumerable<Wait?> Steps()
        {
            log.Add("start");
            yield return Wait.Seconds(0.5);
            log.Add("after 0.5");
            yield return Wait.Until(() => gate);
            log.Add("gate");
            yield return Wait.EndOfFrame;
            log.Add("end of frame");
        }
        // Run goes up to the first yield before it returns, so "start" is logged without a frame.
        var h = s.Host.Scheduler.Run(Steps());
        Assert.Equal(new[] { "start" }, log);
        s.Host.RunFor(0.45);
        Assert.Single(log);
        s.Host.RunFor(0.1);
        Assert.Equal("after 0.5", log[^1]);
        // Time alone does not pass Wait.Until; the sequence stays there while the gate is false.
        s.Host.RunFor(1);
        Assert.Equal(2, log.Count);
        gate = true;
        // One frame both sees the open gate and reaches its own end, so the last two segments run
        // in the same Step.
        s.Host.Step();
        Assert.Equal(new[] { "start", "after 0.5", "gate", "end of frame" }, log);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void Frame_start_hooks_run_before_tasks_and_components()
    {
        using var s = new TestScene();
        var order = new List<string>();
        s.Host.AddFrameStart(() => order.Add("network"));
        s.Host.Scheduler.NextFrame(() => order.Add("task"));
        s.Root.Add(new Node("c")).AddComponent(new Probe(() => order.Add("update")));
        s.Host.Step();
        Assert.Equal(new[] { "network", "task", "update" }, order);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_the_frame_goes_on()
    {
        using var s = new TestScene();
        var after = false;
        // The failing task is queued first, so the second one runs only if the exception is caught
        // for each task.
        s.Host.Scheduler.NextFrame(() => throw new InvalidOperationException("boom"));
        s.Host.Scheduler.NextFrame(() => after = true);
        s.Host.Step();
        Assert.True(after);
        // Searches for the message instead of counting errors, since the log is process-wide and
        // other tests may add lines.
        Assert.Contains(s.Errors, e => e.Contains("boom"));
    }

    /// <summary>
    /// Calls back from Update, which lets a test see where component updates fall within a frame.
    /// </summary>
    private sealed class Probe(Action onUpdate) : Component
    {
        protected override void Update(float deltaTime) => onUpdate();
    }
}
