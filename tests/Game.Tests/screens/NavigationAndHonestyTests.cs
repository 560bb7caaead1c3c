/*
 * Covers where Escape leads from each place, and that the settings and the feedback form tell the
 * player the truth. The tests run without a server and press Back on the host, then read the
 * outcome from the chooser callback, the host's QuitRequested flag or the last toast. Some steps
 * depend on those before them, since the chooser count and the open panels carry over within a
 * test.
 */
using Engine;
using FabloRix;
using FabloRix.Screens.Home;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Screens;

[Collection(PlatformCollection.Name)]
public class NavigationAndHonestyTests
{
    /// <summary>
    /// The off and on again with a step after each gives home a real change to react to, whatever
    /// state it was in.
    /// </summary>
    private static void ShowHome(ProductKit kit)
    {
        kit.Parts.Home.Panel.SetActive(false);
        kit.Host.Step();
        kit.Parts.Home.Panel.SetActive(true);
        kit.Host.Step();
    }

    [Fact]
    public void Escape_on_home_and_on_onboarding_goes_back_to_the_product_chooser()
    {
        // Counts how often the app was asked for the chooser; the checks below compare running
        // totals, not single calls.
        var chooser = 0;
        using var kit = new ProductKit(1, funniest: false, new ClientSetup { OpenChooser = () => chooser++ });
        ShowHome(kit);
        Assert.True(kit.Parts.Home.Panel.Find<Button>("chooser_btn")!.IsShown, "home shows a way back to the chooser");
        kit.Host.Back();
        Assert.Equal(1, chooser);

        // A panel over home takes Escape first.
        kit.Parts.Home.MenuButton.Click();
        kit.Host.RunFor(0.4);
        kit.Host.Back();
        kit.Host.RunFor(0.4);
        // Still 1: this press closed the drawer and went no further.
        Assert.Equal(1, chooser);
        Assert.False(kit.Parts.Home.Drawer.ActiveSelf);

        // Home is hidden and onboarding shown by hand, so the next press is answered by onboarding
        // and brings the total to 2.
        kit.Parts.Home.Panel.SetActive(false);
        kit.Parts.Onboarding.SetActive(true);
        kit.Host.Step();
        kit.Host.Back();
        Assert.Equal(2, chooser);
    }

    [Fact]
    public void Quit_asks_first_and_the_settings_never_show_what_is_not_so()
    {
        using var kit = new ProductKit(1, funniest: false);
        ShowHome(kit);
        var settings = kit.Parts.Settings;
        settings.SetActive(true);
        kit.Host.Step();

        // The headless host has no sound device: the switch says so and stays off.
        var sfx = settings.Find<Toggle>("switches/sfx_row/switch")!;
        Assert.False(sfx.IsOn);
        Assert.False(sfx.Interactable);
        Assert.Equal(HomeSettings.NoSoundText, settings.Find<Label>("switches/sfx_row/label")!.Text);
        // A switch turned off greys its icon.
        var vibration = settings.Find<Toggle>("switches/vibration_row/switch")!;
        var icon = settings.Find<Sprite>("switches/vibration_row/icon")!;
        // The switch is set on first, so the lit colour is read from a known state before it is
        // compared with the grey one.
        vibration.IsOn = true;
        var lit = icon.Color;
        vibration.IsOn = false;
        Assert.NotEqual(lit, icon.Color);
        Assert.Equal(FabloRix.Shell.Palette.Fablo.Accent, lit);

        var dialog = settings.Find("quit_dialog")!;
        settings.Find<Button>("quit_btn")!.Click();
        kit.Host.Step();
        Assert.True(dialog.IsShown);
        Assert.Equal(SidePanels.QuitQuestion, dialog.Find<Label>("card/question")!.Text);
        // Opening the question must not quit by itself; the flag is set only by the confirm button
        // at the end.
        Assert.False(kit.Host.QuitRequested);
        kit.Host.Back();
        Assert.False(dialog.ActiveSelf);
        Assert.True(settings.ActiveSelf, "Escape closes the question, not the settings");
        Assert.False(kit.Host.QuitRequested);

        // Escape closed the dialog, so it has to be opened again before it can be confirmed.
        settings.Find<Button>("quit_btn")!.Click();
        kit.Host.Step();
        dialog.Find<Button>("card/confirm_btn")!.Click();
        Assert.True(kit.Host.QuitRequested);
    }

    [Fact]
    public void Feedback_that_no_app_could_open_says_so()
    {
        using var kit = new ProductKit(1, funniest: false);
        ShowHome(kit);
        // From here the host reports that links cannot be opened, which sends the form down its
        // failure path.
        kit.Host.OpenUrlWorks = false;
        kit.Home.SlideTo(kit.Parts.Feedback);
        kit.Host.RunFor(0.6);
        kit.Parts.Feedback.Find<Button>("form/stars/star_4")!.Click();
        kit.Parts.Feedback.Find<Button>("form/send_btn")!.Click();
        Assert.Equal(FeedbackForm.NotSentText, kit.Parts.Toast.LastMessage);
        // After a successful send the panel closes; here it must remain open.
        Assert.True(kit.Parts.Feedback.ActiveSelf, "the message stays for another try");

        // A handler that takes the link and then fails is reported too.
        kit.Host.ReportOpenUrlFailed("https://example.invalid/");
        // This failure arrives after the link was handed over, so it has its own toast text,
        // separate from the form's.
        Assert.Equal(Toast.LinkNotOpenedText, kit.Parts.Toast.LastMessage);
    }
}
