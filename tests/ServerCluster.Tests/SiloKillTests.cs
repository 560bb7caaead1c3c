namespace ServerCluster.Tests;

/// <summary>Three host processes on one Redis; one is killed in the middle of a round.</summary>
public sealed class SiloKillTests
{
    private static readonly string[] Timings =
    [
        "--start-countdown", "0.3", "--answer-timeout", "30", "--vote-timeout", "30", "--review-timeout", "30",
        "--reconnect-grace", "60", "--bot-fill-delay", "off",
    ];

    [Fact]
    public async Task Games_whose_silo_is_killed_mid_round_finish_with_the_scores_of_an_undisturbed_run()
    {
        using var redis = RedisProcess.Start();
        var clusterId = "kill-" + Guid.NewGuid().ToString("N");
        var silos = Enumerable.Range(0, 3).Select(_ => SiloProcess.Start(redis.Address, clusterId, Timings)).ToList();
        var robots = new List<Robot>();
        try
        {
            await Task.WhenAll(silos.Select(s => s.WaitReady(TimeSpan.FromSeconds(60))));
            var ports = silos.Select(s => s.Port).ToArray();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));

            // Undisturbed: two games of each mode, people spread over the three nodes.
            var calm = Tables("Calm", ports);
            robots.AddRange(calm.SelectMany(t => t));
            var calmScores = await Task.WhenAll(calm.Select(t => ClusterGameTests.Play(t, cts.Token)));

            // The same games again; when the first one reaches its second round the silo holding it dies.
            var hit = Tables("Hit", ports);
            robots.AddRange(hit.SelectMany(t => t));
            // The first game's host holds its second answer until the silo is dead, so the game is mid-round.
            hit[0][0].HoldAt = 2;
            var play = Task.WhenAll(hit.Select(t => ClusterGameTests.Play(t, cts.Token)));
            var room = (await hit[0][0].Game.Task.WaitAsync(TimeSpan.FromSeconds(30))).GetString("id")!;
            await hit[0][0].WhenRound(2).WaitAsync(cts.Token);
            var victim = silos.Single(s => s.Output.Any(l => l.Contains($"game {room}: active on this silo")));
            victim.Kill();
            hit[0][0].Release();
            var hitScores = await play;

            for (var g = 0; g < calm.Length; g++)
            {
                for (var i = 0; i < calm[g].Length; i++)
                {
                    Assert.Equal(calmScores[g][0][calm[g][i].Id]!.GetValue<int>(), hitScores[g][0][hit[g][i].Id]!.GetValue<int>());
                    Assert.All(hitScores[g], f => Assert.Equal(hitScores[g][0].ToJsonString(), f.ToJsonString()));
                }
            }
            // The killed game really moved: another silo brought it back from the store.
            Assert.Contains(silos.Where(s => s != victim).SelectMany(s => s.Output), l => l.Contains($"game {room}: brought back"));
            Assert.Contains(hit.SelectMany(t => t), r => r.Reconnects > 0);

            // A silo added while games run takes its share of the new games; the running one is not disturbed.
            var live0 = silos.Where(x => x != victim).Select(x => x.Port).ToArray();
            var running = ClusterGameTests.Table("Running", 103, 2, live0, 0, rounds: 2);
            robots.AddRange(running);
            running[0].HoldAt = 1;
            var runningPlay = ClusterGameTests.Play(running, cts.Token);
            await running[0].WhenRound(1).WaitAsync(cts.Token);
            var added = SiloProcess.Start(redis.Address, clusterId, Timings);
            silos.Add(added);
            await added.WaitReady(TimeSpan.FromSeconds(60));
            var live = silos.Where(x => x != victim).Select(x => x.Port).ToArray();
            // Placement learns of the newcomer within a few seconds (membership, then its load figures):
            // new games go on being made until it says it holds one.
            var taken = added.WhenLine(l => l.Contains(": active on this silo"));
            var until = Environment.TickCount64 + 20_000;
            for (var batch = 0; !taken.IsCompleted && Environment.TickCount64 < until; batch++)
            {
                var fresh = Enumerable.Range(0, 8).Select(g => ClusterGameTests.Table($"New{batch}x{g}x", 102, 2, live, g, rounds: 1)).ToArray();
                robots.AddRange(fresh.SelectMany(t => t));
                await Task.WhenAll(fresh.Select(t => ClusterGameTests.Play(t, cts.Token)));
                foreach (var r in fresh.SelectMany(t => t)) r.Dispose();
            }
            Assert.True(taken.IsCompleted, "the added silo took no game");
            running[0].Release();
            // (Held past the answer time, the host's answer would be filled in for them: the game is checked whole, not scored.)
            var runningFinals = await runningPlay;
            Assert.All(running, r => Assert.Equal(2, r.RoundsScored));
            Assert.All(runningFinals, f => Assert.Equal(runningFinals[0].ToJsonString(), f.ToJsonString()));
        }
        catch (Exception e)
        {
            var logs = string.Join("\n", robots.Select(r => r.Name + ": " + string.Join(" | ", r.Log)))
                + "\n" + string.Join("\n", silos.Select((s, i) => $"--- silo {i}\n" + string.Join("\n", s.Output.TakeLast(40))));
            throw new Xunit.Sdk.XunitException(e.Message + "\n" + logs);
        }
        finally
        {
            foreach (var r in robots) r.Dispose();
            foreach (var s in silos) s.Dispose();
        }
    }

    [Fact]
    public async Task A_silo_whose_store_is_gone_still_stops_when_told_to()
    {
        var redis = RedisProcess.Start();
        using var silo = SiloProcess.Start(redis.Address, "gone-" + Guid.NewGuid().ToString("N"), Timings);
        try
        {
            await silo.WaitReady(TimeSpan.FromSeconds(60));
        }
        finally
        {
            redis.Dispose();
        }
        silo.Terminate();
        // Without a bound the silo retried its goodbye to the membership table for minutes.
        using var cts = new CancellationTokenSource(Program.StopBound + TimeSpan.FromSeconds(30));
        await silo.WaitForExitAsync(cts.Token);
        Assert.True(silo.HasExited);
        Assert.Contains(silo.Output, l => l.Contains("server stopped") || l.Contains("did not stop within"));
    }

    private static Robot[][] Tables(string prefix, int[] ports) =>
    [
        ClusterGameTests.Table(prefix + "A", 101, 3, ports, 0, rounds: 4),
        ClusterGameTests.Table(prefix + "B", 201, 3, ports, 1, rounds: 4),
        ClusterGameTests.Table(prefix + "C", 103, 2, ports, 2, rounds: 4),
        ClusterGameTests.Table(prefix + "D", 203, 4, ports, 0, rounds: 4),
    ];
}
