/*
 * Lets players send each other emoji reactions from their tiles. OpenEmoji places and mirrors the
 * panel of a tile and remembers the target in CurrentProfile; SendEmoji turns that target and an
 * index into a JSON room message and closes the panels. On the receiving side, Receive parses the
 * message, checks its sender and has Show fade the emoji in and out on the addressed tile.
 * CloseAll resets the panels, targets and tap areas of the scene, so it has to run before a panel
 * is set up and after the target has been read.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Net;
using FabloRix.Profile;
using ServerClient;

namespace FabloRix.Screens.Round;

using Profile = global::FabloRix.Profile.Profile;

/// <summary>
/// The corner towards which a panel opens. OpenEmoji picks it from the tile's horizontal position
/// and the screen, and Mirror turns it into a position and scales.
/// </summary>
public enum OutDirection
{
    TOP_LEFT = 0,
    BOTTOM_LEFT = 1,
    TOP_RIGHT = 2,
    BOTTOM_RIGHT = 3,
}

/// <summary>The emoji button of a panel: its index.</summary>
public class Emoji : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public int Counter;
}

/// <summary>
/// The emoji reactions of one player tile: the panel that opens next to it, sending an emoji to
/// its player as a public room message, and showing received emojis on the addressed tile.
/// </summary>
public class EmojiManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string Namespace = "Emoji";
    /// <summary>
    /// Bounds the loop in Show that hides the emoji_0, emoji_1 and following nodes before one is
    /// shown.
    /// </summary>
    public const int EmojiCount = ServerClient.TextLimits.ReactionEmojis;
    /// <summary>
    /// The position in this array is the emoji index, and the strings are reported exactly as
    /// written, so the order must match the indexes of the buttons.
    /// </summary>
    public static readonly string[] EmojiNames = { "sleep", "tounge", "haha", "sad", "cool" };

    /// <summary>
    /// The player who will receive the emoji: set by OpenEmoji, cleared by CloseAll. While it is
    /// null SendEmoji does nothing.
    /// </summary>
    public Profile? CurrentProfile;
    public Node? CurrentEmoji;
    public Node? Bg;
    public Node? EmojiContainer;
    public Node? EmojiGrid;
    public Node? EmojiRefs;
    /// <summary>
    /// Resting positions of the panel, one per direction, returned by Mirror.
    /// </summary>
    public Vector2 BottomLeftRef, BottomRightRef, TopRightRef, TopLeftRef;
    /// <summary>
    /// Set by the round review on its tiles. It makes the panel open upwards and turns received
    /// emojis over to match. If IsQusManager is set too, that one decides the panel direction.
    /// </summary>
    public bool IsQusReview;
    public bool IsQusManager;
    /// <summary>
    /// Keeps its last value when neither screen flag is set, and OpenEmoji then uses it as it
    /// stands.
    /// </summary>
    public OutDirection CurrDirection = OutDirection.BOTTOM_RIGHT;

    /// <summary>Where the emoji grid sits in the panel (the layout's face).</summary>
    public Vector2 GridOffset = new(0, -10);

    private Profile? Tile => Node.GetComponent<Profile>();
    /// <summary>
    /// Read afresh on each use, because the profile's flag can change after the tile is made; a
    /// tile without a Profile cannot send.
    /// </summary>
    private bool CanSend => Tile?.CanSendEmoji ?? false;

    /// <summary>The analytics name of an emoji index (anything unknown reports as "sad").</summary>
    public static string AnalyticsName(int index) => index >= 0 && index < EmojiNames.Length ? EmojiNames[index] : "sad";

    protected override void Start()
    {
        // One receiver for the whole scene: a handler that outlives its tile still finds the tiles.
        var host = Node.Host;
        // Resolved now and captured, since Ctx goes through Node and the handler may run when this
        // tile is gone.
        var ctx = Ctx;
        ctx.Connector?.AddActionListener(Namespace, Constant.LOCAL_EVENTS.OnRoomMessage, e =>
        {
            if (host != null) Receive(ctx, host.Root, e);
        });
    }

    protected override void OnEnable()
    {
        // Only switches things on; a tile that may not send keeps whatever state it had.
        if (CanSend)
        {
            EmojiRefs?.SetActive(true);
            if (Node.Collider != null) Node.Collider.Enabled = true;
        }
        var root = Node.Host?.Root;
        if (root == null) return;
        // Clears received emojis and open panels on the tagged tiles of the scene, not just on
        // this one.
        foreach (var tile in root.FindAllWithTag(ProfileViews.TileTag))
        {
            tile.Find("emoji_refs/emoji_recieved_container")?.SetActive(false);
            tile.Find("emoji_refs/emoji_widget/emoji_container")?.SetActive(false);
        }
    }

    /// <summary>Opens this tile's panel for <paramref name="profile"/> (a tap on the tile; the tutorial passes true).</summary>
    public void OpenEmoji(Profile profile, bool tut = false)
    {
        // Set ahead of the checks, so a tap counts for the tutorial even on a tile that cannot
        // send.
        if (Ctx.ProfileManager != null) Ctx.ProfileManager.EmojiTutDone = true;
        // Must come before the setup below: it clears CurrentProfile and turns the tile colliders
        // back on, which would undo both if it ran later.
        CloseEmojis();
        if (!CanSend || EmojiContainer == null) return;
        EmojiContainer.SetActive(true);
        foreach (var button in EmojiButtons()) button.Scale = Vector3.One;

        var x = Node.X;
        bool anchored;
        if (IsQusManager)
        {
            // Tiles on the right open to the left so the panel has room. At x = 100 it slides out
            // to the bottom left, at x = -100 to the bottom right, and at x = 0 it is not anchored
            // and appears centred below.
            CurrDirection = x > 60 ? OutDirection.BOTTOM_LEFT : OutDirection.BOTTOM_RIGHT;
            anchored = x < -60 || x > 60;
        }
        else if (IsQusReview)
        {
            // The comparison is strict, so x = 60 still opens to the right. In the review the
            // panel is anchored at any x.
            CurrDirection = x > 60 ? OutDirection.TOP_LEFT : OutDirection.TOP_RIGHT;
            anchored = true;
        }
        else anchored = false;
        // The grid sits on the panel's face in every direction; the mirroring keeps it there.
        if (EmojiGrid != null) EmojiGrid.Position = GridOffset;

        var (reference, panelScale, buttonScale) = Mirror(CurrDirection);
        EmojiContainer.Scale = panelScale;
        // The buttons are children of the panel, so their scale multiplies with it: for TOP_RIGHT
        // a vertical -1 × -1 gives 1 and the emojis stand upright although the panel is upside
        // down.
        foreach (var button in EmojiButtons()) button.Scale = buttonScale;
        var hint = EmojiContainer.Find("select_text");
        if (hint != null) hint.Scale = buttonScale;

        var target = anchored ? reference : new Vector2(0, reference.Y);
        // An anchored panel starts level with the tile and slides to its reference height in 0.2
        // seconds; otherwise it starts at its target and the move takes no time.
        EmojiContainer.Position = anchored ? new Vector2(reference.X, 0) : target;
        EmojiContainer.MoveTo(target, anchored ? 0.2f : 0f, Ease.Out);

        if (hint != null)
        {
            hint.SetActive(tut);
            if (tut)
            {
                // The panel is mirrored sideways in this direction, so the text is mirrored once
                // more, -1 × -1 = 1, to stay readable.
                hint.Scale = CurrDirection == OutDirection.BOTTOM_LEFT ? new Vector3(-1, 1, 1) : buttonScale;
            }
        }

        Bg?.SetActive(true);
        if (Node.Collider != null) Node.Collider.Enabled = false;
        CurrentProfile = profile;
        // The background takes no taps until the fade is over, when AddColliderBg turns it on; the
        // tap that opened the panel therefore cannot hit it at once.
        DisableColliderBg();
        EmojiContainer.Alpha = 0f;
        EmojiContainer.FadeTo(1f, 0.2f, Ease.Out).Then(AddColliderBg);
        (EmojiGrid as LayoutGroup)?.Reposition();
    }

    /// <summary>Where the panel opens and how it is mirrored, for a direction.</summary>
    public (Vector2 Reference, Vector3 PanelScale, Vector3 ButtonScale) Mirror(OutDirection direction) => direction switch
    {
        OutDirection.BOTTOM_LEFT => (BottomLeftRef, new Vector3(-1, 1, 1), Vector3.One),
        OutDirection.TOP_RIGHT => (TopRightRef, new Vector3(1, -1, 1), new Vector3(1, -1, 1)),
        OutDirection.TOP_LEFT => (TopLeftRef, new Vector3(-1, -1, 1), new Vector3(1, -1, 1)),
        _ => (BottomRightRef, Vector3.One, Vector3.One),
    };

    /// <summary>
    /// Skips children of the grid that carry no Emoji component. The query is lazy, so each loop
    /// sees the children as they are at that moment, and a missing grid gives an empty sequence.
    /// </summary>
    private IEnumerable<Node> EmojiButtons() =>
        EmojiGrid == null ? Enumerable.Empty<Node>() : EmojiGrid.Children.Where(c => c.GetComponent<Emoji>() != null);

    /// <summary>Sends the emoji with that index to the player whose panel is open.</summary>
    public void SendEmoji(int counter)
    {
        if (!CanSend || CurrentProfile == null) return;
        Bg?.SetActive(false);
        AnalyticsEvents.EmoteName = AnalyticsName(counter);
        if (Ctx.QuestionManager != null) AnalyticsEvents.AnswerSubmitted = Ctx.QuestionManager.Round.AnswerSubmitted;
        GameAnalyticsEventTracker.LogSocial(AnalyticsEvents.AppName, "emote_sent", "inapp");
        var from = Ctx.ProfileManager?.Id ?? "";
        // The target id has to be read before CloseEmojis, which sets CurrentProfile to null.
        Ctx.Connector?.SendMessage(BuildMessage(counter, from, CurrentProfile.ProfileInfo.Id), 0, 0);
        CloseEmojis();
    }

    /// <summary>The emoji message: compact JSON with "emoji", "from" and "to", the ids escaped as JSON strings.</summary>
    public static string BuildMessage(int emoji, string from, string to)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, because disposing the writer flushes it.
        // Emoji 2 from "17" to "23" gives {"emoji":2,"from":"17","to":"23"}.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("emoji", emoji);
            w.WriteString("from", from);
            w.WriteString("to", to);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void CloseEmojis() => CloseAll(Node.Host?.Root ?? Node.Root);

    /// <summary>Closes every panel and received emoji of the scene.</summary>
    public static void CloseAll(Node root)
    {
        // Inactive tiles are included, so a panel left open on a hidden screen is not still open
        // when that screen returns.
        foreach (var tile in root.FindAllWithTag(ProfileViews.TileTag, includeInactive: true))
        {
            if (tile.GetComponent<Profile>() is not { CanSendEmoji: true }) continue;
            var refs = tile.Find("emoji_refs");
            if (refs == null) continue;
            refs.Find("emoji_recieved_container")?.SetActive(false);
            refs.Find("emoji_widget/emoji_container")?.SetActive(false);
            refs.Find("emoji_widget/bg")?.SetActive(false);
            var manager = tile.GetComponent<EmojiManager>();
            if (manager != null)
            {
                // Forgetting the target and restoring the collider belong together: OpenEmoji sets
                // the one and disables the other, and the tile can be tapped again only after both
                // are undone.
                manager.CurrentProfile = null;
                if (tile.Collider != null) tile.Collider.Enabled = true;
            }
        }
    }

    public void DisableColliderBg()
    {
        if (Node.Collider != null) Node.Collider.Enabled = false;
        if (Bg?.Collider != null) Bg.Collider.Enabled = false;
    }

    /// <summary>
    /// Runs when the opening fade ends. It enables the background collider of the tagged tiles as
    /// well as its own, but not the tile's own collider, which stays off until CloseAll.
    /// </summary>
    public void AddColliderBg()
    {
        var root = Node.Host?.Root;
        if (root != null)
            foreach (var tile in root.FindAllWithTag(ProfileViews.TileTag))
                if (tile.Find("emoji_refs/emoji_widget/bg")?.Collider is { } c) c.Enabled = true;
        if (Bg?.Collider != null) Bg.Collider.Enabled = true;
    }

    /// <summary>
    /// A room message: shown on the addressed tile when it is an emoji message whose "from" is
    /// the player the server names as its sender and who is in this game.
    /// </summary>
    public static void Receive(ClientContext ctx, Node root, SessionEvent evt)
    {
        var text = evt["message"] as string ?? "";
        // Without a payload under "data" the uid counts as 0.
        var uid = (evt["data"] as Payload)?.GetInt("uid") ?? 0;
        if (!TryParseMessage(text, out var emoji, out var from, out var to)) return;
        // The "from" text is written by the sending client, while uid comes with the event. Both
        // are compared as culture-independent text, so uid 17 matches only "17".
        if (from != uid.ToString(CultureInfo.InvariantCulture))
        {
            Log.Error("EmojiManager :: dropped an emoji whose sender " + from + " is not its author " + uid);
            return;
        }
        var players = ctx.GameManager?.RunningGame.PlayersInfo;
        // The name shown later comes from this record of the game and not from the message.
        if (players == null || !players.TryGetValue(from, out var sender))
        {
            Log.Error("EmojiManager :: dropped an emoji from a player who is not in the game: " + from);
            return;
        }
        foreach (var tile in root.FindAllWithTag(ProfileViews.TileTag))
        {
            var refs = tile.Find("emoji_refs");
            var profile = tile.GetComponent<Profile>();
            if (refs == null || profile is not { CanSendEmoji: true }) continue;
            var id = profile.ProfileInfo.Id;
            // A tile with no player yet has an empty id, and so does a message without "to"; the
            // first test keeps those two from matching.
            if (id == "" || id != to) continue;
            // The sound plays only when the local player is the one addressed; others see the
            // emoji silently.
            if (profile.ProfileInfo.IsMe || to == ctx.ProfileManager?.Id)
                ctx.SoundManager?.PlaySound(ctx.SoundManager.Emote);
            var review = tile.GetComponent<EmojiManager>()?.IsQusReview ?? false;
            Show(refs, emoji, sender.Username, review);
        }
    }

    /// <summary>Reads an emoji message; false (logged) for anything that is not one.</summary>
    public static bool TryParseMessage(string text, out int emoji, out string from, out string to)
    {
        // The out values are preset because parsing may stop halfway. "from" can already be filled
        // when the result is false, so callers should use the values only on true.
        emoji = -1;
        from = to = "";
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) throw new FormatException("not a JSON object");
            from = o["from"] is JsonValue f && f.GetValueKind() == JsonValueKind.String ? f.GetValue<string>() : throw new FormatException("no \"from\"");
            to = o["to"] is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : "";
            // Accepts the index as a number or as a string: 3 and "3" both give 3, while 3.5, true
            // or a missing value fails the integer parse below and the message is dropped.
            var raw = o["emoji"] switch
            {
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                { } v => v.ToJsonString(),
                null => "",
            };
            if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out emoji))
                throw new FormatException("\"emoji\" is not an integer");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("EmojiManager :: dropped a room message that is not an emoji :: " + e.Message);
            return false;
        }
    }

    private static void Show(Node refs, int emoji, string senderName, bool review)
    {
        var container = refs.Find("emoji_recieved_container");
        if (container == null) return;
        // In the review the container is turned over vertically, and the sender label and emojis
        // get the same flip, so -1 × -1 = 1 leaves them upright.
        var flip = new Vector3(1, -1, 1);
        if (review)
        {
            container.Position = new Vector2(0, 126);
            container.Scale = flip;
            if (container.Find("from_player") is { } from) from.Scale = flip;
        }
        else container.Scale = Vector3.One;
        for (var i = 0; i < EmojiCount; i++)
        {
            var child = container.Find("emoji_" + i);
            if (child == null) continue;
            child.Scale = review ? flip : Vector3.One;
            // Hides the emoji of an earlier message, since the container is reused and would
            // otherwise show two at once.
            child.SetActive(false);
        }
        container.Find("emoji_" + emoji)?.SetActive(true);
        if (container.Find<Label>("from_player/label") is { } label) label.Text = senderName;
        container.SetActive(true);
        container.Alpha = 0f;
        // Fades in for 1 second and out for 0.6, and only then closes. CloseAll covers the whole
        // scene, so panels open on other tiles close at that moment too.
        container.FadeTo(1f, 1f, Ease.Out).Then(() =>
            container.FadeTo(0f, 0.6f, Ease.In).Then(() => CloseAll(refs.Host?.Root ?? refs.Root)));
    }
}
