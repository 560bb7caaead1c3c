using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>The toast: a dark pill that slides down from the top of the screen.</summary>
public static class ToastLayout
{
    /// <summary>
    /// The pill rests at the top between the headers' corner buttons (menu, back, profile), which
    /// stay in sight and in reach while it shows, and above the home screen's join button.
    /// </summary>
    public const float Width = 340f, Height = 130f, RestY = Ui.CanvasHeight / 2f - 14f - Height / 2f;

    public static Toast Build(Node parent, ProductRules product)
    {
        var p = product.Palette;
        var pill = parent.Add(new Box(Width, Height, p.ToastFill, Height / 2f)
        {
            Name = "toast",
            ShadowColor = p.Shadow,
            ShadowBlur = 20f,
            ShadowOffset = new Vector2(0, -8),
            Position = new Vector2(0, 780),
        });
        var label = pill.Add(new Label("", 28, Fonts.BodyHeavy)
        {
            Name = "notif_text",
            Color = p.ToastText,
            Width = Width - 60,
            Height = 100,
            Overflow = TextOverflow.Shrink,
        });
        var move = pill.GetTween<PositionTween>();
        move.From = new Vector2(0, 780);
        move.To = new Vector2(0, RestY);
        move.Duration = 0.35f;
        move.Ease = Ease.Out;
        var toast = pill.AddComponent<Toast>();
        toast.NotifText = label;
        toast.ToastTween = move;
        return toast;
    }
}
