/*
 * Tests the automation scripts from text to effect: `Script.Parse` turns lines into steps or
 * throws with the line number, and `ScriptRunner` plays the steps against a scene on a headless
 * host. The nested `Scene` builds a small screen whose button starts out covered, and its `Play`
 * runs a script to its result while counters on the scene record what really got through. The last
 * test checks the path lookup of `SceneQuery` directly, without a script.
 */
using System.Numerics;
using App.Automation;
using Engine;

namespace App.Tests;

/// <summary>The automation script format and its runner, on the headless host.</summary>
public class AutomationTests
{
    [Theory]
    [InlineData("jump x", "line 1: unknown step 'jump'")]
    [InlineData("wait a 1 2", "line 1: 'wait' takes 1 word and an optional timeout, got 3")]
    [InlineData("\nwait a -3", "line 2: expected seconds")]
    [InlineData("type \"open", "line 1: a quote is not closed")]
    [InlineData("repeat 2\ntap a", "line 1: 'repeat' without 'end'")]
    [InlineData("end", "line 1: 'end' without 'repeat'")]
    [InlineData("repeat 0\nend", "needs a count")]
    [InlineData("shot ../../etc/x", "a screenshot name is letters")]
    [InlineData("key F13", "unknown key 'F13'")]
    [InlineData("wheel list up", "number of notches")]
    [InlineData("measure home 2 always", "a measure's third word can only be 'draw'")]
    public void A_mistake_names_its_line(string text, string message)
    {
        var ex = Assert.Throws<FormatException>(() => Script.Parse(text));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Repeats_quotes_comments_and_timeouts_are_read()
    {
        var s = Script.Parse("""
            # a comment
            timeout 4
            repeat 2
              tap-text "Play now"   # trailing comment
              wait **/x 9
            end
            type "say \"hi\""
            key ctrl+V
            """);
        // The loop is unrolled while parsing: a body of two steps, repeated twice, gives four, and
        // `type` and `key` make six. Comments, `timeout`, `repeat` and `end` leave no step behind.
        Assert.Equal(new[] { "tap-text", "wait", "tap-text", "wait", "type", "key" }, s.Steps.Select(x => x.Verb));
        Assert.Equal("Play now", s.Steps[0].Arg(0));
        // `tap-text` names no timeout and takes the 4 set by the `timeout` line, while `wait`
        // overrides it with its own 9.
        Assert.Equal(4, s.Steps[0].Timeout);
        Assert.Equal(9, s.Steps[1].Timeout);
        Assert.Equal("say \"hi\"", s.Steps[4].Arg(0));
        Assert.True(Script.TryParseKey("ctrl+V", out var k) && k is { Key: Key.V, Ctrl: true });
    }

    /// <summary>
    /// A fresh screen for one test: a panel with a greeting, a button and a text field, and a cover
    /// on top. `Clicks` and `Submitted` change through the controls' own events, so they show what
    /// the input did and not what the runner claims.
    /// </summary>
    private sealed class Scene
    {
        public readonly HeadlessHost Host = new();
        public readonly Button Button;
        public readonly Node Cover;
        public readonly TextInput Input;
        public int Clicks;
        public string? Submitted;

        public Scene()
        {
            var panel = Host.Root.Add(new Node("panel") { Size = new Vector2(720, 1280) });
            panel.Add(new Label("Hello there") { Name = "greeting", Position = new Vector2(0, 400) });
            Button = panel.Add(new Button(300, 100) { Name = "go_btn", Position = new Vector2(0, 0) });
            Button.Add(new Label("GO") { Name = "label" });
            Button.OnClick.Add(() => Clicks++);
            Input = panel.Add(new TextInput(400, 80, 28, Fonts.Body) { Name = "name_input", Position = new Vector2(0, -300) });
            Input.Submitted += t => Submitted = t;
            // A sheet over the button that takes taps until it goes away.
            Cover = Host.Root.Add(new Node("cover") { Size = new Vector2(720, 400), Depth = 10 });
            Cover.AddComponent<Collider>();
            Host.Step();
        }

        /// <summary>
        /// Plays a script to its end and returns the result, failed or not; the assertion inside
        /// only guards against a run that has no result after 60 seconds of host time. `eachFrame`
        /// can change the scene while a step is waiting.
        /// </summary>
        public ScriptResult Play(string text, Action<HeadlessHost>? eachFrame = null, Action<ScriptRunner>? plugIn = null, TextWriter? output = null)
        {
            var runner = new ScriptRunner(new HeadlessTarget(Host), Script.Parse(text), Path.Combine(Path.GetTempPath(), "automation-tests"), output ?? TextWriter.Null);
            // Probes have to be registered before `Start`, so that the first step can already find
            // them.
            plugIn?.Invoke(runner);
            runner.Start();
            Assert.True(Host.RunUntil(() =>
            {
                eachFrame?.Invoke(Host);
                return runner.Result != null;
            }, 60));
            return runner.Result!;
        }
    }

    [Fact]
    public void A_tap_waits_until_the_button_is_on_top_and_goes_through_the_router()
    {
        var s = new Scene();
        var result = s.Play("tap panel/go_btn 5", h =>
        {
            // The cover leaves after 1.5 s, well within the step's 5 s timeout. The time check at
            // the end shows that the tap waited for this, and the single click that it was not
            // sent repeatedly.
            if (h.Time > 1.5 && s.Cover.ActiveSelf) s.Cover.SetActive(false);
        });
        Assert.True(result.Ok, result.Message);
        Assert.Equal(1, s.Clicks);
        Assert.True(s.Host.Time > 1.5);
    }

    [Fact]
    public void A_probe_runs_only_on_the_runner_it_was_plugged_into()
    {
        // A probe is an iterator: the runner steps through it, and the text after the `yield` is
        // written when it is resumed.
        static IEnumerable<Wait?> Count(Host host, Action<string> write, Func<string?> timedOut)
        {
            yield return null;
            write("script: probe count frame=" + host.FrameCount);
        }
        var output = new StringWriter();
        var plugged = new Scene().Play("probe count 2", plugIn: r => r.Probes["count"] = Count, output: output);
        Assert.True(plugged.Ok, plugged.Message);
        Assert.Contains("script: probe count frame=", output.ToString());

        // The second scene gets a runner with nothing plugged in, so the same script must fail; a
        // table of probes shared between runners would let it pass.
        var other = new Scene().Play("probe count 2");
        Assert.False(other.Ok);
        Assert.Contains("no probe named 'count'", other.Message);
    }

    [Fact]
    public void Typing_and_keys_reach_the_focused_field()
    {
        var s = new Scene();
        s.Cover.SetActive(false);
        // The order matters: the tap gives the field the focus that `type` needs, and Enter
        // submits the text. The emoji is a surrogate pair in C#, so it also shows that typing
        // keeps both halves together.
        var result = s.Play("""
            tap **/name_input
            type "Théo 🎉"
            key Enter
            tap-text GO
            """);
        Assert.True(result.Ok, result.Message);
        Assert.Equal("Théo 🎉", s.Submitted);
        Assert.Equal(1, s.Clicks);
    }

    /// <summary>
    /// In the second case `wait` succeeds although the button is covered, since it asks for
    /// visibility alone; the `tap` after it needs the button on top and fails as step 2.
    /// </summary>
    [Theory]
    [InlineData("wait-text \"Round 1\" 2", 1, "no text \"Round 1\" appeared within 2 s")]
    [InlineData("wait panel/go_btn\ntap panel/go_btn 1", 2, "'cover' takes a tap at its centre")]
    [InlineData("type hello", 1, "no text field has the focus")]
    // The text is on the screen, but not at that place.
    [InlineData("wait-at **/go_btn \"Hello there\" 1", 1, "no '**/go_btn' showed \"Hello there\" within 1 s")]
    public void A_failed_step_is_named_with_what_the_screen_showed(string text, int step, string why)
    {
        var s = new Scene();
        var result = s.Play(text);
        Assert.False(result.Ok);
        Assert.Equal(step, result.FailedStep);
        // One number can serve as both step and line because these scripts have one step per line
        // and no blank lines, comments or loops.
        Assert.Contains($"Script step {step} (line {step}:", result.Message);
        Assert.Contains(why, result.Message);
        Console.WriteLine(result.Message);
        Assert.Contains("On screen: [panel] \"Hello there\" | \"GO\"", result.Message);
        Assert.Equal(0, s.Clicks);
    }

    [Fact]
    public void A_text_is_waited_for_at_its_place()
    {
        var s = new Scene();
        // "GO" belongs to the label below the button, so the text is looked for beneath the
        // matched node too. The cover is still up and does not count as hiding it.
        var result = s.Play("wait-at **/go_btn GO 1");
        Assert.True(result.Ok, result.Message);
    }

    [Fact]
    public void A_disabled_button_inside_a_tappable_panel_is_not_tapped_through_the_panel()
    {
        var s = new Scene();
        s.Cover.SetActive(false);
        var panelTaps = 0;
        // With the button disabled, its panel would be the one to receive a tap at that point. The
        // runner must refuse instead of sending it, hence zero for both counters.
        s.Button.Parent!.AddComponent<Collider>().Clicked += () => panelTaps++;
        s.Button.IsEnabled = false;
        var result = s.Play("tap-text GO 1");
        Assert.False(result.Ok);
        Assert.Contains("'panel' takes a tap at its centre", result.Message);
        Assert.Equal((0, 0), (s.Clicks, panelTaps));
    }

    [Fact]
    public void Paths_match_any_level_and_skip_hidden_nodes()
    {
        var s = new Scene();
        // `**` spans any number of levels and `*` exactly one, here `panel`. A bare `go_btn` finds
        // nothing, because the path starts at the root's children and the button is one level
        // further down.
        Assert.Same(s.Button, SceneQuery.FindVisible(s.Host.Root, "**/go_btn"));
        Assert.Same(s.Button, SceneQuery.FindVisible(s.Host.Root, "*/go_btn"));
        Assert.Null(SceneQuery.FindVisible(s.Host.Root, "go_btn"));
        s.Button.SetActive(false);
        Assert.Null(SceneQuery.FindVisible(s.Host.Root, "**/go_btn"));
        // The label itself was never switched off; it is skipped because its parent is inactive.
        Assert.Null(SceneQuery.FindVisible(s.Host.Root, "**/go_btn/label"));
    }
}
