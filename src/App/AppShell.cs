using Engine;

namespace App;

/// <summary>
/// Which scene the app shows: the splash, a product's scene or the widget gallery. Works the
/// same on the window and on the headless host.
/// </summary>
public sealed class AppShell
{
    private Action? _back;

    public AppShell(Host host, FabloRix.ClientSetup? setup = null)
    {
        Host = host;
        Setup = setup ?? new FabloRix.ClientSetup();
        host.Input.BackPressed += () => _back?.Invoke();
    }

    /// <summary>
    /// Builds a product's scene. The game supplies this; until then the app shows a nearly empty
    /// scene with the product's title and palette.
    /// </summary>
    public Func<Product, Host, Node>? ProductSceneFactory { get; set; }

    /// <summary>What the game's client is started with (server, hosting, the way back to the chooser); the product is set as it opens.</summary>
    public FabloRix.ClientSetup Setup { get; }

    /// <summary>The running game client, when a product's scene shows.</summary>
    public FabloRix.ClientContext? Client => FabloRix.ClientContext.Find(Scene);

    public Host Host { get; }

    public Node? Scene { get; private set; }

    /// <summary>The product whose scene is showing, if any.</summary>
    public Product? Product { get; private set; }

    public void ShowSplash()
    {
        Product = null;
        Host.Title = "Fablo Rix · Verro Snagu";
        Host.BackgroundColor = SplashScene.Letterbox;
        Replace(SplashScene.Build(Host, LoadProduct), back: null);
    }

    /// <summary>Sets the client's product and opens the product's scene.</summary>
    public void LoadProduct(Product product)
    {
        Log.Debug($"Opening {Products.Title(product)}.");
        Product = product;
        Setup.Funniest = product == App.Product.Funniest;
        Host.Title = Products.Title(product);
        Host.BackgroundColor = Products.PaletteOf(product).Letterbox;
        Node scene;
        try
        {
            scene = ProductSceneFactory?.Invoke(product, Host) ?? ProductScene.Build(product, Host, ShowSplash);
        }
        catch (Exception ex)
        {
            Log.Error($"The scene of {Products.Title(product)} could not be built: {ex}");
            scene = ProductScene.Build(product, Host, ShowSplash);
        }
        Replace(scene, ProductSceneFactory == null ? ShowSplash : null);
    }

    public void ShowGallery()
    {
        Product = null;
        Host.Title = "Engine gallery";
        Host.BackgroundColor = Automation.Gallery.Letterbox;
        Emblems.Register(Host.Resources);
        Replace(Automation.Gallery.Build(Host, Emblems.Funniest), back: ShowSplash);
    }

    private void Replace(Node scene, Action? back)
    {
        Scene?.Destroy();
        Scene = Host.Root.Add(scene);
        _back = back;
    }
}
