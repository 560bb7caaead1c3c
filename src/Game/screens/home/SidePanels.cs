/*
 * Builds the home screen's slide-in menu and its settings and feedback panels as node trees, and
 * animates them in and out. The static builders return each tree hidden and hand the buttons or
 * toggles the caller needs back through out parameters. What must follow the player's data lives
 * in components attached to the trees: DrawerHeader, HomeSettings and FeedbackForm refresh their
 * part in OnEnable, so showing a node is what updates it. Builders and components find each
 * other's children by node name ("sheet", "scrim", "switch", "icon", "label"), so a rename has to
 * be made on both sides.
 */
using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;

namespace FabloRix.Screens.Home;

using Palette = global::FabloRix.Shell.Palette;
using Platform = global::Engine.Platform;
using Profile = global::FabloRix.Profile.Profile;

/// <summary>The home screen's side menu and the panels it opens: feedback and settings.</summary>
public static class SidePanels
{
    /// <summary>
    /// Also the distance the sheet travels when it slides, so a changed width keeps the sheet
    /// starting fully outside the left edge.
    /// </summary>
    public const float DrawerWidth = 520f;
    public const float DrawerSeconds = 0.3f;

    /// <summary>A side panel slides back out to the right and hides.</summary>
    public static void Close(Node panel)
    {
        // Focus goes before the slide starts, which matters for the feedback panel with its text
        // input. Hiding waits in Then, because a panel deactivated at once would vanish instead of
        // sliding out.
        ClientContext.Of(panel).UIHandler?.RemoveFocus();
        panel.MoveTo(UIHandler.StartOffset((int)UIHandler.Directions.Right), 0.35f, Ease.In).Then(() => panel.SetActive(false));
    }

