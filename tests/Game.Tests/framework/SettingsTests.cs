/*
 * Tests how Settings resolves a key and how AppFolders picks its folders and device id. Settings
 * looks at overrides first, then environment variables, then the JSON settings file, then the
 * caller's default. The tests alter process-wide state, so they run in the platform collection,
 * each with its own TempPlatform, and restore the environment variables they set. A change to the
 * settings file is followed by Settings.Reload before the values are read.
 */
using Engine;
using FabloRix.Framework;

namespace FabloRix.Tests.Framework;

using Platform = global::Engine.Platform;

[Collection(PlatformCollection.Name)]
public class SettingsTests
{
    [Fact]
    public void Overrides_win_over_environment_over_file_over_default()
    {
        using var p = new TempPlatform();
        const string key = "TEST_SETTING_ORDER";
        Assert.Equal("default", Settings.Get(key, "default"));

        // The file layer also shows typed values: a JSON number and boolean are readable through
        // GetInt and GetBool, while a JSON null counts as not set.
        File.WriteAllText(Settings.FilePath, "{\"TEST_SETTING_ORDER\":\"file\",\"n\":42,\"flag\":true,\"x\":null}");
        Settings.Reload();
        Assert.Equal("file", Settings.Get(key, "default"));
        Assert.Equal(42, Settings.GetInt("n", 0));
        Assert.True(Settings.GetBool("flag", false));
        Assert.Null(Settings.Find("x"));

        Environment.SetEnvironmentVariable("FABLORIX_TEST_SETTING_ORDER", "env");
        try
        {
            Assert.Equal("env", Settings.Get(key, "default"));
            Settings.Set(key, "override");
            Assert.Equal("override", Settings.Get(key, "default"));
            // Setting null removes the override instead of storing a null, so the environment
            // value shows through again.
            Settings.Set(key, null);
            Assert.Equal("env", Settings.Get(key, "default"));
        }
        finally
        {
            // Environment variables belong to the whole process, so this one is cleared even when
            // an assertion fails.
            Environment.SetEnvironmentVariable("FABLORIX_TEST_SETTING_ORDER", null);
        }
    }

    /// <summary>
    /// The name is the prefix FABLORIX_ plus the key in upper case, with dots and hyphens turned
    /// into underscores. Two keys that differ only in case or in those characters therefore share
    /// one variable.
    /// </summary>
    [Theory]
    [InlineData("CB_RANDOM", "FABLORIX_CB_RANDOM")]
    [InlineData("server.host-name", "FABLORIX_SERVER_HOST_NAME")]
    [InlineData("kFB_url", "FABLORIX_KFB_URL")]
    public void Environment_names_follow_the_key(string key, string expected)
    {
        Assert.Equal(expected, Settings.EnvironmentName(key));
    }

    [Fact]
    public void Typed_reads_fall_back_on_values_they_cannot_read()
    {
        using var p = new TempPlatform();
        Settings.Set("n", "twelve");
        Settings.Set("b", "maybe");
        Settings.Set("d", "2.5");
        Assert.Equal(7, Settings.GetInt("n", 7));
        Assert.True(Settings.GetBool("b", true));
        Assert.Equal(2.5, Settings.GetDouble("d", 0));
        // The default here is true, so a false result proves that "OFF" was understood, whatever
        // its case, and not replaced by the default.
        Settings.Set("b", "OFF");
        Assert.False(Settings.GetBool("b", true));
    }

    [Fact]
    public void A_broken_settings_file_is_reported_and_ignored()
    {
        using var p = new TempPlatform();
        File.WriteAllText(Settings.FilePath, "{ not json");
        Settings.Reload();
        Assert.Equal("default", Settings.Get("ANY", "default"));
        Assert.Contains(p.Errors, e => e.StartsWith("[Settings] Ignoring unreadable settings file - ", StringComparison.Ordinal));

        // This text is valid JSON but its root is an array, so it takes a different path from the
        // parse failure above and logs a different message.
        File.WriteAllText(Settings.FilePath, "[1]");
        Settings.Reload();
        Assert.Equal("default", Settings.Get("ANY", "default"));
        Assert.Contains(p.Errors, e => e.StartsWith("[Settings] Ignoring settings file that is not a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void Command_line_pairs_become_overrides()
    {
        using var p = new TempPlatform();
        // Both spellings of the option are consumed and the other arguments come back in order. A
        // pair splits at its first equals sign, so "ZONE=Party=1" gives the key ZONE and the value
        // "Party=1".
        var rest = Settings.ApplyArguments(["--product", "bluff", "--set", "HOST=10.0.0.2", "--set=ZONE=Party=1", "last"]);
        Assert.Equal(["--product", "bluff", "last"], rest);
        Assert.Equal("10.0.0.2", Settings.Get("HOST", ""));
        Assert.Equal("Party=1", Settings.Get("ZONE", ""));
        Assert.Throws<ArgumentException>(() => Settings.ApplyArguments(["--set", "novalue"]));
        Assert.Throws<ArgumentException>(() => Settings.ApplyArguments(["--set"]));
    }
}

[Collection(PlatformCollection.Name)]
public class AppFoldersTests
{
    [Fact]
    public void The_host_folders_win_and_the_user_folders_are_the_fallback()
    {
        using var p = new TempPlatform();
        Assert.Equal(p.Cache, AppFolders.TemporaryCachePath);
        Assert.Equal(p.Data, AppFolders.PersistentDataPath);

        Platform.TemporaryCachePath = null;
        Platform.PersistentDataPath = null;
        // The old value is kept for the finally block; pointing the variable at the test root
        // makes the expected Linux path predictable.
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", p.Root);
        try
        {
            if (OperatingSystem.IsLinux())
                Assert.Equal(Path.Combine(p.Root, AppFolders.AppFolderName), AppFolders.TemporaryCachePath);
            Assert.EndsWith(AppFolders.AppFolderName, AppFolders.PersistentDataPath);
            Assert.True(Path.IsPathRooted(AppFolders.PersistentDataPath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdg);
        }
    }

    [Fact]
    public void The_derived_device_id_is_stable_and_opaque()
    {
        using var p = new TempPlatform();
        Assert.Equal("test-device-0001", AppFolders.DeviceUniqueIdentifier);

        Platform.DeviceUniqueIdentifier = null;
        var id = AppFolders.DeviceUniqueIdentifier;
        // Forty lowercase hex digits stand for 20 bytes.
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, AppFolders.DeviceUniqueIdentifier);
        if (File.Exists("/etc/machine-id"))
        {
            var raw = File.ReadAllText("/etc/machine-id").Trim();
            // Every string contains the empty string, so an empty machine id would fail this check
            // without the length guard.
            if (raw.Length > 0) Assert.DoesNotContain(raw, id);
        }
    }
}
