namespace FabloRix;

/// <summary>Which of the two products is running. Exactly one flag is true while a product runs.</summary>
public class GameSplitter
{
    public const string PlatformPackageId = "com.tarvix.play";

    public GameSplitter()
    {
        Instance = this;
    }

    public static GameSplitter? Instance { get; private set; }

    /// <summary>The funniest-answer product (VerroSnagu) is running.</summary>
    public static bool isFunniest { get; set; } = true;

    /// <summary>The bluff product (FabloRix) is running.</summary>
    public static bool isBluff { get; set; }

    /// <summary>Sets both flags from the chosen product.</summary>
    public static void SetProduct(bool funniest)
    {
        isFunniest = funniest;
        isBluff = !funniest;
    }

    /// <summary>True when the game runs inside the maker's platform app.</summary>
    public static bool isTarvixPlatform() => Engine.Platform.PackageId == PlatformPackageId;
}
