using System.Globalization;

namespace App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    /// <summary>Skip the splash and open this product.</summary>
    public Product? Product { get; init; }

    /// <summary>Save a PNG of the window to this file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after start at which the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = 1.0;

    /// <summary>Root of every persistent and cache folder (one per player on a shared machine).</summary>
    public string? DataDir { get; init; }

    /// <summary>Show the widget gallery instead of the game.</summary>
    public bool Gallery { get; init; }

    public bool Help { get; init; }

    public const string Usage =
        """
        Usage: App [options]
          --product bluff|funniest    open that product directly (skip the splash)
          --screenshot FILE           save a PNG of the window to FILE and exit
          --after SECONDS             when to take the screenshot (default 1)
          --data-dir DIR              keep all saved data and caches under DIR
          --gallery                   show every widget and tween of the engine
          --help                      show this text
        """;

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--product":
                    var p = Value();
                    if (p == null || !Products.TryParse(p, out var product)) { error = $"--product needs 'bluff' or 'funniest', got '{p}'."; return o; }
                    o = o with { Product = product };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f)) { error = "--screenshot needs a file name."; return o; }
                    o = o with { ScreenshotPath = f };
                    break;
                case "--after":
                    var s = Value();
                    if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || secs > 3600)
                    { error = $"--after needs a number of seconds (0 to 3600), got '{s}'."; return o; }
                    o = o with { ScreenshotAfter = secs };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder."; return o; }
                    o = o with { DataDir = d };
                    break;
                case "--gallery": o = o with { Gallery = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default:
                    error = $"Unknown option '{a}'.";
                    return o;
            }
        }
        return o;
    }
}
