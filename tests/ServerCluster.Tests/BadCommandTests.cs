using Microsoft.Extensions.DependencyInjection;
using Server.Core;
using Server.Tests.Game;

namespace ServerCluster.Tests;

/// <summary>Two silos for the whole table of bad commands, with the single server's test decks; every case
/// makes its own game, its host on one front node and the other player on the other.</summary>
public sealed class ClusterTableFixture : IAsyncLifetime, ITableHost
{
    public ClusterKit Kit { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = ClusterKit.Quick();
        // No bots: their answers would reach the other player while a case waits for silence.
        options.BotFillOnStart = false;
        options.MaxPlayers = BadCommandTable.MaxPlayers;
        // Every player of the table is new and comes from 127.0.0.1.
        Kit = await ClusterKit.StartAsync(2, options: options, decks: GameKit.TestDecks(), tune: s => s.NewPlayersPerRange = 100_000);
    }

    public async Task DisposeAsync() => await Kit.DisposeAsync();

    public async Task<Player> Player(string name, int node)
    {
        var p = await Server.Tests.Game.Player.Connect(Kit.Ports[node % Kit.Ports.Length], ServerOptions.DefaultZone);
        await p.SetName(name);
        return p;
    }

    // The countdown is a grain timer on real time, short in these options; the case waits for the question.
    public Task PassCountdown() => Task.CompletedTask;

    public async Task<string> Snapshot(string room, Player host)
    {
        var grains = Kit.Cluster.Silos[0].ServiceProvider.GetRequiredService<IGrainFactory>();
        var player = grains.GetGrain<IPlayerGrain>(int.Parse(host.Id));
        var me = await player.Get();
        var seat = await player.GetSeat();
        var gameId = int.Parse(room["game_".Length..]);
        // Whether a newcomer could sit down tells the game's phase and whether it has room.
        var canJoin = await grains.GetGrain<IRoomGrain>(gameId).CanJoin(424242);
        return $"{seat == gameId} {canJoin} {me!.Name} {me.Avatar}";
    }
}

/// <summary>The table of bad commands (<see cref="BadCommandTable"/>) against the cluster: the answers are the single server's.</summary>
public sealed class BadCommandTests(ClusterTableFixture fixture) : IClassFixture<ClusterTableFixture>
{
    public static IEnumerable<object[]> Names => BadCommandTable.Names;

    [Theory]
    [MemberData(nameof(Names))]
    public Task IsRefusedWithoutChangingAnything(string name) => BadCommandTable.Run(fixture, name);

    public static IEnumerable<object[]> JoinNames => BadCommandTable.JoinNames;

    [Theory]
    [MemberData(nameof(JoinNames))]
    public Task JoinIsDecidedByTheCode(string name) => BadCommandTable.RunJoin(fixture, name);
}
