using System.Collections.Concurrent;

namespace Strikeline.Platform;

/// <summary>The surfaces a scene tags its colliders with; footsteps and bullet impacts sound by surface.</summary>
public enum Surface { Flesh, Water, Wood, Metal, Glass, Dirt, Stone, Sand, Gravel, Grass }

/// <summary>
/// How a gunshot sounds: the length of the clip, how fast the blast decays, the low-pass cutoff of its noise, the
/// pitch of the body's thump, the loudness of the supersonic crack, and the seed of its noise.
/// </summary>
public readonly record struct GunshotShape(float Length, float Decay, float Cutoff, float Thump, float Crack, int Seed);

public enum ReloadSound { MagazineOut, MagazineIn, BoltBack, BoltForward, ShellInsert, Empty }

public enum Ambience { Wind, Stream, Rain, Hum }

public static class Surfaces
{
    /// <summary>The surface of a tag ("Metal", "Wood", …); null for tags that are not surfaces.</summary>
    public static Surface? FromTag(string? tag) => Enum.TryParse<Surface>(tag, false, out var s) && Enum.IsDefined(s) ? s : null;
}

/// <summary>
/// Synthesized sound clips in place of recorded assets: noise bursts shaped by envelopes and filters. Every clip is
/// generated once per process from a fixed seed (the same sound every run) and shared; treat clips as read-only.
/// </summary>
public static class SoundKit
{
    public const int Rate = 44100;
    private static readonly ConcurrentDictionary<string, AudioClip> cache = new();

    private static AudioClip Cached(string key, Func<AudioClip> make) => cache.GetOrAdd(key, _ => make());

    // Clips asked for during play (a step, a bullet hit) are also kept by number once made, so asking again builds no
    // key text and no closure (the making, with its closure, is a method of its own).
    private static readonly int SurfaceCount = Enum.GetValues<Surface>().Length;
    private static readonly AudioClip?[] footsteps = new AudioClip?[SurfaceCount * 4], impacts = new AudioClip?[SurfaceCount];

    /// <summary>A gunshot of the given shape, made once per name ("Gunshot NAME").</summary>
    public static AudioClip Gunshot(string name, GunshotShape shape) => Cached("gunshot." + name, () =>
    {
        var (len, decay, cutoff, thump, crack, seed) = shape;
        var s = new Synth(len, seed);
        s.Noise(0.9f).Lowpass(cutoff).Envelope(0.001f, decay, 0.6f);
        var body = new Synth(len, seed + 100);
        body.Sweep(thump * 1.6f, thump * 0.5f, 0.9f).Envelope(0.002f, decay * 1.8f, 1f);
        var crackle = new Synth(len, seed + 200);
        crackle.Noise(crack).Highpass(2500f).Envelope(0.0005f, 0.008f, 1f);
        s.Add(body).Add(crackle).Tail(decay * 4f, 0.08f, seed + 300).Normalize(0.95f);
        return s.ToClip("Gunshot " + name);
    });

    public static AudioClip Shotgun() => Cached("shotgun", () =>
    {
        var s = new Synth(0.9f, 21);
        s.Noise(1f).Lowpass(2200f).Envelope(0.002f, 0.11f, 0.8f);
        var body = new Synth(0.9f, 22);
        body.Sweep(140f, 45f, 1f).Envelope(0.003f, 0.2f, 1f);
        s.Add(body).Tail(0.45f, 0.1f, 23).Normalize(0.95f);
        return s.ToClip("Shotgun");
    });

    public static AudioClip Explosion() => Cached("explosion", () =>
    {
        var s = new Synth(2.4f, 31);
        s.Noise(1f).Lowpass(900f).Lowpass(900f).Envelope(0.01f, 0.55f, 1f);
        var rumble = new Synth(2.4f, 32);
        rumble.Sweep(70f, 28f, 1f).Envelope(0.02f, 0.9f, 1f);
        var debris = new Synth(2.4f, 33);
        debris.Crackle(60f, 0.25f, 3000f).Envelope(0.05f, 0.8f, 1f);
        s.Add(rumble).Add(debris).Normalize(0.97f);
        return s.ToClip("Explosion");
    });

    /// <summary>A footstep on a surface; <paramref name="variant"/> (0..3) gives slightly different steps to alternate.</summary>
    public static AudioClip Footstep(Surface surface, int variant = 0)
        => (uint)surface < (uint)SurfaceCount ? footsteps[(int)surface * 4 + (variant & 3)] ??= MakeFootstep(surface, variant) : MakeFootstep(surface, variant);

