using System.Globalization;
using Engine;
using FabloRix.Shell;

namespace FabloRix.Screens.Question;

/// <summary>
/// The visible countdown of the server's answer or vote time, so nobody wonders why the round
/// moved on. It counts the milliseconds the server named down on the host's clock, and changes
/// what it shows only once a second (the text) or a window pixel (the bar), so a round screen at
/// rest is not drawn again in between.
/// </summary>
public class PhaseClock : Component
{
    public const float WarnSeconds = 10f;
    public const string TimeUpText = "Time's up";

    public Label? TimeLbl;

    /// <summary>The bar that shrinks with the time left (its full width is taken at start).</summary>
    public Node? Bar;

    private double _endsAt;
    private float _total;
    private float _barWidth;
    private bool _running;

    public bool IsRunning => _running;

    /// <summary>The whole time counted down, in seconds (the bar is full at its start).</summary>
    public float TotalSeconds => _total;

    /// <summary>Seconds left, 0 once the time is up.</summary>
    public float SecondsLeft => _running ? (float)Math.Max(0, _endsAt - Now) : 0f;

    private double Now => Node.Host?.Time ?? 0;

    /// <summary>Starts counting <paramref name="milliseconds"/> down; 0 or less hides the clock.</summary>
    public void Begin(int milliseconds)
    {
        if (milliseconds <= 0)
        {
            Halt();
            return;
        }
        if (_barWidth <= 0 && Bar != null) _barWidth = Bar.Width;
        _total = milliseconds / 1000f;
        _endsAt = Now + _total;
        _running = true;
        Node.SetActive(true);
        Refresh();
    }

    /// <summary>Stops and hides the clock.</summary>
    public void Halt()
    {
        _running = false;
        Node.SetActive(false);
    }

    protected override void Update(float deltaTime)
    {
        if (_running) Refresh();
    }

    private void Refresh()
    {
        var left = SecondsLeft;
        var p = ClientContext.Of(Node).Product.Palette;
        var whole = (int)Math.Ceiling(left);
        // The next moment the clock looks different: its text shows a new second, its bar loses a pixel.
        var next = whole > 0 ? _endsAt - (whole - 1) : double.MaxValue;
        if (TimeLbl != null)
        {
            TimeLbl.Text = whole <= 0 ? TimeUpText : Format(whole);
            TimeLbl.Color = left <= WarnSeconds ? p.Warning : p.Text;
        }
        if (Bar != null && _barWidth > 0 && _total > 0)
        {
            // In whole window pixels: a bar that shrank by less than one draws the same frame, and
            // an unchanged frame is not drawn again. Rounded up, so it empties only at zero.
            var ppu = Math.Max(0.01f, Node.Host?.PixelsPerUnit ?? 1f);
            var pixels = _barWidth * ppu;
            var shown = MathF.Ceiling(pixels * Math.Clamp(left / _total, 0f, 1f) - PixelSlack);
            var w = Math.Min(_barWidth, shown / ppu);
            Bar.Width = w;
            Bar.X = -(_barWidth - w) / 2f;
            if (Bar is Box box) box.Color = left <= WarnSeconds ? p.Warning : p.Accent;
            if (shown > 0) next = Math.Min(next, _endsAt - (shown - 1 + PixelSlack) / pixels * _total);
        }
        WakeAt(next);
    }

    private const float PixelSlack = 0.001f;
    private double _wakeAt = double.NaN;

    /// <summary>
    /// A window at rest sleeps until its next timed task, so a task at the clock's next change
    /// makes that change show on time rather than at the next idle frame.
    /// </summary>
    private void WakeAt(double time)
    {
        if (Node.Host is not { } host || time == double.MaxValue || time == _wakeAt || time <= Now) return;
        _wakeAt = time;
        host.Scheduler.Delay(time - Now + 0.001, () => { }, Node);
    }

    /// <summary>Whole seconds as minutes and seconds ("0:42").</summary>
    public static string Format(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
