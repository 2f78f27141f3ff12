/*
 * Covers the parts of Util that turn JSON into numbers, booleans, texts, lists and vectors, and
 * that read packaged JSON files. Most tests send a short JSON text through Parse, hand the node to
 * one converter and compare the value or the exception type. The packaged-file and area tests
 * first build a TestEnvironment, write files under its Content folder, and then check both the
 * answer and the log lines it captured. That environment has to exist before Util is called and is
 * disposed when the test ends.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Core;

public class JsonConversionTests
{
    /// <summary>
    /// JsonNode.Parse answers a null reference for the text "null", so the "null" rows in the tests
    /// below really pass null to the converter.
    /// </summary>
    private static JsonNode? Parse(string json) => JsonNode.Parse(json);

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Truncating would give 3 for
    /// 3.5, and rounding away from zero would give 3 for 2.5, so the two rows together pin the
    /// rule.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("null", 0)]
    [InlineData("\"17\"", 17)]
    [InlineData("\" 17 \"", 17)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("1e3", 1000)]
    public void GetInt_converts_numbers_texts_and_nothing(string json, int expected) =>
        Assert.Equal(expected, Util.GetInt(Parse(json)));

    /// <summary>
    /// 2147483648 is one past int.MaxValue and must throw, not wrap. A fraction is rounded when it
    /// is a JSON number but refused when it is a text, so "12.5" in quotes is a FormatException.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData("\"12.5\"", typeof(FormatException))]
    [InlineData("\"abc\"", typeof(FormatException))]
    [InlineData("true", typeof(InvalidCastException))]
    [InlineData("{\"a\":1}", typeof(InvalidCastException))]
    [InlineData("[1]", typeof(InvalidCastException))]
    public void GetInt_fails_on_wrong_types_and_ranges(string json, Type failure) =>
        Assert.Throws(failure, () => Util.GetInt(Parse(json)));

    [Fact]
    public void Long_and_float_keep_their_precision()
    {
        // This is 2^53 + 1, which a double cannot hold. A conversion that went through double
        // would come back as 9007199254740992.
        Assert.Equal(9007199254740993L, Util.GetLong(Parse("9007199254740993")));
        Assert.Equal(-42L, Util.GetLong("-42"));
        // The cast selects the string overload; a null text counts as zero, as a null node does.
        Assert.Equal(0L, Util.GetLong((string?)null));
        Assert.Equal(0.1f, Util.GetFloat(Parse("0.1")));
        Assert.Equal(2.5f, Util.GetFloat(Parse("\"2.5\"")));
        Assert.Equal(1e-7, Util.GetDouble(Parse("1e-7")));
        Assert.Equal(0d, Util.GetDouble(null));
    }

    [Fact]
    public void Parsing_texts_ignores_the_current_culture()
    {
        // German formatting uses a comma for decimals and a point for grouping, so culture-bound
        // code would read "2.5" as 25 and write "2,5". The culture is restored in the finally
        // block so that a failed assertion cannot carry it into later code on this thread.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(2.5f, Util.GetFloat(Parse("\"2.5\"")));
            Assert.Equal("2.5", Util.GetString(Parse("2.5")));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The 0.5 row shows that a number is compared with zero as it stands. Rounding it to an
    /// integer first would give 0 and so false.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("0.5", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"false\"", false)]
    [InlineData("true", true)]
    [InlineData("null", false)]
    public void GetBool_reads_numbers_and_texts(string json, bool expected) =>
        Assert.Equal(expected, Util.GetBool(Parse(json)));

    [Fact]
    public void GetBool_fails_on_other_texts() =>
        Assert.Throws<FormatException>(() => Util.GetBool(Parse("\"yes\"")));

    /// <summary>
    /// A boolean takes the .NET form "True", not JSON's lower-case one. Null becomes an empty text,
    /// and objects come back as compact JSON.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("12", "12")]
    [InlineData("2.5", "2.5")]
    [InlineData("true", "True")]
    [InlineData("null", "")]
    [InlineData("{\"a\":[1,2]}", "{\"a\":[1,2]}")]
    public void GetString_gives_the_text_form(string json, string expected) =>
        Assert.Equal(expected, Util.GetString(Parse(json)));

    [Fact]
    public void JsonTryGetInt_leaves_the_value_alone_without_the_key()
    {
        var obj = Util.GetJsonObject("{\"a\":\"7\",\"n\":null}");
        var value = 99;
        // The result reports whether the key is there, and the ref argument is written only in
        // that case, so the caller's 99 stays as its default.
        Assert.False(Util.JsonTryGetInt(obj, "missing", ref value));
        Assert.Equal(99, value);
        Assert.True(Util.JsonTryGetInt(obj, "a", ref value));
        Assert.Equal(7, value);
        // A key holding null still counts as found: the 7 from the previous call is overwritten
        // with 0.
        Assert.True(Util.JsonTryGetInt(obj, "n", ref value));
        Assert.Equal(0, value);
    }

    [Fact]
    public void Structure_operations_check_the_shape()
    {
        // Readable JSON of the wrong shape gives InvalidOperationException, while unreadable text
        // gives the parser's own exception. ThrowsAny is needed for the latter because the parser
        // throws a type derived from JsonException.
        Assert.Throws<InvalidOperationException>(() => Util.GetJsonObject("[1]"));
        Assert.Throws<InvalidOperationException>(() => Util.GetJsonObject("null"));
        Assert.Throws<InvalidOperationException>(() => Util.GetJsonArray("{}"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Util.GetJsonObject("{bad"));
        Assert.Equal(2, Util.GetJsonArrayWithKey("{\"k\":[1,2]}", "k").Count);
        Assert.Throws<InvalidOperationException>(() => Util.GetJsonArrayWithKey("{\"k\":5}", "k"));
        Assert.Throws<InvalidOperationException>(() => Util.GetJsonArrayWithKey("{}", "k"));
        // The elements follow the same rules as GetInt: the text "2" gives 2, 2.6 rounds to 3 and
        // null gives 0.
        Assert.Equal([1, 2, 3, 0], Util.ConvertObjectArrayToInt(Util.GetJsonArray("[1, \"2\", 2.6, null]")));
    }

    [Fact]
    public void JsonArrayToList_keeps_objects_and_empties_the_rest()
    {
        var list = Util.JsonArrayToList(Parse("[{\"a\":1}, 5, \"x\"]")!);
        Assert.Equal(3, list.Count);
        Assert.Equal(1, Util.GetInt(list[0]!["a"]));
        // Elements that are not objects leave null in their slot, so positions in the list still
        // match positions in the array.
        Assert.Null(list[1]);
        Assert.Null(list[2]);
        Assert.Throws<InvalidOperationException>(() => Util.JsonArrayToList(Parse("{}")!));
    }

    [Fact]
    public void Vectors_round_trip_and_tolerate_non_arrays()
    {
        Assert.Equal(Vector2.zero, Util.ParseVector2(Parse("{\"x\":1}")));
        Assert.Equal(Vector2.zero, Util.ParseVector2(Parse("3")));
        Assert.Equal(Vector2.zero, Util.ParseVector2((JsonNode?)null));
        Assert.Equal(new Vector2(1.5f, -2f), Util.ParseVector2(Parse("[1.5, \"-2\"]")));

        var json = Util.Vector2ToJson(new Vector2(0.1f, 3f)).ToJsonString();
        // The float must be written in its short form. Widened to double first, 0.1f would print
        // as 0.10000000149011612.
        Assert.Equal("[0.1,3]", json);
        Assert.Equal(new Vector2(0.1f, 3f), Util.ParseVector2(Parse(json)));

        var v3 = Util.ParseVector3(Util.GetJsonArray(Util.Vector3ToJson(new Vector3(1, 2, 3)).ToJsonString()));
        Assert.Equal(new Vector3(1, 2, 3), v3);
        // Given a plain node, the third number plays no part in the result, unlike the JsonArray
        // call above, which keeps all three.
        Assert.Equal(new Vector2(1, 2), Util.ParseVector3(Parse("[1,2,3]")));
        Assert.Equal(Vector2.zero, Util.ParseVector3(Parse("\"x\"")));
    }

    [Fact]
    public void Packaged_json_failures_are_logged_and_answer_nothing()
    {
        using var env = new TestEnvironment();
        TestEnvironment.Write(Path.Combine(env.Content, "json", "good.json"), "{\"name\":\"n\",\"level\":3}");
        TestEnvironment.Write(Path.Combine(env.Content, "json", "bad.json"), "{oops");

        Assert.Equal(3, Util.GetInt(Util.LoadJson("json/good")!["level"]));
        Assert.Equal(3, Util.loadJson<Sample>("json/good")!.level);

        // Broken and missing files are treated alike: null comes back and an error naming the path
        // is logged, so callers must test for null.
        Assert.Null(Util.LoadJson("json/bad"));
        Assert.True(env.Lines.Contains(LogLevel.Error, "loadJson exception:<json/bad>"));
        Assert.Null(Util.LoadJson("json/missing"));
        Assert.Null(Util.loadJson<Sample>("json/bad"));
        Assert.True(env.Lines.Contains(LogLevel.Error, "loadJson exception:<json/missing>"));
    }

    [Fact]
    public void Area_lookup_prefers_cities_and_skips_broken_entries()
    {
        using var env = new TestEnvironment();
        // Code 310000 stands in both lists, and the city name must win. The entry without a code
        // and the null entry come first, so the search has to step over them to reach the others.
        // One code is a number and the rest are texts, and both kinds must match.
        TestEnvironment.Write(Path.Combine(env.Content, "json", "area.json"), """
            {"city":[{"name":"no code"}, null, {"code":110100,"name":"北京市辖区"}, {"code":"310000","name":"城市"}],
             "province":[{"code":"310000","name":"省份"}, {"code":"440000","name":"广东省"}]}
            """);

        Assert.Equal("城市", Util.getAddressByLocaltion("310000"));
        Assert.Equal("北京市辖区", Util.getAddressByLocaltion("110100"));
        Assert.Equal("广东省", Util.getAddressByLocaltion("440000"));
        Assert.Equal("", Util.getAddressByLocaltion("999999"));
        Assert.Equal("", Util.getAddressByLocaltion(""));
        Assert.True(env.Lines.Contains(LogLevel.Error, "has no code"));
    }

    [Fact]
    public void Area_lookup_without_the_file_fails()
    {
        using var env = new TestEnvironment();
        // A missing area file throws, whereas an unknown code in a file that exists answers an
        // empty text.
        Assert.Throws<InvalidOperationException>(() => Util.getAddressByLocaltion("1"));
    }

    /// <summary>
    /// loadJson fills these public fields from the keys of the same name. Since level starts at 0,
    /// reading 3 proves that it was filled.
    /// </summary>
    private sealed class Sample
    {
        public string name = "";
        public int level = 0;
    }
}
