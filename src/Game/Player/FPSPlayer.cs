using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The player's central component: hit points, the single entry for damage, healing, hunger and thirst steps and
/// death. It sits on the player's root object next to <see cref="InputControl"/> and <see cref="FPSRigidBodyWalker"/>.
/// </summary>
[ExecutionOrder(-90)]
public sealed partial class FPSPlayer : Behaviour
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
    public Weapons.PlayerWeapons? PlayerWeaponsComponent;
    public GameObject? NPCMgrObj;
    public Npc.NPCRegistry? NPCRegistryComponent;

    // the HUD canvas, the overlays and the vitals labels, each with a drop-shadow twin (set by the scene)
    public GameObject? canvasObj;
    public GameObject? painFadeObj;
    public PainFade? painFadeComponent;
    public Image? painFadeImage;
    public GameObject? levelLoadFadeObj;
    public LevelLoadFade? levelLoadFadeRef;
    public GameObject? healthUiObj, healthUiObjShadow;
    public GameObject? hungerUiObj, hungerUiObjShadow;
    public GameObject? thirstUiObj, thirstUiObjShadow;
    public GameObject? helpGuiObj, helpGuiObjShadow;
    public GameObject? waveUiObj, waveUiObjShadow;
    public GameObject? warmupUiObj, warmupUiObjShadow;
    public HealthText? HealthText, HealthText2;
    public Text? healthUiText;
    public HungerText? HungerText, HungerText2;
    public Text? HungerUIText;
    public ThirstText? ThirstText, ThirstText2;
    public Text? ThirstUIText;
    /// <summary>Particle emitters shown at a successful block, and how far in front of the view.</summary>
    public GameObject? blockParticles;
    public float blockParticlesPos;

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
    /// <summary>The debug pause menu on the camera rig, if the scene has one.</summary>
    public Extras.MainMenu? MainMenuComponent;
    public bool menuDisplayed;
    public float menuTime, pauseTime;
    public bool paused;

    /// <summary>Aim state: the player looks down the sights (or raises a blocking weapon).</summary>
    public bool zoomed;
    /// <summary>The weapon in hand (set by the inventory's switch).</summary>
    public Weapons.WeaponBehavior? WeaponBehaviorComponent;
    /// <summary>The ammunition label and its drop-shadow twin (each carrying an AmmoText).</summary>
    public GameObject? ammoUiObj, ammoUiObjShadow;
    /// <summary>A melee weapon in hand is behind an unaware enemy (the swing becomes a back-stab).</summary>
    public bool canBackstab;
    /// <summary>Time of the last hit on something damageable (the hit marker shows after it).</summary>
    public float hitMarkTime = -16f;

    /// <summary>Layer pairs that never collide once the player is in the scene.</summary>
    public static readonly (int, int)[] IgnoredLayerPairs = { (11, 12), (12, 12), (8, 2), (8, 13), (8, 12), (8, 11), (8, 10) };

    /// <summary>True while the player is alive (at least 1 hit point).</summary>
    public bool IsAlive => hitPoints >= 1f;

    /// <summary>
    /// No key, use action or look reaches the player: it is dead, a restart is fading out, or the mission's screen
    /// layer has a panel up (objective, cut scene, pause, result).
    /// </summary>
    public bool InputLocked => hitPoints < 1f || restarting || (Session.UIController.instance?.BlocksPlayerInput ?? false);

    /// <summary>Die has run in this life (since the player was last hit alive): the failed path is taken once.</summary>
    public bool died { get; private set; }

    /// <summary>The health label's colours: red at 25 and below, yellow at 40 and below.</summary>
    public static readonly Color LowHealthColor = new(1f, 0.25f, 0.2f), WarnHealthColor = new(1f, 0.85f, 0.2f);
    /// <summary>Hunger and thirst label colours: yellow above 65, red above 85.</summary>
    public static readonly Color VitalsWarnColor = new(1f, 0.85f, 0.2f), VitalsBadColor = new(1f, 0.25f, 0.2f);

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
        if (weaponObj != null) PlayerWeaponsComponent = weaponObj.GetComponent<Weapons.PlayerWeapons>();

        PreparePainFlash();
        if (mainCamTransform != null && mainCamTransform.parent != null) MainMenuComponent = mainCamTransform.parent.GetComponent<Extras.MainMenu>();
        menuDisplayed = false;
        if (canvasObj) canvasObj!.SetActive(true);
        NPCMgrObj = GameObject.Find(Npc.NPCRegistry.ObjectName);
        if (NPCMgrObj) NPCRegistryComponent = NPCMgrObj!.GetComponent<Npc.NPCRegistry>();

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

        OpenLevelOnBlack();
        SetPair(helpGuiObj, helpGuiObjShadow, showHelpText);
        PrepareVitalsLabels();
        bool waveGame = PlayerPrefs.GetInt("Game Type", 0) == 2;
        SetPair(waveUiObj, waveUiObjShadow, waveGame);
        SetPair(warmupUiObj, warmupUiObjShadow, waveGame);
        PrepareCrosshair();
    }

    /// <summary>
    /// The debug-menu key: shows or hides the debug menu (hiding clears the pause key's pause), then stops time,
    /// keeping the scale it had to give back, or gives it back. Without a menu (or one switched off) it does nothing.
    /// </summary>
    public void ToggleDebugMenu()
    {
        var menu = MainMenuComponent;
        if (!menu || !menu!.useMainMenu) return;
        menuDisplayed = !menuDisplayed;
        if (menuDisplayed) menu.enabled = true;
        else { menu.enabled = false; paused = false; }
        if (Time.timeScale > 0f)
        {
            if (!paused) menuTime = Time.timeScale;
            Time.timeScale = 0f;
        }
        else if (!paused) Time.timeScale = menuTime > 0f ? menuTime : 1f;
    }

    /// <summary>The pain flash takes its colour from its own image and starts hidden.</summary>
    private void PreparePainFlash()
    {
        if (!painFadeObj) return;
        painFadeObj!.SetActive(true);
        painFadeComponent = painFadeObj.GetComponent<PainFade>();
        painFadeImage ??= painFadeObj.GetComponent<Image>();
        if (painFadeComponent && painFadeImage) painFadeComponent!.painImageComponent = painFadeImage;
        if (painFadeImage) PainColor = painFadeImage!.color;
        painFadeObj.SetActive(false);
    }

    /// <summary>The level opens on black, which fades out over 1.5 s after the first 0.8 s.</summary>
    private void OpenLevelOnBlack()
    {
        if (!levelLoadFadeObj) return;
        levelLoadFadeRef ??= levelLoadFadeObj!.GetComponentInParent<LevelLoadFade>(true) ?? levelLoadFadeObj.GetComponent<LevelLoadFade>();
        if (!levelLoadFadeRef) return;
        levelLoadFadeRef!.LevelLoadFadeobj = levelLoadFadeObj;
        levelLoadFadeRef.fadeImage = levelLoadFadeObj!.GetComponent<Image>();
        levelLoadFadeRef.FadeAndLoadLevel(Color.black, 1.5f, true);
    }

    /// <summary>Health, hunger and thirst labels show the starting values; the ones not in use are hidden.</summary>
    private void PrepareVitalsLabels()
    {
        if (healthUiObj)
        {
            HealthText ??= healthUiObj!.GetComponent<HealthText>();
            healthUiText ??= healthUiObj!.GetComponent<Text>();
        }
        if (healthUiObjShadow) HealthText2 ??= healthUiObjShadow!.GetComponent<HealthText>();
        if (HealthText) HealthText!.healthGui = hitPoints;
        if (HealthText2) HealthText2!.healthGui = hitPoints;
        if (healthUiText) healthUiText!.color = HealthText ? HealthText!.textColor : Color.white;
        if (!showHealth && healthUiObj) healthUiObj!.SetActive(false);

        if (hungerUiObj) { HungerText ??= hungerUiObj!.GetComponent<HungerText>(); HungerUIText ??= hungerUiObj!.GetComponent<Text>(); }
        if (hungerUiObjShadow) HungerText2 ??= hungerUiObjShadow!.GetComponent<HungerText>();
        if (HungerText) HungerText!.hungerGui = hungerPoints;
        if (HungerText2) HungerText2!.hungerGui = hungerPoints;
        if (!usePlayerHunger) SetPair(hungerUiObj, hungerUiObjShadow, false);

        if (thirstUiObj) { ThirstText ??= thirstUiObj!.GetComponent<ThirstText>(); ThirstUIText ??= thirstUiObj!.GetComponent<Text>(); }
        if (thirstUiObjShadow) ThirstText2 ??= thirstUiObjShadow!.GetComponent<ThirstText>();
        if (ThirstText) ThirstText!.thirstGui = thirstPoints;
        if (ThirstText2) ThirstText2!.thirstGui = thirstPoints;
        if (!usePlayerThirst) SetPair(thirstUiObj, thirstUiObjShadow, false);
    }

    private static void SetPair(GameObject? a, GameObject? b, bool active)
    {
        if (a) a!.SetActive(active);
        if (b) b!.SetActive(active);
    }

    protected override void Update()
    {
        var input = InputComponent;
        float now = Time.time, dt = Time.deltaTime;

        if (input != null && input.debugMenuPress) ToggleDebugMenu();

        // Pause key: stops time; pressed again it resumes only the pause it made itself (a panel's pause or the
        // debug menu's stays as it is).
        if (input != null && input.pausePress && pauseHidesCursor)
        {
            if (Time.timeScale > 0f)
            {
                paused = true;
                pauseTime = Time.timeScale;
                Time.timeScale = 0f;
            }
            else if (paused)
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

        // hunger and thirst: their labels show while they are in use
        if (usePlayerHunger)
        {
            SetPair(hungerUiObj, hungerUiObjShadow, true);
            if (now > lastHungerTime + hungerInterval) UpdateHunger(1f);
            DamageWhenFull(hungerPoints, maxHungerPoints, ref lastStarveTime, starveInterval, starveDmgAmt, now);
        }
        else SetPair(hungerUiObj, hungerUiObjShadow, false);
        if (usePlayerThirst)
        {
            SetPair(thirstUiObj, thirstUiObjShadow, true);
            if (now > lastThirstTime + thirstInterval) UpdateThirst(1f);
            DamageWhenFull(thirstPoints, maxThirstPoints, ref lastThirstDmgTime, thirstDmgInterval, thirstDmgAmt, now);
        }
        else SetPair(thirstUiObj, thirstUiObjShadow, false);

        AimAndUse(now);
    }

    /// <summary>
    /// Starving or parched: once the meter is full, it costs health every interval with a red flash (and can kill).
    /// Only the living are hurt, so a dead player is not killed again.
    /// </summary>
    private void DamageWhenFull(float points, float maxPoints, ref float lastDamageTime, float interval, float amount, float now)
    {
        if (points < maxPoints || now <= lastDamageTime + interval || hitPoints < 1f) return;
        HealPlayer(amount, true);
        StartPainFlash(PainColor);
        if (hitPoints < 1f) SendMessage("Die");
        timeLastDamaged = lastDamageTime = now;
    }

    /// <summary>Shows the pain flash in a colour; each hit starts the fade over.</summary>
    private void StartPainFlash(Color color)
    {
        if (!painFadeObj) return;
        painFadeObj!.SetActive(true);
        if (painFadeComponent) painFadeComponent!.Flash(color, 0.75f);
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
        float now = Time.time;
        var weapon = CurrentWeapon;
        died = false; // alive when hit: a life that can end once

        // a block is judged for each hit on its own: an earlier blocked hit does not protect a later one
        blockState = false;
        if (IsBlocked(weapon, attacker, isMeleeAttack, now))
        {
            if (weapon!.blockSound != null && otherfx != null) otherfx.PlayOneShot(weapon.blockSound, 1f);
            EmitBlockParticles();
            blockState = true;
            damage *= 1f - weapon.blockDefenseAmt;
        }

        timeLastDamaged = now;
        if (!invulnerable) hitPoints -= damage;
        ShowHealth();

        if (!blockState)
        {
            painFadeColor = PainColor.WithAlpha(PainColor.a + Rand.value * 0.1f);
            StartPainFlash(painFadeColor);
        }

        // pain sound, at most one per window
        bool holdingBreath = FPSWalkerComponent != null && FPSWalkerComponent.holdingBreath;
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
            float t = KickFraction(damage, painScreenKickAmt, zoomed, weapon != null && weapon.zoomIsBlock, blockState);
            mainCamTransform.localRotation = Quat.Slerp(mainCamTransform.localRotation, target, t);
        }

        // a hit breaks a block that a hit cancels; otherwise the block stays raised
        if (weapon != null && weapon.zoomIsBlock)
        {
            if (weapon.hitCancelsBlock) zoomed = false;
            else blockState = false;
        }

        if (hitPoints < 1f) SendMessage("Die");
    }

    /// <summary>The weapon in the player's hands, or none.</summary>
    public Weapons.WeaponBehavior? CurrentWeapon
        => PlayerWeaponsComponent ? PlayerWeaponsComponent!.Slot(PlayerWeaponsComponent.currentWeapon) : null;

    /// <summary>
    /// Whether a raised blocking weapon stops this hit: only an attack from a known attacker, in front of the player
    /// within the weapon's cover, while the weapon is not mid-swing (and only melee for a melee-only block).
    /// </summary>
    private bool IsBlocked(Weapons.WeaponBehavior? weapon, Transform? attacker, bool isMeleeAttack, float now)
    {
        if (attacker == null || !attacker || weapon == null) return false;
        if (!weapon.zoomIsBlock || weapon.blockDefenseAmt <= 0f || !zoomed) return false;
        if (weapon.onlyBlockMelee && !isMeleeAttack) return false;
        if (!(weapon.shootStartTime + weapon.fireRate < now)) return false;
        var dir = attacker.position - transform.position;
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        blockAngle = Vector3.Dot(dir, transform.forward);
        return blockAngle > weapon.blockCoverage;
    }

    private void EmitBlockParticles()
    {
        if (!blockParticles) return;
        var cam = CameraControlComponent;
        Vector3 camFwd = mainCamTransform != null ? mainCamTransform.forward : transform.forward;
        if (cam != null && cam.thirdPersonActive)
            blockParticles!.transform.position = transform.position + camFwd * blockParticlesPos + transform.up * 0.5f;
        else if (mainCamTransform != null)
            blockParticles!.transform.position = mainCamTransform.position + camFwd * (blockParticlesPos + (cam != null ? cam.zoomDistance + cam.currentDistance : 0f));
        var t = blockParticles!.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var ps = t.GetChild(i).GetComponent<ParticleSystem>();
            if (ps != null) ps.Emit((int)MathF.Round(ps.rateOverTime));
        }
    }

    /// <summary>Both health labels show the rounded hit points (halves to even), coloured by how low they are.</summary>
    private void ShowHealth()
    {
        float shown = MathF.Round(hitPoints, MidpointRounding.ToEven);
        if (HealthText) HealthText!.healthGui = shown;
        if (HealthText2) HealthText2!.healthGui = shown;
        if (healthUiText) healthUiText!.color = HealthColor(hitPoints, HealthText ? HealthText!.textColor : Color.white);
    }

    /// <summary>The health label's colour for a number of hit points.</summary>
    public static Color HealthColor(float hp, Color normal) => hp <= 25f ? LowHealthColor : hp <= 40f ? WarnHealthColor : normal;

    /// <summary>The hunger or thirst label's colour for a meter value.</summary>
    public static Color VitalsColor(float points, Color normal) => points <= 65f ? normal : points <= 85f ? VitalsWarnColor : VitalsBadColor;

    /// <summary>A shot hit something that takes damage: the hit marker shows with its sound in this frame's aim steps.</summary>
    public void UpdateHitTime()
    {
        hitMarkTime = Time.time;
        hitMarkerState = false;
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
        ShowHealth();
    }

    /// <summary>Changes hunger by a signed amount, kept within 0..<see cref="maxHungerPoints"/>.</summary>
    public void UpdateHunger(float hungerAmt)
    {
        if (hitPoints < 1f) return;
        hungerPoints = MathF.Max(0f, MathF.Min(hungerPoints + hungerAmt, maxHungerPoints));
        float shown = MathF.Round(hungerPoints, MidpointRounding.ToEven);
        if (HungerText) HungerText!.hungerGui = shown;
        if (HungerText2) HungerText2!.hungerGui = shown;
        if (HungerUIText) HungerUIText!.color = VitalsColor(hungerPoints, HungerText ? HungerText!.textColor : Color.white);
        lastHungerTime = Time.time;
    }

    /// <summary>Changes thirst by a signed amount, kept within 0..<see cref="maxThirstPoints"/>.</summary>
    public void UpdateThirst(float thirstAmt)
    {
        if (hitPoints < 1f) return;
        thirstPoints = MathF.Max(0f, MathF.Min(thirstPoints + thirstAmt, maxThirstPoints));
        float shown = MathF.Round(thirstPoints, MidpointRounding.ToEven);
        if (ThirstText) ThirstText!.thirstGui = shown;
        if (ThirstText2) ThirstText2!.thirstGui = shown;
        if (ThirstUIText) ThirstUIText!.color = VitalsColor(thirstPoints, ThirstText ? ThirstText!.textColor : Color.white);
        lastThirstTime = Time.time;
    }

    /// <summary>
    /// Death: stops bullet time and the player's movement and hands over to the mission's failed path. It runs once
    /// per life, so a further hit, a starving tick or a hazard cannot show a second failed panel.
    /// </summary>
    public void Die()
    {
        if (died) return;
        died = true;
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

    /// <summary>
    /// Restarts the level: time runs again, input and physics freeze while the screen fades to black in 1.2 s, then
    /// the scene reloads.
    /// </summary>
    public void RestartMap()
    {
        Time.timeScale = 1f;
        if (!levelLoadFadeRef && levelLoadFadeObj)
            levelLoadFadeRef = levelLoadFadeObj!.GetComponentInParent<LevelLoadFade>(true) ?? levelLoadFadeObj.GetComponent<LevelLoadFade>();
        if (levelLoadFadeRef)
        {
            levelLoadFadeRef!.StopAllCoroutines();
            if (!levelLoadFadeRef.LevelLoadFadeobj) levelLoadFadeRef.LevelLoadFadeobj = levelLoadFadeObj;
            if (!levelLoadFadeRef.fadeImage && levelLoadFadeObj) levelLoadFadeRef.fadeImage = levelLoadFadeObj!.GetComponent<Image>();
            levelLoadFadeRef.FadeAndLoadLevel(Color.black, 1.2f, false);
        }
        restarting = true;
        if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.inputX = 0f;
            FPSWalkerComponent.inputY = 0f;
            FPSWalkerComponent.cancelSprint = true;
        }
        var weapon = CurrentWeapon;
        if (weapon != null) weapon.shooting = false;
    }
}
