using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// The players' names in every end-to-end game: the hard ones a real party types (an emoji, a
/// flag, a family, a skin tone, right-to-left letters, twenty wide letters), so that every screen
/// they pass shows, cuts and draws them.
/// </summary>
public static class Names
{
    public const string Hana = "Hana 🇯🇵🎉";
    public const string Ari = "عارف 👨‍👩‍👧";
    public const string Bea = "WWWWWWWWWWWWWWWWWWWW";
    public const string Cleo = "Cléo👍🏽 x";
    public const string Dan = "דן 🦄🌈 Dan";
    public const string Eve = "ＥＶＥ ｗｉｄｅ";
    public const string Mia = "Mia 🦄🌈";
    public const string Theo = "🇫🇷 Théo";

    /// <summary>What every screen shows of a name, however it is cut: its first four letters.</summary>
    public static string Shown(string name) => Engine.TextElements.Truncate(name, 4);

    /// <summary>A name as a tile of the round screens shows it.</summary>
    public static string OnTile(string name) => FabloRix.Profile.Profile.DisplayName(name, canShowLongName: false);
}

/// <summary>
/// The scripts players' Apps run, written out step by step so every screenshot has its own name
/// (p = the player's short name, r = the round).
/// </summary>
public sealed class GameScripts
{
    public const int GameLength = 5;

    /// <summary>Generous waits: three windows share the machine with the rest of the test run.</summary>
    public const int Patience = 90;

    private readonly StringBuilder _sb = new();
    private readonly List<string> _shots = new();

    public GameScripts(string player, bool funniest)
    {
        Player = player;
        Funniest = funniest;
    }

    public string Player { get; }

    public bool Funniest { get; }

    /// <summary>The screenshots in the order the script takes them.</summary>
    public IReadOnlyList<string> ShotNames => _shots;

    public string Text => _sb.ToString();

    public GameScripts Line(string line)
    {
        _sb.AppendLine(line);
        return this;
    }

    public GameScripts Shot(string name)
    {
        var full = $"{Player}_{name}";
        _shots.Add(full);
        // A short settle so a screen's entry animation has ended.
        return Line("pause 0.6").Line($"shot {full}");
    }

    /// <summary>A fresh player from the splash (or straight from the loading screen) to the home screen.</summary>
    /// <param name="holdBeforeNaming">Seconds the player stays on the onboarding before going on (an App opened by a link must not join meanwhile).</param>
    public GameScripts FirstRun(string name, bool fromSplash = true, double holdBeforeNaming = 0)
    {
        if (fromSplash)
        {
            var card = Funniest ? "card_funniest" : "card_bluff";
            Line($"wait splash/{card} {Patience}");
            Shot("splash");
            Line($"tap splash/{card}");
        }
        Line($"wait **/OnBoarding_Panel_5/next_btn {Patience}");
        Shot("onboarding");
        if (holdBeforeNaming > 0) Line($"pause {Seconds(holdBeforeNaming)}");
        Line("tap **/OnBoarding_Panel_5/next_btn");
        Line("tap **/Edit_Profile/name_input");
        Line($"type \"{name}\"");
        Line("tap **/Edit_Profile/save_btn");
        return Line("wait-gone **/Edit_Profile/save_btn");
    }

    /// <summary>The host opens the first deck, plays it, picks the shortest game and prints the join code.</summary>
    public GameScripts HostGame()
    {
        Line($"wait **/deck_grid/deck/**/remote_img {Patience}");
        Shot("home");
        Line("tap **/deck_grid/deck");
        Line(Funniest ? "tap **/deck_grid/deck/big_deck/play_btn" : "tap **/deck_popup/**/play_btn");
        Line($"wait **/Create_Game_panel/**/code_card/Code {Patience}");
        // The bluff room picks its length with toggles (7 at first); the funniest one's slider starts at 5.
        if (!Funniest) Line("tap **/Create_Game_panel/**/length_5/toggle");
        Line("print **/Create_Game_panel/**/code_card/Code");
        return this;
    }

    /// <summary>The host waits for these players in the waiting room (bots may have filled it before) and starts.</summary>
    public GameScripts StartWith(params string[] names)
    {
        foreach (var n in names) Line($"wait-text \"{Names.Shown(n)}\" {Patience}");
        Shot("waiting_room");
        return Line($"tap **/Create_Game_panel/start_game_btn {Patience}");
    }

    /// <summary>A joiner types the code on the join screen.</summary>
    public GameScripts JoinByCode(string code)
    {
        Line($"tap **/Main_Screen_panel/join_code_btn {Patience}");
        for (var i = 0; i < 4; i++) Line($"tap **/Join_Game_panel/**/code_{i}").Line($"type {code[i]}");
        Shot("join_code");
        return Line("tap **/Join_Game_panel/**/join_btn");
    }

