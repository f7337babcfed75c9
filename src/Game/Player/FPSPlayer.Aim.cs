using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The player's aim state, the crosshair, hit marker and pickup reticles at the centre of the screen, and the use
/// action: a short tap takes or uses what the view points at, a press on a friendly NPC commands it, a press on open
/// ground sends the followers there; a melee weapon learns whether its target has its back turned.
/// </summary>
public sealed partial class FPSPlayer
{
    public float usePressTime;
    public float useReleaseTime = -8f;
    /// <summary>The use button is held (edge tracking).</summary>
    public bool useState;
    /// <summary>Cleared on every frame the use button is up; object dragging sets it to make a new grab need a new press.</summary>
    public bool pressButtonUpState;
    /// <summary>What the use ray pointed at when the use button went down.</summary>
    public Collider? objToPickup;
    public bool zoomBtnState = true;
    /// <summary>Time the player last stopped aiming.</summary>
    public float zoomStopTime;
    public float zoomStart = -2f, zoomEnd;
    public bool zoomStartState, zoomEndState;
    /// <summary>Hold time that separates an aim tap from a hold (set every frame from the aim mode).</summary>
    public float zoomDelay = 0.4f;
    /// <summary>Free (dead-zone) aiming is on.</summary>
    public bool dzAiming;
    public bool hitMarkerState;

    // the crosshair and the hit marker (made with the HUD)
    public GameObject? crosshairUiObj, hitmarkerUiObj;
    public Image? crosshairUiImage, hitmarkerUiImage;
    public RectTransform? crosshairUiRect, hitmarkerUiRect;
    public bool crosshairEnabled = true;
    public bool crosshairVisibleState = true;
    /// <summary>The crosshair shows a pickup reticle.</summary>
    public bool crosshairTextureState;
    public bool useSwapReticle = true;
    public Sprite? aimingReticle, hitmarkerReticle, pickupReticle, swapReticle, noPickupReticle;
    /// <summary>The pickup reticle chosen for the current target.</summary>
    public Sprite? pickupTex;
    public Color pickupReticleColor = Color.white;
    public Color reticleColor = Color.white;
    public Color initialReticleColor = Color.white;
    public Color hitmarkerColor = Color.white;
    /// <summary>Layers hit by the use ray and the crosshair ray: all but the player's own, the fade overlay and the view models.</summary>
    public LayerMask rayMask = ~((1 << 2) | (1 << 11) | (1 << 14) | (1 << 20) | (1 << Weapons.WeaponBehavior.ViewModelLayer));
    public float reachDistance = 2.1f;
    public RaycastHit hit, hit2;
    /// <summary>Crosshair position in viewport coordinates (0..1).</summary>
    public Vector3 camCrosshairPos = new(0.5f, 0.5f, 0f);
    /// <summary>Place the crosshair where the weapon actually points.</summary>
    public bool raycastCrosshair;
    /// <summary>The use button was not held in the previous frame (a press may act).</summary>
    public bool pickUpBtnState = true;
    public float moveCommandedTime;
    /// <summary>The NPC the use ray last found.</summary>
    public Npc.AI? AIComponent;

    /// <summary>Layer of the ground that following NPCs can be sent to, and of NPC body parts.</summary>
    public const int GroundLayer = 0, NpcLayer = 13;
    /// <summary>Length of the ray that sends followers to a point.</summary>
    public const float MoveCommandReach = 500f;

    /// <summary>What the crosshair shows: hidden, the aiming cross, or the pickup reticle by kind.</summary>
    public string ReticleKind
    {
        get
        {
            if (crosshairUiImage == null || !crosshairUiImage.enabled || reticleColor.a <= 0f && !crosshairTextureState) return "none";
            if (!crosshairTextureState) return "aim";
            var s = crosshairUiImage.sprite;
            if (s != null && s == swapReticle) return "swap";
            if (s != null && s == noPickupReticle) return "noPickup";
            return "pickup";
        }
    }

