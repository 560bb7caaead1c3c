using System.Numerics;
using Engine;

namespace FabloRix;

/// <summary>
/// One highlight card: the question (and its picture), the answer that stood out, the players who
/// picked it and, in a bluff game, the real answer. Its buttons save it as a picture or share it.
/// </summary>
public class HighlightInfoCard : Component, ICaptureLayout
{
    private ClientContext Ctx => ClientContext.Of(Node);

    /// <summary>
    /// HighlightsLayout gives this name to the node holding the card's buttons, so the constant is
    /// the one place to change it.
    /// </summary>
    public const string ShareObjName = "ShareObj";
    /// <summary>
    /// Used twice: Relayout keeps it free above and below the parts, and HighlightsLayout takes it
    /// off both sides of the card to get the inner width.
    /// </summary>
    public const float Padding = 28f;
    public const float Gap = 16f;

    /// <summary>
    /// Set this before UpdateCard; the empty default only avoids a null record.
    /// </summary>
    public HighlightsInfo pHighlightsInfo = new();

    /// <summary>
    /// Part references may be null, since the layout leaves out those a card kind does not use; the
    /// methods here check before using them.
    /// </summary>
    public Picture? _image;
    public Label? _questionTxt;
    public Label? _answerTxt;
    public Node? _answerBg;
    public Label? _realAnswerTxt;
    public Label? _realCaption;
    public Label? _profileAnsweredTxt;
    public Label? _votersCaption;
    public Grid? _profiles;
    public Func<Node>? _profileImg;
    public Box? _highlightGO;
    public Node? _shareGO;
    public Node? _brand;
    public Button? _folderBtn;

    /// <summary>Kind of this card (chosen by the screen from the record).</summary>
    public EndRules.CardKind Kind;

    /// <summary>The picture's file name: the card's name and ".png".</summary>
    public string ImageName => Node.Name + ".png";

    /// <summary>Fills the card from <see cref="pHighlightsInfo"/>.</summary>
    public void UpdateCard()
    {
        var info = pHighlightsInfo;
        SetText(_questionTxt, info.question);
        SetText(_answerTxt, info.answer);
        _answerBg?.SetActive(_answerTxt?.ActiveSelf ?? false);
        LoadPicture(info.image);
        if (info.voted != null) FillVoters(info.voted);
        else
        {
            _profiles?.DestroyChildren();
            _profiles?.SetActive(false);
            _votersCaption?.SetActive(false);
        }
        if (_votersCaption != null) _votersCaption.Text = info.realAnswer != null && !string.IsNullOrEmpty(info.realAnswer.answer) ? "Fooled by it" : "Picked by";
        if (info.realAnswer != null)
        {
            SetText(_realAnswerTxt, info.realAnswer.answer);
            _realCaption?.SetActive(_realAnswerTxt?.ActiveSelf ?? false);
        }
        else
        {
            SetText(_realAnswerTxt, "");
            _realCaption?.SetActive(false);
        }
        // Every card says whose answer it was, so a saved picture still credits its writer.
        SetText(_profileAnsweredTxt, AuthorLine(info.player));
        Relayout();
    }

    /// <summary>"Nova's answer:" for a writer still in the player table; empty otherwise.</summary>
    public string AuthorLine(string? playerId)
    {
        var players = Ctx.GameManager?.running_game.pPlayersInfo;
        if (playerId == null || players == null || !players.TryGetValue(playerId, out var author) || string.IsNullOrEmpty(author.pUsername)) return "";
        return author.pUsername + "'s answer:";
    }

    /// <summary>
    /// Empty or null text also hides the label, and that is how Relayout knows to give it no room.
    /// </summary>
    private static void SetText(Label? label, string? text)
    {
        if (label == null) return;
        label.Text = text ?? "";
        label.SetActive(!string.IsNullOrEmpty(text));
    }

    private void LoadPicture(string? address)
    {
        if (_image == null) return;
        if (string.IsNullOrEmpty(address) || Ctx.GameManager == null)
        {
            _image.SetActive(false);
            return;
        }
        _image.SetActive(false);
        var image = _image;
        void Arrived(Texture? texture)
        {
            if (_image.IsDestroyed) return;
            if (texture == null)
            {
                _image.SetActive(false);
                Relayout();
                return;
            }
            var ratio = texture.Width / (float)Math.Max(1, texture.Height);
            _image.AspectRatio = ratio;
            _image.Height = _image.Width / ratio;
            _image.SetActive(true);
            Relayout();
        }
        // The round screens' cache holds the pictures the questions showed.
        if (Ctx.QuestionManager is { } questions) questions.SetImage(address, image, false, Arrived);
        else Ctx.GameManager.FetchImage(address, image, false, (texture, _) => Arrived(texture));
        // Until it arrives the picture takes no room.
        if (image.Texture == null) image.SetActive(false);
    }

