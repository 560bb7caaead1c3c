/*
 * Runs the back key, the toast, the sound player and screen shake on a ScreenKit, with no window
 * and no server. Time moves only when a test steps the host or calls RunFor, so fades, slides and
 * delays are checked at exact moments. Each test builds its own kit and disposes it at the end, so
 * nothing shown, played or set in one test reaches the next through the kit. Wherever order
 * matters, the test acts, lets frames run, then reads the state.
 */
using System.Numerics;
using Engine;
using FabloRix;
using FabloRix.Shell;
using FabloRix.Tests.Framework;
using ServerClient;

namespace Game.Tests.Shell;

/// <summary>
/// Sharing one xUnit collection with the other kit-based classes keeps them from running in
/// parallel with each other.
/// </summary>
[Collection(PlatformCollection.Name)]
public class BackKeyTests
{
    /// <summary>
    /// Builds a button that logs its name when pressed. It is hidden before kit.Add runs the waking
    /// frame, so it enters the scene without having been shown, and a test decides the back order
    /// by the order of its SetActive(true) calls. The returned list is the one passed in.
    /// </summary>
    private static (Button Button, List<string> Presses) BackControl(ScreenKit kit, string name, List<string> presses)
    {
        var b = new Button(80, 80, name);
        b.OnClick.Add(() => presses.Add(name));
        b.AddComponent<BackObjects>();
        b.SetActive(false);
        kit.Add(b);
        return (b, presses);
    }

    [Fact]
    public void Escape_presses_the_latest_visible_back_control_and_then_the_earlier_one()
    {
        using var kit = new ScreenKit();
        var presses = new List<string>();
        var (first, _) = BackControl(kit, "first", presses);
        var (second, _) = BackControl(kit, "second", presses);

        kit.Host.Back();
        Assert.Empty(presses); // nothing shown: the back key does nothing

        first.SetActive(true);
        second.SetActive(true);
        kit.Host.Back();
        Assert.Equal(["second"], presses);

        second.SetActive(false);
        kit.Host.Back();
        Assert.Equal(["second", "first"], presses);

        first.SetActive(false);
        kit.Host.Back();
        Assert.Equal(2, presses.Count);
    }

    /// <summary>
    /// Showing first, then second, then hiding and reshowing first leaves first on top. The second
    /// Back presses first again, because a press alone does not take a control off the stack; only
    /// hiding does.
    /// </summary>
    [Fact]
    public void A_control_shown_again_is_on_top_again_and_stays_until_hidden()
    {
        using var kit = new ScreenKit();
        var presses = new List<string>();
        var (first, _) = BackControl(kit, "first", presses);
        var (second, _) = BackControl(kit, "second", presses);
        first.SetActive(true);
        second.SetActive(true);
        first.SetActive(false);
        first.SetActive(true);

        kit.Host.Back();
        kit.Host.Back();
        Assert.Equal(["first", "first"], presses);
    }

    [Fact]
    public void A_destroyed_control_is_dropped_from_the_stack()
    {
        using var kit = new ScreenKit();
        var presses = new List<string>();
        var (first, _) = BackControl(kit, "first", presses);
        var (second, _) = BackControl(kit, "second", presses);
        first.SetActive(true);
        second.SetActive(true);
        // Destroyed while still shown, so no hide call from the test takes it off the stack before
        // the key is pressed.
        second.Destroy();
        kit.Host.Back();
        Assert.Equal(["first"], presses);
    }
}

