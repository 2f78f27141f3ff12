using System.Globalization;
using System.Text.Json;

namespace Corvanta.Engine;

/// <summary>
/// The control points of a path in its object's local space, plus the path's up vector, read from a JSON text
/// (file shape in README.md beside this file). Parsing never throws: a malformed text is logged with the asset name
/// and the place inside it, and gives null.
/// </summary>
public sealed class SplinePathAsset
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    private SplinePathAsset(Vector3[] points, Vector3 up)
    {
        Points = points;
        Up = up;
    }

    /// <summary>Control points in local space, at least two.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>The path's up vector in local space (unit length).</summary>
    public Vector3 Up { get; }

    /// <summary>Reads a path text; <paramref name="name"/> only labels the log lines.</summary>
    public static SplinePathAsset? Parse(string? json, string name)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("[Spline]" + name + ": empty path text");
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Fail(name, "$", "expected an object");
            }

            if (!root.TryGetProperty("points", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return Fail(name, "$.points", "expected an array of points");
            }

            var points = new Vector3[list.GetArrayLength()];
            var i = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (!TryReadVector(item, out points[i]))
                {
                    return Fail(name, "$.points[" + i.ToString(CultureInfo.InvariantCulture) + "]", "expected [x, y] or [x, y, z] with finite numbers");
                }

                i++;
            }

            if (points.Length < 2)
            {
                return Fail(name, "$.points", "a path needs at least two points");
            }

            var up = Vector3.up;
            if (root.TryGetProperty("up", out var upElement))
            {
                if (!TryReadVector(upElement, out up) || up.sqrMagnitude < 1e-12f)
                {
                    return Fail(name, "$.up", "expected a non-zero [x, y, z]");
                }
            }

            return new SplinePathAsset(points, up.normalized);
        }
        catch (JsonException ex)
        {
            Log.Error("[Spline]" + name + ": not valid JSON (line " + ((ex.LineNumber + 1)?.ToString(CultureInfo.InvariantCulture) ?? "?") + ")", ex);
            return null;
        }
    }

    /// <summary>Writes the JSON text of a path (the shape <see cref="Parse"/> reads).</summary>
    public static string Write(IReadOnlyList<Vector3> points, Vector3 up)
    {
        ArgumentNullException.ThrowIfNull(points);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WritePropertyName("up");
            WriteVector(w, up);
            w.WriteStartArray("points");
            foreach (var p in points)
            {
                WriteVector(w, p);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(v.x);
        w.WriteNumberValue(v.y);
        w.WriteNumberValue(v.z);
        w.WriteEndArray();
    }

    private static bool TryReadVector(JsonElement e, out Vector3 v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var n = e.GetArrayLength();
        if (n is < 2 or > 3)
        {
            return false;
        }

        Span<float> c = stackalloc float[3];
        c.Clear();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out c[i]) || !float.IsFinite(c[i]))
            {
                return false;
            }

            i++;
        }

        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    private static SplinePathAsset? Fail(string name, string path, string what)
    {
        Log.Error("[Spline]" + name + " at " + path + ": " + what);
        return null;
    }
}
