using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Dispatch;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Providers;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.SignIn;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;
using FabloRix.Framework;
using FabloRix.Framework.Storage;

namespace FabloRix.Analytics;

/// <summary>
/// One client's whole analytics stack: the screens' parameter values, the tracker, the facade,
/// the dispatcher and its providers, the attribution managers, the service layers and their
/// journals, all over the client's own stores, folders and clock. Each piece is made on first
/// use, as a new process would; nothing here is shared with another client.
/// </summary>
public sealed class ClientAnalytics
{
    private readonly Func<ClientFolders> _folders;
    private AnalyticsEvents? _events;
    private GameAnalyticsEventTracker? _tracker;
    private GameAnalyticsManager? _manager;
    private GameAnalyticsEventListener? _listener;
    private AnalyticsEventManager? _providers;
    private AnalyticsSettingsManager? _settings;
    private AnalyticsParameterTracking? _tracking;
    private EventParameterMapping? _mapping;
    private AdjustManager? _adjust;
    private SingularManager? _singular;
    private Amplitude? _amplitude;
    private FB? _facebook;
    private SingularSDK? _singularSdk;
    private OneSignal? _oneSignal;
    private ServiceJournals? _journals;

    /// <param name="stores">The client's local stores (platform and each product's).</param>
    /// <param name="folders">The client's folders, read each time (the app's follow the host's paths).</param>
    /// <param name="utcNow">The client's clock; null follows the framework's.</param>
    public ClientAnalytics(ClientStores stores, Func<ClientFolders> folders, Func<DateTime>? utcNow = null)
    {
        Stores = stores;
        _folders = folders;
        Clock = new AnalyticsClock(utcNow);
    }

    public ClientAnalytics(ClientStores stores, ClientFolders folders, Func<DateTime>? utcNow = null)
        : this(stores, () => folders, utcNow) { }

    public ClientStores Stores { get; }

    public ClientFolders Folders => _folders();

    public AnalyticsClock Clock { get; }

    /// <summary>The hub between the facade and the dispatcher.</summary>
    public GameAnalyticEvents Hub { get; } = new();

    /// <summary>Where the device's advertising identifier comes from.</summary>
    public AdvertisingIdSource AdvertisingId { get; } = new();

    /// <summary>The game's side: product identity and the values the screens set before they log.</summary>
    public AnalyticsEvents Events => _events ??= new AnalyticsEvents(this);

    public GameAnalyticsEventTracker Tracker => _tracker ??= GameAnalyticsEventTracker.Create(this);

    /// <summary>The entry point of every caller (the facade).</summary>
    public GameAnalyticsManager Manager => _manager ??= new GameAnalyticsManager(this);

    public GameAnalyticsEventListener Listener => _listener ??= new GameAnalyticsEventListener(this);

    public AnalyticsEventManager Providers => _providers ??= new AnalyticsEventManager(this);

    /// <summary>The analytics settings document, read on first use.</summary>
    public AnalyticsSettingsManager Settings => _settings ??= AnalyticsSettingsManager.Read();

    public AnalyticsParameterTracking Tracking => _tracking ??= new AnalyticsParameterTracking(this);

    public EventParameterMapping Mapping => _mapping ??= new EventParameterMapping(this);

    public AdjustManager Adjust => _adjust ??= MakeAdjust();

    /// <summary>How many attribution managers this client has made (one, once analytics runs).</summary>
    public int AdjustCreatedCount { get; private set; }

    public SingularManager Singular => _singular ??= SingularManager.Create(this);

    /// <summary>The phone sign-in manager that woke first, or null.</summary>
    public FirebaseAuthManager? SignIn { get; set; }

    public Amplitude Amplitude => _amplitude ??= new Amplitude(this);

    public FB Facebook => _facebook ??= new FB(this);

    public SingularSDK SingularSdk => _singularSdk ??= new SingularSDK(this);

    public OneSignal OneSignal => _oneSignal ??= new OneSignal(this);

    /// <summary>The service journals, one per service, under the client's data folder.</summary>
    public ServiceJournals Journals => _journals ??= new ServiceJournals(this);

    private AdjustManager MakeAdjust()
    {
        AdjustCreatedCount++;
        return AdjustManager.Create(this);
    }

    /// <summary>Closes the journal files (they reopen on the next call); stored counters and journals stay on disk.</summary>
    public void Close()
    {
        _listener?.RemoveListeners();
        _journals?.CloseAll();
    }
}
