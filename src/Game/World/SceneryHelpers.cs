using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>The layers whose bodies make scenery rustle: the player (11) and NPC body parts (13).</summary>
internal static class RustleLayers
{
    public const int Player = 11, NpcParts = 13;
    public static bool Brushes(GameObject go) => go.layer is Player or NpcParts;
}

/// <summary>
/// A bush (trigger volume) that rustles when the player or an NPC pushes through it, with the footstep component's
/// foliage clips and volume, from a positional source of its own.
/// </summary>
public sealed class FoliageRustle : Behaviour
{
    public AudioSource? rustleFx;
    public Footsteps? FootstepsComponent;

    protected override void Start()
    {
        var cam = Camera.main;
        if (cam && cam!.transform.parent != null) FootstepsComponent = cam.transform.parent.GetComponent<Footsteps>();
        rustleFx = gameObject.AddComponent<AudioSource>();
        rustleFx.playOnAwake = false;
        rustleFx.spatialBlend = 1f;
        rustleFx.volume = FootstepsComponent ? FootstepsComponent!.foliageRustleVol : 1f;
        rustleFx.pitch = 1f;
        rustleFx.maxDistance = 10f;
        rustleFx.rolloffMode = AudioRolloffMode.Linear;
    }

    private void OnTriggerEnter(Collider other)
    {
        var clips = FootstepsComponent ? FootstepsComponent!.foliageRustles : null;
        if (clips == null || clips.Count == 0 || rustleFx == null) return;
        if (!RustleLayers.Brushes(other.gameObject)) return;
        rustleFx.clip = clips[Rand.Range(0, clips.Count)];
        rustleFx.PlayOneShot(rustleFx.clip, 1f);
    }
}

/// <summary>A fence (trigger volume) that rattles when brushed by the player or an NPC, at most once a second.</summary>
public sealed class FenceRustle : Behaviour
{
    /// <summary>Seconds that must pass after a rustle before the next.</summary>
    public const float Spacing = 1f;
    public List<AudioClip> fenceRustles = new();
    public float rustleVol = 1f;
    public float lastRustleTime;

    private void OnTriggerEnter(Collider other) => Touched(other.gameObject);

    /// <summary>Something touched the fence: it rustles if it is a player or NPC and the last rustle is long enough ago.</summary>
    public bool Touched(GameObject by)
    {
        if (fenceRustles.Count == 0 || !RustleLayers.Brushes(by)) return false;
        if (!(Time.time - lastRustleTime > Spacing)) return false;
        PlayAudioAtPos.PlayClipAt(fenceRustles[Rand.Range(0, fenceRustles.Count)], transform.position, rustleVol, 1f, 1f, 1f, 500f);
        lastRustleTime = Time.time;
        return true;
    }
}

/// <summary>Keeps its object in the level only with the given chance, drawn once when it starts.</summary>
public sealed class ObjRandomSpawnChance : Behaviour
{
    public float randomSpawnChance = 1f;

    protected override void Start()
    {
        if (randomSpawnChance < Rand.value) Destroy(gameObject);
    }
}

/// <summary>Removes its object <see cref="destroyTime"/> seconds of game time after it starts.</summary>
public sealed class DestryGameObject : Behaviour
{
    public float destroyTime;

    protected override void Start() => Destroy(gameObject, destroyTime);
}

/// <summary>Spins its object about its own axes, in degrees per second.</summary>
public sealed class KunaiRotation : Behaviour
{
    public float xSpeed, ySpeed, zSpeed;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Rotate(new Vector3(xSpeed, ySpeed, zSpeed) * dt, Space.Self);
    }
}

/// <summary>
/// Turns its object endlessly about its local x axis: <see cref="rotation"/> degrees every <see cref="duration"/>
/// seconds at an even rate. With no duration the object stays as it is.
/// </summary>
public sealed class RotationHelper : Behaviour
{
    public float duration;
    public int rotation;
    private Quaternion startRotation;
    private double elapsed;

    protected override void Start()
    {
        startRotation = transform.localRotation;
        elapsed = 0;
    }

    protected override void Update()
    {
        if (!(duration > 0f) || rotation == 0) return;
        elapsed += Time.deltaTime;
        // the turn so far, kept within one revolution so a long run keeps its precision
        double turns = elapsed / duration * rotation;
        float angle = (float)(turns % 360.0);
        transform.localRotation = startRotation * Quat.AngleAxis(angle, Vector3.UnitX);
    }
}

/// <summary>Keeps a door's low-detail copy where the animated door is.</summary>
public sealed class Door_LOD_adjuster : Behaviour
{
    public Transform? Door_LOD0, Door_LOD1;

    protected override void Update()
    {
        if (Door_LOD0 == null || Door_LOD1 == null) return;
        if (Door_LOD1.rotation != Door_LOD0.rotation) Door_LOD1.rotation = Door_LOD0.rotation;
        if (Door_LOD1.position != Door_LOD0.position) Door_LOD1.position = Door_LOD0.position;
    }
}
