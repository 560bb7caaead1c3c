using System.Text.Json;
using Engine;

// Packs the Noto colour emoji of the emoji-datasource-google package (its "clean" 64 px sheet
// and emoji.json) into one smaller atlas and an index beside it:
//   dotnet run --project tools/EmojiAtlas -- PACKAGE_FOLDER [CELL_PIXELS]
// PACKAGE_FOLDER is the unpacked package (the folder with emoji.json). Writes assets/emoji.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: EmojiAtlas PACKAGE_FOLDER [CELL_PIXELS]");
    return 2;
}
var package = args[0];
var cell = args.Length > 1 ? int.Parse(args[1]) : 40;
const int SourceCell = 64, SourcePitch = 66; // one pixel of padding around each picture
var outDir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets/emoji"));
Directory.CreateDirectory(outDir);

var sheet = Png.Decode(File.ReadAllBytes(Path.Combine(package, "img/google/sheets-clean/64.png")));
using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "emoji.json")));
var entries = new List<(string Unified, string? NonQualified, int X, int Y)>();
foreach (var e in doc.RootElement.EnumerateArray())
{
    if (!e.TryGetProperty("has_img_google", out var has) || !has.GetBoolean()) continue;
    var nq = e.TryGetProperty("non_qualified", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
    entries.Add((e.GetProperty("unified").GetString()!, nq, e.GetProperty("sheet_x").GetInt32(), e.GetProperty("sheet_y").GetInt32()));
}
var columns = (int)Math.Ceiling(Math.Sqrt(entries.Count));
var rows = (entries.Count + columns - 1) / columns;
var atlas = new PixelImage(columns * cell, rows * cell);
var index = new List<string>();
for (var i = 0; i < entries.Count; i++)
{
    var (unified, nonQualified, sx, sy) = entries[i];
    Downscale(sheet, sx * SourcePitch + 1, sy * SourcePitch + 1, SourceCell, atlas, i % columns * cell, i / columns * cell, cell);
    // The index line: the cell, then the sequences that show it (with and without the emoji selector).
    index.Add(nonQualified != null && nonQualified != unified ? $"{unified} {nonQualified}" : unified);
}
File.WriteAllBytes(Path.Combine(outDir, "emoji.png"), SmallPng.Encode(atlas));
File.WriteAllLines(Path.Combine(outDir, "emoji.txt"), new[] { $"# cell {cell} columns {columns}" }.Concat(index));
Console.WriteLine($"{entries.Count} emoji in {columns} x {rows} cells of {cell} px -> {outDir}");
return 0;

// Box filter: each target pixel averages the source pixels it covers (premultiplied, so
// transparent edges do not darken).
static void Downscale(PixelImage src, int sx, int sy, int size, PixelImage dst, int dx, int dy, int cell)
{
    var f = (double)size / cell;
    for (var y = 0; y < cell; y++)
        for (var x = 0; x < cell; x++)
        {
            double r = 0, g = 0, b = 0, a = 0, wsum = 0;
            var x0 = x * f; var x1 = x0 + f; var y0 = y * f; var y1 = y0 + f;
            for (var yy = (int)y0; yy < Math.Ceiling(y1); yy++)
                for (var xx = (int)x0; xx < Math.Ceiling(x1); xx++)
                {
                    var w = (Math.Min(x1, xx + 1) - Math.Max(x0, xx)) * (Math.Min(y1, yy + 1) - Math.Max(y0, yy));
                    if (w <= 0) continue;
                    var c = src.GetPixel(sx + xx, sy + yy);
                    var al = c.A / 255.0 * w;
                    r += c.R * al; g += c.G * al; b += c.B * al; a += al; wsum += w;
                }
            var outA = wsum > 0 ? a / wsum : 0;
            dst.SetPixel(dx + x, dy + y, a > 0
                ? new Color((byte)Math.Round(r / a), (byte)Math.Round(g / a), (byte)Math.Round(b / a), (byte)Math.Round(outA * 255))
                : new Color(0, 0, 0, 0));
        }
}
