using System.Numerics;
using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The canvas measures and the colour-free helpers every layout shares (chips, placing,
/// the click sound); the coloured building blocks are a product's <see cref="UiKit"/>.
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

    /// <summary>The label of a pill button.</summary>
    public static Label? ButtonLabel(Button b) => b.Find<Label>("label");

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
