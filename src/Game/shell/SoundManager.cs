using Engine;

namespace FabloRix;

/// <summary>
/// Sound effects and music. Effects play one at a time and only while the player's sound
/// setting is on (read at the moment of use); music is not gated.
/// </summary>
public class SoundManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string ClipFolder = "Sounds/";

    public AudioSource? bg_source;
    public AudioSource? sfx_source;

    public AudioClip? button_click;
    public AudioClip? ding;
    public AudioClip? submit_answer;
    public AudioClip? countdown;
    public AudioClip? correct;
    public AudioClip? psyched;
    public AudioClip? deck_open;
    public AudioClip? emote;
    public AudioClip? player_joined;
    public AudioClip? winner;
    public AudioClip? main_menu;
    public AudioClip? deck_closed;
    public AudioClip? player_left;
    public AudioClip? adult_slider;
    public AudioClip? question_loop;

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
        bg_source ??= audio.CreateSource(loop: true);
        sfx_source ??= audio.CreateSource();
        AudioClip Clip(string name) => audio.GetClip(ClipFolder + name);
        button_click ??= Clip("button_click");
        ding ??= Clip("ding");
        submit_answer ??= Clip("submit_answer");
        countdown ??= Clip("countdown");
        correct ??= Clip("correct");
        psyched ??= Clip("psyched");
        deck_open ??= Clip("deck_open");
        emote ??= Clip("emote");
        player_joined ??= Clip("player_joined");
        winner ??= Clip("winner");
        main_menu ??= Clip("main_menu");
        deck_closed ??= Clip("deck_closed");
        player_left ??= Clip("player_left");
        adult_slider ??= Clip("adult_slider");
        question_loop ??= Clip("question_loop");
    }

    protected override void OnDestroy()
    {
        if (Ctx.SoundManager == this) Ctx.SoundManager = null;
    }

    /// <summary>The player's sound setting; on when there is no profile yet.</summary>
    public bool SoundOn => Ctx.ProfileManager?.SFX ?? true;

    public void PlaySound(AudioClip? clip) => PlaySoundVol(clip, 1f);

    /// <summary>Plays an effect at a volume (0 to 1) unless one is playing or sound is off; a busy player drops it.</summary>
    public void PlaySoundVol(AudioClip? clip, float vol)
    {
        if (clip == null || sfx_source == null) return;
        if (sfx_source.IsPlaying || !SoundOn) return;
        sfx_source.Volume = Math.Clamp(vol, 0f, 1f);
        sfx_source.Clip = clip;
        sfx_source.Play();
    }

    /// <summary>Stops the music and loops the clip instead.</summary>
    public void SetBg(AudioClip? clip)
    {
        if (bg_source == null) return;
        bg_source.Stop();
        bg_source.Clip = clip;
        bg_source.Loop = true;
        if (clip != null) bg_source.Play();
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
