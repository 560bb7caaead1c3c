using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>
/// A private Xvfb for one app run. Xvfb picks its own free display number (-displayfd), so test
/// assemblies running at once never race for one the way two "xvfb-run -a" do.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;

    private PrivateDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    private static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Skips the calling test where Xvfb is not installed (fails on CI).</summary>
    public static void SkipWithoutXvfb()
    {
        if (SmokeTests.FindOnPath("Xvfb") != null) return;
        Assert.False(OnCi, "Xvfb is required on CI for the window tests (install the xvfb package).");
        throw new SkipException("Xvfb is not installed; the window test needs it.");
    }

    public static PrivateDisplay Start(string screen = "1280x1440x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(read.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        return new PrivateDisplay(p, ":" + n);
    }

    /// <summary>A start of the built App.dll on this display.</summary>
    public ProcessStartInfo App(IEnumerable<string> args)
    {
        var appDll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        Assert.True(File.Exists(appDll), $"App.dll not found beside the tests ({appDll}).");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Name;
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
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
