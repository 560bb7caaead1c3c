using Engine;
using FabloRix.Shell;

namespace FabloRix.Screens.Question;

/// <summary>What the question screen's layout built: the nodes both phases fill, show and hide.</summary>
public sealed class QuestionView
{
    public required Label RoundLbl { get; init; }
    public required Label TitleLbl { get; init; }
    public required Label QuestionLbl { get; init; }
    public required Sprite QuestionCard { get; init; }
    public required Picture CaptionImg { get; init; }
    public required TextInput AnswerInput { get; init; }

    /// <summary>The hint the answer field shows while empty, kept as a label too.</summary>
    public required Label AnswerHintLbl { get; init; }
    public required Label AnswerCountLbl { get; init; }

    /// <summary>The answer field with its count under it; shown and hidden as one.</summary>
    public required Node AnswerBox { get; init; }
    public required Button SubmitBtn { get; init; }
    public required Table OptionContainer { get; init; }
    public required Func<Node> OptionTemplate { get; init; }
    public required Label GameModeLbl { get; init; }

    /// <summary>The dark pill the mode line sits on, so it reads on every part of the background.</summary>
    public required Node GameModeChip { get; init; }
    public required Label WaitingLbl { get; init; }
    public required Node TakenNotice { get; init; }
    public required Table PlayerContainer { get; init; }
    public required Func<Node> TileTemplate { get; init; }
    public required Table TableContainer { get; init; }
    public required ScrollView TopScroll { get; init; }
    public required PhaseClock PhaseClock { get; init; }

    public void ShowMode(bool on) => GameModeChip.SetActive(on);

    public void ShowInput(bool shown) => AnswerBox.SetActive(shown);

    public void SetWaiting(string text) => WaitingLbl.Text = text;

    public void SetSubmit(bool enabled) => UIHandler.SetButtonEnabled(SubmitBtn, enabled);

    /// <summary>Names the submit button; null keeps the label it has.</summary>
    public void SetSubmitLabel(string? text)
    {
        if (text != null && Ui.ButtonLabel(SubmitBtn) is { } label) label.Text = text;
    }

    public void ShowCaret(bool shown)
    {
        var alpha = shown ? 0.8f : 0f;
        AnswerInput.CaretColor = AnswerInput.CaretColor.WithAlpha(alpha);
        AnswerInput.SelectionColor = AnswerInput.SelectionColor.WithAlpha(shown ? 0.3f : 0f);
    }
}
