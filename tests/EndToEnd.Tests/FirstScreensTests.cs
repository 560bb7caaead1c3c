/*
 * Plays a new player's first minute in the built App, once per game mode, and judges it by exit
 * code and screenshots. FirstRun writes the script up to the home screen; the test appends the
 * deck steps, runs the App on it and checks the shots after exit.
 */
using Shared.Testing;
namespace EndToEnd.Tests;

/// <summary>A new player's first minute in the real window: splash, onboarding, profile, home, a deck.</summary>
[Collection(WindowCollection.Name)]
public class FirstScreensTests
{
    public static string FirstRun(bool funniest, string name) => $"""
        wait splash/card_{(funniest ? "funniest" : "bluff")}
        shot splash
        tap splash/card_{(funniest ? "funniest" : "bluff")}
        wait-text "How to play"
        pause 0.5
        shot onboarding
        tap **/OnBoarding_Panel_5/next_btn
        tap **/Edit_Profile/name_input
        type "{name}"
        pause 0.3
        shot editor
        tap **/Edit_Profile/save_btn
        wait-gone **/Edit_Profile/save_btn
        wait **/deck_grid/deck/**/remote_img
        pause 1
        shot home
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_reaches_the_home_screen_and_opens_a_deck(bool funniest)
    {
        XvfbDisplay.SkipUnlessInstalled("the end-to-end window tests");
        using var ws = new Workspace(funniest ? "first-funniest" : "first-bluff");
        // FirstRun's text ends without a line break, so the "\n" keeps "shot home" and the first
        // deck step on separate lines.
        var script = ws.Script("first", FirstRun(funniest, funniest ? Names.Mia : Names.Theo) + "\n" + """
            tap **/deck_grid/deck
            pause 1
            shot deck
            """);
        var shots = ws.Dir("shots");
        using var app = AppProcess.Start("player", new[] { "--data-dir", ws.Dir("player"), "--script", script, "--shots", shots });
        var code = app.WaitForExit(TimeSpan.FromSeconds(90));
        // A timeout leaves code null, which also fails the comparison with 0 and reads "no exit".
        Assert.True(code == 0, $"the script ended with {code?.ToString() ?? "no exit"}\n{app.Tail(200)}");
        // Four names come from FirstRun's shot steps, "deck" from the appended one.
        Shots.CheckSequence(shots, new[] { "splash", "onboarding", "editor", "home", "deck" });
        ws.Passed();
    }
}