    /// <summary>The common frame of a side panel: background, header art, back control and title.</summary>
    public static Node Frame(string name, string title, out Button back, ProductRules product)
    {
        var p = product.Palette;
        var panel = Ui.Panel(name);
        var header = panel.Add(new Sprite("top_background_small", Ui.CanvasWidth, 300) { Name = "header" }.AtTop(0));
        // Replaces the sprite name given to the constructor, so the art shown is the product's
        // own.
        header.SpriteName = product.SmallHeader;
        var ink = product.HeaderInk;
        back = panel.Add(Ui.IconButton("icon_back", null, "back_btn", 84, product.HeaderButton.Disc, ink).WithClick());
        back.Position = new Vector2(-300, 575);
        back.AddComponent<BackObjects>();
        var closing = panel;
        // Every panel made by Frame closes itself through this handler, which is why Settings and
        // Feedback can discard the back button they get.
        back.OnClick.Add(() => Close(closing));
        panel.Add(new Label(title, 45, Fonts.DisplayBold) { Name = "title", Color = ink, Width = 460, Height = 64, Position = new Vector2(0, 575) });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The side menu: the player's name and avatar on top, then the three options.</summary>
    public static Node Drawer(Profile myProfile, out Button editProfile, out Button feedback, out Button settings)
    {
        var p = Palette.Current;
        var drawer = new Node("side_menu") { Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
        var scrim = drawer.Add(Ui.Scrim());
        // A click outside the sheet lands on the scrim and closes the menu. The sheet gets a
        // collider of its own below, since without one a click on its empty areas could reach the
        // scrim.
        scrim.Collider!.Clicked += () => CloseDrawer(drawer);
        var sheet = drawer.Add(new Box(DrawerWidth, Ui.CanvasHeight + 40, p.BackgroundBottom, 0)
        {
            Name = "sheet",
            Color2 = p.BackgroundTop,
            ShadowColor = p.Shadow,
            ShadowBlur = 30f,
            ShadowOffset = new Vector2(8, 0),
        });
        sheet.AddComponent<Collider>();
        // Positions are measured from the canvas centre to the node's centre, so half the sheet's
        // width (260) is added to the left edge to set the sheet flush against it. OpenDrawer and
        // CloseDrawer compute the same resting place; change all three together.
        sheet.X = -Ui.CanvasWidth / 2f + DrawerWidth / 2f;
        var close = sheet.Add(Ui.IconButton("icon_close", () => CloseDrawer(drawer), "close_btn", 72));
        close.Position = new Vector2(DrawerWidth / 2f - 60, 580);
        close.AddComponent<BackObjects>();

        var avatar = sheet.Add(new Node("me") { Size = new Vector2(140, 140), Position = new Vector2(0, 430) });
        var ring = avatar.Add(Box.Circle(140, Color.White));
        ring.ShadowColor = p.Shadow;
        var pic = avatar.Add(new Picture(null, 128, 128) { Name = "picture", CornerRadius = 64 });
        var name = sheet.Add(new Label("", 34, Fonts.DisplayBold) { Name = "name", Color = p.Text, Width = DrawerWidth - 60, Height = 50, Position = new Vector2(0, 320), Overflow = TextOverflow.Shrink });
        // The component sits on the sheet and gets its targets here; the name label stays empty
        // until its OnEnable fills it.
        var mine = sheet.AddComponent<DrawerHeader>();
        mine.Picture = pic;
        mine.Name = name;
        mine.Source = myProfile;

        // The options carry no action of their own: the caller attaches one to each button it
        // receives. They stand 110 apart and are 92 high, which leaves gaps of 18.
        editProfile = sheet.Add(Option("edit_profile_option", "icon_edit", "Edit profile", 190));
        feedback = sheet.Add(Option("feedback_option", "icon_feedback", "Feedback", 80));
        settings = sheet.Add(Option("settings_option", "icon_settings", "Settings", -30));
        drawer.SetActive(false);
        return drawer;
    }

    /// <summary>
    /// Builds one menu row. The face is added first because later children draw over earlier ones,
    /// and it would otherwise cover the icon and the label.
    /// </summary>
    private static Button Option(string name, string icon, string text, float y)
    {
        var p = Palette.Current;
        var b = new Button(DrawerWidth - 60, 92, name) { Y = y };
        b.Add(new Box(DrawerWidth - 60, 92, p.Text.WithAlpha(0.12f), 24) { Name = "face" });
        b.Add(new Sprite(icon, 44, 44) { Name = "icon", Color = p.Highlight, X = -(DrawerWidth - 60) / 2f + 50 });
        b.Add(new Label(text, 30, Fonts.BodyHeavy) { Name = "label", Color = p.Text, Align = TextAlign.Left, Width = DrawerWidth - 200, Height = 92, X = 20 });
        b.WithClick();
        return b;
    }

    public static void OpenDrawer(Node drawer)
    {
        // Activated before the lookups and the slide, so a drawer without a sheet still appears,
        // only without animation.
        drawer.SetActive(true);
        var sheet = drawer.Find("sheet");
        var scrim = drawer.Find("scrim");
        if (sheet == null) return;
        var rest = -Ui.CanvasWidth / 2f + DrawerWidth / 2f;
        // Each opening starts from one full width left of the resting place, wherever the last
        // slide left the sheet.
        sheet.X = rest - DrawerWidth;
        sheet.MoveTo(rest, sheet.Y, DrawerSeconds, Ease.Out);
        if (scrim != null)
        {
            scrim.Alpha = 0f;
            scrim.FadeTo(1f, DrawerSeconds);
        }
    }

    public static void CloseDrawer(Node drawer)
    {
        var sheet = drawer.Find("sheet");
        // With no sheet to slide, or a drawer already hidden, there is nothing to animate, so the
        // drawer is just set inactive.
        if (sheet == null || !drawer.ActiveSelf)
        {
            drawer.SetActive(false);
            return;
        }
        var rest = -Ui.CanvasWidth / 2f + DrawerWidth / 2f;
        // Closing takes 0.8 of the opening time, 0.24 s, and the scrim fades over the same span.
        // The drawer is deactivated only when the slide ends.
        sheet.MoveTo(rest - DrawerWidth, sheet.Y, DrawerSeconds * 0.8f, Ease.In).Then(() => drawer.SetActive(false));
        drawer.Find("scrim")?.FadeTo(0f, DrawerSeconds * 0.8f);
    }

    public const string QuitQuestion = "Quit the game?";

    /// <summary>The settings panel's column: its top edge under the header, the gap between its parts.</summary>
    public const float SettingsTop = 260f, SettingsGap = 30f;
    /// <summary>
    /// The two switch rows are 110 high and centred 70 above and below the card's middle, so they
    /// cover 15 to 125 on either side. That fits the card's half height of 150 and leaves a gap of
    /// 30 for the dividing rule.
    /// </summary>
    public const float SwitchesHeight = 300f, SwitchRowOffset = 70f, VersionBottom = 65f;

    /// <summary>Puts a card into the settings column, after the switches (before support and quitting).</summary>
    public static void AddToSettings(Node settingsPanel, Node card)
    {
        settingsPanel.Add(card);
        // Index 0 is the switches card that Settings puts in first, so the list must be filled
        // before this runs. A card added later lands above one added earlier. Inserting does not
        // place the card; HomeSettings.Stack does, the next time the panel is enabled.
        settingsPanel.GetComponent<HomeSettings>()?.Stacked.Insert(1, card);
    }

    /// <summary>The settings panel: sound and vibration switches, support and quitting.</summary>
    public static Node Settings(out Toggle sfx, out Toggle vibration, ProductRules product)
    {
        var p = product.Palette;
        var panel = Frame("Settings_panel", "SETTINGS", out _, product);
        var card = panel.Add(Ui.Card(Ui.CardWidth, SwitchesHeight, "switches"));
        // The lookup relies on SwitchRow naming its toggle "switch"; under another name the result
        // would be null despite the "!".
        sfx = card.Add(SwitchRow("sfx", "icon_sound", "Sound effects", SwitchRowOffset)).Find<Toggle>("switch")!;
        vibration = card.Add(SwitchRow("vibration", "icon_vibrate", "Vibration", -SwitchRowOffset)).Find<Toggle>("switch")!;
        card.Add(new Box(Ui.CardWidth - 60, 2, p.CardTextMuted.WithAlpha(0.25f)) { Name = "rule" });
        var settings = panel.AddComponent<HomeSettings>();
        settings.Sfx = sfx;
        settings.Vibration = vibration;
        settings.Stacked.Add(card);

        var support = panel.Add(Ui.SecondaryButton("CHAT WITH SUPPORT", 460, () => ClientContext.Of(panel).UIHandler?.OpenWhatsapp(), "support_btn").WithClick());
        // Without a support number the button stays in the column but hidden, and Stack then moves
        // the quit button up into its place.
        support.SetActive(ShellSettings.SupportPhone.Length > 0);
        settings.Stacked.Add(support);
        // Declared ahead of the button because the click handler captures the variable, not its
        // value: the dialog is built last, and by the time of a click the variable holds it.
        Node? quitDialog = null;
        var quit = panel.Add(Ui.SecondaryButton("QUIT GAME", 460, () => ConfirmDialog.Open(quitDialog!), "quit_btn").WithClick());
        settings.Stacked.Add(quit);
        settings.Version = panel.Add(new Label("", 22, Fonts.BodyBold) { Name = "version", Color = p.TextMuted, Width = 600, Height = 30 }.AtBottom(VersionBottom));
        // Quitting is final: it asks first (the dialog last, so it draws over the panel).
        quitDialog = ConfirmDialog.Build(panel, "quit_dialog", QuitQuestion, "QUIT", "STAY", () => ClientContext.Of(panel).UIHandler?.QuitGame());
        return panel;
    }

    /// <summary>
    /// Builds icon, label and toggle as siblings in one row. HomeSettings reaches the icon and the
    /// label through the toggle's parent, so the toggle must stay a direct child of the row.
    /// </summary>
    public static Node SwitchRow(string name, string icon, string text, float y)
    {
        var p = Palette.Current;
        var row = new Node(name + "_row") { Size = new Vector2(Ui.CardWidth - 40, 110), Y = y };
        row.Add(new Sprite(icon, 48, 48) { Name = "icon", Color = p.Accent, X = -(Ui.CardWidth - 40) / 2f + 40 });
        row.Add(new Label(text, 30, Fonts.BodyHeavy) { Name = "label", Color = p.CardText, Align = TextAlign.Left, Width = 360, Height = 60, X = -60 });
        var toggle = row.Add(new Toggle(110, 60, "switch") { X = (Ui.CardWidth - 40) / 2f - 70 });
        toggle.Name = "switch";
        var off = toggle.Add(new Box(110, 60, p.CardTextMuted.WithAlpha(0.35f), 30) { Name = "off" });
        off.Add(new Box(48, 48, Color.White, 24) { Name = "knob", X = -25 });
        var on = toggle.Add(new Box(110, 60, p.Accent, 30) { Name = "on" });
        on.Add(new Box(48, 48, Color.White, 24) { Name = "knob", X = 25 });
        // The toggle gets two complete looks, each with its own knob, 25 left or right of the
        // middle. With a half track of 55 and a half knob of 24, that leaves a margin of 6 at the
        // end.
        toggle.OffLook = off;
        toggle.Checkmark = on;
        toggle.Tag = name;
        return row;
    }

    /// <summary>The feedback panel: a star rating and a message that opens the chat app.</summary>
    public static Node Feedback(ProductRules product)
    {
        var p = product.Palette;
        var panel = Frame("Feedback_panel", "FEEDBACK", out _, product);
        var card = panel.Add(Ui.Card(Ui.CardWidth, 640, "form"));
        card.Y = 40;
        card.Add(new Label("How do you like the game?", 32, Fonts.DisplayBold) { Name = "question", Color = p.CardText, Width = 600, Height = 50, Y = 260 });
        var stars = card.Add(new Table(0, "stars") { Spacing = new Vector2(14, 0), Y = 190, Height = 80 });
        var form = panel.AddComponent<FeedbackForm>();
        for (var i = 1; i <= 5; i++)
        {
            // A copy for each pass: the handlers run after the loop, and capturing i itself would
            // make every star rate 6.
            var n = i;
            var star = stars.Add(new Button(80, 80, "star_" + i));
            star.Add(new Sprite("icon_star", 72, 72) { Name = "icon", Color = p.CardTextMuted.WithAlpha(0.35f) });
            star.OnClick.Add(() => form.Rate(n));
            form.Stars.Add(star);
        }
        // Lays the stars out once all five are in the table.
        stars.Reposition();
        var message = card.Add(Ui.Input("Tell us what you think", Ui.CardWidth - 60, 300, "message"));
        message.Multiline = true;
        message.CharacterLimit = 500;
        message.Y = -20;
        form.Message = message;
        var send = card.Add(Ui.PrimaryButton("SEND", 360, form.Send, "send_btn").WithClick());
        send.Y = -250;
        form.SendValue = send;
        form.Panel = panel;
        return panel;
    }
}

/// <summary>Keeps the side menu's header in step with the local player's profile.</summary>
public class DrawerHeader : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public Picture? Picture;
    public Label? Name;
    public Profile? Source;

    /// <summary>
    /// Copies name and picture each time the menu is enabled. Without a profile manager the name is
    /// blank; without a source picture the present texture stays.
    /// </summary>
    protected override void OnEnable()
    {
        if (Name != null) Name.Text = Ctx.ProfileManager?.UserName ?? "";
        if (Picture != null && Source?.Picture != null) Picture.Texture = Source.Picture.Texture;
    }
}

/// <summary>The home settings panel: the switches show and store the player's sound and vibration settings.</summary>
public class HomeSettings : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public Toggle? Sfx;
    public Toggle? Vibration;
    public Label? Version;

