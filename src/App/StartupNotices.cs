using Engine;

namespace App;

/// <summary>Things the player is told once, as soon as a screen can show a toast.</summary>
public static class StartupNotices
{
    public const string CacheNotKept = "This device's cache folder cannot be written: downloads and changes will not be kept.";

    public static void Start(Host host)
    {
        // One line on where memory stands once the first screens have settled.
        host.Scheduler.Delay(10, () =>
        {
            var gc = GC.GetGCMemoryInfo();
            using var me = System.Diagnostics.Process.GetCurrentProcess();
            Log.Debug($"Memory after 10 s: {me.WorkingSet64 / 1048576} MiB in all, managed heap {gc.HeapSizeBytes / 1048576} MiB ({GC.GetTotalMemory(false) / 1048576} MiB live).");
        });
        if (AppSetup.CacheWritable) return;
        host.Scheduler.Run(Tell());

        IEnumerable<Wait?> Tell()
        {
            yield return Wait.Until(() => FabloRix.ClientContext.Find(host.Root)?.Toast is { IsActiveAndEnabled: true });
            // Let the screen's own first toast (a connection message) go first.
            yield return Wait.Seconds(1);
            FabloRix.ClientContext.Find(host.Root)?.Toast?.ShowToast(CacheNotKept);
        }
    }
}
