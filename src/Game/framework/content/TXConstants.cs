
namespace FabloRix.Framework.Content;

/// <summary>The platform's constants. Outside-service ids and keys are settings (see docs/framework.md).</summary>
public static class TXConstants
{
    public const string PlatformAppName = "Tarvix";
    public const string AppCode = "tarv";
    public const float FtueVersion = 1.0f;

    public const string DefaultAmplitudeApiKey = "00000000000000000000000000000000";
    public const string DefaultFacebookAppId = "100000000000000";
    public const string DefaultOneSignalAppId = "00000000-0000-0000-0000-000000000000";
    /// <summary>
    /// Util.GetFBAvatarURL fills {0} through string.Format after escaping the user id. A
    /// replacement must keep {0}, and any literal brace in it must be doubled.
    /// </summary>
    public const string DefaultFbAvatarUrlFormat = "https://graph.facebook.com/{0}/picture?type=square&width=100&height=100";

    /// <summary>Amplitude API key, 32 hex digits (setting AMPLITUDE_API_KEY).</summary>
    public static string AmplitudeApiKey => Settings.Get("AMPLITUDE_API_KEY", DefaultAmplitudeApiKey);

    /// <summary>Facebook application id, 15 decimal digits (setting FACEBOOK_APP_ID).</summary>
    public static string FacebookAppId => Settings.Get("FACEBOOK_APP_ID", DefaultFacebookAppId);

    /// <summary>Push service application id, a UUID text (setting ONESIGNAL_APPID).</summary>
    public static string OnesignalAppid => Settings.Get("ONESIGNAL_APPID", DefaultOneSignalAppId);

    /// <summary>Public square picture address of a social-network user, {0} = user id (setting FB_AVATAR_URL_FORMAT).</summary>
    public static string FbAvatarUrlFormat => Settings.Get("FB_AVATAR_URL_FORMAT", DefaultFbAvatarUrlFormat);

    public const string BundleIdentifier = "com.tarvix.play";

    public const int OtpMaxLen = 4;
    public const int OtpStartDurationSecs = 60;
    public const int OtpMaxTries = 3;
}
