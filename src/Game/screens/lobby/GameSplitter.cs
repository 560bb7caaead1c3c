using Engine;

namespace FabloRix.Screens.Lobby;

/// <summary>Which of the two products is running. Exactly one flag is true while a product runs.</summary>
public class GameSplitter
{
    public const string PlatformPackageId = "com.tarvix.play";
    public const string FabloScene = "FabloRix";
    public const string VerroScene = "VerroSnagu";

    private readonly ClientContext _ctx;

    public GameSplitter(ClientContext ctx) => _ctx = ctx;

    /// <summary>The funniest-answer product (VerroSnagu) is running.</summary>
    public static bool IsFunniest { get; set; } = true;

    /// <summary>The bluff product (FabloRix) is running.</summary>
    public static bool IsBluff { get; set; }

    /// <summary>Leaves this product for the chooser: the session ends first, so the next product starts clean.</summary>
    public static void BackToChooser(ClientContext ctx)
    {
        if (ctx.Setup.OpenChooser is not { } open) return;
        ctx.Connector?.Disconnect();
        open();
    }

    /// <summary>Sets both flags from the chosen product.</summary>
    public static void SetProduct(bool funniest)
    {
        IsFunniest = funniest;
        IsBluff = !funniest;
    }

    /// <summary>True when the game runs inside the maker's platform app.</summary>
    public static bool IsTarvixPlatform() => Engine.Platform.PackageId == PlatformPackageId;

    /// <summary>Opens the bluff product.</summary>
    public void OpenFablo()
    {
        _ctx.Setup.LoadScene?.Invoke(FabloScene);
        IsBluff = true;
        IsFunniest = false;
    }

    /// <summary>Opens the funniest-answer product.</summary>
    public void OpenVerro()
    {
        _ctx.Setup.LoadScene?.Invoke(VerroScene);
        IsBluff = false;
        IsFunniest = true;
    }

    /// <summary>In the bluff product, brands the two title labels.</summary>
    public static void SetTitle(Label? title1, Label? title2)
    {
        if (!IsBluff) return;
        if (title1 != null) title1.Text = "FABLO";
        if (title2 != null) title2.Text = "RIX";
    }

    /// <summary>Gives a header the product's small header art.</summary>
    public static void ChangeSmallHeader(Sprite? sprite)
    {
        if (sprite == null) return;
        sprite.SpriteName = IsFunniest ? "top_background_small_funniest" : "top_background_small";
    }

    /// <summary>In the funniest product, switches a sprite to its "_funniest" art.</summary>
    public static void SpriteSplitter(Sprite? sprite)
    {
        if (sprite == null || !IsFunniest) return;
        sprite.SpriteName += "_funniest";
    }

    /// <summary>The sprite name with the product's suffix.</summary>
    public static string SpriteName(string name) => IsFunniest ? name + "_funniest" : name;
}
