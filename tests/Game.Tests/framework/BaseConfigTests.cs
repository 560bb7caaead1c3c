/*
 * Exercises how BaseConfig loads, shares, refreshes and edits a JSON document, using SampleConfig
 * as a minimal config that counts its loads. WithResource sets up a temporary platform, drops the
 * shared instance and writes the document, and the first read of SampleConfig.Instance then loads
 * it. The instance is static and outlives a test, so a test has to forget it before relying on a
 * fresh load. The last test leaves configs aside and saves a plain BaseModel into the platform
 * store.
 */
using System.Runtime.Serialization;
using FabloRix.Framework;
using FabloRix.Framework.Content;
using FabloRix.Framework.Core;
using FabloRix.Framework.Storage;

namespace FabloRix.Tests.Framework;

public sealed class SampleConfig : BaseConfig<SampleConfig, BaseModel>
{
    public const string Resource = "Tests/jsons/sample";
    /// <summary>
    /// Runs on across tests and is not reset, so compare it with a value taken beforehand, not with
    /// a fixed count.
    /// </summary>
    public static int Loads;

    /// <summary>Lets a test start without a shared instance.</summary>
    public static void Forget()
    {
        InstanceValue = null;
    }

    public override string ResourceName => Resource;
    public override string RootKey => "items";
    public override Func<IDictionary<string, object?>, BaseModel> ItemConverter => r => new BaseModel(r);
    public override void PreLoad() => Loads++;
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the shared
/// instance and the platform setup are static state.
/// </summary>
[Collection(PlatformCollection.Name)]
public class BaseConfigTests
{
    /// <summary>
    /// The caller owns the returned platform and must dispose it, hence the using at each call.
    /// </summary>
    private static TempPlatform WithResource(string json)
    {
        var p = new TempPlatform(ownResources: true);
        SampleConfig.Forget();
        var path = Util.ResourcePath(SampleConfig.Resource);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return p;
    }

    [Fact]
    public void The_shared_instance_is_loaded_once_until_cleared()
    {
        // The 3 is not an object and is passed over, so three elements give two items.
        using var p = WithResource("{\"items\":[{\"id\":\"a\"},3,{\"id\":\"b\"}]}");
        int before = SampleConfig.Loads;
        var first = SampleConfig.Instance;
        Assert.Same(first, SampleConfig.Instance);
        Assert.Equal(before + 1, SampleConfig.Loads);
        Assert.Equal(["a", "b"], first.Items!.Select(i => i.Id));

        // Clear also gives up the shared instance, so the next read of Instance builds a new one
        // from the same document.
        first.Clear();
        var second = SampleConfig.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, second.Items!.Count);
        Assert.Same(second, SampleConfig.Instance);
    }

    [Fact]
    public void A_document_without_its_root_array_has_null_items_and_retries()
    {
        using var p = WithResource("{\"other\":[]}");
        var config = SampleConfig.Instance;
        Assert.Null(config.Items);
        Assert.Null(config.ConfigItems);
        // A null Items is not remembered as the final answer: once the root array exists, the next
        // read builds the list from it.
        config.Set("items", new List<object?> { JsonText.NewObject() });
        Assert.Single(config.Items!);
    }

    [Fact]
    public void The_cached_copy_wins_and_an_empty_one_is_ignored()
    {
        using var p = WithResource("{\"items\":[{\"id\":\"resource\"}]}");
        // The cache file exists but is empty, so the load falls back to the resource.
        var cached = p.Write("cache/" + SampleConfig.Resource, "");
        Assert.Equal("resource", SampleConfig.Instance.Items![0].Id);

        File.WriteAllText(cached, "{\"items\":[{\"id\":\"cached\"}]}");
        // The loaded instance does not notice the new cache file by itself; Refresh makes it read
        // again.
        SampleConfig.Instance.Refresh();
        Assert.Equal("cached", SampleConfig.Instance.Items![0].Id);
    }

    [Fact]
    public void A_broken_cached_copy_fails_the_load_and_leaves_an_empty_instance()
    {
        using var p = WithResource("{\"items\":[{\"id\":\"resource\"}]}");
        p.Write("cache/" + SampleConfig.Resource, "{\"items\":[");
        var e = Assert.Throws<SerializationException>(() => SampleConfig.Instance);
        Assert.Equal("Invalid JSON string", e.Message);
        // The instance was already assigned when parsing failed, so this second access does not
        // load again. It returns a config without a record, and reading Items from that throws.
        Assert.Throws<NullReferenceException>(() => SampleConfig.Instance.Items);
    }

    [Fact]
    public void A_missing_document_fails_on_first_use()
    {
        using var p = new TempPlatform(ownResources: true);
        // Nothing is written here, so there is neither a resource nor a cached copy to load.
        SampleConfig.Forget();
        Assert.Throws<NullReferenceException>(() => SampleConfig.Instance);
    }

    [Fact]
    public void Adding_and_removing_items_changes_the_document_too()
    {
        using var p = WithResource("{\"items\":[{\"id\":\"a\"}]}");
        var config = SampleConfig.Instance;
        var item = JsonText.NewObject();
        item["id"] = "b";
        config.Add(item);
        Assert.Equal(["a", "b"], config.Items!.Select(i => i.Id));
        Assert.Equal(2, config.Get<IList<object?>>("items")!.Count);

        config.Remove(config.Items![0]);
        Assert.Equal(["b"], config.Items!.Select(i => i.Id));
        Assert.Equal("{\"items\":[{\"id\":\"b\"}]}", JsonText.Serialize(config.GetRaw()));
        // This wraps the very record that is still listed, but in a new model. Removal goes by the
        // model object, so nothing is removed and "b" stays.
        config.Remove(new BaseModel(item));
        Assert.Single(config.Items!);
    }

    [Fact]
    public void Saving_a_model_writes_its_record_into_the_platform_store()
    {
        using var p = new TempPlatform();
        var m = new BaseModel((IDictionary<string, object?>)JsonText.Parse("{\"id\":\"x\",\"n\":1}")!);
        m.Save("saved");
        Assert.Equal("{\"id\":\"x\",\"n\":1}", LocalStorage.GetLocalStorage(TXConstants.PlatformAppName).GetString("saved"));
        Assert.True(File.Exists(Path.Combine(p.Cache, TXConstants.PlatformAppName, JSONLocalStorage.Filename)));
    }
}
