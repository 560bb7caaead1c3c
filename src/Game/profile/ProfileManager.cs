using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using FabloRix.Analytics.Game;
using FabloRix.Analytics.Tracker;
using FabloRix.Framework;
using FabloRix.Framework.Storage;
using FabloRix.Net;
using FabloRix.Screens.Lobby;
using ServerClient;

namespace FabloRix.Profile;

using Platform = global::Engine.Platform;

/// <summary>
/// The local player's identity and personal settings. Nothing is held in memory: every
/// property reads and writes the product's local store at once.
/// </summary>
public partial class ProfileManager : Component
{
    private ClientContext Ctx => ClientContext.Of(Node);

    /// <summary>The local player's two views that follow every profile update (either may be absent).</summary>
    public Profile? MainProfileImg;
    public Profile? SideProfileImg;

    /// <summary>The built-in avatar pictures; avatar number n is the picture at index n.</summary>
    public List<Texture> AavatarImages = new();

    /// <summary>Photos already downloaded, by the address they were asked for.</summary>
    public Dictionary<string, Texture> ProfileImages = new();

    protected override void Awake()
    {
        Ctx.ProfileManager = this;
        // Moved at start, before a sign-in reads it.
        MoveStoredToken();
    }

    protected override void OnDestroy()
    {
        foreach (var picture in ProfileImages.Values) picture.Destroy();
        ProfileImages.Clear();
        if (Ctx.ProfileManager == this) Ctx.ProfileManager = null;
    }

    /// <summary>Shows the photo at <paramref name="address"/>, from the kept photos or through the picture loader.</summary>
    public void SetImage(string address, Picture view, bool fixedAspect = false, Action<bool>? callback = null)
    {
        if (ProfileImages.TryGetValue(address, out var kept))
        {
            view.Texture = kept;
            if (fixedAspect)
            {
                view.FixedAspect = true;
                view.AspectRatio = kept.Aspect;
            }
            callback?.Invoke(true);
        }
        else if (Ctx.GameManager is { } gm)
        {
            gm.FetchImage(address, view, fixedAspect, false, false, (picture, url) =>
            {
                if (picture != null) ProfileImages.TryAdd(url, picture);
                callback?.Invoke(picture != null);
            });
        }
        else
        {
            callback?.Invoke(false);
        }
        view.SetActive(true);
    }

    /// <summary>Product whose store holds the profile; taken once, when the manager is created.</summary>
    public string AppName = AnalyticsEvents.AppName;

    private LocalStorage Store => Ctx.Stores.For(AppName);

    private string DataFolder => Ctx.Folders.PersistentDataPath;

    public string? Id
    {
        get => ReadString("player_id", "");
        set => Store.SetString("player_id", value);
    }

    public string? UserName
    {
        get => ReadString("USERNAME", "");
        set => Store.SetString("USERNAME", value);
    }

    /// <summary>
    /// The login token the server issued; none until the first sign-in. It is the player's identity
    /// and a credential: it is kept sealed with a key of this install (never as its own text), in its
    /// own owner-only file in the persistent folder beside that key, so clearing the cache (where the
    /// store lives) does not make the player a stranger.
    /// </summary>
    public string? Token
    {
        get => TokenSeal.Open(DataFolder, SealedToken());
        set => KeepSealedToken(TokenSeal.Seal(DataFolder, value));
    }

    private const string StoredTokenKey = "TOKEN";

    /// <summary>The sealed token's file: one per product, as each product keeps its own player.</summary>
    public string TokenPath => Path.Combine(DataFolder, "sign-in." + AppName + ".sealed");

    private string? SealedToken()
    {
        MoveStoredToken();
        try
        {
            if (File.Exists(TokenPath)) return File.ReadAllText(TokenPath).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ProfileManager :: the sign-in file cannot be read ({e.Message}); signing in as a new player");
            return null;
        }
        // Not moved yet (the persistent folder took no file): the store's copy still counts.
        var store = Store;
        return store.HasKey(StoredTokenKey) ? store.GetString(StoredTokenKey) : null;
    }

    private void KeepSealedToken(string? sealedToken)
    {
        MoveStoredToken();
        try
        {
            if (sealedToken == null) File.Delete(TokenPath);
            else
            {
                Directory.CreateDirectory(DataFolder);
                SafeFile.WriteAllTextAtomic(TokenPath, sealedToken, ownerOnly: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ProfileManager :: the sign-in cannot be kept ({e.Message})");
        }
    }

    /// <summary>
    /// Earlier versions kept the sealed token in the store, under the cache folder. It is written to its
    /// file first (whole, flushed, renamed into place) and only then taken out of the store, so a crash
    /// or a folder that takes no file in between leaves it where it was, never lost. A token still in the
    /// store was written after the file (this version never writes it there), so it wins.
    /// </summary>
    public void MoveStoredToken()
    {
        var store = Store;
        if (!store.HasKey(StoredTokenKey)) return;
        var stored = store.GetString(StoredTokenKey);
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                Directory.CreateDirectory(DataFolder);
                SafeFile.WriteAllTextAtomic(TokenPath, stored, ownerOnly: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"ProfileManager :: the sign-in cannot be moved to the data folder yet ({e.Message})");
                return;
            }
        }
        store.DeleteKey(StoredTokenKey);
    }

    public string? Photo
    {
        get => ReadString("PHOTO", null);
        set => Store.SetString("PHOTO", value);
    }

    /// <summary>Number of the built-in avatar, as decimal text; a fresh install draws one of the first five.</summary>
    public string? Avatar
    {
        get => ReadString("AVATAR", Random.Shared.Next(0, 5).ToString(CultureInfo.InvariantCulture));
        set => Store.SetString("AVATAR", value);
    }

