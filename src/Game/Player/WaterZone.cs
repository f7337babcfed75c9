using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// A body of water: its trigger collider's extent is the water, the top of its bounds the surface. It tells the
/// walker when the player wades, swims, is under water and holds its breath; splashes what falls in; makes ripples
/// round a player floating still and a wake behind a swimming one; and while the camera is under the surface turns
/// on the underwater view (fog, tint, light, caustics, bubbles, the muffled sound).
/// </summary>
[ExecutionOrder(-60)]
public sealed class WaterZone : Behaviour
{
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Footsteps? FootstepsComponent;
    public Weapons.PlayerWeapons? PlayerWeaponsComponent;
    public GameObject? playerObj, weaponObj;
    public bool swimTimeState;
    public AudioSource? audioSource;
    public AudioClip? underwaterSound;
    public List<AudioSource> aboveWaterAudioSources = new();
    /// <summary>The surface seen from below (shown under water) and from above (hidden under water).</summary>
    public Transform? waterPlane, waterPlaneTop;
    public float underwaterYpos;
    public ParticleSystem? rippleEffect;
    public float rippleEmitTime, rippleEmitDelay = 0.5f;
    public ParticleSystem? bubblesEffect;
    public float particlesYPos, particleForwardPos;
    /// <summary>The splash emitters: each child's particle system bursts where something falls in.</summary>
    public GameObject? waterSplash;
    public Vector3 splashPos;
    public float lastSplashTime;
    public ParticleSystem? splashTrail;
    public Vector3 trailPos;
    public float splashTrailTime;
    public bool changeSunlightColor;
    public Light? SunlightObj;
    public Color underwaterSunightColor = new(0.15f, 0.32f, 0.4f, 1f), origSunightColor = new(0.15f, 0.32f, 0.4f, 1f);
    public bool underwaterLightEnabled;
    public Color underwaterLightColor = new(0.15f, 0.32f, 0.4f, 1f);
    public bool useCausticsLight;
    public Light? causticsLight;
    /// <summary>Where the caustics frames are shown (overlays on the floors under the water), shown with the caustics light.</summary>
    public List<MeshRenderer> causticsRenderers = new();
    public int index;
    public int fps = 30;
    public List<Texture2D> frames = new();
    public bool effectsState;
    public bool underwaterFogEnabled;
    public FogMode underwaterFogMode = FogMode.Linear;
    public Color underwaterFogColor = new(0.15f, 0.32f, 0.4f, 1f);
    public float underwaterFogDensity = 0.15f;
    public float underwaterLinearFogStart, underwaterLinearFogEnd = 15f;
    /// <summary>The colour laid over the view under water (alpha is its strength).</summary>
    public Color underwaterTintColor = new(0.05f, 0.3f, 0.4f, 0.35f);
    public bool fogEnabled;
    public FogMode origFogMode;
    public Color origFogColor, origLightColor, origTint;
    public float origFogDensity, origLinearFogStart, origLinearFogEnd;
    public Transform? myTransform, mainCamTransform;

    /// <summary>Tags of objects that splash when they fall in.</summary>
    public static readonly string[] SplashTags = { "Usable", "Metal", "Wood", "Glass", "Flesh" };

    private Collider? zone;
    private CameraControl? cameraControl;

    /// <summary>The height of the water's surface.</summary>
    public float Surface => zone != null ? zone.bounds.max.Y : transform.position.Y;

    protected override void Start()
    {
        myTransform = transform;
        zone = GetComponent<Collider>();
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            cameraControl = cam.GetComponent<CameraControl>();
            if (cameraControl != null)
            {
                playerObj = cameraControl.playerObj;
                weaponObj = cameraControl.weaponObj;
            }
        }
        if (playerObj != null) FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
        if (FPSWalkerComponent != null && FPSWalkerComponent.CameraObj != null) FootstepsComponent = FPSWalkerComponent.CameraObj.GetComponent<Footsteps>();
        if (weaponObj != null) PlayerWeaponsComponent = weaponObj.GetComponent<Weapons.PlayerWeapons>();

        audioSource ??= gameObject.AddComponent<AudioSource>();
        audioSource.clip = underwaterSound;
        audioSource.loop = true;
        audioSource.volume = 0.8f;
        audioSource.spatialBlend = 0f;
        audioSource.playOnAwake = false;

        fogEnabled = RenderSettings.fog;
        origFogMode = RenderSettings.fogMode;
        origFogColor = RenderSettings.fogColor;
        origFogDensity = RenderSettings.fogDensity;
        origLinearFogStart = RenderSettings.fogStartDistance;
        origLinearFogEnd = RenderSettings.fogEndDistance;
        origLightColor = RenderSettings.ambientLight;
        origTint = RenderSettings.underwaterTint;
        if (SunlightObj == null)
            foreach (var l in FindObjectsOfType<Light>())
                if (l.type == LightType.Directional) { SunlightObj = l; break; }
        if (SunlightObj != null) origSunightColor = SunlightObj.color;

