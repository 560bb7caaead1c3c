/*
 * Walks the end-of-game screens as a coroutine on the host's scheduler, pausing between steps so
 * that screens can open and settle. Steps first gets the client past onboarding and waits for
 * decks, then calls Stage to fill the game manager, and only then opens the winner screen and
 * moves on from there. Stage needs just a game manager, so it can also be called without the
 * window tour. Screenshots go through TourShots, whose Pending and Ok values decide when done is
 * called and with what result.
 */
using Engine;
using Engine.Raylib;
using FabloRix;
using FabloRix.Game;
using FabloRix.Screens.End;
using FabloRix.Screens.Highlights;
using FabloRix.Screens.Winner;
using ServerClient;

namespace App.Automation;

/// <summary>
/// A scripted look at the end of a game in the real window: a finished game is put into the game
/// manager as the server's last round result carries it, then the winner screen, the highlights,
/// a card saved through the window's capture, the results and the deck choice are shot in turn.
/// Used to refresh docs/screens and by the window test of the card capture.
/// </summary>
public static class EndTour
{
    public const string CardFile = "Highlight_1.png";

    public static void Start(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        // Created before the steps start, because copying the saved card into a folder that does
        // not exist would throw.
        Directory.CreateDirectory(folder);
        host.Scheduler.Run(Steps(host, folder, prefix, done));
    }

    /// <summary>A finished game of three rounds with three others, as the last 707 and the seats' 701s leave it.</summary>
    public static void Stage(GameManager gm, string myId, string myName, string pictureBase, bool funniest, int myAvatar = 3)
    {
        // The others' faces differ from the player's own, as the server's seats would.
        var faces = new[] { 5, 7, 1, 3, 9 }.Where(a => a != myAvatar).ToArray();
        // At most one of the five faces is filtered out, so indexes 0 to 2 exist for any avatar:
        // avatar 3 leaves 5, 7, 1 for the others, avatar 5 leaves 7, 1, 3. The ids here are the
        // keys used in the scores, stats and highlights below and must match them.
        var players = new[] { (myId, myName, myAvatar), ("-1", "Nova", faces[0]), ("-2", "Pip", faces[1]), ("-3", "Rex", faces[2]) };
        // Emptied first so that staging twice does not mix the players of two games.
        gm.RunningGame.PlayersInfo.Clear();
        foreach (var (id, name, avatar) in players)
            gm.AddPlayers(new Payload().PutString("id", id).PutString("username", name).PutString("avatar", avatar.ToString(System.Globalization.CultureInfo.InvariantCulture)).PutString("photo", ""));
        gm.RunningGame.IsHost = true;
        gm.RunningGame.GameMode = ProductRules.For(funniest).WireMode;
        gm.RunningGame.Rounds = 3;
        gm.RunningGame.StartTitle = funniest ? "Everyday chaos" : "History";
        // The funniest variant ends in a three-way tie at 1000, the other has a clear order from
        // 2500 down to 500, so the two products show different kinds of winner.
        var scores = funniest
            ? $"{{\"{myId}\":1000,\"-1\":1000,\"-2\":1000,\"-3\":500}}"
            : $"{{\"{myId}\":2500,\"-1\":1500,\"-2\":1000,\"-3\":500}}";
        // Each score repeats the player's figure in the scores text and has to be changed together
        // with it. In the second variant the wasPsyched and hasPsyched counts both add up to 5,
        // one for each player fooled by another.
        var stats = funniest
            ? $"{{\"{myId}\":{{\"wasPsyched\":2,\"hasPsyched\":0,\"correct\":0,\"score\":1000}},\"-1\":{{\"wasPsyched\":2,\"hasPsyched\":0,\"correct\":0,\"score\":1000}},\"-2\":{{\"wasPsyched\":2,\"hasPsyched\":0,\"correct\":0,\"score\":1000}},\"-3\":{{\"wasPsyched\":1,\"hasPsyched\":0,\"correct\":0,\"score\":500}}}}"
            : $"{{\"{myId}\":{{\"wasPsyched\":3,\"hasPsyched\":0,\"correct\":2,\"score\":2500}},\"-1\":{{\"wasPsyched\":1,\"hasPsyched\":1,\"correct\":1,\"score\":1500}},\"-2\":{{\"wasPsyched\":0,\"hasPsyched\":2,\"correct\":1,\"score\":1000}},\"-3\":{{\"wasPsyched\":1,\"hasPsyched\":2,\"correct\":0,\"score\":500}}}}";
        // Only the second variant carries a realAnswer and a picture. Nobody in a voted list is
        // the author of that answer, and each id is one of the four staged players.
        var highlights = funniest
            ? $"[{{\"question\":\"What your cat is really thinking when it stares at you: _____\",\"image\":\"\",\"answer\":\"Your chair is mine now\",\"player\":\"{myId}\",\"voted\":[\"-1\",\"-2\"]}}," +
              $"{{\"question\":\"The worst thing to find in your sandwich: _____\",\"image\":\"\",\"answer\":\"A tiny apology note\",\"player\":\"-1\",\"voted\":[\"{myId}\",\"-3\"]}}]"
            : $"[{{\"question\":\"This is the only national flag in the world that is not a rectangle. Whose flag is it?\",\"image\":\"{pictureBase}/questions/q_10301.png\",\"answer\":\"Bhutan\",\"player\":\"-1\",\"voted\":[\"-2\",\"-3\"],\"realAnswer\":{{\"answer\":\"Nepal\"}}}}," +
              $"{{\"question\":\"Cleopatra lived closer in time to the Moon landing than to the building of the _____.\",\"image\":\"\",\"answer\":\"Colosseum\",\"player\":\"{myId}\",\"voted\":[\"-1\",\"-2\",\"-3\"],\"realAnswer\":{{\"answer\":\"Great Pyramid\"}}}}]";
        // The nested data travels as JSON text inside string fields, not as nested payloads. Round
        // equals rounds and gameOver is set, which together describe the last round.
        var last = new Payload().PutBool("gameOver", true).PutInt("round", 3).PutInt("rounds", 3)
            .PutString("scores", scores).PutString("stats", stats).PutString("answers", "{}").PutString("highlights", highlights);
        gm.UpdateStats(last);
        gm.GetHighlights(last);
    }

