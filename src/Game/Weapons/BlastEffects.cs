using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The look of a blast: the bursts the explosion object emits at once (a white flash, a hot core, a rolling fireball
/// that swells and darkens into smoke over about a second, a smoke burst, sparks thrown up and out, dark debris), and
/// what <see cref="BlastAftermath"/> plays after them (a flash of light, a smoke column, a dust ring, a scorch mark,
/// a shake of the view when the player stands close).
/// </summary>
public static class BlastKit
{
    /// <summary>Scorch marks kept at once; the oldest is taken for a new blast.</summary>
    public const int ScorchMarks = 6;

    public static GameObject Build(GameObject parent)
    {
        var go = new GameObject("Explosion");
        go.transform.SetParent(parent.transform, false);
        var flame = BlastTextures.Flame();
        var puff = BlastTextures.Puff();
        var chip = BlastTextures.Chip();
        var dot = ProceduralTextures.SoftDot(32);

        // the systems draw in this order: smoke behind the fire, the glow over it. Smoke: a dark burst left where the
        // fireball was (the aftermath adds the column and the dust ring to it)
        var smoke = Burst(go, "Smoke", 16, 2.2f, 3.2f, 1.3f, BlendMode.Transparent, puff, up: false);
        Colours(smoke, new Color(0.17f, 0.16f, 0.15f, 0.72f), new Color(0.32f, 0.31f, 0.3f, 0f));
        smoke.sizeOverLifetimeEnd = 3.2f;
        smoke.drag = 1.8f;
        smoke.gravityModifier = -0.16f;
        smoke.maxParticles = 256;
        // the fireball: rolls out fast, stops within a couple of metres, rises, swells and cools to brown smoke
        var fire = Burst(go, "Fireball", 32, 5f, 1.15f, 1.5f, BlendMode.Transparent, flame, up: false);
        Colours(fire, new Color(1f, 0.78f, 0.38f, 1f), new Color(0.5f, 0.18f, 0.06f, 0f));
        fire.sizeOverLifetimeEnd = 2.4f;
        fire.lifetimeVariation = 0.35f;
        fire.drag = 3.2f;
        fire.gravityModifier = -0.6f;
        // a big white flash, gone in a tenth of a second
        var flash = Burst(go, "Flash", 2, 0f, 0.13f, 5.5f, BlendMode.Additive, dot, up: false);
        Colours(flash, new Color(1f, 0.95f, 0.82f, 0.85f), new Color(1f, 0.7f, 0.35f, 0f));
        flash.sizeOverLifetimeEnd = 1.4f;
        // the hot core: bright and quick, swelling inside the fireball
        var core = Burst(go, "Core", 12, 1.6f, 0.8f, 1.6f, BlendMode.Additive, flame, up: false);
        Colours(core, new Color(1f, 0.8f, 0.45f, 0.75f), new Color(1f, 0.35f, 0.05f, 0f));
        core.sizeOverLifetimeEnd = 2f;
        core.lifetimeVariation = 0.3f;
        core.drag = 3f;
        // sparks thrown up and out, falling in arcs
        var sparks = Burst(go, "Sparks", 40, 11f, 1.1f, 0.1f, BlendMode.Additive, dot, up: true, angle: 75f);
        Colours(sparks, new Color(1f, 0.82f, 0.45f, 1f), new Color(1f, 0.35f, 0.05f, 0f));
        sparks.sizeOverLifetimeEnd = 0.5f;
        sparks.speedVariation = 0.55f;
        sparks.lifetimeVariation = 0.5f;
        sparks.drag = 0.7f;
        sparks.gravityModifier = 1.2f;
        // debris: dark chips of the drum and the ground, higher and slower to come down
        var debris = Burst(go, "Debris", 26, 8.5f, 1.9f, 0.12f, BlendMode.Transparent, chip, up: true, angle: 65f);
        Colours(debris, new Color(0.13f, 0.11f, 0.1f, 1f), new Color(0.13f, 0.11f, 0.1f, 0f));
        debris.sizeOverLifetimeEnd = 1f;
        debris.sizeVariation = 0.55f;
        debris.speedVariation = 0.5f;
        debris.drag = 0.35f;
        debris.gravityModifier = 1.7f;

        // the light of the blast, on only while it glows
        var lightGo = new GameObject("Blast Light");
        lightGo.transform.SetParent(go.transform, false);
        lightGo.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.64f, 0.32f);
        light.range = 16f;
        light.intensity = 0f;
        light.enabled = false;

        var after = go.AddComponent<BlastAftermath>();
        after.blastLight = light;
        after.smoke = smoke;
        after.scorches = ScorchPool(parent);
        return go;
    }

    private static ParticleSystem Burst(GameObject parent, string name, int count, float speed, float life, float size, BlendMode blend, Texture2D tex, bool up, float angle = 180f)
    {
        var ps = ParticleBursts.Create(name, count, speed, life, size, Color.white, 0f, angle, EffectsKit.HitFeel, blend, sphere: !up, texture: tex);
        ps.transform.SetParent(parent.transform, false);
        // a cone's axis is the object's forward: point it up, so what flies out does not go into the ground
        if (up) ps.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        // its particle buffer is made now, at load, rather than at the first blast
        ps.Emit(Vector3.Zero, Vector3.Zero, 0f, 1f, default);
        ps.Clear();
        return ps;
    }

    /// <summary>
    /// A burst's colour from birth to death: the start colour is the particle's own (so particles emitted one by one
    /// with a colour of their own change the same way), the colour over life the change towards <paramref name="end"/>.
    /// </summary>
    private static void Colours(ParticleSystem ps, Color start, Color end)
    {
        static float Ratio(float e, float s) => s > 1e-4f ? e / s : 1f;
        ps.startColor = start;
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = new Color(Ratio(end.r, start.r), Ratio(end.g, start.g), Ratio(end.b, start.b), Ratio(end.a, start.a));
    }

    private static Transform[] ScorchPool(GameObject parent)
    {
        var holder = new GameObject("Scorch Marks");
        holder.transform.SetParent(parent.transform, false);
        var tex = BlastTextures.Scorch();
        var marks = new Transform[ScorchMarks];
        for (int i = 0; i < marks.Length; i++)
        {
            // each mark has its own material, so each fades on its own
            var mat = Decal.CreateMaterial(tex, "Scorch");
            var d = new GameObject("Scorch");
            d.transform.SetParent(holder.transform, false);
            Primitives.AddMesh(d, Primitives.Quad, mat);
            d.SetActive(false);
            marks[i] = d.transform;
        }
        return marks;
    }
}

