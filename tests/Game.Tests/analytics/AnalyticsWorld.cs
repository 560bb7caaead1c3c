using FabloRix.Analytics;
using FabloRix.Analytics.Services;
using FabloRix.Framework;
using FabloRix.Framework.Storage;
using FabloRix.Screens.Lobby;
using FabloRix.Tests.Framework;

namespace FabloRix.Tests.Analytics;

/// <summary>A clock that tests move by hand.</summary>
public sealed class ManualClock(DateTime start)
{
    public DateTime Now { get; set; } = start;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A fresh process as analytics sees it: temporary folders, no analytics state, a manual clock
/// at 2026-03-02 10:00 UTC and readers of the service journals.
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc);

    public AnalyticsWorld(bool ownResources = false)
    {
        Platform = new TempPlatform(ownResources);
        Clock = new ManualClock(Start);
        Analytics = NewAnalytics();
    }

    /// <summary>The client's analytics, over the app's stores and folders and the manual clock.</summary>
    public ClientAnalytics Analytics { get; private set; }

    /// <summary>A new process on the same device and folders: the analytics state held in memory is gone, what is stored stays.</summary>
    public ClientAnalytics Restart()
    {
        Analytics.Close();
        Analytics = NewAnalytics();
        return Analytics;
    }

    private ClientAnalytics NewAnalytics() => new(LocalStorage.App, ClientFolders.OfApp, () => Clock.Now);

    public TempPlatform Platform { get; }

    public ManualClock Clock { get; }

    public IEnumerable<string> Errors => Platform.Errors;

    /// <summary>Writes a shipped resource document (own resources only).</summary>
    public void Resource(string name, string json) =>
        File.WriteAllText(CreateDirs(Path.Combine(Engine.Platform.ResourceRoot, name + ".json")), json);

    /// <summary>Every journal line of a service, parsed.</summary>
    public List<IDictionary<string, object?>> Lines(string service) =>
        Analytics.Journals.For(service).ReadLines().Select(l => (IDictionary<string, object?>)JsonText.Parse(l)!).ToList();

    /// <summary>Amplitude's events, each with the user properties set just before it.</summary>
    public List<(string Event, IDictionary<string, object?>? Properties, IDictionary<string, object?>? User)> Amplitude()
    {
        var result = new List<(string, IDictionary<string, object?>?, IDictionary<string, object?>?)>();
        IDictionary<string, object?>? user = null;
        foreach (var line in Lines(FabloRix.Analytics.Services.Amplitude.JournalName))
        {
            if ((string)line["call"]! == "setUserProperties") user = line["properties"] as IDictionary<string, object?>;
            if ((string)line["call"]! == "logEvent")
                result.Add(((string)line["event"]!, line["properties"] as IDictionary<string, object?>, user));
        }
        return result;
    }

    public List<string> AmplitudeNames() => Amplitude().Select(e => e.Event).ToList();

    /// <summary>Singular's event names, in order.</summary>
    public List<string> SingularNames() =>
        Lines(SingularSDK.JournalName).Where(l => (string)l["call"]! == "event").Select(l => (string)l["name"]!).ToList();

    public void Dispose()
    {
        Analytics.Close();
        Platform.Dispose();
    }

    private static string CreateDirs(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
