using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>The visible and audible traces of an NPC's shot: the tracer line and the impact sound.</summary>
public static class NpcEffects
{
    /// <summary>Seconds a tracer stays visible.</summary>
    public const float TracerTime = 0.05f;

    /// <summary>Shows the shooter's tracer from the muzzle towards the aim point.</summary>
    public static void Tracer(NpcTracer? tracer, Vector3 from, Vector3 to)
    {
        if (tracer) tracer!.Show(from, to);
    }

    /// <summary>The sound of a bullet hitting a surface (by the hit object's tag), at the hit point.</summary>
    public static void Impact(Collider col, Vector3 point, Vector3 normal, bool melee)
    {
        if (melee) return;
        var surface = Surfaces.FromTag(col.gameObject.tag) ?? (col.gameObject.layer == NpcLayers.BodyParts ? Surface.Flesh : Surface.Stone);
        PlayAudioAtPos.PlayClipAt(SoundKit.Impact(surface), point, 0.5f, 1f, Rand.Range(0.9f, 1.1f), 1f, 40f);
    }
}

/// <summary>A short bright line from an NPC's muzzle, shown for a moment after each shot.</summary>
public sealed class NpcTracer : Behaviour
{
    public LineRenderer? line;
    public float hideAt;

    public void Show(Vector3 from, Vector3 to)
    {
        if (!line) return;
        line!.SetPosition(0, from);
        line.SetPosition(1, to);
        line.enabled = true;
        hideAt = Time.time + NpcEffects.TracerTime;
    }

    protected override void LateUpdate()
    {
        if (line && line!.enabled && Time.time >= hideAt) line.enabled = false;
    }
}
