using System.Collections.Concurrent;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The weapons' sounds, from the sound kit's pieces: the shot by calibre, reloads laid out over the reload's length,
/// the pump, the empty click, the switch, swings, the bow and the grenade pin. Made once and shared.
/// </summary>
public static class WeaponSounds
{
    private static readonly ConcurrentDictionary<string, AudioClip> cache = new();

    private static AudioClip Cached(string key, Func<AudioClip> make) => cache.GetOrAdd(key, _ => make());

    /// <summary>The shot of a gun of this sound kind; none for weapons that do not fire a round.</summary>
    public static AudioClip? Shot(WeaponSound s) => s switch
    {
        WeaponSound.Pistol => GunSounds.Gunshot(Calibre.Pistol),
        WeaponSound.Smg => GunSounds.Gunshot(Calibre.Smg),
        WeaponSound.Rifle => GunSounds.Gunshot(Calibre.Rifle),
        WeaponSound.MachineGun => GunSounds.Gunshot(Calibre.MachineGun),
        WeaponSound.Sniper => GunSounds.Gunshot(Calibre.Sniper),
        WeaponSound.Magnum => GunSounds.Gunshot(Calibre.Magnum),
        WeaponSound.Shotgun => SoundKit.Shotgun(),
        WeaponSound.Knife => Swing(),
        WeaponSound.Bow => BowRelease(),
        WeaponSound.Grenade => Swing(),
        _ => null,
    };

    /// <summary>A magazine change that fills <paramref name="seconds"/>: the magazine out, the new one in, the bolt.</summary>
    public static AudioClip MagazineReload(float seconds) => Cached("reload.mag." + seconds.ToString("0.00"), () =>
        Sequence("Magazine Reload", seconds,
            (ReloadSound.MagazineOut, 0.12f * seconds), (ReloadSound.MagazineIn, 0.55f * seconds),
            (ReloadSound.BoltBack, 0.78f * seconds), (ReloadSound.BoltForward, 0.86f * seconds)));

    /// <summary>One shell pushed into the tube.</summary>
    public static AudioClip ShellInsert() => SoundKit.Reload(ReloadSound.ShellInsert);

    /// <summary>The pump racked back and forward (the close of a one-by-one reload).</summary>
    public static AudioClip Pump() => Cached("pump", () =>
        Sequence("Pump", 0.5f, (ReloadSound.ShellInsert, 0f), (ReloadSound.BoltBack, 0.12f), (ReloadSound.BoltForward, 0.3f)));

    /// <summary>The dry click of an empty gun (also the fire-mode click).</summary>
    public static AudioClip EmptyClick() => SoundKit.Reload(ReloadSound.Empty);

    /// <summary>The rustle and click of changing weapons.</summary>
    public static AudioClip Switch() => Cached("switch", () =>
    {
        var s = new Synth(0.35f, 611);
        s.Noise(0.35f).Bandpass(900f, 0.8f).Envelope(0.03f, 0.12f, 1f);
        var click = new Synth(0.35f, 612);
        click.Noise(0.6f).Bandpass(2600f, 6f).Envelope(0.0005f, 0.015f, 1f).Delay(0.2f);
        return s.Add(click).Normalize(0.6f).ToClip("Weapon Switch");
    });

    /// <summary>A weapon raised and ready.</summary>
    public static AudioClip Ready() => SoundKit.Reload(ReloadSound.BoltForward);

    /// <summary>
    /// A blast (barrels, grenades, mines): a sharp crack, a deep thump dropping in pitch, the roar of the fireball
    /// rolling into a long low rumble with an echo off the surroundings, and debris pattering down after it.
    /// </summary>
    public static AudioClip Blast() => Cached("blast", () =>
    {
        const float len = 2.4f;
        var s = new Synth(len, 651);
        s.Noise(1f).Highpass(1200f).Envelope(0.0004f, 0.025f, 0.9f);                            // the crack
        var thump = new Synth(len, 652);
        thump.Sweep(120f, 32f, 1f).Envelope(0.003f, 0.42f, 1.1f);                              // the thump
        var roar = new Synth(len, 653);
        roar.Noise(1f).Lowpass(700f).Lowpass(700f).Envelope(0.012f, 0.5f, 1.6f);              // the fireball's roar
        var rumble = new Synth(len, 654);
        rumble.Noise(1f).Lowpass(160f).Lowpass(160f).Envelope(0.08f, 0.85f, 3.2f);            // the rumble rolling on
        var echo = new Synth(len, 655);
        echo.Noise(1f).Lowpass(500f).Lowpass(500f).Envelope(0.02f, 0.35f, 0.5f).Delay(0.32f);  // thrown back by the surroundings
        var debris = new Synth(len, 656);
        debris.Crackle(45f, 0.35f, 2200f).Envelope(0.3f, 0.55f, 1f).Delay(0.35f);             // debris coming down
        s.Add(thump).Add(roar).Add(rumble).Add(echo).Add(debris).Normalize(0.97f);
        return s.ToClip("Blast");
    });

