/*
 * Checks how UIHandler moves between panels, when it enables buttons that depend on typed input,
 * and what links the shell shares or opens. Transitions start with one call and then run on the
 * kit's manual clock, so a test looks at depth, position and alpha partway, then again once the
 * time is up. The link tests set the share address in Settings before building a link, and read
 * the results from the host's recorded clipboard and opened addresses.
 */
using System.Numerics;
using Engine;
using FabloRix;
using FabloRix.Framework;
using FabloRix.Screens.Lobby;
using FabloRix.Shell;
using FabloRix.Tests.Framework;

namespace Game.Tests.Shell;

[Collection(PlatformCollection.Name)]
public class UIHandlerTests
{
    /// <summary>
    /// The child lets tests see whether a depth change reaches nodes below the panel. SetActive
    /// comes before kit.Add, so a panel that starts hidden is already hidden during its first
    /// frame.
    /// </summary>
    private static Node Panel(ScreenKit kit, string name, bool shown)
    {
        var p = new Node(name) { Size = new Vector2(720, 1280) };
        p.Add(new Node(name + "_child"));
        p.SetActive(shown);
        return kit.Add(p);
    }

    [Fact]
    public void A_slide_without_a_from_panel_brings_the_panel_in_and_changes_no_depths()
    {
        using var kit = new ScreenKit();
        var to = Panel(kit, "to", false);
        var done = 0;
        kit.Shell.ShiftToScreen(null, to, () => done++, UIHandler.Directions.Bottom);
        // One frame is enough to place the panel at its start offset but not to bring it far in,
        // hence a Y still above 1000.
        kit.Host.Step();
        Assert.True(to.IsShown);
        Assert.True(to.Y > 1000, "the panel should start above the screen");
        Assert.Equal(0, to.Depth);
        kit.Host.RunFor(0.6);
        Assert.Equal(Vector2.Zero, to.Position);
        // A counter rather than a flag, so that a callback run twice would fail.
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_slide_that_hides_draws_the_new_panel_above_then_hides_the_old_and_undoes_the_depths()
    {
        using var kit = new ScreenKit();
        var from = Panel(kit, "from", true);
        var to = Panel(kit, "to", false);
        kit.Shell.ShiftToScreen(from, to, null, UIHandler.Directions.Right);
        kit.Host.RunFor(0.2);
        Assert.True(to.Depth > from.Depth);
        // Children must be raised too; with only the panel raised, the old panel's child could
        // draw over the new panel's.
        Assert.True(to.Find("to_child")!.Depth > from.Find("from_child")!.Depth);
        kit.Host.RunFor(0.5);
        Assert.False(from.ActiveSelf);
        Assert.Equal(0, from.Depth);
        Assert.Equal(0, to.Find("to_child")!.Depth);

        // A node added while the panel slides in (a player arriving) stays above the panel's own.
        from.SetActive(true);
        // The panel already slid in once, so this also shows that a second slide starts from
        // depths fully undone by the first.
        kit.Shell.ShiftToScreen(from, to, null, UIHandler.Directions.Right);
        kit.Host.RunFor(0.2);
        var late = to.Find("to_child")!.Add(new Node("late_tile"));
        kit.Host.RunFor(0.5);
        Assert.False(from.ActiveSelf);
        // The undo has to bring the late node to 0 along with those present at the start, neither
        // leaving it raised nor pushing it below zero.
        Assert.Equal((0, 0, 0), (to.Depth, to.Find("to_child")!.Depth, late.Depth));

        // A later slide of the same panel does not run the earlier completion again.
        from.SetActive(true);
        // No from panel is passed, so nothing in this slide may hide one. If the earlier slide's
        // completion were still attached, from would be hidden when this one ends.
        kit.Shell.ShiftToScreen(null, to, null, UIHandler.Directions.Left);
        kit.Host.RunFor(0.6);
        Assert.True(from.ActiveSelf);
    }

    [Fact]
    public void A_slide_that_keeps_the_old_panel_leaves_it_shown_and_runs_the_callback()
    {
        using var kit = new ScreenKit();
        var from = Panel(kit, "from", true);
        var to = Panel(kit, "to", false);
        var done = false;
        kit.Shell.ShiftToScreen(from, to, () => done = true, UIHandler.Directions.Right, false);
        kit.Host.RunFor(0.6);
        Assert.True(done);
        Assert.True(from.IsShown && to.IsShown);
    }

    /// <summary>
    /// The last row uses a number outside 0 to 3 and gets the fallback offset of −2000 on X.
    /// </summary>
    [Theory]
    [InlineData(0, -1500, 0)]
    [InlineData(1, 1500, 0)]
    [InlineData(2, 0, 1500)]
    [InlineData(3, 0, -1500)]
    [InlineData(7, -2000, 0)]
    public void Each_direction_starts_the_panel_at_its_offset(int direction, float x, float y) =>
        Assert.Equal(new Vector2(x, y), UIHandler.StartOffset(direction));

    [Fact]
    public void A_fade_hides_the_old_panel_at_once_and_fades_the_new_one_from_half()
    {
        using var kit = new ScreenKit();
        var from = Panel(kit, "from", true);
        var to = Panel(kit, "to", false);
        var called = 0;
        kit.Shell.FadeToScreen(from, to, callback: () => called++);
        // Checked before any frame runs: the old panel goes and the new one starts at half alpha
        // within the call itself.
        Assert.False(from.ActiveSelf);
        Assert.Equal(0.5f, to.Alpha);
        kit.Host.RunFor(0.6);
        Assert.Equal(1f, to.Alpha);
        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(" Mia ", true)]
    public void An_input_of_blanks_disables_its_button(string text, bool enabled)
    {
        using var kit = new ScreenKit();
        var input = kit.Add(new TextInput(300, 80));
        var button = kit.Add(new Button(100, 50));
        input.Text = text;
        kit.Shell.CheckEmptyInput(input, button);
        Assert.Equal(enabled, button.IsEnabled);
        // The collider must follow the button's state, or a button that looks disabled could still
        // take touches.
        Assert.Equal(enabled, button.Collider.Enabled);
    }

    /// <summary>
    /// Hidden inputs do not count. "ABC" blocks the button while shown, no longer does once hidden,
    /// and with no input shown at all the button is enabled.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ABCD", "ABC" }, new[] { true, true }, false)]
    [InlineData(new[] { "ABCD", "ABC" }, new[] { true, false }, true)]
    [InlineData(new[] { "AB", "ABC" }, new[] { false, false }, true)]
    [InlineData(new[] { "ABCD", "EFGH" }, new[] { true, true }, true)]
    public void The_join_button_needs_every_shown_code_input_to_hold_four_characters(string[] codes, bool[] shown, bool enabled)
    {
        using var kit = new ScreenKit();
        for (var i = 0; i < codes.Length; i++)
        {
            // CheckAllCodeFilled receives only the button, so the inputs are found by this tag;
            // one without it would not be counted.
            var input = kit.Add(new TextInput(100, 80) { Tag = "code_input" });
            input.Text = codes[i];
            input.SetActive(shown[i]);
        }
        var button = kit.Add(new Button(100, 50));
        kit.Shell.CheckAllCodeFilled(button);
        Assert.Equal(enabled, button.IsEnabled);
    }
}

[Collection(PlatformCollection.Name)]
public class ShareLinkTests
{
    /// <summary>
    /// The path names the product, and with none the link goes to the root, as in "/?pin=ABCD". The
    /// pin is present in each case.
    /// </summary>
    [Theory]
    [InlineData(true, false, "https://share.test/verro-snagu?pin=ABCD")]
    [InlineData(false, true, "https://share.test/fablo?pin=ABCD")]
    [InlineData(false, false, "https://share.test/?pin=ABCD")]
    public void The_invite_link_names_the_product(bool funniest, bool bluff, string expected)
    {
        using var kit = new ScreenKit();
        Settings.Set("SHARE_BASE_URL", "https://share.test");
        // Neither product: a link that names none.
        var product = funniest ? ProductRules.VerroSnagu : bluff ? ProductRules.FabloRix : null;
        Assert.Equal(expected, UIHandler.GetSharingURL(product, "ABCD"));
    }

