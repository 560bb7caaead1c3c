namespace FabloRix.Screens.Question;

/// <summary>The question card and its caption picture: the card's look and height follow whether a picture comes with the question.</summary>
public sealed class CaptionCard
{
    private readonly QuestionManager _q;

    public CaptionCard(QuestionManager q) => _q = q;

    private QuestionView V => _q.View;

    /// <summary>Shows the picture at <paramref name="url"/> under the card, or none; with <paramref name="reposition"/> the screen is laid out again once it arrives.</summary>
    public void Show(string? url, bool reposition = false)
    {
        var card = V.QuestionCard;
        var caption = V.CaptionImg;
        if (!string.IsNullOrEmpty(url))
        {
            if (!string.IsNullOrEmpty(_q.Game?.Question)) card.SetActive(true);
            caption.SetActive(true);
            card.SpriteName = _q.Context.Product.Sprite("start_ctn");
            SizeCard(QuestionManager.CardHeightWithImage);
            _q.Pictures.SetImage(url, caption, false, texture =>
            {
                if (texture == null)
                {
                    caption.SetActive(false);
                    return;
                }
                caption.FixedAspect = true;
                caption.AspectRatio = texture.Aspect;
                caption.Height = caption.Width / texture.Aspect;
                if (reposition)
                {
                    _q.Round.AvoidTransition = true;
                    _q.Relayout();
                }
            });
        }
        else
        {
            card.SpriteName = _q.Context.Product.Sprite("question_ctn");
            SizeCard(QuestionManager.CardHeightPlain);
            card.SetActive(true);
            caption.Height = 2;
            caption.SetActive(false);
        }
    }

    // The card keeps the layout's height, grown to hold a long question.
    private void SizeCard(float height)
    {
        var card = V.QuestionCard;
        card.Height = MathF.Max(height, V.QuestionLbl.TextHeight + 48);
        V.QuestionLbl.Height = card.Height - 24;
    }
}
