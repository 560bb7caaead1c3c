/*
 * Builds a UI script for each product, bluff first, and runs it in an App of its own against one
 * shared server with quick bots. The script signs a new player in, starts a game, plays five
 * rounds and takes a shot at each chosen screen. The product's short name keeps the two runs
 * apart: it names the data folder, the script and the pictures, as in bluff_vote and
 * funniest_vote.
 */
using System.Text;
using PlayBench;
using Server.Core;
using Server.Game;

internal static partial class Bench
{
    /// <summary>One solo game of each product against quick bots, saving the README's pictures of the game's screens into a folder.</summary>
    public static async Task<int> Pictures(string tmp, string folder)
    {
        // Made absolute against this process's current directory before it is handed to the App.
        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        await using var server = await ReferenceServer.StartAsync(new ServerOptions { Port = 0, HttpPort = 0, DataDir = Path.Combine(tmp, "server") }, QuickBots());
        foreach (var funniest in new[] { false, true })
        {
            var p = funniest ? "funniest" : "bluff";
            var sb = new StringBuilder();
            // The splash is taken once, in the bluff run, and before FirstRun, whose first step
            // taps a card and leaves it.
            if (!funniest) sb.AppendLine("wait splash/card_bluff 60").AppendLine("pause 1.5").AppendLine("shot splash");
            sb.Append(FirstRun(funniest, funniest ? "Mia" : "Theo"));
            sb.AppendLine("tap **/deck_grid/deck");
            sb.AppendLine(funniest ? "tap **/deck_grid/deck/big_deck/play_btn" : "tap **/deck_popup/**/play_btn");
            if (!funniest) sb.AppendLine("tap **/Create_Game_panel/**/length_5/toggle");
            sb.AppendLine("wait **/Create_Game_panel/start_game_btn 60").AppendLine("pause 1").AppendLine($"shot {p}_waiting_room");
            sb.AppendLine("tap **/Create_Game_panel/start_game_btn 60");
            // Only round 1 is photographed; the other rounds are played so that the game reaches
            // its end screen.
            for (var r = 1; r <= 5; r++)
            {
                sb.AppendLine("wait **/question_panel/**/answer_input 60").AppendLine("tap **/question_panel/**/answer_input");
                sb.AppendLine($"type \"{(funniest ? "a very polite dragon" : "spaghetti")} {r}\"").AppendLine("pause 0.5");
                if (r == 1) sb.AppendLine($"shot {p}_question");
                sb.AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("wait **/question_panel/**/option_container/option/answer_lbl 60").AppendLine("pause 0.8");
                // Taken before the tap on an option, so the picture shows the vote with nothing
                // picked yet.
                if (r == 1) sb.AppendLine($"shot {p}_vote");
                sb.AppendLine("tap **/question_panel/**/option_container/option").AppendLine("tap **/question_panel/submit_btn");
                sb.AppendLine("wait **/review_panel/submit_btn 60").AppendLine("pause 1");
                if (r == 1) sb.AppendLine($"shot {p}_review");
                sb.AppendLine("tap **/review_panel/submit_btn");
            }
            sb.AppendLine(EndScreen).AppendLine("pause 1.5").AppendLine($"shot {p}_end");
            using var app = new RunningApp(new[] { "--data-dir", Path.Combine(tmp, p), "--server", $"127.0.0.1:{server.Port}", "--shots", folder, "--script", Script(tmp, "pictures-" + p, sb.ToString()) });
            // A failed bluff run returns here, so the funniest game is not started.
            if (app.Exit(Long) != 0) { Console.Error.WriteLine(app.Tail()); return 1; }
            Console.WriteLine($"{p}: pictures saved in {folder}");
        }
        return 0;
    }
}
