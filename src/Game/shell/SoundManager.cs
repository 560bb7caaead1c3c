using Engine;

namespace FabloRix.Shell;

/// <summary>
/// Sound effects and music. Effects play one at a time and only while the player's sound
/// setting is on (read at the moment of use); music is not gated.
/// </summary>
public class SoundManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string ClipFolder = "Sounds/";

    public AudioSource? BgSource;
    public AudioSource? SfxSource;

    public AudioClip? ButtonClick;
    public AudioClip? Ding;
    public AudioClip? SubmitAnswer;
    public AudioClip? Countdown;
    public AudioClip? Correct;
    public AudioClip? Psyched;
    public AudioClip? DeckOpen;
    public AudioClip? Emote;
    public AudioClip? PlayerJoined;
    public AudioClip? Winner;
    public AudioClip? MainMenu;
    public AudioClip? DeckClosed;
    public AudioClip? PlayerLeft;
    public AudioClip? AdultSlider;
    public AudioClip? QuestionLoop;

    /// <summary>Every clip name the scene loads, in the order of the fields.</summary>
    public static readonly string[] ClipNames =
    [
        "button_click", "ding", "submit_answer", "countdown", "correct", "psyched", "deck_open", "emote",
        "player_joined", "winner", "main_menu", "deck_closed", "player_left", "adult_slider", "question_loop",
    ];

    protected override void Awake()
    {
        Ctx.SoundManager = this;
        var audio = Host!.Audio;
        BgSource ??= audio.CreateSource(loop: true);
        SfxSource ??= audio.CreateSource();
        AudioClip Clip(string name) => audio.GetClip(ClipFolder + name);
        ButtonClick ??= Clip("button_click");
        Ding ??= Clip("ding");
        SubmitAnswer ??= Clip("submit_answer");
        Countdown ??= Clip("countdown");
        Correct ??= Clip("correct");
        Psyched ??= Clip("psyched");
        DeckOpen ??= Clip("deck_open");
        Emote ??= Clip("emote");
        PlayerJoined ??= Clip("player_joined");
        Winner ??= Clip("winner");
        MainMenu ??= Clip("main_menu");
        DeckClosed ??= Clip("deck_closed");
        PlayerLeft ??= Clip("player_left");
        AdultSlider ??= Clip("adult_slider");
        QuestionLoop ??= Clip("question_loop");
    }

    protected override void OnDestroy()
    {
        if (Ctx.SoundManager == this) Ctx.SoundManager = null;
    }

    /// <summary>The player's sound setting; on when there is no profile yet.</summary>
    public bool SoundOn => Ctx.ProfileManager?.Sfx ?? true;

    public void PlaySound(AudioClip? clip) => PlaySoundVol(clip, 1f);

    /// <summary>Plays an effect at a volume (0 to 1) unless one is playing or sound is off; a busy player drops it.</summary>
    public void PlaySoundVol(AudioClip? clip, float vol)
    {
        if (clip == null || SfxSource == null) return;
        if (SfxSource.IsPlaying || !SoundOn) return;
        SfxSource.Volume = Math.Clamp(vol, 0f, 1f);
        SfxSource.Clip = clip;
        SfxSource.Play();
    }

    /// <summary>Stops the music and loops the clip instead.</summary>
    public void SetBg(AudioClip? clip)
    {
        if (BgSource == null) return;
        BgSource.Stop();
        BgSource.Clip = clip;
        BgSource.Loop = true;
        if (clip != null) BgSource.Play();
    }

    /// <summary>Fades a player out over the duration, then stops it and puts its volume back.</summary>
    public TaskHandle FadeOut(AudioSource source, float duration) => Run(FadeSteps(source, duration));

    private IEnumerable<Wait?> FadeSteps(AudioSource source, float duration)
    {
        var start = source.Volume;
        var clock = Host!.Clock;
        var last = clock.Now;
        while (true)
        {
            yield return Wait.EndOfFrame;
            var now = clock.Now;
            var dt = (float)(now - last);
            last = now;
            if (source.Volume > 0f && duration > 0f)
                source.Volume = source.Volume - start * dt / duration;
            if (source.Volume <= 0f || duration <= 0f)
            {
                source.Stop();
                source.Volume = start;
                yield break;
            }
        }
    }
}
