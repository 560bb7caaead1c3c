using System.Globalization;
using Engine;
using FabloRix.Game;
using ServerClient;

namespace FabloRix.Profile;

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

    public Picture? Picture;
    public Node? Background;
    public Label? NameLbl;
    public Label? ScoreLbl;
    public string Score = "";
    public bool CanSendEmoji = true;
    public bool ShouldUpdateStart = true;
    public bool CanShowLongName;
    public bool HasBackground;
    public bool CanUpdateHeight = true;

    public ProfileInfo ProfileInfo { get; set; } = new();

    /// <summary>The tick mark: the child named "tick_img", found lazily.</summary>
    public Node? TickImage { get; set; }

    protected override void Start()
    {
        if (!ShouldUpdateStart) return;
        if (ProfileInfo.IsMe) ProfileInfo.AvatarLoc = StoredAvatar();
        TickImage ??= Node.Find("tick_img");
    }

    protected override void OnEnable()
    {
        if (!ShouldUpdateStart) return;
        if (ProfileInfo.IsMe && Ctx.ProfileManager != null)
        {
            ProfileInfo.AvatarLoc = StoredAvatar();
            UpdateAvatar();
        }
    }

    private int StoredAvatar() =>
        int.TryParse(Ctx.ProfileManager?.Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Shows a player; none leaves the tile as it is.</summary>
    public void SetProfileInfo(ProfileInfo? info, bool updateAvatar = true, bool updateLabel = true)
    {
        if (info == null) return;
        ProfileInfo = info;
        TickImage ??= Node.Find("tick_img");
        TickImage?.SetActive(info.IsMarkedTick);
        if (updateAvatar) UpdateAvatar();
        if (updateLabel) UpdateLabel();
    }

    /// <summary>Fills the tile from a server profile object (id, username, photo, avatar).</summary>
    public void UpdateData(Payload? profile)
    {
        if (profile == null) return;
        ProfileInfo ??= new ProfileInfo();
        ProfileInfo.Id = profile.GetString("id") ?? "";
        ProfileInfo.Username = profile.GetString("username") ?? "";
        ProfileInfo.PicUrl = profile.GetString("photo") ?? "";
        var avatarText = profile["avatar"] switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var other => other.ToString() ?? "",
        };
        // A value that is not a number leaves no built-in avatar rather than failing the update.
        ProfileInfo.AvatarLoc = int.TryParse(avatarText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        UpdateLabel();
        UpdateAvatar();
    }

    /// <summary>The name as a tile shows it: long names are cut unless the tile may show them.</summary>
    public static string DisplayName(string name, bool canShowLongName) =>
        canShowLongName ? name : TextElements.Shorten(name, LongNameLength, LongNameLength - 1, "...");

    public void UpdateLabel()
    {
        if (NameLbl != null)
        {
            var name = ProfileInfo.Username;
            if (string.IsNullOrEmpty(name)) NameLbl.SetActive(false);
            else
            {
                NameLbl.SetActive(true);
                NameLbl.Text = DisplayName(name, CanShowLongName);
            }
        }
        if (ScoreLbl != null)
        {
            if (Score != "")
            {
                ScoreLbl.SetActive(true);
                ScoreLbl.Text = Score;
                if (CanUpdateHeight) Node.Height = HeightWithScore;
            }
            else if (CanUpdateHeight)
            {
                Node.Height = HeightWithoutScore;
                ScoreLbl.SetActive(false);
            }
        }
    }

    public void UpdateAvatar()
    {
        Background?.SetActive(HasBackground);
        var loc = ProfileInfo.AvatarLoc;
        if (loc >= 0) ShowAvatar(loc);
        if (!Node.IsShown || Ctx.UIHandler == null) return;
        var url = ProfileInfo.PicUrl;
        if (ProfileInfo.IsMe || string.IsNullOrEmpty(url) || url == "undefined")
        {
            ShowAvatar(loc);
            return;
        }
        var manager = Ctx.ProfileManager;
        if (manager == null || Picture == null) return;
        manager.SetImage(url, Picture, false, ok =>
        {
            if (!ok) ShowAvatar(ProfileInfo.AvatarLoc);
        });
    }

    private void ShowAvatar(int loc)
    {
        if (Picture == null) return;
        var images = Ctx.ProfileManager?.AavatarImages;
        // Numbers outside the built-in list show nothing instead of failing the tile.
        if (images == null || loc < 0 || loc >= images.Count) return;
        Picture.Texture = images[loc];
        Picture.SetActive(true);
    }
}
