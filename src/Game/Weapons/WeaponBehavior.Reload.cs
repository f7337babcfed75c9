using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The magazine, the reserve and reloading of a weapon; the ammunition labels of the HUD.</summary>
public partial class WeaponBehavior
{
    /// <summary>Reserve ammunition.</summary>
    public int ammo = 150;
    public int maxAmmo = 999;
    /// <summary>Bullets in the magazine.</summary>
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    /// <summary>Bullets loaded per reload step; as large as the magazine for a magazine weapon.</summary>
    public int bulletsToReload = 50;
    public bool doReload = true;
    /// <summary>A weapon without magazine that is not used up (not hidden at 0 reserve).</summary>
    public bool nonReloadWeapon;
    public float reloadTime = 1.75f;
    public float reloadLastTime = 1.2f;
    public int bulletsNeeded;
    public int bulletsReloaded;
    public float reloadStartTime = -16f, reloadEndTime = -16f, reloadLastStartTime = -16f;
    public bool lastReload;
    /// <summary>The reload was asked for (input or movement code), or a cancelled magazine reload was already completed.</summary>
    public bool sprintReloadState;

    /// <summary>Starts a reload if one may start now (the movement code asks while sprinting); true when it did.</summary>
    public bool CheckForReload()
    {
        if (!MayStartReload(Time.time)) return false;
        sprintReloadState = true;
        StartCoroutine(nameof(Reload));
        return true;
    }

    private bool MayStartReload(float now)
        => !Reloading && ammo > 0 && doReload && bulletsLeft < bulletsPerClip && now - shootStartTime > fireRate && !FireHold;

    /// <summary>The reload input (one press).</summary>
    private void ReloadInput(float now)
    {
        if (InputComponent == null || !InputComponent.reloadPress) return;
        if (!MayStartReload(now)) return;
        sprintReloadState = true;
        StartCoroutine(nameof(Reload));
    }

    /// <summary>Shows and hides the ammunition labels for this weapon (when it becomes the weapon in hand).</summary>
    private void ShowAmmoLabels()
    {
        bool show = FPSPlayerComponent != null && FPSPlayerComponent.showAmmo && !unarmed && !IsMelee;
        foreach (var label in AmmoLabels())
            if (label.uiTextComponent != null) label.uiTextComponent.enabled = show;
            else label.enabled = show;
    }

    private readonly List<AmmoText> labels = new(2);

    private List<AmmoText> AmmoLabels()
    {
        labels.Clear();
        var p = FPSPlayerComponent;
        if (p == null) return labels;
        var a = p.ammoUiObj != null ? p.ammoUiObj.GetComponent<AmmoText>() : null;
        var b = p.ammoUiObjShadow != null ? p.ammoUiObjShadow.GetComponent<AmmoText>() : null;
        if (a != null) labels.Add(a);
        if (b != null) labels.Add(b);
        return labels;
    }

    /// <summary>Every frame in hand: the labels' values, then the reload's cancel rules or the automatic reload of an empty gun.</summary>
    private void AmmoDisplayAndReloadHousekeeping(float now)
    {
        foreach (var label in AmmoLabels())
        {
            label.ammoGui = bulletsLeft;
            label.ammoGui2 = ammo;
            if (!IsMelee) label.showMags = doReload;
        }

        lastReload = now < reloadLastStartTime + reloadLastTime;
        if (!doReload || meleeActive) return;
        var w = FPSWalkerComponent;
        bool fireHold = FireHold;
        bool cancel = false;
        if (w != null && w.sprintActive && w.moving && !w.sprintReload && !fireHold && !w.cancelSprint) cancel = true;
        else if (fireHold && ReloadsOneByOne && bulletsReloaded >= 2 * bulletsToReload && now > reloadEndTime + reloadTime) cancel = true;
        else if (w != null && w.hideWeapon) cancel = true;

        if (cancel)
        {
            if (Reloading) CancelReload(now);
            return;
        }

        // an empty gun reloads by itself once it is back in its firing pose and ready
        if (bulletsLeft < 1 && now - shootStartTime > fireRate && (canShoot || (w != null && w.sprintReload))
            && ammo > 0 && !Reloading && !Switching && (w == null || !w.hideWeapon) && now > startTime + readyTimeAmt)
            StartCoroutine(nameof(Reload));
    }

