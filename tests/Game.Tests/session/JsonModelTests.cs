/*
 * Pins down how JsonModel turns JSON values into C# types and when it falls back to a default. The
 * conversion tests put one raw value under the key k through Model and read it with one getter;
 * where a default is passed it is -9, which no row converts to, so a fallback can't be mistaken
 * for a result. The remaining tests cover writing back and the UpdateData call that subclasses
 * rely on.
 */
using System.Text.Json.Nodes;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

public sealed class JsonModelTests
{
    /// <summary>
    /// Not valid JSON, so it can't collide with a real value. It separates a missing key from an
    /// explicit null: GetInt gives -9 for the first and 0 for the second.
    /// </summary>
    private const string Absent = "<absent>";

    /// <summary>
    /// Halves round to the even neighbour, so 7.5 gives 8 but 6.5 gives 6. The value 3000000000 is
    /// above the int maximum of 2147483647 and falls back instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("\"7\"", 7)]
    [InlineData("7.5", 8)]
    [InlineData("6.5", 6)]
    [InlineData("-2.5", -2)]
    [InlineData("\"seven\"", -9)]
    [InlineData("3000000000", -9)]
    [InlineData("true", 1)]
    [InlineData("false", 0)]
    [InlineData("null", 0)]
    [InlineData("{}", -9)]
    [InlineData("[1]", -9)]
    [InlineData(Absent, -9)]
    public void GetInt_converts_or_falls_back(string value, int expected) => Assert.Equal(expected, Model(value).GetInt("k", -9));

    /// <summary>
    /// Stricter than GetInt: 42.0 is accepted as whole, but 42.5 isn't rounded, and null and true
    /// give the default instead of 0 and 1.
    /// </summary>
    [Theory]
    [InlineData("9000000000", 9000000000L)]
    [InlineData("\"42\"", 42L)]
    [InlineData("42.0", 42L)]
    [InlineData("42.5", -9L)]
    [InlineData("null", -9L)]
    [InlineData("\"x1\"", -9L)]
    [InlineData("true", -9L)]
    [InlineData(Absent, -9L)]
    public void GetLong_parses_the_text_or_gives_the_default(string value, long expected) => Assert.Equal(expected, Model(value).GetLong("k", -9));

    /// <summary>
    /// Strings lose their quotes, while objects and arrays come back as compact JSON with non-ASCII
    /// characters left unescaped.
    /// </summary>
    [Theory]
    [InlineData(Absent, "")]
    [InlineData("null", "")]
    [InlineData("12", "12")]
    [InlineData("1.25", "1.25")]
    [InlineData("\"a b\"", "a b")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("[1,\"中\"]", "[1,\"中\"]")]
    public void GetString_gives_the_text_form(string value, string expected) => Assert.Equal(expected, Model(value).GetString("k"));

    /// <summary>
    /// The text "true" isn't a number, so the integer read falls back to 0 and the result is false.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData(Absent, false)]
    [InlineData("\"true\"", false)]
    [InlineData("2", true)]
    [InlineData("true", true)]
    public void GetBool_is_GetInt_not_zero(string value, bool expected) => Assert.Equal(expected, Model(value).GetBool("k"));

    /// <summary>
    /// GetFloat is called without a default, so null and unreadable text both give 0; the -9 passed
    /// to GetDouble tells them apart.
    /// </summary>
    [Theory]
    [InlineData("\"1.5\"", 1.5f, 1.5)]
    [InlineData("true", 1f, 1.0)]
    [InlineData("null", 0f, 0.0)]
    [InlineData("\"abc\"", 0f, -9.0)]
    [InlineData("{}", 0f, -9.0)]
    [InlineData(Absent, 0f, -9.0)]
    public void GetFloat_and_GetDouble_convert_or_fall_back(string value, float f, double d)
    {
        Assert.Equal(f, Model(value).GetFloat("k"));
        Assert.Equal(d, Model(value).GetDouble("k", -9));
    }

    [Fact]
    public void Object_and_array_getters_check_the_kind_and_the_record_writes_back()
    {
        var m = new JsonModel(JsonNode.Parse("{\"o\":{\"a\":1},\"a\":[1]}")!.AsObject());
        Assert.Null(m.GetObject("a"));
        Assert.Null(m.GetArray("o"));
        Assert.NotNull(m.GetObject("o"));
        Assert.NotNull(m.GetArray("a"));

        // A JsonNode can have only one parent, and this object already sits under o. After o is
        // overwritten with 5, n must still hold {"a":1}.
        m.SetValue("n", m.GetObject("o"));
        m.SetValue("o", 5);
        Assert.Same(m.json, m.GetJson());
        Assert.Equal("{\"o\":5,\"a\":[1],\"n\":{\"a\":1}}", m.ToString());
        Assert.Equal("{}", new JsonModel(null).ToString());
    }

    /// <summary>
    /// Construction passes null to UpdateData, yet X is already 3, so the object is in place before
    /// the call and null means reading what is held. A later non-null argument replaces the record
    /// by reference.
    /// </summary>
    [Fact]
    public void A_subclass_sees_one_UpdateData_with_none_at_construction_and_none_without_an_object()
    {
        var built = new CountingModel(new JsonObject { ["x"] = 3 });
        Assert.Equal([null], built.Seen);
        Assert.Equal(3, built.X);

        Assert.Empty(new CountingModel().Seen);

        var newer = new JsonObject { ["x"] = 4 };
        built.UpdateData(newer);
        Assert.Same(newer, built.json);
        Assert.Equal(4, built.X);
    }

    /// <summary>
    /// The value is spliced in as raw JSON, so a string row has to bring its own quotes.
    /// </summary>
    private static JsonModel Model(string value) =>
        new(value == Absent ? new JsonObject() : JsonNode.Parse("{\"k\":" + value + "}")!.AsObject());

    private sealed class CountingModel : JsonModel
    {
        // Initialised before the base constructor runs, so the construction call can record into it.
        private readonly List<JsonObject?> _seen = [];

        public CountingModel()
        {
        }

        public CountingModel(JsonObject obj)
            : base(obj)
        {
        }

        public List<JsonObject?> Seen => _seen;

        public int X { get; private set; }

        public override void UpdateData(JsonObject? data)
        {
            // The argument is recorded first, then the base call puts the new record in place;
            // reading x before it would give X the old value.
            _seen.Add(data);
            base.UpdateData(data);
            X = GetInt("x", 0);
        }
    }
}
