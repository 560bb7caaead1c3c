using System.Globalization;

namespace App;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    /// <summary>Skip the splash and open this product.</summary>
    public Product? Product { get; init; }

    /// <summary>Save a PNG of the window to this file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after start at which the screenshot is taken.</summary>
    public double ScreenshotAfter { get; init; } = 1.0;

    /// <summary>Root of every persistent and cache folder (one per player on a shared machine).</summary>
    public string? DataDir { get; init; }

    /// <summary>Show the widget gallery instead of the game.</summary>
    public bool Gallery { get; init; }

    public bool Help { get; init; }

    /// <summary>Walk through the product's first screens, save a screenshot of each into this folder, and exit.</summary>
    public string? TourFolder { get; init; }

    /// <summary>Play one round against the server's bots, save a screenshot of each round screen into this folder, and exit.</summary>
    public string? RoundTourFolder { get; init; }
    /// <summary>Show a finished game's end screens, save a screenshot of each (and a saved card) into this folder, and exit.</summary>
    public string? EndTourFolder { get; init; }

    /// <summary>Connect to this game server (host and port) instead of starting the embedded one.</summary>
    public string? ServerHost { get; init; }

    public int ServerPort { get; init; } = DefaultServerPort;

    /// <summary>The rest of a --server list, tried in turn when the first server does not answer.</summary>
    public IReadOnlyList<(string Host, int Port)> ServerAlternates { get; init; } = [];

    /// <summary>The embedded server also listens on the local network, so friends' devices can join it.</summary>
    public bool HostOnLan { get; init; }

    /// <summary>An invite link to open: the game's join screen takes its code.</summary>
    public string? Link { get; init; }

    /// <summary>Run this automation script in the window (see docs/automation.md), then exit.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Where the script's screenshots go (default: a folder "shots" beside the script).</summary>
    public string? ShotsFolder { get; init; }

    /// <summary>Opened from an invite link: the product and the join code it carries.</summary>
    public InviteLink? Invite { get; init; }

    /// <summary>Frame-rate cap of the window (0: as fast as it can, with no vertical sync, for measuring).</summary>
    public int Fps { get; init; } = 60;

    public const int DefaultServerPort = ServerClient.ConfigData.DefaultPort;

    public static readonly string Usage =
        $"""
        Usage: App [options]
          --product bluff|funniest    open that product directly (skip the splash)
          --screenshot FILE           save a PNG of the window to FILE and exit
          --after SECONDS             when to take the screenshot (default 1)
          --data-dir DIR              keep all saved data and caches under DIR
          --gallery                   show every widget and tween of the engine
          --tour DIR                  with --product: save screenshots of the first screens
                                      into DIR and exit
          --round-tour DIR            with --product: play one round against bots and save
                                      screenshots of the round screens into DIR, then exit
          --end-tour DIR              with --product: save screenshots of the end screens
                                      of a finished game into DIR and exit
          --server HOST[:PORT]        play on that game server (default port {DefaultServerPort}) instead of
                                      starting the embedded one on this machine; a list
                                      A,B,C (a cluster's front nodes) is tried in turn
          --host-lan                  let the embedded server accept players from the local
                                      network (they start with --server THIS-MACHINE)
          [--link] URL                open an invite link: join that game (with the app already
                                      open on this data folder, the link goes to it)
          --script FILE               run an automation script in the window, then exit
                                      (exit code 5 names the step that failed)
          --shots DIR                 where the script's screenshots go (default: "shots"
                                      beside the script)
          --invite LINK               the same as --link; the link's product opens
                                      (https://.../fablo?pin=CODE or .../verro-snagu?pin=CODE)
          --fps N                     frame-rate cap (default 60; 0 = uncapped, for measuring)
          --help                      show this text
        """;

    /// <summary>Parses the arguments; a bad one gives an error text instead.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--product":
                    var p = Value();
                    if (p == null || !Products.TryParse(p, out var product)) { error = $"--product needs 'bluff' or 'funniest', got '{p}'."; return o; }
                    o = o with { Product = product };
                    break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f)) { error = "--screenshot needs a file name."; return o; }
                    o = o with { ScreenshotPath = f };
                    break;
                case "--after":
                    var s = Value();
                    if (s == null || !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0 || secs > 3600)
                    { error = $"--after needs a number of seconds (0 to 3600), got '{s}'."; return o; }
                    o = o with { ScreenshotAfter = secs };
                    break;
                case "--data-dir":
                    var d = Value();
                    if (string.IsNullOrWhiteSpace(d)) { error = "--data-dir needs a folder."; return o; }
                    o = o with { DataDir = d };
                    break;
                case "--server":
                    var srv = Value();
                    if (!ServerList.TryParse(srv, out var servers)) { error = $"--server needs HOST or HOST:PORT (or a list A,B,C), got '{srv}'."; return o; }
                    o = o with { ServerHost = servers[0].Host, ServerPort = servers[0].Port, ServerAlternates = servers.Skip(1).ToList() };
                    break;
                case "--tour":
                    var t = Value();
                    if (string.IsNullOrWhiteSpace(t)) { error = "--tour needs a folder."; return o; }
                    o = o with { TourFolder = t };
                    break;
                case "--round-tour":
                    var rt = Value();
                    if (string.IsNullOrWhiteSpace(rt)) { error = "--round-tour needs a folder."; return o; }
                    o = o with { RoundTourFolder = rt };
                    break;
                case "--end-tour":
                    var et = Value();
                    if (string.IsNullOrWhiteSpace(et)) { error = "--end-tour needs a folder."; return o; }
                    o = o with { EndTourFolder = et };
                    break;
                case "--script":
                    var sc = Value();
                    if (string.IsNullOrWhiteSpace(sc)) { error = "--script needs a file."; return o; }
                    o = o with { ScriptPath = sc };
                    break;
                case "--shots":
                    var sh = Value();
                    if (string.IsNullOrWhiteSpace(sh)) { error = "--shots needs a folder."; return o; }
                    o = o with { ShotsFolder = sh };
                    break;
                case "--invite":
                    var link = Value();
                    if (InviteLink.Read(link) is not { IsWhole: true } invite) { error = $"--invite needs an invite link like https://.../fablo?pin=ABCD, got '{link}'."; return o; }
                    o = o with { Invite = invite, Link = invite.Text };
                    break;
                case "--fps":
                    var fps = Value();
                    if (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 1000) { error = $"--fps needs a frame rate from 0 to 1000, got '{fps}'."; return o; }
                    o = o with { Fps = n };
                    break;
                case "--gallery": o = o with { Gallery = true }; break;
                case "--host-lan": o = o with { HostOnLan = true }; break;
                case "--link":
                    var l = Value();
                    if (string.IsNullOrWhiteSpace(l) || l.Length > InviteLink.MaxLength) { error = "--link needs an invite link."; return o; }
                    o = o with { Link = l };
                    break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case var bare when !bare.StartsWith('-') && InviteLink.Read(bare) != null:
                    o = o with { Link = bare };
                    break;
                default:
                    error = $"Unknown option '{a}'.";
                    return o;
            }
        }
        // A link names its product; without --product that product opens.
        if (o.Invite == null && o.Product == null && InviteLink.Read(o.Link)?.Product is { } named)
            o = o with { Product = named };
        if (o.Invite != null)
        {
            if (o.Product != null && o.Product != o.Invite.Product) { error = "--invite names the other product than --product."; return o; }
            o = o with { Product = o.Invite.Product };
        }
        // Without a product the tour has no screens to walk and the app would never exit.
        if (o.TourFolder != null && o.Product == null) error = "--tour needs --product bluff|funniest.";
        if (o.RoundTourFolder != null && o.Product == null) error = "--round-tour needs --product bluff|funniest.";
        if (o.EndTourFolder != null && o.Product == null) error = "--end-tour needs --product bluff|funniest.";
        return o;
    }

    /// <summary>Reads HOST, HOST:PORT or [IPv6]:PORT.</summary>
    public static bool TryParseServer(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultServerPort;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string portText = "";
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0) return false;
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (!rest.StartsWith(':')) return false;
                portText = rest[1..];
            }
        }
        else
        {
            var colon = text.LastIndexOf(':');
            if (colon >= 0 && text.IndexOf(':') == colon)
            {
                host = text[..colon];
                portText = text[(colon + 1)..];
            }
            else host = text;
        }
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown) return false;
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535))
            return false;
        return true;
    }
}
