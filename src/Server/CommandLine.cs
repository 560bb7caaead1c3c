/*
 * Turns an argument list into a ServerOptions, or into the text of the first fault it meets. Parse
 * walks the arguments as pairs of name and value, checks numbers with TryPort or TryCount, and
 * overwrites the matching default. One side of its result is null and the other is not, so a
 * caller must test Options before using it.
 */
using Server.Core;

namespace Server;

/// <summary>Reads the server's command line into options.</summary>
public static class CommandLine
{
    /// <summary>
    /// Defaults in braces follow their constants; 20000, 32 and 256 are plain text, so a changed
    /// default must be repeated here by hand.
    /// </summary>
    public static readonly string Usage = $"""
        usage: Server [--port N] [--http-port N] [--data-dir DIR] [--zone NAME] [--bind ADDRESS]
                      [--max-connections N] [--max-per-address N] [--max-per-range N] [--logic-loops N]
                      [--rooms-per-loop N]
          --port       socket port (default {ServerOptions.DefaultPort}; 0 = any free port)
          --http-port  picture endpoint port (default {ServerOptions.DefaultHttpPort}; 0 = any free port)
          --data-dir   folder for the player database (default: the user's local data folder)
          --zone       zone name (default {ServerOptions.DefaultZone})
          --bind       listen address (default 127.0.0.1; 0.0.0.0 serves the local network)
          --max-connections  connections held in total (default 20000, lowered to fit the file-handle limit)
          --max-per-address  connections from one IP address (default 32)
          --max-per-range    connections from one address range, IPv4 /24 or IPv6 /64 (default 256)
          --logic-loops      threads running the lobby and the games (default one per processor)
          --rooms-per-loop   games a loop fills to before the next loop opens (default {LogicLoops.DefaultRoomsPerLoop}; 1 spreads at once)
        """;

    /// <summary>The options, or an error text for a bad command line.</summary>
    public static (ServerOptions? Options, string? Error) Parse(string[] args)
    {
        // An option that is not given keeps what a new ServerOptions holds; one given twice ends
        // with its last value.
        var options = new ServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Tested before the value check because help stands alone. A fault further left is
            // still reported first, and in "--port -h" the "-h" is read as the port.
            if (name is "-h" or "--help") return (null, "");
            if (i + 1 >= args.Length) return (null, $"{name} needs a value");
            // Stepping i here consumes the value, so the loop's own step lands on the next name:
            // with "--port 0 --zone x", i goes 0, 1, 2, 3.
            var value = args[++i];
            switch (name)
            {
                case "--port":
                    if (!TryPort(value, out var port)) return (null, $"--port: \"{value}\" is not a port number");
                    options.Port = port;
                    break;
                case "--http-port":
                    if (!TryPort(value, out var httpPort)) return (null, $"--http-port: \"{value}\" is not a port number");
                    options.HttpPort = httpPort;
                    break;
                case "--data-dir":
                    // Made absolute now, against the current directory, so a later change of
                    // directory does not move the data.
                    options.DataDir = Path.GetFullPath(value);
                    break;
                case "--zone":
                    options.ZoneName = value;
                    break;
                case "--bind":
                    // A host name such as "localhost" does not pass; the text is stored, not the
                    // parsed address.
                    if (!System.Net.IPAddress.TryParse(value, out _)) return (null, $"--bind: \"{value}\" is not an IP address");
                    options.BindAddress = value;
                    break;
                case "--max-connections":
                    if (!TryCount(value, out var max)) return (null, $"--max-connections: \"{value}\" is not a count from 1");
                    options.MaxConnections = max;
                    break;
                case "--max-per-address":
                    if (!TryCount(value, out var perAddress)) return (null, $"--max-per-address: \"{value}\" is not a count from 1");
                    options.MaxConnectionsPerAddress = perAddress;
                    break;
                case "--max-per-range":
                    if (!TryCount(value, out var perRange)) return (null, $"--max-per-range: \"{value}\" is not a count from 1");
                    options.MaxConnectionsPerRange = perRange;
                    break;
                case "--logic-loops":
                    if (!TryCount(value, out var loops) || loops > 1024) return (null, $"--logic-loops: \"{value}\" is not a count from 1 to 1024");
                    options.LogicLoops = loops;
                    break;
                case "--rooms-per-loop":
                    if (!TryCount(value, out var perLoop)) return (null, $"--rooms-per-loop: \"{value}\" is not a count from 1");
                    options.RoomsPerLoop = perLoop;
                    break;
                default:
                    return (null, $"unknown option {name}");
            }
        }
        return (options, null);
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1", "+5" and "1,000" fail, as does a number too
    /// large for int; "0" parses but fails the lower bound.
    /// </summary>
    private static bool TryCount(string text, out int count) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) && count >= 1;

    /// <summary>
    /// Needs no lower bound because a sign does not parse: 0 passes, and 65535 is the last port
    /// accepted.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port <= 65535;
}
