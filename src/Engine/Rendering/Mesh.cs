namespace Corvanta.Engine;

/// <summary>
/// A surface made of quads: every four <see cref="vertices"/> (bottom-left, top-left, top-right, bottom-right as
/// seen from the front) form one face with matching <see cref="uv"/>, and <see cref="faceMaterials"/> picks the
/// renderer material slot of each face. The front of a face is the side from which its corners run clockwise.
/// Closed shapes cull faces turned away from the camera, so a box draws correctly from any angle.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _faceMaterials = [];

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "Mesh") => this.name = name;

    /// <summary>Face corners, four per face.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 4 != 0)
            {
                Log.Error("[Mesh]" + name + ": vertex count must be a multiple of 4; the extra corners are ignored");
            }

            _vertices = value;
        }
    }

    /// <summary>Texture coordinates (0..1 of the material's texture rect), one per vertex.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set => _uv = value ?? [];
    }

    /// <summary>Material slot per face (missing entries use slot 0).</summary>
    public int[] faceMaterials
    {
        get => _faceMaterials;
        set => _faceMaterials = value ?? [];
    }

    /// <summary>True for open surfaces drawn from both sides; closed shapes cull back faces.</summary>
    public bool doubleSided { get; set; }

    /// <summary>Number of faces.</summary>
    public int faceCount => _vertices.Length / 4;

    /// <summary>The local box around the vertices.</summary>
    public Bounds bounds
    {
        get
        {
            if (_vertices.Length == 0)
            {
                return default;
            }

            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>A flat width x height quad centred on the origin in the XY plane, facing -Z (towards a default camera), drawn from both sides.</summary>
    public static Mesh CreateQuad(float width, float height, string name = "Quad")
    {
        float x = width * 0.5f, y = height * 0.5f;
        return new Mesh(name)
        {
            vertices = [new(-x, -y, 0), new(-x, y, 0), new(x, y, 0), new(x, -y, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            faceMaterials = [0],
            doubleSided = true,
        };
    }

    /// <summary>
    /// A closed box centred on the origin. Material slots: 0 the front (-Z), 1 the back (+Z), 2 the four sides
    /// (left, right, top, bottom). With fewer materials on the renderer the last one is used.
    /// </summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        float x = size.x * 0.5f, y = size.y * 0.5f, z = size.z * 0.5f;
        Vector3[] v =
        [
            // front (-z): seen from -z, x right, y up
            new(-x, -y, -z), new(-x, y, -z), new(x, y, -z), new(x, -y, -z),
            // back (+z): seen from +z, x goes left
            new(x, -y, z), new(x, y, z), new(-x, y, z), new(-x, -y, z),
            // left (-x): seen from -x, z goes left... right is -z
            new(-x, -y, z), new(-x, y, z), new(-x, y, -z), new(-x, -y, -z),
            // right (+x): seen from +x, right is +z
            new(x, -y, -z), new(x, y, -z), new(x, y, z), new(x, -y, z),
            // top (+y): seen from above, right is +x, up is +z
            new(-x, y, -z), new(-x, y, z), new(x, y, z), new(x, y, -z),
            // bottom (-y): seen from below, right is +x, up is -z
            new(-x, -y, z), new(-x, -y, -z), new(x, -y, -z), new(x, -y, z),
        ];
        var uv = new Vector2[24];
        for (var f = 0; f < 6; f++)
        {
            uv[(f * 4) + 0] = new Vector2(0, 0);
            uv[(f * 4) + 1] = new Vector2(0, 1);
            uv[(f * 4) + 2] = new Vector2(1, 1);
            uv[(f * 4) + 3] = new Vector2(1, 0);
        }

        return new Mesh(name) { vertices = v, uv = uv, faceMaterials = [0, 1, 2, 2, 2, 2] };
    }

    /// <inheritdoc />
    protected internal override Object CreateCopy()
    {
        var copy = (Mesh)base.CreateCopy();
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._faceMaterials = (int[])_faceMaterials.Clone();
        return copy;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared between copies of a template).</summary>
    [Serialized]
    public Mesh? sharedMesh { get; set; }

    /// <summary>Same as <see cref="sharedMesh"/>; its <c>name</c> tells which mesh an object shows.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with full 3-D placement: each face is projected through the
/// camera (foreshortened under a perspective camera), faces turned away are skipped on closed meshes, and each face
/// takes the texture, texture rect and colour of its material slot.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Material?[] _materials = [];
    private MeshFilter? _filter;

    /// <summary>Material slots (see <see cref="Mesh.faceMaterials"/>); the first is also <see cref="Renderer.sharedMaterial"/>.</summary>
    public Material?[] sharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? [];
            sharedMaterial = _materials.Length > 0 ? _materials[0] : null;
        }
    }

    /// <summary>Tint multiplied with every face.</summary>
    [Serialized]
    public Color color { get; set; } = Color.white;

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            var mesh = Filter()?.sharedMesh;
            if (mesh is null || mesh.vertices.Length == 0)
            {
                return new Bounds(transform.position, Vector3.zero);
            }

            var m = transform.localToWorldMatrix;
            var b = mesh.bounds;
            Span<Vector3> c = stackalloc Vector3[8];
            var i = 0;
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sy = -1; sy <= 1; sy += 2)
                {
                    for (var sz = -1; sz <= 1; sz += 2)
                    {
                        c[i++] = m.MultiplyPoint3x4(b.center + Vector3.Scale(b.extents, new Vector3(sx, sy, sz)));
                    }
                }
            }

            return BoundsOf(c);
        }
    }

    /// <inheritdoc />
    public override bool IsDrawnBy(Camera? camera) => Filter()?.sharedMesh is { faceCount: > 0 } && base.IsDrawnBy(camera);

    /// <inheritdoc />
    public override float GetSortDepth(Camera camera) => camera.DepthOf(bounds.center);

    /// <inheritdoc />
    public override void Emit(DrawList output)
    {
        var mesh = Filter()?.sharedMesh;
        if (mesh is null)
        {
            return;
        }

        var m = transform.localToWorldMatrix;
        var verts = mesh.vertices;
        var uvs = mesh.uv;
        var slots = mesh.faceMaterials;
        // A mirrored transform turns every face inside out.
        var mirrored = m.determinant < 0f;
        for (var f = 0; f < mesh.faceCount; f++)
        {
            var slot = f < slots.Length ? slots[f] : 0;
            var mat = _materials.Length == 0 ? sharedMaterial : _materials[Math.Clamp(slot, 0, _materials.Length - 1)];
            var k = f * 4;
            var uvRect = mat?.mainTextureRect ?? new Rect(0, 0, 1, 1);
            var a = k + 0 < uvs.Length ? uvs[k] : new Vector2(0, 0);
            var c = k + 2 < uvs.Length ? uvs[k + 2] : new Vector2(1, 1);
            var uv = new Rect(uvRect.x + (a.x * uvRect.width), uvRect.y + (a.y * uvRect.height), (c.x - a.x) * uvRect.width, (c.y - a.y) * uvRect.height);
            Color tint = mat is null ? color : color * mat.color;
            Vector3 w0 = m.MultiplyPoint3x4(verts[k]), w1 = m.MultiplyPoint3x4(verts[k + 1]), w2 = m.MultiplyPoint3x4(verts[k + 2]), w3 = m.MultiplyPoint3x4(verts[k + 3]);
            if (mirrored)
            {
                (w0, w3) = (w3, w0);
                (w1, w2) = (w2, w1);
                uv = new Rect(uv.xMax, uv.y, -uv.width, uv.height);
            }

            output.AddWorldQuad(w0, w1, w2, w3, uv, tint, output.Resolve(mat?.mainTexture), mat, cullBackFace: !mesh.doubleSided);
        }
    }

    private MeshFilter? Filter()
    {
        if (_filter is null || _filter.IsDestroyed || !ReferenceEquals(_filter.Owner, Owner))
        {
            _filter = GetComponent<MeshFilter>();
        }

        return _filter;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        _filter = null;
        _materials = (Material?[])_materials.Clone();
    }
}
