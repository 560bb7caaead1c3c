using FabloRix.Analytics.Attribution;
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Dispatch;
using FabloRix.Analytics.Providers;
using FabloRix.Analytics.Services;
using FabloRix.Analytics.SignIn;
using FabloRix.Analytics.Tracker;
using FabloRix.Analytics.Tracking;

namespace FabloRix.Analytics;

/// <summary>Whole-pipeline housekeeping for hosts, tools and tests.</summary>
public static class AnalyticsSystem
{
    /// <summary>
    /// Forgets every piece of analytics state held in memory, as a new process would find it:
    /// the facade, dispatcher, registry, settings document, tracker, attribution managers, the
    /// game's analytics values and the service layers. Stored counters and journals stay on disk.
    /// </summary>
    public static void Reset()
    {
        GameAnalyticsEventTracker.Reset();
        GameAnalyticsEventListener.Reset();
        GameAnalyticsManager.Reset();
        AnalyticsEventManager.Reset();
        AnalyticsSettingsManager.Forget();
        AnalyticsParameterTracking.ResetSessionSource();
        AdjustManager.Reset();
        AdvertisingIdSource.Reset();
        SingularManager.Reset();
        FirebaseAuthManager.Reset();
        FabloRix.Analytics.Game.AnalyticsEvents.Reset();
        Amplitude.ResetInstance();
        FB.Reset();
        SingularSDK.Reset();
        OneSignal.Reset();
        ServiceJournal.CloseAll();
    }
}
