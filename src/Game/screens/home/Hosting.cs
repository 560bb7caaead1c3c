using System.Numerics;
using Engine;
using FabloRix.Shell;

namespace FabloRix.Screens.Home;

/// <summary>
/// What the player is told about the game server this app hosts: the address friends on the local
/// network use, or that the standard ports were busy; and the switch that opens the embedded server
/// to the local network. The state is the client's <see cref="HostingState"/>; with a server elsewhere it stays empty and hidden.
/// </summary>
public static class Hosting
{
    /// <summary>The note on the home screen, over the deck list's lower edge.</summary>
    public static Node HomeNote(ProductRules product)
    {
        var p = product.Palette;
        var pill = new Box(Ui.CardWidth, 64, p.ToastFill.WithAlpha(0.92f), 20) { Name = "server_note_bg", Position = new Vector2(0, -Ui.CanvasHeight / 2f + 110f) };
        var label = pill.Add(new Label("", 22, Fonts.BodyBold)
        {
            Name = "server_note",
            Color = p.ToastText,
            Width = Ui.CardWidth - 32,
            Height = 60,
            Overflow = TextOverflow.Shrink,
        });
        var note = pill.AddComponent<HostingNote>();
        note.Label = label;
        note.Shown = pill;
        return pill;
    }

    /// <summary>The settings card with the local-network switch and the current address.</summary>
    public static Node SettingsCard(ProductRules product, HostingState hosting)
    {
        var p = product.Palette;
        var card = product.Ui.Card(Ui.CardWidth, 190, "hosting_card");
        // Only an app that hosts its own server has anything to switch (it starts that server
        // before any scene is built).
        card.SetActive(hosting.SwitchLan != null);
        card.Add(new Label("Host for my local network", 28, Fonts.BodyHeavy) { Name = "label", Color = p.CardText, Align = TextAlign.Left, Width = 440, Height = 44, Position = new Vector2(-90, 45) });
        var toggle = card.Add(new Toggle(110, 60, "lan_switch") { Position = new Vector2(Ui.CardWidth / 2f - 90, 45) });
        var off = toggle.Add(new Box(110, 60, p.CardTextMuted.WithAlpha(0.35f), 30) { Name = "off" });
        off.Add(new Box(48, 48, Color.White, 24) { Name = "knob", X = -25 });
        var on = toggle.Add(new Box(110, 60, p.Accent, 30) { Name = "on" });
        on.Add(new Box(48, 48, Color.White, 24) { Name = "knob", X = 25 });
        toggle.OffLook = off;
        toggle.Checkmark = on;
        var note = card.Add(new Label("", 22, Fonts.Body) { Name = "hosting_note", Color = p.CardTextMuted, Width = Ui.CardWidth - 48, Height = 70, Overflow = TextOverflow.Shrink, Y = -40 });
        var c = card.AddComponent<HostingSwitch>();
        c.Toggle = toggle;
        c.Note = note;
        return card;
    }
}

/// <summary>Shows the hosting notice whenever its screen opens; hidden when there is nothing to say.</summary>
public class HostingNote : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float LineHeight = 28f;

    public Label? Label;

    /// <summary>What hides when there is nothing to say (the label's backing).</summary>
    public Node? Shown;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (Label == null) return;
        var text = Ctx.Setup.Hosting.Notice();
        Label.Text = text;
        Label.SetActive(text.Length > 0);
        // The backing carries this component, so it stays enabled and only its look goes.
        if (Shown is Box box)
        {
            box.Color = text.Length > 0 ? Ctx.Product.Palette.ToastFill.WithAlpha(0.92f) : Color.Transparent;
            // Each part of the notice takes about two lines at this width.
            var lines = 2 * (text.Split('\n').Length);
            box.Height = lines * LineHeight + 12f;
            Label.Height = lines * LineHeight;
        }
    }
}

/// <summary>The settings switch: opens or closes the embedded server to the local network.</summary>
public class HostingSwitch : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Explain = "Friends on the same network can then join this game. Changing it reconnects everyone.";

    public Toggle? Toggle;
    public Label? Note;

    protected override void Start()
    {
        if (Toggle != null) Toggle.Changed += Switch;
    }

    protected override void OnEnable()
    {
        Toggle?.SetWithoutNotify(Ctx.Setup.Hosting.OnLan);
        Show();
    }

    private void Switch(bool on)
    {
        var now = Ctx.Setup.Hosting.SwitchLan?.Invoke(on) ?? false;
        Toggle?.SetWithoutNotify(now);
        if (now != on) Ctx.Toast?.ShowToast("The local network could not be opened: see the log.");
        Show();
    }

    private void Show()
    {
        if (Note == null) return;
        var text = Ctx.Setup.Hosting.Notice();
        Note.Text = text.Length > 0 ? text : Explain;
    }
}
