using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The weapon classes that sound different when fired.</summary>
public enum Calibre { Pistol, Smg, Rifle, MachineGun, Sniper, Magnum }

/// <summary>The game's gunshots: one synthesized shot per calibre (<c>GunSounds.Gunshot(Calibre.Rifle)</c>).</summary>
public static class GunSounds
{
    /// <summary>The shot of a calibre; made once and shared.</summary>
    public static AudioClip Gunshot(Calibre c) => SoundKit.Gunshot(c.ToString(), Shape(c));

    /// <summary>How each calibre's shot is shaped: small arms short and bright, long guns long, low and cracking.</summary>
    public static GunshotShape Shape(Calibre c) => c switch
    {
        Calibre.Pistol => new(0.35f, 0.045f, 4200f, 140f, 0.35f, 11),
        Calibre.Smg => new(0.30f, 0.035f, 5200f, 160f, 0.30f, 12),
        Calibre.Rifle => new(0.55f, 0.07f, 3600f, 110f, 0.6f, 13),
        Calibre.MachineGun => new(0.60f, 0.08f, 3000f, 95f, 0.55f, 14),
        Calibre.Sniper => new(0.95f, 0.13f, 2600f, 75f, 0.8f, 15),
        _ => new(0.7f, 0.1f, 2800f, 85f, 0.5f, 16), // magnum
    };

    /// <summary>Lets the console's <c>sound gunshot.CALIBRE</c> play them.</summary>
    public static void Register(Runtime rt)
        => AudioCommands.AddSoundFamily(rt, "gunshot", name => Enum.TryParse<Calibre>(name, true, out var c) && Enum.IsDefined(c) ? Gunshot(c) : null);
}
