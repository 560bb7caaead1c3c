using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// A question over a dimmed screen with a confirming and a cancelling button; Escape and a tap
/// on the dim cancel. Used where one tap would otherwise do something final (quitting).
/// </summary>
public static class ConfirmDialog
{
    /// <summary>Builds the dialog, hidden, under <paramref name="parent"/>; <see cref="Open"/> shows it.</summary>
    public static Node Build(Node parent, ProductRules product, string name, string question, string confirm, string cancel, Action onConfirm)
    {
        var ui = product.Ui;
        var p = product.Palette;
        var dialog = parent.Add(new Node(name) { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) });
        var scrim = dialog.Add(ui.Scrim());
        scrim.Collider!.Clicked += () => dialog.SetActive(false);
        var card = dialog.Add(ui.Card(560, 380, "card"));
        card.AddComponent<Collider>();
        card.Add(new Label(question, 36, Fonts.DisplayBold) { Name = "question", Color = p.CardText, Width = 480, Height = 110, Y = 100 });
        var yes = card.Add(ui.PrimaryButton(confirm, 460, null, "confirm_btn").WithClick());
        yes.Y = -20;
        yes.OnClick.Add(() =>
        {
            dialog.SetActive(false);
            onConfirm();
        });
        var no = card.Add(ui.SecondaryButton(cancel, 460, () => dialog.SetActive(false), "cancel_btn").WithClick());
        no.Y = -130;
        no.AddComponent<BackObjects>();
        dialog.SetActive(false);
        return dialog;
    }

    public static void Open(Node dialog)
    {
        dialog.SetActive(true);
        var card = dialog.Find("card");
        if (card == null) return;
        card.Scale = new Vector3(0.9f, 0.9f, 1);
        card.ScaleTo(1f, 0.18f, Ease.OutBack);
    }
}
