using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// A spent casing from the object pool: thrown out of the ejection port with a spin, it clinks on its first bounce
/// and goes back to its pool after <see cref="shellDuration"/> seconds.
/// </summary>
public sealed class ShellEjection : Behaviour
{
    public List<AudioClip> shellSounds = new();
    public float shellRotateUp = 0.25f, shellRotateSide = 0.25f;
    public int shellDuration = 5;
    public float shellRemovalTime, startTime;
    public bool soundState = true;
    public int RBPoolIndex;
    public Rigidbody? RigidbodyComponent;

    protected override void Awake() => RigidbodyComponent = GetComponent<Rigidbody>();

    /// <summary>Readies a casing just handed out: its lifetime starts and it gets its spin.</summary>
    public void InitializeShell(WeaponBehavior weapon)
    {
        soundState = true;
        shellRotateUp = weapon.shellRotateUp;
        shellRotateSide = weapon.shellRotateSide;
        shellDuration = weapon.shellDuration;
        RBPoolIndex = weapon.shellRBPoolIndex;
        startTime = Time.time;
        shellRemovalTime = startTime + shellDuration;
        var rb = RigidbodyComponent ??= GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.angularVelocity = Vector3.Zero;
        rb.maxAngularVelocity = 1000f;
        if (Rand.value > 0.5f) shellRotateUp = -shellRotateUp;
        rb.AddRelativeTorque(Vector3.UnitY * shellRotateSide * Rand.Range(0.1f, 0.12f), ForceMode.Impulse);
        rb.AddRelativeTorque(Vector3.UnitX * shellRotateUp * Rand.Range(0.25f, 0.9f), ForceMode.Impulse);
    }

    protected override void Update()
    {
        if (Time.time <= shellRemovalTime) return;
        var pool = QuillObjectPool.instance;
        if (pool != null) pool.RecyclePooledObj(RBPoolIndex, gameObject);
        else gameObject.SetActive(false);
    }

    private void OnCollisionEnter(Collision collision)
    {
        if (!soundState) return;
        soundState = false;
        if (shellSounds.Count > 0) PlayAudioAtPos.PlayClipAt(shellSounds[Rand.Range(0, shellSounds.Count)], transform.position, 0.75f, 1f, 1f, 1f, 500f);
    }

    /// <summary>The casing template: a small brass cylinder with a body.</summary>
    public static GameObject Template(float length, float radius)
    {
        var t = GameObject.CreateTemplate("Casing");
        var mesh = new MeshBuilder().AddCylinder(radius, length, 8, MeshBuilder.At(Vector3.Zero, new Vector3(90f, 0f, 0f))).Build("Casing");
        Primitives.AddMesh(t, mesh, new Material("Casing Brass") { color = new Color(0.78f, 0.6f, 0.25f) });
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = 0.01f;
        var col = t.AddComponent<BoxCollider>();
        col.size = new Vector3(radius * 2f, radius * 2f, length);
        var s = t.AddComponent<ShellEjection>();
        s.shellSounds = [WeaponSounds.ShellClink(0), WeaponSounds.ShellClink(1)];
        return t;
    }
}
