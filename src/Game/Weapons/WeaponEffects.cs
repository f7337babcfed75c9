using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The results of shots that are seen and heard, on the weapons root (NPC weapons and blasts use it too): an impact
/// burst and sound chosen by the surface tag of what was hit, bullet holes from the pools that stick to what they hit
/// and fade, tracers, and the explosion burst.
/// </summary>
public sealed class WeaponEffects : Behaviour
{
    public GameObject? dirtImpact, metalImpact, woodImpact, waterImpact, glassImpact, fleshImpact, stoneImpact;
    public GameObject? explosion, explosionObj;
    public ParticleSystem? npcTracerParticles, playerTracerParticles, bubbleParticles;
    public int[] dirtMarksID = [], metalMarksID = [], woodMarksID = [], glassMarksID = [], stoneMarksID = [];
    public int[] dirtMarksMeleeID = [], metalMarksMeleeID = [], woodMarksMeleeID = [];
    public List<AudioClip> defaultImpactSounds = new(), metalImpactSounds = new(), woodImpactSounds = new(), waterImpactSounds = new(),
        glassImpactSounds = new(), fleshImpactSounds = new(), stoneImpactSounds = new();
    public List<AudioClip> defaultImpactSoundsMelee = new(), metalImpactSoundsMelee = new(), woodImpactSoundsMelee = new(),
        fleshImpactSoundsMelee = new(), stoneImpactSoundsMelee = new();
    public AudioClip? hitSound;
    public float hitVolumeAmt = 1f;
    public GameObject? impactObj;
    public ParticleSystem? partSys, tracerParticles;
    public int markObjID;
    public readonly Particle[] activeParticles = new Particle[256];
    public int numParticlesAlive;
    public bool rotateParticle;
    public float randvel;
    public PlayerWeapons? PlayerWeaponsComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public SmoothMouseLook? MouseLookComponent;

    /// <summary>Decals placed so far (for the status line and tests).</summary>
    public int decalsPlaced;

    protected override void Start()
    {
        PlayerWeaponsComponent = GetComponent<PlayerWeapons>();
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        if (cc != null && cc.playerObj != null) FPSWalkerComponent = cc.playerObj.GetComponent<FPSRigidBodyWalker>();
        if (cam != null && cam.transform.parent != null) MouseLookComponent = cam.transform.parent.GetComponent<SmoothMouseLook>();
    }

    /// <summary>The burst and the sound of a hit, by the surface tag of <paramref name="hitcol"/>'s object.</summary>
    public bool ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        string tag = hitcol.gameObject.tag;
        List<AudioClip> sounds;
        switch (tag)
        {
            case "Glass": impactObj = glassImpact; rotateParticle = false; sounds = glassImpactSounds; break;
            case "Wood": impactObj = woodImpact; rotateParticle = true; sounds = meleeAttack ? woodImpactSoundsMelee : woodImpactSounds; break;
            case "Stone": impactObj = stoneImpact; rotateParticle = true; sounds = meleeAttack ? stoneImpactSoundsMelee : stoneImpactSounds; break;
            case "Metal": impactObj = metalImpact; rotateParticle = true; sounds = meleeAttack ? metalImpactSoundsMelee : metalImpactSounds; break;
            case "Flesh": impactObj = fleshImpact; rotateParticle = false; sounds = meleeAttack ? fleshImpactSoundsMelee : fleshImpactSounds; break;
            case "Water": impactObj = waterImpact; rotateParticle = false; sounds = waterImpactSounds; break;
            // the level kit's natural grounds are soils: they throw dirt, not the sparks of an unknown surface
            case "Dirt" or "Grass" or "Sand" or "Gravel": impactObj = dirtImpact; rotateParticle = true; sounds = meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds; break;
            default: impactObj = metalImpact; rotateParticle = false; sounds = meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds; break;
        }
        // an empty list keeps the last sound
        if (sounds.Count > 0 && sounds[0] != null) hitSound = sounds[Rand.Range(0, sounds.Count)];

