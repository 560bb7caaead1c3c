namespace FabloRix.Analytics.Services;

/// <summary>
/// Our layer of the Facebook SDK's static facade: initialisation with a completion callback,
/// app events and purchases, each written to the "facebook" journal. The real SDK finishes
/// initialising later; with <see cref="DeferInitCompletion"/> set, completion waits for
/// <see cref="CompletePendingInit"/> (the host's frame loop or a test), otherwise it follows
/// at once.
/// </summary>
public static class FB
{
    public const string JournalName = "facebook";

    private static Action? _pendingCompletion;

    public static bool IsInitialized { get; private set; }

    /// <summary>Hold the completion callback until <see cref="CompletePendingInit"/>.</summary>
    public static bool DeferInitCompletion { get; set; }

    private static ServiceJournal Journal => ServiceJournal.For(JournalName);

    public static void Init(Action? onInitComplete)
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
    public static void CompletePendingInit()
    {
        var completion = _pendingCompletion;
        _pendingCompletion = null;
        completion?.Invoke();
    }

    public static void LogAppEvent(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null) =>
        Journal.Append("logAppEvent", ("event", eventName), ("valueToSum", valueToSum), ("parameters", parameters));

    public static void LogPurchase(decimal amount, string currency, IDictionary<string, object?>? parameters) =>
        Journal.Append("logPurchase", ("amount", amount), ("currency", currency), ("parameters", parameters));

    /// <summary>Back to a never-initialised SDK.</summary>
    public static void Reset()
    {
        IsInitialized = false;
        DeferInitCompletion = false;
        _pendingCompletion = null;
    }
}
