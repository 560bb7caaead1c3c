using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

// Headless capture of a highlight card: a 640 x 900 card with ten wrapped labels (about 700
// letters) drawn at 1.5 pixels per unit, then encoded as PNG, as a test capture does.
const int Runs = 20;
const float PixelsPerUnit = 1.5f;

using var host = new HeadlessHost();
var card = host.Root.Add(new Box(640, 900, new Color(74, 42, 147), 24));
for (var i = 0; i < 10; i++)
    card.Add(new Label("This is the only national flag in the world that is not a rectangle.", 30, Fonts.BodyBold) { Width = 584, Height = 80, Y = 400 - i * 85 });
host.Step();
host.Capture(card, PixelsPerUnit); // fonts and outlines load once

var capture = new List<double>();
var encode = new List<double>();
PixelImage? img = null;
byte[]? png = null;
for (var i = 0; i < Runs; i++)
{
    var sw = Stopwatch.StartNew();
    img = host.Capture(card, PixelsPerUnit);
    capture.Add(sw.Elapsed.TotalMilliseconds);
    sw.Restart();
    png = img.EncodePng();
    encode.Add(sw.Elapsed.TotalMilliseconds);
}
capture.Sort();
encode.Sort();
Console.WriteLine($"{RuntimeInformation.OSDescription}, {Environment.ProcessorCount} cores, .NET {Environment.Version}");
Console.WriteLine($"picture {img!.Width} x {img.Height}, PNG {png!.Length / 1024} KiB, {Runs} runs");
Console.WriteLine($"capture median {capture[Runs / 2]:F1} ms, max {capture[^1]:F1} ms");
Console.WriteLine($"encode  median {encode[Runs / 2]:F1} ms, max {encode[^1]:F1} ms");
