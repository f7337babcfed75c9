using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Builds meshes in code from pieces (quads, boxes, cylinders, spheres, capsules), each placed by an optional
/// matrix. Triangles are ordered by their normals, so every piece faces outwards (front faces clockwise seen from
/// outside, as <see cref="Mesh"/> expects).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> tri = new();

    public int VertexCount => v.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texcoord)
    {
        v.Add(position); n.Add(normal.Normalized()); uv.Add(texcoord);
        return v.Count - 1;
    }

    /// <summary>Adds a triangle, ordered so that it faces the way its vertices' normals point.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
        tri.Add(a); tri.Add(b); tri.Add(c);
    }

    /// <summary>A flat four-cornered face (corners in order around it), facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
    {
        int a = AddVertex(p0, normal, new Vector2(uvMin.X, uvMin.Y));
        int b = AddVertex(p1, normal, new Vector2(uvMax.X, uvMin.Y));
        int c = AddVertex(p2, normal, new Vector2(uvMax.X, uvMax.Y));
        int d = AddVertex(p3, normal, new Vector2(uvMin.X, uvMax.Y));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred at the origin, then placed by <paramref name="place"/>.
    /// With <paramref name="uvPerUnit"/> above 0 texture coordinates run in world units (tiling walls and floors);
    /// otherwise each face spans the texture once.
    /// </summary>
    public MeshBuilder AddBox(Vector3 size, Matrix4x4? place = null, float uvPerUnit = 0f)
    {
        var m = place ?? Matrix4x4.Identity;
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var axis in axes)
        {
            // two axes spanning the face
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            if (MathF.Abs(axis.Y) <= 0.5f) u = MathF.Abs(axis.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
            var w = Vector3.Cross(axis, u);
            var center = axis * h;
            var du = u * h; var dw = w * h;
            float su = MathF.Abs(Vector3.Dot(u, size)), sw = MathF.Abs(Vector3.Dot(w, size));
            var uvMax = uvPerUnit > 0f ? new Vector2(su * uvPerUnit, sw * uvPerUnit) : Vector2.One;
            var nrm = Vector3.Normalize(Vector3.TransformNormal(axis, m));
            AddQuad(Vector3.Transform(center - du - dw, m), Vector3.Transform(center + du - dw, m),
                    Vector3.Transform(center + du + dw, m), Vector3.Transform(center - du + dw, m), nrm, Vector2.Zero, uvMax);
        }
        return this;
    }

    /// <summary>An upward-facing plane of width (x) × length (z), split into cells.</summary>
    public MeshBuilder AddPlane(float width, float length, int cellsX = 1, int cellsZ = 1, Matrix4x4? place = null, float uvPerUnit = 0f)
    {
        var m = place ?? Matrix4x4.Identity;
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var nrm = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
        int start = v.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                var p = new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * length);
                var t = uvPerUnit > 0f ? new Vector2(fx * width * uvPerUnit, fz * length * uvPerUnit) : new Vector2(fx, fz);
                AddVertex(Vector3.Transform(p, m), nrm, t);
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i = start + z * (cellsX + 1) + x;
                AddTriangle(i, i + cellsX + 1, i + cellsX + 2);
                AddTriangle(i, i + cellsX + 2, i + 1);
            }
        return this;
    }

    /// <summary>A cylinder along Y of <paramref name="height"/>, centred at the origin, with capped ends.</summary>
    public MeshBuilder AddCylinder(float radius, float height, int sides = 16, Matrix4x4? place = null, bool caps = true)
        => AddFrustum(radius, radius, height, sides, place, caps);

    /// <summary>A cone cut flat at the top (radii at the bottom and top), along Y, centred at the origin.</summary>
    public MeshBuilder AddFrustum(float bottomRadius, float topRadius, float height, int sides = 16, Matrix4x4? place = null, bool caps = true)
    {
        var m = place ?? Matrix4x4.Identity;
        sides = Math.Max(3, sides);
        float hy = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        int start = v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var nrm = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(dir + new Vector3(0, slope, 0)), m));
            AddVertex(Vector3.Transform(dir * bottomRadius + new Vector3(0, -hy, 0), m), nrm, new Vector2((float)i / sides, 0));
            AddVertex(Vector3.Transform(dir * topRadius + new Vector3(0, hy, 0), m), nrm, new Vector2((float)i / sides, 1));
        }
        for (int i = 0; i < sides; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            AddTriangle(b0, t0, t1);
            AddTriangle(b0, t1, b1);
        }
        if (caps)
        {
            AddDisc(bottomRadius, -hy, -1f, sides, m);
            AddDisc(topRadius, hy, 1f, sides, m);
        }
        return this;
    }

    private void AddDisc(float radius, float y, float facing, int sides, Matrix4x4 m)
    {
        if (radius <= 0f) return;
        var nrm = Vector3.Normalize(Vector3.TransformNormal(new Vector3(0, facing, 0), m));
        int c = AddVertex(Vector3.Transform(new Vector3(0, y, 0), m), nrm, new Vector2(0.5f, 0.5f));
        int first = v.Count;
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddVertex(Vector3.Transform(d * radius + new Vector3(0, y, 0), m), nrm, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < sides; i++) AddTriangle(c, first + i, first + i + 1);
    }

    /// <summary>A sphere of <paramref name="radius"/> centred at the origin.</summary>
    public MeshBuilder AddSphere(float radius, int rings = 12, int slices = 16, Matrix4x4? place = null)
        => AddCapsule(radius, 0f, rings, slices, place);

    /// <summary>
    /// A capsule along Y: a cylinder of <paramref name="cylinderHeight"/> with half spheres of <paramref name="radius"/>
    /// at both ends (total height cylinderHeight + 2 × radius), centred at the origin. Height 0 gives a sphere.
    /// </summary>
    public MeshBuilder AddCapsule(float radius, float cylinderHeight, int rings = 12, int slices = 16, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        rings = Math.Max(2, rings + (rings & 1)); // even: the equator splits the two halves
        slices = Math.Max(3, slices);
        float half = cylinderHeight * 0.5f;
        int start = v.Count;
        int rows = rings + 1 + (cylinderHeight > 0f ? 1 : 0);
        int row = 0;
        float total = cylinderHeight + 2f * radius;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top pole
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            int copies = (cylinderHeight > 0f && r == rings / 2) ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float offset = (r < rings / 2 || (r == rings / 2 && k == 0)) ? half : -half;
                for (int s = 0; s <= slices; s++)
                {
                    float th = MathF.Tau * s / slices;
                    var dir = new Vector3(ring * MathF.Cos(th), y, ring * MathF.Sin(th));
                    var p = dir * radius + new Vector3(0, offset, 0);
                    float vcoord = total > 0 ? (p.Y + total * 0.5f) / total : 0.5f;
                    AddVertex(Vector3.Transform(p, m), Vector3.TransformNormal(dir, m), new Vector2((float)s / slices, vcoord));
                }
                row++;
            }
        }
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = start + r * (slices + 1) + s, b = a + slices + 1;
                if (r > 0) AddTriangle(a, b, a + 1);
                if (r < rows - 2) AddTriangle(a + 1, b, b + 1);
            }
        return this;
    }

    /// <summary>Adds another mesh's triangles, placed by a matrix.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        int start = v.Count;
        var mv = mesh.vertices; var mn = mesh.normals; var mu = mesh.uv;
        for (int i = 0; i < mv.Length; i++)
            AddVertex(Vector3.Transform(mv[i], m), i < mn.Length ? Vector3.TransformNormal(mn[i], m) : Vector3.UnitY, i < mu.Length ? mu[i] : Vector2.Zero);
        var t = mesh.triangles;
        bool mirrored = m.GetDeterminant() < 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (mirrored) { tri.Add(start + t[i]); tri.Add(start + t[i + 2]); tri.Add(start + t[i + 1]); }
            else { tri.Add(start + t[i]); tri.Add(start + t[i + 1]); tri.Add(start + t[i + 2]); }
        }
        return this;
    }

    public Mesh Build(string name = "Mesh")
    {
        if (v.Count > Mesh.MaxVertices) throw new InvalidOperationException($"mesh '{name}' has {v.Count} vertices; at most {Mesh.MaxVertices} fit in one mesh");
        var mesh = new Mesh(name);
        mesh.Set(v.ToArray(), n.ToArray(), uv.ToArray(), tri.ToArray());
        return mesh;
    }

    // ---------------------------------------------------------------- placement helpers

    public static Matrix4x4 At(Vector3 position) => Matrix4x4.CreateTranslation(position);
    public static Matrix4x4 At(Vector3 position, Quaternion rotation) => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees) => At(position, Quat.Euler(eulerDegrees));
}
