/*
 * Covers the JSON text form of a spline path: parsing, default values, writing back, and the error
 * logged for bad input. Parse reports failure by returning null and logging, so the failure cases
 * check both.
 */
namespace Corvanta.Engine.Tests.Tweening;

[Collection(TweenCollection.Name)] // shares the process-wide log with the other runner tests
public class SplinePathAssetTests
{
    [Fact]
    public void Reads_points_in_two_or_three_numbers_with_a_default_up_and_round_trips()
    {
        // The sample holds a comment and a trailing comma, so both must be accepted. Points with
        // two numbers get z = 0.
        var asset = SplinePathAsset.Parse("""
            // a fish path
            { "points": [[0, 1], [2, 3, 4], [5, 6],] }
            """, "fish/path_1");

        Assert.NotNull(asset);
        Assert.Equal([new Vector3(0f, 1f, 0f), new Vector3(2f, 3f, 4f), new Vector3(5f, 6f, 0f)], asset.Points);
        Assert.Equal(Vector3.up, asset.Up);

        // The up vector is written with length 2 and comes back with length 1, so the round trip
        // keeps its direction but not its length.
        var again = SplinePathAsset.Parse(SplinePathAsset.Write(asset.Points, new Vector3(0f, 0f, -2f)), "copy");
        Assert.NotNull(again);
        Assert.Equal(asset.Points, again.Points);
        Assert.Equal(new Vector3(0f, 0f, -1f), again.Up);
    }

    /// <summary>
    /// Each text pairs with a part of its message, mostly the JSON path of the faulty element. The
    /// value 1e39 is valid JSON but lies beyond the float range of about 3.4e38, so it is refused
    /// at its point.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "at $:")]
    [InlineData("""{ "up": [0, 1, 0] }""", "at $.points:")]
    [InlineData("""{ "points": [[0, 0]] }""", "at least two points")]
    [InlineData("""{ "points": [[0, 0], [1, "a"]] }""", "at $.points[1]:")]
    [InlineData("""{ "points": [[0, 0], [1, 2, 3, 4]] }""", "at $.points[1]:")]
    [InlineData("""{ "points": [[0, 0], [1, 1e39]] }""", "at $.points[1]:")]
    [InlineData("""{ "points": [[0, 0], [1, 1]], "up": [0, 0, 0] }""", "at $.up:")]
    [InlineData("", "empty path text")]
    public void A_malformed_text_is_logged_with_its_name_and_place_and_gives_nothing(string json, string expected)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(SplinePathAsset.Parse(json, "fish/bad"));
            Assert.True(sink.Contains(LogLevel.Error, "fish/bad"), "names the asset");
            Assert.True(sink.Contains(LogLevel.Error, expected), string.Join(" | ", sink.Lines.Select(l => l.Message)));
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assertion fails.
            Log.RemoveSink(sink);
        }
    }
}
