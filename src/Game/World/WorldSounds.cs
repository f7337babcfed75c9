using System.Collections.Concurrent;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>The synthesized sounds of interactive scenery, each made once per process.</summary>
public static class WorldSounds
{
    private static readonly ConcurrentDictionary<string, AudioClip> cache = new();
    private static AudioClip Cached(string key, Func<AudioClip> make) => cache.GetOrAdd(key, _ => make());

    /// <summary>Leaves brushed aside: a soft swish of high noise with a few twig cracks.</summary>
    public static AudioClip FoliageRustle(int variant) => Cached("rustle.foliage." + (variant & 3), () =>
    {
        int v = variant & 3;
        var s = new Synth(0.55f, 700 + v);
        s.Noise(0.7f).Highpass(1400f + 150f * v).Lowpass(7000f).Wobble(7f + v, 0.6f).Envelope(0.08f, 0.14f, 1f);
        s.Add(new Synth(0.55f, 710 + v).Crackle(30f, 0.35f, 2500f).Envelope(0.05f, 0.2f, 1f));
        return s.Normalize(0.55f).ToClip($"Foliage Rustle {v}");
    });

    /// <summary>A wooden crate smashed: the crack of the boards splitting, a hollow knock of the box, splinters rattling down.</summary>
    public static AudioClip CrateBreak() => Cached("crate.break", () =>
    {
        var s = new Synth(0.9f, 760);
        s.Noise(1f).Bandpass(1100f, 1.4f).Envelope(0.0008f, 0.035f, 1f);                               // the split
        s.Add(new Synth(0.9f, 761).Crackle(260f, 0.8f, 1500f).Envelope(0.001f, 0.07f, 1f));             // fibres tearing
        s.Add(new Synth(0.9f, 762).Tone(170f, 0.6f).Tone(260f, 0.3f).Envelope(0.002f, 0.06f, 1f));      // the box's knock
        s.Add(new Synth(0.9f, 763).Crackle(45f, 0.45f, 2000f).Envelope(0.05f, 0.2f, 1f).Delay(0.18f));  // pieces landing
        return s.Normalize(0.85f).ToClip("Crate Break");
    });

    /// <summary>A wire fence shaken: a metallic rattle that rings out.</summary>
    public static AudioClip FenceRattle(int variant) => Cached("rustle.fence." + (variant & 3), () =>
    {
        int v = variant & 3;
        var s = new Synth(0.7f, 720 + v);
        s.Crackle(90f + 20f * v, 0.7f, 1800f).Bandpass(3200f + 300f * v, 2f).Envelope(0.004f, 0.18f, 1f);
        s.Add(new Synth(0.7f, 730 + v).Tone(640f + 40f * v, 0.25f).Tone(1710f, 0.12f).Envelope(0.002f, 0.22f, 1f));
        return s.Normalize(0.6f).ToClip($"Fence Rattle {v}");
    });

    /// <summary>A lift door sliding on its rail and thudding home.</summary>
    public static AudioClip DoorSlide(int variant) => Cached("elevator.door." + (variant & 1), () =>
    {
        int v = variant & 1;
        var s = new Synth(1.3f, 740 + v);
        s.Noise(0.5f).Bandpass(420f + 80f * v, 1.5f).Wobble(11f, 0.35f).Envelope(0.15f, 0.45f, 1f);
        var thud = new Synth(1.3f, 745 + v);
        thud.Tone(95f, 0.8f).Add(new Synth(1.3f, 746).Noise(0.4f).Lowpass(500f)).Envelope(0.002f, 0.06f, 1f).Delay(1.05f);
        return s.Add(thud).Normalize(0.6f).ToClip($"Elevator Door {v}");
    });

    /// <summary>The cabin's motor: a low hum with a whining rise.</summary>
    public static AudioClip ElevatorMotor() => Cached("elevator.motor", () =>
    {
        var s = new Synth(5.5f, 750);
        s.Tone(60f, 0.5f).Tone(120f, 0.25f).Add(new Synth(5.5f, 751).Sweep(300f, 520f, 0.08f));
        s.Add(new Synth(5.5f, 752).Noise(0.15f).Lowpass(300f)).Envelope(0.6f, 2.4f, 1f);
        return s.Normalize(0.5f).ToClip("Elevator Motor");
    });

    /// <summary>The crush under the cabin.</summary>
    public static AudioClip Squish() => Cached("elevator.squish", () =>
    {
        var s = new Synth(0.6f, 760);
        s.Noise(0.9f).Lowpass(700f).Envelope(0.003f, 0.12f, 1f).Add(new Synth(0.6f, 761).Tone(70f, 0.9f).Envelope(0.002f, 0.15f, 1f));
        s.Add(new Synth(0.6f, 762).Crackle(200f, 0.4f, 1500f).Envelope(0.003f, 0.08f, 1f));
        return s.Normalize(0.85f).ToClip("Elevator Squish");
    });
    /// <summary>A window pane bursting: a bright crack, then shards tinkling down.</summary>
    public static AudioClip GlassShatter() => Cached("glass.shatter", () =>
    {
        var s = new Synth(1.1f, 770);
        s.Noise(0.9f).Highpass(2500f).Envelope(0.0005f, 0.06f, 1f);
        s.Add(new Synth(1.1f, 771).Crackle(140f, 0.7f, 4500f).Envelope(0.01f, 0.55f, 1f));
        s.Add(new Synth(1.1f, 772).Tone(3900f, 0.15f).Tone(5200f, 0.1f).Envelope(0.001f, 0.25f, 1f));
        return s.Normalize(0.8f).ToClip("Glass Shatter");
    });

    /// <summary>A fruit knocked loose: a leafy rustle and a soft thud.</summary>
    public static AudioClip FruitDrop() => Cached("fruit.drop", () =>
    {
        var s = new Synth(0.5f, 780);
        s.Noise(0.5f).Highpass(1600f).Lowpass(6000f).Envelope(0.01f, 0.12f, 1f);
        s.Add(new Synth(0.5f, 781).Tone(120f, 0.6f).Add(new Synth(0.5f, 782).Noise(0.4f).Lowpass(500f)).Envelope(0.002f, 0.07f, 1f).Delay(0.28f));
        return s.Normalize(0.6f).ToClip("Fruit Drop");
    });
}