    private void FillVoters(List<string> voted)
    {
        if (_profiles == null) return;
        _profiles.DestroyChildren();
        var players = Ctx.GameManager?.running_game.pPlayersInfo;
        var shown = 0;
        if (players != null && _profileImg != null)
        {
            foreach (var id in voted)
            {
                if (id == null || !players.TryGetValue(id, out var voter)) continue;
                var tile = _profiles.Add(_profileImg());
                tile.Scale = Vector3.One;
                tile.Position = Vector2.Zero;
                var name = tile.Find<Label>("name");
                if (name != null)
                {
                    name.Text = string.IsNullOrEmpty(voter.pUsername) ? "" : EndRules.VoterName(voter.pUsername);
                    name.SetActive(name.Text.Length > 0);
                }
                var pic = tile.Find<Picture>("picture");
                if (pic != null) ShowVoterPicture(pic, voter);
                tile.SetActive(true);
                shown++;
            }
        }
        _profiles.Height = _profiles.CellHeight * EndRules.VoterRows(shown, _profiles.Columns);
        _profiles.SetActive(shown > 0);
        _votersCaption?.SetActive(shown > 0);
        _profiles.Reposition();
    }

    private void ShowVoterPicture(Picture pic, ProfileInfo voter)
    {
        var avatars = Ctx.ProfileManager?._AavatarImages;
        void Avatar()
        {
            // An index outside the built-in list (a player who never chose one) shows the first avatar.
            if (avatars == null || avatars.Count == 0) return;
            var i = voter.pAvatarLoc >= 0 && voter.pAvatarLoc < avatars.Count ? voter.pAvatarLoc : 0;
            pic.Texture = avatars[i];
        }
        Avatar();
        var url = voter.pPicUrl;
        if (string.IsNullOrEmpty(url) || url == "undefined" || Ctx.ProfileManager == null) return;
        Ctx.ProfileManager.SetImage(url, pic, false, ok =>
        {
            if (!ok && !pic.IsDestroyed) Avatar();
        });
    }

    /// <summary>Stacks the shown parts from the top and sizes the card to them.</summary>
    public void Relayout()
    {
        if (_highlightGO == null) return;
        // Collected first and placed afterwards, because the top position depends on the total
        // height. The order of the Part calls is the order on the card from top to bottom.
        var parts = new List<(Node Node, float Height)>();
        void Part(Node? n, float? height = null)
        {
            if (n == null || !n.ActiveSelf) return;
            // A label's height is taken from its laid-out text before it is measured, so wrapped
            // lines are counted.
            if (n is Label l) l.Height = l.Layout.Height;
            parts.Add((n, height ?? n.Height));
        }
        Part(_brand);
        Part(_image);
        Part(_questionTxt);
        Part(_profileAnsweredTxt);
        if (_answerBg != null && _answerBg.ActiveSelf && _answerTxt != null)
        {
            // The bubble is sized from its text plus 36, so text 46 high gives a bubble of 82;
            // this must precede its Part call.
            _answerTxt.Height = _answerTxt.Layout.Height;
            _answerBg.Height = _answerTxt.Height + 36;
            Part(_answerBg);
        }
        Part(_realCaption);
        Part(_realAnswerTxt);
        Part(_votersCaption);
        Part(_profiles);
        Part(_shareGO);
        // Heights 40, 100 and 90 give 56 + 230 + 32 = 318, with gaps only between parts.
        var total = Padding * 2 + parts.Sum(p => p.Height) + Gap * Math.Max(0, parts.Count - 1);
        _highlightGO.Height = total;
        Node.Height = total;
        // Positions are centres measured from the middle of the card, with y going up. For a total
        // of 318 the start is 131, so a first part 40 high sits at 111 and the next one begins at
        // 75.
        var y = total / 2f - Padding;
        foreach (var (n, h) in parts)
        {
            n.Y = y - h / 2f;
            y -= h + Gap;
        }
        (Node.Parent as LayoutGroup)?.Reposition();
    }

    /// <summary>Shares the card's picture to the chat app.</summary>
    public void WhatsappShare() => CardShare.Share(this, CardShare.ChatAppPackage);

    /// <summary>Shares the card's picture with any app.</summary>
    public void ShareOther() => CardShare.Share(this, null);

    /// <summary>Saves the card as a picture file.</summary>
    public void Download() => CardShare.Save(this);

    /// <summary>Opens the folder of the saved pictures.</summary>
    public void OpenFolder() => CardShare.OpenFolder(this);
}
