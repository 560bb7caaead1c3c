using Engine;

namespace App;

/// <summary>Things the player is told once, as soon as a screen can show a toast.</summary>
public static class StartupNotices
{
    public const string CacheNotKept = "This device's cache folder cannot be written: downloads and changes will not be kept.";

    public static void Start(Host host)
    {
        if (AppSetup.CacheWritable) return;
        host.Scheduler.Run(Tell());

        IEnumerable<Wait?> Tell()
        {
            yield return Wait.Until(() => FabloRix.Toast.Instance is { IsActiveAndEnabled: true });
            // Let the screen's own first toast (a connection message) go first.
            yield return Wait.Seconds(1);
            FabloRix.Toast.Instance?.ShowToast(CacheNotKept);
        }
    }
}
