/*
 * Turns the server's answer list into tappable rows, keeps the pick mark, fits the question card
 * to its text and picture, and runs the screen's layout. FetchAnswers parses the payload, rebuilds
 * the rows and moves the player's own answer to the top. It ends in Relayout, which repositions
 * the table and has LayoutPass start the slide-ins once the final places are known. Pictures go
 * through a cache of textures by address, and one that arrives late can ask for another layout.
 * After the own answer is moved, the rows no longer follow the order of Options, so a row's option
 * must be read from its OptionRow.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Game;
using FabloRix.Profile;
using FabloRix.Screens.Lobby;
using FabloRix.Screens.Round;
using FabloRix.Shell;
using ServerClient;

namespace FabloRix.Screens.Question;

using Profile = global::FabloRix.Profile.Profile;

// The answer list, the pick, the caption picture and the layout pass.
public partial class QuestionManager
{
    public const float CardHeightPlain = 160f;

    /// <summary>The question card's dots fill the right 18% of its picture; the text keeps clear of them on both sides.</summary>
    public const float CardDotsShare = 0.18f;

    /// <summary>
    /// A share of 0.18 is taken off both sides, leaving 0.64 of the card: 448 for a card 700 wide.
    /// </summary>
    public static float QuestionTextWidth(float cardWidth) => cardWidth * (1f - 2f * CardDotsShare);
    public const float CardHeightWithImage = 75f;

    /// <summary>Reads an answer list: a JSON array of objects with "id", "answer" and a boolean "isMe".</summary>
    public static bool TryParseOptions(string? text, out List<global::FabloRix.Game.Options> parsed)
    {
        parsed = new List<global::FabloRix.Game.Options>();
        try
        {
            // Thrown inside the try on purpose: empty text, a non-array and a bad entry all end in
            // the one catch below, which logs and returns false.
            if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonArray array)
                throw new FormatException("not a JSON array");
            foreach (var item in array)
            {
                if (item is not JsonObject o) throw new FormatException("an entry is not an object");
                var option = new global::FabloRix.Game.Options { Id = Text(o["id"]), Answer = Text(o["answer"]) };
                // A missing "isMe" and a JSON null both come back as null here and leave the
                // option's default.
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
            // Entries read before the bad one are dropped, so the caller gets a whole list or an
            // empty one.
            parsed.Clear();
            return false;
        }
    }

    /// <summary>
    /// Ids are compared as text, so a number is accepted too: 7 becomes "7", while a missing value
    /// becomes an empty string.
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>Builds the option rows from an answer list payload.</summary>
    public void FetchAnswers(Payload payload)
    {
        // A list that does not parse leaves the rows on screen as they are.
        if (TryParseOptions(payload.GetString("options"), out var parsed)) FetchAnswers(payload, parsed);
    }

    private void FetchAnswers(Payload payload, List<global::FabloRix.Game.Options> parsed)
    {
        var myResponse = CountedText(payload.GetString("myResponse"));
        Options.Clear();
        Options.AddRange(parsed);
        if (Game != null) Game.Options = Options;
        OptionsCounter = 0;
        OptionContainer?.DestroyChildren();
        OptionsObjects.Clear();
        if (OptionContainer == null || OptionTemplate == null) return;
        // k is the index of the player's own answer, m that of the picked one, with -1 for no pick
        // found.
        int k = 0, m = -1;
        foreach (var option in Options)
        {
            var row = OptionContainer.Add(OptionTemplate());
            OptionsObjects.Add(row);
            row.SetActive(true);
            var view = row.GetComponent<OptionRow>()!;
            view.SetContent(option.Id, option.Answer);
            if (option.IsMe) k = OptionsCounter;
            if (myResponse != null && myResponse == option.Id)
            {
                view.Dot?.SetActive(true);
                m = OptionsCounter;
            }
            OptionsCounter++;
        }
        if (myResponse != null && m < 0)
            Log.Error("QuestionManager :: fetchAnswers :: the picked answer " + myResponse + " is not in the list");
        if (OptionsObjects.Count > 0)
        {
            // The player's own answer stands first and cannot be picked.
            if (OptionsObjects[0] is Button first) UIHandler.SetButtonEnabled(first, false);
            // Only the contents are swapped, not the nodes, so the disabled first button stays
            // first. With the own answer at index 2, rows A, B, C become C, B, A, while Options
            // keeps A, B, C.
            if (k != 0)
            {
                var row0 = OptionsObjects[0].GetComponent<OptionRow>()!;
                var rowK = OptionsObjects[k].GetComponent<OptionRow>()!;
                rowK.SetContent(Options[0].Id, Options[0].Answer);
                row0.SetContent(Options[k].Id, Options[k].Answer);
                // If the picked answer was the first, its text has just moved to row k, so the
                // mark has to follow: with k = 2 and m = 0, row 2 gets the mark and row 0 loses
                // it.
                if (myResponse != null && myResponse == Options[0].Id)
                {
                    rowK.Dot?.SetActive(true);
                    if (m >= 0) OptionsObjects[m].GetComponent<OptionRow>()!.Dot?.SetActive(false);
                }
            }
            OptionsObjects[0].GetComponent<OptionRow>()!.MarkOwn(true);
        }
        CloseEmojis();
        // The rows are placed within their own table before the table around it is laid out.
        OptionContainer.Reposition();
        Relayout();
    }

    public void UpdateSelectedOption(global::FabloRix.Game.Options option) => SelectedOption = option;

    public void MakeDotsVisible(Node? dot)
    {
        // Once AnswerSelected is set, taps no longer move the mark.
        if (AnswerSelected || dot == null) return;
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.ButtonClick);
        foreach (var row in OptionsObjects)
        {
            var other = row.GetComponent<OptionRow>()?.Dot;
            if (other != null && other != dot) other.SetActive(false);
        }
        // A tap on the marked answer keeps it marked (a double click must not leave no pick); the
        // mark moves only to another answer.
        SetSubmit(true);
        dot.SetActive(true);
    }

    /// <summary>The row whose pick mark shows, or null.</summary>
    public OptionRow? MarkedRow =>
        OptionsObjects.Select(r => r.GetComponent<OptionRow>()).FirstOrDefault(r => r?.Dot?.ActiveSelf == true);

    public void UpdateCaptionImg(string? url, bool reposition = false)
    {
        if (QuestionCard == null || CaptionImg == null) return;
        if (!string.IsNullOrEmpty(url))
        {
            if (!string.IsNullOrEmpty(Game?.Question)) QuestionCard.SetActive(true);
            CaptionImg.SetActive(true);
            QuestionCard.SpriteName = GameSplitter.SpriteName("start_ctn");
            SizeCard(CardHeightWithImage);
            // For a cached picture the callback runs before SetImage returns, otherwise when the
            // load ends, so the card is sized beforehand.
            SetImage(url, CaptionImg, false, texture =>
            {
                if (texture == null)
                {
                    CaptionImg.SetActive(false);
                    return;
                }
                CaptionImg.FixedAspect = true;
                CaptionImg.AspectRatio = texture.Aspect;
                CaptionImg.Height = CaptionImg.Width / texture.Aspect;
                if (reposition)
                {
                    // Despite its name, this flag makes the next LayoutPass slide the field and
                    // the card in.
                    AvoidTransition = true;
                    Relayout();
                }
            });
        }
        else
        {
            QuestionCard.SpriteName = GameSplitter.SpriteName("question_ctn");
            SizeCard(CardHeightPlain);
            QuestionCard.SetActive(true);
            CaptionImg.Height = 2;
            CaptionImg.SetActive(false);
        }
    }

    // The card keeps the layout's height, grown to hold a long question.
    private void SizeCard(float height)
    {
        if (QuestionCard == null) return;
        var text = QuestionLbl?.TextHeight ?? 0;
        // A text 140 high gives a plain card of 188 and a label of 164; a text 40 high keeps the
        // plain 160, but with a picture the card is 88 rather than 75.
        QuestionCard.Height = MathF.Max(height, text + 48);
        if (QuestionLbl != null) QuestionLbl.Height = QuestionCard.Height - 24;
    }

    /// <summary>Loads a picture through the round screens' cache.</summary>
    public void SetImage(string url, Picture texture, bool fixedAspect = false, Action<Texture?>? callback = null)
    {
        if (MemeImages.TryGetValue(url, out var cached))
        {
            texture.Texture = cached;
            if (fixedAspect)
            {
                texture.FixedAspect = true;
                texture.AspectRatio = cached.Aspect;
            }
            callback?.Invoke(cached);
        }
        else
        {
            var gm = Gm;
            if (gm == null) callback?.Invoke(null);
            else
                gm.FetchImage(url, texture, fixedAspect, false, false, (tex, address) =>
                {
                    // Two loads of one address may both finish; the first texture stays in the
                    // cache.
                    if (tex != null && !MemeImages.ContainsKey(address)) MemeImages[address] = tex;
                    callback?.Invoke(tex);
                });
        }
        texture.SetActive(true);
    }

    /// <summary>
    /// Destroys the textures themselves, not just the entries, so no Picture should still be
    /// showing one.
    /// </summary>
    public void ClearMemeImages()
    {
        foreach (var texture in MemeImages.Values) texture.Destroy();
        MemeImages.Clear();
    }

    private void Relayout()
    {
        if (TableContainer == null) return;
        // Set before Reposition, so that LayoutPass runs on the positions this layout produces.
        TableContainer.AfterLayout = LayoutPass;
        TableContainer.Reposition();
    }

    /// <summary>Runs after each layout of the screen: the slide-ins, the tiles' taps and the emoji tutorial.</summary>
    private void LayoutPass()
    {
        var tiles = EmojiTiles().ToList();
        // Taps are off while things move; the delayed step below turns them on again.
        foreach (var t in tiles) SetTileTaps(t, false);
        if (AvoidTransition || Reconnecting)
        {
            AvoidTransition = false;
            SlideX(AnswerBox ?? AnswerInput, -1000);
            SlideX(QuestionCard, 1000);
        }
        // The answer list slides in only once the player has answered, and not for a layout caused
        // by a player coming or going, unless reconnecting.
        if (AnswerSubmitted && (!PlayerLeftOrCame || Reconnecting) && OptionsObjects.Count > 0 && OptionContainer != null)
        {
            foreach (var row in OptionsObjects) row.X = 0;
            OptionContainer.SetActive(true);
            // The laid-out height is kept before the list is moved down to -1000, as it is where
            // the slide must end.
            var y = OptionContainer.Y;
            OptionContainer.Position = new Vector2(OptionContainer.X, -1000);
            OptionContainer.MoveTo(0, y, 0.3f, Ease.Out);
        }
        PlayerLeftOrCame = false;
        // The tiles are collected again after the delay, because some may have been destroyed
        // meanwhile.
        if (Node.IsShown)
            Delay(0.25f, () => { foreach (var t in EmojiTiles()) SetTileTaps(t, true); });
        var pm = Ctx.ProfileManager;
        var played = AnalyticsEvents.Instance?.GamesPlayed ?? 0;
        // The tutorial is offered at 0, 3, 6 and so on games played, until it is marked done.
        if (pm != null && !pm.EmojiTutDone && played % 3 == 0 && Node.IsShown)
            Delay(0.75f, () =>
            {
                foreach (var node in Node.Root.FindAllWithTag(ProfileViews.TileTag))
                    if (node.GetComponent<Profile>() is { } profile)
                        node.GetComponent<EmojiManager>()?.OpenEmoji(profile, true);
            });
        TopScroll?.ResetPosition();
    }

    private static void SlideX(Node? node, float fromX)
    {
        if (node == null) return;
        // Only X is animated; the height the layout gave is kept.
        var y = node.Y;
        node.Position = new Vector2(fromX, y);
        node.MoveTo(0, y, 0.5f, Ease.Out);
    }

    /// <summary>
    /// Evaluated anew on each use, so destroyed tiles drop out.
    /// </summary>
    private IEnumerable<Node> EmojiTiles() =>
        ProfileObjects.Where(t => !t.Node.IsDestroyed && t.CanSendEmoji).Select(t => t.Node);

    private static void SetTileTaps(Node tile, bool on)
    {
        if (tile.Collider != null) tile.Collider.Enabled = on;
    }
}