    /// <summary>The column top to bottom; a hidden part gives its place to the next.</summary>
    public readonly List<Node> Stacked = new();

    /// <summary>Places the shown parts of the column one under the other from <see cref="SidePanels.SettingsTop"/>.</summary>
    public void Stack()
    {
        // Works downwards from the top edge, with y growing upwards. The switches card, 300 high
        // at scale 1, is centred 150 below the top, and the next part starts 330 below it.
        var top = Ui.CanvasHeight / 2f - SidePanels.SettingsTop;
        foreach (var n in Stacked)
        {
            // A hidden part takes neither height nor gap. Its own active flag is what is tested.
            if (!n.ActiveSelf) continue;
            var h = n.Height * n.Scale.Y;
            n.Y = top - h / 2f;
            top -= h + SidePanels.SettingsGap;
        }
    }

    /// <summary>
    /// Subscribes once, while OnEnable repeats with each showing; subscribing there would pile up
    /// handlers.
    /// </summary>
    protected override void Start()
    {
        if (Sfx != null) Sfx.Changed += on =>
        {
            if (Ctx.ProfileManager != null) Ctx.ProfileManager.Sfx = on;
            Tint(Sfx);
        };
        if (Vibration != null)
            Vibration.Changed += on =>
            {
                // Stored before the shake, so Vibrate runs with the new choice already in the
                // profile. The handler runs for switching off as well as on.
                if (Ctx.ProfileManager != null) Ctx.ProfileManager.Vibration = on;
                Tint(Vibration);
                // A short shake shows what the switch does.
                global::FabloRix.Shell.Vibration.Vibrate(Ctx, 250);
            };
    }

