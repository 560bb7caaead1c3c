using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>
/// What the player is told about the game server this app hosts: the address friends on the local
/// network use, or that the standard ports were busy; and the switch that opens the embedded server
/// to the local network. The app fills it in; with a server elsewhere it stays empty and hidden.
/// </summary>
public static class Hosting
{
    /// <summary>Opens (true) or closes the embedded server to the local network; returns whether it is open now. None when no server is embedded.</summary>
    public static Func<bool, bool>? SwitchLan { get; set; }

    /// <summary>The embedded server takes players from the local network.</summary>
    public static bool OnLan { get; set; }

    /// <summary>The address friends type or pass with --server, while on the local network.</summary>
    public static string? LanAddress { get; set; }

    /// <summary>Set when the embedded server could not take the standard ports: where it runs instead.</summary>
    public static string? PortNote { get; set; }

    /// <summary>The line the home screen and the settings show, or "" for nothing to say.</summary>
    public static string Notice()
    {
        var parts = new List<string>();
        if (OnLan && !string.IsNullOrEmpty(LanAddress)) parts.Add("Friends on your network join with --server " + LanAddress);
        if (!string.IsNullOrEmpty(PortNote)) parts.Add(PortNote);
        return string.Join("\n", parts);
    }

    /// <summary>The note on the home screen, over the deck list's lower edge.</summary>
    public static Label HomeNote()
    {
        var p = Palette.Current;
        var label = new Label("", 22, Fonts.BodyBold)
        {
            Name = "server_note",
            Color = p.Highlight,
            Width = Ui.CardWidth,
            Height = 56,
            Overflow = TextOverflow.Shrink,
            Position = new Vector2(0, -Ui.CanvasHeight / 2f + 70f),
        };
        label.AddComponent<HostingNote>().label = label;
        return label;
    }

    /// <summary>The settings card with the local-network switch and the current address.</summary>
    public static Node SettingsCard(float y)
    {
        var p = Palette.Current;
        var card = Ui.Card(Ui.CardWidth, 190, "hosting_card");
        card.Y = y;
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
        c.toggle = toggle;
        c.note = note;
        return card;
    }
}

/// <summary>Shows the hosting notice whenever its screen opens; hidden when there is nothing to say.</summary>
public class HostingNote : Component
{
    public Label? label;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (label == null) return;
        var text = Hosting.Notice();
        label.Text = text;
        label.SetActive(text.Length > 0);
    }
}

/// <summary>The settings switch: opens or closes the embedded server to the local network.</summary>
public class HostingSwitch : Component
{
    public const string Explain = "Friends on the same network can then join this game. Changing it reconnects everyone.";

    public Toggle? toggle;
    public Label? note;

    protected override void Start()
    {
        if (toggle != null) toggle.Changed += Switch;
    }

    protected override void OnEnable()
    {
        // Only an app that hosts its own server has anything to switch.
        Node.SetActive(Hosting.SwitchLan != null);
        toggle?.SetWithoutNotify(Hosting.OnLan);
        Show();
    }

    private void Switch(bool on)
    {
        var now = Hosting.SwitchLan?.Invoke(on) ?? false;
        toggle?.SetWithoutNotify(now);
        if (now != on) Toast.Instance?.ShowToast("The local network could not be opened: see the log.");
        Show();
    }

    private void Show()
    {
        if (note == null) return;
        var text = Hosting.Notice();
        note.Text = text.Length > 0 ? text : Explain;
    }
}
