using System.Collections;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The player's weapon inventory, on the weapons root: one child slot per weapon (<see cref="weaponOrder"/>, slot 0
/// the empty hands). It runs the switch between slots, cycles on next/previous/number input, selects and throws
/// grenades (also as a quick off-hand throw that returns to the weapon before), drops weapons on request and on
/// death, and keeps the count of carried weapons.
/// </summary>
[ExecutionOrder(-20)]
public class PlayerWeapons : Behaviour
{
    /// <summary>The weapon objects, one per slot; a slot's index is its weapon number.</summary>
    public GameObject?[] weaponOrder = [];
    /// <summary>The throwables in cycling order (each also a slot of <see cref="weaponOrder"/>).</summary>
    public GameObject?[] grenadeOrder = [];
    public List<WeaponBehavior> weaponBehaviors = new();
    public int firstWeapon;
    public int maxWeapons = 10;
    /// <summary>Never dropped and never counted; selected when the last counted weapon is dropped.</summary>
    public int backupWeapon = 1;
    public int grenadeWeapon;
    public int currentGrenade;
    public int totalWeapons;
    /// <summary>The selected slot.</summary>
    public int currentWeapon;
    public WeaponBehavior? CurrentWeaponBehaviorComponent;
    public WeaponBehavior? GrenadeWeaponBehaviorComponent;
    public float switchTime = -16f;
    public float sprintSwitchTime = -16f;
    public bool switching;
    public bool sprintSwitching;
    public bool displayingGrenade;
    public float grenDisplayTime = -16f;
    public int prevWepToGrenIndex;
    public bool pullGrenadeState;
    public bool grenadeThrownState;
    public bool offhandThrowActive;
    public bool dropWeapon;
    public bool deadDropped;
    public bool cameraToggleState;
    public AudioClip? changesnd;
    public AudioSource? aSource;
    public List<AudioSource> aSources = new();
    public bool audioPaused;
    public Transform? sunLightObj;
    public Color shadeColor = new(0.55f, 0.55f, 0.6f);
    public Color waterMuzzleFlashColor = new(0.6f, 0.8f, 1f);
    /// <summary>The HUD's ammunition block (hidden for weapons that have no ammunition to show).</summary>
    public GameObject? ammoHudObj;
    public float shellParentTime = 0.5f, shellDzParentTime = 0.1f, shellBtParentTime = 0.2f;

    public Transform? mainCamTransform;
    public CameraControl? CameraControlComponent;
    public GameObject? playerObj, cameraObj;
    public InputControl? InputComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public Ironsights? IronsightsComponent;
    public WeaponAnimator? WeaponObjAnimatorComponent, CurWeaponObjAnimatorComponent;
    public CameraAnimator? CameraAnimatorComponent;

    /// <summary>Seconds after a switch begins during which no other switch starts and nothing fires.</summary>
    public const float SwitchDuration = 0.87f;
    /// <summary>Seconds after the sprint pose changes during which drops and cycling wait.</summary>
    public const float SprintSwitchDuration = 0.44f;

    private bool started;

    protected override void Awake() => NumberSlots();

