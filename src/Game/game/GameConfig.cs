namespace FabloRix;

/// <summary>Keys of outside services, supplied with the build.</summary>
public static class GameConfig
{
    /// <summary>App id of the push-notification service; the environment may override it.</summary>
    public static string OneSignalKey { get; set; } =
        Environment.GetEnvironmentVariable("FABLORIX_ONESIGNAL_KEY") ?? "6b1f0c2e-3d4a-4e5b-8c7d-9a0b1c2d3e4f";
}
