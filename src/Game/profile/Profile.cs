using System.Globalization;
using Engine;
using ServerClient;

namespace FabloRix;

/// <summary>
/// The player tile used on every list of players: avatar or photo, name, optional score and
/// tick mark.
/// </summary>
public class Profile : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    public const int LongNameLength = 11;
    public const float HeightWithScore = 140f;
    public const float HeightWithoutScore = 100f;

    public Picture? picture;
    public Node? background;
    public Label? name_lbl;
    public Label? score_lbl;
    public string score = "";
    public bool canSendEmoji = true;
    public bool shouldUpdateStart = true;
    public bool canShowLongName;
    public bool hasBackground;
    public bool canUpdateHeight = true;

    public ProfileInfo pProfileInfo { get; set; } = new();

    /// <summary>The tick mark: the child named "tick_img", found lazily.</summary>
    public Node? pTickImage { get; set; }

    protected override void Start()
    {
        if (!shouldUpdateStart) return;
        if (pProfileInfo.pIsMe) pProfileInfo.pAvatarLoc = StoredAvatar();
        pTickImage ??= Node.Find("tick_img");
    }

    protected override void OnEnable()
    {
        if (!shouldUpdateStart) return;
        if (pProfileInfo.pIsMe && Ctx.ProfileManager != null)
        {
            pProfileInfo.pAvatarLoc = StoredAvatar();
            UpdateAvatar();
        }
    }

    private int StoredAvatar() =>
        int.TryParse(Ctx.ProfileManager?.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Shows a player; none leaves the tile as it is.</summary>
    public void SetProfileInfo(ProfileInfo? info, bool updateAvatar = true, bool updateLabel = true)
    {
        if (info == null) return;
        pProfileInfo = info;
        pTickImage ??= Node.Find("tick_img");
        pTickImage?.SetActive(info.mIsMarkedTick);
        if (updateAvatar) UpdateAvatar();
        if (updateLabel) UpdateLabel();
    }

    /// <summary>Fills the tile from a server profile object (id, username, photo, avatar).</summary>
    public void UpdateData(Payload? profile)
    {
        if (profile == null) return;
        pProfileInfo ??= new ProfileInfo();
        pProfileInfo.pId = profile.GetString("id") ?? "";
        pProfileInfo.pUsername = profile.GetString("username") ?? "";
        pProfileInfo.pPicUrl = profile.GetString("photo") ?? "";
        var avatarText = profile["avatar"] switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var other => other.ToString() ?? "",
        };
        // A value that is not a number leaves no built-in avatar rather than failing the update.
        pProfileInfo.pAvatarLoc = int.TryParse(avatarText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        UpdateLabel();
        UpdateAvatar();
    }

    /// <summary>The name as a tile shows it: long names are cut unless the tile may show them.</summary>
    public static string DisplayName(string name, bool canShowLongName) =>
        canShowLongName ? name : TextElements.Shorten(name, LongNameLength, LongNameLength - 1, "...");

    public void UpdateLabel()
    {
        if (name_lbl != null)
        {
            var name = pProfileInfo.pUsername;
            if (string.IsNullOrEmpty(name)) name_lbl.SetActive(false);
            else
            {
                name_lbl.SetActive(true);
                name_lbl.Text = DisplayName(name, canShowLongName);
            }
        }
        if (score_lbl != null)
        {
            if (score != "")
            {
                score_lbl.SetActive(true);
                score_lbl.Text = score;
                if (canUpdateHeight) Node.Height = HeightWithScore;
            }
            else if (canUpdateHeight)
            {
                Node.Height = HeightWithoutScore;
                score_lbl.SetActive(false);
            }
        }
    }

    public void UpdateAvatar()
    {
        background?.SetActive(hasBackground);
        var loc = pProfileInfo.pAvatarLoc;
        if (loc >= 0) ShowAvatar(loc);
        if (!Node.IsShown || Ctx.UIHandler == null) return;
        var url = pProfileInfo.pPicUrl;
        if (pProfileInfo.pIsMe || string.IsNullOrEmpty(url) || url == "undefined")
        {
            ShowAvatar(loc);
            return;
        }
        var manager = Ctx.ProfileManager;
        if (manager == null || picture == null) return;
        manager.SetImage(url, picture, false, ok =>
        {
            if (!ok) ShowAvatar(pProfileInfo.pAvatarLoc);
        });
    }

    private void ShowAvatar(int loc)
    {
        if (picture == null) return;
        var images = Ctx.ProfileManager?._AavatarImages;
        // Numbers outside the built-in list show nothing instead of failing the tile.
        if (images == null || loc < 0 || loc >= images.Count) return;
        picture.Texture = images[loc];
        picture.SetActive(true);
    }
}