    /// <summary>The whoosh of a swing or a throw.</summary>
    public static AudioClip Swing() => Cached("swing", () =>
    {
        var s = new Synth(0.3f, 621);
        s.Noise(0.8f).Bandpass(1400f, 1.2f).Envelope(0.06f, 0.09f, 1f);
        return s.Normalize(0.7f).ToClip("Swing");
    });

    /// <summary>The creak of a bow drawn.</summary>
    public static AudioClip BowPull() => Cached("bow.pull", () =>
    {
        var s = new Synth(0.6f, 631);
        s.Crackle(90f, 0.5f, 600f).Lowpass(2500f).Envelope(0.1f, 0.3f, 1f);
        return s.Normalize(0.45f).ToClip("Bow Pull");
    });

    /// <summary>The twang of a loosed string.</summary>
    public static AudioClip BowRelease() => Cached("bow.release", () =>
    {
        var s = new Synth(0.45f, 641);
        s.Sweep(180f, 110f, 0.8f).Envelope(0.001f, 0.12f, 1f);
        var thud = new Synth(0.45f, 642);
        thud.Noise(0.5f).Lowpass(700f).Envelope(0.001f, 0.03f, 1f);
        return s.Add(thud).Normalize(0.8f).ToClip("Bow Release");
    });

    /// <summary>The grenade's pin pulled.</summary>
    public static AudioClip PinPull() => Cached("pin", () =>
        Sequence("Pin Pull", 0.3f, (ReloadSound.Empty, 0f), (ReloadSound.BoltBack, 0.08f)));

    /// <summary>A brass casing bouncing off the ground.</summary>
    public static AudioClip ShellClink(int variant) => Cached("shell." + (variant & 1), () =>
    {
        var s = new Synth(0.25f, 661 + (variant & 1));
        s.Tone(4200f + 600f * (variant & 1), 0.5f).Tone(6900f, 0.25f).Envelope(0.0005f, 0.06f, 1f);
        var tick = new Synth(0.25f, 663);
        tick.Tone(5100f, 0.3f).Envelope(0.0005f, 0.03f, 1f).Delay(0.07f);
        return s.Add(tick).Normalize(0.35f).ToClip("Shell Clink");
    });

    /// <summary>The warning beep of a mine stepped on.</summary>
    public static AudioClip MineBeep() => Cached("mine.beep", () =>
    {
        var s = new Synth(0.18f, 651);
        s.Tone(2200f, 0.6f).Envelope(0.002f, 0.12f, 1f);
        return s.Normalize(0.6f).ToClip("Mine Beep");
    });

    /// <summary>A pickup taken (ammunition or a weapon).</summary>
    public static AudioClip Pickup() => SoundKit.Reload(ReloadSound.MagazineIn);

    /// <summary>Raising the sights: a quick rustle of the sleeve and the stock settling against the cheek with a tick.</summary>
    public static AudioClip SightsUp() => Cached("sights.up", () =>
    {
        var s = new Synth(0.22f, 651);
        s.Noise(0.6f).Bandpass(1900f, 1.1f).Envelope(0.015f, 0.045f, 1f);
        var tick = new Synth(0.22f, 652);
        tick.Noise(0.5f).Highpass(3500f).Envelope(0.001f, 0.008f, 1f).Delay(0.07f);
        return s.Add(tick).Normalize(0.35f).ToClip("Sights Up");
    });

    /// <summary>Lowering the sights: a softer, lower rustle.</summary>
    public static AudioClip SightsDown() => Cached("sights.down", () =>
    {
        var s = new Synth(0.2f, 661);
        s.Noise(0.6f).Bandpass(1200f, 1f).Envelope(0.02f, 0.05f, 1f);
        return s.Normalize(0.25f).ToClip("Sights Down");
    });

    /// <summary>Lays the kit's reload pieces out at their times into one clip.</summary>
    private static AudioClip Sequence(string name, float seconds, params (ReloadSound kind, float at)[] parts)
    {
        int rate = SoundKit.Rate;
        float total = seconds;
        foreach (var (kind, at) in parts) total = MathF.Max(total, at + SoundKit.Reload(kind).length);
        var mix = new float[(int)(total * rate) + 1];
        foreach (var (kind, at) in parts)
        {
            var clip = SoundKit.Reload(kind);
            var buf = new float[clip.samples * clip.channels];
            clip.GetData(buf, 0);
            int start = (int)(at * rate);
            for (int i = 0; i < clip.samples && start + i < mix.Length; i++) mix[start + i] += buf[i * clip.channels];
        }
        return AudioClip.FromSamples(name, mix, 1, rate);
    }
}
