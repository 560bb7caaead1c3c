/*
 * Compares three wrappers around a raw JSON array. BaseCollection makes one item per element, even
 * for null, while BaseCollectionSorted also orders its items at the start. BaseList passes over
 * elements that are not objects and carries additions and removals back to the raw array, unless
 * its back converter is null. The tests keep their own reference to the raw list so that they can
 * check both sides after a change.
 */
using FabloRix.Framework;
using FabloRix.Framework.Core;

namespace FabloRix.Tests.Framework;

public class CollectionTests
{
    private static List<object?> Raw(string json) => (List<object?>)JsonText.Parse(json)!;

    private static BaseModel Item(IDictionary<string, object?>? r) => new(r);

    [Fact]
    public void A_collection_holds_one_item_per_raw_element()
    {
        // The null element still becomes an item, one whose record is null, so positions match the
        // raw array.
        var c = new BaseCollection<BaseModel>(Raw("[{\"id\":\"a\"},null,{\"id\":\"c\"}]"), Item);
        Assert.Equal(3, c.Count);
        Assert.Null(c[1].GetRaw());
        Assert.Equal(["a", null, "c"], c.Select(m => m.GetRaw() == null ? null : m.Id));
        Assert.Equal(2, c.IndexOf(c[2]));
        // This model has no record, just like c[1], yet it is not found: equal content does not
        // make two models the same item.
        Assert.Equal(-1, c.IndexOf(new BaseModel()));

        // A null array leaves the items as they are. In the next call the 5 cannot be cast to a
        // record, so the update throws.
        c.UpdateRaw(null);
        Assert.Equal(3, c.Count);
        Assert.Throws<InvalidCastException>(() => c.UpdateRaw(Raw("[{},5]")));
    }

    [Fact]
    public void Adding_and_removing_items()
    {
        var raw = Raw("[{\"id\":\"a\"}]");
        var c = new BaseCollection<BaseModel>(raw, Item);
        // A model added directly joins only the collection, so raw keeps its single element. A
        // record added below goes into both, which makes raw 2 long and the collection 3.
        var loose = new BaseModel(JsonText.NewObject());
        c.Add(loose);
        Assert.Equal(2, c.Count);
        Assert.Single(raw);

        var record = JsonText.NewObject();
        record["id"] = "r";
        c.Add(record);
        Assert.Equal(2, raw.Count);
        Assert.Equal("r", c[2].Id);

        c.Remove(loose);
        Assert.Equal(["a", "r"], c.Select(m => m.Id));
        Assert.Equal("[Collection Count:2\n" + c[0] + "\n\t" + c[1] + "]", c.ToString());
        Assert.Equal("[Collection Count:0\n<empty>]", new BaseCollection<BaseModel>(null, Item).ToString());

        using var e = c.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => e.Reset());
    }

    [Fact]
    public void A_sorted_collection_sorts_once()
    {
        var c = new BaseCollectionSorted<BaseModel>(Raw("[{\"n\":3},{\"n\":1},{\"n\":2}]"), Item,
            Util.GetComparisonAscending<BaseModel, int>(m => m.GetInt("n")));
        Assert.Equal([1, 2, 3], c.Select(m => m.GetInt("n")));
        // Sorting is not repeated on Add, so the 0 stays at the end instead of moving to the
        // front.
        c.Add((IDictionary<string, object?>)JsonText.Parse("{\"n\":0}")!);
        Assert.Equal([1, 2, 3, 0], c.Select(m => m.GetInt("n")));
    }

    [Fact]
    public void A_list_keeps_its_raw_records_in_step()
    {
        // raw has three elements but the list has two, so from "skip" onwards an index in one is
        // not the same index in the other.
        var raw = Raw("[{\"id\":\"a\"},\"skip\",{\"id\":\"b\"}]");
        var list = new BaseList<BaseModel>(raw, r => new BaseModel(r));
        Assert.Equal(2, list.Count);

        var c = new BaseModel((IDictionary<string, object?>)JsonText.Parse("{\"id\":\"c\"}")!);
        // Add appends the record after "b", and Remove takes that record out again, so raw is back
        // at three.
        list.Add(c);
        Assert.Same(c.GetRaw(), raw[^1]);
        Assert.True(list.Remove(c));
        Assert.Equal(3, raw.Count);

        var z = new BaseModel((IDictionary<string, object?>)JsonText.Parse("{\"id\":\"z\"}")!);
        list.Insert(0, z);
        Assert.Same(z.GetRaw(), raw[0]);
        list.RemoveAt(0);
        Assert.Equal("a", ((IDictionary<string, object?>)raw[0]!)["id"]);

        // Unlike Insert and RemoveAt, assigning through the indexer changes only the list; raw[0]
        // still holds "a".
        list[0] = z;
        Assert.Equal("z", list[0].Id);
        Assert.Equal("a", ((IDictionary<string, object?>)raw[0]!)["id"]);
        Assert.Equal(2, list.GetRawEnumerator().Count());
        Assert.Equal(["z", "b"], list.ConvertAll(m => m.Id));

        // Clear empties the whole raw array, including the "skip" element that never became an
        // item.
        list.Clear();
        Assert.Empty(list);
        Assert.Empty(raw);
    }

    [Fact]
    public void A_list_without_a_back_converter_leaves_the_raw_array_alone()
    {
        var raw = Raw("[{\"id\":\"a\"}]");
        // The explicit null switches off the back converter, so neither the Add nor the RemoveAt
        // reaches raw.
        var list = new BaseList<BaseModel>(raw, r => new BaseModel(r), null);
        list.Add(new BaseModel(JsonText.NewObject()));
        list.RemoveAt(0);
        Assert.Single(raw);
        Assert.Null(BaseList<BaseModel>.GetListFromArray(raw, null));
        Assert.Null(BaseList<BaseModel>.GetListFromArray(null, r => new BaseModel(r)));
    }

    [Fact]
    public void CopyTo_checks_its_target()
    {
        var list = new BaseList<BaseModel>(Raw("[{},{}]"), r => new BaseModel(r));
        Assert.Throws<ArgumentNullException>(() => list.CopyTo(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(new BaseModel[2], -1));
        // Two items from index 1 need an array of length 3, so length 2 is refused and the exact
        // fit below succeeds.
        var e = Assert.Throws<ArgumentException>(() => list.CopyTo(new BaseModel[2], 1));
        Assert.Equal("Index is greater than or equal to array length", e.Message);

        var exact = new BaseModel[3];
        list.CopyTo(exact, 1);
        Assert.Null(exact[0]);
        Assert.Same(list[1], exact[2]);
    }
}
