/*
 * Plays one round through the live scene, calling the same managers and views that the game uses
 * and saving a picture at each stage. Steps is a coroutine that alternates between waiting for a
 * condition, which follows the server's pace, and short fixed pauses that let a screen settle
 * before its shot. The order follows the game: profile, deck, seats, countdown, question, vote,
 * verdict where there is one, review. None of the condition waits sets a time limit of its own, so
 * a screen that does not appear holds the tour there and done is not called.
 */
using Engine;
using Engine.Raylib;
using FabloRix;
using FabloRix.Decks;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Question;
using FabloRix.Screens.Vote;
using FabloRix.Screens.Round;

namespace App.Automation;

/// <summary>
/// A scripted round in the real window against the server's bots, saving a screenshot of each
/// round screen: the countdown, the question with a typed answer, the vote with a marked answer,
/// the bluff verdict (bluff product) and the review. Used to refresh the pictures in docs/screens.
/// </summary>
public static class RoundTour
{
    public static void Start(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        Directory.CreateDirectory(folder);
        host.Scheduler.Run(Steps(host, folder, prefix, done));
    }

    private static IEnumerable<Wait?> Steps(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        var shots = new TourShots(host, folder, prefix, "Round tour");
        void Shot(string name) => shots.Take(name);

        // Looks the client up again on each check, as it may not exist yet, and ends on onboarding
        // or on a home panel with loading gone.
        yield return Wait.Until(() => FabloRix.ClientContext.Find(host.Root)?.Scene is { } s && (s.Onboarding.IsShown || (s.Home.Panel.IsShown && !s.Loading.IsShown)));
        var scene = FabloRix.ClientContext.Find(host.Root)!.Scene!;
        var ctx = scene.Context;
        var round = scene.Round;
        yield return Wait.Seconds(0.8);
        if (scene.Onboarding.IsShown)
        {
            scene.Onboarding.Find<Button>("next_btn")?.Click();
            yield return Wait.Seconds(0.5);
            var name = scene.EditProfile.Find<TextInput>("name_input");
            if (name != null) name.Text = ctx.Product.Funniest ? "Mia" : "Theo";
            scene.EditProfile.Find<Button>("save_btn")?.Click();
        }
        // A missing deck manager counts as zero decks, so once this wait ends the First call below
        // has a deck to return.
        yield return Wait.Until(() => !scene.EditProfile.IsShown && (ctx.DeckManager?.CurrentDecksInfo.Count ?? 0) > 0);
        yield return Wait.Seconds(1.0);

        var deck = ctx.DeckManager!.CurrentDecksInfo.First();
        ctx.DeckManager.SetCurrentDeck(deck);
        if (!ctx.Product.Funniest) ctx.DeckManager.SendNewGameData(null);
        else ctx.DeckFetcher?.SendNewGameData();
        yield return Wait.Until(() => scene.CreateGame.IsShown);
        // The server seats bots after a few seconds; then the play button starts the game.
        var gm = ctx.GameManager!;
        // Waits for the deck's minimum but never for fewer than two players: a minimum of 1 still
        // waits for 2, a minimum of 3 waits for 3.
        yield return Wait.Until(() => gm.RunningGame.PlayersInfo.Count >= Math.Max(gm.CurrentGame.MinPlayers, 2));
        yield return Wait.Seconds(1.0);
        ctx.CreateGame?.CreateNewGame();

        yield return Wait.Until(() => round.Filler.Node.IsShown);
        yield return Wait.Seconds(1.3);
        Shot("countdown");

        var q = round.Question;
        yield return Wait.Until(() => q.Node.IsShown);
        yield return Wait.Seconds(1.5);
        // Closes any open emoji panel so that it does not cover the question in the next shot.
        EmojiManager.CloseAll(scene.Root);
        yield return Wait.Seconds(0.3);
        Shot("question_hint");
        yield return Wait.Seconds(0.2);
        // The emoji panel of the rightmost tile opens towards the middle, mirrored.
        var tile = q.Tiles.Profiles.LastOrDefault();
        tile?.Node.GetComponent<EmojiManager>()?.OpenEmoji(tile, true);
        yield return Wait.Seconds(0.5);
        Shot("emoji");
        yield return Wait.Seconds(0.2);
        EmojiManager.CloseAll(scene.Root);
        q.View.AnswerInput.Focus();
        q.View.AnswerInput.Text = ctx.Product.Funniest ? "A very confident goose" : "They hum to stay warm";
        // The text was set from code, so the answer logic is told about it explicitly with the
        // same string.
        q.Answer.OnTyped(q.View.AnswerInput.Text);
        yield return Wait.Seconds(0.6);
        Shot("question");
        yield return Wait.Seconds(0.2);
        q.SubmitAnswer(q.View.AnswerInput.Text);

        // More than one row is needed because the tour picks the second one, at index 1.
        yield return Wait.Until(() => q.Vote.Rows.Count > 1);
        yield return Wait.Seconds(1.2);
        EmojiManager.CloseAll(scene.Root);
        var row = q.Vote.Rows[1];
        q.Vote.UpdateSelectedOption(row.GetComponent<OptionRow>()!.Option);
        // Choosing the option and showing its dot are separate calls; without this one the shot
        // would lack the mark.
        q.Vote.MakeDotsVisible(row.GetComponent<OptionRow>()!.Dot);
        yield return Wait.Seconds(0.4);
        Shot("vote");
        yield return Wait.Seconds(0.2);
        // The vote is sent through the same method as the typed answer. The choice was set above
        // as the selected option, so no text is passed.
        q.SubmitAnswer("");

        // Only modes with a real answer show a verdict here; waiting for it in other modes would
        // hold the tour for good.
        if (ctx.Product.HasRealAnswer && ctx.Product.Plays(gm.RunningGame.GameMode))
        {
            // The verdict shares the filler node with the countdown, so IsReview is what tells the
            // two apart.
            yield return Wait.Until(() => round.Filler.Node.IsShown && round.Filler.IsReview);
            yield return Wait.Seconds(1.2);
            Shot("result");
        }
        yield return Wait.Until(() => round.Review.Node.IsShown);
        yield return Wait.Seconds(1.5);
        Shot("review");
        // Holds back the result until the last picture is finished, so that Ok covers all the
        // shots.
        yield return Wait.Until(() => shots.Pending == 0);
        done(shots.Ok);
    }
}
