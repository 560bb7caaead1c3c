using FabloRix.Analytics;
using FabloRix.Analytics.Services;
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
        Assert.Same(mia.GameStore, mia.Stores.For(mia.Analytics.Events.AppName));
        Assert.NotSame(mia.Stores, theo.Stores);
        Assert.NotSame(LocalStorage.App, mia.Stores);

        mia.GameStore.SetString("USERNAME", "Mia");
        theo.GameStore.SetString("USERNAME", "Theo");
        mia.Stores.Platform.SetLong("install_date", 11);
        Assert.Equal("Mia", mia.GameStore.GetString("USERNAME"));
        Assert.Equal("Theo", theo.GameStore.GetString("USERNAME"));
        Assert.False(theo.Stores.Platform.HasKey("install_date"));
        Assert.False(LocalStorage.GetLocalStorage(mia.Analytics.Events.AppName).HasKey("USERNAME"));

        // Each client's files lie in its own cache folder, and read back from there alone.
        var miaFile = Path.Combine(miaFolders.TemporaryCachePath, mia.Analytics.Events.AppName, JSONLocalStorage.Filename);
        var theoFile = Path.Combine(theoFolders.TemporaryCachePath, mia.Analytics.Events.AppName, JSONLocalStorage.Filename);
        Assert.True(File.Exists(miaFile));
        Assert.NotEqual(File.ReadAllText(miaFile), File.ReadAllText(theoFile));
        mia.Stores.Reset();
        Assert.Equal("Mia", mia.GameStore.GetString("USERNAME"));
        Assert.Equal(11, mia.Analytics.Tracking.InstallTimeStamp);

        // The store's tamper hash is tied to the client's own device id.
        mia.GameStore.SaveWithHash();
        Assert.True(mia.GameStore.ValidateStorage());
        var moved = new ROTSecuredLocalStorage(mia.Analytics.Events.AppName, miaFolders.TemporaryCachePath, "device-theo");
        Assert.False(moved.ValidateStorage());

        // Folders that are the app's share the app's stores, which the analytics services write too.
        var app = new ClientContext(new ClientSetup { Folders = ClientFolders.OfApp() });
        Assert.Same(LocalStorage.App, app.Stores);
    }

    [Fact]
    public void Two_clients_keep_their_own_analytics_state_counters_and_journals()
    {
        using var platform = new TempPlatform();
        var start = new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);
        var mia = new ClientContext(new ClientSetup
        {
            Funniest = false,
            Folders = ClientFolders.Under(Path.Combine(platform.Root, "mia"), "device-mia"),
            AnalyticsClock = () => start,
        });
        var theo = new ClientContext(new ClientSetup
        {
            Funniest = true,
            Folders = ClientFolders.Under(Path.Combine(platform.Root, "theo"), "device-theo"),
            AnalyticsClock = () => start.AddDays(3),
        });
        foreach (var a in new[] { mia.Analytics, theo.Analytics })
            a.Tracker.StartTracking(a.Events.AppName, a.Events.AppCode, a.Events.GetParameterValue);
        Assert.NotSame(mia.Analytics, theo.Analytics);
        Assert.Equal(("tfr", "tvs"), (mia.Analytics.Events.AppCode, theo.Analytics.Events.AppCode));

        // Mia's screen values and funnel step go into her events only.
        mia.Analytics.Events.Level = "Movie Night";
        mia.Analytics.Events.FunnelAction = "tfr_dfun_01_art_click";
        mia.Analytics.Events.UiType = "popup";
        mia.Analytics.Events.UiName = "tfr_deck_popup";
        mia.Analytics.Manager.LogEvent("tfr", "tfr_deck_funnel");
        mia.Analytics.Tracker.LogUIOpen(mia.Analytics.Events.AppName, mia.Analytics.Events.UiType, mia.Analytics.Events.UiName);
        theo.Analytics.Manager.LogEvent("tvs", "tvs_deck_funnel");
        theo.Analytics.Tracker.LogUIOpen(theo.Analytics.Events.AppName, "screen", theo.Analytics.Events.AppCode + "_main_menu");

        var miaEvents = AmplitudeEvents(mia.Analytics);
        var theoEvents = AmplitudeEvents(theo.Analytics);
        var miaFunnel = miaEvents.Single(e => e.Event == "tfr_deck_funnel").Props;
        Assert.Equal(("tfr_dfun_01_art_click", "Movie Night"), (miaFunnel["funnel_action"], miaFunnel["level"]));
        var theoFunnel = theoEvents.Single(e => e.Event == "tvs_deck_funnel").Props;
        Assert.Equal(("", "level"), (theoFunnel["funnel_action"], theoFunnel["level"]));
        Assert.Equal(["tfr_deck_popup"], miaEvents.Where(e => e.Event == "ui_open").Select(e => e.Props["ui_name"]));
        Assert.Equal(["tvs_main_menu"], theoEvents.Where(e => e.Event == "ui_open").Select(e => e.Props["ui_name"]));
        Assert.DoesNotContain(theoEvents, e => e.Event == "tfr_deck_funnel");

        // Each client's journal lies under its own folder and is stamped by its own clock.
        Assert.NotEqual(mia.Analytics.Journals.Folder, theo.Analytics.Journals.Folder);
        Assert.StartsWith(mia.Folders.PersistentDataPath, mia.Analytics.Journals.For(Amplitude.JournalName).FilePath);
        Assert.All(Stamps(mia.Analytics), t => Assert.Equal(Util.ToUnixTimestamp(start), t));
        Assert.All(Stamps(theo.Analytics), t => Assert.Equal(Util.ToUnixTimestamp(start.AddDays(3)), t));

        // The life-cycle counters are kept in each client's own stores.
        Assert.Equal(1, mia.Analytics.Tracking.GetTotalSessions("Fablo Rix"));
        Assert.Equal(0, mia.Analytics.Tracking.GetTotalSessions("Verro Snagu"));
        Assert.Equal(1, theo.Analytics.Tracking.GetTotalSessions("Verro Snagu"));
        Assert.Equal(Util.ToUnixTimestamp(start), mia.Analytics.Tracking.InstallTimeStamp);
        Assert.Equal(Util.ToUnixTimestamp(start.AddDays(3)), theo.Analytics.Tracking.InstallTimeStamp);
        mia.Analytics.Close();
        theo.Analytics.Close();
    }

    [Fact]
    public void A_clients_next_product_scene_goes_on_with_its_analytics()
    {
        using var platform = new TempPlatform();
        var setup = new ClientSetup { Funniest = false, Folders = ClientFolders.Under(Path.Combine(platform.Root, "ana"), "device-ana") };
        var analytics = new ClientContext(setup).Analytics;
        analytics.Tracker.StartTracking(analytics.Events.AppName, analytics.Events.AppCode, analytics.Events.GetParameterValue);

        setup.Funniest = true;
        var next = new ClientContext(setup);
        Assert.Same(analytics, next.Analytics);
        Assert.Equal(("Verro Snagu", "tvs"), (analytics.Events.AppName, analytics.Events.AppCode));
        analytics.Tracker.StartTracking(analytics.Events.AppName, analytics.Events.AppCode, analytics.Events.GetParameterValue);

        // The app's launch is counted once; the second product's launch starts its own session.
        Assert.Equal(["first_launch", "player_retained", "session_start", "session_start"], AmplitudeEvents(analytics).Select(e => e.Event));
        Assert.Equal((1, 1), (analytics.Tracking.GetTotalSessions("Fablo Rix"), analytics.Tracking.GetTotalSessions("Verro Snagu")));
        Assert.NotSame(analytics, new ClientContext(new ClientSetup { Folders = setup.Folders }).Analytics);
        analytics.Close();
    }

    private static List<(string Event, IDictionary<string, object?> Props)> AmplitudeEvents(ClientAnalytics analytics) =>
        Lines(analytics).Where(l => (string)l["call"]! == "logEvent")
            .Select(l => ((string)l["event"]!, (IDictionary<string, object?>)l["properties"]!)).ToList();

    private static List<long> Stamps(ClientAnalytics analytics) => Lines(analytics).Select(l => (long)l["t"]!).ToList();

    private static List<IDictionary<string, object?>> Lines(ClientAnalytics analytics) =>
        analytics.Journals.For(Amplitude.JournalName).ReadLines().Select(l => (IDictionary<string, object?>)JsonText.Parse(l)!).ToList();
}
