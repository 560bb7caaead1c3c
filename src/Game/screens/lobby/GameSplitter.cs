using Engine;

namespace FabloRix;

/// <summary>Which of the two products is running. Exactly one flag is true while a product runs.</summary>
public class GameSplitter
{
    public const string PlatformPackageId = "com.tarvix.play";
    public const string FabloScene = "FabloRix";
    public const string VerroScene = "VerroSnagu";

    private readonly ClientContext _ctx;

    public GameSplitter(ClientContext ctx) => _ctx = ctx;

    /// <summary>The funniest-answer product (VerroSnagu) is running.</summary>
    public static bool isFunniest { get; set; } = true;

    /// <summary>The bluff product (FabloRix) is running.</summary>
    public static bool isBluff { get; set; }

    /// <summary>Leaves this product for the chooser: the session ends first, so the next product starts clean.</summary>
    public static void BackToChooser(ClientContext ctx)
    {
        if (ctx.Setup.OpenChooser is not { } open) return;
        ctx.Connector?.disconnect();
        open();
    }

    /// <summary>Sets both flags from the chosen product.</summary>
    public static void SetProduct(bool funniest)
    {
        isFunniest = funniest;
        isBluff = !funniest;
    }

    /// <summary>True when the game runs inside the maker's platform app.</summary>
    public static bool isTarvixPlatform() => Engine.Platform.PackageId == PlatformPackageId;

    /// <summary>Opens the bluff product.</summary>
    public void openFablo()
    {
        _ctx.Setup.LoadScene?.Invoke(FabloScene);
        isBluff = true;
        isFunniest = false;
    }

    /// <summary>Opens the funniest-answer product.</summary>
    public void openVerro()
    {
        _ctx.Setup.LoadScene?.Invoke(VerroScene);
        isBluff = false;
        isFunniest = true;
    }

    /// <summary>In the bluff product, brands the two title labels.</summary>
    public static void SetTitle(Label? title1, Label? title2)
    {
        if (!isBluff) return;
        if (title1 != null) title1.Text = "FABLO";
        if (title2 != null) title2.Text = "RIX";
    }

    /// <summary>Gives a header the product's small header art.</summary>
    public static void ChangeSmallHeader(Sprite? sprite)
    {
        if (sprite == null) return;
        sprite.SpriteName = isFunniest ? "top_background_small_funniest" : "top_background_small";
    }

    /// <summary>In the funniest product, switches a sprite to its "_funniest" art.</summary>
    public static void spriteSplitter(Sprite? sprite)
    {
        if (sprite == null || !isFunniest) return;
        sprite.SpriteName += "_funniest";
    }

    /// <summary>The sprite name with the product's suffix.</summary>
    public static string SpriteName(string name) => isFunniest ? name + "_funniest" : name;
}
