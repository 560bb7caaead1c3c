using Engine;
using Tarvix.Analytics;

namespace FabloRix;

/// <summary>
/// One deck in a deck list: its list picture (or its title when it has none), and where the list
/// allows it, a card that opens in place into the deck's large art and description.
/// </summary>
public class Deck : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const float ClosedHeight = 135f;
    public const float OpenHeight = 650f;
    public const float AnimSeconds = 0.25f;

    public Label? title_lbl;
    public Picture? remote_img;
    public Picture? big_deck_img;
    public bool expanded;
    public bool canExpand;
    public Label? deck_description_lbl;
    public Node? description_widget;

    /// <summary>The part that grows when the card opens; the card's height follows it.</summary>
    public Node? big_deck;

    public DeckInfo? pDeckInfo;

    /// <summary>The face tinted when the deck has no list picture.</summary>
    public Box? tint_target;

    /// <summary>The open card's arrow: it turns down while the card is open.</summary>
    public Node? chevron;

    private float? _captionX;

    /// <summary>The card's header title (opening cards only).</summary>
    public Label? caption_lbl;

    /// <summary>The title's second line under the caption (opening cards only).</summary>
    public Label? sub_caption_lbl;

    /// <summary>The main line and the sub line of a deck title, marks removed.</summary>
    public static (string Main, string Sub) TitleLines(string? title) => TitleMarkup.Lines(title);

    private bool _filled;

    protected override void Start() => FillOpenPart();

    protected override void OnEnable()
    {
        if (!canExpand) return;
        SetHeight(ClosedHeight);
    }

    /// <summary>Fills the description and the large art once the deck is known.</summary>
    public void FillOpenPart()
    {
        if (_filled || pDeckInfo == null) return;
        var (main, subLine) = TitleLines(pDeckInfo.title);
        if (caption_lbl != null) caption_lbl.Text = main;
        if (sub_caption_lbl != null) sub_caption_lbl.Text = subLine;
        if (!canExpand) return;
        _filled = true;
        if (deck_description_lbl != null) deck_description_lbl.Text = pDeckInfo.description ?? "";
        UpdateImg(pDeckInfo.startImage ?? "", true, big_deck_img);
    }

    protected override void Update(float deltaTime)
    {
        // The card is as tall as its growing part while that part is shown.
        if (!canExpand || big_deck == null) return;
        // The picture's frame goes with the picture.
        if (tint_target != null && remote_img != null && remote_img.Parent == tint_target) tint_target.SetActive(remote_img.ActiveSelf);
        // Without the thumbnail the titles move left into its place, so no gap is left.
        if (tint_target != null && caption_lbl != null)
        {
            _captionX ??= caption_lbl.X;
            var x = tint_target.ActiveSelf ? _captionX.Value : _captionX.Value - tint_target.Width - 24f;
            caption_lbl.X = x;
            if (sub_caption_lbl != null) sub_caption_lbl.X = x;
        }
        if (chevron != null) chevron.Rotation = big_deck.ActiveSelf ? -90f : 0f;
        var h = big_deck.ActiveSelf ? MathF.Max(ClosedHeight, big_deck.Height) : ClosedHeight;
        if (Node.Height == h) return;
        Node.Height = h;
        RelayTable();
    }

    /// <summary>Shows a deck picture through the catalogue; the view defaults to the list picture.</summary>
    public void UpdateImg(string address, bool art = false, Picture? view = null)
    {
        view ??= remote_img;
        if (view == null) return;
        if (view == remote_img && tint_target != null)
            tint_target.Color = string.IsNullOrEmpty(address) ? Palette.Current.DeckNoPicture : (canExpand ? Palette.Current.DeckNoPicture.WithAlpha(0.25f) : Color.White);
        if (Ctx.DeckManager != null) Ctx.DeckManager.SetImage(address, view, art, false);
        view.SetActive(true);
    }

    public void UpdateTitle(string text)
    {
        if (title_lbl != null) title_lbl.Text = text;
    }

    /// <summary>Asks the catalogue to make this deck current and fill the deck popup.</summary>
    public void SetAsCurrentDeck()
    {
        if (pDeckInfo != null) Ctx.DeckManager?.setCurrentDeck(pDeckInfo);
    }

    public void ExpandDeck(Action<bool>? cb = null)
    {
        if (!canExpand || big_deck == null) return;
        big_deck.Alpha = Math.Min(big_deck.Alpha, 1f);
        big_deck.FadeTo(1f, AnimSeconds, Ease.Out);
        big_deck.SetActive(true);
        big_deck.HeightTo(OpenHeight, AnimSeconds, Ease.Out).Then(() =>
        {
            big_deck_img?.SetActive(true);
            expanded = true;
            cb?.Invoke(true);
            OnOpened();
        });
        remote_img?.SetActive(false);
        RelayTable();
    }

    public void CollapseDeck(Action<bool>? cb = null)
    {
        if (!canExpand || big_deck == null) return;
        big_deck.FadeTo(0f, AnimSeconds, Ease.Out);
        big_deck_img?.SetActive(false);
        big_deck.HeightTo(ClosedHeight, AnimSeconds, Ease.Out).Then(() =>
        {
            remote_img?.SetActive(true);
            expanded = false;
            big_deck.SetActive(false);
            cb?.Invoke(true);
        });
        RelayTable();
    }

    /// <summary>Toggles the card; with the flag set it closes at once.</summary>
    public void ExpandCompressDeck(bool explicity_close)
    {
        if (!canExpand || big_deck == null) return;
        if (explicity_close)
        {
            expanded = false;
            big_deck.StopTweens();
            SetHeight(ClosedHeight);
            big_deck_img?.SetActive(false);
            big_deck.SetActive(false);
            remote_img?.SetActive(true);
            return;
        }
        big_deck.Alpha = 0.5f;
        if (expanded)
        {
            big_deck.FadeTo(0f, AnimSeconds, Ease.Out);
            remote_img?.SetActive(true);
            big_deck.HeightTo(ClosedHeight, AnimSeconds, Ease.Out).Then(() =>
            {
                expanded = !expanded;
                big_deck_img?.SetActive(false);
                big_deck.SetActive(false);
                remote_img?.SetActive(true);
                RelayTable();
                Node.GetComponentInParentNode<ScrollView>()?.ResetPosition();
            });
        }
        else
        {
            remote_img?.SetActive(false);
            big_deck.SetActive(true);
            big_deck.FadeTo(1f, AnimSeconds, Ease.Out);
            big_deck.HeightTo(OpenHeight, AnimSeconds, Ease.Out).Then(() =>
            {
                big_deck_img?.SetActive(true);
                expanded = !expanded;
                big_deck.SetActive(true);
                RelayTable();
                Node.GetComponentInParentNode<ScrollView>()?.ResetPosition();
            });
        }
        RelayTable();
    }

    private void OnOpened()
    {
        var gm = Ctx.GameManager;
        if (gm != null && pDeckInfo != null) gm.pCurrentDeck = pDeckInfo;
        if (Ctx.ProfileManager != null && pDeckInfo != null) Ctx.ProfileManager.LastDeckURL = pDeckInfo.image;
        if (Ctx.Product.Funniest)
        {
            AnalyticsEvents.ui_type = "popup";
            AnalyticsEvents.ui_name = AnalyticsEvents.app_code + "_deck_popup";
            GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.APP_NAME, AnalyticsEvents.ui_type, AnalyticsEvents.ui_name);
        }
        AnalyticsEvents.funnel_action = AnalyticsEvents.app_code + "_dfun_01_art_click";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.APP_NAME, AnalyticsEvents.app_code + "_deck_funnel");
    }

    private void SetHeight(float h)
    {
        if (big_deck != null) big_deck.Height = h;
        Node.Height = h;
    }

    private void RelayTable() => Node.GetComponentInParentNode<LayoutGroup>()?.Reposition();
}

internal static class NodeLookup
{
    /// <summary>The nearest ancestor node of the type (tables and scroll views are nodes, not components).</summary>
    public static T? GetComponentInParentNode<T>(this Node node) where T : Node
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n is T t) return t;
        return null;
    }
}