    public const string NoSoundText = "Sound: no device";

    protected override void OnEnable()
    {
        // Without a profile manager both switches fall back to on, and without a Host sound counts
        // as available.
        var pm = Ctx.ProfileManager;
        // Without a sound device the switch cannot claim sound is on: it shows off and is locked.
        var audible = Host?.Audio.IsDeviceReady ?? true;
        if (Sfx != null)
        {
            // Set without notifying, so a switch shown off for want of a device does not overwrite
            // the player's stored choice. The vibration switch is set the same way, which also
            // keeps the panel from shaking when it opens.
            Sfx.SetWithoutNotify(audible && (pm?.Sfx ?? true));
            Sfx.Interactable = audible;
            Sfx.Alpha = audible ? 1f : 0.5f;
            var label = Sfx.Parent?.Find<Label>("label");
            // Written in both cases, so the normal text returns once a device is there again.
            if (label != null) label.Text = audible ? "Sound effects" : NoSoundText;
        }
        Vibration?.SetWithoutNotify(pm?.Vibration ?? true);
        // The silent setting above skips the Changed handlers, which otherwise do the tinting.
        Tint(Sfx);
        Tint(Vibration);
        if (Version != null) Version.Text = ProductIdentity.AppName + " " + Platform.AppVersion;
        // Stacking on each showing picks up cards inserted, hidden or shown since the last one.
        Stack();
    }

