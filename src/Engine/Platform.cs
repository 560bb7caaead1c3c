namespace Engine;

/// <summary>
/// Folders and device facts of the running host. The App fills these from its
/// arguments (--data-dir); tests point them at temporary folders. Null means
/// "not provided by the host": callers fall back to the user's standard folders.
/// </summary>
public static class Platform
{
    /// <summary>Folder for data that must survive restarts (saved cards, journals).</summary>
    public static string? PersistentDataPath { get; set; }

    /// <summary>Folder for data that may be rebuilt (local stores, downloaded pictures).</summary>
    public static string? TemporaryCachePath { get; set; }

    /// <summary>A stable, opaque identifier of this device; never shown or logged.</summary>
    public static string? DeviceUniqueIdentifier { get; set; }

    /// <summary>Root folder of the text, picture and sound resources shipped with the build.</summary>
    public static string ResourceRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The application's package identifier (the desktop build has its own).</summary>
    public static string PackageId { get; set; } = "com.fablorix.desktop";

    /// <summary>The application's own version text.</summary>
    public static string AppVersion { get; set; } = "1.0.0";

    /// <summary>The link the app was opened with (the launch request's data address), or none.</summary>
    public static string? LaunchData { get; set; }
}
