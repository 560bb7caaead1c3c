using System.Numerics;
using System.Text;
using Engine;

namespace App;

/// <summary>
/// The small window a player started from a menu sees when the data folder cannot be prepared: what went
/// wrong, the folder, and a button (or Enter, or Escape) that closes it. The console line and exit code 4 stay.
/// </summary>
public static class DataFolderProblem
{
    public const string Title = "The game cannot start";
    public const string Lead = "Its data folder could not be prepared.";
    public const string Hint = "Make sure the folder can be created and written to (or start the game with --data-dir pointing somewhere else), then try again.";
    public const int WindowWidth = 405, WindowHeight = 720;

    private static readonly Color Top = Color.FromHex("#2B1660");
    private static readonly Color Bottom = Color.FromHex("#120E2C");
    private static readonly Color Coral = Color.FromHex("#FF6B6B");
    private static readonly Color Muted = Color.FromHex("#D9D3F5");

    /// <summary>A path cut into lines at its separators (a part longer than a line is cut where it must), so no line runs off the card.</summary>
    public static string BreakPath(string path, int perLine = 28)
    {
        var sb = new StringBuilder();
        var line = 0;
        // Each part keeps the separator after it: "/", "home/", "someone/", "persistent".
        foreach (var part in System.Text.RegularExpressions.Regex.Split(path, $"(?<={System.Text.RegularExpressions.Regex.Escape(Path.DirectorySeparatorChar.ToString())})"))
        {
            for (var i = 0; i < part.Length; i += perLine)
            {
                var chunk = part.Substring(i, Math.Min(perLine, part.Length - i));
                if (line > 0 && line + chunk.Length > perLine)
                {
                    sb.Append('\n');
                    line = 0;
                }
                sb.Append(chunk);
                line += chunk.Length;
            }
        }
        return sb.ToString();
    }

    /// <summary>The scene: <paramref name="close"/> runs on the button, Enter or Escape.</summary>
    public static Node Build(Host host, string reason, string folder, Action close)
    {
        var root = new Node("data_folder_problem") { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight) };
        root.Add(new Box(Host.CanvasWidth, Host.CanvasHeight, Top) { Name = "bg", Color2 = Bottom });
        var card = root.Add(new Box(660, 1040, Color.FromHex("#231A4D"), 40) { Name = "card", Y = 40, OutlineColor = Color.White.WithAlpha(0.15f), OutlineWidth = 3 });
        card.Add(new Label(Title, 56, Fonts.DisplayBold) { Name = "title_lbl", Y = 430, Width = 600, Height = 80, Color = Color.White, Overflow = TextOverflow.Shrink });
        card.Add(new Label(Lead, 34, Fonts.BodyHeavy) { Name = "lead_lbl", Y = 350, Width = 600, Height = 60, Color = Coral, Overflow = TextOverflow.Shrink });
        card.Add(new Label("WHY", 24, Fonts.BodyHeavy) { Name = "why_caption", Y = 270, Width = 600, Height = 32, Color = Muted.WithAlpha(0.8f), Align = TextAlign.Left });
        card.Add(new Label(reason, 30, Fonts.Body) { Name = "reason_lbl", Y = 170, Width = 600, Height = 170, Color = Color.White, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top, Overflow = TextOverflow.Shrink });
        card.Add(new Label("FOLDER", 24, Fonts.BodyHeavy) { Name = "folder_caption", Y = 50, Width = 600, Height = 32, Color = Muted.WithAlpha(0.8f), Align = TextAlign.Left });
        card.Add(new Label(BreakPath(folder), 30, Fonts.BodyBold) { Name = "folder_lbl", Y = -60, Width = 600, Height = 180, Color = Color.White, Align = TextAlign.Left, VerticalAlign = VerticalAlign.Top, Overflow = TextOverflow.Shrink });
        card.Add(new Label(Hint, 28, Fonts.Body) { Name = "hint_lbl", Y = -240, Width = 600, Height = 130, Color = Muted, Overflow = TextOverflow.Shrink });
        var button = card.Add(new Button(420, 100, "close_btn") { Y = -410 });
        button.Add(new Box(420, 100, Coral, 50) { Name = "face" });
        button.Add(new Label("CLOSE", 38, Fonts.BodyHeavy) { Name = "label", Width = 400, Height = 90, Color = Color.White });
        button.OnClick.Add(close);
        root.Add(new Label("Enter or Escape also closes this window", 24, Fonts.Body) { Name = "keys_lbl", Y = -560, Width = 640, Height = 40, Color = Muted.WithAlpha(0.75f) });
        host.Input.BackPressed += close;
        host.Input.KeyPressed += k =>
        {
            if (k.Key is Key.Enter or Key.Escape) close();
        };
        return root;
    }

    /// <summary>
    /// Opens the window and waits until the player closes it (with <paramref name="screenshot"/>: saves it and closes).
    /// Where no window can open (no display), nothing more is shown: the console line has said it.
    /// </summary>
    public static void Show(string reason, string folder, string? screenshot, double screenshotAfter)
    {
        Engine.Raylib.RaylibHost host;
        try
        {
            host = new Engine.Raylib.RaylibHost(new Engine.Raylib.RaylibHostOptions { Title = Title, Width = WindowWidth, Height = WindowHeight, Audio = false });
        }
        catch (Exception)
        {
            // No display, no GL: the console line is all there is.
            return;
        }
        using (host)
        {
            host.BackgroundColor = Bottom;
            host.Root.Add(Build(host, reason, folder, host.Quit));
            if (screenshot != null)
            {
                var path = Path.GetFullPath(screenshot);
                host.Scheduler.Delay(screenshotAfter, () => host.TakeScreenshot(path, ok =>
                {
                    Console.Error.WriteLine(ok ? $"Screenshot saved to '{path}'." : $"Screenshot '{path}' could not be saved.");
                    host.Quit();
                }));
            }
            host.Run();
        }
    }
}
