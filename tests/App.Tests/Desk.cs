using System.Diagnostics;
using System.Globalization;

namespace App.Tests;

/// <summary>
/// One virtual display with several real app windows on it, driven like a player would: taps at
/// canvas points and typing through xdotool, screenshots through ImageMagick's import.
/// </summary>
public sealed class Desk : IDisposable
{
    private readonly Process _xvfb;
    private readonly List<AppWindow> _windows = new();

    public Desk(int width = 1400, int height = 900)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        _ = _xvfb.StandardError.ReadToEndAsync();
        var line = _xvfb.StandardOutput.ReadLine();
        if (!int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new InvalidOperationException("Xvfb did not report its display: " + line);
        Display = ":" + n;
    }

    public string Display { get; }

    /// <summary>Whether the tools this needs are installed.</summary>
    public static bool Available =>
        new[] { "Xvfb", "xdotool", "import" }.All(t => SmokeTests.FindOnPath(t) != null);

    /// <summary>Runs a tool against this display and returns its output.</summary>
    public string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(15000);
        return output;
    }

    /// <summary>Starts the app with these arguments; its window is placed at <paramref name="left"/>.</summary>
    public AppWindow Launch(string name, int left, params string[] args)
    {
        var appDll = Path.Combine(AppContext.BaseDirectory, "App.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var w = new AppWindow(this, name, p);
        _windows.Add(w);
        var watch = Stopwatch.StartNew();
        while (w.Id == null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            var found = Run("xdotool", "search", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (found.Length > 0) w.Id = found[^1].Trim();
            else Thread.Sleep(200);
        }
        if (w.Id == null) throw new InvalidOperationException($"{name}: no window appeared.");
        // The window library places a new window itself once it is shown: move it until it stays.
        for (var i = 0; i < 20; i++)
        {
            Run("xdotool", "windowmove", w.Id, left.ToString(CultureInfo.InvariantCulture), "50");
            Thread.Sleep(400);
            if (w.Geometry().X == left) break;
        }
        return w;
    }

    public void Dispose()
    {
        foreach (var w in _windows) w.Dispose();
        try
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>One app window on a <see cref="Desk"/>.</summary>
public sealed class AppWindow : IDisposable
{
    private readonly Desk _desk;
    private readonly Process _process;

    public AppWindow(Desk desk, string name, Process process)
    {
        _desk = desk;
        Name = name;
        _process = process;
    }

    public string Name { get; }
    public string? Id { get; internal set; }

    /// <summary>The window's pixel position and size.</summary>
    public (int X, int Y, int W, int H) Geometry()
    {
        var values = _desk.Run("xdotool", "getwindowgeometry", "--shell", Id!)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Taps a point of the 720 x 1280 design canvas (origin at the centre, y up).</summary>
    public void Tap(float x, float y)
    {
        var (wx, wy, ww, wh) = Geometry();
        var (scale, ox, oy) = Engine.Host.CanvasFit(ww, wh);
        var sx = (int)(wx + ox + (x + 360) * scale);
        var sy = (int)(wy + oy + (640 - y) * scale);
        _desk.Run("xdotool", "mousemove", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(120);
        _desk.Run("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        _desk.Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    public void Type(string text)
    {
        _desk.Run("xdotool", "windowfocus", Id!);
        _desk.Run("xdotool", "type", "--delay", "70", text);
        Thread.Sleep(200);
    }

    /// <summary>The window's pixels as shown on the display (a GL window read by itself comes out black).</summary>
    public void Screenshot(string path)
    {
        var (x, y, w, h) = Geometry();
        _desk.Run("import", "-window", "root", "-crop", $"{w}x{h}+{x}+{y}", "+repage", path);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
