namespace FabloRix.Analytics.Services;

/// <summary>
/// Our layer of the push-notification service: started with an app id, it reports opened
/// notifications and the device's push token to the callbacks given at start. A desktop has
/// no push channel, so both reports come only from the host (<see cref="OpenNotification"/>,
/// <see cref="ReportToken"/>). Calls are written to the "push" journal.
/// </summary>
public sealed class OneSignal
{
    public const string JournalName = "push";

    private readonly ClientAnalytics _analytics;

    public OneSignal(ClientAnalytics analytics) => _analytics = analytics;

    private Action<string?>? _onOpened;
    private Action<string?>? _onIdsAvailable;

    public bool IsStarted { get; private set; }

    public string? AppId { get; private set; }

    private ServiceJournal Journal => _analytics.Journals.For(JournalName);

    /// <summary>Starts the service; <paramref name="onNotificationOpened"/> gets the notification id, <paramref name="onIdsAvailable"/> the push token.</summary>
    public void StartInit(string appId, Action<string?>? onNotificationOpened, Action<string?>? onIdsAvailable)
    {
        AppId = appId;
        IsStarted = true;
        _onOpened = onNotificationOpened;
        _onIdsAvailable = onIdsAvailable;
        Journal.Append("startInit", ("appId", appId));
    }

    /// <summary>The player opened a notification.</summary>
    public void OpenNotification(string? notificationId)
    {
        if (!IsStarted) return;
        Journal.Append("notificationOpened", ("notificationId", notificationId));
        _onOpened?.Invoke(notificationId);
    }

    /// <summary>The service learnt the device's push token.</summary>
    public void ReportToken(string? pushToken)
    {
        if (!IsStarted) return;
        Journal.Append("idsAvailable", ("token", ServiceJournal.MaskSecret(pushToken)));
        _onIdsAvailable?.Invoke(pushToken);
    }
}
