/*
 * Plays the App as a separate process through a generated script and judges it by its exit code
 * and screenshots. The test starts its own server, passes that server's port and the script file
 * on the command line, then waits for the process to exit. Both theory cases take this path and
 * differ in the flag, the folder name and the player name.
 */
using Shared.Testing;
using Server.Core;
using Server.Game;

namespace EndToEnd.Tests;

/// <summary>
/// One App against bots, from the splash to the end of the game, on a reference server of the
/// test's own whose bots answer within a second (the shipped ones take up to 20 s a move).
/// </summary>
[Collection(WindowCollection.Name)]
public class SoloGameTests
{
    /// <summary>
    /// Port 0 has the system pick a free port, so callers must read the real one from the returned
    /// server, which they also dispose.
    /// </summary>
    public static async Task<ReferenceServer> QuickBotServer(string dataDir) =>
        await ReferenceServer.StartAsync(
            new ServerOptions { Port = 0, HttpPort = 0, DataDir = dataDir },
            new GameOptions
            {
                PictureBase = "",
                StartCountdown = TimeSpan.FromSeconds(3),
                BotFillDelay = TimeSpan.FromSeconds(1),
                BotAnswerDelayMin = TimeSpan.FromSeconds(0.3),
                BotAnswerDelayMax = TimeSpan.FromSeconds(1),
                BotVoteDelayMin = TimeSpan.FromSeconds(0.3),
                BotVoteDelayMax = TimeSpan.FromSeconds(1),
                BotReadyDelayMin = TimeSpan.FromSeconds(0.3),
                BotReadyDelayMax = TimeSpan.FromSeconds(1),
            });

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task One_player_plays_a_whole_game_against_bots(bool funniest)
    {
        // Runs before the Workspace is created: its folder is kept by default, so a skip here
        // leaves none behind.
        XvfbDisplay.SkipUnlessInstalled("the end-to-end window tests");
        using var ws = new Workspace(funniest ? "solo-funniest" : "solo-bluff");
        await using var server = await QuickBotServer(ws.Dir("server"));
        var script = new GameScripts("solo", funniest).FirstRun(funniest ? Names.Mia : Names.Theo).HostGame()
            .Line($"wait **/Create_Game_panel/start_game_btn {GameScripts.Patience}").Shot("waiting_room")
            .Line($"tap **/Create_Game_panel/start_game_btn {GameScripts.Patience}")
            .Rounds(1, GameScripts.GameLength).EndScreens().NextGame();
        var shots = ws.Dir("shots");
        using var app = AppProcess.Start("solo", new[]
        {
            "--data-dir", ws.Dir("player"), "--server", $"127.0.0.1:{server.Port}",
            "--script", ws.Script("solo", script.Text), "--shots", shots,
        });
        var code = app.WaitForExit(TimeSpan.FromMinutes(5));
        // A null code, reported as "no exit", also fails the comparison with 0.
        Assert.True(code == 0, $"the script ended with {code?.ToString() ?? "no exit"}\n{app.Tail()}");
        Shots.CheckSequence(shots, script.ShotNames);
        // Must stay last: a failed assertion above skips it, so Keep remains true and Dispose
        // leaves the pictures.
        ws.Passed();
    }
}
