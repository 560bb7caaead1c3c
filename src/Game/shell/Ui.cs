using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The building blocks every layout is made of, in the one visual language of both products:
/// cards, pill buttons, icon buttons, titles, body text and input fields, coloured from the
/// running product's palette.
/// </summary>
public static class Ui
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;
    public const float Margin = 30f;
    public const float CardWidth = CanvasWidth - 2 * Margin;
    public const float CardRadius = 24f;
    public const float ButtonHeight = 96f;
    public const float Top = CanvasHeight / 2f;
    public const string ScreenPanelTag = "Screen_panel";

    public static Palette P => Palette.Current;

    /// <summary>A full-canvas screen panel with the product's background, hidden until shown.</summary>
    public static Node Panel(string name, bool background = true)
    {
        var panel = new Node(name) { Tag = ScreenPanelTag, Size = new Vector2(CanvasWidth, CanvasHeight) };
        if (background)
        {
            // A screen that covers the canvas takes the taps on its empty parts: on the first run
            // the onboarding and the profile editor lie over the home screen, and a tap beside
            // their buttons reached the deck grid beneath (and could make a game unseen).
            var fill = panel.Add(Background());
            fill.AddComponent<Collider>();
        }
        return panel;
    }

    /// <summary>The product's background gradient over the whole canvas.</summary>
    public static Box Background() => new(CanvasWidth, CanvasHeight, P.BackgroundTop)
    {
        Name = "background",
        Color2 = P.BackgroundBottom,
        Gradient = GradientDirection.Vertical,
    };

    /// <summary>A full-screen dimmer that also swallows taps.</summary>
    public static Box Scrim(string name = "scrim")
    {
        var scrim = new Box(CanvasWidth + 400, CanvasHeight + 400, P.Scrim) { Name = name };
        scrim.AddComponent<Collider>();
        return scrim;
    }

    /// <summary>A rounded card with a soft drop shadow.</summary>
    public static Box Card(float width, float height, string name = "card", Color? color = null) => new(width, height, color ?? P.Card, CardRadius)
    {
        Name = name,
        ShadowColor = P.Shadow,
        ShadowOffset = new Vector2(0, -8),
        ShadowBlur = 22f,
    };

    public static Label Title(string text, float size = 45, Color? color = null, string name = "title") => new(text, size, Fonts.DisplayBold)
    {
        Name = name,
        Color = color ?? P.Text,
        Overflow = TextOverflow.Shrink,
    };

    public static Label Body(string text, float size = 28, Color? color = null, string name = "text", string font = Fonts.Body) => new(text, size, font)
    {
        Name = name,
        Color = color ?? P.Text,
    };

    /// <summary>A pill button with a bold label; disabled dims it to 40% and turns its collider off.</summary>
    public static Button PrimaryButton(string text, float width, Action? onClick = null, string name = "button", float height = ButtonHeight) =>
        PillButton(text, width, height, P.Accent, P.AccentDark, P.AccentText, onClick, name);

    /// <summary>A quieter pill for second choices.</summary>
    public static Button SecondaryButton(string text, float width, Action? onClick = null, string name = "button", float height = ButtonHeight) =>
        PillButton(text, width, height, P.Secondary, P.Secondary.MultiplyAlpha(0.8f), P.SecondaryText, onClick, name);

    private static Button PillButton(string text, float width, float height, Color face, Color edge, Color ink, Action? onClick, string name)
    {
        var b = new Button(width, height, name);
        b.Add(new Box(width, height, edge, height) { Name = "edge", Y = -5 });
        b.Add(new Box(width, height, face, height)
        {
            Name = "face",
            ShadowColor = P.Shadow,
            ShadowOffset = new Vector2(0, -6),
            ShadowBlur = 14f,
        });
        b.Add(new Label(text, height * 0.36f, Fonts.BodyHeavy) { Name = "label", Color = ink, Width = width - 40, Height = height, Overflow = TextOverflow.Shrink });
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>The label of a pill button.</summary>
    public static Label? ButtonLabel(Button b) => b.Find<Label>("label");

    /// <summary>A round icon button: a white icon on a translucent disc.</summary>
    public static Button IconButton(string icon, Action? onClick = null, string name = "icon_button", float size = 84f, Color? disc = null, Color? tint = null)
    {
        var b = new Button(size, size, name);
        b.Add(Box.Circle(size, disc ?? P.Text.WithAlpha(0.16f)));
        b.Add(new Sprite(icon, size * 0.56f, size * 0.56f) { Name = "icon", Color = tint ?? P.Text });
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A white rounded field with the accent outline while focused and a visible caret.</summary>
    public static TextInput Input(string hint, float width, float height = 96f, string name = "input")
    {
        var input = new TextInput(width, height, 32f, Fonts.BodyBold, name)
        {
            Tag = "input",
            DefaultText = hint,
            TextColor = P.InputText,
            HintColor = P.InputHint,
            CaretColor = P.Accent,
            SelectionColor = P.Accent.WithAlpha(0.3f),
            Padding = 28f,
        };
        var face = new Box(width, height, P.InputFill, 24f)
        {
            Name = "field",
            OutlineColor = P.Accent,
            OutlineWidth = 0f,
            ShadowColor = P.Shadow,
            ShadowOffset = new Vector2(0, -4),
            ShadowBlur = 12f,
        };
        input.Insert(0, face);
        input.FocusChanged += focused => face.OutlineWidth = focused ? 2f : 0f;
        return input;
    }

    /// <summary>A slim pill for short notes (counts, badges).</summary>
    public static Box Chip(string text, float width, float height, Color face, Color ink, string name = "chip")
    {
        var chip = new Box(width, height, face, height) { Name = name };
        chip.Add(new Label(text, height * 0.5f, Fonts.BodyHeavy) { Name = "label", Color = ink, Width = width - 16, Height = height, Overflow = TextOverflow.Shrink });
        return chip;
    }

    /// <summary>Places a node with its top edge the given distance below its parent's top.</summary>
    public static T AtTop<T>(this T node, float fromTop, float x = 0, float parentHeight = CanvasHeight) where T : Node
    {
        node.Position = new Vector2(x, parentHeight / 2f - fromTop - node.Height / 2f);
        return node;
    }

    /// <summary>Places a node with its bottom edge the given distance above its parent's bottom.</summary>
    public static T AtBottom<T>(this T node, float fromBottom, float x = 0, float parentHeight = CanvasHeight) where T : Node
    {
        node.Position = new Vector2(x, -parentHeight / 2f + fromBottom + node.Height / 2f);
        return node;
    }

    /// <summary>Makes a button play the click sound when tapped (not one of its click actions).</summary>
    public static Button WithClick(this Button b)
    {
        if (b.GetComponent<ClickSound>() == null) b.AddComponent<ClickSound>();
        return b;
    }
}

/// <summary>Plays the button sound when its element is tapped.</summary>
public class ClickSound : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    private Collider? _collider;

    protected override void OnEnable()
    {
        _collider = Node.Collider;
        if (_collider != null) _collider.Clicked += Play;
    }

    protected override void OnDisable()
    {
        if (_collider != null) _collider.Clicked -= Play;
        _collider = null;
    }

    private void Play() => Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
}
