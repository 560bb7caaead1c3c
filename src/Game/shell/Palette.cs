using Engine;

namespace FabloRix.Shell;

/// <summary>
/// The named colours of one product. Every screen and every generated sprite reads its
/// colours from here, so the two products differ only in this table (and header art).
/// </summary>
public sealed record Palette
{
    /// <summary>Top of the screen background gradient.</summary>
    public required Color BackgroundTop { get; init; }
    /// <summary>Bottom of the screen background gradient.</summary>
    public required Color BackgroundBottom { get; init; }
    /// <summary>The darkest colour: window letterbox and deep shadows.</summary>
    public required Color Darkest { get; init; }
    /// <summary>Text drawn straight on the background.</summary>
    public required Color Text { get; init; }
    /// <summary>Secondary text on the background.</summary>
    public required Color TextMuted { get; init; }
    /// <summary>Card face.</summary>
    public required Color Card { get; init; }
    /// <summary>Text on a card.</summary>
    public required Color CardText { get; init; }
    /// <summary>Secondary text on a card.</summary>
    public required Color CardTextMuted { get; init; }
    /// <summary>Soft drop shadow under cards.</summary>
    public required Color Shadow { get; init; }
    /// <summary>Primary buttons.</summary>
    public required Color Accent { get; init; }
    /// <summary>Pressed / darker side of the primary buttons.</summary>
    public required Color AccentDark { get; init; }
    /// <summary>Label on a primary button.</summary>
    public required Color AccentText { get; init; }
    /// <summary>Secondary buttons and chips.</summary>
    public required Color Secondary { get; init; }
    /// <summary>Label on a secondary button.</summary>
    public required Color SecondaryText { get; init; }
    /// <summary>"Correct" marks and ticks.</summary>
    public required Color Correct { get; init; }
    /// <summary>Warnings and errors.</summary>
    public required Color Warning { get; init; }
    /// <summary>A warning written on a card (readable on <see cref="Card"/>).</summary>
    public required Color WarningText { get; init; }
    /// <summary>Highlights: selected avatar ring, badges, sparkles.</summary>
    public required Color Highlight { get; init; }
    /// <summary>Input field face.</summary>
    public required Color InputFill { get; init; }
    /// <summary>Input text.</summary>
    public required Color InputText { get; init; }
    /// <summary>Input hint text.</summary>
    public required Color InputHint { get; init; }
    /// <summary>Toast pill face.</summary>
    public required Color ToastFill { get; init; }
    /// <summary>Toast text.</summary>
    public required Color ToastText { get; init; }
    /// <summary>Deck views without a picture are tinted with this.</summary>
    public required Color DeckNoPicture { get; init; }
    /// <summary>Dimmer behind popups.</summary>
    public required Color Scrim { get; init; }

    /// <summary>FabloRix: night purple, white text, hot coral buttons.</summary>
    public static readonly Palette Fablo = new()
    {
        BackgroundTop = Color.FromHex("#3A1078"),
        BackgroundBottom = Color.FromHex("#1C1F6E"),
        Darkest = Color.FromHex("#110A2B"),
        Text = Color.FromHex("#FFFFFF"),
        TextMuted = Color.FromHex("#C9C0F2"),
        Card = Color.FromHex("#4A2A93"),
        CardText = Color.FromHex("#FFFFFF"),
        CardTextMuted = Color.FromHex("#CFC6F5"),
        Shadow = Color.FromHex("#0B0620A0"),
        Accent = Color.FromHex("#FF5E62"),
        AccentDark = Color.FromHex("#D63E4C"),
        AccentText = Color.FromHex("#FFFFFF"),
        Secondary = Color.FromHex("#6B4BC4"),
        SecondaryText = Color.FromHex("#FFFFFF"),
        Correct = Color.FromHex("#3DDC97"),
        Warning = Color.FromHex("#FFB23E"),
        WarningText = Color.FromHex("#FFB23E"),
        Highlight = Color.FromHex("#FFD85E"),
        InputFill = Color.FromHex("#FFFFFF"),
        InputText = Color.FromHex("#2A1557"),
        InputHint = Color.FromHex("#9A90B8"),
        ToastFill = Color.FromHex("#120B2EE6"),
        ToastText = Color.FromHex("#FFFFFF"),
        DeckNoPicture = Color.FromHex("#3F6FE0"),
        Scrim = Color.FromHex("#0B062099"),
    };

    /// <summary>VerroSnagu: sunrise orange to magenta, plum text on light cards, teal buttons.</summary>
    public static readonly Palette Verro = new()
    {
        BackgroundTop = Color.FromHex("#FF9A3C"),
        BackgroundBottom = Color.FromHex("#D9347E"),
        Darkest = Color.FromHex("#3D0C32"),
        Text = Color.FromHex("#FFFFFF"),
        TextMuted = Color.FromHex("#FFE3D1"),
        Card = Color.FromHex("#FFF7EE"),
        CardText = Color.FromHex("#3D1038"),
        CardTextMuted = Color.FromHex("#8A5A7E"),
        Shadow = Color.FromHex("#5A0E3A70"),
        Accent = Color.FromHex("#12A99A"),
        AccentDark = Color.FromHex("#0B7F74"),
        AccentText = Color.FromHex("#FFFFFF"),
        Secondary = Color.FromHex("#FFFFFF"),
        SecondaryText = Color.FromHex("#3D1038"),
        Correct = Color.FromHex("#2FCB8B"),
        Warning = Color.FromHex("#FFB23E"),
        WarningText = Color.FromHex("#A33A00"),
        Highlight = Color.FromHex("#FFD93D"),
        InputFill = Color.FromHex("#FFFFFF"),
        InputText = Color.FromHex("#3D1038"),
        InputHint = Color.FromHex("#B08AA5"),
        ToastFill = Color.FromHex("#3D0C32E6"),
        ToastText = Color.FromHex("#FFFFFF"),
        DeckNoPicture = Color.FromHex("#3F6FE0"),
        Scrim = Color.FromHex("#3D0C3299"),
    };

    public static Palette For(bool funniest) => funniest ? Verro : Fablo;

    /// <summary>The contrast ratio of two colours as the accessibility guidelines count it: 1 (none) to 21; body text needs 4.5.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour drawn over an opaque one: what the eye gets from a see-through fill.</summary>
    public static Color Over(Color top, Color under)
    {
        var a = top.A / 255f;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    /// <summary>The background gradient's colour at a height between 0 (top) and 1 (bottom).</summary>
    public Color BackgroundAt(float t)
    {
        byte Lerp(byte a, byte b) => (byte)Math.Round(a + (b - a) * Math.Clamp(t, 0f, 1f));
        return new Color(Lerp(BackgroundTop.R, BackgroundBottom.R), Lerp(BackgroundTop.G, BackgroundBottom.G), Lerp(BackgroundTop.B, BackgroundBottom.B));
    }

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
