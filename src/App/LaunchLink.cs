using Engine;

namespace App;

/// <summary>
/// The desktop form of an invite link (read by <see cref="InviteLink"/>): given on the command line,
/// alone or after --link, it goes to the app already open on the data folder or becomes the launch link.
/// </summary>
public static class LaunchLink
{
    /// <summary>
    /// Before the window opens: the link goes to the app already open on this data folder (true:
    /// this launch is done), or this app becomes that app and keeps the link as its client's launch link.
    /// </summary>
    public static bool HandOver(AppOptions options, FabloRix.ClientSetup setup, out SingleInstance? single)
    {
        single = null;
        var link = InviteLink.Clean(options.Link);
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
        setup.LaunchLink = link;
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
                FabloRix.ClientContext.Find(host.Root)?.GameController?.OpenLink(link);
            }
        });
    }
}
