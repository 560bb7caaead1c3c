namespace FabloRix;

/// <summary>
/// The named colours of one product. Every screen and every generated sprite reads its
/// colours from here, so the two products differ only in this table (and header art).
/// </summary>
public sealed record Palette
{
    /// <summary>Top of the screen background gradient.</summary>
    public required string BackgroundTop { get; init; }
    /// <summary>Bottom of the screen background gradient.</summary>
    public required string BackgroundBottom { get; init; }
    /// <summary>The darkest colour: window letterbox and deep shadows.</summary>
    public required string Darkest { get; init; }
    /// <summary>Text drawn straight on the background.</summary>
    public required string Text { get; init; }
    /// <summary>Secondary text on the background.</summary>
    public required string TextMuted { get; init; }
    /// <summary>Card face.</summary>
    public required string Card { get; init; }
    /// <summary>Text on a card.</summary>
    public required string CardText { get; init; }
    /// <summary>Secondary text on a card.</summary>
    public required string CardTextMuted { get; init; }
    /// <summary>Soft drop shadow under cards.</summary>
    public required string Shadow { get; init; }
    /// <summary>Primary buttons.</summary>
    public required string Accent { get; init; }
    /// <summary>Pressed / darker side of the primary buttons.</summary>
    public required string AccentDark { get; init; }
    /// <summary>Label on a primary button.</summary>
    public required string AccentText { get; init; }
    /// <summary>Secondary buttons and chips.</summary>
    public required string Secondary { get; init; }
    /// <summary>Label on a secondary button.</summary>
    public required string SecondaryText { get; init; }
    /// <summary>"Correct" marks and ticks.</summary>
    public required string Correct { get; init; }
    /// <summary>Warnings and errors.</summary>
    public required string Warning { get; init; }
    /// <summary>Highlights: selected avatar ring, badges, sparkles.</summary>
    public required string Highlight { get; init; }
    /// <summary>Input field face.</summary>
    public required string InputFill { get; init; }
    /// <summary>Input text.</summary>
    public required string InputText { get; init; }
    /// <summary>Input hint text.</summary>
    public required string InputHint { get; init; }
    /// <summary>Toast pill face.</summary>
    public required string ToastFill { get; init; }
    /// <summary>Toast text.</summary>
    public required string ToastText { get; init; }
    /// <summary>Deck views without a picture are tinted with this.</summary>
    public required string DeckNoPicture { get; init; }
    /// <summary>Dimmer behind popups.</summary>
    public required string Scrim { get; init; }

    /// <summary>FabloRix: night purple, white text, hot coral buttons.</summary>
    public static readonly Palette Fablo = new()
    {
        BackgroundTop = "#3A1078",
        BackgroundBottom = "#1C1F6E",
        Darkest = "#110A2B",
        Text = "#FFFFFF",
        TextMuted = "#C9C0F2",
        Card = "#4A2A93",
        CardText = "#FFFFFF",
        CardTextMuted = "#CFC6F5",
        Shadow = "#0B0620A0",
        Accent = "#FF5E62",
        AccentDark = "#D63E4C",
        AccentText = "#FFFFFF",
        Secondary = "#6B4BC4",
        SecondaryText = "#FFFFFF",
        Correct = "#3DDC97",
        Warning = "#FFB23E",
        Highlight = "#FFD85E",
        InputFill = "#FFFFFF",
        InputText = "#2A1557",
        InputHint = "#9A90B8",
        ToastFill = "#120B2EE6",
        ToastText = "#FFFFFF",
        DeckNoPicture = "#3F6FE0",
        Scrim = "#0B062099",
    };

    /// <summary>VerroSnagu: sunrise orange to magenta, plum text on light cards, teal buttons.</summary>
    public static readonly Palette Verro = new()
    {
        BackgroundTop = "#FF9A3C",
        BackgroundBottom = "#D9347E",
        Darkest = "#3D0C32",
        Text = "#FFFFFF",
        TextMuted = "#FFE3D1",
        Card = "#FFF7EE",
        CardText = "#3D1038",
        CardTextMuted = "#8A5A7E",
        Shadow = "#5A0E3A70",
        Accent = "#12A99A",
        AccentDark = "#0B7F74",
        AccentText = "#FFFFFF",
        Secondary = "#FFFFFF",
        SecondaryText = "#3D1038",
        Correct = "#2FCB8B",
        Warning = "#FFB23E",
        Highlight = "#FFD93D",
        InputFill = "#FFFFFF",
        InputText = "#3D1038",
        InputHint = "#B08AA5",
        ToastFill = "#3D0C32E6",
        ToastText = "#FFFFFF",
        DeckNoPicture = "#3F6FE0",
        Scrim = "#3D0C3299",
    };

    /// <summary>The running product's palette.</summary>
    public static Palette Current => GameSplitter.isFunniest ? Verro : Fablo;

    public static Palette For(bool funniest) => funniest ? Verro : Fablo;
}