    /// <summary>Caches the crosshair and hit-marker images and sets their first look.</summary>
    private void PrepareCrosshair()
    {
        usePressTime = 0f;
        useReleaseTime = -8f;
        aimingReticle ??= CrosshairArt.Aiming;
        hitmarkerReticle ??= CrosshairArt.HitMarker;
        pickupReticle ??= CrosshairArt.Pickup;
        swapReticle ??= CrosshairArt.Swap;
        noPickupReticle ??= CrosshairArt.NoPickup;
        if (crosshairUiObj)
        {
            crosshairUiImage ??= crosshairUiObj!.GetComponent<Image>();
            crosshairUiRect ??= crosshairUiObj!.GetComponent<RectTransform>();
            if (crosshairUiImage) crosshairUiImage!.sprite = aimingReticle;
        }
        if (hitmarkerUiObj)
        {
            hitmarkerUiImage ??= hitmarkerUiObj!.GetComponent<Image>();
            hitmarkerUiRect ??= hitmarkerUiObj!.GetComponent<RectTransform>();
            if (hitmarkerUiImage) { hitmarkerUiImage!.sprite = hitmarkerReticle; hitmarkerUiImage.enabled = false; }
        }
        pickupReticleColor = pickupReticleColor.WithAlpha(0.95f);
        if (crosshairUiImage) initialReticleColor = crosshairUiImage!.color;
        if (crosshairEnabled)
        {
            reticleColor = reticleColor.WithAlpha(initialReticleColor.a);
            if (hitmarkerUiImage) hitmarkerUiImage!.color = hitmarkerColor;
        }
        else
        {
            reticleColor = reticleColor.WithAlpha(0f);
            if (crosshairUiImage) crosshairUiImage!.color = reticleColor;
            if (hitmarkerUiImage) hitmarkerUiImage!.color = reticleColor;
        }
    }

    /// <summary>The aim, crosshair and use steps of the frame, after the vitals.</summary>
    private void AimAndUse(float now)
    {
        var input = InputComponent;
        var walker = FPSWalkerComponent;
        if (input == null || walker == null) return;
        var weapon = CurrentWeapon;
        var sights = GetComponent<Weapons.Ironsights>();
        bool reloading = sights != null && sights.reloading;
        zoomDelay = MovementRules.PressDelay(sights != null ? sights.zoomMode : sprintType.both);

        UpdateAimState(now, input, walker, weapon, reloading);
        ShowHitMarker(now, weapon);
        UpdateCrosshairVisibility(now, weapon, reloading);
        UpdateCrosshairAlpha(weapon);

        // the use action waits while time stands still and ends with the player's life
        if (Time.timeScale <= 0f || !IsAlive) return;
        TrackUseButton(now, input);
        CastUseRay(now, input, walker, weapon, reloading);
        pickUpBtnState = !input.useHold;
    }

    /// <summary>
    /// The aim button under the tap-or-hold rule. Aiming may not start with no weapon that aims, a raised block, a
    /// reload, crawling or a lowered weapon; such a refused frame counts as a release.
    /// </summary>
    private void UpdateAimState(float now, InputControl input, FPSRigidBodyWalker walker, Weapons.WeaponBehavior? weapon, bool reloading)
    {
        bool mayAim = input.zoomHold && weapon != null && weapon.canZoom && !blockState && !reloading && !walker.proneMove && !walker.hideWeapon;
        if (!input.zoomHold) blockState = false;
        var press = new PressState(zoomed, zoomStart, zoomEnd, zoomStartState, zoomEndState);
        press.Step(mayAim, now, zoomDelay, Time.timeScale);
        (zoomed, zoomStart, zoomEnd, zoomStartState, zoomEndState) = (press.active, press.pressStart, press.pressEnd, press.startState, press.endState);
        if (walker.proneMove)
        {
            zoomed = false;
            zoomStartState = false;
            zoomEndState = true;
        }
        if (zoomed) zoomBtnState = false;
        else if (!zoomBtnState)
        {
            zoomStopTime = now;
            zoomBtnState = true;
        }
    }

    /// <summary>The hit marker shows for 0.3 s after a hit with its sound, not for melee weapons.</summary>
    private void ShowHitMarker(float now, Weapons.WeaponBehavior? weapon)
    {
        if (now < hitMarkTime + 0.3f)
        {
            if (hitMarkerState) return;
            bool melee = weapon != null && (weapon.meleeSwingDelay > 0f || weapon.meleeActive);
            if (!melee)
            {
                if (hitmarkerUiImage) hitmarkerUiImage!.enabled = true;
                if (hitMarker != null && hitmarkfx != null) hitmarkfx.PlayOneShot(hitMarker, 1f);
                hitMarkerState = true;
            }
        }
        else
        {
            hitMarkerState = false;
            if (hitmarkerUiImage) hitmarkerUiImage!.enabled = false;
        }
    }

    /// <summary>The crosshair hides while reloading or aiming a weapon that shows none then; it comes back 0.2 s after aiming stops.</summary>
    private void UpdateCrosshairVisibility(float now, Weapons.WeaponBehavior? weapon, bool reloading)
    {
        if (!crosshairUiImage) return;
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        bool showZoomed = weapon != null && weapon.showZoomedCrosshair;
        bool keepForFreeAim = dzAiming && weapon != null && !weapon.zoomIsBlock;
        bool hide = reloading || (zoomed && !showZoomed && !keepForFreeAim);
        if (hide && !thirdPerson)
        {
            bool melee = weapon != null && weapon.meleeSwingDelay > 0f && !weapon.zoomIsBlock;
            bool unarmed = weapon != null && weapon.unarmed;
            if (!melee && !unarmed && crosshairVisibleState)
            {
                crosshairUiImage!.enabled = false;
                crosshairVisibleState = false;
            }
            return;
        }
        bool lastReloadPhase = weapon != null && weapon.bulletsPerClip != weapon.bulletsToReload
                               && !(now > weapon.reloadLastTime + weapon.reloadLastStartTime);
        if (!lastReloadPhase && now > zoomStopTime + 0.2f && !crosshairVisibleState)
        {
            crosshairUiImage!.enabled = true;
            crosshairVisibleState = true;
        }
    }

