/*
 * Turns the waiting room's two sliders into the adult level and the number of questions that
 * Create_game reads when the host starts a game. Both components follow the same path: Start
 * subscribes to the slider and runs one update, and each later change runs it again, mapping the
 * position through SliderSteps.Step and refreshing the labels. The first_time flag keeps that
 * opening update silent, so the click sounds only for later changes.
 */
using Engine;

namespace FabloRix;

/// <summary>Slider position to one of three steps, shared by both waiting-room sliders.</summary>
public static class SliderSteps
{
    /// <summary>
    /// The edges belong to the outer steps: 0.25 still gives 0, 0.5 gives 1, and 0.75 already gives
    /// 2. The result indexes the three-entry arrays here, so a further step needs an entry in each.
    /// </summary>
    public static int Step(float v) => v <= 0.25f ? 0 : v < 0.75f ? 1 : 2;

    /// <summary>Questions in a game, by step.</summary>
    public static readonly int[] Questions = { 5, 7, 10 };
}

/// <summary>The waiting room's three-step adult-content slider.</summary>
public class Adult_Slider : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public static readonly string[] levels_text_funniest = { "Squeaky Clean", "Make it Fun", "Bring it ON!" };
    public static readonly string[] levels_text_bluff = { "Family Friendly", "Make it Fun", "Bring it ON" };

    /// <summary>Horizontal positions of the thumb background in the funniest product, by step.</summary>
    public const float ThumbBgLowX = 28f, ThumbBgHighX = 0f;

    public int level;
    public string game_level = "";
    public bool first_time = true;
    public Slider? slider;
    public List<Label> adult_lbls = new();
    public Sprite? slider_sprite;
    public Node? thumb_bg;

    protected override void Start()
    {
        if (slider != null) slider.Changed += _ => UpdateAdultLevel();
        UpdateAdultLevel();
    }

    public void UpdateAdultLevel()
    {
        if (!Ctx.Product.Funniest)
            foreach (var l in adult_lbls) l.FontSize = 20;
        level = SliderSteps.Step(slider?.Value ?? 0);
        if (!first_time) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        first_time = false;
        game_level = (Ctx.Product.Funniest ? levels_text_funniest : levels_text_bluff)[level];
        if (!Ctx.Product.Funniest)
        {
            // The bluff product has a label per step: all were just set to 20, and the chosen one
            // grows to 24.
            if (level < adult_lbls.Count)
            {
                adult_lbls[level].Text = game_level;
                adult_lbls[level].FontSize = 24;
            }
            return;
        }
        if (adult_lbls.Count > 0) adult_lbls[0].Text = game_level;
        if (slider_sprite != null) slider_sprite.SpriteName = "slider_" + (level + 1);
        if (thumb_bg != null)
        {
            // The top step moves the background to 0 and mirrors it vertically with a Y scale of
            // -1.
            thumb_bg.X = level < 2 ? ThumbBgLowX : ThumbBgHighX;
            thumb_bg.Scale = new System.Numerics.Vector3(1f, level == 2 ? -1f : 1f, 1f);
        }
    }
}

/// <summary>The funniest product's three-step game-length slider.</summary>
public class GameLength_Slider : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const int DefaultQuestions = 7;

    public int level;
    /// <summary>
    /// Holds 7 only until Start, whose update at position 0 sets it to 5.
    /// </summary>
    public int questions = DefaultQuestions;
    public bool first_time = true;
    public Slider? slider;
    public List<Label> length_lbls = new();

    protected override void Start()
    {
        if (slider != null)
        {
            // Set without notifying and before subscribing, so the reset triggers no update of its
            // own.
            slider.SetWithoutNotify(0);
            slider.Changed += _ => UpdateLengthLevel();
        }
        first_time = true;
        UpdateLengthLevel();
    }

    public void UpdateLengthLevel()
    {
        level = SliderSteps.Step(slider?.Value ?? 0);
        questions = SliderSteps.Questions[level];
        if (!first_time) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        first_time = false;
        if (length_lbls.Count > 0) length_lbls[0].Text = questions.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
