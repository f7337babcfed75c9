using System.Numerics;

namespace Strikeline.Platform;

/// <summary>How a force passed to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the next physics step; mass matters.</summary>
    Force = 0,
    /// <summary>A continuous acceleration over the next physics step; mass is ignored.</summary>
    Acceleration = 5,
    /// <summary>An instant impulse (newton-seconds); mass matters.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity; mass is ignored.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or about which a rigid body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>How the friction or bounciness of two touching materials is combined.</summary>
public enum PhysicMaterialCombine { Average = 0, Multiply = 1, Minimum = 2, Maximum = 3 }

/// <summary>Surface properties of a collider.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial(string name = "Default") { this.name = name; }

    /// <summary>Used for colliders without a material.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    /// <summary>Combines two values: when the modes differ, the later of Average, Minimum, Multiply, Maximum wins.</summary>
    public static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        var mode = Rank(ma) >= Rank(mb) ? ma : mb;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            _ => (a + b) * 0.5f,
        };
    }

    private static int Rank(PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Average => 0,
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        _ => 3,
    };
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.Normalized(); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>An axis-aligned box given by its centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);
    public readonly bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }
    public readonly bool Intersects(Bounds b)
    {
        var a0 = min; var a1 = max; var b0 = b.min; var b1 = b.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);
    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).LengthSquared();
    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>What a ray or shape cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? hitCollider;

    public readonly Collider collider => hitCollider!;
    public readonly Rigidbody? rigidbody => hitCollider?.attachedRigidbody;
    /// <summary>The transform of the hit body, or of the hit collider when it has none.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (hitCollider is null) return null;
            var rb = hitCollider.attachedRigidbody;
            return rb != null ? rb.transform : hitCollider.transform;
        }
    }
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points away from the other collider, towards the receiver.</summary>
    public Vector3 normal;
    public float separation;
    internal Collider? self, other;
    public readonly Collider thisCollider => self!;
    public readonly Collider otherCollider => other!;
}

/// <summary>A contact as seen by one of its two sides: <see cref="collider"/> is the other side.</summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[PhysicsWorld.MaxContactsPerPair];
    internal int count;
    internal Collider? otherCollider;
    internal Vector3 relVelocity;

    public Collider collider => otherCollider!;
    public Rigidbody? rigidbody => otherCollider?.attachedRigidbody;
    public GameObject gameObject => otherCollider!.gameObject;
    public Transform transform { get { var rb = rigidbody; return rb != null ? rb.transform : otherCollider!.transform; } }
    /// <summary>Velocity of this side relative to the other at the moment of contact.</summary>
    public Vector3 relativeVelocity => relVelocity;
    public int contactCount => count;
    /// <summary>A copy of the contact points (allocates; use <see cref="GetContact"/> in hot code).</summary>
    public ContactPoint[] contacts { get { var r = new ContactPoint[count]; Array.Copy(points, r, count); return r; } }
    public ContactPoint GetContact(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>Copies the contact points into a caller's buffer; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer) { int n = Math.Min(buffer.Length, count); Array.Copy(points, buffer, n); return n; }
}

/// <summary>A set of layers as a bit mask (bit n = layer n).</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    private static readonly string[] names = CreateNames();
    private static readonly object gate = new();

    private static string[] CreateNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (the game's own layers are mostly used by number).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
        lock (gate) names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) { if ((uint)layer > 31) return ""; lock (gate) return names[layer]; }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (gate)
            for (int i = 0; i < 32; i++) if (names[i].Length > 0 && names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    /// <summary>A mask of the given layer numbers.</summary>
    public static int FromLayers(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) { if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), l, "layer must be 0..31"); m |= 1 << l; }
        return m;
    }

    public readonly bool Contains(int layer) => (uint)layer <= 31 && (value & (1 << layer)) != 0;
}

/// <summary>
/// Milliseconds one physics step spent in each phase: Jitter's own (broad phase, narrow phase with arbiters, solver
/// with contact updates, and its remaining book-keeping) summed over the substeps, then ours: moving bodies and
/// static colliders in and out of Jitter (sync), the contact diff and trigger overlap scan, and the callbacks.
/// </summary>
public readonly record struct PhysicsStepTimings(double broadPhase, double narrowPhase, double solver, double jitterOther,
    double sync, double step, double triggerScan, double callbacks, double total)
{
    public string ToJson() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{{\"broadPhase\":{broadPhase:0.###},\"narrowPhase\":{narrowPhase:0.###},\"solver\":{solver:0.###},\"jitterOther\":{jitterOther:0.###},\"sync\":{sync:0.###},\"jitterStep\":{step:0.###},\"triggerScan\":{triggerScan:0.###},\"callbacks\":{callbacks:0.###},\"total\":{total:0.###}}}");
}