    /// <summary>Stops a reload under way; a magazine reload past half its time that was not asked for still delivers.</summary>
    private void CancelReload(float now)
    {
        if (IronsightsComponent != null) IronsightsComponent.reloading = false;
        StopCoroutine(nameof(Reload));
        if (ReloadsOneByOne)
        {
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
            bulletsReloaded = 0;
        }
        CameraTrigger("CamIdle", 1f);
        if (!ReloadsOneByOne && now > reloadStartTime + 0.5f * reloadTime && !sprintReloadState)
        {
            FillMagazine();
            sprintReloadState = true;
        }
        else
        {
            if (otherfx != null) otherfx.clip = null;
            if (!ReloadsOneByOne) Trigger("Reload");
        }
    }

    /// <summary>Moves what the magazine lacks from the reserve (all of the reserve when it holds less).</summary>
    private void FillMagazine()
    {
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (ammo < bulletsNeeded)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= bulletsNeeded;
            bulletsLeft = bulletsPerClip;
        }
    }

    /// <summary>
    /// The reload routine: a magazine weapon waits <see cref="reloadTime"/> and fills up; a one-by-one weapon loads
    /// its first step at once and queues another routine for each further step.
    /// </summary>
    public IEnumerator Reload()
    {
        var w = FPSWalkerComponent;
        // refusals
        if (meleeActive || (w != null && w.hideWeapon) || Time.timeSinceLevelLoad <= 2f || ammo < 1) yield break;
        if (w != null && w.sprintActive && (MathF.Abs(horizontal) > 0.75f || MathF.Abs(vertical) > 0.75f) && !w.cancelSprint && !w.sprintReload) yield break;

        if (FPSPlayerComponent != null) FPSPlayerComponent.zoomed = false;
        if (!ReloadsOneByOne)
        {
            PlayFull(otherfx, reloadSnd);
            CameraTrigger(PistolSprintAnim ? "CamReloadPistol" : weaponNumber is 5 or 6 or 7 ? "CamReloadAK47" : "CamReloadMP5", 1f);
            Trigger("Reload");
        }
        if (IronsightsComponent != null) IronsightsComponent.reloading = true;
        reloadStartTime = Time.time;
        burstState = false;
        burstShotsFired = 0;

        if (!ReloadsOneByOne || bulletsReloaded > 0) yield return new WaitForSeconds(reloadTime);

        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (!ReloadsOneByOne)
        {
            if (IronsightsComponent != null) IronsightsComponent.reloading = false;
            FillMagazine();
            yield break;
        }
        LoadOneStep();
    }

    /// <summary>One step of a one-by-one reload: a few rounds from the reserve, then the next step or the closing animation.</summary>
    private void LoadOneStep()
    {
        int needed = bulletsNeeded;
        if (needed >= bulletsToReload)
        {
            int n = ammo >= bulletsToReload ? bulletsToReload : ammo;
            ammo -= n;
            bulletsLeft += n;
            if (n == bulletsToReload) bulletsReloaded += bulletsToReload;
        }
        else if (needed > 0)
        {
            int n = ammo >= needed ? needed : ammo;
            ammo -= n;
            bulletsLeft += n;
            if (n == needed) bulletsReloaded += bulletsToReload;
        }
        if (needed < 1)
        {
            // the queued step after the last: the magazine is already full
            if (IronsightsComponent != null) IronsightsComponent.reloading = false;
            bulletsReloaded = 0;
            return;
        }
        StartCoroutine(nameof(Reload));
        Trigger("Reload");
        CameraTrigger("CamReloadSingle", 1f);
        bool prone = FPSWalkerComponent != null && FPSWalkerComponent.prone;
        AudioClip? clip;
        if (needed <= bulletsToReload || ammo == 0)
        {
            clip = reloadLastSnd;
            Trigger("Neutral");
            if (!prone) Trigger("ReloadLast");
            reloadLastStartTime = Time.time;
            if (IronsightsComponent != null) IronsightsComponent.reloading = false;
        }
        else clip = reloadSnd;
        if (otherfx != null && clip != null)
        {
            otherfx.clip = clip;
            float ts = Time.timeScale;
            otherfx.pitch = MathF.Max(0.01f, Rand.Range(0.95f * ts, ts));
            PlayFull(otherfx, clip);
        }
        reloadEndTime = Time.time;
    }
}
