using Engine;

namespace App;

/// <summary>The two products the app carries.</summary>
public enum Product
{
    /// <summary>FabloRix: invent a false answer, then find the real one (mode "BLUFF").</summary>
    Bluff,
    /// <summary>VerroSnagu: write the funniest answer, then vote (mode "TCO").</summary>
    Funniest,
}

public static class Products
{
    /// <summary>The product's name as players read it.</summary>
    public static string Title(Product p) => p == Product.Bluff ? "Fablo Rix" : "Verro Snagu";

    public static string Tagline(Product p) => p == Product.Bluff
        ? "Invent a fake answer.\nFind the real one."
        : "Write the funniest answer.\nVote for the best.";

    /// <summary>The command-line key of a product (--product bluff|funniest).</summary>
    public static string Key(Product p) => p == Product.Bluff ? "bluff" : "funniest";

    public static bool TryParse(string key, out Product product)
    {
        switch (key.Trim().ToLowerInvariant())
        {
            case "bluff": product = Product.Bluff; return true;
            case "funniest": product = Product.Funniest; return true;
            default: product = default; return false;
        }
    }

    /// <summary>FabloRix's colours, read from the game's palette (defined once there).</summary>
    public static readonly Palette BluffPalette = FromGame(FabloRix.Shell.Palette.Fablo);

    /// <summary>VerroSnagu's colours, read from the game's palette.</summary>
    public static readonly Palette FunniestPalette = FromGame(FabloRix.Shell.Palette.Verro);

    private static Palette FromGame(FabloRix.Shell.Palette p) => new()
    {
        BackgroundTop = p.BackgroundTop,
        BackgroundBottom = p.BackgroundBottom,
        Letterbox = p.Darkest,
        Text = p.Text,
        TextMuted = p.TextMuted,
        Card = p.Card,
        CardText = p.CardText,
        Accent = p.Accent,
        AccentText = p.AccentText,
        Success = p.Correct,
        Warning = p.Warning,
        Highlight = p.Highlight,
        Shadow = p.Shadow,
    };

    public static Palette PaletteOf(Product p) => p == Product.Bluff ? BluffPalette : FunniestPalette;
}