    /// <summary>The aiming cross's opacity: none without a weapon that shows one, otherwise the crosshair's own.</summary>
    private void UpdateCrosshairAlpha(Weapons.WeaponBehavior? weapon)
    {
        // with no weapon system at all (a test course) the cross still shows where the use action points
        float alpha = !crosshairEnabled || (weapon != null && !weapon.showAimingCrosshair) ? 0f : initialReticleColor.a;
        reticleColor = reticleColor.WithAlpha(alpha);
        if (crosshairUiImage && !crosshairTextureState) crosshairUiImage!.color = reticleColor;
    }

    /// <summary>Edges of the use button: the time and target of a press, the time of a release.</summary>
    private void TrackUseButton(float now, InputControl input)
    {
        if (input.useHold)
        {
            if (useState) return;
            usePressTime = now;
            objToPickup = hit.collider;
            useState = true;
        }
        else
        {
            if (useState)
            {
                useReleaseTime = now;
                useState = false;
            }
            pressButtonUpState = false;
        }
    }

    /// <summary>Where the use ray starts and points: from the camera along the weapon's aim, or ahead of the third-person camera.</summary>
    private (Vector3 origin, Vector3 dir) UseRay(Weapons.WeaponBehavior? weapon, bool longRay)
    {
        var cam = mainCamTransform!;
        var cc = CameraControlComponent;
        if (cc != null && cc.thirdPersonActive)
        {
            var fwd = cam.forward;
            return longRay ? (cam.position, fwd) : (cam.position + fwd * (cc.zoomDistance + cc.currentDistance + 0.5f), fwd);
        }
        var dir = weapon != null && weapon.weaponLookDirection.LengthSquared() > 0f ? weapon.weaponLookDirection : cam.forward;
        return (cam.position, dir);
    }

    /// <summary>
    /// The use ray: not while reloading, switching, carrying or running. A miss may send the followers to a point on
    /// the ground; a hit tests for a back-stab, takes a tapped pickup or shows its reticle, or commands a friendly NPC.
    /// </summary>
    private void CastUseRay(float now, InputControl input, FPSRigidBodyWalker walker, Weapons.WeaponBehavior? weapon, bool reloading)
    {
        bool switching = PlayerWeaponsComponent && PlayerWeaponsComponent!.switching;
        bool running = walker.canRun && walker.inputY != 0f;
        if (mainCamTransform == null || reloading || (weapon != null && weapon.lastReload) || switching || walker.holdingObject
            || running || now < walker.sprintStopTime + 0.4f)
        {
            hit = default;
            canBackstab = false;
            if (crosshairTextureState) UpdateReticle(true);
            return;
        }

        var (origin, dir) = UseRay(weapon, false);
        if (!Physics.Raycast(origin, dir, out hit, reachDistance + walker.playerHeightMod, rayMask, QueryTriggerInteraction.Ignore))
        {
            canBackstab = false;
            if (crosshairTextureState) UpdateReticle(true);
            if (now > moveCommandedTime + 0.5f && pickUpBtnState && input.useHold)
            {
                var (o2, d2) = UseRay(weapon, true);
                if (Physics.Raycast(o2, d2, out hit2, MoveCommandReach, rayMask, QueryTriggerInteraction.Ignore)
                    && hit2.collider.gameObject.layer == GroundLayer)
                {
                    NPCRegistryComponent?.MoveFolowingNpcs(hit2.point);
                    moveCommandedTime = now;
                    pickUpBtnState = false;
                }
            }
            return;
        }

        var target = hit.collider.gameObject;
        canBackstab = false;
        if (weapon != null && weapon.meleeSwingDelay > 0f && target.layer == NpcLayer)
        {
            var ai = NpcOf(target);
            if (ai != null)
            {
                AIComponent = ai;
                var body = ai.CharacterDamageComponent ?? ai.GetComponent<Npc.CharacterDamage>();
                canBackstab = ai.playerIsBehind && body != null && body.hitPoints > 0f;
            }
        }

        if (hit.collider.CompareTag("Usable"))
        {
            if (pickUpBtnState && usePressTime - useReleaseTime < 0.4f && now < usePressTime + 0.4f && objToPickup == hit.collider)
            {
                var root = transform.root.gameObject;
                target.SendMessageUpwards("PickUpItem", root);
                if (target) target.SendMessageUpwards("ActivateObject");
                pickUpBtnState = false;
                walker.cancelSprint = true;
                objToPickup = null;
                usePressTime = -8f;
            }
            if (pickUpBtnState)
            {
                pickupTex = PickupReticleFor(target);
                UpdateReticle(false);
            }
            return;
        }

        objToPickup = null;
        if (target.layer == NpcLayer)
        {
            var ai = NpcOf(target);
            if (ai != null)
            {
                AIComponent = ai;
                if (ai.factionNum == 1 && ai.followOnUse && ai.enabled)
                {
                    pickupTex = pickupReticle;
                    UpdateReticle(false);
                    if (pickUpBtnState && input.useHold)
                    {
                        ai.CommandNPC();
                        pickUpBtnState = false;
                        walker.cancelSprint = true;
                    }
                    return;
                }
            }
            UpdateReticle(true);
        }
        else if (crosshairTextureState) UpdateReticle(true);
    }

