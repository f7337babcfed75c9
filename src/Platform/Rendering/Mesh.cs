using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Triangle geometry in the engine's space (left-handed, Y up, +Z forward). A triangle's front face is the one its
/// vertices run clockwise around when seen from outside: <c>Cross(b - a, c - a)</c> points out of the surface.
/// Vertices, normals and texture coordinates are parallel arrays; <see cref="triangles"/> holds three indices each.
/// Changing the arrays bumps <see cref="version"/>, so the drawing backend uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may have (the drawing backend uses 16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") { this.name = name; }

    public string name { get; set; }
    /// <summary>Bumped on every change of the geometry.</summary>
    public int version { get; private set; }
    public Bounds bounds { get; set; }
    public int vertexCount => _vertices.Length;

    /// <summary>
    /// A coarser stand-in of the same shape and size (fewer triangles), or none: drawn instead of this mesh where it
    /// covers only a few pixels (<see cref="RenderWorld.LowDetailPixels"/>), and into the sun's shadow map unless
    /// <see cref="shadowDetail"/> is given.
    /// </summary>
    public Mesh? lowDetail { get; set; }

    /// <summary>
    /// A still coarser stand-in of the same size drawn only into the sun's shadow map (a shadow is a few blurred texels:
    /// the rounding of a limb does not show in it), or none (then <see cref="lowDetail"/>, or the mesh itself).
    /// </summary>
    public Mesh? shadowDetail { get; set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            if (value.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices, got {value.Length}");
            _vertices = value; version++;
        }
    }
    public Vector3[] normals { get => _normals; set { _normals = value; version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value; version++; } }
    public int[] triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value; version++;
        }
    }

    /// <summary>Sets all arrays at once (checked), then recomputes the bounds.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("vertices, normals and uv must have the same length");
        this.vertices = vertices;
        _normals = normals;
        _uv = uv;
        this.triangles = triangles;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
        var b = new Bounds(); b.SetMinMax(mn, mx); bounds = b;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {_triangles.Length / 3} triangles)";
}