    private void NumberSlots()
    {
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var w = Slot(i);
            if (w != null) w.weaponNumber = i;
        }
    }

    /// <summary>The weapon of a slot, or none for an empty or unknown slot.</summary>
    public WeaponBehavior? Slot(int index)
    {
        if (index < 0 || index >= weaponOrder.Length) return null;
        var go = weaponOrder[index];
        return go ? go!.GetComponent<WeaponBehavior>() : null;
    }

    private static WeaponAnimator? AnimatorOf(GameObject? go) => go ? go!.GetComponent<WeaponAnimator>() : null;

    protected override void Start()
    {
        started = true;
        CollectReferences();
        weaponBehaviors.Clear();
        foreach (var w in GetComponentsInChildren<WeaponBehavior>(true)) weaponBehaviors.Add(w);
        if (playerObj != null)
        {
            aSource = playerObj.AddComponent<AudioSource>();
            aSource.spatialBlend = 0f;
            aSource.playOnAwake = false;
        }
        NumberSlots();
        currentGrenade = 0;
        GrenadeWeaponBehaviorComponent = grenadeOrder.Length > 0 && grenadeOrder[0] ? grenadeOrder[0]!.GetComponent<WeaponBehavior>() : null;
        grenadeWeapon = GrenadeWeaponBehaviorComponent != null ? GrenadeWeaponBehaviorComponent.weaponNumber : 0;
        CurrentWeaponBehaviorComponent = Slot(firstWeapon);
        var first = Slot(firstWeapon);
        StartCoroutine(SelectWeapon(first != null && first.haveWeapon ? firstWeapon : 0, false, false));
        var backup = Slot(backupWeapon);
        if (backup != null)
        {
            backup.droppable = false;
            backup.addsToTotalWeaps = false;
        }
        UpdateTotalWeapons();
        if (sunLightObj == null)
            foreach (var l in FindObjectsOfType<Light>())
                if (l.type == LightType.Directional && l.isActiveAndEnabled) { sunLightObj = l.transform; break; }
    }

    private void CollectReferences()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            CameraControlComponent = cam.GetComponent<CameraControl>();
            CameraAnimatorComponent = cam.GetComponent<CameraAnimator>();
            if (cam.transform.parent != null) cameraObj = cam.transform.parent.gameObject;
            if (CameraControlComponent != null) playerObj = CameraControlComponent.playerObj;
        }
        if (playerObj != null)
        {
            InputComponent = playerObj.GetComponent<InputControl>();
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            IronsightsComponent = playerObj.GetComponent<Ironsights>();
        }
        aSources.Clear();
        foreach (var s in GetComponents<AudioSource>()) aSources.Add(s);
    }

    /// <summary>Recounts the carried weapons that count towards the capacity (slot 0 never does).</summary>
    public void UpdateTotalWeapons()
    {
        int n = 0;
        for (int i = 1; i < weaponOrder.Length; i++)
        {
            var w = Slot(i);
            if (w != null && w.haveWeapon && w.addsToTotalWeaps) n++;
        }
        totalWeapons = n;
    }

    /// <summary>Every weapon carried with a full reserve (the debug menu's and the console's "give all").</summary>
    public void GiveAllWeaponsAndAmmo()
    {
        foreach (var w in weaponBehaviors)
        {
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
        }
        UpdateTotalWeapons();
    }

    /// <summary>Switches to the weapon with that number (called by the session once it has chosen the carried weapon).</summary>
    public void SelectWeaponByDorn(int index)
    {
        Debug.Log("selected weapon index : " + index);
        StartCoroutine(SelectWeapon(index, false, false));
    }

    protected override void Update()
    {
        float now = Time.time;
        var input = InputComponent;
        var walker = FPSWalkerComponent;
        var cur = Slot(currentWeapon);

        RePoseRequest(cur);
        OffhandReturn();

        if (!InputGateClosed(cur) && input != null)
        {
            ThrowableChoice(input, now);
            OffhandThrow(input);
            if (!sprintSwitching)
            {
                DropRequest(input, cur, walker);
                DeathDrop(cur);
                Cycling(input);
                DirectChoice(input);
            }
        }

        switching = now < switchTime + SwitchDuration;
        if (now > grenDisplayTime + 2f) displayingGrenade = false;
        sprintSwitching = now < sprintSwitchTime + SprintSwitchDuration;
        PauseSharedSource();
    }

    protected override void LateUpdate()
    {
        if (mainCamTransform != null) transform.position = mainCamTransform.position;
    }

    /// <summary>The cinematic mover asked for the weapon to be put back in its plain pose.</summary>
    private void RePoseRequest(WeaponBehavior? cur)
    {
        if (!cameraToggleState) return;
        CurWeaponObjAnimatorComponent = AnimatorOf(currentWeapon < weaponOrder.Length ? weaponOrder[currentWeapon] : null);
        CurWeaponObjAnimatorComponent?.SetTrigger("IdleForward");
        if (cur != null && cur.bulletsToReload < 2 && cur.weaponNumber != 0) cur.Trigger("Neutral");
        if (CameraAnimatorComponent != null) { CameraAnimatorComponent.speed = 1f; CameraAnimatorComponent.SetTrigger("CamIdle"); }
        cameraToggleState = false;
    }

    /// <summary>The off-hand throw has left the hand: back to the weapon before it.</summary>
    private void OffhandReturn()
    {
        if (!grenadeThrownState) return;
        StartCoroutine(SelectWeapon(prevWepToGrenIndex, false, true));
        offhandThrowActive = false;
        pullGrenadeState = false;
        grenadeThrownState = false;
    }

    /// <summary>No choosing, throwing, dropping or cycling: just after the load, paused, mid-switch, while firing…</summary>
    private bool InputGateClosed(WeaponBehavior? cur)
    {
        var w = FPSWalkerComponent;
        var input = InputComponent;
        bool alive = FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;
        return Time.timeSinceLevelLoad < 2f
            || Time.timeScale == 0f
            || (w != null && !w.grounded && w.sprintActive)
            || switching
            || (input != null && input.toggleCameraHold)
            || (cur != null && cur.shooting && alive)
            || (w != null && w.holdingObject);
    }

    /// <summary>The grenade key: the next carried throwable with ammunition is shown for a second.</summary>
    private void ThrowableChoice(InputControl input, float now)
    {
        if (!input.selectGrenPress || displayingGrenade || grenadeOrder.Length == 0) return;
        int candidate = currentGrenade + 1 < grenadeOrder.Length ? currentGrenade + 1 : 0;
        var cw = grenadeOrder[candidate] ? grenadeOrder[candidate]!.GetComponent<WeaponBehavior>() : null;
        if (cw != null && cw.haveWeapon && cw.ammo > 0) currentGrenade = candidate;
        GrenadeWeaponBehaviorComponent = grenadeOrder[currentGrenade] ? grenadeOrder[currentGrenade]!.GetComponent<WeaponBehavior>() : null;
        var g = GrenadeWeaponBehaviorComponent;
        if (g == null || !g.haveWeapon || g.ammo <= 0) return;
        grenadeWeapon = g.weaponNumber;
        prevWepToGrenIndex = currentWeapon;
        displayingGrenade = true;
        grenDisplayTime = now;
        StartCoroutine(SelectWeapon(grenadeWeapon, true, false));
        StartCoroutine(PutAwayDisplayedGrenade());
    }

    private IEnumerator PutAwayDisplayedGrenade()
    {
        yield return new WaitForSeconds(1f);
        StartCoroutine(SelectWeapon(prevWepToGrenIndex, false, true));
    }

    /// <summary>Holding the grenade key with another weapon in hand: pull a grenade in the off hand, throw on release.</summary>
    private void OffhandThrow(InputControl input)
    {
        var g = GrenadeWeaponBehaviorComponent;
        bool rotating = CameraControlComponent != null && CameraControlComponent.rotating;
        if (currentWeapon == grenadeWeapon || g == null || g.ammo <= 0 || !g.haveWeapon || displayingGrenade || !input.grenadeHold || pullGrenadeState || rotating) return;
        Slot(currentWeapon)?.CancelWeaponPull(false);
        offhandThrowActive = true;
        prevWepToGrenIndex = currentWeapon;
        StartCoroutine(SelectWeapon(grenadeWeapon, true, false));
        pullGrenadeState = true;
        grenadeThrownState = false;
    }

    private void DropRequest(InputControl input, WeaponBehavior? cur, FPSRigidBodyWalker? walker)
    {
        if (!(input.dropPress || input.xboxDpadDownPress)) return;
        if (currentWeapon == 0 || pullGrenadeState || (walker != null && walker.sprintActive) || cur == null || !cur.droppable || cur.dropWillDupe) return;
        DropWeapon(currentWeapon);
    }

    private void DeathDrop(WeaponBehavior? cur)
    {
        if (FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f || deadDropped) return;
        if (cur != null)
        {
            cur.droppable = true;
            if (cur.muzzleFlash != null)
                foreach (var r in cur.muzzleFlash.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        }
        deadDropped = true;
        DropWeapon(currentWeapon);
    }

    /// <summary>Next and previous (wheel, keys, d-pad); after a drop, the next weapon is chosen by itself.</summary>
    private void Cycling(InputControl input)
    {
        if (Time.timeScale <= 0f) return;
        bool rotating = CameraControlComponent != null && CameraControlComponent.rotating;
        bool prev = (input.mouseWheel < 0f && !rotating) || input.selectPrevPress || input.xboxDpadLeftPress;
        bool next = !prev && ((input.mouseWheel > 0f && !rotating) || input.selectNextPress || input.xboxDpadRightPress || (dropWeapon && totalWeapons != 0));
        int found = prev ? FindPrevious() : next ? FindNext() : -1;
        if (found >= 0) StartCoroutine(SelectWeapon(found, false, false));
    }

    private bool Eligible(int slot, bool skipBackup)
    {
        if (slot == currentWeapon) return false;
        if (skipBackup && slot == backupWeapon) return false;
        var w = Slot(slot);
        return w != null && w.haveWeapon && w.cycleSelect;
    }

    /// <summary>The next eligible slot upwards from the current one, wrapping to slot 0; −1 when there is none.</summary>
    public int FindNext()
    {
        int last = weaponOrder.Length - 1;
        bool skipBackup = dropWeapon;
        if (currentWeapon < last)
            for (int i = currentWeapon; i <= last; i++)
                if (Eligible(i, skipBackup)) return i;
        for (int i = 0; i < last; i++)
            if (Eligible(i, skipBackup)) return i;
        return -1;
    }

    /// <summary>The previous eligible slot downwards from the current one, wrapping to the last; −1 when there is none.</summary>
    public int FindPrevious()
    {
        for (int i = Math.Min(currentWeapon, weaponOrder.Length - 1); i >= 0; i--)
            if (Eligible(i, false)) return i;
        for (int i = weaponOrder.Length - 1; i >= 0; i--)
            if (Eligible(i, false)) return i;
        return -1;
    }

    /// <summary>The holster key and the number keys 1–9.</summary>
    private void DirectChoice(InputControl input)
    {
        if (input.holsterPress)
        {
            if (currentWeapon != 0) StartCoroutine(SelectWeapon(0, false, false));
            return;
        }
        int n = input.selectWeap1Press ? 1 : input.selectWeap2Press ? 2 : input.selectWeap3Press ? 3 : input.selectWeap4Press ? 4
            : input.selectWeap5Press ? 5 : input.selectWeap6Press ? 6 : input.selectWeap7Press ? 7 : input.selectWeap8Press ? 8
            : input.selectWeap9Press ? 9 : 0;
        if (n > 0 && n < weaponOrder.Length && n != currentWeapon) StartCoroutine(SelectWeapon(n, false, false));
    }

    /// <summary>While the game is paused the weapons' shared sound source is paused too, and resumes with the game.</summary>
    private void PauseSharedSource()
    {
        if (aSources.Count < 2) return;
        var s = aSources[1];
        if (Time.timeScale == 0f)
        {
            if (s.isPlaying) { s.Pause(); audioPaused = true; }
        }
        else if (audioPaused)
        {
            s.UnPause();
            audioPaused = false;
        }
    }

    /// <summary>
    /// Switches to slot <paramref name="index"/>: the weapon in hand goes down, 0.2 s later the new one comes up
    /// (at once in the first 2 s after the load). Refused for a slot not carried, not selectable, or while the
    /// weapon is hidden or an off-hand pull is held.
    /// </summary>
    public IEnumerator SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        if (!started) CollectReferences();
        var walker = FPSWalkerComponent;
        var iron = IronsightsComponent;
        float sinceLoad = Time.timeSinceLevelLoad;
        CurWeaponObjAnimatorComponent = null;
        WeaponObjAnimatorComponent = AnimatorOf(currentWeapon < weaponOrder.Length ? weaponOrder[currentWeapon] : null);
        dropWeapon = false;

        // refusals
        var target = Slot(index);
        if (index < 0 || index >= weaponOrder.Length || weaponOrder[index] == null) yield break;
        if (index != 0 && (target == null || !target.haveWeapon)) yield break;
        if (target != null && !target.cycleSelect && !isOffhandThrow) yield break;
        if (walker != null && walker.hideWeapon) yield break;
        if (pullGrenadeState) yield break;

        // empty hands count as carried only while selected
        if (index != 0)
        {
            var hands = Slot(0);
            if (hands != null) hands.haveWeapon = false;
        }
        if (FPSPlayerComponent != null) FPSPlayerComponent.zoomed = false;

        // the weapon going away
        var outgoing = Slot(currentWeapon);
        if (outgoing != null)
        {
            if (outgoing.ReloadsOneByOne && iron != null && iron.reloading)
            {
                outgoing.Trigger("Neutral");
                outgoing.bulletsReloaded = 0;
            }
            if (iron != null) iron.reloading = false;
            outgoing.StopCoroutine(nameof(WeaponBehavior.Reload));
        }
        switchTime = Time.time;
        if (sinceLoad > 1f)
        {
            if (!offhandThrowActive && !displayingGrenade && changesnd != null && aSource != null) aSource.PlayOneShot(changesnd, 1f);
            if (CameraAnimatorComponent != null) { CameraAnimatorComponent.speed = 1f; CameraAnimatorComponent.SetTrigger("CamSwitch"); }
        }
        var outgoingObj = currentWeapon < weaponOrder.Length ? weaponOrder[currentWeapon] : null;
        if (outgoingObj != null && outgoingObj.activeSelf && WeaponObjAnimatorComponent != null)
        {
            bool running = walker != null && (walker.canRun || walker.proneMove);
            if (!running) WeaponObjAnimatorComponent.SetTrigger("Switch");
            else
            {
                WeaponObjAnimatorComponent.SetTrigger("SprintBack");
                if (outgoing != null) outgoing.sprintAnimState = true;
            }
        }
        if (sinceLoad > 2f)
        {
            if (iron != null) iron.switchMove = outgoing != null && outgoing.verticalWeapon && !isOffhandThrow ? -1.2f : -0.4f;
            yield return new WaitForSeconds(0.2f);
        }

        // every slot: the chosen one comes up, the others go away
        var current = CurrentWeaponBehaviorComponent;
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var go = weaponOrder[i];
            if (go == null) continue;
            CurWeaponObjAnimatorComponent = AnimatorOf(go);
            if (i == index)
            {
                var w = go.GetComponent<WeaponBehavior>();
                if (iron != null)
                {
                    iron.gun = go.transform;
                    iron.gunObj = go;
                    iron.WeaponBehaviorComponent = w;
                }
                if (FPSPlayerComponent != null) FPSPlayerComponent.WeaponBehaviorComponent = w;
                CurrentWeaponBehaviorComponent = current = w;
                go.SetActive(true);
                if (w != null)
                {
                    if (endOffhandThrow)
                    {
                        w.isOffhandThrow = true;
                        switchTime = Time.time - 0.5f;
                    }
                    switching = Time.time < switchTime + SwitchDuration;
                    w.InitializeWeapon();
                }
                currentWeapon = index;
                var lp = go.transform.localPosition;
                go.transform.localPosition = new Vector3(lp.X, 2f * lp.Y - 0.3f, lp.Z);
                if (sinceLoad <= 2f) CurWeaponObjAnimatorComponent?.SetTrigger("IdleForward");
                else
                {
                    if (iron != null) iron.switchMove = 0f;
                    bool running = walker != null && (walker.canRun || walker.proneMove);
                    if (!running) CurWeaponObjAnimatorComponent?.SetTrigger("SwitchReverse");
                    else
                    {
                        CurWeaponObjAnimatorComponent?.SetTrigger("SprintBack");
                        if (w != null) w.sprintAnimState = true;
                    }
                }
            }
            else
            {
                go.transform.position = transform.position;
                if (go.activeSelf)
                {
                    CurWeaponObjAnimatorComponent?.SetTrigger("SprintBack");
                    if (current != null) current.sprintAnimState = true;
                }
                var sw = go.GetComponent<WeaponBehavior>();
                if (sw != null) sw.sprintState = true;
                go.SetActive(false);
            }
        }
    }

    /// <summary>Throws the weapon of a slot away (a pickup of it lands in front of the player).</summary>
    public void DropWeapon(int weapon)
    {
        var w = Slot(weapon);
        if (w == null || !w.haveWeapon) return;
        w.haveWeapon = false;
        if (aSources.Count > 1) aSources[1].Stop();

        float inputY = FPSWalkerComponent != null ? FPSWalkerComponent.inputY : 0f;
        float strength = !deadDropped ? (inputY > 0f ? 8f : inputY < 0f ? 2f : 4f) : (inputY > 0f ? 4f : 2f);

        dropWeapon = currentWeapon != 0 && (currentWeapon != backupWeapon || deadDropped);
        UpdateTotalWeapons();

        if (w.weaponDropObj != null && playerObj != null && mainCamTransform != null)
        {
            bool tp = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
            var player = playerObj.transform;
            var at = (tp ? player.position : mainCamTransform.position) + player.forward * 0.25f + Vector3.UnitY * -0.25f;
            var dropped = Instantiate(w.weaponDropObj, at, mainCamTransform.rotation);
            dropped.SetActive(true);
            var rb = dropped.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.AddForce(player.forward * strength, ForceMode.Impulse);
                rb.AddRelativeTorque(Vector3.UnitY * (Rand.value > 0.5f ? 7f : -7f), ForceMode.Impulse);
                rb.AddRelativeTorque(Vector3.UnitX * (Rand.value > 0.5f ? 7f : -7f), ForceMode.Impulse);
            }
        }

        // what comes up instead
        float hp = FPSPlayerComponent != null ? FPSPlayerComponent.hitPoints : 100f;
        if (!deadDropped)
        {
            if (totalWeapons != 0 || currentWeapon == 0 || currentWeapon == backupWeapon) return;
            var backup = Slot(backupWeapon);
            StartCoroutine(SelectWeapon(backup != null && backup.haveWeapon && hp > 1f ? backupWeapon : 0, false, false));
        }
        else StartCoroutine(SelectWeapon(0, false, false));
    }
}
