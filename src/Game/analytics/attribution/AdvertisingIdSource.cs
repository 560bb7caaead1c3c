namespace FabloRix.Analytics.Attribution;

/// <summary>
/// Where the device's advertising identifier comes from. A desktop has none, so the default
/// answers no id; a host that has one sets <see cref="Provider"/>.
/// </summary>
public sealed class AdvertisingIdSource
{
    /// <summary>The answer: (advertising id or null, tracking allowed, error text or null).</summary>
    public Func<(string? Id, bool TrackingEnabled, string? Error)> Provider { get; set; } = NoAdvertisingId;

    /// <summary>Asks for the identifier and hands the answer to <paramref name="callback"/>.</summary>
    public void Request(Action<string?, bool, string?> callback)
    {
        var (id, tracking, error) = Provider();
        callback(id, tracking, error);
    }

    private static (string?, bool, string?) NoAdvertisingId() => (null, false, "No advertising identifier on this platform");
}
