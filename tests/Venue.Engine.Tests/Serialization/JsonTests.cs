/*
 * Checks the JSON layer in both directions: exact names and order when writing, forgiving
 * conversion when reading, and refusal of malformed text. The dividing line is that a well-formed
 * value of the wrong kind costs only that value, while malformed text fails the whole read, by
 * JsonException or by false from the Try methods. Most tests read into Item, whose fields cover
 * the kinds of value being converted. Small records of their own cover inheritance, self-reference
 * and vectors.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Venue.Engine.Serialization;

namespace Venue.Engine.Tests.Serialization;

public class JsonTests
{
    public class Position { public float x; public float y; public float z; }

    /// <summary>
    /// The fields set to null! show what the reader fills in: position, tags and path come back
    /// non-null even from an empty object, while note, declared nullable, stays null.
    /// </summary>
    public class Item
    {
        public string _id = "";
        public int __v;
        public string name = "";
        public int count;
        public float price;
        public bool visible;
        public string? note;
        public Position position = null!;
        public List<string> tags = null!;
        public Position[] path = null!;
        public Kind kind;
        public int? optional;
    }

    public enum Kind { Plain, Special }

    public class Base { public string first = ""; }
    /// <summary>
    /// Mixes an inherited field, a property between two fields and a renamed member, so grouping
    /// fields apart from properties, or putting derived members first, would change the written
    /// order.
    /// </summary>
    public class Derived : Base
    {
        public string second = "";
        public int Third { get; set; }
        public string fourth = "";
        [JsonPropertyName("type")] public string Type = "";
    }

    /// <summary>
    /// Both members refer back to Tree, so a reader that filled each missing record with a new one
    /// would never finish.
    /// </summary>
    public class Tree { public string name = ""; public Tree? parent; public List<Tree> children = null!; }

    [Fact]
    public void Writes_exact_names_in_declaration_order_with_nulls()
    {
        var json = Json.ToJson(new Derived { first = "1", second = "2", Third = 3, fourth = "4", Type = "t" });
        Assert.Equal("""{"first":"1","second":"2","Third":3,"fourth":"4","type":"t"}""", json);

        var item = Json.ToJson(new Item { _id = "a", __v = 2, note = null, price = 0.1f });
        // The float is written as the short 0.1, not widened to a double with its extra digits.
        Assert.StartsWith("""{"_id":"a","__v":2,"name":"","count":0,"price":0.1,"visible":false,"note":null,""", item);
    }

    /// <summary>
    /// Each row pairs a text with the check on its result. Numbers are converted only when exact:
    /// "1,5" is no number, 2.5 is not rounded into an int, and 99999999999 exceeds the int range,
    /// so all three leave 0. A number read into a string keeps its spelling, as in 12.50. Unusable
    /// list entries are dropped and the rest close up: in path the 5 vanishes, so the entry with z
    /// = 3 lands at index 1. A null in a list of strings is kept. Names are case-sensitive.
    /// </summary>
    public static TheoryData<string, Action<Item>> Leniency => new()
    {
        { """{"count":"42"}""", i => Assert.Equal(42, i.count) },
        { """{"price":"3.5"}""", i => Assert.Equal(3.5f, i.price) },
        { """{"price":"1,5"}""", i => Assert.Equal(0f, i.price) },
        { """{"name":12.50}""", i => Assert.Equal("12.50", i.name) },
        { """{"name":true}""", i => Assert.Equal("true", i.name) },
        { """{"name":{"en":"x"},"count":3}""", i => { Assert.Equal("", i.name); Assert.Equal(3, i.count); } },
        { """{"count":2.5,"price":1}""", i => { Assert.Equal(0, i.count); Assert.Equal(1f, i.price); } },
        { """{"count":99999999999}""", i => Assert.Equal(0, i.count) },
        { """{"visible":"true"}""", i => Assert.True(i.visible) },
        { """{"visible":1}""", i => Assert.True(i.visible) },
        { """{"kind":"special"}""", i => Assert.Equal(Kind.Special, i.kind) },
        { """{"kind":1}""", i => Assert.Equal(Kind.Special, i.kind) },
        { """{"optional":null}""", i => Assert.Null(i.optional) },
        { """{"optional":"7"}""", i => Assert.Equal(7, i.optional) },
        { """{"unknown":[1,2],"name":"n"}""", i => Assert.Equal("n", i.name) },
        { """{}""", i => { Assert.NotNull(i.position); Assert.NotNull(i.tags); Assert.NotNull(i.path); Assert.Null(i.note); } },
        { """{"position":null,"tags":null,"path":null}""", i => { Assert.NotNull(i.position); Assert.Empty(i.tags); Assert.Empty(i.path); } },
        { """{"position":"here","tags":"a"}""", i => { Assert.NotNull(i.position); Assert.Empty(i.tags); } },
        { """{"tags":["a",1,null,{"x":1}]}""", i => Assert.Equal(new string?[] { "a", "1", null }, i.tags) },
        { """{"path":[{"x":"1","y":2},5,{"z":3}]}""", i => { Assert.Equal(2, i.path.Length); Assert.Equal(1f, i.path[0].x); Assert.Equal(3f, i.path[1].z); } },
        { """{"_id":"65a1","__v":0}""", i => Assert.Equal("65a1", i._id) },
        { """{"Name":"wrong case"}""", i => Assert.Equal("", i.name) },
    };

    [Theory]
    [MemberData(nameof(Leniency))]
    public void Reads_leniently(string json, Action<Item> check) => check(Json.FromJson<Item>(json));

    [Fact]
    public void Malformed_text_throws_and_try_reports_false()
    {
        // ThrowsAny also accepts subclasses, which System.Text.Json throws for syntax errors.
        Assert.ThrowsAny<JsonException>(() => Json.FromJson<Item>("{\"name\":"));
        Assert.False(Json.TryFromJson<Item>("<html>", out _));
        // Empty text counts as malformed, unlike an empty object, which reads as a record of
        // defaults.
        Assert.False(Json.TryFromJson<Item>("", out _));
        Assert.True(Json.TryFromJson<Item>("""{"name":"ok"}""", out var i));
        Assert.Equal("ok", i.name);
    }

    // A name given twice, or a lone surrogate in a value, a nested name or a list, fails every read as malformed text.
    [Theory]
    [InlineData("""{"name":"a","name":"b"}""")]
    [InlineData("""{"path":[{"x":1,"x":2}]}""")]
    [InlineData("""{"name":"\ud800"}""")]
    [InlineData("""{"tags":["ok","\udc00x"]}""")]
    [InlineData("""{"extra":{"\ud800":1}}""")]
    public void Duplicate_names_and_lone_surrogates_read_as_malformed(string json)
    {
        Assert.ThrowsAny<JsonException>(() => Json.Parse(json));
        // The raw literal holds the escape as plain characters, not as a surrogate, so encoding to
        // UTF-8 alters nothing and the reader has to reject the escape itself.
        Assert.ThrowsAny<JsonException>(() => Json.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.False(Json.TryParse(json, out _));
        Assert.ThrowsAny<JsonException>(() => Json.FromJsonOverwrite(json, new Item()));
        Assert.False(Json.TryFromJson<Item>(json, out _));
    }

    [Fact]
    public void A_record_holding_its_own_type_does_not_recurse_forever()
    {
        var t = Json.FromJson<Tree>("""{"name":"root","children":[{"name":"leaf"}]}""");
        Assert.Equal("leaf", t.children[0].name);
        // The leaf's text names no children, yet its list is filled in.
        Assert.NotNull(t.children[0].children);
        // Passes wherever the chain ends within three steps, so it bounds the depth of filling
        // without fixing it.
        Assert.Null(t.parent?.parent?.parent);
    }

    [Fact]
    public void Overwrite_keeps_what_the_text_lacks_and_the_object_model_reads_anything()
    {
        var item = new Item { name = "keep", count = 1 };
        // Only count is named in the text, so name must survive in the same object.
        Json.FromJsonOverwrite("""{"count":5}""", item);
        Assert.Equal("keep", item.name);
        Assert.Equal(5, item.count);

        var node = Json.Parse("""{"data":{"list":[1,"two"]}}""")!;
        Assert.Equal("two", (string?)node["data"]!["list"]![1]);
        // Carriage returns are stripped so that the check holds whichever line ending the platform
        // uses.
        Assert.Equal("{\n  \"a\": 1\n}", Json.Indent("{\"a\":1}").Replace("\r", ""));
        // Text that cannot be parsed comes back unchanged instead of throwing.
        Assert.Equal("not json", Json.Indent("not json"));
    }

    [Fact]
    public void Round_trip_keeps_text_and_numbers_exact()
    {
        var item = new Item { name = "مرحبا \"quoted\"", price = 1234.5678f, count = -3, tags = new() { "x" }, path = new[] { new Position { x = 0.1f } } };
        var back = Json.FromJson<Item>(Json.ToJson(item));
        Assert.Equal(item.name, back.name);
        // Compared without tolerance: the writer must give enough digits for the text to parse
        // back to the same float.
        Assert.Equal(item.price, back.price);
        Assert.Equal(-3, back.count);
        Assert.Equal(0.1f, back.path[0].x);
    }

    /// <summary>
    /// Starts at 9,9,9 rather than zero so that a kept value can be told from one that was reset.
    /// </summary>
    public class Placed { public System.Numerics.Vector3 Center = new(9, 9, 9); public System.Numerics.Quaternion Turn = System.Numerics.Quaternion.Identity; }

    [Theory]
    [InlineData("{\"Center\":{\"X\":1,\"Y\":2,\"Z\":3}}", 1, 2, 3)]
    [InlineData("{\"Center\":{\"x\":1,\"y\":2,\"z\":3}}", 1, 2, 3)]
    [InlineData("{\"Center\":[1,2,3]}", 1, 2, 3)]
    [InlineData("{\"Center\":{\"colour\":1}}", 9, 9, 9)]
    [InlineData("{\"Center\":[1,2]}", 9, 9, 9)]
    [InlineData("{\"Center\":\"1,2,3\"}", 9, 9, 9)]
    public void Vector_fields_read_from_objects_and_arrays_and_keep_their_value_otherwise(string json, float x, float y, float z)
    {
        // Components are accepted in either case. A vector is taken whole or not at all: [1,2]
        // leaves 9,9,9, not 1,2,9.
        var placed = Json.FromJson<Placed>(json);
        Assert.Equal(new System.Numerics.Vector3(x, y, z), placed.Center);
        Assert.Equal(System.Numerics.Quaternion.Identity, placed.Turn);
    }

    [Fact]
    public void Vector_fields_survive_a_round_trip()
    {
        // This quaternion is slightly short of unit length (squared, about 0.99998), so
        // normalising it on the way would break the exact comparison below.
        var placed = new Placed { Center = new(1.5f, -2, 0.25f), Turn = new(0, 0.7071f, 0, 0.7071f) };
        var back = Json.FromJson<Placed>(Json.ToJson(placed));
        Assert.Equal(placed.Center, back.Center);
        Assert.Equal(placed.Turn, back.Turn);
    }
}
