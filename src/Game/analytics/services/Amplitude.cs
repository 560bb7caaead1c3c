namespace FabloRix.Analytics.Services;

/// <summary>
/// Our layer of the Amplitude client library: the calls the provider makes, each written to
/// the "amplitude" journal. Sessions are tracked so a second start or a stray end shows.
/// </summary>
public sealed class Amplitude
{
    public const string JournalName = "amplitude";

    private readonly ClientAnalytics _analytics;

    public Amplitude(ClientAnalytics analytics) => _analytics = analytics;

    public bool IsInitialized { get; private set; }
    public bool InSession { get; private set; }
    public string? UserId { get; private set; }

    private ServiceJournal Journal => _analytics.Journals.For(JournalName);

    public void Init(string apiKey)
    {
        IsInitialized = true;
        Journal.Append("init", ("key", ServiceJournal.MaskSecret(apiKey)));
    }

    public void SetUserProperties(IDictionary<string, object?>? properties) =>
        Journal.Append("setUserProperties", ("properties", properties));

    public void LogEvent(string eventName, IDictionary<string, object?>? properties) =>
        Journal.Append("logEvent", ("event", eventName), ("properties", properties));

    public void SetUserId(string? userId)
    {
        UserId = userId;
        Journal.Append("setUserId", ("userId", userId));
    }

    public void StartSession()
    {
        InSession = true;
        Journal.Append("startSession");
    }

    public void EndSession()
    {
        InSession = false;
        Journal.Append("endSession");
    }
}
