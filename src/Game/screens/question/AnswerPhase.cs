using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Net;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Question;

using Palette = global::FabloRix.Shell.Palette;

/// <summary>
/// The answer phase: the question arrives, the player types an answer (its count and hint),
/// sends it, and waits with the others' ticks; a taken answer opens the field again.
/// </summary>
public sealed class AnswerPhase
{
    private readonly QuestionManager _q;

    public AnswerPhase(QuestionManager q) => _q = q;

    private QuestionView V => _q.View;
    private QuestionRound Round => _q.Round;
    private ClientContext Ctx => _q.Context;

    /// <summary>The field as the screen opens: empty, open, without the keyboard.</summary>
    public void Reset()
    {
        var input = V.AnswerInput;
        input.Blur();
        input.Deselect();
        input.Text = "";
        input.Interactable = true;
    }

    /// <summary>A question arrived: the card shows it, the field opens empty and the clock starts.</summary>
    public void Begin(Payload payload)
    {
        var game = _q.Game!;
        var question = payload.GetString("question");
        var title = payload.GetString("gTitle");
        var round = payload.GetInt("round");
        var image = payload.GetString("image");
        game.QuestionImg = image;
        if (round != 0) game.CurrentRound = round;
        if (!_q.Node.IsShown) Round.PendingRound = round;
        Round.MyAnswer = QuestionRound.Counted(payload.GetString("myAnswer")) ?? "";
        if (question == null) return;
        if (!string.IsNullOrEmpty(title))
        {
            QuestionLayout.ShowTitle(V.TitleLbl, title);
            _q.Gm!.CurrentGame.Title = title;
        }
        _q.Vote.Options.Clear();
        V.OptionContainer.SetActive(false);
        V.ShowMode(false);
        Round.AnswerSubmitted = false;
        V.AnswerInput.Interactable = true;
        V.ShowInput(true);
        V.ShowCaret(true);
        UpdateHint();
        V.SetWaiting("");
        V.SetSubmit(false);
        V.SetSubmitLabel(Ctx.Product.AnswerSubmitLabel);
        V.SubmitBtn.SetActive(true);
        V.AnswerInput.Text = "";
        UpdateCount();
        V.OptionContainer.SetActive(false);
        V.QuestionCard.SetActive(true);
        V.PhaseClock.Begin(payload.GetInt("timeLeft"));
        _q.Card.Show(image, true);
        _q.UpdateRoundAndQuestion(payload);
        if (!_q.Reconnecting) game.OldTitle = "";
    }

    /// <summary>Sends the typed answer (nothing for a blank one) and closes the field.</summary>
    public void Submit(string answer, string room)
    {
        var text = (answer ?? "").Trim();
        V.SetWaiting("");
        V.ShowMode(false);
        if (text.Length == 0) return;
        // The input stops at the bound; text put in some other way is held to it here.
        text = TextLimits.Fit(text, TextLimits.MaxAnswerLength, TextLimits.MaxAnswerBytes).TrimEnd();
        Round.AnswerSelected = false;
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SubmitAnswer, sDic: new Dictionary<string, string>
        {
            ["room"] = room,
            [Constant.GameCommands.REQUEST_PARAMETERS.QuestionAnswer] = text,
        });
        V.SubmitBtn.SetActive(false);
        V.AnswerInput.Interactable = false;
        V.ShowCaret(false);
        GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_ans", "app_code", AnalyticsEvents.AppCode);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.SubmitAnswer);
    }

    /// <summary>A player's answer arrived at the server: their tile is ticked; the player's own closes the field.</summary>
    public void OnAnswered(Payload payload)
    {
        var profile = payload.GetObject("profile");
        if (profile == null) return;
        var id = profile.GetString("id") ?? "";
        _q.Tiles.Tick(id);
        if (id == _q.MyId && id != "")
        {
            V.ShowMode(false);
            Round.AnswerSubmitted = true;
            Round.AnswerSelected = false;
            V.SubmitBtn.SetActive(false);
            V.AnswerInput.Interactable = false;
            V.ShowCaret(false);
            V.SetWaiting(QuestionManager.WaitingText);
            V.SetSubmit(false);
        }
        if (Round.MyAnswer != "") V.AnswerInput.Text = Round.MyAnswer;
        if (_q.Reconnecting) _q.UpdateRoundAndQuestion(payload);
    }

    /// <summary>The server refused the answer (someone wrote it, or it is the real one): say so and open the field again.</summary>
    public void OnTaken(bool real)
    {
        Round.AnswerSubmitted = false;
        var notice = V.TakenNotice;
        if (notice.Find<Label>("label") is { } label) label.Text = real ? QuestionManager.RealAnswerText : QuestionManager.TakenText;
        notice.SetActive(true);
        notice.Alpha = 1f;
        notice.Scale = new System.Numerics.Vector3(0.8f, 0.8f, 1f);
        // The longer text stays long enough to be read.
        notice.ScaleTo(1f, 0.25f, Ease.OutBack).Then(() =>
            notice.FadeTo(0f, 0.5f).Delay(real ? 2f : 0.5f).Then(() => notice.SetActive(false)));
        V.AnswerInput.Interactable = true;
        V.ShowInput(true);
        V.ShowCaret(true);
        V.SubmitBtn.SetActive(true);
        V.SetSubmit(true);
        V.SetWaiting("");
    }

    /// <summary>The input's change binding: the submit button follows the text, the count shows how much is left.</summary>
    public void OnTyped(string text)
    {
        if (!Round.AnswerSubmitted && V.SubmitBtn.ActiveSelf) V.SetSubmit(text.Trim().Length > 0);
        UpdateCount();
    }

    /// <summary>The field's hint for the game shown.</summary>
    public void UpdateHint()
    {
        var hint = ProductRules.OfGame(_q.Game?.GameMode).AnswerHint;
        V.AnswerHintLbl.Text = hint;
        V.AnswerInput.DefaultText = hint;
    }

    private void UpdateCount()
    {
        var n = V.AnswerInput.Length;
        V.AnswerCountLbl.Text = n + "/" + TextLimits.MaxAnswerLength;
        var p = Palette.Current;
        V.AnswerCountLbl.Color = n >= TextLimits.MaxAnswerLength ? p.Warning : p.TextMuted;
    }
}
