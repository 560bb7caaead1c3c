/*
 * Builds the loading screen's node tree and wires it to the EventHandler that drives it. Build
 * adds the visuals, attaches the handler to the panel and gives it the label, bar, offline marker
 * and panel; from then on the handler changes them as the connection advances. Its progress of 0
 * to 100 reaches ProgressBar.Value divided by 100, and the setter redraws the fill. The bouncing
 * dots run on their own, whatever the connection does.
 */
using System.Numerics;
using Engine;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Net;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>A pill-shaped bar whose foreground grows from the left with <see cref="Value"/> (0 to 1).</summary>
public class ProgressBar : Box
{
    private float _value;

    public ProgressBar(float width, float height, Color track, Color fill) : base(width, height, track, height)
    {
        Name = "loading_progress";
        Foreground = Add(new Box(height, height, fill, height) { Name = "foreground" });
        // Must follow the Foreground assignment, because the setter lays out that box and would
        // meet null before it.
        Value = 0;
    }

    public Box Foreground { get; }

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            // Never narrower than the bar is high, so the fill keeps its round ends. At 480 by 28,
            // a Value of 0.25 gives 120, while 0.05 gives 24 and is raised to 28.
            var width = Math.Max(Height, Width * _value);
            Foreground.Width = width;
            Foreground.Height = Height;
            // Positions are centre-based, so the centre moves as the fill grows to hold the left
            // edge still: a width of 120 in 480 gives x = -180, with the edge at -240.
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
    public static EventHandler Build(Node parent, ProductRules product)
    {
        var palette = product.Palette;
        var panel = parent.Add(new Node(PanelName) { Size = new Vector2(Host.CanvasWidth, Host.CanvasHeight), Tag = LobbyController.ScreenPanelTag });
        panel.Add(new Box(Host.CanvasWidth, Host.CanvasHeight, palette.BackgroundTop)
        {
            Name = "background",
            Color2 = palette.BackgroundBottom,
            Gradient = GradientDirection.Vertical,
        });

        // The same header and emblem as the first-run page, so launch and onboarding read as one.
        panel.Add(new Sprite(product.Sprite("top_background"), Host.CanvasWidth, 520) { Name = "header", Position = new Vector2(0, 380) });
        panel.Add(new Sprite(product.Sprite("logo_emblem"), 260, 260) { Name = "emblem", Position = new Vector2(0, 470) });
        var ink = product.HeaderInk;
        panel.Add(new Label(product.FullName, 80, Fonts.DisplayBold)
        {
            Name = "title",
            Color = ink,
            Size = new Vector2(660, 100),
            Position = new Vector2(0, 290),
            Overflow = TextOverflow.Shrink,
        });

        // Bouncing dots keep the screen alive while a step waits on the server.
        var dots = panel.Add(new Node("dots") { Position = new Vector2(0, -180) });
        for (var i = 0; i < 3; i++)
        {
            var dot = dots.Add(Box.Circle(30, i == 1 ? palette.Highlight : palette.Accent));
            // Gives x = -56, 0 and 56. It has to be set before Bounce, which reads dot.X to keep
            // the dot in its column.
            dot.X = (i - 1) * 56;
            Bounce(dot, i * 0.15f);
        }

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
        offline.Add(new Sprite("icon_offline", 36, 36) { Color = palette.Darkest, Position = new Vector2(-130, 0) });
        offline.Add(new Label("Offline - retrying", 26, Fonts.BodyBold) { Color = palette.Darkest, Size = new Vector2(300, 64), Position = new Vector2(20, 0) });
        // Hidden until a connection attempt fails; the next successful connection hides it again.
        offline.SetActive(false);

        var handler = panel.AddComponent(new EventHandler());
        // The handler null-checks these references, so one left unset is skipped silently instead
        // of throwing.
        handler.ConnectionLabel = status;
        handler.LoadingProgress = bar;
        handler.OfflineLabel = offline;
        handler.SplashPanel = panel;
        return handler;
    }

    private static void Bounce(Node dot, float delay)
    {
        // Up and Down start each other on finishing, so the bounce repeats without a counter, 0.6
        // seconds a cycle.
        void Up() => dot.MoveTo(dot.X, 28, 0.3f, Ease.Out).Then(Down);
        void Down() => dot.MoveTo(dot.X, 0, 0.3f, Ease.In).Then(Up);
        // A zero-length move carries the delay once, before the loop; delays of 0, 0.15 and 0.3
        // keep neighbouring dots a quarter cycle apart.
        dot.MoveTo(dot.X, 0, 0).Delay(delay).Then(Up);
    }
}