/// <summary>
/// What a blast leaves after its first bursts, played by <see cref="WeaponEffects.ExplosionEffect"/>: the light's flash
/// (bright at once, gone in half a second), a column of smoke rising for a few seconds, a ring of dust rolling out over
/// the ground, a scorch mark on the ground below (it stays a while, then fades), and a short shake of the first-person
/// view when the player is within <see cref="shakeRadius"/>. Each new blast starts them again at its own place.
/// </summary>
public sealed class BlastAftermath : Behaviour
{
    public Light? blastLight;
    public ParticleSystem? smoke;
    public Transform[] scorches = [];
    public float lightIntensity = 9f, lightTime = 0.55f;
    public float columnTime = 2.6f, columnRate = 15f;
    public float scorchSize = 3.2f, scorchHold = 25f, scorchFade = 5f;
    public float shakeRadius = 14f, shakeDegrees = 1.8f, shakeTime = 0.65f;
    /// <summary>Layers the scorch mark may lie on (the world, not bodies or view models).</summary>
    public int groundMask = 1;

    /// <summary>Blasts played so far.</summary>
    public int played;
    public float lastTime = float.NegativeInfinity;
    public Vector3 lastPosition;
    /// <summary>Strength of the view's shake for the current blast (0: too far, or not in first person).</summary>
    public float shake;

    private bool pendingGround;
    private float columnCarry;
    private int nextScorch;
    private readonly float[] scorchBorn = new float[BlastKit.ScorchMarks];
    private readonly Material?[] scorchMats = new Material?[BlastKit.ScorchMarks];
    private readonly RaycastHit[] groundHits = new RaycastHit[8];
    private Transform? shakeCam;
    // the look's own randomness: the game's seeded numbers stay the same whatever the effects draw
    private readonly Random rng = new(7177);

    private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    public float Age => Time.time - lastTime;
    public float LightNow => blastLight != null && blastLight.enabled ? blastLight.intensity : 0f;
    public bool ColumnRising => Age < columnTime;
    public int ScorchesShown { get { int n = 0; foreach (var s in scorches) if (s != null && s.gameObject.activeSelf) n++; return n; } }

    // each mark's own material, found on first use (the marks may be handed over after this component woke)
    private Material? ScorchMaterial(int i)
    {
        if (i >= scorchMats.Length) return null;
        return scorchMats[i] ??= scorches[i] != null ? scorches[i].GetComponent<MeshRenderer>()?.sharedMaterial : null;
    }

    /// <summary>Starts the after-effects of a blast at <paramref name="at"/> (its bursts are already out).</summary>
    public void Play(Vector3 at)
    {
        played++;
        lastTime = Time.time;
        lastPosition = at;
        columnCarry = 0f;
        // the ground is looked for on the next frame: the exploding object still stands in the way this frame
        pendingGround = true;
        if (blastLight != null)
        {
            blastLight.intensity = lightIntensity;
            blastLight.enabled = true;
        }
        shake = 0f;
        shakeCam = null;
        var cam = Camera.main;
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        if (cam != null && cc != null && !cc.thirdPersonActive)
        {
            float d = Vector3.Distance(cam.transform.position, at);
            float near = Mathf.Clamp01(1f - d / shakeRadius);
            shake = shakeDegrees * near * near;
            if (shake > 0f) shakeCam = cam.transform;
        }
    }

