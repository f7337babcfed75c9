/*
 * Puts a fruit tree together on the object passed to Build: the trunk's collider goes on that
 * object itself, and each entry of ApplePlaces becomes a child with its own collider, gravity-free
 * body, sound and AppleFall. The same code serves templates and live objects, and one flag decides
 * whether bark, crown and apple skins are added on top. The apples share one material, which
 * AppleSkin keeps among the current runtime's services.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// A small fruit tree standing on its origin: a trunk that stops shots, a leafy crown that does not, and apples
/// hanging in the crown (each an <see cref="AppleFall"/>: a body without gravity that drops when shot, blasted or
/// bumped).
/// </summary>
public static class FruitTree
{
    public const float Height = 4.2f, CrownRadius = 1.7f, AppleRadius = 0.085f;

    /// <summary>Where the apples hang, relative to the tree's origin.</summary>
    public static readonly Vector3[] ApplePlaces =
    [
        new(1.2f, 2.6f, 0.4f), new(-1.0f, 2.7f, 0.8f), new(0.3f, 2.5f, -1.2f), new(-1.2f, 2.9f, -0.5f),
        new(1.0f, 2.8f, -0.8f), new(-1.3f, 2.5f, 0.1f), new(0.5f, 2.7f, 1.15f),
    ];

    public static void Build(GameObject go)
    {
        // Looks and skins come from the current runtime, so without one, or on a template, just
        // the physical parts and sounds are made.
        bool visuals = !go.IsTemplate && Runtime.HasCurrent;
        GameObject New(string name)
        {
            var g = go.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
            g.transform.SetParent(go.transform, false);
            return g;
        }
        go.tag = "Wood";
        var trunk = go.AddComponent<CapsuleCollider>();
        // A centre at 0.3 and a length of 0.6 of the height put the capsule's foot on the ground:
        // 1.26 - 2.52 / 2 = 0.
        trunk.center = new Vector3(0f, Height * 0.3f, 0f); trunk.radius = 0.16f; trunk.height = Height * 0.6f;
        var looks = visuals ? LevelKitLooks.For(Runtime.Current) : null;
        if (looks != null)
        {
            var wood = New("Trunk");
            var mb = new MeshBuilder();
            mb.AddFrustum(0.17f, 0.09f, Height * 0.62f, 8, MeshBuilder.At(new Vector3(0f, Height * 0.31f, 0f)));
            Primitives.AddMesh(wood, mb.Build("fruit tree trunk"), looks.Get("bark"));
            var crown = New("Crown");
            Primitives.AddMesh(crown, new MeshBuilder().AddCanopy(Height, CrownRadius, false, 7).Build("fruit tree crown"), looks.Get("leaves"));
        }
        Material? skin = visuals ? AppleSkin() : null;
        for (int i = 0; i < ApplePlaces.Length; i++)
        {
            var apple = New($"Apple {i + 1}");
            apple.tag = "Wood";
            apple.transform.localPosition = ApplePlaces[i];
            apple.AddComponent<SphereCollider>().radius = AppleRadius;
            var rb = apple.AddComponent<Rigidbody>();
            rb.mass = 0.2f;
            rb.useGravity = false;
            var src = apple.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = WorldSounds.FruitDrop();
            src.spatialBlend = 1f;
            src.minDistance = 2f;
            src.maxDistance = 60f;
            apple.AddComponent<AppleFall>();
            // A null skin means no visuals are wanted; the apple is complete without them.
            if (skin == null) continue;
            var look = new GameObject("Skin");
            look.transform.SetParent(apple.transform, false);
            // The scale is the apple's diameter, 0.17, and sits on a child so that it does not
            // multiply the collider's radius.
            look.transform.localScale = new Vector3(AppleRadius * 2f);
            Primitives.AddMesh(look, Primitives.Sphere, skin);
        }
    }

    private static Material AppleSkin()
    {
        var rt = Runtime.Current;
        var m = rt.Services.Get<AppleLook>();
        // The first tree in a runtime makes the material and later ones find it here.
        if (m == null) { m = new AppleLook(); rt.Services.Add(m); }
        return m.skin;
    }

    private sealed class AppleLook
    {
        public readonly Material skin = new("Apple Skin") { color = new Color(0.78f, 0.12f, 0.08f), emissionColor = new Color(0.08f, 0.01f, 0f) };
    }
}
