using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>
/// Triangles in an object's local space: vertices with optional uvs and colours, and triangles as
/// index triples. Edits take effect at <see cref="UploadMeshData"/>; a mesh marked no longer
/// readable refuses further edits.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "mesh")
        : base(name)
    {
    }

    /// <summary>False once uploaded with markNoLongerReadable: the data stays drawable but no longer editable.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Uploads done so far.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Grows with every edit (vertices, uvs, colours, triangles).</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>A copy of the vertices.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            CheckWritable();
            _uv = value is null ? [] : (Vector2[])value.Clone();
            Version++;
        }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            CheckWritable();
            _colors = value is null ? [] : (Color[])value.Clone();
            Version++;
        }
    }

    /// <summary>A copy of the index triples.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    /// <summary>The vertices without copying (for drawing).</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    public ReadOnlySpan<Vector2> UvSpan => _uv;

    public ReadOnlySpan<Color> ColorSpan => _colors;

    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Local bounds of the vertices (empty at the origin for an empty mesh).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Replaces the vertices; reuses the array when the count is unchanged.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        if (_vertices.Length != vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
        }

        vertices.CopyTo(_vertices);
        Version++;
        RecalculateBounds();
    }

    public void SetVertices(Vector3[] vertices) => SetVertices((ReadOnlySpan<Vector3>)(vertices ?? []));

    /// <summary>Replaces the triangles: a multiple of three indices, each naming a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        CheckWritable();
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} indices is not a whole number of triangles", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"index {index} names no vertex (the mesh has {_vertices.Length})");
            }
        }

        _triangles = triangles.ToArray();
        Version++;
    }

    public void SetTriangles(int[] triangles) => SetTriangles((ReadOnlySpan<int>)(triangles ?? []));

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        CheckWritable();
        _vertices = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Hands the current data to drawing; with <paramref name="markNoLongerReadable"/> later edits are refused.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        UploadCount++;
        if (markNoLongerReadable)
        {
            IsReadable = false;
        }
    }

    private void CheckWritable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"mesh {Name} was uploaded as no longer readable");
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> beside it draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh (shared with any other filter that holds it).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object: each triangle projected through the
/// camera, textured with the material's "_MainTex" (white without one) and tinted by its "_Color"
/// times the vertex colours. Triangles keep the mesh's order; there is no depth test between them.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>Triangles drawn by the last emit.</summary>
    public int DrawnTriangles { get; private set; }

    public override Bounds Bounds
    {
        get
        {
            if (Filter?.Mesh is not { IsAlive: true } mesh || mesh.VertexCount == 0)
            {
                return new Bounds(SceneObject.Position, Vector3.Zero);
            }

            var local = mesh.Bounds;
            var m = SceneObject.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? local.Min.X : local.Max.X,
                    (i & 2) == 0 ? local.Min.Y : local.Max.Y,
                    (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    private MeshFilter? Filter => _filter is { IsAlive: true } f ? f : _filter = SceneObject.GetComponent<MeshFilter>();

    public override void Emit(DrawList list, in CameraView view)
    {
        DrawnTriangles = 0;
        if (Filter?.Mesh is not { IsAlive: true } mesh)
        {
            return;
        }

        var vertices = mesh.VertexSpan;
        var uv = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var triangles = mesh.TriangleSpan;
        var material = SharedMaterial;
        var texture = material?.GetTexture("_MainTex") ?? Texture.White;
        var tint = material is not null && material.HasProperty("_Color") ? material.GetColor("_Color") : Color.White;
        var m = SceneObject.LocalToWorld;
        var hasUv = uv.Length == vertices.Length;
        var hasColor = colors.Length == vertices.Length;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                continue;
            }

            if (!view.TryProject(Vector3.Transform(vertices[a], m), out var pa)
                || !view.TryProject(Vector3.Transform(vertices[b], m), out var pb)
                || !view.TryProject(Vector3.Transform(vertices[c], m), out var pc))
            {
                continue;
            }

            // Texture rows run top to bottom; mesh uvs have v = 0 at the bottom.
            var ua = hasUv ? new Vector2(uv[a].X, 1 - uv[a].Y) : Vector2.Zero;
            var ub = hasUv ? new Vector2(uv[b].X, 1 - uv[b].Y) : Vector2.Zero;
            var uc = hasUv ? new Vector2(uv[c].X, 1 - uv[c].Y) : Vector2.Zero;
            var colour = hasColor ? Average(colors[a], colors[b], colors[c]) : Color.White;
            var rgba = new Vector4(colour.R * tint.R, colour.G * tint.G, colour.B * tint.B, colour.A * tint.A);

            // A triangle is a quad that repeats its last corner.
            list.AddQuad(texture, pa, pb, pc, pc, ua, ub, uc, uc, rgba);
            DrawnTriangles++;
        }
    }

    private static Color Average(Color a, Color b, Color c) =>
        new((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f, (a.A + b.A + c.A) / 3f);
}