    protected override void Update()
    {
        float age = Age;
        float dt = Time.deltaTime;
        if (blastLight != null && blastLight.enabled)
        {
            float k = Mathf.Clamp01(age / lightTime);
            // a flash that drops fast and flickers a little as it dies
            blastLight.intensity = lightIntensity * (1f - k) * (1f - k) * (0.85f + 0.15f * MathF.Sin(age * 90f));
            if (k >= 1f) { blastLight.intensity = 0f; blastLight.enabled = false; }
        }
        if (pendingGround)
        {
            pendingGround = false;
            LayDustAndScorch();
        }
        if (smoke != null && age < columnTime && dt > 0f)
        {
            // thick at first, thinning out as the fire dies
            float rate = columnRate * (1f - age / columnTime);
            columnCarry += rate * dt;
            while (columnCarry >= 1f)
            {
                columnCarry -= 1f;
                var p = lastPosition + new Vector3(R(-0.35f, 0.35f), R(0.2f, 0.8f), R(-0.35f, 0.35f));
                var v = new Vector3(R(-0.3f, 0.3f) + 0.25f, R(1.8f, 3.2f), R(-0.3f, 0.3f));
                float g = R(0.12f, 0.2f);
                smoke.Emit(p, v, R(0.9f, 1.4f), R(3.2f, 4.4f), new Color(g, g * 0.96f, g * 0.92f, 1f));
            }
        }
        FadeScorches();
    }

    protected override void LateUpdate()
    {
        if (shakeCam == null || shake <= 0f) return;
        float k = Age / shakeTime;
        if (k >= 1f || RenderWorld.Of(Runtime.Current).Viewpoint != null) { shakeCam = null; return; }
        // a nudge each frame: the camera control eases the view back to rest, so it trembles and settles
        float a = shake * (1f - k) * (1f - k);
        shakeCam.localRotation *= Quat.Euler(R(-a, a), R(-a, a), R(-a, a) * 0.5f);
    }

    private void LayDustAndScorch()
    {
        var from = lastPosition + Vector3.UnitY * 0.3f;
        int n = Physics.RaycastNonAlloc(from, -Vector3.UnitY, groundHits, 3f, groundMask, QueryTriggerInteraction.Ignore);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            var c = groundHits[i].collider;
            if (c == null || !c.enabled || c.attachedRigidbody != null) continue;
            if (best < 0 || groundHits[i].distance < groundHits[best].distance) best = i;
        }
        if (best < 0) return;
        var hit = groundHits[best];
        // a ring of dust rolling out over the ground
        if (smoke != null)
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14f + R(-0.2f, 0.2f);
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                float g = R(0.34f, 0.42f);
                smoke.Emit(hit.point + dir * 0.6f + Vector3.UnitY * 0.25f, dir * R(3.5f, 5.5f) + Vector3.UnitY * 0.4f, R(0.8f, 1.1f), R(1.6f, 2.4f),
                    new Color(g * 1.25f, g * 1.12f, g, 0.75f));
            }
        if (scorches.Length == 0) return;
        int s = nextScorch % scorches.Length;
        nextScorch = s + 1;
        var mark = scorches[s];
        if (mark == null) return;
        mark.gameObject.SetActive(true);
        Decal.Place(mark, hit.point, hit.normal, scorchSize * R(0.85f, 1.15f), R(0f, 360f));
        scorchBorn[s] = Time.time;
        if (ScorchMaterial(s) is { } m) m.color = new Color(1f, 1f, 1f, 1f);
    }

    private void FadeScorches()
    {
        float now = Time.time;
        for (int i = 0; i < scorches.Length; i++)
        {
            var mark = scorches[i];
            if (mark == null || !mark.gameObject.activeSelf) continue;
            float t = now - scorchBorn[i] - scorchHold;
            if (t <= 0f) continue;
            if (t >= scorchFade) { mark.gameObject.SetActive(false); continue; }
            if (ScorchMaterial(i) is { } m) m.color = new Color(1f, 1f, 1f, 1f - t / scorchFade);
        }
    }
}

/// <summary>The <c>blast</c> status value.</summary>
public sealed record BlastStatus(int played, float? age, float light, bool column, int scorches, float shake);

/// <summary>
/// The textures of a blast: flame and smoke puffs (soft round blobs broken up by noise), a debris chip and the scorch
/// mark. Made once per process.
/// </summary>
public static class BlastTextures
{
    private static Texture2D? flame, puff, chip, scorch;

