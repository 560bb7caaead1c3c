/*
 * Pins down how BaseModel reads typed values out of a dictionary record. Model parses JSON text
 * and wraps the result, so the getters see the types JsonText produces, such as long for whole
 * numbers. Depending on the getter and the value, a read converts, falls back to a default or
 * throws, and the tests fix which of these happens. The last test shows that models wrap the
 * records of the parsed document without copying them.
 */
using FabloRix.Framework;
using FabloRix.Framework.Core;

namespace FabloRix.Tests.Framework;

public class BaseModelTests
{
    private enum Mode { BLUFF, TCO }

    private static BaseModel Model(string json) => new((IDictionary<string, object?>)JsonText.Parse(json)!);

    [Fact]
    public void Numeric_reads_parse_the_text_form_of_the_value()
    {
        // Integer reads parse the value's text: "3.5" and "True" are no integers and give a
        // FormatException, while 9000000000 is above the int limit of 2147483647 and overflows. An
        // absent key reads as 0.
        var m = Model("{\"n\":3,\"t\":\"3\",\"f\":3.5,\"big\":9000000000,\"neg\":-1,\"b\":true}");
        Assert.Equal(3, m.GetInt("n"));
        Assert.Equal(3, m.GetInt("t"));
        Assert.Throws<FormatException>(() => m.GetInt("f"));
        Assert.Equal(3.0f, m.GetFloat("n"));
        Assert.Equal(3.5, m.GetDouble("f"));
        Assert.Equal(9_000_000_000L, m.GetLong("big"));
        Assert.Throws<OverflowException>(() => m.GetInt("big"));
        Assert.Throws<OverflowException>(() => m.GetUInt("neg"));
        Assert.Equal(3u, m.GetUInt("t"));
        Assert.Throws<FormatException>(() => m.GetInt("b"));
        Assert.Equal(0, m.GetInt("absent"));
        Assert.Equal(0f, m.GetFloat("absent"));
    }

    [Fact]
    public void Text_reads_tell_texts_from_text_forms()
    {
        // GetString returns a value only if it is a text, so 5 reads as null. GetAsString
        // converts, giving "5", and turns an absent key or a null into an empty text.
        var m = Model("{\"five\":5,\"s\":\"x\",\"n\":null}");
        Assert.Null(m.GetString("absent"));
        Assert.Equal("", m.GetAsString("absent"));
        Assert.Null(m.GetString("five"));
        Assert.Equal("5", m.GetAsString("five"));
        Assert.Equal("x", m.GetString("s"));
        Assert.Equal("", m.GetAsString("n"));
    }

    [Fact]
    public void Booleans_lists_enums_and_nested_models()
    {
        var m = Model("{\"b\":true,\"one\":1,\"n\":null,\"l\":[\"a\",1,\"b\",null],\"nl\":\"a\",\"mode\":\"TCO\",\"low\":\"tco\",\"o\":{\"id\":\"x\"}}");
        Assert.True(m.GetBool("b"));
        Assert.False(m.GetBool("absent"));
        // Only an absent key reads as false. A key that is present must hold a real boolean, so
        // both 1 and null throw.
        Assert.Throws<InvalidCastException>(() => m.GetBool("one"));
        Assert.Throws<InvalidCastException>(() => m.GetBool("n"));
        // Elements that are not texts are dropped, here the 1 and the null. A value that is no
        // list gives an empty list, not null.
        Assert.Equal(["a", "b"], m.GetStringList("l"));
        Assert.Empty(m.GetStringList("nl"));
        Assert.Empty(m.GetStringList("absent"));
        Assert.Equal(Mode.TCO, m.GetEnum<Mode>("mode"));
        // Enum names are case-sensitive, and an absent key throws instead of giving the first
        // member.
        Assert.ThrowsAny<ArgumentException>(() => m.GetEnum<Mode>("low"));
        Assert.ThrowsAny<ArgumentException>(() => m.GetEnum<Mode>("absent"));
        Assert.Equal("x", m.GetModel("o", r => new BaseModel(r)).Id);
        Assert.Null(m.GetModel("b", r => r));
        Assert.Null(m.GetModel("absent", r => r));
        Assert.IsType<List<object?>>(m.Get<IList<object?>>("l"));
        Assert.Null(m.Get<string>("b"));
        Assert.Throws<KeyNotFoundException>(() => m["absent"]);
    }

    [Fact]
    public void A_model_without_record_accepts_only_HasKey_and_Set()
    {
        var m = new BaseModel();
        // Without a record there is nowhere to store the value, so Set does nothing and HasKey
        // stays false.
        m.Set("a", 1);
        Assert.False(m.HasKey("a"));
        Assert.Null(m.GetRaw());
        Assert.Throws<NullReferenceException>(() => m.GetInt("a"));
        Assert.Throws<NullReferenceException>(() => m.GetString("a"));
    }

    [Fact]
    public void Records_are_shared_between_models_and_the_document()
    {
        var doc = (IDictionary<string, object?>)JsonText.Parse("{\"items\":[{\"id\":\"a\"},7,{\"id\":\"b\"},null]}")!;
        var root = new BaseModel(doc);
        var items = root.GetModelListFromArray("items", r => new BaseModel(r))!;
        Assert.Equal(["a", "b"], items.Select(i => i.Id));

        // The 7 was passed over, so items[1] is the record with id "b". The change shows up in a
        // newly built list and in the serialised document.
        items[1].Set("id", "changed");
        var again = root.GetModelListFromArray("items", r => new BaseModel(r))!;
        Assert.Equal("changed", again[1].Id);
        Assert.Contains("changed", JsonText.Serialize(doc));

        Assert.Null(root.GetModelListFromArray<BaseModel>("absent", r => new BaseModel(r)));
        Assert.Null(root.GetModelListFromArray<BaseModel>("items", null));
        // The first type argument picks which elements are taken: whole numbers are parsed as
        // long, so only the 7 qualifies.
        Assert.Equal([7L], root.GetModelListFromArray<long, long>("items", n => n)!);
    }
}
