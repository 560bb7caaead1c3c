/*
 * Checks what ProfileManager keeps between launches: the profile values in a LocalStorage named
 * after the product, and the sign-in token, sealed, in a file of its own at TokenPath. Each test
 * gets a fresh offline SessionScene, disposed when it ends. A restart is played by calling
 * LocalStorage.ResetStores and making a new ProfileManager, so that values must come from disk.
 * The token tests also damage, move or block the files involved, and expect either the token or
 * null, never an exception.
 */
using Engine;
using FabloRix;
using FabloRix.Framework.Storage;
using FabloRix.Profile;
using FabloRix.Tests.Framework;
using Game.Tests.Net;
using ServerClient;

namespace Game.Tests.Profile;

[Collection(PlatformCollection.Name)]
public class ProfileManagerTests : IDisposable
{
    private readonly SessionScene _scene = SessionScene.Offline(funniest: true);

    public void Dispose() => _scene.Dispose();

    private ProfileManager Pm => _scene.ProfileManager;

    /// <summary>
    /// Looked up at each use by the manager's AppName, so it is the store the manager itself works
    /// with.
    /// </summary>
    private LocalStorage Store => LocalStorage.GetLocalStorage(Pm.AppName);

    [Fact]
    public void A_fresh_install_stores_its_defaults_on_first_read()
    {
        Assert.Null(Pm.Token);
        // The token is not a store value: it has a file of its own, made at the first sign-in.
        Assert.False(Store.HasKey("TOKEN"));
        Assert.False(File.Exists(Pm.TokenPath));
        Assert.Equal(("", "", true, true, false, ""), (Pm.Id, Pm.UserName, Pm.Sfx, Pm.Vibration, Pm.EmojiTutDone, Pm.LastDeckURL));
        Assert.Null(Pm.Photo);

        // The default avatar is not fixed, so only its range can be checked. Five more reads must
        // give the same value, which shows that the first read stored its pick.
        var avatar = Pm.Avatar;
        Assert.Contains(avatar, new[] { "0", "1", "2", "3", "4" });
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Equal(avatar, Pm.Avatar));
    }

    [Fact]
    public void Values_survive_a_restart_in_the_products_own_store()
    {
        Pm.UserName = " Ana ";
        Pm.Sfx = false;
        Pm.EmojiTutDone = true;
        Pm.LastDeckURL = "http://h/deck_list/a.png";

        // Order matters: the stores are reset before the new manager is made, so it cannot be
        // served from values still in memory.
        LocalStorage.ResetStores();
        var next = new ProfileManager();
        Assert.Equal((" Ana ", false, true, "http://h/deck_list/a.png"), (next.UserName, next.Sfx, next.EmojiTutDone, next.LastDeckURL));
        Assert.Equal("Verro Snagu", next.AppName);
        // The other product keeps a profile of its own.
        Assert.Equal("", LocalStorage.GetLocalStorage("Fablo Rix").GetStringOrDefault("USERNAME"));
    }

    [Fact]
    public void The_servers_profile_replaces_the_stored_one()
    {
        Pm.Photo = "http://old/photo.png";
        // The avatar comes once as the int 3 and once as the string "4"; both must read back as
        // strings. The profile has no photo, so the old one is cleared, not kept.
        var profile = new Payload().PutString("id", "42").PutString("token", "t-1").PutInt("avatar", 3).PutString("username", "Bo");
        Pm.UpdateProfile(new Payload().PutObject("profile", profile));

        Assert.Equal(("42", "t-1", "3", "Bo", (string?)null), (Pm.Id, Pm.Token, Pm.Avatar, Pm.UserName, Pm.Photo));

        // The second profile has no id, so Id turns null instead of staying "42": an update
        // replaces the whole profile and merges nothing.
        Pm.UpdateProfile(new Payload().PutObject("profile", new Payload().PutString("avatar", "4").PutString("username", "Bo")));
        Assert.Equal(("4", (string?)null), (Pm.Avatar, Pm.Id));
    }

    [Fact]
    public void Saving_a_name_keeps_it_unchanged()
    {
        // The outer spaces must survive, since the name is stored as given. Saving a name also
        // marks the first-time steps as done.
        Pm.UpdateName("  spaced  ");
        Assert.Equal("  spaced  ", Pm.UserName);
        Assert.True(_scene.GameManager.FTUEDone());
    }
}

[Collection(PlatformCollection.Name)]
public class TokenAtRestTests : IDisposable
{
    private readonly SessionScene _scene = SessionScene.Offline();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_token_is_kept_sealed_and_reads_back_after_a_restart()
    {
        _scene.ProfileManager.Token = "abc123-secret-token";
        // Reads the raw file, to show that it holds the sealed form with its version prefix and no
        // readable part of the token.
        var stored = File.ReadAllText(_scene.ProfileManager.TokenPath);
        Assert.StartsWith("sealed:v1:", stored);
        Assert.DoesNotContain("abc123", stored);
        Assert.False(LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).HasKey("TOKEN"));
        // Only the owner may read or write the file. Unix file modes do not exist on Windows, so
        // the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_scene.ProfileManager.TokenPath));

