using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

public partial class AI
{
    /// <summary>Seconds after reaching the navigation mesh during which the NPC perceives nothing.</summary>
    public const float PerceptionGrace = 1f;
    /// <summary>A shot is heard for this long after it was fired.</summary>
    public const float HearingWindow = 2f;
    /// <summary>Below this dot product of sight line and heading the player stands behind the NPC.</summary>
    public const float BehindDot = -0.45f;

    /// <summary>
    /// Whether the NPC sees its target: hears the player's shots, follows the player's leaning, is blind behind it
    /// unless alerted, and is blocked by the nearest thing on its line of sight. Updates the perception fields only.
    /// </summary>
    public void CanSeeTarget()
    {
        float now = Time.time;
        if (now < spawnTime + PerceptionGrace) return;
        if (DropLostTarget()) return;
        if (IsHostileToPlayer && FPSWalker && FPSWalker!.capsule && playerTransform && !NPCRegistry.IgnoringPlayer)
        {
            if (SensePlayer(now)) return;
        }
        if (!TargetIsPlayerOrLean && (TargetAIComponent == null || !TargetAIComponent.enabled || !target))
        {
            targetVisible = false;
            return;
        }
        MeasureTarget();
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }
        var eyes = Eyes;
        // trigger volumes (ambush and escort zones, the landing pad) are not seen: they must not hide the player
        hitCount = Physics.RaycastNonAlloc(eyes, targetDirection, hits, targetDistance, searchMask, QueryTriggerInteraction.Ignore);
        sightBlocked = false;
        if (PlayerBehindUnseen(now)) return;
        if (!SightBlocked())
        {
            targetVisible = true;
            pursueTarget = TargetIsLean;
            return;
        }
        HearFightBehindCover(now);
        targetVisible = false;
    }

    /// <summary>The NPC's eyes: its position raised by <see cref="eyeHeight"/>.</summary>
    public Vector3 Eyes => transform.position + upVec * eyeHeight;

    /// <summary>Factions other than 1 are hostile to the player; an ally only once the player attacked it.</summary>
    public bool IsHostileToPlayer => factionNum != 1 || playerAttacked;

    /// <summary>A dead target NPC or an inactive target is let go.</summary>
    private bool DropLostTarget()
    {
        bool deadNpc = TargetAIComponent != null && !TargetAIComponent.enabled;
        bool gone = !ReferenceEquals(target, null) && (!target || !target!.gameObject.activeInHierarchy);
        if (!deadNpc && !gone) return false;
        TargetAIComponent = null;
        target = null;
        targetVisible = false;
        heardTarget = false;
        return true;
    }

    /// <summary>Hunting, hearing the player's shots and following the player's leaning; true when the test ends here.</summary>
    private bool SensePlayer(float now)
    {
        var walker = FPSWalker!;
        var chest = playerTransform!.position + upVec * PlayerChestHeight;
        float d = Vector3.Distance(Eyes, chest);
        if (huntPlayer)
        {
            target = playerTransform;
            targetEyeHeight = PlayerChestHeight;
        }
        if (!heardPlayer && !huntPlayer && walker.dropTime + 2.5f < now && d < listenRange && (target == null || TargetIsPlayerOrLean))
        {
            var weapon = NpcLinks.CurrentWeapon(PlayerWeaponsComponent);
            WeaponBehaviorComponent = weapon;
            if (weapon != null && now < weapon.shootStartTime + HearingWindow && !weapon.silentShots)
            {
                if (TargetIsLean)
                {
                    targetEyeHeight = 0f;
                    pursueTarget = true;
                }
                else
                {
                    target = playerTransform;
                    targetEyeHeight = PlayerChestHeight;
                }
                heardPlayer = true;
                timeout = now + AlertAfterHit;
                return true;
            }
        }
        if (d < attackRangeAmt)
        {
            float lean = MathF.Abs(walker.leanAmt);
            var leanObj = LeanTransform;
            if (d > 2f && lean > 0.1f && TargetIsPlayer && leanObj && (attackedTime + AlertAfterHit > now || heardPlayer))
            {
                target = leanObj;
                targetEyeHeight = 0f;
            }
            else if ((d < 2f || lean < 0.1f) && TargetIsLean)
            {
                target = playerTransform;
                targetEyeHeight = PlayerChestHeight;
            }
        }
        return false;
    }

    private void MeasureTarget()
    {
        targetPos = target!.position + target.up * targetEyeHeight;
        var v = targetPos - Eyes;
        targetDistance = v.Length();
        targetDirection = targetDistance > 1e-6f ? v / targetDistance : transform.forward;
    }

    /// <summary>An unalerted NPC does not see the player standing behind it unless the player sprints.</summary>
    private bool PlayerBehindUnseen(float now)
    {
        bool unalerted = !huntPlayer && timeout < now && !(attackedTime + AlertAfterHit > now) && TargetIsPlayer && !heardPlayer
            && !(FPSWalker && FPSWalker!.sprintActive);
        if (unalerted && Vector3.Dot(targetDirection, transform.forward) < BehindDot)
        {
            sightBlocked = true;
            playerIsBehind = true;
            targetVisible = false;
            return true;
        }
        playerIsBehind = false;
        return false;
    }

    /// <summary>Walks the ray's hits nearest first: the first that is neither the target nor the NPC itself blocks the sight.</summary>
    private bool SightBlocked()
    {
        bool allyOfPlayer = factionNum == 1 && !playerAttacked;
        var capsule = FPSWalker ? FPSWalker!.capsule : null;
        var leanCol = FPSWalker ? FPSWalker!.leanCol : null;
        var targetRoot = target!;
        for (int i = 0; i < hitCount; i++)
        {
            var h = hits[i];
            var col = h.collider;
            var t = col.transform;
            bool onTarget = t.IsChildOf(targetRoot) || (TargetIsPlayerOrLean && playerTransform && t.IsChildOf(playerTransform!));
            if (allyOfPlayer && (ReferenceEquals(col, capsule) || ReferenceEquals(col, leanCol))) return true;
            if (onTarget)
            {
                attackHit = h;
                return false;
            }
            if (!t.IsChildOf(transform)) return true;
        }
        return false;
    }

    /// <summary>A fight of the target NPC behind cover is heard within the listening range.</summary>
    private void HearFightBehindCover(float now)
    {
        if (TargetAIComponent == null || huntPlayer || !(TargetAIComponent.attackTime > now)) return;
        if (Vector3.Distance(transform.position, target!.position) < listenRange)
        {
            heardTarget = true;
            timeout = now + AlertAfterHit;
        }
    }
}
