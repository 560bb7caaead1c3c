/*
 * Sends one command from a single player to a running session server and checks what
 * TableWait.IsQuiet answers while the command is under way, while its answer is queued, and after
 * the answer has run. Table.WaitFor only brings the app to its home screen; from there the test
 * steps the player by hand, so it decides when a queued answer runs.
 */
using System.Diagnostics;
using Game.Tests.Net;
using Server.Game;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens.Lobby;

/// <summary>The table's wait moves game time only on a quiet network: a command's trip keeps it loud until its reply has run.</summary>
[Collection(PlatformCollection.Name)]
public sealed class QuietTableTests : IAsyncLifetime
{
    private SessionServer _server = null!;

    public async Task InitializeAsync() => _server = await GatheringTests.StartServerAsync(null);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Polls by the wall clock for at most ten seconds and steps nothing itself, so a condition
    /// that needs the app to move on has to call Step. The condition is tested before the time, so
    /// one that already holds returns at once.
    /// </summary>
    private static bool Within(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) return false;
            Thread.Yield();
        }
        return true;
    }

    [Fact]
    public void A_command_keeps_the_table_loud_until_its_reply_is_queued_and_run()
    {
        using var table = new PlayerTable(new Player("Hosta", _server.Port, false)) { Server = () => _server.Core };
        var host = table.Players[0];
        Assert.True(table.WaitFor(() => host.Arrived), "the app reaches its first screen");
        host.Onboard("Hosta");
        Assert.True(table.WaitFor(() => host.Screen == "home" && host.DecksLoaded), "the app reaches home");
        var core = _server.Core!;
        // Taken before the idle wait, so the later check for exactly one more also shows that the
        // idle steps added nothing.
        var sentBefore = host.WireCounts[1];
        Assert.True(Within(() =>
        {
            host.Step(0);
            return TableWait.IsQuiet(table.Players, core);
        }), "an idle table goes quiet");

        // Not stepped from here: the reply, once it comes, waits in the queue.
        host.Send(Cmd.EndGame, "x", "y");
        Assert.Equal(sentBefore + 1, host.WireCounts[1]);
        Assert.False(TableWait.IsQuiet(table.Players, core), "the command is on its way");
        // This condition only looks and does not step, which leaves the answer in the queue for
        // the next check.
        Assert.True(Within(() => host.PendingEvents > 0), "the server's answer arrives");
        Assert.False(TableWait.IsQuiet(table.Players, core), "the answer waits to be run");

        Assert.True(Within(() =>
        {
            host.Step(0);
            return TableWait.IsQuiet(table.Players, core);
        }), "quiet again once the answer has run");
        Assert.Equal(0, host.PendingEvents);
    }
}
