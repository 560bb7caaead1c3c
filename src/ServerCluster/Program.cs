/*
 * Starts one process that is both an Orleans silo and a front node for game clients, and turns its
 * command line into the settings of the two. Main lets the game's own parser take its options
 * first, hands the rest to Parse, loads the decks, then builds the host, starts it and waits for
 * shutdown. The exit code is 0 after help or an ordinary stop, 2 for a refused command line, and 1
 * when the decks or the host's start fail. Once stopping begins, a background task kills the
 * process if it outlasts StopBound.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Content;
using Server.Game;

namespace ServerCluster;

/// <summary>One silo of the cluster with its front node: `dotnet run --project src/ServerCluster -- ...`.</summary>
public static class Program
{
    /// <summary>
    /// The port and zone defaults come from ServerOptions; the others, such as 11111 for the silo
    /// port, are typed out here and must be changed together with the code that sets them.
    /// </summary>
    public static readonly string Usage = $"""
        usage: ServerCluster [--redis HOST:PORT] [--port N] [--http-port N] [--silo-port N] [--bind ADDRESS] [--zone NAME]
                             [--cluster-id NAME] [--sweep S] [--logic-loops N] [game options]
          --redis       the store for membership and game state (default: $FABLORIX_REDIS, else 127.0.0.1:6379;
                        a password belongs in the variable, not on the command line)
          --port        client protocol port of this node's front end (default {Server.Core.ServerOptions.DefaultPort}; 0 = any free port)
          --http-port   picture endpoint port (default {Server.Core.ServerOptions.DefaultHttpPort}; 0 = any free port; off = none)
          --silo-port   port the silos speak to each other on (default 11111); one per silo on a machine
          --bind        listen address of the front end (default 127.0.0.1)
          --zone        zone name (default {Server.Core.ServerOptions.DefaultZone})
          --cluster-id  silos with the same id and store form one cluster (default fablorix)
          --sweep       seconds between the front node's reports to its rooms (default 5)
          --max-per-address N   client connections from one address (default 32)
          --logic-loops N   threads running the node's lobby and the silo's rooms (default one per processor)
          --bench       the benchmark's timings (1 s countdown, 6 s phases, quick bots filling games to 6) and time-stamped pushes
        """;

    public static async Task<int> Main(string[] args)
    {
        var bench = args.Contains("--bench");
        // --bench takes no value, so it is removed first: Parse reads options in pairs and would
        // swallow the argument after it.
        var (gameOptions, rest, gameError) = GameCommandLine.Parse(args.Where(a => a != "--bench").ToArray());
        // Runs after parsing, so these timings overwrite whatever the command line set for the
        // same options.
        if (bench && gameOptions != null) BenchTimings(gameOptions);
        var (settings, siloPort, error) = gameOptions == null ? (null, 0, gameError) : Parse(rest);
        if (settings == null || gameOptions == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("cluster: " + error);
            Console.Error.WriteLine(Usage);
            Console.Error.WriteLine(GameCommandLine.Usage);
            // An empty error means help was asked for, so "--help" prints the usage and ends with
            // 0, while "--port 70000" prints its message too and ends with 2.
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        DeckCatalog catalog;
        try
        {
            // Loaded before the host is built, so unusable decks end the process before it opens a
            // port or joins the cluster.
            catalog = DeckCatalog.LoadShipped();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"cluster: the shipped decks cannot be used: {e.Message}");
            return 1;
        }
        void Log(string line) => Console.WriteLine($"{DateTimeOffset.Now:HH:mm:ss.fff} {line}");
        var game = new ClusterGame(gameOptions, catalog, Log);
        // When false, FrontNodeService gives the GameServer no log at all; the silo's own lines
        // still appear.
        settings.ConnectionLog = !bench;
        if (bench)
        {
            // Every benchmark client comes from 127.0.0.1 as a new player.
            settings.MaxConnectionsPerRange = int.MaxValue;
            settings.NewPlayersPerRange = int.MaxValue;
        }

        // The arguments are not passed on, so the host's configuration does not read the command
        // line a second time.
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.UseOrleans(silo =>
        {
            silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, 0);
            silo.AddGameCluster(game, settings);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        using var host = builder.Build();
        // A silo whose store is gone retries its goodbye to the membership table for minutes, past the host's
        // own timeout: once that and a little more have passed, the process leaves without it.
        host.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() => _ = LeaveIfStuckAsync());
        try
        {
            await host.StartAsync();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cluster: cannot start: {e.GetBaseException().Message}");
            return 1;
        }
        // Asked for only after the start: with --port 0 the real port is not known until the
        // server listens.
        var front = (FrontNodeService?)host.Services.GetService(typeof(FrontNodeService));
        Log($"silo on port {siloPort} ready; clients connect to port {front?.Port}");
        // Ctrl+C and SIGTERM stop the host the same way: the front node says goodbye (116 code 19), then the silo leaves.
        await host.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>
    /// Must stay above StopBound: static fields are initialised in textual order, and declared
    /// below it this would still be zero there, giving 5 s instead of 15 + 5 = 20 s.
    /// </summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(15);

    /// <summary>How long after Ctrl+C or SIGTERM the process stops waiting for the silo to leave the cluster.</summary>
    public static readonly TimeSpan StopBound = ShutdownTimeout + TimeSpan.FromSeconds(5);

    /// <summary>
    /// Nobody awaits this task. In an ordinary stop Main returns first, and the pending delay does
    /// not keep the process alive.
    /// </summary>
    private static async Task LeaveIfStuckAsync()
    {
        await Task.Delay(StopBound).ConfigureAwait(false);
        Console.Error.WriteLine($"cluster: the silo did not stop within {StopBound.TotalSeconds:0} s (is the store reachable?); leaving without it");
        // Kill ends the process at once, so buffered output has to be written out before it.
        Console.Out.Flush();
        Console.Error.Flush();
        // Not Environment.Exit: the host's console lifetime would wait in it for the very stop that is stuck.
        System.Diagnostics.Process.GetCurrentProcess().Kill();
    }

    /// <summary>What bench/ClusterBench and bench/ServerGameBench run both servers with, so their figures compare.</summary>
    public static void BenchTimings(GameOptions o)
    {
        o.StartCountdown = TimeSpan.FromSeconds(1);
        o.AnswerTimeout = TimeSpan.FromSeconds(6);
        o.VoteTimeout = TimeSpan.FromSeconds(6);
        o.ReviewTimeout = TimeSpan.FromSeconds(4);
        o.BotFillDelay = TimeSpan.Zero;
        o.BotFillTo = 6;
        // The slowest bot answer, 1.5 s, falls well inside the 6 s answer phase, so bots do not
        // run into the timeout.
        o.BotAnswerDelayMin = TimeSpan.FromMilliseconds(300);
        o.BotAnswerDelayMax = TimeSpan.FromMilliseconds(1500);
        o.BotVoteDelayMin = TimeSpan.FromMilliseconds(300);
        o.BotVoteDelayMax = TimeSpan.FromMilliseconds(1500);
        o.BotReadyDelayMin = TimeSpan.FromMilliseconds(200);
        o.BotReadyDelayMax = TimeSpan.FromMilliseconds(800);
        // Makes each push carry "sentAt", a Stopwatch reading that can only be compared with the
        // same machine's clock, not with wall time.
        o.StampPushes = true;
    }

    /// <summary>
    /// Settings are null whenever parsing stops early; the error is then a message, or "" for help.
    /// On success the error is null. A repeated option keeps its last value.
    /// </summary>
    public static (ClusterNodeSettings? Settings, int SiloPort, string? Error) Parse(string[] args)
    {
        var s = new ClusterNodeSettings();
        // Read before the loop so that --redis overrides it; an empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("FABLORIX_REDIS") is { Length: > 0 } fromEnvironment) s.Redis = fromEnvironment;
        var siloPort = 11111;
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help") return (null, 0, "");
            if (i + 1 >= args.Length) return (null, 0, $"{name} needs a value");
            // Steps past the value, which is taken as it stands: "--zone --help" names the zone
            // "--help".
            var value = args[++i];
            switch (name)
            {
                case "--redis": s.Redis = value; break;
                case "--port":
                    if (!TryPort(value, out var port)) return (null, 0, $"--port: \"{value}\" is not a port number");
                    s.Port = port;
                    break;
                case "--http-port":
                    // FrontNodeService starts the picture server only for 0 and above, so -1 turns
                    // it off while 0 picks a free port.
                    if (value == "off") s.HttpPort = -1;
                    else if (!TryPort(value, out var http)) return (null, 0, $"--http-port: \"{value}\" is not a port number");
                    else s.HttpPort = http;
                    break;
                case "--silo-port":
                    // 0 is refused here, unlike for --port: the number goes to the silo's endpoint
                    // and the log as given.
                    if (!TryPort(value, out siloPort) || siloPort == 0) return (null, 0, $"--silo-port: \"{value}\" is not a port number");
                    break;
                case "--bind":
                    // Only a literal address passes; a host name such as "localhost" is refused.
                    if (!IPAddress.TryParse(value, out _)) return (null, 0, $"--bind: \"{value}\" is not an IP address");
                    s.BindAddress = value;
                    break;
                case "--zone": s.ZoneName = value; break;
                case "--cluster-id": s.ClusterId = s.ServiceId = value; break;
                case "--sweep":
                    // The invariant culture makes "0.5" half a second under any regional setting;
                    // 0 and 3601 are refused.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var sweep) || sweep is <= 0 or > 3600)
                        return (null, 0, $"--sweep: \"{value}\" is not a number of seconds");
                    s.SweepInterval = TimeSpan.FromSeconds(sweep);
                    break;
                case "--max-per-address":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var perAddress) || perAddress < 1)
                        return (null, 0, $"--max-per-address: \"{value}\" is not a connection count");
                    s.MaxConnectionsPerAddress = perAddress;
                    break;
                case "--logic-loops":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var loops) || loops < 1 || loops > 1024)
                        return (null, 0, $"--logic-loops: \"{value}\" is not a count from 1 to 1024");
                    s.LogicLoops = loops;
                    break;
                default: return (null, 0, $"unknown option {name}");
            }
        }
        return (s, siloPort, null);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1" and "+80" fail without a lower bound check;
    /// 65535 passes and 65536 does not. 0 passes, and a caller that cannot use it must refuse it.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
}
