using System.Numerics;
using static Strikeline.Platform.MeshBuilder;

namespace Strikeline.Platform;

/// <summary>Meshes of common props, built from primitives; sizes in metres, resting on y = 0 unless noted.</summary>
public static class PropMeshes
{
    /// <summary>A crate with a frame of slightly raised edge boards.</summary>
    public static Mesh Crate(float size = 1f)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(size * 0.96f), At(new Vector3(0, size * 0.5f, 0)));
        float e = size * 0.08f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1 : 1, z = (i & 2) == 0 ? -1 : 1;
            b.AddBox(new Vector3(e, size, e), At(new Vector3(x * (size - e) * 0.5f, size * 0.5f, z * (size - e) * 0.5f)));
        }
        foreach (float y in new[] { e * 0.5f, size - e * 0.5f })
        {
            b.AddBox(new Vector3(size, e, e), At(new Vector3(0, y, -(size - e) * 0.5f)));
            b.AddBox(new Vector3(size, e, e), At(new Vector3(0, y, (size - e) * 0.5f)));
            b.AddBox(new Vector3(e, e, size), At(new Vector3(-(size - e) * 0.5f, y, 0)));
            b.AddBox(new Vector3(e, e, size), At(new Vector3((size - e) * 0.5f, y, 0)));
        }
        return b.Build("Crate");
    }

    /// <summary>A drum barrel with two rolling hoops.</summary>
    public static Mesh Barrel(float radius = 0.3f, float height = 0.9f)
    {
        var b = new MeshBuilder();
        b.AddCylinder(radius, height, 20, At(new Vector3(0, height * 0.5f, 0)));
        foreach (float f in new[] { 0.33f, 0.66f })
            b.AddCylinder(radius * 1.04f, height * 0.04f, 20, At(new Vector3(0, height * f, 0)), caps: false);
        b.AddCylinder(radius * 1.03f, height * 0.03f, 20, At(new Vector3(0, height * 0.985f, 0)), caps: false);
        return b.Build("Barrel");
    }

    /// <summary>A square column with a wider base and capital.</summary>
    public static Mesh Column(float width = 0.5f, float height = 3f)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(width * 1.3f, width * 0.3f, width * 1.3f), At(new Vector3(0, width * 0.15f, 0)));
        b.AddBox(new Vector3(width, height - width * 0.6f, width), At(new Vector3(0, height * 0.5f, 0)));
        b.AddBox(new Vector3(width * 1.3f, width * 0.3f, width * 1.3f), At(new Vector3(0, height - width * 0.15f, 0)));
        return b.Build("Column");
    }

    /// <summary>A flight of <paramref name="steps"/> steps rising along +Z.</summary>
    public static Mesh Stairs(int steps = 6, float width = 2f, float stepHeight = 0.2f, float stepDepth = 0.3f)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < Math.Max(1, steps); i++)
        {
            float h = stepHeight * (i + 1);
            b.AddBox(new Vector3(width, h, stepDepth), At(new Vector3(0, h * 0.5f, stepDepth * (i + 0.5f))), uvPerUnit: 1f);
        }
        return b.Build("Stairs");
    }

    /// <summary>A wall segment of width (x) × height, thickness along z, textured in world units.</summary>
    public static Mesh Wall(float width, float height, float thickness = 0.3f, float uvPerUnit = 0.5f)
        => new MeshBuilder().AddBox(new Vector3(width, height, thickness), At(new Vector3(0, height * 0.5f, 0)), uvPerUnit).Build("Wall");

    /// <summary>A simple table: top and four legs.</summary>
    public static Mesh Table(float width = 1.4f, float depth = 0.8f, float height = 0.75f)
    {
        var b = new MeshBuilder();
        float t = 0.05f;
        b.AddBox(new Vector3(width, t, depth), At(new Vector3(0, height - t * 0.5f, 0)));
        for (int i = 0; i < 4; i++)
        {
            float x = ((i & 1) == 0 ? -1 : 1) * (width * 0.5f - 0.06f), z = ((i & 2) == 0 ? -1 : 1) * (depth * 0.5f - 0.06f);
            b.AddBox(new Vector3(0.06f, height - t, 0.06f), At(new Vector3(x, (height - t) * 0.5f, z)));
        }
        return b.Build("Table");
    }

    /// <summary>A lumpy rock: a sphere pushed in and out by noise.</summary>
    public static Mesh Rock(float radius = 0.6f, int seed = 1)
    {
        var sphere = new MeshBuilder().AddSphere(radius, 10, 14).Build("Rock");
        var v = sphere.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var d = v[i].Normalized();
            float n = ProceduralTextures.Fbm(d.X * 2f + 5f, d.Y * 2f + d.Z * 2f + 5f, seed, 3, 0);
            v[i] = d * radius * (0.75f + 0.5f * n) * new Vector3(1f, 0.7f, 1f) + new Vector3(0, radius * 0.45f, 0);
        }
        sphere.vertices = v;
        sphere.RecalculateNormals();
        sphere.RecalculateBounds();
        return sphere;
    }

    /// <summary>
    /// A rifle held in view: receiver, barrel, magazine, stock and grip, pointing along +Z with the grip at the origin.
    /// </summary>
    public static Mesh Rifle()
    {
        var b = new MeshBuilder();
        var barrelRot = Quat.Euler(90f, 0f, 0f);
        b.AddBox(new Vector3(0.06f, 0.09f, 0.45f), At(new Vector3(0, 0.05f, 0.12f)));
        b.AddCylinder(0.012f, 0.45f, 10, At(new Vector3(0, 0.07f, 0.55f), barrelRot));
        b.AddCylinder(0.02f, 0.08f, 10, At(new Vector3(0, 0.07f, 0.77f), barrelRot));
        b.AddBox(new Vector3(0.04f, 0.16f, 0.07f), At(new Vector3(0, -0.07f, 0.2f), new Vector3(-12f, 0, 0)));
        b.AddBox(new Vector3(0.045f, 0.12f, 0.05f), At(new Vector3(0, -0.04f, -0.02f), new Vector3(15f, 0, 0)));
        b.AddBox(new Vector3(0.05f, 0.1f, 0.25f), At(new Vector3(0, 0.02f, -0.22f)));
        b.AddBox(new Vector3(0.03f, 0.03f, 0.2f), At(new Vector3(0, 0.11f, 0.1f)));
        return b.Build("Rifle");
    }
}
