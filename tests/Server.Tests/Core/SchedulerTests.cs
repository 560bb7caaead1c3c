/*
 * Runs scheduled tasks on a test clock that the test advances itself. Scheduling, cancelling and
 * reading the list go through RunOnLogicAsync, so they happen on the logic thread, where the tasks
 * append to it. The zero-delay test leaves the clock alone and waits in real time.
 */
namespace Server.Tests.Core;

public class SchedulerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task AdvancingTheClockRunsDueTasksInOrderOnTheLogicThread(int loops)
    {
        await using var server = await CoreServer.StartAsync(configure: o => o.LogicLoops = loops);
        var api = server.Server.Api;
        var ran = new List<string>();
        var start = server.Clock.Now;
        IDisposable? cancelled = null;

        await server.Server.RunOnLogicAsync(() =>
        {
            // The clock is read when the task runs: 3 after an advance to 3.5 shows that it stops
            // at the due time on the way.
            api.Schedule(TimeSpan.FromSeconds(3), () => ran.Add($"3s at {(api.Clock.Now - start).TotalSeconds}"));
            api.Schedule(TimeSpan.FromSeconds(1), () =>
            {
                ran.Add($"1s on {Thread.CurrentThread.Name}");
                // A follow-up step falls due inside the same advance.
                api.Schedule(TimeSpan.FromSeconds(1), () => ran.Add($"chained at {(api.Clock.Now - start).TotalSeconds}"));
            });
            cancelled = api.Schedule(TimeSpan.FromSeconds(2), () => ran.Add("cancelled"));
        });
        await server.Server.RunOnLogicAsync(() => cancelled!.Dispose());

        // Reaches 1 s and the chained 1 + 1 = 2 s, passes the cancelled 2 s, and stops short of 3
        // s.
        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(2.5));
        Assert.Equal(new[] { "1s on server-logic", "chained at 2" }, await server.Server.RunOnLogicAsync(() => ran.ToArray()));

        await server.Clock.AdvanceAsync(TimeSpan.FromSeconds(1));
        Assert.Equal("3s at 3", await server.Server.RunOnLogicAsync(() => ran[^1]));
        Assert.Equal(TimeSpan.FromSeconds(3.5), server.Clock.Now - start);
    }

    [Fact]
    public async Task AZeroDelayTaskRunsWithoutMovingTheClock()
    {
        await using var server = await CoreServer.StartAsync();
        // Schedule throws when called off the logic thread, even for a zero delay.
        Assert.Throws<InvalidOperationException>(() => server.Server.Api.Schedule(TimeSpan.Zero, () => { }));
        var done = new TaskCompletionSource();
        await server.Server.RunOnLogicAsync(() => server.Server.Api.Schedule(TimeSpan.Zero, done.SetResult));
        await done.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
