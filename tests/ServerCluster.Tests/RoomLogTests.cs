using Server.Game;
using StackExchange.Redis;

namespace ServerCluster.Tests;

/// <summary>A room's log in Redis: what a room brought back reads after its whole state.</summary>
public class RoomLogTests
{
    [Fact]
    public async Task A_room_reads_back_the_entries_of_its_own_generation_in_order_up_to_the_first_gap()
    {
        using var redis = RedisProcess.Start();
        using var log = new RoomLog(ConfigurationOptions.Parse(redis.Address), "test");
        RoomLogEntry Entry(long generation, int seq) =>
            new(generation, seq, new RoomDelta { CurrentRound = seq }, seq == 2 ? new() { ["101"] = "node/7" } : null);

        // An older generation's leftovers, then the series of generation 2 with its third entry lost.
        foreach (var e in new[] { Entry(1, 1), Entry(2, 1), Entry(1, 2), Entry(2, 2), Entry(2, 4) }) await log.Append(7, e);
        await log.Append(8, Entry(2, 1));

        var read = await log.Read(7, 2);
        Assert.Equal([1, 2], read.Select(e => e.Seq));
        Assert.Equal([1, 2], read.Select(e => e.Delta.CurrentRound));
        Assert.Equal("node/7", read[1].Sessions!["101"]);
        Assert.Null(read[0].Sessions);

        await log.Clear(7);
        Assert.Empty(await log.Read(7, 2));
        Assert.Single(await log.Read(8, 2));  // each room has a log of its own
    }
}
