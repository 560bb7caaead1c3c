/*
 * Turns an answer list payload into rows, tracks which row is marked, and loads the caption
 * picture. fetchAnswers parses the list, rebuilds the rows with the player's own answer on top,
 * and ends in Relayout. Relayout hooks LayoutPass to the table's next layout, because the
 * slide-ins need the final positions that layout produces. One-shot flags such as avoid_transition
 * and player_left_or_came carry the reason for a layout into that pass, which resets them.
 * Pictures go through SetImage, which shares the pMemeImages cache until ClearMemeImages destroys
 * it.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using ServerClient;

namespace FabloRix;

// The answer list, the pick, the caption picture and the layout pass.
public partial class QuestionManager
{
    /// <summary>
    /// The least height without a picture; SizeCard lets a long question exceed it.
    /// </summary>
    public const float CardHeightPlain = 160f;

    /// <summary>The question card's dots fill the right 18% of its picture; the text keeps clear of them on both sides.</summary>
    public const float CardDotsShare = 0.18f;

    /// <summary>
    /// Takes the dots' share off both sides, leaving 64%: a card 500 wide gives 320 for text.
    /// </summary>
    public static float QuestionTextWidth(float cardWidth) => cardWidth * (1f - 2f * CardDotsShare);
    public const float CardHeightWithImage = 75f;

    /// <summary>Reads an answer list: a JSON array of objects with "id", "answer" and a boolean "isMe".</summary>
    public static bool TryParseOptions(string? text, out List<Options> parsed)
    {
        // Assigned before anything can fail, so callers get a list even when the result is false;
        // it is then empty.
        parsed = new List<Options>();
        try
        {
            // Null or empty text, and the JSON literal null, end up in the same failure path as
            // malformed JSON.
            if (string.IsNullOrEmpty(text) || JsonNode.Parse(text) is not JsonArray array)
                throw new FormatException("not a JSON array");
            foreach (var item in array)
            {
                if (item is not JsonObject o) throw new FormatException("an entry is not an object");
                var option = new Options { id = Text(o["id"]), answer = Text(o["answer"]) };
                // A missing or null "isMe" keeps the default of Options. Any other non-boolean
                // value rejects the whole list, not just its entry.
                if (o["isMe"] is { } isMe)
                {
                    if (isMe.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException("\"isMe\" is not a boolean");
                    option.isMe = isMe.GetValue<bool>();
                }
                parsed.Add(option);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("QuestionManager :: fetchAnswers :: bad answer list :: " + e.Message);
            // Removes entries read before the bad one, so no partial list gets out.
            parsed.Clear();
            return false;
        }
    }

    /// <summary>
    /// Values that are not strings become their JSON text, so an id sent as 7 compares equal to one
    /// sent as "7".
    /// </summary>
    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>Builds the option rows from an answer list payload.</summary>
    public void fetchAnswers(Payload payload)
    {
        // When the list cannot be read, the rows and options already there stay as they are.
        if (TryParseOptions(payload.GetString("options"), out var parsed)) fetchAnswers(payload, parsed);
    }

    private void fetchAnswers(Payload payload, List<Options> parsed)
    {
        var myResponse = CountedText(payload.GetString("myResponse"));
        // The list is refilled in place rather than replaced, and the same list is then handed to
        // the game.
        options.Clear();
        options.AddRange(parsed);
        if (Game != null) Game.options = options;
        options_counter = 0;
        option_container?.DestroyChildren();
        options_objects.Clear();
        // The option data is already updated here; only building rows needs the container and the
        // template.
        if (option_container == null || option_template == null) return;
        // k is the row of the player's own answer, m the row of the earlier pick. k stays 0 when
        // the own answer is already first, and m stays -1 when no row matches the pick.
        int k = 0, m = -1;
        foreach (var option in options)
        {
            var row = option_container.Add(option_template());
            options_objects.Add(row);
            row.SetActive(true);
            var view = row.GetComponent<OptionRow>()!;
            view.SetContent(option.id, option.answer);
            if (option.isMe) k = options_counter;
            if (myResponse != null && myResponse == option.id)
            {
                view.dot?.SetActive(true);
                m = options_counter;
            }
            options_counter++;
        }
        if (myResponse != null && m < 0)
            Log.Error("QuestionManager :: fetchAnswers :: the picked answer " + myResponse + " is not in the list");
        if (options_objects.Count > 0)
        {
            // The player's own answer stands first and cannot be picked.
            if (options_objects[0] is Button first) UIHandler.SetButtonEnabled(first, false);
            // Swaps the contents of two rows, not the rows or the list. With answers A, B, C and C
            // as the player's own, the rows read C, B, A while options stays A, B, C. After this,
            // a row's answer must be read from its OptionRow, not from options by index.
            // SetContent also makes a new Options from id and text alone, so isMe is not carried
            // over.
            if (k != 0)
            {
                var row0 = options_objects[0].GetComponent<OptionRow>()!;
                var rowK = options_objects[k].GetComponent<OptionRow>()!;
                rowK.SetContent(options[0].id, options[0].answer);
                row0.SetContent(options[k].id, options[k].answer);
                // The pick mark must follow its answer. If A was picked in that example, m is 0:
                // the mark goes on at row 2 and off at row 0, which now shows the player's own
                // answer.
                if (myResponse != null && myResponse == options[0].id)
                {
                    rowK.dot?.SetActive(true);
                    if (m >= 0) options_objects[m].GetComponent<OptionRow>()!.dot?.SetActive(false);
                }
            }
            options_objects[0].GetComponent<OptionRow>()!.MarkOwn(true);
        }
        CloseEmojis();
        option_container.Reposition();
        Relayout();
    }

    /// <summary>
    /// Only records the choice; the visible mark is set separately by makeDotsVisible.
    /// </summary>
    public void UpdateSelectedOption(Options option) => selected_option = option;

    public void makeDotsVisible(Node? dot)
    {
        // Once answer_selected is set, the mark can no longer move.
        if (answer_selected || dot == null) return;
        Ctx.SoundManager?.PlaySound(Ctx.SoundManager.button_click);
        foreach (var row in options_objects)
        {
            var other = row.GetComponent<OptionRow>()?.dot;
            if (other != null && other != dot) other.SetActive(false);
        }
        // A tap on the marked answer keeps it marked (a double click must not leave no pick); the
        // mark moves only to another answer.
        SetSubmit(true);
        dot.SetActive(true);
    }

    /// <summary>The row whose pick mark shows, or null.</summary>
    public OptionRow? MarkedRow =>
        options_objects.Select(r => r.GetComponent<OptionRow>()).FirstOrDefault(r => r?.dot?.ActiveSelf == true);

    /// <summary>
    /// Switches the card between its picture and plain looks. With reposition set, the layout runs
    /// again once the picture has loaded, since its height is known only then.
    /// </summary>
    public void UpdateCaptionImg(string? url, bool reposition = false)
    {
        if (question_card == null || caption_img == null) return;
        if (!string.IsNullOrEmpty(url))
        {
            if (!string.IsNullOrEmpty(Game?.question)) question_card.SetActive(true);
            caption_img.SetActive(true);
            question_card.SpriteName = GameSplitter.SpriteName("start_ctn");
            // Sized before the load starts, because a cached picture runs the callback at once and
            // may lay out the screen from these heights.
            SizeCard(CardHeightWithImage);
            SetImage(url, caption_img, false, texture =>
            {
                if (texture == null)
                {
                    caption_img.SetActive(false);
                    return;
                }
                caption_img.FixedAspect = true;
                caption_img.AspectRatio = texture.Aspect;
                // Height follows from the width and the picture's shape: 600 wide at an aspect of
                // 1.5 gives 400.
                caption_img.Height = caption_img.Width / texture.Aspect;
                if (reposition)
                {
                    // Going by LayoutPass, setting this makes the next pass play the slide-ins of
                    // the answer box and the question card.
                    avoid_transition = true;
                    Relayout();
                }
            });
        }
        else
        {
            question_card.SpriteName = GameSplitter.SpriteName("question_ctn");
            SizeCard(CardHeightPlain);
            question_card.SetActive(true);
            caption_img.Height = 2;
            caption_img.SetActive(false);
        }
    }

    // The card keeps the layout's height, grown to hold a long question.
    private void SizeCard(float height)
    {
        if (question_card == null) return;
        var text = question_lbl?.TextHeight ?? 0;
        // Needs the question text set beforehand, as it measures the label. On a plain card, text
        // 80 high gives max(160, 128) = 160 and a label of 136; text 200 high gives a card of 248
        // and a label of 224.
        question_card.Height = MathF.Max(height, text + 48);
        if (question_lbl != null) question_lbl.Height = question_card.Height - 24;
    }

    /// <summary>Loads a picture through the round screens' cache.</summary>
    public void SetImage(string url, Picture texture, bool fixedAspect = false, Action<Texture?>? callback = null)
    {
        // A cached picture calls back before this method returns, a fetched one possibly later, so
        // callers must be ready for both.
        if (pMemeImages.TryGetValue(url, out var cached))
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
                    // Two loads of one address can overlap before either is cached; the first to
                    // finish keeps the entry.
                    if (tex != null && !pMemeImages.ContainsKey(address)) pMemeImages[address] = tex;
                    callback?.Invoke(tex);
                });
        }
        texture.SetActive(true);
    }

    /// <summary>
    /// Pictures must no longer be showing these textures when this runs. Afterwards SetImage
    /// fetches each address anew.
    /// </summary>
    public void ClearMemeImages()
    {
        foreach (var texture in pMemeImages.Values) texture.Destroy();
        pMemeImages.Clear();
    }

    private void Relayout()
    {
        if (table_container == null) return;
        // Assigned rather than added, so repeated calls do not stack up passes, and set before
        // Reposition so that this very layout triggers it.
        table_container.AfterLayout = LayoutPass;
        table_container.Reposition();
    }

    /// <summary>Runs after each layout of the screen: the slide-ins, the tiles' taps and the emoji tutorial.</summary>
    private void LayoutPass()
    {
        var tiles = EmojiTiles().ToList();
        // Taps are off while things move and come back 0.25 seconds later. The delayed call asks
        // EmojiTiles again, so tiles destroyed meanwhile are skipped and new ones included.
        foreach (var t in tiles) SetTileTaps(t, false);
        if (avoid_transition || Reconnecting)
        {
            // Reset at once, so that later layouts do not replay the slide-ins.
            avoid_transition = false;
            SlideX(answer_box ?? answer_input, -1000);
            SlideX(question_card, 1000);
        }
        // The rows slide up only after the player has submitted an answer. A layout caused by
        // someone joining or leaving skips this, unless the game is reconnecting.
        if (answer_submitted && (!player_left_or_came || Reconnecting) && options_objects.Count > 0 && option_container != null)
        {
            foreach (var row in options_objects) row.X = 0;
            option_container.SetActive(true);
            // Reads the place the layout gave before moving the container to -1000, so the slide
            // ends exactly there.
            var y = option_container.Y;
            option_container.Position = new Vector2(option_container.X, -1000);
            option_container.MoveTo(0, y, 0.3f, Ease.Out);
        }
        player_left_or_came = false;
        if (Node.IsShown)
            Delay(0.25f, () => { foreach (var t in EmojiTiles()) SetTileTaps(t, true); });
        var pm = Ctx.ProfileManager;
        var played = AnalyticsEvents.Instance?.GAMES_PLAYED ?? 0;
        // Until the tutorial is done it opens at 0, 3, 6 and so on games played; a missing
        // analytics object counts as 0.
        if (pm != null && !pm.emojiTutDone && played % 3 == 0 && Node.IsShown)
            Delay(0.75f, () =>
            {
                foreach (var node in Node.Root.FindAllWithTag(ProfileViews.TileTag))
                    if (node.GetComponent<Profile>() is { } profile)
                        node.GetComponent<EmojiManager>()?.openEmoji(profile, true);
            });
        top_scroll?.ResetPosition();
    }

    /// <summary>
    /// Moves only sideways, keeping the Y from the layout and ending at X 0, so it must run after
    /// the layout.
    /// </summary>
    private static void SlideX(Node? node, float fromX)
    {
        if (node == null) return;
        var y = node.Y;
        node.Position = new Vector2(fromX, y);
        node.MoveTo(0, y, 0.5f, Ease.Out);
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so the filter reflects the tiles as they are at that
    /// moment.
    /// </summary>
    private IEnumerable<Node> EmojiTiles() =>
        mProfileObjects.Where(t => !t.Node.IsDestroyed && t.canSendEmoji).Select(t => t.Node);

    private static void SetTileTaps(Node tile, bool on)
    {
        if (tile.Collider != null) tile.Collider.Enabled = on;
    }
}