    private static Npc.AI? NpcOf(GameObject target)
    {
        var ai = target.GetComponent<Npc.AI>();
        if (ai != null) return ai;
        var part = target.GetComponent<Npc.LocationDamage>();
        return part != null ? part.AIComponent : null;
    }

    /// <summary>The reticle for what the use ray found: take, swap the weapon in hand, or nothing to take.</summary>
    private Sprite? PickupReticleFor(GameObject target)
    {
        var wp = target.GetComponentInParent<Weapons.WeaponPickup>();
        if (wp != null)
        {
            var inv = PlayerWeaponsComponent;
            var offered = inv ? inv!.Slot(wp.weaponNumber) : null;
            bool owned = offered != null && offered.haveWeapon;
            bool dupe = offered != null && offered.dropWillDupe;
            var own = wp.weaponPickupReticle ?? pickupReticle;
            if (!owned && !dupe)
            {
                bool full = inv && inv!.totalWeapons >= inv.maxWeapons && offered != null && offered.addsToTotalWeaps;
                return full ? (useSwapReticle ? swapReticle : own) : own;
            }
            return wp.removeOnUse ? own : noPickupReticle;
        }
        var kit = target.GetComponentInParent<Session.HealthPickup>();
        if (kit != null) return kit.healthPickupReticle ?? pickupReticle;
        var ammo = target.GetComponentInParent<Weapons.AmmoPickup>();
        if (ammo != null) return ammo.ammoPickupReticle ?? pickupReticle;
        return pickupReticle;
    }

    /// <summary>The crosshair shows the aiming cross (true) or the chosen pickup reticle (false).</summary>
    public void UpdateReticle(bool reticleType)
    {
        if (reticleType)
        {
            if (crosshairUiImage) { crosshairUiImage!.sprite = aimingReticle; crosshairUiImage.color = reticleColor; }
            crosshairTextureState = false;
        }
        else
        {
            if (crosshairUiImage) { crosshairUiImage!.sprite = pickupTex; crosshairUiImage.color = pickupReticleColor; }
            crosshairTextureState = true;
        }
    }

    /// <summary>
    /// After every other frame work: the crosshair goes where the weapon really points with free aiming (or when asked),
    /// else to the centre; the hit marker goes with it.
    /// </summary>
    protected override void LateUpdate()
    {
        var weapon = CurrentWeapon;
        bool freeAim = MouseLookComponent != null && MouseLookComponent.dzAiming;
        var cam = mainCamTransform != null ? mainCamTransform.GetComponent<Camera>() : null;
        if ((freeAim || raycastCrosshair) && weapon != null && !weapon.unarmed && cam != null)
        {
            var from = mainCamTransform!.position;
            // a hit of its own: the use ray's last result stays what the next use press picks
            var point = Physics.Raycast(from, weapon.weaponLookDirection, out var aimHit, 100f, rayMask, QueryTriggerInteraction.Ignore)
                ? aimHit.point
                : weapon.origin + weapon.weaponLookDirection * 200f;
            camCrosshairPos = cam.WorldToViewportPoint(point);
        }
        else camCrosshairPos = new Vector3(0.5f, 0.5f, 0f);
        var anchor = new Vector2(camCrosshairPos.X, camCrosshairPos.Y);
        if (crosshairUiRect) crosshairUiRect!.anchorMin = crosshairUiRect.anchorMax = anchor;
        if (hitmarkerUiRect) hitmarkerUiRect!.anchorMin = hitmarkerUiRect.anchorMax = anchor;
        hitmarkerColor = hitmarkerColor.WithAlpha(0.7f);
        if (hitmarkerUiImage) hitmarkerUiImage!.color = hitmarkerColor;
    }
}
