// The vote: the question screen's second phase, where the answers are listed and one is picked.
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Screens.Question;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Vote;

using AnswerOption = global::FabloRix.Game.Options;

/// <summary>
/// The vote on the question screen: the answer list arrives, the player's own answer stands first
/// and cannot be picked, a tap marks another one, submit sends it, and the voters' tiles are ticked.
/// </summary>
public sealed class VotePhase
{
    private readonly QuestionManager _q;

    public VotePhase(QuestionManager q) => _q = q;

    private QuestionView V => _q.View;
    private QuestionRound Round => _q.Round;
    private ClientContext Ctx => _q.Context;

    /// <summary>The answers of the vote, in the order the server listed them (the running game shares this list).</summary>
    public List<AnswerOption> Options { get; } = new();

    /// <summary>The answer rows, own answer first.</summary>
    public List<Node> Rows { get; } = new();

    /// <summary>The answer last tapped, sent by submit.</summary>
    public AnswerOption? SelectedOption { get; private set; }

    /// <summary>The row whose pick mark shows, or null.</summary>
    public OptionRow? MarkedRow =>
        Rows.Select(r => r.GetComponent<OptionRow>()).FirstOrDefault(r => r?.Dot?.ActiveSelf == true);

    /// <summary>The width of an answer row for a screen of the given width.</summary>
    public static int RowWidth(float screenWidth, ProductRules product) =>
        product.OptionRowWidth((int)((int)(screenWidth * 0.95f) * 0.9f));

    /// <summary>Forgets the answers and their rows (the screen opens anew).</summary>
    public void Clear()
    {
        Rows.Clear();
        Options.Clear();
    }

    /// <summary>The answer list arrived: the field gives way to the rows, the pick line and the vote's clock.</summary>
    public void Begin(Payload payload)
    {
        // A list that cannot be read builds nothing; the screen stays as it was.
        if (!TryParseOptions(payload.GetString("options"), out var parsed)) return;
        _q.Tiles.ForgetTicks();
        Round.AnswerSubmitted = true;
        Round.AnswerSelected = false;
        V.SetSubmitLabel(Ctx.Product.VoteSubmitLabel);
        if (!_q.Reconnecting) _q.Tiles.HideTicks();
        V.ShowInput(false);
        V.OptionContainer.SetActive(true);
        V.SubmitBtn.SetActive(true);
        V.SetSubmit(false);
        V.SetWaiting("");
        V.GameModeLbl.Text = ProductRules.OfGame(_q.Game?.GameMode).PickLine;
        V.ShowMode(true);
        V.PhaseClock.Begin(payload.GetInt("timeLeft"));
        _q.CloseEmojis();
        FetchAnswers(payload, parsed);
        if (_q.Reconnecting) _q.UpdateRoundAndQuestion(payload);
        Vibration.Vibrate(Ctx, 500);
    }

