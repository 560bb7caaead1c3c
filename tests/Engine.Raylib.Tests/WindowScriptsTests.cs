using System.Numerics;
using Engine;

namespace Engine.Raylib.Tests;

[Collection("Window")]
public class WindowScriptsTests
{
    private readonly WindowFixture _window;

    public WindowScriptsTests(WindowFixture window)
    {
        _window = window;
    }

    [SkippableFact]
    public void A_letter_beyond_the_common_set_still_draws_once_it_is_needed()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        // Latin first (bakes the common set), then Cyrillic in the same face and size.
        var (latin, cyrillic) = _window.Run(host =>
        {
            int Ink(string text)
            {
                var l = host.Root.Add(new Label(text, 40, Fonts.Body) { Width = 300, Height = 70, Color = new Color(0, 0, 0) });
                var img = host.Capture(l, 1f);
                l.Destroy();
                var n = 0;
                for (var y = 0; y < img.Height; y++)
                    for (var x = 0; x < img.Width; x++)
                        if (img.GetPixel(x, y).A > 160) n++;
                return n;
            }
            return (Ink("Oh"), Ink("Жж"));
        });
        Assert.True(latin > 100, $"latin letters draw ({latin})");
        // Unbaked, each would show as a question mark, far less ink than two Zhe.
        Assert.True(cyrillic > latin * 0.9, $"Cyrillic letters draw as themselves ({cyrillic} vs {latin})");
    }

    // A script's press and release go in at the host's input layer and must reach the router on
    // whichever path the window reads its devices (once they were dropped on the event path).
    [SkippableFact]
    public void Injected_press_and_release_click_a_button_in_the_window()
    {
        Skip.If(_window.SkipReason != null, $"window tests need a display ({_window.SkipReason})");
        var clicks = _window.Run(host =>
        {
            var n = 0;
            var b = host.Root.Add(new Button(300, 200, "inject_target") { Position = new Vector2(0, 100) });
            b.Add(new Box(300, 200, new Color(0, 90, 200)));
            b.OnClick.Add(() => n++);
            host.RunFrame();
            host.Inject(new PointerEvent(PointerPhase.Down, b.WorldPosition));
            host.RunFrame();
            host.Inject(new PointerEvent(PointerPhase.Up, b.WorldPosition));
            host.RunFrame();
            host.RunFrame();
            b.Destroy();
            return n;
        });
        Assert.Equal(1, clicks);
    }
}
