/*
 * Measures how long the Raylib window host takes to draw a fixed, crowded scene. It builds the
 * scene once from a seeded random generator, runs warm-up frames, then times each RunFrame call
 * and prints mean, median, p95 and maximum. Environment variables choose what is drawn, and the
 * output repeats them so that results can be told apart.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;

// Frame time of the window host drawing 1,000 labels and 1,000 sprites.
// Run it in a display, for example: xvfb-run -a -s "-screen 0 1280x1440x24" dotnet run -c Release --project bench/RaylibBench
// Variants for digging: BENCH_ONLY=labels|sprites, BENCH_ONE=1 (one font and size), BENCH_MSAA=0.
const int Count = 1_000;
const int Frames = 300;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("No display: run this under xvfb-run -a -s \"-screen 0 1280x1440x24\".");
    return 1;
}

// VSync is off so that a frame's time is not stretched to the display's refresh interval.
using var host = new RaylibHost(new RaylibHostOptions { Title = "bench", VSync = false, TargetFps = 0, Audio = false, Width = 720, Height = 1280, Antialias = Environment.GetEnvironmentVariable("BENCH_MSAA") != "0" });
var avatar = new PixelImage(128, 128);
new Painter(avatar).FillCircle(64, 64, 60, Paint.Vertical(0, Color.FromHex("#FFD166"), 128, Color.FromHex("#FF6B6B")));
host.Resources.RegisterSprite("bench/avatar", avatar);
// The fixed seed gives the same positions on every run, which keeps results comparable.
var rng = new Random(3);
host.Root.Add(new Box(720, 1280, Color.FromHex("#3B1A7A")) { Color2 = Color.FromHex("#1E2170") });
for (var i = 0; i < Count; i++)
{
    // Drawn even when a variant skips the sprite or the label, so the remaining items keep their
    // places.
    var p = new Vector2(rng.Next(-330, 330), rng.Next(-620, 620));
    if (Environment.GetEnvironmentVariable("BENCH_ONLY") != "labels") host.Root.Add(new Sprite("bench/avatar", 60, 60) { Position = p });
    // Sizes cycle through 20, 24, 28, 32 and 36, and odd items use the bold face: item 7 gets 20 +
    // 2 * 4 = 28 in DisplayBold.
    if (Environment.GetEnvironmentVariable("BENCH_ONLY") != "sprites") host.Root.Add(new Label($"Player {i}", Environment.GetEnvironmentVariable("BENCH_ONE") == "1" ? 28 : 20 + i % 5 * 4, Environment.GetEnvironmentVariable("BENCH_ONE") == "1" || i % 2 == 0 ? Fonts.Body : Fonts.DisplayBold) { Position = p + new Vector2(0, -40), Width = 200 });
}
for (var i = 0; i < 30; i++) host.RunFrame(); // bakes the font sizes, uploads the sprite

var times = new double[Frames];
var sw = new Stopwatch();
for (var i = 0; i < Frames; i++)
{
    sw.Restart();
    host.RunFrame();
    times[i] = sw.Elapsed.TotalMilliseconds;
}
// The percentiles below are read by position, so the times must be sorted: of 300, index 150 is
// the median and 285 the p95.
Array.Sort(times);
Console.WriteLine("Raylib host draw benchmark");
Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}, display {Environment.GetEnvironmentVariable("DISPLAY")}");
var variant = string.Join(" ", new[] { "BENCH_ONLY", "BENCH_ONE", "BENCH_MSAA" }.Select(v => (v, Environment.GetEnvironmentVariable(v))).Where(p => p.Item2 != null).Select(p => $"{p.v}={p.Item2}"));
Console.WriteLine($"  scene: {Count} labels (5 sizes, 2 faces) + {Count} sprites + background, window {host.WindowSize.X}x{host.WindowSize.Y}, vsync off, {Frames} frames {variant}");
Console.WriteLine($"  frame time: mean {times.Average():0.00} ms, median {times[Frames / 2]:0.00} ms, p95 {times[(int)(Frames * 0.95)]:0.00} ms, max {times[^1]:0.00} ms");
return 0;