    [Fact]
    public void Sharing_copies_the_invite_text_and_the_chat_address_escapes_only_the_link()
    {
        using var kit = new ScreenKit(funniest: false);
        Settings.Set("SHARE_BASE_URL", "https://share.test");
        // ShareLink reports through the context's toast, so one is built and given a frame to wake
        // first.
        ToastLayout.Build(kit.Host.Root);
        kit.Host.Step();

        kit.Shell.ShareLink("KQWX");
        Assert.Equal("Join my game on Fablo Rix https://share.test/fablo?pin=KQWX", kit.Host.Clipboard);
        Assert.Equal(ShareSheet.CopiedText, kit.Context.Toast!.LastMessage);

        Assert.Equal(
            "https://api.whatsapp.com/send?phone=&text=Join my game on Fablo Rix https%3A%2F%2Fshare.test%2Ffablo%3Fpin%3DKQWX",
            UIHandler.WhatsappShareAddress(kit.Context.Product, "KQWX"));
        kit.Shell.ShareViaWhatsapp("KQWX");
        var opened = Assert.Single(kit.Host.OpenedUrls);
        // The address handed to the host has its blanks as %20, while the link's escapes stay as
        // %3A and %2F. Escaping the whole text a second time would turn them into %253A and %252F.
        Assert.StartsWith("https://api.whatsapp.com/send?phone=&text=Join%20my%20game%20on%20Fablo%20Rix%20https%3A%2F%2Fshare.test", opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("-a; rm -rf /")]
    [InlineData("")]
    public void The_link_handler_opens_only_web_addresses(string address)
    {
        using var kit = new ScreenKit();
        // A refusal is a false return with nothing passed to the host, not an exception, and it
        // covers an empty address too.
        Assert.False(LinkHandler.Open(kit.Context, address));
        Assert.Empty(kit.Host.OpenedUrls);
    }
}
