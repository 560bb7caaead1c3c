/*
 * Plays one full game with two headless apps and two bots, cuts an app's connection at the moments
 * the trials name, and checks that the app comes back to where the server is. PlayDropGame is a
 * single polling loop: each pass steps both apps, notes their screens, moves the gathering along,
 * advances the current trial and then lets the players act. Only one trial is active at a time, in
 * the order given by PhaseOrder, and MissedMoment uses the same scale to tell when a moment has
 * gone by. Outcomes are written into the trials themselves, while a game that cannot go on ends in
 * an exception.
 */
using System.Diagnostics;
using Server.Game;
using PlayBench;


internal static partial class Bench
{
    /// <summary>
    /// Read once, when the class is initialised; only the exact value "1" turns the tracing on.
    /// </summary>
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("PLAYBENCH_VERBOSE") == "1";

    /// <summary>
    /// Ranks the moments of a game on one scale, ten per round: the vote of round 2 is 21, its
    /// review 23 and the answer of round 3 is 30. The end screens start at 100, so the order holds
    /// for up to nine rounds. The default takes "results" and any unknown phase. MissedMoment
    /// repeats these numbers, so change both together.
    /// </summary>
    private static int PhaseOrder(DropTrial t) => t.Phase switch
    {
        "waiting" => 0,
        "countdown" => 1,
        "answer" => 10 * t.Round,
        "vote" => 10 * t.Round + 1,
        "verdict" => 10 * t.Round + 2,
        "review" => 10 * t.Round + 3,
        "winner" => 100,
        "highlights" => 101,
        _ => 102,
    };

    /// <summary>
    /// A player's place in the game. A relaunch replaces P, while the relay, the folder and the
    /// screen history stay, so the new app continues as the same player.
    /// </summary>
    private sealed class Seat
    {
        public required DropPlayer P { get; set; }
        public required DropProxy Relay { get; init; }
        public required string Folder { get; init; }
        public Seen Seen { get; } = new() { MaxRound = DropRounds };
        /// <summary>
        /// The trial that last cut this seat; faults seen afterwards are charged to it.
        /// </summary>
        public DropTrial? LastTrial { get; set; }
        /// <summary>
        /// The screen as read in the current pass, and the loop time in seconds at which it last
        /// changed.
        /// </summary>
        public string Screen { get; set; } = "";
        public double ScreenSince { get; set; }
    }

