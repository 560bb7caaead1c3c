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
}
