using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Server.Core;

namespace ServerCluster.Tests;

/// <summary>A silo runs its rooms on its front node's logic loops, each room on one of them only.</summary>
public sealed class RoomLoopTests
{
    [Fact]
    public async Task Every_turn_of_a_room_in_a_silo_runs_on_the_one_room_loop_it_was_given()
    {
        await using var kit = await ClusterKit.StartAsync(1);
        var front = kit.Cluster.Silos[0].ServiceProvider.GetRequiredService<FrontNodeService>();
        var turns = new ConcurrentQueue<(int Game, LogicLoop? Loop)>();
        front.RoomTurnEnded = (game, loop) => turns.Enqueue((game, loop));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Commands from two players, and a host alone whose game runs on its bots' timers.
        var pair = ClusterGameTests.Table("Pair", 101, 2, kit.Ports, 0, rounds: 2);
        var solos = Enumerable.Range(0, 3).Select(i => new Robot($"Solo{i}", 0, kit.Ports[0]) { CreateDeck = 102, ExpectedPlayers = 1, Rounds = 2 }).ToArray();
        try
        {
            var results = await Task.WhenAll(solos.Select(s => ClusterGameTests.Play([s], cts.Token)).Append(ClusterGameTests.Play(pair, cts.Token)));
            ClusterGameTests.AssertScores(pair, results[^1], 2);
            Assert.All(solos, s => Assert.Equal(2, s.RoundsScored));

            var loops = front.Server!.Loops;
            var byGame = turns.ToArray().GroupBy(t => t.Game).ToList();
            Assert.Equal(4, byGame.Count);
            foreach (var game in byGame)
            {
                Assert.True(game.Count() > 10, $"game {game.Key} ended only {game.Count()} turns");
                var used = game.Select(t => t.Loop).Distinct().ToList();
                var loop = Assert.Single(used);
                Assert.NotNull(loop);
                Assert.Contains(loop, loops.All);
                // Loop 0 keeps the node's lobby; rooms go to the others where there are others.
                if (loops.Count > 1) Assert.NotEqual(0, loop.Index);
            }
            // Light load stays on the fewest loops: four games fit under one loop's room bound, so all sit on loop 1.
            if (loops.Count > 1 && loops.RoomsPerLoop >= byGame.Count)
                Assert.Equal([1], byGame.Select(g => g.First().Loop!.Index).Distinct());
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + ClusterGameTests.Dump(pair.Concat(solos), kit));
        }
        finally
        {
            foreach (var r in pair.Concat(solos)) r.Dispose();
        }
    }
}
