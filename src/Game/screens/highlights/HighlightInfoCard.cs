using System.Numerics;
using Engine;
using FabloRix.Game;
using FabloRix.Screens.End;

namespace FabloRix.Screens.Highlights;

/// <summary>
/// One highlight card: the question (and its picture), the answer that stood out, the players who
/// picked it and, in a bluff game, the real answer. Its buttons save it as a picture or share it.
/// </summary>
public class HighlightInfoCard : Component, ICaptureLayout
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const string ShareObjName = "ShareObj";
    public const float Padding = 28f;
    public const float Gap = 16f;

    public HighlightsInfo HighlightsInfo = new();

    public Picture? Image;
    public Label? QuestionTxt;
    public Label? AnswerTxt;
    public Node? AnswerBg;
    public Label? RealAnswerTxt;
    public Label? RealCaption;
    public Label? ProfileAnsweredTxt;
    public Label? VotersCaption;
    public Grid? Profiles;
    public Func<Node>? ProfileImg;
    public Box? HighlightGO;
    public Node? ShareGO;
    public Node? Brand;
    public Button? FolderBtn;

    /// <summary>Kind of this card (chosen by the screen from the record).</summary>
    public EndRules.CardKind Kind;

    /// <summary>The picture's file name: the card's name and ".png".</summary>
    public string ImageName => Node.Name + ".png";

    /// <summary>Fills the card from <see cref="pHighlightsInfo"/>.</summary>
    public void UpdateCard()
    {
        var info = HighlightsInfo;
        SetText(QuestionTxt, info.Question);
        SetText(AnswerTxt, info.Answer);
        AnswerBg?.SetActive(AnswerTxt?.ActiveSelf ?? false);
        LoadPicture(info.Image);
        if (info.Voted != null) FillVoters(info.Voted);
        else
        {
            Profiles?.DestroyChildren();
            Profiles?.SetActive(false);
            VotersCaption?.SetActive(false);
        }
        if (VotersCaption != null) VotersCaption.Text = info.RealAnswer != null && !string.IsNullOrEmpty(info.RealAnswer.Answer) ? "Fooled by it" : "Picked by";
        if (info.RealAnswer != null)
        {
            SetText(RealAnswerTxt, info.RealAnswer.Answer);
            RealCaption?.SetActive(RealAnswerTxt?.ActiveSelf ?? false);
        }
        else
        {
            SetText(RealAnswerTxt, "");
            RealCaption?.SetActive(false);
        }
        // Every card says whose answer it was, so a saved picture still credits its writer.
        SetText(ProfileAnsweredTxt, AuthorLine(info.Player));
        Relayout();
    }

    /// <summary>"Nova's answer:" for a writer still in the player table; empty otherwise.</summary>
    public string AuthorLine(string? playerId)
    {
        var players = Ctx.GameManager?.RunningGame.PlayersInfo;
        if (playerId == null || players == null || !players.TryGetValue(playerId, out var author) || string.IsNullOrEmpty(author.Username)) return "";
        return author.Username + "'s answer:";
    }

    private static void SetText(Label? label, string? text)
    {
        if (label == null) return;
        label.Text = text ?? "";
        label.SetActive(!string.IsNullOrEmpty(text));
    }

    private void LoadPicture(string? address)
    {
        if (Image == null) return;
        if (string.IsNullOrEmpty(address) || Ctx.GameManager == null)
        {
            Image.SetActive(false);
            return;
        }
        Image.SetActive(false);
        var image = Image;
        void Arrived(Texture? texture)
        {
            if (Image.IsDestroyed) return;
            if (texture == null)
            {
                Image.SetActive(false);
                Relayout();
                return;
            }
            var ratio = texture.Width / (float)Math.Max(1, texture.Height);
            Image.AspectRatio = ratio;
            Image.Height = Image.Width / ratio;
            Image.SetActive(true);
            Relayout();
        }
        // The round screens' cache holds the pictures the questions showed.
        if (Ctx.QuestionManager is { } questions) questions.Pictures.SetImage(address, image, false, Arrived);
        else Ctx.GameManager.FetchImage(address, image, false, (texture, _) => Arrived(texture));
        // Until it arrives the picture takes no room.
        if (image.Texture == null) image.SetActive(false);
    }

    private void FillVoters(List<string> voted)
    {
        if (Profiles == null) return;
        Profiles.DestroyChildren();
        var players = Ctx.GameManager?.RunningGame.PlayersInfo;
        var shown = 0;
        if (players != null && ProfileImg != null)
        {
            foreach (var id in voted)
            {
                if (id == null || !players.TryGetValue(id, out var voter)) continue;
                var tile = Profiles.Add(ProfileImg());
                tile.Scale = Vector3.One;
                tile.Position = Vector2.Zero;
                var name = tile.Find<Label>("name");
                if (name != null)
                {
                    name.Text = string.IsNullOrEmpty(voter.Username) ? "" : EndRules.VoterName(voter.Username);
                    name.SetActive(name.Text.Length > 0);
                }
                var pic = tile.Find<Picture>("picture");
                if (pic != null) ShowVoterPicture(pic, voter);
                tile.SetActive(true);
                shown++;
            }
        }
        Profiles.Height = Profiles.CellHeight * EndRules.VoterRows(shown, Profiles.Columns);
        Profiles.SetActive(shown > 0);
        VotersCaption?.SetActive(shown > 0);
        Profiles.Reposition();
    }

    private void ShowVoterPicture(Picture pic, ProfileInfo voter)
    {
        var avatars = Ctx.ProfileManager?.AavatarImages;
        void Avatar()
        {
            // An index outside the built-in list (a player who never chose one) shows the first avatar.
            if (avatars == null || avatars.Count == 0) return;
            var i = voter.AvatarLoc >= 0 && voter.AvatarLoc < avatars.Count ? voter.AvatarLoc : 0;
            pic.Texture = avatars[i];
        }
        Avatar();
        var url = voter.PicUrl;
        if (string.IsNullOrEmpty(url) || url == "undefined" || Ctx.ProfileManager == null) return;
        Ctx.ProfileManager.SetImage(url, pic, false, ok =>
        {
            if (!ok && !pic.IsDestroyed) Avatar();
        });
    }

    /// <summary>Stacks the shown parts from the top and sizes the card to them.</summary>
    public void Relayout()
    {
        if (HighlightGO == null) return;
        var parts = new List<(Node Node, float Height)>();
        void Part(Node? n, float? height = null)
        {
            if (n == null || !n.ActiveSelf) return;
            if (n is Label l) l.Height = l.Layout.Height;
            parts.Add((n, height ?? n.Height));
        }
        Part(Brand);
        Part(Image);
        Part(QuestionTxt);
        Part(ProfileAnsweredTxt);
        if (AnswerBg != null && AnswerBg.ActiveSelf && AnswerTxt != null)
        {
            AnswerTxt.Height = AnswerTxt.Layout.Height;
            AnswerBg.Height = AnswerTxt.Height + 36;
            Part(AnswerBg);
        }
        Part(RealCaption);
        Part(RealAnswerTxt);
        Part(VotersCaption);
        Part(Profiles);
        Part(ShareGO);
        var total = Padding * 2 + parts.Sum(p => p.Height) + Gap * Math.Max(0, parts.Count - 1);
        HighlightGO.Height = total;
        Node.Height = total;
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