    public bool Sfx
    {
        get => ReadBool("SFX", true);
        set => Store.SetBool("SFX", value);
    }

    public bool Vibration
    {
        get => ReadBool("VIBRATION", true);
        set => Store.SetBool("VIBRATION", value);
    }

    public bool EmojiTutDone
    {
        get => ReadBool("emojiTutDone", false);
        set => Store.SetBool("emojiTutDone", value);
    }

    public string? LastDeckURL
    {
        get => ReadString("lastDeckURL", "");
        set => Store.SetString("lastDeckURL", value);
    }

    /// <summary>The stored avatar as a number; 0 when it is not one.</summary>
    public int AvatarIndex =>
        int.TryParse(Avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private string? ReadString(string key, string? fallback)
    {
        var store = Store;
        if (!store.HasKey(key)) store.SetString(key, fallback);
        return store.GetStringOrDefault(key);
    }

    private bool ReadBool(string key, bool fallback)
    {
        var store = Store;
        if (!store.HasKey(key)) store.SetBool(key, fallback);
        return store.GetBool(key);
    }
}

public partial class ProfileManager
{
    /// <summary>Applies the profile the server sends at sign-in (1801) and after a change (1803).</summary>
    public void UpdateProfile(Payload message)
    {
        var profile = message.GetObject("profile");
        if (profile == null)
        {
            Log.Error("ProfileManager :: updateProfile :: no profile in the message");
            return;
        }
        // A record without its avatar is not a whole profile: the stored one stays as it was.
        if (!profile.ContainsKey("avatar"))
        {
            Log.Error("ProfileManager :: updateProfile :: no avatar in the profile");
            return;
        }
        Id = profile.GetString("id");
        Token = profile.GetString("token");
        Avatar = profile["avatar"] switch
        {
            null => null,
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var other => other.ToString(),
        };
        UserName = profile.GetString("username");
        Photo = profile.GetString("photo");
        MainProfileImg?.UpdateData(profile);
        SideProfileImg?.UpdateData(profile);
        if (!string.IsNullOrEmpty(UserName) && UserName != "undefined") NameConfirmed?.Invoke();
    }

    /// <summary>The server holds a name for this player (its profile came back with one): a game may seat them now.</summary>
    public event Action? NameConfirmed;

    /// <summary>The player saved a name in the profile editor: store it and tell the server.</summary>
    public void UpdateName(string name)
    {
        UserName = name;
        var version = GameSplitter.IsTarvixPlatform() ? "10.0.0.0" : Platform.AppVersion;
        AnalyticsEvents.LogFTUEvent(2, "username_saved");
        AnalyticsEvents.UiType = "screen";
        AnalyticsEvents.UiName = AnalyticsEvents.AppCode + "_edit_profile";
        GameAnalyticsEventTracker.LogProfile(AppName, AnalyticsEvents.UiType, AnalyticsEvents.UiName, "");
        Ctx.Connector?.SendCommand(Constant.LoginCommands.IN_GAME_COMMANDS.SEND.UpdateProfile,
            iDic: new Dictionary<string, int> { ["avatar"] = Ctx.ProfilePic?.Counter ?? AvatarIndex },
            sDic: new Dictionary<string, string> { ["username"] = name, ["appVer"] = version },
            bDic: new Dictionary<string, bool> { ["zone"] = true });
    }
}

/// <summary>
/// Seals the login token with AES-GCM under a random key kept in its own owner-only file in the
/// persistent data folder, so a copy of the store file alone does not sign anyone in.
/// </summary>
internal static class TokenSeal
{
    private const string Prefix = "sealed:v1:";
    private const string KeyFile = "session.key";

    public static string? Seal(string folder, string? token)
    {
        if (token == null) return null;
        byte[] key;
        try
        {
            key = Key(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never kept in the clear: without a key the token is not kept, and the next start signs in afresh.
            Log.Error($"ProfileManager :: the session key cannot be made ({e.Message}); the sign-in will not be kept");
            return null;
        }
        var nonce = RandomNumberGenerator.GetBytes(12);
        var plain = Encoding.UTF8.GetBytes(token);
        var cipher = new byte[plain.Length];
        var tag = new byte[16];
        using (var aes = new AesGcm(key, tag.Length)) aes.Encrypt(nonce, plain, cipher, tag);
        return Prefix + Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    public static string? Open(string folder, string? stored)
    {
        if (stored == null || !stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;
        try
        {
            var bytes = Convert.FromBase64String(stored[Prefix.Length..]);
            if (bytes.Length < 28) throw new FormatException("too short to be a sealed token");
            var plain = new byte[bytes.Length - 28];
            using var aes = new AesGcm(Key(folder), 16);
            aes.Decrypt(bytes.AsSpan(0, 12), bytes.AsSpan(28), bytes.AsSpan(12, 16), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The key of another install, a key file that cannot be read, or a damaged value:
            // sign in afresh rather than fail.
            Log.Error("ProfileManager :: the stored token could not be opened; signing in as a new player");
            return null;
        }
    }

    private static byte[] Key(string folder)
    {
        var path = Path.Combine(folder, KeyFile);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == 32) return existing;
        }
        Directory.CreateDirectory(folder);
        var key = RandomNumberGenerator.GetBytes(32);
        var temp = path + ".part";
        using (var file = OperatingSystem.IsWindows()
            ? new FileStream(temp, FileMode.Create, FileAccess.Write)
            : new FileStream(temp, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
        {
            file.Write(key);
        }
        File.Move(temp, path, overwrite: true);
        return key;
    }
}
