/*
 * Tests the key-value store that keeps its entries in memory and in one Rot47-encoded JSON file
 * per product under the cache folder. A store reads its file when it is created and writes it
 * again on a change, so opening a second store over the same folder stands for a restart. Helpers
 * find the file and decode it, which lets tests check or damage it directly. Failed reads and
 * writes are expected in the platform's error log, not as exceptions. The last tests cover the
 * hash entry and how LocalStorage picks a store by product.
 */
using Engine;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Framework.Storage;

namespace FabloRix.Tests.Framework;

using Platform = global::Engine.Platform;

public class Rot47Tests
{
    /// <summary>
    /// The 94 characters from '!' to '~' move 47 places and wrap round: 'H' is 72 and becomes 119,
    /// 'w'. Two turns make 94, so the same call also decodes. Spaces, control characters and
    /// accented letters stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Hello", "w6==@")]
    [InlineData("{\"a\":1}", "LQ2Qi`N")]
    [InlineData("   é ü\t\n", "   é ü\t\n")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Rotation_moves_printable_ascii_only(string? text, string? expected)
    {
        Assert.Equal(expected, ROTSecuredLocalStorage.Rot47(text));
        Assert.Equal(text, ROTSecuredLocalStorage.Rot47(ROTSecuredLocalStorage.Rot47(text)));
    }
}

/// <summary>
/// Shares the collection with the other platform tests so that they do not run in parallel; the
/// device id, settings and current store are static.
/// </summary>
[Collection(PlatformCollection.Name)]
public class LocalStorageTests
{
    private const string Product = "Fablo Rix";

    private static ROTSecuredLocalStorage Open(TempPlatform p) => new(Product, p.Cache);

    private static string FileOf(TempPlatform p) => Path.Combine(p.Cache, Product, JSONLocalStorage.Filename);

    /// <summary>
    /// Decodes the file on disk, not the store's memory, so it shows what was really saved.
    /// </summary>
    private static string PlainText(TempPlatform p) => ROTSecuredLocalStorage.Rot47(File.ReadAllText(FileOf(p)));

    [Fact]
    public void A_new_store_is_empty_and_its_first_change_creates_an_owner_only_file()
    {
        using var p = new TempPlatform();
        var store = Open(p);
        // Opening a store writes nothing; the file appears with the first change.
        Assert.Empty(store.Data);
        Assert.False(File.Exists(FileOf(p)));

        store.SetString("TOKEN", "secret-token");
        Assert.True(File.Exists(FileOf(p)));
        Assert.Equal("{\"TOKEN\":\"secret-token\"}", PlainText(p));
        Assert.DoesNotContain("secret-token", File.ReadAllText(FileOf(p)));
        // Windows has no Unix file modes, and asking for one there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileOf(p)));
    }

    [Fact]
    public void Typed_values_survive_a_restart()
    {
        using var p = new TempPlatform();
        var store = Open(p);
        store.SetInt("i", -7);
        store.SetLong("l", 9_000_000_000L);
        store.SetFloat("f", 3.1f);
        store.SetString("s", "héllo");
        // A stored null is not the same as a missing key: HasKey is true and GetStringOrDefault
        // gives null, where a missing key would give an empty text.
        store.SetString("n", null);
        store.SetBool("b", true);
        // Arrays are stored as one text joined with commas, so "a,b" and "c" come back as three
        // elements. An empty array is stored as an empty text and reads back as null.
        store.SetStringArray("arr", ["a,b", "c"]);
        store.SetStringArray("empty", []);
        // Counting starts from 0 when the key is missing, so two increments give 2 and one
        // decrement gives -1.
        store.Increment("count");
        store.Increment("count");
        store.Decrement("down");

        var again = Open(p);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(9_000_000_000L, again.GetLong("l"));
        Assert.Equal(3.1f, again.GetFloat("f"));
        Assert.Equal("héllo", again.GetString("s"));
        Assert.True(again.HasKey("n"));
        Assert.Null(again.GetString("n"));
        Assert.Null(again.GetStringOrDefault("n"));
        Assert.True(again.GetBool("b"));
        Assert.Equal(1, again.GetInt("b"));
        Assert.Equal(["a", "b", "c"], again.GetStringArray("arr")!);
        Assert.Equal("", again.GetString("empty"));
        Assert.Null(again.GetStringArray("empty"));
        Assert.Equal(2, again.GetInt("count"));
        Assert.Equal(-1, again.GetIntOrDefault("down"));
        Assert.Contains("\"n\":null", PlainText(p));
    }

