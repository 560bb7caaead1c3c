/*
 * Brings up a Redis process and an in-process cluster for a test, and takes both down again.
 * StartAsync is the way in: it builds one game and one settings object, has the silo callback
 * register them on each silo, and hands out a kit once the deploy has succeeded. Tests then read
 * Ports to learn where players can connect. DisposeAsync stops the silos while Redis is still
 * running.
 */
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;
using Server.Content;
using Server.Game;

namespace ServerCluster.Tests;

/// <summary>Orleans' in-process test cluster (its own membership) of silos with their front nodes on free ports, grain state in Redis.</summary>
public sealed class ClusterKit : IAsyncDisposable
{
    private ClusterKit(InProcessTestCluster cluster, RedisProcess redis, List<string> log)
    {
        Cluster = cluster;
        Redis = redis;
        Log = log;
    }

    public InProcessTestCluster Cluster { get; }
    public RedisProcess Redis { get; }
    /// <summary>
    /// Game lines are added under a lock on this same list, so lock it too when reading while silos
    /// run.
    /// </summary>
    public List<string> Log { get; }

    public static GameOptions Quick() => new()
    {
        StartCountdown = TimeSpan.FromMilliseconds(300),
        AnswerTimeout = TimeSpan.FromSeconds(20),
        VoteTimeout = TimeSpan.FromSeconds(20),
        ReviewTimeout = TimeSpan.FromSeconds(20),
        ReconnectGrace = TimeSpan.FromSeconds(60),
        BotFillDelay = null,
        BotFillOnStart = true,
        BotAnswerDelayMin = TimeSpan.FromMilliseconds(50),
        BotAnswerDelayMax = TimeSpan.FromMilliseconds(200),
        BotVoteDelayMin = TimeSpan.FromMilliseconds(50),
        BotVoteDelayMax = TimeSpan.FromMilliseconds(200),
        BotReadyDelayMin = TimeSpan.FromMilliseconds(50),
        BotReadyDelayMax = TimeSpan.FromMilliseconds(100),
        PictureBase = "http://pictures.test:1",
    };

    public static async Task<ClusterKit> StartAsync(int silos, Action<Orleans.Hosting.ISiloBuilder>? configure = null,
        GameOptions? options = null, DeckCatalog? decks = null, Action<ClusterNodeSettings>? tune = null)
    {
        var redis = RedisProcess.Start();
        var log = new List<string>();
        var game = new ClusterGame(options ?? Quick(), decks ?? DeckCatalog.LoadShipped(), line => { lock (log) log.Add(line); });
        var settings = new ClusterNodeSettings
        {
            Redis = redis.Address,
            RedisMembership = false,
            Port = 0,
            HttpPort = -1,
            ProbeTimeout = TimeSpan.FromSeconds(1),
            SweepInterval = TimeSpan.FromSeconds(1),
            ClusterId = "test-" + Guid.NewGuid().ToString("N"),
        };
        // Both ids take the same fresh GUID-based value, so runs don't share an identity. This
        // comes before tune, which can therefore override either id or any default above.
        settings.ServiceId = settings.ClusterId;
        tune?.Invoke(settings);
        var builder = new InProcessTestClusterBuilder((short)silos);
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddGameCluster(game, settings);
            // Runs after the game's own registration, once per silo: with silos = 3 it is called
            // three times.
            configure?.Invoke(silo);
        });
        var cluster = builder.Build();
        try
        {
            await cluster.DeployAsync();
        }
        catch
        {
            // The caller gets no kit when the deploy throws, so Redis has to be ended here.
            redis.Dispose();
            throw;
        }
        return new ClusterKit(cluster, redis, log);
    }

    /// <summary>The client ports of the front nodes, one per silo, in silo order.</summary>
    public int[] Ports => Cluster.Silos.Select(s => s.ServiceProvider.GetRequiredService<FrontNodeService>().Port).ToArray();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Cluster.StopAllSilosAsync();
        }
        finally
        {
            // In the finally block, so a failed stop still releases the cluster and then Redis.
            await Cluster.DisposeAsync();
            Redis.Dispose();
        }
    }
}