    /// <summary>Reads an answer list: a JSON array of objects with "id", "answer" and a boolean "isMe".</summary>
    public static bool TryParseOptions(string? text, out List<AnswerOption> parsed)
    {
        parsed = new List<AnswerOption>();
        try
        {
            if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonArray array)
                throw new FormatException("not a JSON array");
            foreach (var item in array)
            {
                if (item is not JsonObject o) throw new FormatException("an entry is not an object");
                var option = new AnswerOption { Id = Text(o["id"]), Answer = Text(o["answer"]) };
                if (o["isMe"] is { } isMe)
                {
                    if (isMe.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException("\"isMe\" is not a boolean");
                    option.IsMe = isMe.GetValue<bool>();
                }
                parsed.Add(option);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("QuestionManager :: fetchAnswers :: bad answer list :: " + e.Message);
            parsed.Clear();
            return false;
        }
    }

    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>Builds the answer rows from an answer list payload.</summary>
    public void FetchAnswers(Payload payload)
    {
        if (TryParseOptions(payload.GetString("options"), out var parsed)) FetchAnswers(payload, parsed);
    }

    private void FetchAnswers(Payload payload, List<AnswerOption> parsed)
    {
        var myResponse = QuestionRound.Counted(payload.GetString("myResponse"));
        Options.Clear();
        Options.AddRange(parsed);
        if (_q.Game != null) _q.Game.Options = Options;
        var container = V.OptionContainer;
        container.DestroyChildren();
        Rows.Clear();
        int count = 0, k = 0, m = -1;
        foreach (var option in Options)
        {
            var row = container.Add(V.OptionTemplate());
            Rows.Add(row);
            row.SetActive(true);
            var view = row.GetComponent<OptionRow>()!;
            if (row is Button button)
                button.OnClick.Add(() =>
                {
                    UpdateSelectedOption(view.Option);
                    MakeDotsVisible(view.Dot);
                });
            view.SetContent(option.Id, option.Answer);
            if (option.IsMe) k = count;
            if (myResponse != null && myResponse == option.Id)
            {
                view.Dot?.SetActive(true);
                m = count;
            }
            count++;
        }
        if (myResponse != null && m < 0)
            Log.Error("QuestionManager :: fetchAnswers :: the picked answer " + myResponse + " is not in the list");
        if (Rows.Count > 0)
        {
            // The player's own answer stands first and cannot be picked.
            if (Rows[0] is Button first) UIHandler.SetButtonEnabled(first, false);
            if (k != 0)
            {
                var row0 = Rows[0].GetComponent<OptionRow>()!;
                var rowK = Rows[k].GetComponent<OptionRow>()!;
                rowK.SetContent(Options[0].Id, Options[0].Answer);
                row0.SetContent(Options[k].Id, Options[k].Answer);
                if (myResponse != null && myResponse == Options[0].Id)
                {
                    rowK.Dot?.SetActive(true);
                    if (m >= 0) Rows[m].GetComponent<OptionRow>()!.Dot?.SetActive(false);
                }
            }
            Rows[0].GetComponent<OptionRow>()!.MarkOwn(true);
        }
        _q.CloseEmojis();
        container.Reposition();
        _q.Relayout();
    }

    public void UpdateSelectedOption(AnswerOption option) => SelectedOption = option;

    /// <summary>Moves the pick mark to <paramref name="dot"/>'s row (nothing once the pick went out).</summary>
    public void MakeDotsVisible(Node? dot)
    {
        if (Round.AnswerSelected || dot == null) return;
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        foreach (var row in Rows)
        {
            var other = row.GetComponent<OptionRow>()?.Dot;
            if (other != null && other != dot) other.SetActive(false);
        }
        // A tap on the marked answer keeps it marked (a double click must not leave no pick); the
        // mark moves only to another answer.
        V.SetSubmit(true);
        dot.SetActive(true);
    }

    /// <summary>Sends the marked answer (nothing while none is marked).</summary>
    public void Submit()
    {
        if (SelectedOption == null) return;
        V.SetWaiting("");
        V.ShowMode(false);
        Round.AnswerSelected = true;
        SelectAnswer(SelectedOption.Id);
        Round.AnswerSubmitted = false;
        GameAnalyticsManager.LogAnalyticsEvent("ingame_submit_vote", "app_code", AnalyticsEvents.AppCode);
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.SubmitAnswer);
    }

    public void SelectAnswer(string answerId) =>
        Ctx.Connector?.SendCommand(Constant.GameCommands.SEND.SelectAnswer, sDic: new Dictionary<string, string>
        {
            ["room"] = _q.Gm?.CurrentGame.RoomName ?? "",
            [Constant.GameCommands.REQUEST_PARAMETERS.SelectedAnswerId] = answerId,
        });

    /// <summary>A player's pick arrived at the server: their tile is ticked; the player's own closes the vote.</summary>
    public void OnSelected(Payload payload)
    {
        var id = payload.GetObject("profile")?.GetString("id") ?? "";
        if (id == "") return;
        if (id == _q.MyId)
        {
            Round.AnswerSelected = true;
            V.ShowMode(false);
            V.ShowInput(false);
        }
        _q.Tiles.Tick(id);
        if (_q.Game is { } game && game.PlayersInfo.TryGetValue(id, out var info) && info.IsMe)
        {
            V.SubmitBtn.SetActive(false);
            V.SetWaiting(QuestionManager.WaitingText);
            V.TableContainer.Reposition();
        }
        if (_q.Reconnecting) _q.UpdateRoundAndQuestion(payload);
    }
}
