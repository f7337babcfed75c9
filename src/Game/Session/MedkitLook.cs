using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The medical kit's model: a white case with a dark handle and latches and a red cross on its lid and both long
/// sides, built to the placement's box. Meshes are shared by every kit of the same size and the materials made once
/// per process (shared by every runtime and thread, locked on use), so reloading a level makes nothing new.
/// </summary>
public sealed class MedkitLook
{
    private readonly Dictionary<Vector3, (Mesh shell, Mesh cross, Mesh trim)> meshes = new();
    private readonly Material shell = new("Medkit Case") { color = new Color(0.93f, 0.93f, 0.9f), emissionColor = new Color(0.06f, 0.07f, 0.06f) };
    private readonly Material cross = new("Medkit Cross") { color = new Color(0.86f, 0.08f, 0.07f), emissionColor = new Color(0.35f, 0.02f, 0.02f) };
    private readonly Material trim = new("Medkit Trim") { color = new Color(0.16f, 0.17f, 0.18f) };

    private static readonly MedkitLook shared = new();

    public static MedkitLook For(Runtime rt) => shared;

    /// <summary>Adds the kit's three parts (case, crosses, handle and latches) as children of <paramref name="go"/>, standing on its base.</summary>
    public static void Add(GameObject go, Vector3 size)
    {
        if (!Runtime.HasCurrent) return;
        var look = For(Runtime.Current);
        var (s, c, t) = look.Meshes(size);
        Part(go, "Case", s, look.shell);
        Part(go, "Cross", c, look.cross);
        Part(go, "Trim", t, look.trim);
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var part = new GameObject(name);
        part.transform.SetParent(parent.transform, false);
        Primitives.AddMesh(part, mesh, material);
    }

    private (Mesh shell, Mesh cross, Mesh trim) Meshes(Vector3 size)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(size, out var m)) return m;
            m = (BuildShell(size), BuildCross(size), BuildTrim(size));
            meshes[size] = m;
            return m;
        }
    }

    // the case fills the box below the handle: a body and a slightly narrower lid, so the seam reads
    private static Mesh BuildShell(Vector3 size)
    {
        float body = size.Y * 0.62f, lid = size.Y * 0.2f;
        return new MeshBuilder()
            .AddBox(new Vector3(size.X, body, size.Z), MeshBuilder.At(new Vector3(0f, body * 0.5f, 0f)))
            .AddBox(new Vector3(size.X * 0.96f, lid, size.Z * 0.94f), MeshBuilder.At(new Vector3(0f, body + lid * 0.5f, 0f)))
            .Build("Medkit Case");
    }

    // a cross lies on the lid and stands on each long side, just proud of the surface
    private static Mesh BuildCross(Vector3 size)
    {
        float top = size.Y * 0.82f;
        float arm = Math.Min(size.X, size.Z) * 0.5f, bar = arm * 0.3f;
        const float proud = 0.004f;
        var b = new MeshBuilder();
        var lid = new Vector3(0f, top + proud * 0.5f, 0f);
        b.AddBox(new Vector3(arm, proud, bar), MeshBuilder.At(lid));
        b.AddBox(new Vector3(bar, proud, arm), MeshBuilder.At(lid));
        float sideArm = Math.Min(size.X, size.Y * 0.62f) * 0.7f, sideBar = sideArm * 0.3f;
        float sideY = size.Y * 0.31f;
        foreach (float z in new[] { size.Z * 0.5f + proud * 0.5f, -size.Z * 0.5f - proud * 0.5f })
        {
            var at = new Vector3(0f, sideY, z);
            b.AddBox(new Vector3(sideArm, sideBar, proud), MeshBuilder.At(at));
            b.AddBox(new Vector3(sideBar, sideArm, proud), MeshBuilder.At(at));
        }
        return b.Build("Medkit Cross");
    }

    // the carrying handle on two posts, two latches at the front seam and a dark rubber foot strip
    private static Mesh BuildTrim(Vector3 size)
    {
        float top = size.Y * 0.82f, handleH = size.Y - top;
        float handleW = size.X * 0.45f, t = Math.Max(0.015f, size.Y * 0.07f);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(handleW, t, t * 1.4f), MeshBuilder.At(new Vector3(0f, size.Y - t * 0.5f, 0f)));
        foreach (float x in new[] { -handleW * 0.5f + t * 0.5f, handleW * 0.5f - t * 0.5f })
            b.AddBox(new Vector3(t, handleH, t * 1.2f), MeshBuilder.At(new Vector3(x, top + handleH * 0.5f, 0f)));
        float seam = size.Y * 0.62f;
        foreach (float x in new[] { -size.X * 0.32f, size.X * 0.32f })
            b.AddBox(new Vector3(size.X * 0.08f, size.Y * 0.16f, 0.01f), MeshBuilder.At(new Vector3(x, seam, size.Z * 0.5f + 0.005f)));
        b.AddBox(new Vector3(size.X * 1.01f, size.Y * 0.06f, size.Z * 1.01f), MeshBuilder.At(new Vector3(0f, size.Y * 0.03f, 0f)));
        return b.Build("Medkit Trim");
    }
}
