namespace Engine;

/// <summary>
/// The named colours of one look. Each product defines its palette once and screens read colours
/// from it, never from literals.
/// </summary>
public sealed record Palette
{
    /// <summary>Top of the background gradient.</summary>
    public required Color BackgroundTop { get; init; }
    /// <summary>Bottom of the background gradient.</summary>
    public required Color BackgroundBottom { get; init; }
    /// <summary>Darkest colour: the window's letterbox bars.</summary>
    public required Color Letterbox { get; init; }
    /// <summary>Text drawn on the background.</summary>
    public required Color Text { get; init; }
    /// <summary>Secondary text on the background.</summary>
    public required Color TextMuted { get; init; }
    /// <summary>Card fill.</summary>
    public required Color Card { get; init; }
    /// <summary>Text drawn on cards.</summary>
    public required Color CardText { get; init; }
    /// <summary>Primary buttons.</summary>
    public required Color Accent { get; init; }
    /// <summary>Text on primary buttons.</summary>
    public required Color AccentText { get; init; }
    /// <summary>"Correct" and success marks.</summary>
    public required Color Success { get; init; }
    public required Color Warning { get; init; }
    /// <summary>Highlights and badges.</summary>
    public required Color Highlight { get; init; }
    /// <summary>Soft drop shadows.</summary>
    public Color Shadow { get; init; } = new(0, 0, 0, 90);
}
