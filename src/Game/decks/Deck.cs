using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Game;
using FabloRix.Shell;

namespace FabloRix.Decks;

using Palette = global::FabloRix.Shell.Palette;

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

    public Label? TitleLbl;
    public Picture? RemoteImg;
    public Picture? BigDeckImg;
    public bool Expanded;
    public bool CanExpand;
    public Label? DeckDescriptionLbl;
    public Node? DescriptionWidget;

    /// <summary>The part that grows when the card opens; the card's height follows it.</summary>
    public Node? BigDeck;

    public DeckInfo? DeckInfo;

    /// <summary>The face tinted when the deck has no list picture.</summary>
    public Box? TintTarget;

    /// <summary>The open card's arrow: it turns down while the card is open.</summary>
    public Node? Chevron;

    private float? _captionX;

    /// <summary>The card's header title (opening cards only).</summary>
    public Label? CaptionLbl;

    /// <summary>The title's second line under the caption (opening cards only).</summary>
    public Label? SubCaptionLbl;

    /// <summary>The main line and the sub line of a deck title, marks removed.</summary>
    public static (string Main, string Sub) TitleLines(string? title) => TitleMarkup.Lines(title);

    private bool _filled;

    protected override void Start() => FillOpenPart();

    protected override void OnEnable()
    {
        if (!CanExpand) return;
        SetHeight(ClosedHeight);
    }

    /// <summary>Fills the description and the large art once the deck is known.</summary>
    public void FillOpenPart()
    {
        if (_filled || DeckInfo == null) return;
        var (main, subLine) = TitleLines(DeckInfo.Title);
        if (CaptionLbl != null) CaptionLbl.Text = main;
        if (SubCaptionLbl != null) SubCaptionLbl.Text = subLine;
        if (!CanExpand) return;
        _filled = true;
        if (DeckDescriptionLbl != null) DeckDescriptionLbl.Text = DeckInfo.Description ?? "";
        UpdateImg(DeckInfo.StartImage ?? "", true, BigDeckImg);
    }

    protected override void Update(float deltaTime)
    {
        // The card is as tall as its growing part while that part is shown.
        if (!CanExpand || BigDeck == null) return;
        // The picture's frame goes with the picture.
        if (TintTarget != null && RemoteImg != null && RemoteImg.Parent == TintTarget) TintTarget.SetActive(RemoteImg.ActiveSelf);
        // Without the thumbnail the titles move left into its place, so no gap is left.
        if (TintTarget != null && CaptionLbl != null)
        {
            _captionX ??= CaptionLbl.X;
            var x = TintTarget.ActiveSelf ? _captionX.Value : _captionX.Value - TintTarget.Width - 24f;
            CaptionLbl.X = x;
            if (SubCaptionLbl != null) SubCaptionLbl.X = x;
        }
        if (Chevron != null) Chevron.Rotation = BigDeck.ActiveSelf ? -90f : 0f;
        var h = BigDeck.ActiveSelf ? MathF.Max(ClosedHeight, BigDeck.Height) : ClosedHeight;
        if (Node.Height == h) return;
        Node.Height = h;
        RelayTable();
    }

    /// <summary>Shows a deck picture through the catalogue; the view defaults to the list picture.</summary>
    public void UpdateImg(string address, bool art = false, Picture? view = null)
    {
        view ??= RemoteImg;
        if (view == null) return;
        if (view == RemoteImg && TintTarget != null)
            TintTarget.Color = string.IsNullOrEmpty(address) ? Palette.Current.DeckNoPicture : (CanExpand ? Palette.Current.DeckNoPicture.WithAlpha(0.25f) : Color.White);
        if (Ctx.DeckManager != null) Ctx.DeckManager.SetImage(address, view, art, false);
        view.SetActive(true);
    }

    public void UpdateTitle(string text)
    {
        if (TitleLbl != null) TitleLbl.Text = text;
    }

    /// <summary>Asks the catalogue to make this deck current and fill the deck popup.</summary>
    public void SetAsCurrentDeck()
    {
        if (DeckInfo != null) Ctx.DeckManager?.SetCurrentDeck(DeckInfo);
    }

    public void ExpandDeck(Action<bool>? cb = null)
    {
        if (!CanExpand || BigDeck == null) return;
        BigDeck.Alpha = Math.Min(BigDeck.Alpha, 1f);
        BigDeck.FadeTo(1f, AnimSeconds, Ease.Out);
        BigDeck.SetActive(true);
        BigDeck.HeightTo(OpenHeight, AnimSeconds, Ease.Out).Then(() =>
        {
            BigDeckImg?.SetActive(true);
            Expanded = true;
            cb?.Invoke(true);
            OnOpened();
        });
        RemoteImg?.SetActive(false);
        RelayTable();
    }

    public void CollapseDeck(Action<bool>? cb = null)
    {
        if (!CanExpand || BigDeck == null) return;
        BigDeck.FadeTo(0f, AnimSeconds, Ease.Out);
        BigDeckImg?.SetActive(false);
        BigDeck.HeightTo(ClosedHeight, AnimSeconds, Ease.Out).Then(() =>
        {
            RemoteImg?.SetActive(true);
            Expanded = false;
            BigDeck.SetActive(false);
            cb?.Invoke(true);
        });
        RelayTable();
    }

    /// <summary>Toggles the card; with the flag set it closes at once.</summary>
    public void ExpandCompressDeck(bool explicityClose)
    {
        if (!CanExpand || BigDeck == null) return;
        if (explicityClose)
        {
            Expanded = false;
            BigDeck.StopTweens();
            SetHeight(ClosedHeight);
            BigDeckImg?.SetActive(false);
            BigDeck.SetActive(false);
            RemoteImg?.SetActive(true);
            return;
        }
        BigDeck.Alpha = 0.5f;
        if (Expanded)
        {
            BigDeck.FadeTo(0f, AnimSeconds, Ease.Out);
            RemoteImg?.SetActive(true);
            BigDeck.HeightTo(ClosedHeight, AnimSeconds, Ease.Out).Then(() =>
            {
                Expanded = !Expanded;
                BigDeckImg?.SetActive(false);
                BigDeck.SetActive(false);
                RemoteImg?.SetActive(true);
                RelayTable();
                Node.GetComponentInParentNode<ScrollView>()?.ResetPosition();
            });
        }
        else
        {
            RemoteImg?.SetActive(false);
            BigDeck.SetActive(true);
            BigDeck.FadeTo(1f, AnimSeconds, Ease.Out);
            BigDeck.HeightTo(OpenHeight, AnimSeconds, Ease.Out).Then(() =>
            {
                BigDeckImg?.SetActive(true);
                Expanded = !Expanded;
                BigDeck.SetActive(true);
                RelayTable();
                Node.GetComponentInParentNode<ScrollView>()?.ResetPosition();
            });
        }
        RelayTable();
    }

    private void OnOpened()
    {
        var gm = Ctx.GameManager;
        if (gm != null && DeckInfo != null) gm.CurrentDeck = DeckInfo;
        if (Ctx.ProfileManager != null && DeckInfo != null) Ctx.ProfileManager.LastDeckURL = DeckInfo.Image;
        if (Ctx.Product.DecksAsOpeningCards)
        {
            AnalyticsEvents.UiType = "popup";
            AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_deck_popup";
            GameAnalyticsEventTracker.LogUIOpen(AnalyticsEvents.AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName);
        }
        AnalyticsEvents.FunnelAction = AnalyticsEvents.AppCode + "_dfun_01_art_click";
        GameAnalyticsManager.LogEvent(AnalyticsEvents.AppName, AnalyticsEvents.AppCode + "_deck_funnel");
    }

    private void SetHeight(float h)
    {
        if (BigDeck != null) BigDeck.Height = h;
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
