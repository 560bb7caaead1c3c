using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>A pill-shaped bar whose foreground grows from the left with <see cref="Value"/> (0 to 1).</summary>
public class ProgressBar : Box
{
    private float _value;

    public ProgressBar(float width, float height, Color track, Color fill) : base(width, height, track, height)
    {
        Name = "loading_progress";
        Foreground = Add(new Box(height, height, fill, height) { Name = "foreground" });
        Value = 0;
    }

    public Box Foreground { get; }

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            var width = Math.Max(Height, Width * _value);
            Foreground.Width = width;
            Foreground.Height = Height;
            Foreground.Position = new Vector2(-Width / 2f + width / 2f, 0);
            // An empty bar shows only its track.
            Foreground.Alpha = _value > 0 ? 1f : 0f;
        }
    }
}

/// <summary>The loading screen: product title, progress bar, status line and the offline marker.</summary>
public static class EventHandlerLayout
{
    public const string PanelName = "loading_screen";

    /// <summary>Builds the loading screen under <paramref name="parent"/>; the other screens' references are set by the scene.</summary>
    public static EventHandler Build(Node parent)
    {
        var palette = Palette.Current;
        var panel = parent.Add(new Node(PanelName) { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight), Tag = LobbyController.ScreenPanelTag });
        panel.Add(new Box(Host.CanvasWidth, Host.CanvasHeight, palette.BackgroundTop)
        {
            Name = "background",
            Color2 = palette.BackgroundBottom,
            Gradient = GradientDirection.Vertical,
        });

        // Soft floating bubbles give the plain gradient some depth.
        var glow = palette.Text.WithAlpha(0.07f);
        panel.Add(Box.Circle(420, glow)).Position = new Vector2(-260, 470);
        panel.Add(Box.Circle(300, glow)).Position = new Vector2(280, 180);
        panel.Add(Box.Circle(520, glow)).Position = new Vector2(200, -560);

        var emblem = panel.Add(Box.Circle(230, palette.Accent));
        emblem.Name = "emblem";
        emblem.Position = new Vector2(0, 250);
        emblem.ShadowColor = palette.Shadow;
        emblem.OutlineColor = Color.White;
        emblem.OutlineWidth = 8;
        emblem.Add(new Label(GameSplitter.isFunniest ? "!" : "?", 150, Fonts.DisplayBold) { Color = palette.AccentText, Size = new Vector2(230, 230) });

        var title = panel.Add(new Label(GameSplitter.isFunniest ? "VERRO SNAGU" : "FABLO RIX", 92, Fonts.DisplayBold)
        {
            Name = "title",
            Color = palette.Text,
            Size = new Vector2(660, 120),
        });
        title.Position = new Vector2(0, 40);

        var bar = panel.Add(new ProgressBar(480, 28, palette.Darkest.WithAlpha(0.35f), palette.Accent));
        bar.Position = new Vector2(0, -300);

        var status = panel.Add(new Label("", 28, Fonts.BodyBold)
        {
            Name = "connection_label",
            Color = palette.Text,
            Size = new Vector2(640, 90),
        });
        status.Position = new Vector2(0, -370);

        var offline = panel.Add(Box.Pill(380, 64, palette.Warning));
        offline.Name = "offline_label";
        offline.Position = new Vector2(0, -460);
        offline.ShadowColor = palette.Shadow;
        offline.Add(new Label("Offline - retrying", 26, Fonts.BodyBold) { Color = palette.Darkest, Size = new Vector2(360, 64) });
        offline.SetActive(false);

        var handler = panel.AddComponent(new EventHandler());
        handler.connection_label = status;
        handler.loading_progress = bar;
        handler.offline_label = offline;
        handler.splash_panel = panel;
        return handler;
    }
}