    private static AudioClip MakeFootstep(Surface surface, int variant) => Cached($"step.{surface}.{variant & 3}", () =>
    {
        int seed = 100 + (int)surface * 8 + (variant & 3);
        var s = new Synth(0.28f, seed);
        switch (surface)
        {
            case Surface.Water: s.Noise(0.8f).Bandpass(900f, 1.2f).Envelope(0.01f, 0.09f, 1f).Add(new Synth(0.28f, seed + 1).Sweep(500f, 1300f, 0.3f).Envelope(0.02f, 0.05f, 1f)); break;
            case Surface.Wood: s.Noise(0.6f).Bandpass(420f, 3f).Envelope(0.002f, 0.03f, 1f).Add(new Synth(0.28f, seed + 1).Tone(180f, 0.5f).Envelope(0.002f, 0.04f, 1f)); break;
            case Surface.Metal: s.Noise(0.4f).Bandpass(2400f, 8f).Envelope(0.001f, 0.06f, 1f).Add(new Synth(0.28f, seed + 1).Tone(1320f, 0.25f).Tone(2090f, 0.15f).Envelope(0.001f, 0.07f, 1f)); break;
            case Surface.Glass: s.Noise(0.4f).Highpass(3000f).Envelope(0.001f, 0.03f, 1f).Add(new Synth(0.28f, seed + 1).Crackle(120f, 0.4f, 4500f).Envelope(0.001f, 0.05f, 1f)); break;
            case Surface.Dirt: s.Noise(0.8f).Lowpass(700f).Envelope(0.004f, 0.045f, 1f); break;
            case Surface.Stone: s.Noise(0.7f).Bandpass(1500f, 2f).Envelope(0.001f, 0.025f, 1f); break;
            case Surface.Sand: s.Noise(0.6f).Bandpass(2500f, 0.8f).Envelope(0.02f, 0.07f, 1f); break;
            case Surface.Gravel: s.Crackle(400f, 0.7f, 2000f).Envelope(0.005f, 0.08f, 1f).Add(new Synth(0.28f, seed + 1).Noise(0.3f).Lowpass(1200f).Envelope(0.003f, 0.05f, 1f)); break;
            case Surface.Grass: s.Noise(0.6f).Highpass(1800f).Lowpass(6000f).Envelope(0.03f, 0.08f, 1f); break;
            default: s.Noise(0.7f).Lowpass(400f).Envelope(0.005f, 0.05f, 1f).Add(new Synth(0.28f, seed + 1).Tone(90f, 0.6f).Envelope(0.003f, 0.05f, 1f)); break; // flesh
        }
        s.Normalize(0.6f + 0.05f * (variant & 3));
        return s.ToClip($"Footstep {surface} {variant & 3}");
    });

    /// <summary>A bullet hitting a surface.</summary>
    public static AudioClip Impact(Surface surface)
        => (uint)surface < (uint)SurfaceCount ? impacts[(int)surface] ??= MakeImpact(surface) : MakeImpact(surface);

    private static AudioClip MakeImpact(Surface surface) => Cached("impact." + surface, () =>
    {
        int seed = 300 + (int)surface;
        var s = new Synth(0.45f, seed);
        switch (surface)
        {
            case Surface.Metal: s.Noise(0.5f).Highpass(1500f).Envelope(0.0005f, 0.02f, 1f).Add(new Synth(0.45f, seed + 1).Tone(2800f, 0.4f).Tone(4150f, 0.25f).Envelope(0.0005f, 0.12f, 1f)); break;
            case Surface.Glass: s.Crackle(300f, 0.8f, 5000f).Envelope(0.0005f, 0.12f, 1f).Add(new Synth(0.45f, seed + 1).Tone(3500f, 0.2f).Envelope(0.0005f, 0.05f, 1f)); break;
            case Surface.Water: s.Noise(0.8f).Bandpass(1100f, 1f).Envelope(0.003f, 0.12f, 1f).Add(new Synth(0.45f, seed + 1).Sweep(400f, 1600f, 0.4f).Envelope(0.01f, 0.08f, 1f)); break;
            case Surface.Wood: s.Noise(0.7f).Bandpass(700f, 2f).Envelope(0.0008f, 0.04f, 1f).Add(new Synth(0.45f, seed + 1).Tone(240f, 0.4f).Envelope(0.001f, 0.05f, 1f)); break;
            case Surface.Flesh: s.Noise(0.7f).Lowpass(600f).Envelope(0.002f, 0.05f, 1f).Add(new Synth(0.45f, seed + 1).Tone(110f, 0.6f).Envelope(0.002f, 0.06f, 1f)); break;
            case Surface.Stone: s.Noise(0.8f).Bandpass(2200f, 1.5f).Envelope(0.0005f, 0.03f, 1f).Add(new Synth(0.45f, seed + 1).Crackle(150f, 0.3f, 3000f).Envelope(0.001f, 0.1f, 1f)); break;
            case Surface.Gravel: s.Crackle(500f, 0.7f, 2500f).Envelope(0.001f, 0.09f, 1f); break;
            case Surface.Sand: s.Noise(0.6f).Bandpass(1800f, 0.7f).Envelope(0.002f, 0.08f, 1f); break;
            case Surface.Grass: s.Noise(0.5f).Highpass(1500f).Envelope(0.004f, 0.06f, 1f); break;
            default: s.Noise(0.8f).Lowpass(1200f).Envelope(0.001f, 0.05f, 1f); break; // dirt
        }
        s.Normalize(0.8f);
        return s.ToClip("Impact " + surface);
    });

