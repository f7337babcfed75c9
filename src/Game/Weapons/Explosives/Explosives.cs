using Strikeline.Platform;

namespace Strikeline.Game.Weapons.Explosives;

/// <summary>An explosive barrel or crate that shots damage. It only counts the damage for now; the blast comes with the explosives.</summary>
public sealed class ExplosiveObject : Behaviour
{
    public float hitPoints = 30f;
    public float damageTaken;

    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        hitPoints -= damage;
    }
}

/// <summary>A mine that shots can set off. It only counts the damage for now.</summary>
public sealed class MineExplosion : Behaviour
{
    public float damageTaken;

    public void ApplyDamage(float damage) => damageTaken += damage;
}

/// <summary>
/// A thrown grenade from the object pool. Until the explosives exist it flies, and when its fuse has burnt
/// (<see cref="fuseTimeAmt"/>, shorter the longer it was held) it is taken out of play without a blast.
/// </summary>
public sealed class GrenadeObject : Behaviour
{
    public float fuseTimeAmt = 2f;
    private float thrownAt;

    protected override void OnEnable() => thrownAt = Time.time;

    protected override void Update()
    {
        if (Time.time < thrownAt + fuseTimeAmt) return;
        gameObject.SetActive(false);
    }
}