    /// <summary>One game of two apps and two bots, with the trials of <paramref name="trials"/> run in the order the game reaches them.</summary>
    private static void PlayDropGame(string tmp, ReferenceServer server, bool funniest, int number, List<DropTrial> trials, List<string> faults)
    {
        // The sort is stable, so trials for the same moment keep the order they were given in.
        var order = trials.OrderBy(PhaseOrder).ToList();
        var seats = new List<Seat>();
        try
        {
            foreach (var name in new[] { $"Hana{number}", $"Fred{number}" })
            {
                var relay = new DropProxy(server.Port);
                var folder = Path.Combine(tmp, name);
                seats.Add(new Seat { P = new DropPlayer(name, relay.Port, funniest, folder), Relay = relay, Folder = folder });
            }
            var (host, friend) = (seats[0], seats[1]);
            var watch = Stopwatch.StartNew();
            var last = 0.0;
            GameRoom? room = null;
            // Two sequences run side by side. The stage goes arrive, home, create, join, gathered,
            // playing, and never back. The state belongs to the active trial: "" while waiting for
            // its moment, then "cut", "loading", "check" and back to "". Trials of the "waiting"
            // phase run while the stage is "gathered".
            var stage = "arrive";
            DropTrial? active = null;
            var state = "";
            var stateSince = 0.0;
            // Loop times at which the current unbroken run of matches or mismatches began during
            // the check; -1 means there is no such run.
            var matchSince = -1.0;
            var mismatchSince = -1.0;
            // Seconds for the whole game, gathering and all trials included.
            var deadline = 240.0;
            var gatheredAt = 0.0;
            var beat = 0.0;

            double Now() => watch.Elapsed.TotalSeconds;
            (GamePhase Phase, int Round) ServerState()
            {
                // Without a room the server counts as Closed. The test that ends the run on a
                // closed game applies only in the "playing" stage, when the room is already set.
                if (room == null) return (GamePhase.Closed, 0);
                return (room.Phase, room.CurrentRound);
            }
            // Uses the same form as DropPlayer.ReviewScores, "id:score" in ordinal order, so the
            // two can be compared as strings. The seats belong to the running server and may
            // change while being read, so a failed read is tried up to five times. The final "?"
            // equals no list of scores and so shows up as a difference.
            string ServerScores()
            {
                for (var i = 0; i < 5; i++)
                {
                    try { return string.Join(",", room!.Seats.ToList().Select(s => s.Id + ":" + s.Score).OrderBy(s => s, StringComparer.Ordinal)); }
                    catch (InvalidOperationException) { }
                }
                return "?";
            }
            void Fault(Seat s, string what)
            {
                if (s.LastTrial != null) s.LastTrial.Fail(what);
                else faults.Add($"game {number} {s.P.Name} (no drop yet): {what}");
            }
            // Tells whether the screen fits the server's state at this moment. Answer and vote
            // must also show the server's round: a vote screen of round 1 does not fit while the
            // server votes in round 2. During the review the app may still show the verdict or
            // countdown. Once the game is over, a trial cut on an end screen must be back on one,
            // while an earlier trial may still be on its verdict or review.
            bool Matches(DropTrial t, Seat v, string screen)
            {
                var (phase, round) = ServerState();
                var q = v.P.QuestionRound;
                return phase switch
                {
                    // The host role moves on while its holder is away; who holds it now decides the screen.
                    GamePhase.Waiting => screen == (room!.Host?.Id == v.P.Id ? "waiting" : "join"),
                    GamePhase.Countdown => screen == "countdown",
                    GamePhase.Answering => screen == "answer" && q == round,
                    GamePhase.Voting => screen == "vote" && q == round,
                    GamePhase.Review => screen is "verdict" or "countdown" || (screen == "review" && v.P.ReviewRound == round),
                    GamePhase.Over => t.Phase is "winner" or "highlights" or "results"
                        ? screen is "winner" or "highlights" or "results"
                        : screen is "verdict" or "review" or "winner" or "highlights" or "results",
                    _ => false,
                };
            }

            while (true)
            {
                var now = Now();
                if (now > deadline) throw new TimeoutException($"the game did not end in time (stage {stage}, trial {active?.Phase} {state}, screens {string.Join("/", seats.Select(s => s.Screen))}, server {ServerState().Phase})");
                // Caps the step at 0.1 s, so a pass that took 0.6 s, say because an app was
                // restarted, does not make the apps jump. Their clocks can therefore fall behind
                // the wall clock that times the trials.
                var dt = (float)Math.Min(0.1, now - last);
                last = now;
                foreach (var s in seats)
                {
                    s.P.Step(dt);
                    var screen = s.P.Screen;
                    if (screen != s.Screen)
                    {
                        if (Verbose) Console.WriteLine($"  {now,7:0.00} {s.P.Name}: {s.Screen} -> {screen} (server {ServerState().Phase} {ServerState().Round}; stage {stage}, trial {active?.Phase}{active?.Round} {state})");
                        s.Screen = screen;
                        s.ScreenSince = now;
                    }
                    // The verdict screen has no round label of its own here, so its round comes
                    // from the client's game state; other screens pass 0.
                    var reviewRound = screen == "review" ? s.P.ReviewRound : screen == "verdict" ? s.P.CurrentRound : 0;
                    var fault = s.Seen.Note(screen, reviewRound, screen is "answer" or "vote" ? s.P.QuestionRound : 0, now);
                    if (fault != "") Fault(s, fault);
                    // The scores on a review against the server's, once the review has settled.
                    if (screen == "review" && now - s.ScreenSince > 0.3 && !s.Seen.ScoresChecked.Contains(reviewRound) && ServerState().Round == reviewRound)
                    {
                        s.Seen.ScoresChecked.Add(reviewRound);
                        var shown = s.P.ReviewScores;
                        var real = ServerScores();
                        if (shown != real) Fault(s, $"round {reviewRound} scores {shown}, server {real}");
                    }
                }

                // The gathering: host creates, friend joins with the code, the host starts once the bots are in.
                switch (stage)
                {
                    // Each stage tests the screens read earlier in the same pass, so the effect of
                    // an action is seen in a later pass at the soonest.
                    case "arrive" when seats.All(s => s.P.Arrived):
                        foreach (var s in seats) s.P.Onboard();
                        stage = "home";
                        break;
                    case "home" when seats.All(s => s.Screen == "home" && s.P.DecksLoaded):
                        host.P.CreateGame();
                        stage = "create";
                        break;
                    case "create" when host.P.Secret != "" && host.Screen == "waiting":
                        // The room object is looked up once and kept; from here on the server's
                        // state is read from it directly, not through a client.
                        room = server.Game.FindGame(host.P.RoomName);
                        if (!friend.P.JoinGame(host.P.Secret))
                            throw new InvalidOperationException("the friend could not open the join panel");
                        stage = "join";
                        break;
                    // Waits until the server and both apps count four players, so that the start
                    // is not sent while an app still lacks someone.
                    case "join" when friend.Screen == "join" && room != null && room.ActiveCount >= 4 && seats.All(s => s.P.PlayerCount >= 4):
                        stage = "gathered";
                        gatheredAt = now;
                        break;
                    // The start is held back until no trial is under way and all "waiting" trials
                    // are done, because starting would end their moment.
                    case "gathered" when state == "" && order.Where(t => !t.Done).All(t => t.Phase != "waiting"):
                        // The host role may have moved during a cut, so the seat that holds it now
                        // starts the game. If that seat is not on its waiting screen, the run
                        // fails after 8 s, counted from the later of the gathering and the last
                        // state change: gathered at 12 s and a check begun at 20 s give up after
                        // 28 s.
                        var starter = seats.FirstOrDefault(s => s.P.Id == room!.Host?.Id);
                        if (starter is { Screen: "waiting" })
                        {
                            starter.P.StartGame(DropRounds);
                            stage = "playing";
                        }
                        else if (now - Math.Max(gatheredAt, stateSince) > 8)
                        {
                            throw new InvalidOperationException($"nobody can start the game: the host ({starter?.P.Name ?? room!.Host?.Name}) is on {starter?.Screen}");
                        }
                        break;
                }

                // The next trial: wait for its moment, cut, wait for the way back, check.
                active ??= order.FirstOrDefault(t => !t.Done);
                // Null when no trial is left; the seats then just play on.
                var victim = active == null ? null : active.Host ? host : friend;
                if (active != null && victim != null)
                {
                    var vs = victim.Screen;
                    var (phase, round) = ServerState();
                    switch (state)
                    {
                        case "":
                            // For countdown, answer and vote, app and server must agree, so the
                            // cut does not fall between two phases. Answer and vote also wait
                            // until the player has submitted, so that there is something to
                            // restore.
                            var due = active.Phase switch
                            {
                                "waiting" => stage == "gathered" && (active.Host ? vs == "waiting" : vs == "join"),
                                "countdown" => vs == "countdown" && phase == GamePhase.Countdown,
                                "answer" => vs == "answer" && phase == GamePhase.Answering && round == active.Round && victim.P.OwnAnswer != "",
                                "vote" => vs == "vote" && phase == GamePhase.Voting && round == active.Round && victim.P.PickedAnswer != "",
                                "verdict" => vs == "verdict" && victim.P.CurrentRound == active.Round,
                                "review" => vs == "review" && victim.P.ReviewRound == active.Round,
                                _ => vs == active.Phase,
                            };
                            var missed = !due && MissedMoment(active, vs, victim.P.CurrentRound, phase);
                            if (missed)
                            {
                                // The trial is closed as failed so that the game and the later
                                // trials can go on.
                                active.Done = true;
                                active.Fail($"the moment never came (victim on {vs}, server {phase} round {round})");
                                active = null;
                                break;
                            }
                            // The screen must have stood for 0.3 s, which keeps the cut out of the
                            // change to it.
                            if (due && now - victim.ScreenSince >= 0.3)
                            {
                                // What the player had entered is noted before the cut, since a
                                // relaunch throws the old app away. A vote trial keeps both the
                                // own answer and the pick; other trials leave them empty, which
                                // skips the comparison later.
                                active.Answer = active.Phase == "answer" ? victim.P.OwnAnswer : "";
                                active.Pick = active.Phase == "vote" ? victim.P.PickedAnswer : "";
                                if (active.Phase == "vote") active.Answer = victim.P.OwnAnswer;
                                active.Pass = true;
                                victim.LastTrial = active;
                                victim.Relay.Cut();
                                if (active.Relaunch)
                                {
                                    // The app dies with its connection and is started again on its folder.
                                    victim.P.Dispose();
                                    // The old app is disposed first, as both use the same folder.
                                    // The variables host and friend point to seats, so they reach
                                    // the new app through P.
                                    victim.P = new DropPlayer(victim.P.Name, victim.Relay.Port, funniest, victim.Folder);
                                }
                                // Uses the time at the start of the pass, so the resume time
                                // includes starting the app again.
                                active.CutAt = now;
                                state = "cut";
                                stateSince = now;
                            }
                            break;
                        case "cut" when vs == "loading":
                            state = "loading";
                            stateSince = now;
                            break;
                        // The trial has failed, but it still moves on to "loading" so that the way
                        // back is timed and checked too.
                        case "cut" when now - stateSince > 10:
                            active.Fail($"the app never noticed the cut (on {vs})");
                            state = "loading";
                            stateSince = now;
                            break;
                        // The first game screen after the cut ends the resume time. The check that
                        // follows starts with no run of matches or mismatches.
                        case "loading" when GameScreens.Contains(vs):
                            active.ResumeMs = (now - active.CutAt) * 1000;
                            active.Landed = vs;
                            state = "check";
                            stateSince = now;
                            matchSince = -1;
                            mismatchSince = -1;
                            break;
                        case "loading" when now - stateSince > 30:
                            active.Landed = vs;
                            active.Fail($"not back in the game 30 s after the cut (on {vs})");
                            active.Done = true;
                            active = null;
                            state = "";
                            break;
                        // The screen must fit for 0.5 s without a break to pass, and must be wrong
                        // for more than 1.5 s without a break to fail; a screen that keeps
                        // switching fails after 5 s. A match from 10.0 s broken at 10.3 s and
                        // resumed at 10.4 s passes at 10.9 s.
                        case "check":
                            if (Matches(active, victim, vs))
                            {
                                if (matchSince < 0) matchSince = now;
                                mismatchSince = -1;
                            }
                            else
                            {
                                matchSince = -1;
                                if (mismatchSince < 0) mismatchSince = now;
                            }
                            if (matchSince >= 0 && now - matchSince >= 0.5)
                            {
                                // OwnAnswer reads the input field while answering and the player's
                                // own option while voting, so an answer given before the cut can
                                // still be compared if the server has moved on to the vote.
                                if (phase is GamePhase.Answering or GamePhase.Voting && active.Answer != "")
                                {
                                    var own = victim.P.OwnAnswer;
                                    if (own != active.Answer) active.Fail($"own answer \"{own}\", was \"{active.Answer}\"");
                                }
                                if (phase == GamePhase.Voting && active.Pick != "")
                                {
                                    var pick = victim.P.PickedAnswer;
                                    if (pick != active.Pick) active.Fail($"pick \"{pick}\", was \"{active.Pick}\"");
                                }
                                // Records a change of screen during the check, for example
                                // "answer->vote".
                                if (active.Landed != vs) active.Landed += "->" + vs;
                                active.Done = true;
                                active = null;
                                state = "";
                            }
                            else if (now - stateSince > 5 || (mismatchSince >= 0 && now - mismatchSince > 1.5))
                            {
                                active.Fail($"on {vs} while the server is in {phase} round {round}");
                                active.Landed += "->" + vs;
                                active.Done = true;
                                active = null;
                                state = "";
                            }
                            break;
                    }
                }

                // Players play; the victim waits for its cut on the trial's screen and during the check.
                foreach (var s in seats)
                {
                    if (stage != "playing") break;
                    var isVictim = s == victim && active != null;
                    // From the cut to the end of the check the victim does nothing, so what is
                    // compared is what the app restored.
                    if (isVictim && state != "") continue;
                    // While its trial waits on a verdict or review, the victim does not press on,
                    // as that could leave the screen before the cut.
                    if (isVictim && active!.Phase is "review" or "verdict" && s.Screen == active.Phase) continue;
                    if (isVictim && active!.Phase == "results" && s.Screen == "results") continue;
                    // The victim acts after 0.4 s instead of 1.2 s, so its answer or pick is in
                    // early and leaves time for the cut within the phase. holdEnd keeps it on the
                    // winner or highlights screen.
                    s.P.Act(isVictim ? 0.4 : 1.2, holdEnd: isVictim && active!.Phase is "winner" or "highlights");
                }

                // The only normal way out: all trials are done and both apps show the results.
                if (stage == "playing" && active == null && order.All(t => t.Done) && seats.All(s => s.Screen == "results")) break;
                if (stage == "playing" && ServerState().Phase == GamePhase.Closed) throw new InvalidOperationException("the game closed");
                if (Verbose && now - beat > 5)
                {
                    beat = now;
                    Console.WriteLine($"  {now,7:0.00} alive: stage {stage}, trial {active?.Phase}{active?.Round} {state}, screens {string.Join("/", seats.Select(s => s.Screen))}, server {ServerState().Phase} host {room?.Host?.Name}; {string.Join(" | ", seats.Select(s => s.P.Probe))}");
                }
                Thread.Sleep(4);
            }
        }
        finally
        {
            // Also runs after an exception, with as many seats as were made by then. Apps and
            // relays go before the folders they were using, and a folder that cannot be deleted
            // neither stops the cleanup nor hides the first error.
            foreach (var s in seats)
            {
                s.P.Dispose();
                s.Relay.Dispose();
                try { Directory.Delete(s.Folder, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>The game went past the trial's moment without it being due (the phase ended before the victim got there).</summary>
    private static bool MissedMoment(DropTrial t, string screen, int clientRound, GamePhase phase)
    {
        // Puts the client's screen on the scale of PhaseOrder; screens outside the rounds and the
        // end give -1 and so never count as past. Only a strictly later place is a miss: a vote
        // trial of round 1 ranks 11, so the review of round 1 (13) or the answer of round 2 (20)
        // means it was missed.
        var at = screen switch
        {
            "answer" => 10 * clientRound,
            "vote" => 10 * clientRound + 1,
            "verdict" => 10 * clientRound + 2,
            "review" => 10 * clientRound + 3,
            "winner" => 100,
            "highlights" => 101,
            "results" => 102,
            _ => -1,
        };
        // A countdown trial needs the server in its countdown, so it is lost once answering
        // begins, even if the app still shows the countdown.
        if (t.Phase == "countdown" && phase is GamePhase.Answering) return true;
        return at > PhaseOrder(t);
    }
}
