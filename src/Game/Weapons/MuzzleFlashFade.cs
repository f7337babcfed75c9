/*
 * Create builds the flash, its light and its smoke under a muzzle transform and wires them into
 * the component. Flash then starts each shot by setting strength to 1, and Update lowers it frame
 * by frame. Both hand over to Apply, which turns strength into visibility, material alpha and
 * light intensity, so a change to strength shows only once Apply has run.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The muzzle flash of a first-person weapon: a bright star of crossed quads and a short-lived light at the muzzle,
/// shown at full strength by a shot and fading at the weapon's reduction rate.
/// </summary>
public sealed class MuzzleFlashFade : Behaviour
{
    public MeshRenderer? flashRenderer;
    public Light? flashLight;
    public float strength;
    /// <summary>
    /// Overwritten by each Flash call, so this default lasts only until the first shot.
    /// </summary>
    public float reduction = 6.5f;
    public float lightIntensity = 2.5f;
    /// <summary>The puff of smoke at each shot (on the view-model layer).</summary>
    public ParticleSystem? smoke;
    /// <summary>
    /// Fetched in Start; while it is null, Apply still switches the renderer and light but leaves
    /// the colour alone.
    /// </summary>
    private Material? material;

    public void Flash(float fadeRate)
    {
        reduction = fadeRate;
        strength = 1f;
        transform.localRotation = Quat.Euler(0f, 0f, Rand.Range(0f, 360f));
        transform.localScale = new Vector3(Rand.Range(0.8f, 1.2f));
        // The smoke system's rate serves as a burst count here: the 3 set in Create gives three
        // particles per shot.
        if (smoke != null) smoke.Emit((int)MathF.Round(smoke.rateOverTime));
        Apply();
    }

    protected override void Start()
    {
        if (flashRenderer != null) material = flashRenderer.material;
        strength = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (strength <= 0f) return;
        // Strength falls by twice the reduction per second: at 6.5 that is 13, so a flash lasts
        // about 0.08 s. Clamping to exactly 0 lets Apply run once more to switch everything off
        // before the early return above idles the component.
        strength = MathF.Max(0f, strength - Time.deltaTime * reduction * 2f);
        Apply();
    }

    private void Apply()
    {
        bool on = strength > 0.02f;
        if (flashRenderer != null)
        {
            flashRenderer.enabled = on;
            if (material != null) material.color = new Color(1f, 0.85f, 0.5f, strength);
        }
        if (flashLight != null)
        {
            flashLight.enabled = on;
            flashLight.intensity = lightIntensity * strength;
        }
    }

    /// <summary>Builds a flash at the muzzle of a model, on the model's layer.</summary>
    public static MuzzleFlashFade Create(Transform muzzle, int layer, float size)
    {
        var go = new GameObject("Muzzle Flash") { layer = layer };
        go.transform.SetParent(muzzle, false);
        var b = new MeshBuilder();
        // Each quad reaches size / 2 to both sides of the muzzle's z axis, so turns of 0, 60 and
        // 120 degrees already give a six-armed star, extending 1.6 × size forward.
        for (int i = 0; i < 3; i++)
        {
            var rot = Quat.Euler(0f, 0f, i * 60f);
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var u = Vector3.TransformNormal(new Vector3(size * 0.5f, 0f, 0f), m);
            b.AddQuad(-u + new Vector3(0, 0, 0), u, u + new Vector3(0, 0, size * 1.6f), -u + new Vector3(0, 0, size * 1.6f),
                Vector3.TransformNormal(Vector3.UnitY, m), Vector2.Zero, Vector2.One);
        }
        var mat = new Material("Muzzle Flash")
        {
            color = new Color(1f, 0.85f, 0.5f, 1f), emissionColor = new Color(1f, 0.7f, 0.3f), unlit = true,
            doubleSided = true, blendMode = BlendMode.Additive, mainTexture = ProceduralTextures.SoftDot(32),
        };
        var r = Primitives.AddMesh(go, b.Build("Muzzle Flash"), mat);
        var lightObj = new GameObject("Muzzle Light");
        lightObj.transform.SetParent(go.transform, false);
        var light = lightObj.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.75f, 0.4f);
        light.range = 6f;
        var smokeObj = new GameObject("Muzzle Smoke") { layer = layer };
        // Parented to the muzzle rather than the flash object, so the random roll and scale of
        // each shot do not affect the smoke.
        smokeObj.transform.SetParent(muzzle, false);
        var ps = smokeObj.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.Stop();
        ps.rateOverTime = 3;
        ps.startSpeed = 0.25f;
        ps.speedVariation = 0.5f;
        ps.startLifetime = 0.7f;
        ps.lifetimeVariation = 0.3f;
        ps.startSize = size * 0.8f;
        ps.sizeVariation = 0.3f;
        ps.startColor = new Color(0.8f, 0.8f, 0.8f, 0.25f);
        ps.colorOverLifetimeStart = ps.startColor;
        ps.colorOverLifetimeEnd = new Color(0.8f, 0.8f, 0.8f, 0f);
        ps.sizeOverLifetimeEnd = 3f;
        ps.gravityModifier = -0.05f;
        ps.drag = 2f;
        ps.shapeAngle = 25f;
        ps.blendMode = BlendMode.Transparent;
        ps.texture = ProceduralTextures.SoftDot(16);
        var f = go.AddComponent<MuzzleFlashFade>();
        f.smoke = ps;
        f.flashRenderer = r;
        f.flashLight = light;
        return f;
    }
}
