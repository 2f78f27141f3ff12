namespace Corvanta.Engine;

/// <summary>One vertex of a UI mesh: a position in the graphic's local space (pivot at the origin), a colour and a texture coordinate.</summary>
public struct MeshVertex
{
    /// <summary>Position in the graphic's local space.</summary>
    public Vector3 position;

    /// <summary>Vertex colour (multiplied with the texture).</summary>
    public Color32 color;

    /// <summary>Texture coordinate, (0, 0) at the bottom-left of the texture.</summary>
    public Vector2 uv;

    /// <summary>Makes a vertex.</summary>
    public MeshVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}

/// <summary>
/// The mesh a graphic builds: quads of four vertices each, corners in the order bottom-left, top-left, top-right,
/// bottom-right. Mesh modifiers receive it after the graphic filled it and may move, recolour, add or remove quads.
/// A modifier that thinks in triangles can read the stream as a triangle list (six vertices per quad: corners
/// 0, 1, 2 and 2, 3, 0) and write such a list back. The stream keeps its storage between builds, so rebuilding
/// a mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexStream
{
    private MeshVertex[] _vertices;
    private int _count;

    /// <summary>Makes an empty stream with room for a number of quads.</summary>
    public VertexStream(int quadCapacity = 4)
    {
        _vertices = new MeshVertex[Math.Max(1, quadCapacity) * 4];
    }

    /// <summary>Number of vertices (four per quad).</summary>
    public int vertexCount => _count;

    /// <summary>Number of quads.</summary>
    public int quadCount => _count / 4;

    /// <summary>Bumped on every change made through the stream's own methods; lets callers notice a rebuilt mesh.</summary>
    public int version { get; private set; }

    /// <summary>The vertices, writable in place.</summary>
    public Span<MeshVertex> vertices => _vertices.AsSpan(0, _count);

    /// <summary>A vertex by index.</summary>
    public MeshVertex this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return _vertices[index];
        }

        set
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            _vertices[index] = value;
            version++;
        }
    }

    /// <summary>Removes every vertex (the storage is kept).</summary>
    public void Clear()
    {
        _count = 0;
        version++;
    }

    /// <summary>Appends one quad: bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(in MeshVertex v0, in MeshVertex v1, in MeshVertex v2, in MeshVertex v3)
    {
        Reserve(_count + 4);
        _vertices[_count] = v0;
        _vertices[_count + 1] = v1;
        _vertices[_count + 2] = v2;
        _vertices[_count + 3] = v3;
        _count += 4;
        version++;
    }

    /// <summary>Appends an axis-aligned quad covering a local rectangle with a uv rectangle and one colour.</summary>
    public void AddQuad(Rect position, Rect uv, Color32 color, float z = 0f)
    {
        AddQuad(
            new MeshVertex(new Vector3(position.xMin, position.yMin, z), color, new Vector2(uv.xMin, uv.yMin)),
            new MeshVertex(new Vector3(position.xMin, position.yMax, z), color, new Vector2(uv.xMin, uv.yMax)),
            new MeshVertex(new Vector3(position.xMax, position.yMax, z), color, new Vector2(uv.xMax, uv.yMax)),
            new MeshVertex(new Vector3(position.xMax, position.yMin, z), color, new Vector2(uv.xMax, uv.yMin)));
    }

    /// <summary>Replaces the contents with a copy of another stream.</summary>
    public void CopyFrom(VertexStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Reserve(other._count);
        Array.Copy(other._vertices, _vertices, other._count);
        _count = other._count;
        version++;
    }

    /// <summary>
    /// Writes the mesh as a triangle list into <paramref name="triangles"/> (cleared first): per quad the corners
    /// 0, 1, 2, 2, 3, 0.
    /// </summary>
    public void GetTriangleList(List<MeshVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        triangles.Clear();
        for (var q = 0; q + 3 < _count; q += 4)
        {
            triangles.Add(_vertices[q]);
            triangles.Add(_vertices[q + 1]);
            triangles.Add(_vertices[q + 2]);
            triangles.Add(_vertices[q + 2]);
            triangles.Add(_vertices[q + 3]);
            triangles.Add(_vertices[q]);
        }
    }

    /// <summary>
    /// Replaces the mesh with a triangle list of six vertices per quad, as <see cref="GetTriangleList"/> writes it:
    /// list positions 0, 1, 2 become corners 0, 1, 2 and position 4 corner 3 (positions 3 and 5 repeat corners 2
    /// and 0 and are not read). A trailing partial quad is dropped with a logged warning.
    /// </summary>
    public void SetFromTriangleList(List<MeshVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        var quads = triangles.Count / 6;
        if (triangles.Count % 6 != 0)
        {
            Log.Warning($"[UI]triangle list of {triangles.Count} vertices is not whole quads; the rest is dropped");
        }

        Reserve(quads * 4);
        for (var q = 0; q < quads; q++)
        {
            var t = q * 6;
            var v = q * 4;
            _vertices[v] = triangles[t];
            _vertices[v + 1] = triangles[t + 1];
            _vertices[v + 2] = triangles[t + 2];
            _vertices[v + 3] = triangles[t + 4];
        }

        _count = quads * 4;
        version++;
    }

    private void Reserve(int count)
    {
        if (count > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(count, _vertices.Length * 2));
        }
    }
}

/// <summary>
/// Changes a graphic's mesh after the graphic built it and before it is drawn (gradients, letter spacing, bends).
/// Put a component implementing it on the graphic's object; enabled modifiers run in component order. A modifier
/// whose settings change calls <see cref="Graphic.SetVerticesDirty"/> on its graphic.
/// </summary>
public interface IMeshModifier
{
    /// <summary>Edits the mesh in place.</summary>
    void ModifyMesh(VertexStream stream);
}

/// <summary>Decides whether a point that hit a graphic's rectangle really hits it (holes, irregular outlines).</summary>
public interface IRaycastFilter
{
    /// <summary>True when the screen point counts as a hit; the camera is the canvas's event camera (null on an overlay canvas).</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, IScreenProjector? eventCamera);
}
