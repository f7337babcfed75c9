using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The player's central component: hit points, the single entry for damage, healing, hunger and thirst steps and
/// death. It sits on the player's root object next to <see cref="InputControl"/> and <see cref="FPSRigidBodyWalker"/>.
/// </summary>
[ExecutionOrder(-90)]
public sealed class FPSPlayer : Behaviour
{
    // sibling and scene references, found when the component starts
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public WorldRecenter? WorldRecenterComponent;
    public SmoothMouseLook? MouseLookComponent;
    public CameraControl? CameraControlComponent;
    public GameObject? weaponObj;
    public Transform? mainCamTransform;
    public Transform? myTransform;

    public bool removePrefabRoot = true;
    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool showHealth = true;
    public bool showAmmo = true;
    public bool showHpUnderZero = true;
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;
    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    public float hungerInterval = 7f;
    public float hungerPoints;
    public float lastHungerTime, lastStarveTime;
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;
    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstInterval = 7f;
    public float thirstPoints;
    public float lastThirstTime, lastThirstDmgTime;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;
    public bool allowBulletTime = true;
    public bool showHelpText = true;
    public bool pauseHidesCursor = true;
    public float gotHitTimer = -1f;
    public Color PainColor = Color.white;
    public Color painFadeColor;
    public float painScreenKickAmt = 0.016f;
    public float bulletTimeSpeed = 0.35f;
    public float sloMoMoveSpeed = 2.0f;
    public bool bulletTimeActive;
    public float initialFixedTime;
    /// <summary>A restart fade is running: input and physics freeze.</summary>
    public bool restarting;
    public AudioClip? painLittle, painBig, painDrown, gasp, catchBreath, die, dieDrown, jumpfx, enterBulletTimeFx, exitBulletTimeFx, hitMarker;
    /// <summary>The player's two sound sources: pain, death and bullet-time sounds, and the hit marker.</summary>
    public AudioSource? otherfx, hitmarkfx;
    public bool bullettimefxstate;
    public bool blockState;
    public float blockAngle;
    public bool menuDisplayed;
    public float menuTime, pauseTime;
    public bool paused;

    /// <summary>Aim state: the player looks down the sights (or raises a blocking weapon).</summary>
    public bool zoomed;

    /// <summary>Layer pairs that never collide once the player is in the scene.</summary>
    public static readonly (int, int)[] IgnoredLayerPairs = { (11, 12), (12, 12), (8, 2), (8, 13), (8, 12), (8, 11), (8, 10) };

    /// <summary>True while the player is alive (at least 1 hit point).</summary>
    public bool IsAlive => hitPoints >= 1f;

    protected override void Start()
    {
        // The wrapper that delivered the player into the scene disappears; the player stays.
        if (removePrefabRoot && transform.parent != null)
        {
            var wrapper = transform.parent.gameObject;
            wrapper.transform.DetachChildren();
            Destroy(wrapper);
        }

        myTransform = transform;
        var cam = GameObject.FindWithTag("MainCamera");
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            CameraControlComponent = cam.GetComponent<CameraControl>();
            if (cam.transform.parent != null) MouseLookComponent = cam.transform.parent.GetComponent<SmoothMouseLook>();
        }
        InputComponent = GetComponent<InputControl>();
        FPSWalkerComponent = GetComponent<FPSRigidBodyWalker>();
        WorldRecenterComponent = GetComponent<WorldRecenter>();
        if (CameraControlComponent != null && CameraControlComponent.weaponObj != null) weaponObj = CameraControlComponent.weaponObj;

        var sources = GetComponents<AudioSource>();
        if (sources.Count > 0) otherfx = sources[0];
        if (sources.Count > 1) hitmarkfx = sources[1];
        if (otherfx != null) otherfx.spatialBlend = 0f;
        if (hitmarkfx != null) hitmarkfx.spatialBlend = 0f;

