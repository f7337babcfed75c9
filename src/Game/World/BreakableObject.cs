using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>A breakable prop (layer 1) that takes damage from shots. It only counts the damage for now; breaking
/// apart comes with the breakables.</summary>
public sealed class BreakableObject : Behaviour
{
    public float hitPoints = 50f;
    /// <summary>Damage taken so far.</summary>
    public float damageTaken;

    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        hitPoints -= damage;
    }
}

/// <summary>Fruit hanging in a tree that a shot can knock down. It only counts the damage for now.</summary>
public sealed class AppleFall : Behaviour
{
    public float damageTaken;

    public void ApplyDamage(float damage) => damageTaken += damage;
}
