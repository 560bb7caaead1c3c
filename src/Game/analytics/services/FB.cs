namespace FabloRix.Analytics.Services;

/// <summary>
/// Our layer of the Facebook SDK's facade: initialisation with a completion callback,
/// app events and purchases, each written to the "facebook" journal. The real SDK finishes
/// initialising later; with <see cref="DeferInitCompletion"/> set, completion waits for
/// <see cref="CompletePendingInit"/> (the host's frame loop or a test), otherwise it follows
/// at once.
/// </summary>
public sealed class FB
{
    public const string JournalName = "facebook";

    private readonly ClientAnalytics _analytics;

    public FB(ClientAnalytics analytics) => _analytics = analytics;

    private Action? _pendingCompletion;

    public bool IsInitialized { get; private set; }

    /// <summary>Hold the completion callback until <see cref="CompletePendingInit"/>.</summary>
    public bool DeferInitCompletion { get; set; }

    private ServiceJournal Journal => _analytics.Journals.For(JournalName);

    public void Init(Action? onInitComplete)
    {
        Journal.Append("init");
        _pendingCompletion = () =>
        {
            IsInitialized = true;
            Journal.Append("initComplete");
            onInitComplete?.Invoke();
        };
        if (!DeferInitCompletion) CompletePendingInit();
    }

    /// <summary>Finishes a pending initialisation and calls its completion callback.</summary>
    public void CompletePendingInit()
    {
        var completion = _pendingCompletion;
        _pendingCompletion = null;
        completion?.Invoke();
    }

    public void LogAppEvent(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null) =>
        Journal.Append("logAppEvent", ("event", eventName), ("valueToSum", valueToSum), ("parameters", parameters));

    public void LogPurchase(decimal amount, string currency, IDictionary<string, object?>? parameters) =>
        Journal.Append("logPurchase", ("amount", amount), ("currency", currency), ("parameters", parameters));
}
