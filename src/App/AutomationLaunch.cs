using System.Runtime.CompilerServices;
using Engine.Raylib;

namespace App;

/// <summary>
/// The way from the command line into App.Automation (scripts and tours). The runtime loads an
/// assembly when it compiles the first method naming one of its types, so Program names none:
/// only <see cref="Prepare"/> does, and it runs only when one of those options is given. A plain
/// start never loads the automation assembly.
/// </summary>
internal static class AutomationLaunch
{
    public static bool Asked(AppOptions o) =>
        o.ScriptPath != null || (o.Product != null && (o.TourFolder != null || o.RoundTourFolder != null || o.EndTourFolder != null));

    /// <summary>
    /// Reads the script (before any window opens, so a bad one fails fast) and returns what starts
    /// the asked runs on the window; each reports the app's exit code when it ends.
    /// Throws <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/> or
    /// <see cref="FormatException"/> when the script cannot be used.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Action<RaylibHost, Action<int>> Prepare(AppOptions options)
    {
        var script = options.ScriptPath != null ? Automation.Script.Load(options.ScriptPath) : null;
        return (host, finished) =>
        {
            if (options.TourFolder != null && options.Product is { } toured)
                Automation.ScreenTour.Start(host, Path.GetFullPath(options.TourFolder), Products.Key(toured), ok => finished(ok ? 0 : 1));
            if (options.RoundTourFolder != null && options.Product is { } played)
                Automation.RoundTour.Start(host, Path.GetFullPath(options.RoundTourFolder), Products.Key(played), ok => finished(ok ? 0 : 1));
            if (options.EndTourFolder != null && options.Product is { } ended)
                Automation.EndTour.Start(host, Path.GetFullPath(options.EndTourFolder), Products.Key(ended), ok => finished(ok ? 0 : 1));
            if (script != null)
            {
                var shots = Path.GetFullPath(options.ShotsFolder ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.ScriptPath!))!, "shots"));
                var runner = new Automation.ScriptRunner(new Automation.WindowTarget(host), script, shots);
                Automation.LatencyProbe.Register(runner);
                runner.Start(result => finished(result.Ok ? 0 : Automation.ScriptRunner.FailedExitCode));
            }
        };
    }
}
