using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A private Xvfb display for one App window. Without Xvfb the window tests report themselves
/// skipped, except on CI (CI=true), where that is a failure.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Skips the calling test where no Xvfb is installed (fails on CI).</summary>
    public static void SkipWithoutXvfb()
    {
        if (XvfbPath != null) return;
        Assert.False(OnCi, "Xvfb is required on CI for the end-to-end tests (install the xvfb package).");
        throw new SkipException("Xvfb is not installed; the end-to-end window tests need it.");
    }

    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo(XvfbPath ?? "Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1440x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result is not { } line || !int.TryParse(line.Trim(), out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        return new VirtualDisplay(p, ":" + n);
    }

    public void Dispose()
    {
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb.Dispose();
    }
}

/// <summary>The window tests one class at a time: many windows opening at once on a loaded machine made the GL start-up fail.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}