    [Fact]
    public void Missing_keys_read_as_defaults()
    {
        using var p = new TempPlatform();
        var store = Open(p);
        Assert.Equal(0, store.GetInt("x"));
        Assert.Equal(0L, store.GetLongOrDefault("x"));
        Assert.Equal(2.5f, store.GetFloatOrDefault("x", 2.5f));
        Assert.Null(store.GetString("x"));
        Assert.Equal("", store.GetStringOrDefault("x"));
        Assert.False(store.GetBoolOrDefault("x"));
        Assert.Null(store.Get("x"));
        // Reading a missing key does not add it, so there is still no file.
        Assert.False(File.Exists(FileOf(p)));
    }

    [Fact]
    public void Stored_texts_convert_to_numbers_only_when_they_are_numbers()
    {
        using var p = new TempPlatform();
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf(p))!);
        // Writes the file by hand to get types the setters would not leave there: the text "12"
        // parses as a number, 2.0 reads as 2 and as the text "2", and "abc" throws.
        File.WriteAllText(FileOf(p), ROTSecuredLocalStorage.Rot47("{\"n\":\"12\",\"t\":\"abc\",\"d\":2.0}"));
        var store = Open(p);
        Assert.Equal(12, store.GetInt("n"));
        Assert.Equal(2, store.GetInt("d"));
        Assert.Equal("2", store.GetString("d"));
        Assert.Throws<FormatException>(() => store.GetInt("t"));
    }

    [Fact]
    public void Deleting_keys_is_saved()
    {
        using var p = new TempPlatform();
        var store = Open(p);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that is not there is allowed and changes nothing.
        store.DeleteKey("absent");
        Assert.Equal("{\"b\":2}", PlainText(p));
        // The file stays and holds an empty object; it is not deleted.
        store.DeleteAll();
        Assert.Equal("{}", PlainText(p));
        Assert.Empty(Open(p).Data);
    }

    /// <summary>
    /// Covers an empty file, text that is no JSON once decoded, valid JSON that is no object, a
    /// file cut in half, JSON that was never rotated, a number beyond double and a text with half a
    /// surrogate pair.
    /// </summary>
    public static TheoryData<string> DamagedFiles()
    {
        var valid = ROTSecuredLocalStorage.Rot47("{\"TOKEN\":\"abc\",\"AVATAR\":3}");
        return new TheoryData<string>
        {
            "",
            "garbage that is not rotated json",
            ROTSecuredLocalStorage.Rot47("[1,2,3]"),
            ROTSecuredLocalStorage.Rot47("null"),
            ROTSecuredLocalStorage.Rot47("\"text\""),
            valid[..(valid.Length / 2)],
            "{\"TOKEN\":\"not rotated\"}",
            ROTSecuredLocalStorage.Rot47("{\"TOKEN\":\"abc\",\"iap_ltv\":1e400}"),
            ROTSecuredLocalStorage.Rot47("{\"USERNAME\":\"Ann\\ud83d\"}"),
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_opens_empty_is_kept_aside_and_is_replaced_on_the_next_change(string content)
    {
        using var p = new TempPlatform();
        Directory.CreateDirectory(Path.GetDirectoryName(FileOf(p))!);
        File.WriteAllText(FileOf(p), content);

        var store = Open(p);
        Assert.Empty(store.Data);
        // The unreadable content is copied aside before anything can overwrite it. Damage of this
        // kind is not logged as an error, and the save further down must leave the copy untouched.
        Assert.Equal(content, File.ReadAllText(FileOf(p) + JSONLocalStorage.CorruptSuffix));
        Assert.Empty(p.Errors);

        store.SetString("USERNAME", "Ann");
        Assert.Equal("Ann", Open(p).GetString("USERNAME"));
        Assert.Equal(content, File.ReadAllText(FileOf(p) + JSONLocalStorage.CorruptSuffix));
    }

    /// <summary>
    /// The first value only labels the case in the test run; the action makes the change under
    /// test.
    /// </summary>
    public static TheoryData<string, Action<LocalStorage>> ValuesWithoutJsonForm => new()
    {
        { "NaN", s => s.SetFloat("bad", float.NaN) },
        { "infinity", s => s.SetFloat("bad", float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(ValuesWithoutJsonForm))]
    public void A_value_without_json_form_is_refused_and_later_changes_still_save(string _, Action<LocalStorage> setBad)
    {
        using var p = new TempPlatform();
        var store = Open(p);
        store.SetString("TOKEN", "abc");
        var before = File.ReadAllText(FileOf(p));

        // The bad value must not stay in memory either. The whole store is serialised on each
        // save, so a NaN left inside would make the later save of USERNAME fail as well.
        setBad(store);
        Assert.Equal(before, File.ReadAllText(FileOf(p)));
        Assert.False(store.HasKey("bad"));
        Assert.Contains(p.Errors, e => e.StartsWith("[JSONLocalStorage] Value of \"bad\" not stored - ", StringComparison.Ordinal));
        // A single file in the folder means that no temporary file was left over and no corrupt
        // copy was made.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(FileOf(p))!));

        store.SetString("USERNAME", "Ann");
        Assert.Equal(("abc", "Ann"), (Open(p).GetString("TOKEN"), Open(p).GetString("USERNAME")));
    }

    [Fact]
    public void A_failed_replace_leaves_no_temporary_file_behind()
    {
        using var p = new TempPlatform();
        // A folder where the file should be makes the final rename fail.
        Directory.CreateDirectory(FileOf(p));
        var store = Open(p);
        store.SetString("k", "v");
        Assert.Contains(p.Errors, e => e.StartsWith("[JSONLocalStorage] Error in WriteDataToFile - ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FileOf(p))!));
        // Memory keeps the new value even though it never reached the disk, so this run goes on
        // with it while a restart would lose it.
        Assert.Equal("v", store.GetString("k"));
    }

    [Fact]
    public void Leftovers_of_an_interrupted_write_are_ignored_and_removed()
    {
        using var p = new TempPlatform();
        Open(p).SetString("TOKEN", "abc");
        var dir = Path.GetDirectoryName(FileOf(p))!;
        // Follows the naming of the temporary files that a save writes before renaming: a leading
        // dot, the store's file name, a random part and .tmp.
        var leftover = Path.Combine(dir, "." + JSONLocalStorage.Filename + ".0123456789ab.tmp");
        File.WriteAllText(leftover, "half a wri");

        // Opening the store reads only the finished file and deletes the leftover, so a
        // half-written text is never taken for data.
        Assert.Equal("abc", Open(p).GetString("TOKEN"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void An_unreadable_store_folder_is_logged_and_the_store_opens_empty()
    {
        using var p = new TempPlatform();
        // A plain file now sits where the product folder belongs, so reading fails for a reason
        // other than a missing file. That is logged, unlike the damaged contents above.
        File.WriteAllText(Path.Combine(p.Cache, Product), "a file where the folder should be");
        var store = Open(p);
        Assert.Empty(store.Data);
        Assert.Contains(p.Errors, e => e.StartsWith("[JSONLocalStorage] Error in ReadDataFromFile - ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hash_entry_ties_the_store_to_salt_and_device()
    {
        using var p = new TempPlatform();
        var store = Open(p);
        // A store without the hash entry does not validate.
        Assert.False(store.ValidateStorage());

        store.SaveWithHash();
        var hash = store.GetString(LocalStorageKeys.HashKey);
        // The hash is the SHA-1 of the salt followed by the device id, written as 40 lower-case
        // hex digits.
        Assert.Equal(Util.SHA1Encode(ROTSecuredLocalStorage.DefaultSalt + "test-device-0001"), hash);
        Assert.Matches("^[0-9a-f]{40}$", hash);
        Assert.True(Open(p).ValidateStorage());

        // The stored hash stays the same while the expected one is computed from the current
        // device, so they no longer agree.
        Platform.DeviceUniqueIdentifier = "another-device";
        Assert.False(Open(p).ValidateStorage());

        // Puts the device id back first, so that the next failure can only come from the salt,
        // which CB_RANDOM overrides.
        Platform.DeviceUniqueIdentifier = "test-device-0001";
        Settings.Set("CB_RANDOM", "another salt of thirty-one chars");
        Assert.False(Open(p).ValidateStorage());
    }

    [Fact]
    public void Stores_are_chosen_by_product_under_the_cache_folder()
    {
        using var p = new TempPlatform();
        var platform = LocalStorage.Instance;
        Assert.Same(platform, LocalStorage.GetLocalStorage(TXConstants.PlatformAppName));
        Assert.Equal(TXConstants.PlatformAppName, platform.ProductName);

        var fablo = LocalStorage.GetLocalStorage("Fablo Rix");
        fablo.SetInt("GAMES_PLAYED", 4);
        Assert.True(File.Exists(Path.Combine(p.Cache, "Fablo Rix", JSONLocalStorage.Filename)));
        Assert.Same(fablo, LocalStorage.GetLocalStorage("Fablo Rix"));
        // Asking for the platform store does not push out the product store, which is still the
        // same object afterwards.
        LocalStorage.GetLocalStorage(TXConstants.PlatformAppName);
        Assert.Same(fablo, LocalStorage.GetLocalStorage("Fablo Rix"));

        // A different product takes the place of the one held so far. Going back to "Fablo Rix"
        // therefore builds a new object, which gets its 4 from the file, while the platform store
        // stays the same throughout.
        var verro = LocalStorage.GetLocalStorage("Verro Snagu");
        Assert.NotSame(fablo, verro);
        Assert.Equal(0, verro.GetInt("GAMES_PLAYED"));

        var fabloAgain = LocalStorage.GetLocalStorage("Fablo Rix");
        Assert.NotSame(fablo, fabloAgain);
        Assert.Equal(4, fabloAgain.GetInt("GAMES_PLAYED"));
        Assert.Same(platform, LocalStorage.Instance);
    }
}
