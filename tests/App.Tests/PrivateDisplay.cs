using System.Diagnostics;
using Shared.Testing;

namespace App.Tests;

/// <summary>One app run's own Xvfb display (see <see cref="XvfbDisplay"/>) and the start of the built App.dll on it.</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly XvfbDisplay _display;

    private PrivateDisplay(XvfbDisplay display) => _display = display;

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name => _display.Name;

    /// <summary>Skips the calling test where Xvfb is not installed (fails on CI).</summary>
    public static void SkipWithoutXvfb() => XvfbDisplay.SkipUnlessInstalled("the window tests");

    public static PrivateDisplay Start(string screen = XvfbDisplay.DefaultScreen) => new(XvfbDisplay.Start(screen));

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

    public void Dispose() => _display.Dispose();
}