[Collection(PlatformCollection.Name)]
public class ToastTests
{
    /// <summary>
    /// Each row is the action number, one "key=value" field to put in the message (null for none)
    /// and the expected toast, where null means no toast. Reason 777 falls back to the plain text
    /// of action 501, and a startTitle shows only its first part, without the "*1" mark.
    /// </summary>
    public static TheoryData<int, string?, string?> Messages() => new()
    {
        { 501, "reason=500", "Game has ended\n Player profile not ready to join the game." },
        { 501, "reason=502", "Game has ended\n No more players in the game" },
        { 501, "reason=503", "This game has already started." },
        { 501, "reason=504", "Game has ended\nHost has left the game" },
        { 501, "reason=501", "Game has ended" },
        { 501, "reason=777", "Game has ended" },
        { 714, "message=Only the host can start the game", "Only the host can start the game" },
        { 715, "username=Nova", "Nova has dropped off" },
        { 715, null, null },
        { 700, null, null },
        { 798, "username=Nova", "Nova has left the game" },
        { 798, "removed=Nova", "Nova was removed by the host" },
        { 798, "bot=Blush", null },
        { 797, "username=Nova", "Nova is now the host" },
        { 708, "startTitle=Wild Things*1;Odd animal facts*2", "Deck changed: the next question comes from Wild Things" },
        { 708, null, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Server_messages_map_to_their_toasts(int action, string? key, string? expected)
    {
        var message = new Payload().PutInt("action", action);
        if (key != null)
        {
            var (k, v) = (key.Split('=')[0], key.Split('=')[1]);
            // A reason travels as an integer and the two text keys as strings. Any other key
            // becomes a profile whose username is the value, so "bot=Blush" gives a profile with
            // isBot set.
            if (k == "reason") message.PutInt("reason", int.Parse(v));
            else if (k is "message" or "startTitle") message.PutString(k, v);
            else message.PutObject("profile", new Payload().PutString("username", v).PutString("id", "42").PutBool("isBot", k == "bot"));
            if (k == "removed") message.PutBool("removed", true);
        }
        Assert.Equal(expected, Toast.TextFor(message, action));
    }

    [Fact]
    public void A_toast_slides_in_stays_three_seconds_and_slides_out_and_a_new_one_restarts_it()
    {
        using var kit = new ScreenKit();
        var toast = ToastLayout.Build(kit.Host.Root, kit.Context.Product);
        kit.Host.Step();
        var pill = toast.Node;
        // Taken after one frame, so this is the resting place to which the pill must return
        // exactly at the end.
        var hidden = pill.Position;

        toast.ShowToast("Hello");
        kit.Host.RunFor(0.5);
        Assert.Equal("Hello", toast.NotifText!.Text);
        var shown = pill.Position;
        Assert.True(shown.Y < hidden.Y - 100, "the toast should have slid down into view");

        kit.Host.RunFor(2.0);
        Assert.Equal(shown, pill.Position);

        toast.ShowToast("Again");
        kit.Host.RunFor(0.5);
        Assert.Equal("Again", toast.NotifText.Text);
        // This is 3.3 s after the second ShowToast and 5.8 s after the first. The pill is still in
        // place, so the second call restarted the stay; one more second covers the rest of it and
        // the slide out.
        kit.Host.RunFor(2.8);
        Assert.Equal(shown, pill.Position);
        kit.Host.RunFor(1.0);
        Assert.Equal(hidden, pill.Position);
    }
}

[Collection(PlatformCollection.Name)]
public class SoundAndVibrationTests
{
    /// <summary>
    /// The clips are registered through beforeManagers, which ScreenKit runs ahead of adding the
    /// SoundManager. Each holds 11,025 silent samples, a quarter of a second at 44.1 kHz, so a 0.5
    /// s wait outlasts it.
    /// </summary>
    private static ScreenKit WithClips() => new(beforeManagers: host =>
    {
        var samples = new float[44100 / 4];
        foreach (var name in SoundManager.ClipNames) host.Audio.RegisterClip(SoundManager.ClipFolder + name, Wav.Encode(samples));
    });

    [Fact]
    public void Effects_follow_the_sound_setting_but_music_does_not()
    {
        using var kit = WithClips();
        var sound = kit.Sound;
        kit.Profile.Sfx = false;
        sound.PlaySound(sound.ButtonClick);
        Assert.False(sound.SfxSource!.IsPlaying);
        sound.SetBg(sound.MainMenu);
        Assert.True(sound.BgSource!.IsPlaying);

        kit.Profile.Sfx = true;
        sound.PlaySound(sound.ButtonClick);
        Assert.True(sound.SfxSource.IsPlaying);
    }

    [Fact]
    public void A_second_effect_while_one_plays_is_dropped()
    {
        using var kit = WithClips();
        var sound = kit.Sound;
        sound.PlaySound(sound.Ding);
        sound.PlaySoundVol(sound.Correct, 0.5f);
        Assert.Same(sound.Ding, sound.SfxSource!.Clip);
        // The dropped effect must not leave its 0.5 volume on the clip that is still playing.
        Assert.Equal(1f, sound.SfxSource.Volume);
        kit.Host.RunFor(0.5);
        sound.PlaySoundVol(sound.Correct, 0.5f);
        Assert.Same(sound.Correct, sound.SfxSource.Clip);
        Assert.Equal(0.5f, sound.SfxSource.Volume);
    }

    [Fact]
    public void Fade_out_stops_the_player_after_its_duration_and_restores_the_volume()
    {
        using var kit = WithClips();
        var source = kit.Sound.BgSource!;
        source.Volume = 0.8f;
        kit.Sound.SetBg(kit.Sound.Winner);
        kit.Sound.FadeOut(source, 0.5f);
        kit.Host.RunFor(0.3);
        Assert.True(source.IsPlaying);
        // A straight fade from 0.8 over 0.5 s stands at 0.8 × (1 − 0.3 / 0.5) = 0.32 here; the
        // range leaves room for frame steps.
        Assert.InRange(source.Volume, 0.2f, 0.5f);
        kit.Host.RunFor(0.3);
        Assert.False(source.IsPlaying);
        // The source is reused, so the volume must come back to the 0.8 set before the fade, or
        // the next track would start silent.
        Assert.Equal(0.8f, source.Volume, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Vibration_shakes_the_screen_only_when_the_setting_is_on(bool on)
    {
        using var kit = new ScreenKit();
        var screen = kit.Add(new Node("screen"));
        var shake = screen.AddComponent<ScreenShake>();
        kit.Host.Step();
        kit.Profile.Vibration = on;

        Vibration.Vibrate(kit.Context, 500);
        kit.Host.RunFor(0.1);
        Assert.Equal(on, shake.IsShaking);
        // Position is compared as well as the flag, so a shake that runs without moving the node
        // would fail. A second later the node must be back at exactly zero, not left at its last
        // offset.
        Assert.Equal(on, screen.Position != Vector2.Zero);
        kit.Host.RunFor(1.0);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, screen.Position);
    }
}
