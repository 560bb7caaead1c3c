using FabloRix.Framework.Content;

namespace FabloRix.Game;

/// <summary>Keys of outside services, supplied with the build as settings.</summary>
public static class GameConfig
{
    /// <summary>App id of the push-notification service (the "ONESIGNAL_APPID" setting).</summary>
    public static string OneSignalKey => TXConstants.OnesignalAppid;
}
