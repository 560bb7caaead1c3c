namespace FabloRix.Analytics.Dispatch;

/// <summary>
/// The hub between the analytics facade and the dispatcher: three callback lists, called in
/// subscription order. Raising one that has no subscriber does nothing.
/// </summary>
public static class GameAnalyticEvents
{
    public static event Action? OnInit;

    /// <summary>(is-game flag, event name, parameter map).</summary>
    public static event Action<bool, string, Dictionary<string, object?>?>? OnLogEvent;

    public static event Action<string?>? OnSetUserId;

    public static void RaiseInit() => OnInit?.Invoke();

    public static void RaiseLogEvent(bool isGame, string eventName, Dictionary<string, object?>? parameters) =>
        OnLogEvent?.Invoke(isGame, eventName, parameters);

    public static void RaiseSetUserId(string? userId) => OnSetUserId?.Invoke(userId);
}
