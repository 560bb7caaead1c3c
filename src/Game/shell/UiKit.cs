using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The building blocks every layout is made of, in the one visual language of both products:
/// panels, cards, pill buttons, icon buttons, titles, body text and input fields, coloured from
/// one product's palette (reached as <see cref="ProductRules.Ui"/>).
/// </summary>
public sealed class UiKit
{
    private readonly Palette _p;

    public UiKit(Palette palette) => _p = palette;

    /// <summary>The colours the kit draws with.</summary>
    public Palette Palette => _p;

    /// <summary>A full-canvas screen panel with the product's background, hidden until shown.</summary>
    public Node Panel(string name, bool background = true)
    {
        var panel = new Node(name) { Tag = Ui.ScreenPanelTag, Size = new Vector2(Ui.CanvasWidth, Ui.CanvasHeight) };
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
    public Box Background() => new(Ui.CanvasWidth, Ui.CanvasHeight, _p.BackgroundTop)
    {
        Name = "background",
        Color2 = _p.BackgroundBottom,
        Gradient = GradientDirection.Vertical,
    };

    /// <summary>A full-screen dimmer that also swallows taps.</summary>
    public Box Scrim(string name = "scrim")
    {
        var scrim = new Box(Ui.CanvasWidth + 400, Ui.CanvasHeight + 400, _p.Scrim) { Name = name };
        scrim.AddComponent<Collider>();
        return scrim;
    }

    /// <summary>A rounded card with a soft drop shadow.</summary>
    public Box Card(float width, float height, string name = "card", Color? color = null) => new(width, height, color ?? _p.Card, Ui.CardRadius)
    {
        Name = name,
        ShadowColor = _p.Shadow,
        ShadowOffset = new Vector2(0, -8),
        ShadowBlur = 22f,
    };

    public Label Title(string text, float size = 45, Color? color = null, string name = "title") => new(text, size, Fonts.DisplayBold)
    {
        Name = name,
        Color = color ?? _p.Text,
        Overflow = TextOverflow.Shrink,
    };

    public Label Body(string text, float size = 28, Color? color = null, string name = "text", string font = Fonts.Body) => new(text, size, font)
    {
        Name = name,
        Color = color ?? _p.Text,
    };

    /// <summary>A pill button with a bold label; disabled dims it to 40% and turns its collider off.</summary>
    public Button PrimaryButton(string text, float width, Action? onClick = null, string name = "button", float height = Ui.ButtonHeight) =>
        PillButton(text, width, height, _p.Accent, _p.AccentDark, _p.AccentText, onClick, name);

    /// <summary>A quieter pill for second choices.</summary>
    public Button SecondaryButton(string text, float width, Action? onClick = null, string name = "button", float height = Ui.ButtonHeight) =>
        PillButton(text, width, height, _p.Secondary, _p.Secondary.MultiplyAlpha(0.8f), _p.SecondaryText, onClick, name);

    private Button PillButton(string text, float width, float height, Color face, Color edge, Color ink, Action? onClick, string name)
    {
        var b = new Button(width, height, name);
        b.Add(new Box(width, height, edge, height) { Name = "edge", Y = -5 });
        b.Add(new Box(width, height, face, height)
        {
            Name = "face",
            ShadowColor = _p.Shadow,
            ShadowOffset = new Vector2(0, -6),
            ShadowBlur = 14f,
        });
        b.Add(new Label(text, height * 0.36f, Fonts.BodyHeavy) { Name = "label", Color = ink, Width = width - 40, Height = height, Overflow = TextOverflow.Shrink });
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A round icon button: a white icon on a translucent disc.</summary>
    public Button IconButton(string icon, Action? onClick = null, string name = "icon_button", float size = 84f, Color? disc = null, Color? tint = null)
    {
        var b = new Button(size, size, name);
        b.Add(Box.Circle(size, disc ?? _p.Text.WithAlpha(0.16f)));
        b.Add(new Sprite(icon, size * 0.56f, size * 0.56f) { Name = "icon", Color = tint ?? _p.Text });
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A white rounded field with the accent outline while focused and a visible caret.</summary>
    public TextInput Input(string hint, float width, float height = 96f, string name = "input")
    {
        var input = new TextInput(width, height, 32f, Fonts.BodyBold, name)
        {
            Tag = "input",
            DefaultText = hint,
            TextColor = _p.InputText,
            HintColor = _p.InputHint,
            CaretColor = _p.Accent,
            SelectionColor = _p.Accent.WithAlpha(0.3f),
            Padding = 28f,
        };
        var face = new Box(width, height, _p.InputFill, 24f)
        {
            Name = "field",
            OutlineColor = _p.Accent,
            OutlineWidth = 0f,
            ShadowColor = _p.Shadow,
            ShadowOffset = new Vector2(0, -4),
            ShadowBlur = 12f,
        };
        input.Insert(0, face);
        input.FocusChanged += focused => face.OutlineWidth = focused ? 2f : 0f;
        return input;
    }
}
