using System.Globalization;
using Engine;
using FabloRix;

namespace App;

/// <summary>
/// Which product's game this app was last seen in, kept in the data folder, so an app started again
/// after a crash opens that product straight away (no splash, no product choice) and its player is
/// put back into the game. Renewed every <see cref="Beat"/> while the app sits in a game; removed once
/// it is signed in and in no game. A mark older than <see cref="Window"/> is ignored: by then the
/// server has given the seat up (its grace is 90 s).
/// </summary>
public static class LastGame
{
    public const string FileName = "last-game";
    public const double Beat = 5;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(2);

    private static string? PathIn(string? folder) => folder == null ? null : Path.Combine(folder, FileName);

    /// <summary>The product of the game the app was in, when that was less than <see cref="Window"/> ago.</summary>
    public static Product? Remembered(DateTimeOffset now, string? folder = null)
    {
        var path = PathIn(folder ?? Platform.PersistentDataPath);
        if (path == null) return null;
        try
        {
            if (!File.Exists(path)) return null;
            var parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2 || !Products.TryParse(parts[0], out var product)
                || !DateTimeOffset.TryParse(parts[1], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return null;
            var age = now - at;
            return age >= TimeSpan.Zero && age <= Window ? product : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Remember(Product product, DateTimeOffset now, string? folder = null)
    {
        if (PathIn(folder ?? Platform.PersistentDataPath) is not { } path) return;
        try
        {
            FabloRix.Framework.SafeFile.WriteAllTextAtomic(path, $"{Products.Key(product)} {now.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)}", ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"The last game's product could not be kept: {e.Message}");
        }
    }

    public static void Forget(string? folder = null)
    {
        if (PathIn(folder ?? Platform.PersistentDataPath) is not { } path) return;
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"The last game's mark could not be removed: {e.Message}");
        }
    }

    /// <summary>Looks every <see cref="Beat"/> seconds at where the client is.</summary>
    public static void Watch(AppShell shell)
    {
        void Look()
        {
            var client = shell.Client;
            var session = client?.Connector?.Sfs;
            var reconnecting = client?.GameManager?.IsReconnecting ?? false;
            if (session is { IsConnected: true } && !reconnecting)
            {
                var inGame = session.JoinedRooms.Any(r => r.Name.StartsWith("game_", StringComparison.Ordinal));
                var inLobby = session.JoinedRooms.Any(r => r.Name == "Lobby");
                if (inGame && shell.Product is { } product) Remember(product, DateTimeOffset.UtcNow);
                else if (inLobby && !inGame) Forget();
            }
            shell.Host.Scheduler.Delay(Beat, Look);
        }
        shell.Host.Scheduler.Delay(Beat, Look);
    }
}
