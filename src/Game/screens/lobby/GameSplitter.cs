namespace FabloRix.Screens.Lobby;

/// <summary>Opens a product's scene, or leaves it for the product chooser. Which product runs is the client's <see cref="ClientContext.Product"/>.</summary>
public class GameSplitter
{
    public const string PlatformPackageId = "com.tarvix.play";
    public const string FabloScene = "FabloRix";
    public const string VerroScene = "VerroSnagu";

    private readonly ClientContext _ctx;

    public GameSplitter(ClientContext ctx) => _ctx = ctx;

    /// <summary>Leaves this product for the chooser: the session ends first, so the next product starts clean.</summary>
    public static void BackToChooser(ClientContext ctx)
    {
        if (ctx.Setup.OpenChooser is not { } open) return;
        ctx.Connector?.Disconnect();
        open();
    }

    /// <summary>True when the game runs inside the maker's platform app.</summary>
    public static bool IsTarvixPlatform() => Engine.Platform.PackageId == PlatformPackageId;

    /// <summary>Opens the bluff product.</summary>
    public void OpenFablo() => _ctx.Setup.LoadScene?.Invoke(FabloScene);

    /// <summary>Opens the funniest-answer product.</summary>
    public void OpenVerro() => _ctx.Setup.LoadScene?.Invoke(VerroScene);
}
