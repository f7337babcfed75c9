using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Builds meshes in code from pieces (quads, boxes, bevelled boxes, cylinders, spheres, capsules, extruded
/// outlines, lathed profiles), each placed by an optional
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

    /// <summary>
    /// A flat outline (a simple polygon in the XY plane, either winding, no holes) extruded along Z to
    /// <paramref name="depth"/>, centred on Z = 0. A <paramref name="bevel"/> above 0 chamfers every edge of both
    /// faces by that much (keep it well under half the thinnest part of the outline). Faces are flat shaded.
    /// </summary>
    public MeshBuilder AddExtrusion(ReadOnlySpan<Vector2> outline, float depth, float bevel = 0f, Matrix4x4? place = null, float uvPerUnit = 1f)
    {
        if (outline.Length < 3) throw new ArgumentException("an outline needs at least three corners", nameof(outline));
        var m = place ?? Matrix4x4.Identity;
        int count = outline.Length;
        var outer = new Vector2[count];
        float area = 0f;
        for (int i = 0; i < count; i++) area += Cross2(outline[i], outline[(i + 1) % count]);
        for (int i = 0; i < count; i++) outer[i] = area >= 0f ? outline[i] : outline[count - 1 - i];   // counter-clockwise
        float hz = depth * 0.5f;
        bevel = Math.Clamp(bevel, 0f, hz * 0.9f);
        var inner = bevel > 0f ? Inset(outer, bevel) : outer;
        var caps = Triangulate(inner);

        // both faces, the inset outline
        for (int face = -1; face <= 1; face += 2)
        {
            var nrm = Vector3.TransformNormal(new Vector3(0f, 0f, face), m);
            int start = v.Count;
            foreach (var p in inner) AddVertex(Vector3.Transform(new Vector3(p, face * hz), m), nrm, p * uvPerUnit);
            for (int i = 0; i < caps.Count; i += 3) AddTriangle(start + caps[i], start + caps[i + 1], start + caps[i + 2]);
        }
        // the walls round the outline, and the chamfers between them and the faces
        float run = 0f;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            var edge = outer[j] - outer[i];
            float len = edge.Length();
            if (len < 1e-7f) continue;
            var out2 = new Vector2(edge.Y, -edge.X) / len;
            var wall = new Vector3(out2, 0f);
            float u0 = run * uvPerUnit, u1 = (run + len) * uvPerUnit;
            Band(new Vector3(outer[i], -hz + bevel), new Vector3(outer[j], -hz + bevel), new Vector3(outer[j], hz - bevel), new Vector3(outer[i], hz - bevel), wall, m, u0, u1, (-hz + bevel) * uvPerUnit, (hz - bevel) * uvPerUnit);
            if (bevel > 0f)
            {
                Band(new Vector3(outer[i], hz - bevel), new Vector3(outer[j], hz - bevel), new Vector3(inner[j], hz), new Vector3(inner[i], hz), Vector3.Normalize(wall + Vector3.UnitZ), m, u0, u1, (hz - bevel) * uvPerUnit, hz * uvPerUnit);
                Band(new Vector3(inner[i], -hz), new Vector3(inner[j], -hz), new Vector3(outer[j], -hz + bevel), new Vector3(outer[i], -hz + bevel), Vector3.Normalize(wall - Vector3.UnitZ), m, u0, u1, -hz * uvPerUnit, (-hz + bevel) * uvPerUnit);
            }
            run += len;
        }
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred at the origin with every edge chamfered by <paramref name="bevel"/>,
    /// so that light catches its edges as it does on a machined or moulded part.
    /// </summary>
    public MeshBuilder AddBevelledBox(Vector3 size, float bevel, Matrix4x4? place = null, float uvPerUnit = 1f)
    {
        float b = Math.Clamp(bevel, 0f, 0.45f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(-hx + b, -hy), new(hx - b, -hy), new(hx, -hy + b), new(hx, hy - b),
            new(hx - b, hy), new(-hx + b, hy), new(-hx, hy - b), new(-hx, -hy + b),
        };
        return b > 0f ? AddExtrusion(corners, size.Z, b, place, uvPerUnit) : AddBox(size, place, uvPerUnit);
    }

    /// <summary>
    /// A solid of revolution: <paramref name="profile"/> points (radius, height) turned about the Y axis in
    /// <paramref name="sides"/> steps. The solid lies on the left as the profile is walked, so a profile that starts
    /// and ends on the axis (radius 0) going up its outside is closed, and one that runs up the outside and back down
    /// a smaller radius makes a hollow tube (a muzzle with its bore). Smooth round, flat along the profile.
    /// </summary>
    public MeshBuilder AddLathe(ReadOnlySpan<Vector2> profile, int sides = 16, Matrix4x4? place = null, float uvPerUnit = 1f)
    {
        var m = place ?? Matrix4x4.Identity;
        sides = Math.Max(3, sides);
        float run = 0f;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var a = profile[k]; var b = profile[k + 1];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-7f || (a.X <= 0f && b.X <= 0f)) { run += len; continue; }
            var n2 = new Vector2(d.Y, -d.X) / len;   // to the right of the walk: away from the solid
            int start = v.Count;
            for (int i = 0; i <= sides; i++)
            {
                float ang = i * MathF.Tau / sides;
                float c = MathF.Cos(ang), s = MathF.Sin(ang);
                var nrm = Vector3.TransformNormal(new Vector3(n2.X * c, n2.Y, n2.X * s), m);
                float u = (float)i / sides;
                AddVertex(Vector3.Transform(new Vector3(a.X * c, a.Y, a.X * s), m), nrm, new Vector2(u, run * uvPerUnit));
                AddVertex(Vector3.Transform(new Vector3(b.X * c, b.Y, b.X * s), m), nrm, new Vector2(u, (run + len) * uvPerUnit));
            }
            for (int i = 0; i < sides; i++)
            {
                int a0 = start + i * 2, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                if (a.X > 0f) AddTriangle(a0, a1, b1);
                if (b.X > 0f) AddTriangle(a0, b1, b0);
            }
            run += len;
        }
        return this;
    }

    private void Band(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Matrix4x4 m, float u0, float u1, float w0, float w1)
    {
        var nrm = Vector3.TransformNormal(normal, m);
        int a = AddVertex(Vector3.Transform(p0, m), nrm, new Vector2(u0, w0));
        int b = AddVertex(Vector3.Transform(p1, m), nrm, new Vector2(u1, w0));
        int c = AddVertex(Vector3.Transform(p2, m), nrm, new Vector2(u1, w1));
        int d = AddVertex(Vector3.Transform(p3, m), nrm, new Vector2(u0, w1));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // each corner of a counter-clockwise outline moved inwards so that every edge lies the given distance inside
    private static Vector2[] Inset(Vector2[] poly, float by)
    {
        int n = poly.Length;
        var res = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var cur = poly[i]; var next = poly[(i + 1) % n];
            var e0 = Vector2.Normalize(cur - prev); var e1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(e0.Y, -e0.X); var n1 = new Vector2(e1.Y, -e1.X);
            float k = MathF.Max(1f + Vector2.Dot(n0, n1), 0.25f);   // a very sharp corner is not pushed out of reach
            res[i] = cur - (n0 + n1) * (by / k);
        }
        return res;
    }

    // splits a simple counter-clockwise polygon into triangles by cutting off ears
    private static List<int> Triangulate(Vector2[] poly)
    {
        var idx = new List<int>(poly.Length);
        for (int i = 0; i < poly.Length; i++) idx.Add(i);
        var tris = new List<int>((poly.Length - 2) * 3);
        int guard = poly.Length * poly.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool cut = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross2(b - a, c - b) <= 0f) continue;   // a reflex corner is no ear
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    var p = poly[o];
                    if (Cross2(b - a, p - a) >= 0f && Cross2(c - b, p - b) >= 0f && Cross2(a - c, p - c) >= 0f) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                idx.RemoveAt(i);
                cut = true;
                break;
            }
            if (!cut) break;   // a degenerate outline: the rest is left open rather than looping
        }
        if (idx.Count == 3) { tris.Add(idx[0]); tris.Add(idx[1]); tris.Add(idx[2]); }
        return tris;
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
    /// <summary>A placement at the middle of <paramref name="from"/>–<paramref name="to"/> with its Y axis along it (for a cylinder or capsule joining two points).</summary>
    public static Matrix4x4 Between(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        var dir = len > 1e-7f ? d / len : Vector3.UnitY;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Vector3.Dot(Vector3.UnitY, dir);
        var rot = axis.LengthSquared() < 1e-10f
            ? (dot > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1f, 1f)));
        return At((from + to) * 0.5f, rot);
    }
}
