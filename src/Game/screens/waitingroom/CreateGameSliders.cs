/*
 * Turns the two waiting-room sliders into a content level and a number of questions. Both
 * components map the slider's position through SliderSteps when they start and on each change,
 * then update their label and play a click. Create_game reads the resulting Level and Questions
 * when the host presses play.
 */
using Engine;

namespace FabloRix.Screens.WaitingRoom;

/// <summary>Slider position to one of three steps, shared by both waiting-room sliders.</summary>
public static class SliderSteps
{
    /// <summary>
    /// The edges go outwards: 0.25 gives 0, 0.5 gives 1 and 0.75 gives 2. Positions outside 0 to 1
    /// still give 0 or 2, so the result can index a three-entry array.
    /// </summary>
    public static int Step(float v) => v <= 0.25f ? 0 : v < 0.75f ? 1 : 2;

    /// <summary>Questions in a game, by step.</summary>
    public static readonly int[] Questions = { 5, 7, 10 };
}

/// <summary>The waiting room's three-step adult-content slider.</summary>
public class Adult_Slider : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public static readonly string[] LevelsTextFunniest = { "Squeaky Clean", "Make it Fun", "Bring it ON!" };
    public static readonly string[] LevelsTextBluff = { "Family Friendly", "Make it Fun", "Bring it ON" };

    /// <summary>Horizontal positions of the thumb background in the funniest product, by step.</summary>
    public const float ThumbBgLowX = 28f, ThumbBgHighX = 0f;

    public int Level;
    public string GameLevel = "";
    public bool FirstTime = true;
    public Slider? Slider;
    public List<Label> AdultLbls = new();
    public Sprite? SliderSprite;
    public Node? ThumbBg;

    protected override void Start()
    {
        if (Slider != null) Slider.Changed += _ => UpdateAdultLevel();
        UpdateAdultLevel();
    }

    public void UpdateAdultLevel()
    {
        if (Ctx.Product.LabelPerLevel)
            foreach (var l in AdultLbls) l.FontSize = 20;
        Level = SliderSteps.Step(Slider?.Value ?? 0);
        // The first call comes from Start, not from the host, so it makes no sound.
        if (!FirstTime) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        FirstTime = false;
        GameLevel = Ctx.Product.LevelNames[Level];
        if (Ctx.Product.LabelPerLevel)
        {
            // The shown label may be listed under several levels. All entries were set to size 20
            // above, so the chosen one must be enlarged afterwards.
            if (Level < AdultLbls.Count)
            {
                AdultLbls[Level].Text = GameLevel;
                AdultLbls[Level].FontSize = 24;
            }
            return;
        }
        if (AdultLbls.Count > 0) AdultLbls[0].Text = GameLevel;
        if (SliderSprite != null) SliderSprite.SpriteName = "slider_" + (Level + 1);
        if (ThumbBg != null)
        {
            ThumbBg.X = Level < 2 ? ThumbBgLowX : ThumbBgHighX;
            ThumbBg.Scale = new System.Numerics.Vector3(1f, Level == 2 ? -1f : 1f, 1f);
        }
    }
}

/// <summary>The funniest product's three-step game-length slider.</summary>
public class GameLength_Slider : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const int DefaultQuestions = 7;

    public int Level;
    public int Questions = DefaultQuestions;
    public bool FirstTime = true;
    public Slider? Slider;
    public List<Label> LengthLbls = new();

    protected override void Start()
    {
        if (Slider != null)
        {
            // Set before subscribing and without notifying, so the slider opens on step 0 with 5
            // questions and no click. DefaultQuestions holds only until this runs.
            Slider.SetWithoutNotify(0);
            Slider.Changed += _ => UpdateLengthLevel();
        }
        FirstTime = true;
        UpdateLengthLevel();
    }

    public void UpdateLengthLevel()
    {
        Level = SliderSteps.Step(Slider?.Value ?? 0);
        Questions = SliderSteps.Questions[Level];
        if (!FirstTime) Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        FirstTime = false;
        if (LengthLbls.Count > 0) LengthLbls[0].Text = Questions.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
