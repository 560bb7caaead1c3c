/*
 * Passes events, user properties, the user id and session marks on to the client's Amplitude
 * service. Init must succeed before session calls have any effect, while the user id is forwarded
 * without that check.
 */
using FabloRix.Analytics.Config;
using FabloRix.Analytics.Services;
using FabloRix.Framework.Content;

namespace FabloRix.Analytics.Providers;

/// <summary>Sends events and user properties to Amplitude.</summary>
public class AmplitudeProvider(ClientAnalytics analytics) : IAnalyticsProvider
{
    public const string PlaceholderApiKey = "ADD_YOUR_KEY";

    public static class CustomMethods
    {
        public const string StartSession = "startsession";
        public const string EndSession = "endsession";
    }

    public override string ProviderName => ProviderTypes.Amplitude;

    public override void Init()
    {
        var key = TXConstants.AmplitudeApiKey;
        // Tested before the initialised check, so a placeholder key throws on every call; the
        // dispatcher logs it and goes on to the next provider.
        if (key == PlaceholderApiKey)
            throw new InvalidOperationException("You need to update the API_KEY for your game");
        if (IsInitialized) return;
        analytics.Amplitude.Init(key);
        // Set only after the service call returns, so an Init that threw can be tried again.
        IsInitialized = true;
    }

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
        PreLogEvent();
        analytics.Amplitude.SetUserProperties(userParameters);
        analytics.Amplitude.LogEvent(eventName, eventParameters);
        PostLogEvent();
    }

    public override void LogCustom(string methodName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
        // Lower-casing lets "StartSession" match "startsession"; an unknown name does nothing, and
        // neither parameter map is used.
        switch (methodName.ToLowerInvariant())
        {
            case CustomMethods.StartSession:
                if (IsInitialized) analytics.Amplitude.StartSession();
                break;
            case CustomMethods.EndSession:
                if (IsInitialized) analytics.Amplitude.EndSession();
                break;
        }
    }

    public override void SetUserId(string? userId) => analytics.Amplitude.SetUserId(userId);
}
