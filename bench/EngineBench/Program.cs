/*
 * Times the update step of a headless scene with thousands of nodes and prints mean, median, p95
 * and maximum per frame. The scene is built first, Loop then starts an endless chain of tweens on
 * the rows in the tweened list, and after 60 untimed frames each host.Step call is timed. The
 * number of nodes and playing tweens is read from the scene at the end, so the report shows the
 * load that was really there.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

// Headless frame cost: 10,000 nodes, 1,000 of them tweening all the time.
const int Nodes = 10_000;
const int Tweens = 1_000;
const int Frames = 600;

using var host = new HeadlessHost();
var screen = host.Root.Add(new Node("screen"));
// The fixed seed gives the same row positions on each run of the same runtime, so results can be
// compared.
var rng = new Random(1);
var tweened = new List<Node>();
var made = 0;
while (made < Nodes)
{
    // Rows like a list screen: a card with a label, a picture placeholder and a dot.
    var row = screen.Add(new Node($"row{made}") { Position = new Vector2(0, rng.Next(-600, 600)), Size = new Vector2(660, 100) });
    row.Add(new Box(660, 100, Color.White, 24));
    row.Add(new Label("Player name", 28) { Width = 400 });
    row.Add(new Sprite("", 80, 80) { X = -280 });
    row.Add(Box.Circle(20, Color.Black));
    // A row and its four children make five nodes, so the loop builds 2,000 rows, and the first
    // 1,000 of them are animated.
    made += 5;
    if (tweened.Count < Tweens) tweened.Add(row);
}

// Starts one animation and, when it completes, calls itself with i + 1, so the node moves on
// through the four kinds without end. Rows begin with different i and are therefore out of step.
// For i = 8 the move lasts 0.5 + 1 * 0.1 = 0.6 s.
void Loop(Node n, int i)
{
    switch (i % 4)
    {
        case 0: n.MoveTo(rng.Next(-50, 50), n.Y, 0.5f + i % 7 * 0.1f, Ease.InOut).Then(() => Loop(n, i + 1)); break;
        case 1: n.ScaleTo(1.1f, 0.4f, Ease.Out).Then(() => Loop(n, i + 1)); break;
        case 2: n.FadeTo(0.5f, 0.3f).Then(() => Loop(n, i + 1)); break;
        default: n.FadeTo(1f, 0.3f).Then(() => n.ScaleTo(1f, 0.2f).Then(() => Loop(n, i + 1))); break;
    }
}
for (var i = 0; i < tweened.Count; i++) Loop(tweened[i], i);

for (var i = 0; i < 60; i++) host.Step(); // warm-up
var times = new double[Frames];
var sw = new Stopwatch();
var gc0 = GC.CollectionCount(0);
for (var i = 0; i < Frames; i++)
{
    sw.Restart();
    host.Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
}
Array.Sort(times);
var total = host.Root.Descendants().Count();
var running = host.Root.Descendants().SelectMany(n => n.GetComponents<Tween>()).Count(t => t.IsPlaying);
Console.WriteLine("Engine headless update benchmark");
Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}");
Console.WriteLine($"  scene: {total} nodes, {running} tweens running, {Frames} frames of 1/60 s");
// The array is sorted by now: of 600 frames the median is index 300 and p95 index 570.
Console.WriteLine($"  frame time: mean {times.Average():0.000} ms, median {times[Frames / 2]:0.000} ms, p95 {times[(int)(Frames * 0.95)]:0.000} ms, max {times[^1]:0.000} ms");
Console.WriteLine($"  gen-0 collections during the run: {GC.CollectionCount(0) - gc0}");