        LocalStorage.ResetStores();
        Assert.Equal("abc123-secret-token", new ProfileManager { AppName = _scene.ProfileManager.AppName }.Token);
    }

    [Fact]
    public void Clearing_the_cache_keeps_the_players_identity()
    {
        _scene.ProfileManager.Token = "abc123-secret-token";
        // The token file and the key that opens it must both lie outside the cache folder, or this
        // deletion would sign the player out. The reset keeps memory from hiding the loss.
        Directory.Delete(_scene.Platform.Cache, recursive: true);
        LocalStorage.ResetStores();
        Assert.Equal("abc123-secret-token", new ProfileManager { AppName = _scene.ProfileManager.AppName }.Token);
    }

    [Fact]
    public void A_token_kept_in_the_store_by_an_earlier_version_moves_to_the_data_folder_at_start()
    {
        _scene.ProfileManager.Token = "from-before";
        // As an earlier version kept it: sealed, in the store under the cache folder, no file of its own.
        var sealedText = File.ReadAllText(_scene.ProfileManager.TokenPath);
        File.Delete(_scene.ProfileManager.TokenPath);
        LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).SetString("TOKEN", sealedText);
        LocalStorage.ResetStores();

        // The next launch: the manager is made and wakes up, and nothing has asked for the token yet.
        var next = _scene.Host.Root.Add(new Node("managers again")).AddComponent(new ProfileManager());
        // One step lets the new component wake up, which is when the move has to happen.
        _scene.Host.Step(0);
        // This check must come before next.Token is read, because reading the token can itself
        // trigger the move and would hide a missing one at start.
        Assert.True(File.Exists(next.TokenPath), "not moved at start");
        Assert.False(LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).HasKey("TOKEN"));
        Assert.Equal("from-before", next.Token);
    }

    [Fact]
    public void A_data_folder_that_takes_no_file_leaves_the_stored_token_where_it_was()
    {
        _scene.ProfileManager.Token = "from-before";
        var path = _scene.ProfileManager.TokenPath;
        var sealedText = File.ReadAllText(path);
        File.Delete(path);
        LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).SetString("TOKEN", sealedText);
        // A folder where the file should go: the move fails, and the token must not be lost.
        Directory.CreateDirectory(path);
        // The read has to succeed from the store although the move fails, and the store entry may
        // go only once the file is written. After the folder is removed, the next read completes
        // the move.
        Assert.Equal("from-before", _scene.ProfileManager.Token);
        Assert.Equal(sealedText, LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).GetString("TOKEN"));
        Directory.Delete(path);
        Assert.Equal("from-before", _scene.ProfileManager.Token);
        Assert.True(File.Exists(path));
        Assert.False(LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).HasKey("TOKEN"));
    }

    /// <summary>
    /// The three cases are a well-formed body that cannot be opened, a body that is not base64, and
    /// no body at all. They are put in the store, so they take the path of a token kept there
    /// earlier.
    /// </summary>
    [Theory]
    [InlineData("sealed:v1:AAAA")]
    [InlineData("sealed:v1:not base64!")]
    [InlineData("sealed:v1:")]
    public void A_damaged_sealed_token_reads_as_none(string stored)
    {
        LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).SetString("TOKEN", stored);
        Assert.Null(_scene.ProfileManager.Token);
    }

    [Fact]
    public void A_token_sealed_by_another_install_reads_as_none()
    {
        _scene.ProfileManager.Token = "abc123";
        // The sealed token can be opened only with the key in the data folder. Without that key it
        // must read as null, the same as having no token.
        File.Delete(Path.Combine(_scene.Platform.Data, "session.key"));
        Assert.Null(_scene.ProfileManager.Token);
    }

    [Fact]
    public void A_session_key_that_cannot_be_read_signs_in_as_a_new_player()
    {
        _scene.ProfileManager.Token = "abc123";
        // A folder where the key file should be: it can be neither read nor replaced.
        var key = Path.Combine(_scene.Platform.Data, "session.key");
        File.Delete(key);
        Directory.CreateDirectory(key);
        Assert.Null(_scene.ProfileManager.Token);
        // With no usable key the token cannot be sealed. Setting it must neither throw nor fall
        // back to writing it in plain text to the store; the ?? covers the case where nothing was
        // stored.
        _scene.ProfileManager.Token = "fresh";
        Assert.Null(_scene.ProfileManager.Token);
        Assert.DoesNotContain("fresh", LocalStorage.GetLocalStorage(_scene.ProfileManager.AppName).GetString("TOKEN") ?? "");
    }
}
