namespace FabloRix.Analytics.Dispatch;

/// <summary>
/// The hub between the analytics facade and the dispatcher: three callback lists, called in
/// subscription order. Raising one that has no subscriber does nothing.
/// </summary>
public sealed class GameAnalyticEvents
{
    public event Action? OnInit;

    /// <summary>(is-game flag, event name, parameter map).</summary>
    public event Action<bool, string, Dictionary<string, object?>?>? OnLogEvent;

    public event Action<string?>? OnSetUserId;

    public void RaiseInit() => OnInit?.Invoke();

    public void RaiseLogEvent(bool isGame, string eventName, Dictionary<string, object?>? parameters) =>
        OnLogEvent?.Invoke(isGame, eventName, parameters);

    public void RaiseSetUserId(string? userId) => OnSetUserId?.Invoke(userId);
}
