using System.Diagnostics;
using System.Globalization;
using Shared.Testing;

namespace App.Tests;

/// <summary>
/// One virtual display with several real app windows on it, driven like a player would: taps at
/// canvas points and typing through xdotool, screenshots through ImageMagick's import.
/// </summary>
public sealed class Desk : IDisposable
{
    private readonly XvfbDisplay _xvfb;
    private readonly List<AppWindow> _windows = new();

    public Desk(int width = 1400, int height = 900)
    {
        _xvfb = XvfbDisplay.Start($"{width}x{height}x24");
        Display = _xvfb.Name;
    }

    public string Display { get; }

    /// <summary>Skips the calling test where Xvfb, xdotool or ImageMagick's import is missing (fails on CI).</summary>
    public static void SkipUnlessInstalled(string what) => XvfbDisplay.SkipUnlessInstalled(what, "xdotool", "import");

    /// <summary>Runs a tool against this display and returns its output.</summary>
    public string Run(string tool, params string[] args) => System.Text.Encoding.UTF8.GetString(RunBytes(tool, args));

    /// <summary>Runs a tool against this display and returns its output as bytes; a tool still running after a minute is stopped.</summary>
    public byte[] RunBytes(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish within a minute.");
        }
        copy.Wait();
        return output.ToArray();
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
        // Blocks until the process has a window (the tool waits on the display's own events).
        var found = Run("xdotool", "search", "--sync", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (found.Length == 0) throw new InvalidOperationException($"{name}: no window appeared.");
        w.Id = found[^1].Trim();
        // The window library places a new window itself once it has drawn: move it, let it draw
        // and settle, and move it again until it stays. The search can find the window before the
        // library centres it, while it still stands at 0: settle first, so that is not taken as placed.
        w.Settle();
        for (var i = 0; i < 20 && w.Geometry().X != left; i++)
        {
            Run("xdotool", "windowmove", "--sync", w.Id, left.ToString(CultureInfo.InvariantCulture), "50");
            w.Settle();
        }
        return w;
    }

    public void Dispose()
    {
        foreach (var w in _windows) w.Dispose();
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
        var before = Capture();
        // One quick click, press and release straight after each other: the window must not lose it.
        _desk.Run("xdotool", "mousemove", sx.ToString(CultureInfo.InvariantCulture), sy.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1");
        Settle(before);
    }

    public void Type(string text)
    {
        var before = Capture();
        _desk.Run("xdotool", "windowfocus", "--sync", Id!);
        // xdotool types a letter outside the keyboard's map by remapping a spare key for it; a
        // second such letter right after can be read with the first one's map (letters lost or
        // doubled). Plain letters go in one run; every other letter on its own, and the next only once
        // the window shows it (so each such letter must change what the field draws).
        var plain = new System.Text.StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii)
            {
                plain.Append(rune.ToString());
                continue;
            }
            if (plain.Length > 0) _desk.Run("xdotool", "type", "--delay", "30", plain.ToString());
            plain.Clear();
            var shown = Capture();
            _desk.Run("xdotool", "type", rune.ToString());
            Settle(shown);
        }
        if (plain.Length > 0) _desk.Run("xdotool", "type", "--delay", "30", plain.ToString());
        Settle(before);
    }

    /// <summary>The window's pixels right now, without any file metadata, to compare.</summary>
    public byte[] Capture()
    {
        var (x, y, w, h) = Geometry();
        return _desk.RunBytes("import", "-window", "root", "-crop", $"{w}x{h}+{x}+{y}", "+repage", "ppm:-");
    }

    /// <summary>
    /// Waits until the window shows something else than <paramref name="before"/> (when given) and
    /// then holds still across two captures in a row: the tap or keys took effect and their slides
    /// and fades have ended. Each capture takes a moment of its own, so no pause is needed.
    /// </summary>
    public void Settle(byte[]? before = null, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var last = Capture();
        while (before != null && last.AsSpan().SequenceEqual(before))
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{Name}: the window did not change after the input.");
            last = Capture();
        }
        while (true)
        {
            var now = Capture();
            if (now.AsSpan().SequenceEqual(last)) return;
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{Name}: the window did not settle.");
            last = now;
        }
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
