using System.Diagnostics;
using System.Numerics;
using Engine;
using Shared.Testing;

namespace Engine.Raylib.Tests;

/// <summary>Real events sent to the window by the X server, faster than a frame.</summary>
[Collection("Window")]
public class WindowInputTests
{
    private readonly WindowFixture _window;

    public WindowInputTests(WindowFixture window)
    {
        _window = window;
    }

    private string? SkipReason()
    {
        if (_window.SkipReason != null) return _window.SkipReason;
        if (_window.Display == null) return "no private display to send events to";
        if (XvfbDisplay.FindOnPath("xdotool") == null)
        {
            if (XvfbDisplay.OnCi)
                throw new InvalidOperationException("xdotool is required on CI for the window input tests.");
            return "xdotool is not installed";
        }
        return null;
    }

    private void XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = _window.Display;
        // ArgumentList passes each entry as one argument, so the window title with its space needs
        // no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    [SkippableFact]
    public void Instant_clicks_keys_and_letters_between_two_frames_all_arrive_in_order()
    {
        var why = SkipReason();
        Skip.If(why != null, why);
        var log = new List<string>();
        var (button, input, windowSize) = _window.Run(host =>
        {
            var b = host.Root.Add(new Button(720, 400, "target") { Position = new Vector2(0, 300) });
            b.Add(new Box(720, 400, new Color(0, 90, 200)));
            b.OnClick.Add(() => log.Add("click"));
            var t = host.Root.Add(new TextInput(600, 100) { Position = new Vector2(0, -300) });
            host.Input.BackPressed += () => log.Add("back");
            host.RunFrame();
            return (b, t, host.WindowSize);
        });
        var fit = Host.CanvasFit(windowSize.X, windowSize.Y);
        // Canvas coordinates start at the centre with y upwards, window pixels at the top left
        // with y downwards. So canvas y 300 lies 300 x Scale above the middle, hence the minus for
        // y and the plus for x.
        string Px(float canvas, bool y) => y
            ? ((int)(fit.OffsetY + (Host.CanvasHeight / 2 - canvas) * fit.Scale)).ToString()
            : ((int)(fit.OffsetX + (Host.CanvasWidth / 2 + canvas) * fit.Scale)).ToString();

        // Three clicks (each press and release sent at once), a click into the field, letters
        // with a correction, and Escape, all while no frame runs.
        var window = new[] { "search", "--sync", "--name", "engine tests" };
        for (var i = 0; i < 3; i++)
            XDoTool(window.Concat(new[] { "mousemove", "--window", "%1", Px(0, false), Px(300, true), "click", "1" }).ToArray());
        XDoTool(window.Concat(new[] { "mousemove", "--window", "%1", Px(0, false), Px(-300, true), "click", "1" }).ToArray());
        XDoTool("type", "--delay", "0", "ab");
        // After "ab", BackSpace removes the b and c follows, which gives "ac"; Escape then takes
        // the focus from the field and raises BackPressed.
        XDoTool("key", "--delay", "0", "BackSpace", "c", "Escape");

        var (clicks, text, focused) = _window.Run(host =>
        {
            // The X server has had every event; frames pick them up (the window is idle, so
            // frames that draw nothing still poll).
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(5) && !log.Contains("back")) host.RunFrame();
            // Extra frames give a duplicate or late event the chance to show up, which would break
            // the click count or the order.
            for (var i = 0; i < 5; i++) host.RunFrame();
            var r = (log.Count(l => l == "click"), input.Text, input.IsFocused);
            button.Destroy();
            input.Destroy();
            host.RunFrame();
            return r;
        });
        Assert.Equal(3, clicks);
        Assert.Equal("ac", text);
        Assert.False(focused);
        Assert.Equal("back", log[^1]);
    }

    [SkippableFact]
    public void Letters_beyond_the_keyboard_s_own_and_emoji_are_typed_whole()
    {
        var why = SkipReason();
        Skip.If(why != null, why);
        var input = _window.Run(host =>
        {
            var t = host.Root.Add(new TextInput(600, 100) { Position = new Vector2(0, -300) });
            host.RunFrame();
            host.Input.Focus(t);
            host.RunFrame();
            return t;
        });
        // xdotool types a letter the keyboard map lacks by mapping a spare key to it for a moment:
        // the window must read it while it runs, as a player's input method hands it over.
        var text = _window.Run(host =>
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
            psi.Environment["DISPLAY"] = _window.Display;
            foreach (var a in new[] { "type", "--delay", "40", "chick-a-dee é 😜!" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !input.Text.EndsWith('!')) host.RunFrame();
            p.WaitForExit(10_000);
            var t = input.Text;
            input.Destroy();
            host.RunFrame();
            return t;
        });
        Assert.Equal("chick-a-dee é 😜!", text);
    }
}
