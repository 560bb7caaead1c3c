using System.Globalization;
using System.Numerics;
using Engine;

namespace App.Automation;

/// <summary>Where a script's input goes and how its screenshots are taken.</summary>
public interface IScriptTarget
{
    Host Host { get; }

    /// <summary>Hands an event to the host's input layer, the way the mouse and keyboard do.</summary>
    void Inject(InputEvent e);

    /// <summary>Saves the next drawn frame as a PNG; tells whether it worked.</summary>
    void Screenshot(string path, Action<bool> done);
}

/// <summary>How a script ended. <see cref="FailedStep"/> is 1-based; null when every step ran.</summary>
public sealed record ScriptResult(bool Ok, int? FailedStep, string Message);

/// <summary>
/// Runs a script on the host's frame loop: each step waits (up to its timeout, on the host's
/// clock) for what it needs on the screen, then acts through the input layer. A step that times
/// out ends the run with a message naming it and what the screen showed, and a screenshot.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The app's exit code when a script step fails.</summary>
    public const int FailedExitCode = 5;

    private readonly IScriptTarget _target;
    private readonly Script _script;
    private readonly string _shots;
    private readonly TextWriter _out;

    public ScriptRunner(IScriptTarget target, Script script, string shotsFolder, TextWriter? output = null)
    {
        _target = target;
        _script = script;
        _shots = shotsFolder;
        _out = output ?? Console.Out;
    }

    private Host Host => _target.Host;

    // Waiting steps look again at this rate rather than every frame, so an idle window can rest between
    // frames (a task due every frame would keep it drawing flat out).
    private static Wait Poll => Wait.Seconds(1.0 / 60);

    public ScriptResult? Result { get; private set; }

    /// <summary>
    /// Named measurements the app plugs in for <c>probe NAME</c> (the automation knows no game): each
    /// runs on the frame loop, writes its result through the given writer and returns an error text, or null.
    /// Each runner has its own, so two apps in one process plug in their own.
    /// </summary>
    public Dictionary<string, Func<Host, Action<string>, Func<string?>, IEnumerable<Wait?>>> Probes { get; } = new(StringComparer.Ordinal);

    /// <summary>Index of the step running now (0-based).</summary>
    public int CurrentStep { get; private set; }

    public void Start(Action<ScriptResult>? done = null)
    {
        Directory.CreateDirectory(_shots);
        Host.Scheduler.Run(Run(done));
    }

    private IEnumerable<Wait?> Run(Action<ScriptResult>? done)
    {
        for (CurrentStep = 0; CurrentStep < _script.Steps.Count; CurrentStep++)
        {
            var step = _script.Steps[CurrentStep];
            string? failure = null;
            foreach (var w in Execute(step, why => failure = why))
            {
                if (failure != null) break;
                yield return w;
            }
            if (failure != null)
            {
                var screen = SceneQuery.Describe(Host.Root);
                var message = $"Script step {CurrentStep + 1} ({step.Describe()}) failed: {failure}. On screen: {screen}";
                Log.Error(message);
                var shotDone = false;
                _target.Screenshot(Path.Combine(_shots, "failed.png"), _ => shotDone = true);
                // A window that no longer draws must not keep the app from exiting.
                var until = Host.Time + 2;
                yield return Wait.Until(() => shotDone || Host.Time > until);
                Finish(new ScriptResult(false, CurrentStep + 1, message), done);
                yield break;
            }
            Write($"script: step {CurrentStep + 1} ok ({step.Describe()})");
        }
        Finish(new ScriptResult(true, null, $"Script done: {_script.Steps.Count} steps."), done);
    }

    private void Finish(ScriptResult result, Action<ScriptResult>? done)
    {
        Result = result;
        Write("script: " + (result.Ok ? result.Message : $"FAILED at step {result.FailedStep}"));
        done?.Invoke(result);
    }

    private void Write(string line)
    {
        Log.Debug(line);
        // The console sink already shows log lines; a separate writer (a test) gets them too.
        if (!ReferenceEquals(_out, Console.Out))
        {
            _out.WriteLine(line);
            _out.Flush();
        }
    }

    private IEnumerable<Wait?> Execute(ScriptStep step, Action<string> fail)
    {
        var deadline = Host.Time + step.Timeout;
        bool TimedOut() => Host.Time > deadline;
        var secs = step.Timeout.ToString("0.##", CultureInfo.InvariantCulture);
        switch (step.Verb)
        {
            case "wait":
                while (SceneQuery.FindVisible(Host.Root, step.Arg(0)) == null)
                {
                    if (TimedOut()) { fail($"'{step.Arg(0)}' did not appear within {secs} s"); yield break; }
                    yield return Poll;
                }
                break;
            case "wait-gone":
                while (SceneQuery.FindVisible(Host.Root, step.Arg(0)) != null)
                {
                    if (TimedOut()) { fail($"'{step.Arg(0)}' was still showing after {secs} s"); yield break; }
                    yield return Poll;
                }
                break;
            case "wait-text":
                while (SceneQuery.FindText(Host.Root, step.Arg(0)).Count == 0)
                {
                    if (TimedOut()) { fail($"no text \"{step.Arg(0)}\" appeared within {secs} s"); yield break; }
                    yield return Poll;
                }
                break;
            case "wait-at":
                // A text in one place: a name on a row of tiles, not the same name in a toast.
                while (!SceneQuery.FindAll(Host.Root, step.Arg(0)).Any(n => SceneQuery.IsVisible(n) && SceneQuery.TextOf(n) == step.Arg(1)))
                {
                    if (TimedOut()) { fail($"no '{step.Arg(0)}' showed \"{step.Arg(1)}\" within {secs} s"); yield break; }
                    yield return Poll;
                }
                break;
            case "tap":
            case "tap-text":
                foreach (var w in Tap(step, TimedOut, secs, fail)) yield return w;
                break;
            case "wheel":
                {
                    Node? node;
                    while ((node = SceneQuery.FindVisible(Host.Root, step.Arg(0))) == null)
                    {
                        if (TimedOut()) { fail($"'{step.Arg(0)}' did not appear within {secs} s"); yield break; }
                        yield return Poll;
                    }
                    _target.Inject(new WheelEvent(node.WorldPosition, float.Parse(step.Arg(1), CultureInfo.InvariantCulture)));
                    yield return Wait.NextFrame;
                    yield return Wait.NextFrame;
                    break;
                }
            case "type":
                if (Host.Input.Focused == null) { fail("no text field has the focus (tap one first)"); yield break; }
                _target.Inject(new TextEvent(step.Arg(0)));
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                break;
            case "key":
                Script.TryParseKey(step.Arg(0), out var key);
                _target.Inject(key);
                yield return Wait.NextFrame;
                yield return Wait.NextFrame;
                break;
            case "pause":
                yield return Wait.Seconds(double.Parse(step.Arg(0), CultureInfo.InvariantCulture));
                break;
            case "shot":
                {
                    bool? saved = null;
                    var path = Path.Combine(_shots, step.Arg(0) + ".png");
                    _target.Screenshot(path, ok => saved = ok);
                    yield return Wait.Until(() => saved != null);
                    if (saved != true) { fail($"the screenshot '{path}' could not be saved"); yield break; }
                    Write($"script: shot {path}");
                    break;
                }
            case "print":
                {
                    Node? node;
                    while ((node = SceneQuery.FindVisible(Host.Root, step.Arg(0))) == null || string.IsNullOrEmpty(SceneQuery.TextOf(node)))
                    {
                        if (TimedOut()) { fail($"'{step.Arg(0)}' showed no text within {secs} s"); yield break; }
                        yield return Poll;
                    }
                    Write($"script: print {step.Arg(0)} = {SceneQuery.TextOf(node)!.Replace('\n', ' ')}");
                    break;
                }
            case "dump":
                Write("script: dump\n" + SceneQuery.Dump(Host.Root));
                break;
            case "probe":
                {
                    if (!Probes.TryGetValue(step.Arg(0), out var probe)) { fail($"no probe named '{step.Arg(0)}'"); yield break; }
                    string? error = null;
                    foreach (var w in probe(Host, Write, () => TimedOut() ? $"not done within {secs} s" : null))
                    {
                        if (w == null && TimedOut()) { error = $"not done within {secs} s"; break; }
                        yield return w;
                    }
                    if (error != null) { fail(error); yield break; }
                    break;
                }
            case "measure":
                foreach (var w in Measure(step.Arg(0), double.Parse(step.Arg(1), CultureInfo.InvariantCulture), step.Arg(2) == "draw")) yield return w;
                break;
        }
    }

    // Frame times (from one frame start to the next, on the wall clock), the process's CPU share and
    // its memory while the screen runs untouched, for the benchmarks.
    private IEnumerable<Wait?> Measure(string name, double seconds, bool drawEveryFrame)
    {
        var frames = new List<double>();
        var drawn = new List<double>();
        var proc = System.Diagnostics.Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var last = wall.Elapsed;
        var frameStart = () =>
        {
            var now = wall.Elapsed;
            frames.Add((now - last).TotalMilliseconds);
            last = now;
            // "draw": every frame is drawn as if it changed, to time the drawing of the screen itself.
            if (drawEveryFrame) Host.RequestRedraw();
            // A frame that drew: its own time, start to end (an idle window skips most frames).
            Host.Scheduler.EndOfFrame(() =>
            {
                if (Host.NeedsRedraw) drawn.Add((wall.Elapsed - now).TotalMilliseconds);
            });
        };
        Host.AddFrameStart(frameStart);
        // A timed wait, not a poll each frame: an idle window may then rest between frames as it would untouched.
        yield return Wait.Seconds(seconds);
        Host.RemoveFrameStart(frameStart);
        proc.Refresh();
        var cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        // Memory is read after a forced full collection, once the frames and CPU are taken: what
        // the screen holds, not the garbage it happened to leave.
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        proc.Refresh();
        if (frames.Count > 1) frames.RemoveAt(0);
        frames.Sort();
        drawn.Sort();
        double At(double q) => Quantile(frames, q);
        static double Quantile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        var inv = CultureInfo.InvariantCulture;
        Write(string.Create(inv, $"script: measure {name} frames={frames.Count} median_ms={At(0.5):0.00} p99_ms={At(0.99):0.00} max_ms={(frames.Count > 0 ? frames[^1] : 0):0.00} ") +
              string.Create(inv, $"drawn={drawn.Count} draw_median_ms={Quantile(drawn, 0.5):0.00} draw_p99_ms={Quantile(drawn, 0.99):0.00} ") +
              string.Create(inv, $"cpu_cores={cpu:0.000} heap_mb={heap / 1048576.0:0.0} ws_mb={proc.WorkingSet64 / 1048576.0:0.0} handles={proc.HandleCount}"));
    }

    private IEnumerable<Wait?> Tap(ScriptStep step, Func<bool> timedOut, string secs, Action<string> fail)
    {
        Vector2? last = null;
        Vector2 point;
        while (true)
        {
            string why;
            var node = step.Verb == "tap"
                ? SceneQuery.FindAll(Host.Root, step.Arg(0)).FirstOrDefault(n => SceneQuery.IsVisible(n) && TakesTapAt(n, n.WorldPosition))
                  ?? SceneQuery.FindVisible(Host.Root, step.Arg(0))
                : SceneQuery.FindText(Host.Root, step.Arg(0)).FirstOrDefault(l => TakesTapAt(l, l.WorldPosition))
                  ?? (Node?)SceneQuery.FindText(Host.Root, step.Arg(0)).FirstOrDefault();
            if (node != null)
            {
                point = node.WorldPosition;
                var hit = Host.Input.HitTest(point);
                // Tap only what holds still: a panel sliding in would take the tap somewhere else.
                if (TakesTapAt(node, point) && last == point) break;
                why = hit == null ? "nothing takes a tap at its centre (disabled?)" : $"'{hit.Name}' takes a tap at its centre";
                last = point;
            }
            else why = "it is not on the screen";
            if (timedOut())
            {
                var what = step.Verb == "tap" ? $"'{step.Arg(0)}'" : $"the text \"{step.Arg(0)}\"";
                fail($"{what} could not be tapped within {secs} s: {why}");
                yield break;
            }
            yield return Poll;
        }
        // A press and a release in separate frames, as a quick click of the mouse.
        _target.Inject(new PointerEvent(PointerPhase.Down, point));
        yield return Wait.NextFrame;
        _target.Inject(new PointerEvent(PointerPhase.Up, point));
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
    }

    // The tap lands on the node when its own collider (or one inside it) is the topmost there; a
    // node without one (a label) counts through the nearest collider around it. A scroll view
    // or panel further out does not count: a tap there would do nothing for this node.
    private bool TakesTapAt(Node node, Vector2 point)
    {
        var hit = Host.Input.HitTest(point);
        if (hit == null) return false;
        var owner = node;
        while (owner != null && owner.GetComponent<Collider>() == null) owner = owner.Parent;
        if (owner == null) return false;
        return hit == owner || owner.IsAncestorOf(hit) && (node == owner || hit == node || node.IsAncestorOf(hit));
    }
}