        if (impactObj != null)
        {
            impactObj.SetActive(true);
            impactObj.transform.position = hitPoint;
            var t = impactObj.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                partSys = t.GetChild(i).GetComponent<ParticleSystem>();
                if (partSys != null) EmitRotatedParticle(partSys, rayNormal);
            }
        }

        var w = PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CurrentWeaponBehaviorComponent : null;
        float volume = 1f;
        if (!NpcAttack && w != null && !w.meleeActive) volume = w.projectileCount > 1 ? 0.2f : !w.semiAuto ? 0.8f : 1f;
        hitVolumeAmt = volume;
        // a surface that never had a sound stays silent
        if (hitSound != null) PlayAudioAtPos.PlayClipAt(hitSound, hitPoint, volume, 1f, 1f, 3f, 500f);
        return true;
    }

    /// <summary>Emits the system's burst; on surfaces that throw particles along the normal, the new ones fly along it.</summary>
    public void EmitRotatedParticle(ParticleSystem partSysToRotate, Vector3 direction)
    {
        int n = (int)MathF.Round(partSysToRotate.rateOverTime);
        partSysToRotate.Emit(n);
        if (!rotateParticle) return;
        numParticlesAlive = partSysToRotate.GetParticles(activeParticles);
        for (int i = 0; i < numParticlesAlive; i++)
        {
            if (i <= numParticlesAlive - 1 - n) continue;
            randvel = Rand.value <= 0.5f
                ? partSysToRotate.startSpeed * (1f + Mathf.Clamp(Rand.value, 0.25f, 0.75f))
                : partSysToRotate.startSpeed * Mathf.Clamp(Rand.value, 0.1f, 1f);
            activeParticles[i].velocity = (direction + Rand.insideUnitSphere * 0.35f) * randvel;
        }
        partSysToRotate.SetParticles(activeParticles.AsSpan(0, numParticlesAlive));
    }

    /// <summary>A bullet hole (or a melee mark) at a hit, stuck to the hit object and keeping its size on scaled objects.</summary>
    public void BulletMarks(RaycastHit hit, bool meleeAttack)
    {
        var col = hit.collider;
        if (col == null) return;
        var go = col.gameObject;
        string tag = go.tag;
        if (go.layer == 9 || go.layer == WeaponBehavior.NpcLayer) return;
        if (tag is "NoHitMark" or "PickUp" or "Flesh" or "Usable" or "Water") return;
        int[] list = meleeAttack
            ? tag switch { "Dirt" => dirtMarksMeleeID, "Metal" => metalMarksMeleeID, "Wood" => woodMarksMeleeID, "Glass" => glassMarksID, _ => dirtMarksMeleeID }
            : tag switch { "Dirt" => dirtMarksID, "Metal" => metalMarksID, "Wood" => woodMarksID, "Glass" => glassMarksID, "Stone" => stoneMarksID, _ => dirtMarksID };
        var pool = QuillObjectPool.instance;
        if (list.Length == 0 || pool == null) return;
        markObjID = list[Rand.Range(0, list.Length)];

        var carrier = pool.SpawnPooledObj(markObjID, hit.point + hit.normal * 0.025f, Quaternion.Identity);
        if (carrier.transform.childCount == 0) return;
        var decalT = carrier.transform.GetChild(0);
        var decal = decalT.GetComponent<FadeOutDecals>();
        decal?.InitializeDecal();
        decalT.SetParent(null, true);
        decalT.rotation = Quat.FromToRotation(Vector3.UnitY, hit.normal);
        var decalScale = decalT.localScale;

        // the carrier takes the hit object's placement and cancels its scale, so the hole keeps its size
        var target = go.transform;
        var ct = carrier.transform;
        ct.SetParent(target, true);
        ct.localScale = Vector3.One;
        ct.rotation = target.rotation;
        var ls = target.localScale;
        if (ls != Vector3.One) ct.localScale = Reciprocal(ls);
        else if (target.parent != null && target.parent.localScale != Vector3.One) ct.localScale = Reciprocal(target.parent.localScale);
        else ct.localScale = Vector3.One;
        decalT.SetParent(ct, true);
        decalT.localScale = decalScale;

        if (!meleeAttack)
        {
            float r = Rand.Range(-0.25f, 0.25f);
            decalT.localScale += new Vector3(r, 0f, r);
            decalT.RotateAround(hit.point, hit.normal, Rand.Range(-50, 50));
        }
        else decalT.RotateAround(hit.point, hit.normal, Rand.Range(-70, 70));
        decalsPlaced++;
    }

    private static Vector3 Reciprocal(Vector3 v) => new(v.X != 0f ? 1f / v.X : 1f, v.Y != 0f ? 1f / v.Y : 1f, v.Z != 0f ? 1f / v.Z : 1f);

    /// <summary>A tracer streak from near the muzzle along <paramref name="direction"/>; under water a trail of bubbles.</summary>
    public void BulletTracers(Vector3 direction, Vector3 position, float tracerDist, float tracerDistSwim, bool isPlayer)
    {
        bool thirdPerson = MouseLookComponent != null && MouseLookComponent.thirdPerson;
        tracerParticles = isPlayer && !thirdPerson ? playerTracerParticles : npcTracerParticles;
        bool under = FPSWalkerComponent != null && FPSWalkerComponent.holdingBreath;
        var dir = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        if (!under)
        {
            if (tracerParticles == null) return;
            var p = position + dir * tracerDist;
            tracerParticles.Emit(p, dir * tracerParticles.startSpeed, tracerParticles.startSize, tracerParticles.startLifetime, tracerParticles.startColor);
            return;
        }
        if (bubbleParticles == null) return;
        bubbleParticles.transform.position = position - dir * tracerDistSwim;
        bubbleParticles.transform.rotation = Quat.LookRotation(dir, Vector3.UnitY);
        bubbleParticles.Emit((int)MathF.Round(bubbleParticles.rateOverTime));
    }

    /// <summary>The explosion burst at <paramref name="position"/>.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        explosionObj = explosion;
        if (explosionObj == null) return;
        explosionObj.SetActive(true);
        explosionObj.transform.position = position;
        var t = explosionObj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var ps = t.GetChild(i).GetComponent<ParticleSystem>();
            if (ps != null) ps.Emit((int)MathF.Round(ps.rateOverTime));
        }
        // the light, the smoke column, the scorch mark and the shake that follow the bursts
        explosionObj.GetComponent<BlastAftermath>()?.Play(position);
    }
}
