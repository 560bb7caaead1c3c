using Engine;

namespace App;

/// <summary>The desktop form of an invite link: given on the command line, alone or after --link.</summary>
public static class LaunchLink
{
    /// <summary>Longest link taken from the command line or from a second launch.</summary>
    public const int MaxLength = 2048;

    /// <summary>Whether a bare command-line argument is an invite link rather than a mistyped option.</summary>
    public static bool LooksLikeLink(string arg) =>
        arg.Length <= MaxLength && Uri.TryCreate(arg, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A link as the game reads it: trimmed, without control characters, within the length bound; none when empty.</summary>
    public static string? Clean(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        var kept = new string(link.Trim().Where(c => !char.IsControl(c)).ToArray());
        if (kept.Length == 0) return null;
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }

    /// <summary>
    /// Before the window opens: the link goes to the app already open on this data folder (true:
    /// this launch is done), or this app becomes that app and keeps the link as its launch link.
    /// </summary>
    public static bool HandOver(AppOptions options, out SingleInstance? single)
    {
        single = null;
        var link = Clean(options.Link);
        // The gallery and the screen tour are tools, not a player's window.
        if (!options.Gallery && options.TourFolder == null && Platform.PersistentDataPath is { } folder)
        {
            single = SingleInstance.Claim(folder, link, out var handedOver);
            if (handedOver)
            {
                Console.WriteLine(link == null
                    ? "The game is already open for this data folder."
                    : "The game is already open for this data folder: the invite link was handed to it.");
                return true;
            }
        }
        Platform.LaunchData = link;
        return false;
    }

    /// <summary>Each frame, links handed over by later launches open the join screen of the running game.</summary>
    public static void Listen(Host host, SingleInstance? single)
    {
        if (single == null) return;
        host.AddFrameStart(() =>
        {
            while (single.TryTake(out var link))
            {
                Log.Debug("An invite link was handed over by a later launch.");
                FabloRix.GameController.instance?.OpenLink(link);
            }
        });
    }
}