        if (waterPlane != null) waterPlane.gameObject.SetActive(false);
        if (bubblesEffect != null) bubblesEffect.gameObject.SetActive(false);
        ShowCaustics(false);
        // the caustics move on one frame every 1/fps seconds (no frames or no rate: they stand still)
        if (fps > 0 && frames.Count > 0) InvokeRepeating(nameof(NextCausticsFrame), 0f, 1f / fps);
    }

    private bool IsPlayer(Collider other) => other.CompareTag(PlayerPrefab.PlayerTag) && playerObj != null && other.gameObject == playerObj;

    private void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            var w = FPSWalkerComponent;
            // walking in makes no splash; falling or jumping in does
            if (w == null || (!w.jumping && w.grounded)) return;
            WaterState(other);
            PlayLanding(other.transform.position, 0f);
            Splash(other.transform.position);
            return;
        }
        bool splashes = other.gameObject.name == "Chest";
        foreach (var tag in SplashTags) splashes |= other.CompareTag(tag);
        var at = other.transform.position;
        if (!splashes || at.Y <= Surface - 0.4f || Time.time - lastSplashTime <= 0.6f) return;
        PlayLanding(at, 1f);
        Splash(at);
    }

    private void OnTriggerStay(Collider other)
    {
        if (IsPlayer(other)) WaterState(other);
    }

    private void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) LeaveWater();
    }

    /// <summary>
    /// Decides the player's water state from the top of its collider against the surface: in the water, swimming
    /// (top − 0.95 at or under the surface), below water (top − 0.9), holding breath (the eyes under); at the surface
    /// it leaves ripples or a wake.
    /// </summary>
    private void WaterState(Collider player)
    {
        var w = FPSWalkerComponent;
        if (w == null) return;
        float now = Time.time;
        float top = player.bounds.max.Y, surface = Surface;
        w.inWater = true;
        if (top - 0.95f <= surface)
        {
            w.swimming = true;
            if (!swimTimeState)
            {
                w.swimStartTime = now;
                swimTimeState = true;
            }
            w.belowWater = top - 0.9f <= surface;
        }
        else w.swimming = false;

        if (w.eyePos.Y <= surface)
        {
            if (!w.holdingBreath)
            {
                w.diveStartTime = now;
                w.holdingBreath = true;
            }
            return;
        }
        w.holdingBreath = false;
        var p = playerObj!.transform.position;
        var at = new Vector3(p.X, surface + 0.0005f, p.Z);
        if (w.inputX == 0f && w.inputY == 0f)
        {
            if (rippleEffect != null && now - rippleEmitTime > rippleEmitDelay)
            {
                rippleEffect.transform.position = at;
                Burst(rippleEffect);
                rippleEmitTime = now;
            }
        }
        else if (splashTrail != null && now - splashTrailTime > 0.075f)
        {
            trailPos = at;
            splashTrail.transform.position = at;
            Burst(splashTrail);
            splashTrailTime = now;
        }
    }

    /// <summary>Out of the water: every water flag of the walker is cleared.</summary>
    public void LeaveWater()
    {
        swimTimeState = false;
        var w = FPSWalkerComponent;
        if (w == null) return;
        w.inWater = w.swimming = w.belowWater = w.holdingBreath = false;
        w.canWaterJump = true;
    }

    private void PlayLanding(Vector3 at, float blend)
    {
        var clip = FootstepsComponent != null ? FootstepsComponent.waterLand : null;
        if (clip != null) Weapons.PlayAudioAtPos.PlayClipAt(clip, at, 1f, blend, 1f, 1f, 500f);
    }

    private void Splash(Vector3 at)
    {
        splashPos = new Vector3(at.X, Surface + 0.01f, at.Z);
        if (waterSplash != null)
        {
            waterSplash.transform.position = splashPos;
            var t = waterSplash.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var ps = t.GetChild(i).GetComponent<ParticleSystem>();
                if (ps != null) Burst(ps);
            }
        }
        lastSplashTime = Time.time;
    }

    /// <summary>A burst is as many particles as the effect's emission rate.</summary>
    private static void Burst(ParticleSystem ps) => ps.Emit((int)MathF.Round(ps.rateOverTime));

    protected override void Update()
    {
        if (playerObj != null && !playerObj.activeInHierarchy) LeaveWater();
        if (mainCamTransform == null || zone == null) return;
        var probe = mainCamTransform.position - mainCamTransform.up * 0.2f;
        bool under = zone.bounds.Contains(probe);
        if (under != effectsState) SetUnderwaterView(under);
        if (under) WhileUnderwater();
    }

    /// <summary>Switches the underwater view on or off (fog, tint, ambient and sun colour, planes, caustics, sounds).</summary>
    private void SetUnderwaterView(bool on)
    {
        effectsState = on;
        if (on)
        {
            if (audioSource != null && audioSource.clip != null) { audioSource.UnPause(); if (!audioSource.isPlaying) audioSource.Play(); }
            foreach (var s in aboveWaterAudioSources) if (s != null) s.Pause();
            if (bubblesEffect != null) bubblesEffect.gameObject.SetActive(true);
            if (PlayerWeaponsComponent != null)
                PlayerWeaponsComponent.waterMuzzleFlashColor = new Color(underwaterFogColor.r, underwaterFogColor.g, underwaterFogColor.b);
            if (underwaterFogEnabled)
            {
                RenderSettings.fog = true;
                RenderSettings.fogColor = underwaterFogColor;
                RenderSettings.fogDensity = underwaterFogDensity;
                RenderSettings.fogMode = underwaterFogMode;
                RenderSettings.fogStartDistance = underwaterLinearFogStart;
                RenderSettings.fogEndDistance = underwaterLinearFogEnd;
            }
            RenderSettings.underwaterTint = underwaterTintColor;
            if (underwaterLightEnabled) RenderSettings.ambientLight = underwaterLightColor;
            if (changeSunlightColor && SunlightObj != null) SunlightObj.color = underwaterSunightColor;
            if (waterPlane != null) waterPlane.gameObject.SetActive(true);
            ShowCaustics(useCausticsLight);
            if (waterPlaneTop != null) waterPlaneTop.gameObject.SetActive(false);
            if (cameraControl != null) cameraControl.viewUnderwater = true;
        }
        else
        {
            if (audioSource != null) audioSource.Pause();
            foreach (var s in aboveWaterAudioSources) if (s != null) s.UnPause();
            if (bubblesEffect != null) bubblesEffect.gameObject.SetActive(false);
            RenderSettings.fog = fogEnabled;
            RenderSettings.fogMode = origFogMode;
            RenderSettings.fogColor = origFogColor;
            RenderSettings.fogDensity = origFogDensity;
            RenderSettings.fogStartDistance = origLinearFogStart;
            RenderSettings.fogEndDistance = origLinearFogEnd;
            RenderSettings.underwaterTint = origTint;
            RenderSettings.ambientLight = origLightColor;
            if (changeSunlightColor && SunlightObj != null) SunlightObj.color = origSunightColor;
            if (waterPlane != null) waterPlane.gameObject.SetActive(false);
            ShowCaustics(false);
            if (waterPlaneTop != null) waterPlaneTop.gameObject.SetActive(true);
            if (cameraControl != null) cameraControl.viewUnderwater = false;
        }
    }

    /// <summary>Under water the surface plane follows the player and the bubbles rise in front of the view.</summary>
    private void WhileUnderwater()
    {
        var w = FPSWalkerComponent;
        if (w != null && w.holdingBreath && waterPlane != null && playerObj != null)
        {
            var p = playerObj.transform.position;
            waterPlane.position = new Vector3(p.X, underwaterYpos, p.Z);
        }
        if (bubblesEffect == null) return;
        Burst(bubblesEffect);
        var cam = mainCamTransform!.position;
        float surface = Surface;
        particlesYPos = surface - 1.04f;
        if (cam.Y < particlesYPos)
        {
            particlesYPos = cam.Y;
            particleForwardPos = 3.25f;
        }
        else particleForwardPos = 0f;
        bubblesEffect.transform.position = new Vector3(cam.X, particlesYPos, cam.Z) + mainCamTransform.forward * particleForwardPos;
    }

    private void ShowCaustics(bool on)
    {
        if (causticsLight != null) causticsLight.gameObject.SetActive(on);
        foreach (var r in causticsRenderers) if (r != null) r.gameObject.SetActive(on);
    }

    /// <summary>One step of the caustics animation while they show.</summary>
    private void NextCausticsFrame()
    {
        if (frames.Count == 0) return;
        bool showing = causticsLight != null ? causticsLight.gameObject.activeInHierarchy
                       : causticsRenderers.Count > 0 && causticsRenderers[0] != null && causticsRenderers[0].gameObject.activeInHierarchy;
        if (!showing) return;
        index = (index + 1) % frames.Count;
        foreach (var r in causticsRenderers)
            if (r != null && r.sharedMaterial != null) r.sharedMaterial.mainTexture = frames[index];
    }
}
