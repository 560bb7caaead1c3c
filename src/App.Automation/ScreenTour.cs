using Engine;
using Engine.Raylib;
using FabloRix;
using FabloRix.Decks;

namespace App.Automation;

/// <summary>
/// A scripted walk through a product's first screens in the real window, saving a screenshot of
/// each: loading, onboarding, profile editor, home, a deck opened, the side menu and settings.
/// Used by the smoke run and to refresh the pictures in docs/screens.
/// </summary>
public static class ScreenTour
{
    public static void Start(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        Directory.CreateDirectory(folder);
        host.Scheduler.Run(Steps(host, folder, prefix, done));
    }

    private static IEnumerable<Wait?> Steps(RaylibHost host, string folder, string prefix, Action<bool> done)
    {
        var shots = new TourShots(host, folder, prefix, "Tour");
        void Shot(string name) => shots.Take(name);

        // The loopback road is quick: take the loading screen as soon as it is drawn.
        yield return Wait.Until(() => FabloRix.ClientContext.Find(host.Root)?.Scene is { } s0 && s0.Loading.IsShown && host.FrameCount > 1);
        Shot("loading");
        yield return Wait.Until(() => FabloRix.ClientContext.Find(host.Root)?.Scene is { } s && (s.Onboarding.IsShown || (s.Home.Panel.IsShown && !s.Loading.IsShown)));
        var scene = FabloRix.ClientContext.Find(host.Root)!.Scene!;
        // The same first avatar every run, so the pictures change only when the screens do.
        scene.Context.Random = new Random(11);
        yield return Wait.Seconds(0.8);
        if (scene.Onboarding.IsShown)
        {
            Shot("onboarding");
            yield return Wait.Seconds(0.2);
            scene.Onboarding.Find<Button>("next_btn")?.Click();
            yield return Wait.Seconds(0.8);
            Shot("editor");
            yield return Wait.Seconds(0.2);
            var name = scene.EditProfile.Find<TextInput>("name_input");
            if (name != null) name.Text = scene.Context.Product.Funniest ? "Mia" : "Theo";
            scene.EditProfile.Find<Button>("save_btn")?.Click();
        }
        yield return Wait.Until(() => !scene.EditProfile.IsShown && scene.Home.DeckGrid.ChildCount > 1);
        yield return Wait.Seconds(2.0);
        Shot("home");
        yield return Wait.Seconds(0.2);

        var first = scene.Home.DeckGrid.Children.FirstOrDefault(c => c.GetComponent<Deck>() != null) as Button;
        first?.Click();
        yield return Wait.Seconds(1.5);
        Shot(scene.Context.Product.Funniest ? "deck_open" : "deck_popup");
        yield return Wait.Seconds(0.2);
        if (scene.Context.Product.Funniest) first?.Click();
        else scene.Home.DeckPopup?.SetActive(false);
        yield return Wait.Seconds(0.5);

        scene.Home.MenuButton.Click();
        yield return Wait.Seconds(0.6);
        Shot("menu");
        yield return Wait.Seconds(0.2);
        scene.Home.Screen.SettingsOption?.Click();
        yield return Wait.Seconds(1.0);
        Shot("settings");
        yield return Wait.Until(() => shots.Pending == 0);
        done(shots.Ok);
    }
}