    /// <summary>A switch's icon is lit while it is on and greyed while off.</summary>
    public static void Tint(Toggle? toggle)
    {
        var icon = toggle?.Parent?.Find<Sprite>("icon");
        if (icon == null) return;
        var p = Palette.Current;
        icon.Color = toggle!.IsOn ? p.Accent : p.CardTextMuted.WithAlpha(0.6f);
    }
}

/// <summary>The feedback form: the chat app opens with the rating and the message.</summary>
public class FeedbackForm : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string SentText = "Thanks! Opening your chat app with your feedback...";
    public const string NotSentText = "Could not open your chat app.";

    /// <summary>
    /// In rating order: index 0 is the star for 1. Rate depends on it.
    /// </summary>
    public List<Button> Stars = new();
    public TextInput? Message;
    public Button? SendValue;
    public Node? Panel;
    /// <summary>
    /// 0 means no star chosen yet; the stars give 1 to 5.
    /// </summary>
    public int Rating;

    /// <summary>
    /// Each showing starts with no stars, but a message left unsent stays, and with it SEND remains
    /// available.
    /// </summary>
    protected override void OnEnable() => Rate(0);

    /// <summary>
    /// Lights the first stars up to the rating: 3 colours indexes 0 to 2 and greys the other two.
    /// </summary>
    public void Rate(int stars)
    {
        Rating = stars;
        var p = Palette.Current;
        for (var i = 0; i < Stars.Count; i++)
        {
            var icon = Stars[i].Find<Sprite>("icon");
            if (icon != null) icon.Color = i < Rating ? p.Highlight : p.CardTextMuted.WithAlpha(0.35f);
        }
        // Either a rating or a message that is more than blanks is enough to send.
        UIHandler.SetButtonEnabled(SendValue, Rating > 0 || (Message?.Text.Trim().Length ?? 0) > 0);
        if (Message != null)
        {
            // Rate runs with every tap, so the handler is removed before it is added, which keeps
            // it subscribed once. Removing one that is not there does nothing.
            Message.Changed -= OnTyped;
            Message.Changed += OnTyped;
        }
    }

    /// <summary>
    /// Applies the same rule as Rate while the player types, so deleting the text with no star
    /// chosen disables SEND again.
    /// </summary>
    private void OnTyped(string _) => UIHandler.SetButtonEnabled(SendValue, Rating > 0 || (Message?.Text.Trim().Length ?? 0) > 0);

    /// <summary>The text the chat app receives.</summary>
    public string Compose() =>
        ProductIdentity.AppName + " feedback: " + Rating + "/5" + (Message == null || Message.Text.Trim().Length == 0 ? "" : " - " + Message.Text.Trim());

    public void Send()
    {
        // Escaping keeps the player's text from breaking the link: "4/5 - Nice & fun" becomes
        // "4%2F5%20-%20Nice%20%26%20fun". A message sent without stars goes out as 0/5.
        var address = ShellSettings.WhatsappSendUrl + Uri.EscapeDataString(Compose());
        var opened = LinkHandler.Open(Ctx, address);
        Ctx.Toast?.ShowToast(opened ? SentText : NotSentText);
        // When the link did not open, the message and the panel stay, so the player can try again
        // without retyping.
        if (!opened) return;
        if (Message != null) Message.Text = "";
        if (Panel != null) SidePanels.Close(Panel);
    }
}
