using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;
using Server.Content;
using Server.Game;
using StackExchange.Redis;

namespace ServerCluster;

/// <summary>What every grain of a silo shares: the game's options, the decks and the log.</summary>
public sealed class ClusterGame
{
    public ClusterGame(GameOptions options, DeckCatalog catalog, Action<string>? log = null)
    {
        Options = options;
        Catalog = catalog;
        _log = log;
    }

    private readonly Action<string>? _log;

    public GameOptions Options { get; }
    public DeckCatalog Catalog { get; }
    public void Log(string line) => _log?.Invoke(line);
}

/// <summary>One silo with its front node, as the host program and the tests start it.</summary>
public sealed class ClusterNodeSettings
{
    /// <summary>The store for membership and grain state ("host:port" of a Redis server).</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Use the store for membership as well (false only where a test cluster brings its own).</summary>
    public bool RedisMembership { get; set; } = true;

    /// <summary>The client protocol port of the front node (0 = any free port).</summary>
    public int Port { get; set; } = Server.Core.ServerOptions.DefaultPort;

    /// <summary>The picture endpoint's port (0 = any free port; -1 = none).</summary>
    public int HttpPort { get; set; } = Server.Core.ServerOptions.DefaultHttpPort;

    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Writes the core's connection lines (logins, closes) to the log; a benchmark turns them off.</summary>
    public bool ConnectionLog { get; set; } = true;

    /// <summary>Open client connections from one address (as in the single-process server).</summary>
    public int MaxConnectionsPerAddress { get; set; } = new Server.Core.ServerOptions().MaxConnectionsPerAddress;

    /// <summary>The same per address range, and the new players a range may make (burst; as in the single-process server).</summary>
    public int MaxConnectionsPerRange { get; set; } = new Server.Core.ServerOptions().MaxConnectionsPerRange;
    public int NewPlayersPerRange { get; set; } = new Server.Core.ServerOptions().NewPlayersPerRange;
    public string ZoneName { get; set; } = Server.Core.ServerOptions.DefaultZone;

    /// <summary>Logic loops of the node's core: loop 0 for its lobby, the others for the silo's rooms (0: one per processor).</summary>
    public int LogicLoops { get; set; }

    /// <summary>How often the node tells its rooms who sits there (wakes rooms whose silo failed).</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A room counts the people of a node that has not reported for this long as dropped (its silo died).</summary>
    public TimeSpan NodeLease => SweepInterval * 3 > TimeSpan.FromSeconds(10) ? SweepInterval * 3 : TimeSpan.FromSeconds(10);

    /// <summary>How fast a silo that stopped answering is declared dead (probe timeout; two missed probes decide).</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public string ClusterId { get; set; } = "fablorix";
    public string ServiceId { get; set; } = "fablorix";
}

public static class ClusterSetup
{
    /// <summary>The grain storage every game grain writes to.</summary>
    public const string Store = "store";

    /// <summary>Game rooms carry ids above this on every node; the lobby keeps 1.</summary>
    public const int FirstGameRoomId = 1000;

    /// <summary>Adds the game's grains, the store, fast failure detection and the front node to a silo.</summary>
    public static ISiloBuilder AddGameCluster(this ISiloBuilder silo, ClusterGame game, ClusterNodeSettings settings)
    {
        var redis = ConfigurationOptions.Parse(settings.Redis);
        redis.AbortOnConnectFail = false;
        if (settings.RedisMembership)
        {
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ServiceId;
            });
        }
        silo.AddRedisGrainStorage(Store, o => o.ConfigurationOptions = redis);
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // A party game cannot wait a minute for a dead silo to be noticed.
            o.ProbeTimeout = settings.ProbeTimeout;
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
        var log = redis.Clone();
        silo.Services.AddSingleton(_ => new RoomLog(log, settings.ServiceId));
        silo.Services.AddSingleton(game);
        silo.Services.AddSingleton(settings);
        silo.Services.AddSingleton<FrontNodeService>();
        silo.Services.AddHostedService(sp => sp.GetRequiredService<FrontNodeService>());
        return silo;
    }
}