    /// <summary>A joiner opened from an invite link: the join screen comes with the code filled in and joins by itself.</summary>
    public GameScripts JoinFromLink(string host)
    {
        Line($"wait **/Join_Game_panel/**/code_card {Patience}");
        Line($"wait-text \"{Names.Shown(host)}\" {Patience}");
        return Shot("join_link");
    }

    private static string Seconds(double s) => s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The answer phase of a round up to the typed answer's submit.</summary>
    /// <param name="returning">A player whose App drops in this round: this one sees them go (the toast) and come back onto its rows before answering.</param>
    public GameScripts Answer(int round, double holdSeconds = 0, string? returning = null)
    {
        Line($"wait **/question_panel/**/answer_input {Patience}");
        Line("print **/question_panel/round_lbl");
        Line("print **/question_panel/**/question_lbl");
        Shot($"r{round}_question");
        if (returning != null)
        {
            Line($"wait-text \"has dropped off\" {Patience}");
            // Back on this screen's row of tiles (no shot: the row looks as it did before the drop).
            Line($"wait-at **/question_panel/**/name_lbl \"{Names.OnTile(returning)}\" {Patience}");
        }
        if (holdSeconds > 0) Line($"pause {Seconds(holdSeconds)}");
        Line("tap **/question_panel/**/answer_input");
        // Each player's answer is their own, so the server never refuses it as taken.
        Line($"type \"{AnswerOf(round)}\"");
        return Line("tap **/question_panel/submit_btn");
    }

    /// <summary>Back in a round after a restart, with the answer sent before: it shows as sent, and the wait for the others.</summary>
    public GameScripts BackInRound(int round, string answer)
    {
        Line($"wait **/question_panel/**/question_lbl {Patience}");
        Line("print **/question_panel/**/question_lbl");
        Line($"wait-text \"{answer}\" {Patience}");
        return Shot($"r{round}_back");
    }

    public string AnswerOf(int round) => $"{Player} guess {round}";

    /// <summary>The vote, the verdict (bluff) and the review of a round, to the tap that goes on.</summary>
    /// <param name="doubleClick">The answer is clicked twice, as a double click would: it stays picked.</param>
    public GameScripts VoteAndReview(int round, bool doubleClick = false)
    {
        Line($"wait **/question_panel/**/option_container/option/answer_lbl {Patience}");
        Shot($"r{round}_vote");
        Line("tap **/question_panel/**/option_container/option");
        if (doubleClick) Line("tap **/question_panel/**/option_container/option");
        Line("tap **/question_panel/submit_btn");
        Line($"wait **/review_panel/submit_btn {Patience}");
        Shot($"r{round}_review");
        return Line("tap **/review_panel/submit_btn");
    }

    /// <summary>The vote for another player's answer (found by its text, so the options' order does not matter), the review, on.</summary>
    public GameScripts VoteForAndReview(int round, string player)
    {
        Line($"wait **/question_panel/**/option_container/option/answer_lbl {Patience}");
        Shot($"r{round}_vote");
        Line($"tap-text \"{player} guess {round}\"");
        Line("tap **/question_panel/submit_btn");
        Line($"wait **/review_panel/submit_btn {Patience}");
        Shot($"r{round}_review");
        return Line("tap **/review_panel/submit_btn");
    }

    /// <summary>Rounds where this player always votes for <paramref name="player"/>'s answer.</summary>
    public GameScripts RoundsVotingFor(int from, int to, string player)
    {
        for (var r = from; r <= to; r++) Answer(r).VoteForAndReview(r, player);
        return this;
    }

    /// <summary>The highlights' way to the final scores, then every shown text written out (the test reads the scores there).</summary>
    public GameScripts FinalScores()
    {
        Line("tap **/Highlights_Screen/scores_btn");
        Line($"wait **/Results_Screen/**/scores_lbl {Patience}");
        Shot("results");
        return Line("dump");
    }

    public GameScripts Rounds(int from, int to)
    {
        for (var r = from; r <= to; r++) Answer(r).VoteAndReview(r);
        return this;
    }

    /// <summary>The end of the game: the winner screen, then a tap on to the highlights.</summary>
    public GameScripts EndScreens()
    {
        Line($"wait **/Confetti_Screen/**/result_label {Patience}");
        Shot("winner");
        Line("tap **/Confetti_Screen/confetti_container");
        Line($"wait **/Highlights_Screen/scores_btn {Patience}");
        return Shot("highlights");
    }

    /// <summary>The host goes from the highlights to the results and starts the next game with the same deck.</summary>
    public GameScripts NextGame()
    {
        Line("tap **/Highlights_Screen/scores_btn");
        Line($"wait **/play_again_btn {Patience}");
        Shot("results");
        Line("tap **/play_again_btn");
        Line($"wait **/question_panel/**/answer_input {Patience}");
        return Shot("next_game");
    }
}