        Time.timeScale = 1f;
        // the run's own step, not the current one: a player started while slow motion still scales the step
        // would otherwise take the slowed step as normal and keep physics slowed for good
        initialFixedTime = Time.baseFixedDeltaTime;
        foreach (var (a, b) in IgnoredLayerPairs) Physics.IgnoreLayerCollision(a, b, true);
    }

    protected override void Update()
    {
        var input = InputComponent;
        float now = Time.time, dt = Time.deltaTime;

        // pause key
        if (input != null && input.pausePress && pauseHidesCursor)
        {
            if (Time.timeScale > 0f)
            {
                paused = true;
                pauseTime = Time.timeScale;
                Time.timeScale = 0f;
            }
            else
            {
                Time.timeScale = pauseTime > 0f ? pauseTime : 1f;
                paused = false;
            }
        }

        // bullet time
        if (allowBulletTime)
        {
            if (input != null && input.bulletTimePress)
            {
                if (!bulletTimeActive)
                {
                    if (FPSWalkerComponent != null) FPSWalkerComponent.moveSpeedMult = MathF.Max(1f, sloMoMoveSpeed);
                    bulletTimeActive = true;
                }
                else
                {
                    if (FPSWalkerComponent != null) FPSWalkerComponent.moveSpeedMult = 1f;
                    bulletTimeActive = false;
                }
            }
            float ts = Time.timeScale;
            if (otherfx != null) otherfx.pitch = MathF.Max(0.01f, ts);
            if (hitmarkfx != null) hitmarkfx.pitch = MathF.Max(0.01f, ts);
            if (ts > 0f && !restarting)
            {
                Time.fixedDeltaTime = initialFixedTime * ts;
                if (!bulletTimeActive)
                {
                    if (bullettimefxstate)
                    {
                        if (exitBulletTimeFx != null && otherfx != null) otherfx.PlayOneShot(exitBulletTimeFx, 1f);
                        if (FPSWalkerComponent != null) FPSWalkerComponent.moveSpeedMult = 1f;
                        bullettimefxstate = false;
                    }
                    Time.timeScale = 1f - MathF.Abs(ts) > 0.05f ? Mathf.MoveTowards(ts, 1f, 3f * dt) : 1f;
                }
                else
                {
                    if (!bullettimefxstate)
                    {
                        if (enterBulletTimeFx != null && otherfx != null) otherfx.PlayOneShot(enterBulletTimeFx, 1f);
                        bullettimefxstate = true;
                    }
                    Time.timeScale = Mathf.MoveTowards(ts, bulletTimeSpeed, 3f * dt);
                }
            }
        }

        // regeneration after a pause in damage
        if (regenerateHealth && hitPoints < maxRegenHealth && now > timeLastDamaged + healthRegenDelay)
            HealPlayer(healthRegenRate * dt, false);

        // hunger and thirst
        if (usePlayerHunger)
        {
            if (now > lastHungerTime + hungerInterval) UpdateHunger(1f);
            DamageWhenFull(hungerPoints, maxHungerPoints, ref lastStarveTime, starveInterval, starveDmgAmt, now);
        }
        if (usePlayerThirst)
        {
            if (now > lastThirstTime + thirstInterval) UpdateThirst(1f);
            DamageWhenFull(thirstPoints, maxThirstPoints, ref lastThirstDmgTime, thirstDmgInterval, thirstDmgAmt, now);
        }
    }

    /// <summary>Starving or parched: once the meter is full, it costs health every interval (and can kill).</summary>
    private void DamageWhenFull(float points, float maxPoints, ref float lastDamageTime, float interval, float amount, float now)
    {
        if (points < maxPoints || now <= lastDamageTime + interval || hitPoints <= 0f) return;
        HealPlayer(amount, true);
        if (hitPoints < 1f) SendMessage("Die");
        timeLastDamaged = lastDamageTime = now;
    }

    /// <summary>Slow motion for <paramref name="duration"/> seconds of scaled time; ends at once when it is already on.</summary>
    public System.Collections.IEnumerator ActivateBulletTime(float duration)
    {
        if (bulletTimeActive) yield break;
        bulletTimeActive = true;
        float start = Time.time;
        while (Time.time <= start + duration) yield return new WaitForSeconds(0.1f);
        bulletTimeActive = false;
    }

    /// <summary>
    /// The single entry for damage: falls, drowning, enemies, blasts and hazards. <paramref name="attacker"/> is the
    /// attacking object's placement (none for environmental damage); only attacks with an attacker can be blocked.
    /// </summary>
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        if (hitPoints < 1f)
        {
            if (!showHpUnderZero) hitPoints = 0f;
            return;
        }

        timeLastDamaged = Time.time;
        if (!invulnerable) hitPoints -= damage;

        // pain sound, at most one per window
        bool holdingBreath = FPSWalkerComponent != null && FPSWalkerComponent.holdingBreath;
        float now = Time.time;
        if (otherfx != null)
        {
            AudioClip? pain = null;
            if (holdingBreath) { if (now > gotHitTimer) pain = painDrown; }
            else if (!blockState && now > gotHitTimer && painBig != null && painLittle != null)
                pain = damage > 30f || hitPoints < 40f ? painBig : painLittle;
            if (pain != null)
            {
                otherfx.clip = pain;
                otherfx.volume = 1f;
                otherfx.Play();
                gotHitTimer = now + Rand.Range(0.5f, 0.75f);
            }
        }

        // camera kick, first person only; the camera control returns it to neutral over the next frames
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        if (!thirdPerson && mainCamTransform != null)
        {
            float a = KickAngle(Rand.Range(-100, 101));
            float b = KickAngle(Rand.Range(-100, 101));
            var e = mainCamTransform.localEulerAngles;
            var target = Quat.Euler(e.X - a, e.Y - b, e.Z);
            float t = KickFraction(damage, painScreenKickAmt, zoomed, zoomIsBlock: false, blockState);
            mainCamTransform.localRotation = Quat.Slerp(mainCamTransform.localRotation, target, t);
        }

        if (hitPoints < 1f) SendMessage("Die");
    }

    /// <summary>A random kick value from −100..100: 1..49 becomes 50, −49..−1 becomes −50, 0 stays 0.</summary>
    internal static float KickAngle(int v) => v is > 0 and < 50 ? 50f : v is < 0 and > -50 ? -50f : v;

    /// <summary>Fraction of the way the camera turns towards the kick target for one hit.</summary>
    internal static float KickFraction(float damage, float kickAmt, bool zoomed, bool zoomIsBlock, bool blocked)
    {
        float t = kickAmt > 0f ? damage / (kickAmt * 10f) : 0.15f;
        if (zoomed && !zoomIsBlock) t /= 3f;
        if (blocked) t = 0.025f;
        return Mathf.Clamp(t, 0f, 0.15f);
    }

    /// <summary>Heals (or, for a negative amount from anything but hunger and thirst, hurts) the living player, up to <see cref="maximumHitPoints"/>.</summary>
    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        if (hitPoints < 1f) return;
        if (hitPoints + healAmt > maximumHitPoints) hitPoints = maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty) hitPoints += healAmt;
        else ApplyDamage(-healAmt, null, false);
    }

    /// <summary>Changes hunger by a signed amount, kept within 0..<see cref="maxHungerPoints"/>.</summary>
    public void UpdateHunger(float hungerAmt)
    {
        if (hitPoints < 1f) return;
        hungerPoints = MathF.Max(0f, MathF.Min(hungerPoints + hungerAmt, maxHungerPoints));
        lastHungerTime = Time.time;
    }

    /// <summary>Changes thirst by a signed amount, kept within 0..<see cref="maxThirstPoints"/>.</summary>
    public void UpdateThirst(float thirstAmt)
    {
        if (hitPoints < 1f) return;
        thirstPoints = MathF.Max(0f, MathF.Min(thirstPoints + thirstAmt, maxThirstPoints));
        lastThirstTime = Time.time;
    }

    /// <summary>Death: stops bullet time and the player's movement and hands over to the mission's failed path.</summary>
    public void Die()
    {
        bulletTimeActive = false;
        var clip = FPSWalkerComponent != null && FPSWalkerComponent.drowning ? dieDrown : die;
        if (clip != null && otherfx != null) otherfx.PlayOneShot(clip, 1f);
        if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.inputX = 0f;
            FPSWalkerComponent.inputY = 0f;
            FPSWalkerComponent.cancelSprint = true;
        }
        Session.GameController.instance?.ShowLevelFailedPanel();
    }
}
