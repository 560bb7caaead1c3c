using System.Diagnostics;
using App;
using App.Automation;
using Engine;
using Server.Core;
using Server.Game;

namespace EndToEnd.Tests;

/// <summary>
/// The solo games' scripts on the headless host, in this process: the app shell from the splash,
/// the client on the host's manual clock and the server on a manual clock of its own, both moved
/// a frame at a time together, so the whole game takes game minutes but real seconds.
/// </summary>
[Collection(HeadlessCollection.Name)]
public class HeadlessGameTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_solo_game_script_plays_headless_on_a_manual_clock(bool funniest)
    {
        using var ws = new Workspace(funniest ? "headless-funniest" : "headless-bluff");
        var serverClock = new Server.Core.ManualClock();
        await using var server = await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = ws.Dir("server"), Clock = serverClock },
            new GameOptions
            {
                PictureBase = "",
                StartCountdown = TimeSpan.FromSeconds(3),
                BotFillDelay = TimeSpan.FromSeconds(1),
                BotAnswerDelayMin = TimeSpan.FromSeconds(1),
                BotAnswerDelayMax = TimeSpan.FromSeconds(3),
                BotVoteDelayMin = TimeSpan.FromSeconds(1),
                BotVoteDelayMax = TimeSpan.FromSeconds(3),
                BotReadyDelayMin = TimeSpan.FromSeconds(1),
                BotReadyDelayMax = TimeSpan.FromSeconds(2),
            });
        AppSetup.ConfigureFolders(ws.Dir("player"));

        var script = new GameScripts("solo", funniest).FirstRun(funniest ? Names.Mia : Names.Theo).HostGame()
            .Line($"wait **/Create_Game_panel/start_game_btn {GameScripts.Patience}").Shot("waiting_room")
            .Line($"tap **/Create_Game_panel/start_game_btn {GameScripts.Patience}")
            .Rounds(1, GameScripts.GameLength).EndScreens().NextGame();
        using var host = new HeadlessHost();
        var shell = new AppShell(host);
        GameWiring.UseServer(shell.Setup, "127.0.0.1", server.Port);
        GameWiring.Plug(shell);
        shell.ShowSplash();
        var output = new StringWriter();
        var runner = new ScriptRunner(new HeadlessTarget(host), Script.Parse(script.Text), ws.Dir("shots"), output);
        runner.Start();

        var watch = Stopwatch.StartNew();
        while (runner.Result == null && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step(Frame);
            await serverClock.AdvanceAsync(TimeSpan.FromSeconds(Frame));
            // Loopback answers take a moment of real time: wait for them on the session's queue, never on the clocks.
            shell.Client?.Connector?.Sfs?.WaitForEvents(TimeSpan.FromMilliseconds(1));
        }
        shell.Scene?.Destroy();
        Assert.True(runner.Result != null, $"the script did not end in 2 minutes of real time; at step {runner.CurrentStep + 1}\n{output}");
        Assert.True(runner.Result!.Ok, runner.Result.Message);
        Assert.True(host.Time > 30, $"a whole game takes minutes of game time, not {host.Time:0.0} s");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the headless game took {watch.Elapsed.TotalSeconds:0} s of real time");
        ws.Passed();
    }
}

/// <summary>The headless games share the process's static game state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeadlessCollection
{
    public const string Name = "headless games";
}
