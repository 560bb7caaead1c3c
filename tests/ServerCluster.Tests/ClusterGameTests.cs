using System.Text.Json.Nodes;
using ServerClient;

namespace ServerCluster.Tests;

/// <summary>Whole games on three silos, the players of each game spread over the three front nodes.</summary>
public sealed class ClusterGameTests
{
    private static Robot[] Table(string prefix, int deck, int people, int[] ports, int shift, int rounds = 3)
    {
        var names = Enumerable.Range(0, people).Select(i => $"{prefix}{i}").ToArray();
        return names.Select((n, i) => new Robot(n, i, ports.Skip((i + shift) % ports.Length).Concat(ports.Take((i + shift) % ports.Length)).ToArray())
        {
            CreateDeck = i == 0 ? deck : null,
            ExpectedPlayers = people,
            Names = names,
            Rounds = rounds,
        }).ToArray();
    }

    /// <summary>What the pick rule gives: every pick of a player's answer is worth 500 to its author.</summary>
    public static Dictionary<int, int> Expected(int people, int rounds)
    {
        var score = Enumerable.Range(0, people).ToDictionary(i => i, _ => 0);
        for (var r = 1; r <= rounds; r++)
            for (var i = 0; i < people; i++)
                score[Robot.TargetOf(i, r, people)] += 500;
        return score;
    }

    public static async Task<JsonObject[]> Play(Robot[] table, CancellationToken ct)
    {
        var runs = table.Select(r => Task.Run(() => r.RunAsync(ct), ct)).ToList();
        var game = await table[0].Game.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        foreach (var r in table.Skip(1)) r.JoinCode = game.GetString("secret");
        var finals = await Task.WhenAll(table.Select(r => r.Final.Task)).WaitAsync(TimeSpan.FromSeconds(60), ct);
        await Task.WhenAll(runs);
        return finals;
    }

    [Fact]
    public async Task Three_silos_play_both_modes_with_players_on_every_front_node()
    {
        await using var kit = await ClusterKit.StartAsync(3);
        var ports = kit.Ports;
        Assert.Equal(3, ports.Distinct().Count());
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));

        var bluff = Table("Bluffer", 101, 3, ports, 0);
        var tco = Table("Funny", 201, 4, ports, 1);
        // A host alone: the start fills the game with bots, whose timers run in the room grain.
        var solo = new Robot("Solo", 0, ports[2]) { CreateDeck = 102, ExpectedPlayers = 1, Rounds = 2 };
        try
        {
            var results = await Task.WhenAll(Play(bluff, cts.Token), Play(tco, cts.Token), Play([solo], cts.Token));

            foreach (var (table, finals) in new[] { (bluff, results[0]), (tco, results[1]) })
            {
                var expected = Expected(table.Length, 3);
                foreach (var final in finals)
                {
                    Assert.Equal(table.Length, final.Count);
                    for (var i = 0; i < table.Length; i++) Assert.Equal(expected[i], final[table[i].Id]!.GetValue<int>());
                }
                Assert.All(table, r => Assert.Equal(3, r.RoundsScored));
            }
            var soloFinal = results[2][0];
            Assert.True(soloFinal.Count >= 2, "the bots took seats");
            Assert.Equal(2, solo.RoundsScored);
        }
        catch
        {
            foreach (var r in bluff.Concat(tco).Append(solo)) lock (r.Log) Console.WriteLine($"{r.Name}: {string.Join(" | ", r.Log)}");
            lock (kit.Log) Console.WriteLine(string.Join("\n", kit.Log));
            throw;
        }
        finally
        {
            foreach (var r in bluff.Concat(tco).Append(solo)) r.Dispose();
        }
    }
}
