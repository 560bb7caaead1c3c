using FabloRix.Analytics.Game;
using FabloRix.Framework;
using FabloRix.Framework.Storage;
using FabloRix;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

/// <summary>Two clients built in one process keep to their own managers, screens, back key and product.</summary>
[Collection(PlatformCollection.Name)]
public class ClientContextTests
{
    private static void ShowHome(ProductKit kit)
    {
        kit.Parts.Home.Panel.SetActive(false);
        kit.Host.Step();
        kit.Parts.Home.Panel.SetActive(true);
        kit.Host.Step();
    }

    [Fact]
    public void Two_clients_in_one_process_each_reach_only_their_own()
    {
        var chooser = new List<string>();
        using var mia = new ProductKit(1, funniest: true, new ClientSetup { OpenChooser = () => chooser.Add("mia") });
        using var theo = new ProductKit(1, funniest: false, new ClientSetup { OpenChooser = () => chooser.Add("theo") });

        // A screen finds its client from its place in the tree.
        Assert.Same(mia.Ctx, ClientContext.Of(mia.Parts.Home.Screen.Node));
        Assert.Same(theo.Ctx, ClientContext.Of(theo.Parts.Home.Screen.Node));
        Assert.NotSame(mia.Ctx.GameManager, theo.Ctx.GameManager);
        Assert.NotSame(mia.Ctx.Connector, theo.Ctx.Connector);
        Assert.Same(ProductRules.VerroSnagu, mia.Ctx.Product);
        Assert.Same(ProductRules.FabloRix, theo.Ctx.Product);

        // A toast and a back key stay with the client they happen in.
        mia.Ctx.Toast!.ShowToast("only for Mia");
        Assert.NotEqual("only for Mia", theo.Ctx.Toast!.LastMessage);
        ShowHome(mia);
        ShowHome(theo);
        mia.Host.Back();
        Assert.Equal(["mia"], chooser);
        theo.Host.Back();
        Assert.Equal(["mia", "theo"], chooser);

        // A node outside every client reaches nothing.
        Assert.Null(ClientContext.Of(new Engine.Node("loose")).GameManager);
    }

    [Fact]
    public void Two_clients_with_their_own_data_folders_keep_their_own_stores_and_files()
    {
        using var platform = new TempPlatform();
        var miaFolders = ClientFolders.Under(Path.Combine(platform.Root, "mia"), "device-mia");
        var theoFolders = ClientFolders.Under(Path.Combine(platform.Root, "theo"), "device-theo");
        var mia = new ClientContext(new ClientSetup { Folders = miaFolders });
        var theo = new ClientContext(new ClientSetup { Folders = theoFolders });

        // One set per client, used by every store access of that client.
        Assert.Same(mia.Stores, mia.Setup.Stores);
        Assert.Same(mia.GameStore, mia.Stores.For(AnalyticsEvents.AppName));
        Assert.NotSame(mia.Stores, theo.Stores);
        Assert.NotSame(LocalStorage.App, mia.Stores);

        mia.GameStore.SetString("USERNAME", "Mia");
        theo.GameStore.SetString("USERNAME", "Theo");
        mia.Stores.Platform.SetLong("install_date", 11);
        Assert.Equal("Mia", mia.GameStore.GetString("USERNAME"));
        Assert.Equal("Theo", theo.GameStore.GetString("USERNAME"));
        Assert.False(theo.Stores.Platform.HasKey("install_date"));
        Assert.False(LocalStorage.GetLocalStorage(AnalyticsEvents.AppName).HasKey("USERNAME"));

        // Each client's files lie in its own cache folder, and read back from there alone.
        var miaFile = Path.Combine(miaFolders.TemporaryCachePath, AnalyticsEvents.AppName, JSONLocalStorage.Filename);
        var theoFile = Path.Combine(theoFolders.TemporaryCachePath, AnalyticsEvents.AppName, JSONLocalStorage.Filename);
        Assert.True(File.Exists(miaFile));
        Assert.NotEqual(File.ReadAllText(miaFile), File.ReadAllText(theoFile));
        mia.Stores.Reset();
        Assert.Equal("Mia", mia.GameStore.GetString("USERNAME"));
        Assert.Equal(11, mia.Stores.Platform.GetLong("install_date"));

        // The store's tamper hash is tied to the client's own device id.
        mia.GameStore.SaveWithHash();
        Assert.True(mia.GameStore.ValidateStorage());
        var moved = new ROTSecuredLocalStorage(AnalyticsEvents.AppName, miaFolders.TemporaryCachePath, "device-theo");
        Assert.False(moved.ValidateStorage());

        // Folders that are the app's share the app's stores, which the analytics services write too.
        var app = new ClientContext(new ClientSetup { Folders = ClientFolders.OfApp() });
        Assert.Same(LocalStorage.App, app.Stores);
    }
}