    public static AudioClip Reload(ReloadSound kind) => Cached("reload." + kind, () =>
    {
        var s = new Synth(0.25f, 400 + (int)kind);
        var (freq, q, decay, second) = kind switch
        {
            ReloadSound.MagazineOut => (1800f, 5f, 0.02f, 0.06f),
            ReloadSound.MagazineIn => (1400f, 6f, 0.025f, 0.04f),
            ReloadSound.BoltBack => (2600f, 4f, 0.015f, 0.05f),
            ReloadSound.BoltForward => (2200f, 4f, 0.02f, 0.03f),
            ReloadSound.ShellInsert => (1100f, 3f, 0.03f, 0f),
            _ => (3200f, 10f, 0.01f, 0f),
        };
        s.Noise(0.8f).Bandpass(freq, q).Envelope(0.0005f, decay, 1f);
        if (second > 0f)
        {
            var click2 = new Synth(0.25f, 450 + (int)kind);
            click2.Noise(0.6f).Bandpass(freq * 1.3f, q).Envelope(0.0005f, decay * 0.8f, 1f).Delay(second);
            s.Add(click2);
        }
        s.Normalize(0.7f);
        return s.ToClip("Reload " + kind);
    });

    public static AudioClip UiClick() => Cached("ui.click", () =>
    {
        var s = new Synth(0.06f, 500);
        s.Tone(1900f, 0.6f).Tone(3800f, 0.2f).Envelope(0.0008f, 0.012f, 1f).Normalize(0.5f);
        return s.ToClip("UI Click");
    });

    /// <summary>A short cry of pain; variants differ in pitch.</summary>
    public static AudioClip Pain(int variant = 0) => Cached("pain." + (variant & 3), () =>
    {
        float f0 = 190f + 25f * (variant & 3);
        var s = new Synth(0.45f, 600 + (variant & 3));
        s.Saw(f0 * 1.25f, f0 * 0.8f, 0.5f);
        var voiced = s.Copy();
        s.Bandpass(700f, 4f);
        voiced.Bandpass(1150f, 5f);
        s.Add(voiced).Add(new Synth(0.45f, 610).Noise(0.08f).Bandpass(2500f, 2f)).Envelope(0.03f, 0.16f, 1f).Normalize(0.75f);
        return s.ToClip($"Pain {variant & 3}");
    });

    /// <summary>A seamless ambient loop of about four seconds.</summary>
    public static AudioClip AmbientLoop(Ambience kind) => Cached("ambient." + kind, () =>
    {
        var s = new Synth(4f, 700 + (int)kind);
        switch (kind)
        {
            case Ambience.Wind: s.Noise(1f).Lowpass(500f).Lowpass(500f).Wobble(0.5f, 0.6f); break;
            case Ambience.Stream: s.Noise(1f).Bandpass(1600f, 0.8f).Wobble(3f, 0.25f); break;
            case Ambience.Rain: s.Noise(0.6f).Highpass(2000f).Add(new Synth(4f, 720).Crackle(90f, 0.5f, 3500f)); break;
            default: s.Tone(60f, 0.6f).Tone(120f, 0.3f).Tone(180f, 0.12f).Add(new Synth(4f, 730).Noise(0.05f).Lowpass(300f)); break;
        }
        s.MakeLoop(0.5f).Normalize(0.5f);
        return s.ToClip("Ambient " + kind);
    });
}