    private static IEnumerable<Wait?> Steps(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        var shots = new TourShots(host, folder, prefix, "End tour");
        void Shot(string name) => shots.Take(name);

        // The client and its scene may not exist in the first frames, so both are looked up afresh
        // on each check. Either onboarding or a home panel no longer covered by loading ends the
        // wait, which is what lets the next line use the scene without a null check.
        yield return Wait.Until(() => FabloRix.ClientContext.Find(host.Root)?.Scene is { } s && (s.Onboarding.IsShown || (s.Home.Panel.IsShown && !s.Loading.IsShown)));
        var scene = FabloRix.ClientContext.Find(host.Root)!.Scene!;
        var ctx = scene.Context;
        yield return Wait.Seconds(0.5);
        if (scene.Onboarding.IsShown)
        {
            scene.Onboarding.Find<Button>("next_btn")?.Click();
            yield return Wait.Seconds(0.6);
            var input = scene.EditProfile.Find<TextInput>("name_input");
            if (input != null) input.Text = ctx.Product.Funniest ? "Mia" : "Theo";
            scene.EditProfile.Find<Button>("save_btn")?.Click();
        }
        // Waits for the profile editor to close and for at least one deck, since the first deck is
        // indexed right below.
        yield return Wait.Until(() => !scene.EditProfile.IsShown && ctx.DeckManager is { CurrentDecksInfo.Count: > 0 });
        var image = ctx.DeckManager!.CurrentDecksInfo[0].Image ?? "";
        var cut = image.IndexOf("/deck_list/", StringComparison.Ordinal);
        // Keeps what stands before the marker: "base/deck_list/a.png" gives "base". With no
        // marker, or with the marker at the very start, the base is empty.
        var pictureBase = cut > 0 ? image[..cut] : "";
        var end = scene.End!;
        // Must come before the winner screen opens, so that there is a finished game to show. The
        // fallback id "1" cannot clash with the negative ids of the other seats.
        Stage(ctx.GameManager!, ctx.ProfileManager!.Id ?? "1", ctx.ProfileManager.UserName ?? "Theo", pictureBase, ctx.Product.Funniest,
            ctx.ProfileManager.AvatarIndex);

        Confetti_Screen.ShowAfterReview(ctx, scene.Home.Panel);
        yield return Wait.Seconds(1.2);
        Shot("winner");
        // A shot may still be pending when Shot returns, so the screen is held for a moment before
        // the next one replaces it.
        yield return Wait.Seconds(0.2);
        end.Winner.ShowResultScreen();
        yield return Wait.Seconds(1.5);
        Shot("highlights");
        yield return Wait.Seconds(0.2);

        CaptureResult? saved = null;
        var card = end.Highlights.Cards.First();
        // The result arrives through the callback, so the coroutine polls saved until it is set,
        // whether the capture succeeded or failed.
        end.Capture.CaptureImage(card.HighlightGO!, card.ImageName, HighlightInfoCard.ShareObjName, r => saved = r);
        yield return Wait.Until(() => saved != null);
        if (saved is { Ok: true }) File.Copy(saved.Path, Path.Combine(folder, $"{prefix}_card.png"), overwrite: true);
        else
        {
            // A failed save marks the whole tour as failed but does not end it; the results and
            // the deck choice are still shot.
            shots.Ok = false;
            Log.Error("End tour: the card could not be saved: " + saved?.Error);
        }

        end.Highlights.ShowScores();
        yield return Wait.Seconds(1.0);
        Shot("results");
        yield return Wait.Seconds(0.2);
        end.Results.OnNewGameClicked();
        yield return Wait.Seconds(0.8);
        Shot("deck_choice");
        // Reading Ok before the last shot has finished could report success too early.
        yield return Wait.Until(() => shots.Pending == 0);
        done(shots.Ok);
    }
}
