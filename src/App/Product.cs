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
    public static string Title(Product p) => p == Product.Bluff ? "FabloRix" : "VerroSnagu";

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

    /// <summary>Night purple, white text, coral buttons, mint for correct, amber for warnings.</summary>
    public static readonly Palette BluffPalette = new()
    {
        BackgroundTop = Color.FromHex("#3B1A7A"),
        BackgroundBottom = Color.FromHex("#1E2170"),
        Letterbox = Color.FromHex("#120B2E"),
        Text = Color.White,
        TextMuted = Color.FromHex("#C9C2F0"),
        Card = Color.FromHex("#4A2F96"),
        CardText = Color.White,
        Accent = Color.FromHex("#FF6B6B"),
        AccentText = Color.White,
        Success = Color.FromHex("#3DDC97"),
        Warning = Color.FromHex("#FFB020"),
        Highlight = Color.FromHex("#FFD166"),
        Shadow = new Color(8, 4, 30, 110),
    };

    /// <summary>Sunrise orange to magenta, dark plum text on light cards, teal buttons, yellow highlights.</summary>
    public static readonly Palette FunniestPalette = new()
    {
        BackgroundTop = Color.FromHex("#FF9A3C"),
        BackgroundBottom = Color.FromHex("#E23A7C"),
        Letterbox = Color.FromHex("#4A1030"),
        Text = Color.White,
        TextMuted = Color.FromHex("#FFE3D1"),
        Card = Color.FromHex("#FFF6EC"),
        CardText = Color.FromHex("#3B1036"),
        Accent = Color.FromHex("#13B3A5"),
        AccentText = Color.White,
        Success = Color.FromHex("#2BC48A"),
        Warning = Color.FromHex("#FFB020"),
        Highlight = Color.FromHex("#FFD23F"),
        Shadow = new Color(70, 10, 40, 90),
    };

    public static Palette PaletteOf(Product p) => p == Product.Bluff ? BluffPalette : FunniestPalette;
}
