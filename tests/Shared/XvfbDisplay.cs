using System.Diagnostics;
using System.Globalization;

namespace Shared.Testing;

/// <summary>
/// A private Xvfb display for the window tests. Xvfb picks its own free display number
/// (-displayfd), so test assemblies running at once never race for one the way two
/// "xvfb-run -a" do. Where a tool is missing the test reports itself skipped, except on CI
/// (CI=true), where that is a failure.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    public const string DefaultScreen = "1280x1440x24";

    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly Process _xvfb;

    private XvfbDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>Whether the run is on CI, where a window test must run rather than skip.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Skips the calling test when Xvfb or one of <paramref name="tools"/> is not installed; on CI
    /// fails it instead. <paramref name="what"/> names the tests in the message.
    /// </summary>
    public static void SkipUnlessInstalled(string what, params string[] tools)
    {
        var missing = new[] { "Xvfb" }.Concat(tools).Where(t => FindOnPath(t) == null).ToList();
        if (missing.Count == 0) return;
        var names = string.Join(", ", missing);
        Assert.False(OnCi, $"{names} must be installed on CI for {what}.");
        throw new SkipException($"{names} not installed; {what} need it.");
    }

    /// <summary>Starts a display of the given screen (WIDTHxHEIGHTxDEPTH) and waits until Xvfb reports its number.</summary>
    public static XvfbDisplay Start(string screen = DefaultScreen)
    {
        var psi = new ProcessStartInfo(FindOnPath("Xvfb") ?? "Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Drained so a chatty Xvfb never blocks on a full pipe.
        _ = p.StandardError.ReadToEndAsync();
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(StartTimeout) || !int.TryParse(read.Result?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        return new XvfbDisplay(p, ":" + n);
    }

    public void Dispose() => Stop(_xvfb);

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }
}