    /// <summary>A bright billowing blob: flames and the core of the fireball.</summary>
    public static Texture2D Flame() => flame ??= Blob(64, 71, "blast flame", 0.55f, 0.7f);

    /// <summary>A soft, lumpy smoke puff.</summary>
    public static Texture2D Puff() => puff ??= Blob(64, 73, "smoke puff", 0.75f, 0.45f);

    private static Texture2D Blob(int size, int seed, string name, float lumps, float core)
    {
        var noise = ProceduralTextures.Noise(size, new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), seed, scale: 4f);
        var t = new Texture2D(size, size, name);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float n = noise.GetPixel32(x, y).r / 255f;
                // the edge wanders with the noise, so the puff is lumpy rather than a disc
                float edge = 1f - lumps * 0.35f + (n - 0.5f) * lumps * 0.6f;
                float a = Mathf.Clamp01((edge - d) / 0.35f);
                a = a * a * (3f - 2f * a);
                // brighter towards the middle, mottled by the noise
                float v = Mathf.Clamp01(1f - core * d * d + (n - 0.5f) * 0.45f);
                byte c = (byte)(255f * (0.55f + 0.45f * v));
                t.SetPixel(x, y, new Color32(c, c, c, (byte)(a * 255f)));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    /// <summary>A small hard-edged, angular chip (debris, splinters).</summary>
    public static Texture2D Chip() => chip ??= MakeChip(32, 75);

    private static Texture2D MakeChip(int size, int seed)
    {
        var t = new Texture2D(size, size, "chip");
        var rng = new Random(seed);
        // an irregular five-sided outline
        Span<Vector2> pts = stackalloc Vector2[5];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length + (float)rng.NextDouble() * 0.5f;
            float rr = 0.62f + (float)rng.NextDouble() * 0.3f;
            pts[i] = new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                bool inside = true;
                float shade = 0f;
                for (int i = 0; i < pts.Length && inside; i++)
                {
                    var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                    float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                    if (cross < 0f) inside = false;
                }
                if (inside) shade = 0.75f + 0.25f * (p.X - p.Y) * 0.5f;   // a lit facet and a shaded one
                byte c = (byte)(255f * Mathf.Clamp01(shade));
                t.SetPixel(x, y, new Color32(c, c, c, inside ? (byte)255 : (byte)0));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    /// <summary>A burnt patch: black at the middle, brown and ragged towards the edge, with streaks thrown outward.</summary>
    public static Texture2D Scorch() => scorch ??= MakeScorch(128, 77);

    private static Texture2D MakeScorch(int size, int seed)
    {
        var noise = ProceduralTextures.Noise(size, new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), seed, scale: 6f);
        var fine = ProceduralTextures.Noise(size, new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255), seed + 1, scale: 16f);
        var t = new Texture2D(size, size, "scorch");
        var rng = new Random(seed);
        // a few broad tongues where the blast licked further out, at uneven angles and strengths
        Span<float> lobes = stackalloc float[7];
        for (int i = 0; i < lobes.Length; i++) lobes[i] = (float)rng.NextDouble();
        float phase = (float)rng.NextDouble() * MathF.Tau;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float n = noise.GetPixel32(x, y).r / 255f, f = fine.GetPixel32(x, y).r / 255f;
                float ang = MathF.Atan2(dy, dx) + phase;
                float lobe = 0f;
                for (int i = 0; i < lobes.Length; i++)
                {
                    float c = MathF.Cos(ang - i * MathF.Tau / lobes.Length);
                    lobe = MathF.Max(lobe, lobes[i] * MathF.Pow(MathF.Max(0f, c), 6f));
                }
                // the burnt area: a blotchy disc, further out along the tongues, its edge eaten by the noise
                float reach = 0.5f + 0.22f * lobe + (n - 0.5f) * 0.32f;
                float a = Mathf.Clamp01((reach - d) / 0.28f);
                a = a * a * (3f - 2f * a) * (0.78f + 0.22f * f);
                float burn = Mathf.Clamp01(1f - d / MathF.Max(0.05f, reach));
                burn = MathF.Sqrt(burn);
                // soot black in the middle, brown and patchy at the fringe
                float soot = Mathf.Lerp(0.2f, 0.035f, burn) * (0.85f + 0.3f * f);
                byte cr = (byte)(255f * Mathf.Clamp01(soot * 1.2f));
                byte cg = (byte)(255f * Mathf.Clamp01(soot * 1.0f));
                byte cb = (byte)(255f * Mathf.Clamp01(soot * 0.8f));
                t.SetPixel(x, y, new Color32(cr, cg, cb, (byte)(Mathf.Clamp01(a) * 230f)));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }
}
