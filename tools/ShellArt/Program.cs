// Redraws the shell's sprites (headers, cards, sliders, icons) from the product palettes.
// Usage: dotnet run --project tools/ShellArt [-- OUTPUT_FOLDER]
var folder = args.Length > 0
    ? args[0]
    : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Game", "Resources", "Sprites", "shell");
folder = Path.GetFullPath(folder);
var watch = System.Diagnostics.Stopwatch.StartNew();
FabloRix.Art.ShellArt.WriteAll(folder);
Console.WriteLine($"{FabloRix.Art.ShellArt.All.Count} sprites written to {folder} in {watch.Elapsed.TotalSeconds:0.0} s");
