/*
 * Checks the gunshot sounds made for each calibre: they are distinct, audible and shared between
 * calls, heavier ones ring longer, and the console can play them by name. The helpers read a
 * clip's samples and reduce them to levels, so the sounds are judged by numbers.
 */
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public class GunSoundsTests
{
    private static float[] Samples(AudioClip c) { var d = new float[c.samples * c.channels]; c.GetData(d, 0); return d; }
    private static float Rms(ReadOnlySpan<float> d) { double s = 0; foreach (var v in d) s += v * v; return (float)Math.Sqrt(s / Math.Max(1, d.Length)); }
    /// <summary>
    /// Level of the second quarter divided by that of the first eighth. Being a ratio, it compares
    /// how slowly shots die away regardless of how loud they are.
    /// </summary>
    private static float Ringing(AudioClip c) { var d = Samples(c); int n = d.Length; return Rms(d.AsSpan(n / 4, n / 4)) / Rms(d.AsSpan(0, n / 8)); }

    [Fact]
    public void Every_calibre_has_its_own_audible_shot_made_once()
    {
        var shots = Enum.GetValues<Calibre>().Select(GunSounds.Gunshot).ToList();
        Assert.Equal(shots.Count, shots.Select(s => s.name).Distinct().Count());
        Assert.All(shots, s => Assert.True(Rms(Samples(s)) > 0.005f, s.name));
        // The same object both times: callers share one clip, so changing its samples would change
        // it for all of them.
        Assert.Same(GunSounds.Gunshot(Calibre.Rifle), GunSounds.Gunshot(Calibre.Rifle));
    }

    [Fact]
    public void Heavier_calibres_ring_longer()
    {
        Assert.True(GunSounds.Gunshot(Calibre.Sniper).length > GunSounds.Gunshot(Calibre.Pistol).length);
        Assert.True(Ringing(GunSounds.Gunshot(Calibre.Sniper)) > Ringing(GunSounds.Gunshot(Calibre.Pistol)));
    }

    [Theory]
    [InlineData("sound gunshot.Rifle", true)]
    [InlineData("sound gunshot.sniper", true)]
    [InlineData("sound gunshot.Musket", false)]
    [InlineData("sound explosion", true)]
    public void The_console_plays_a_calibre_by_name(string line, bool played)
    {
        using var host = new GameHost();
        host.Runtime.Commands.Output = TextWriter.Null;
        AudioCommands.Register(host.Runtime);
        // Registered after the general audio commands. The plain explosion case shows that
        // ordinary sounds still play afterwards, and the lower-case sniper that calibre names
        // ignore case.
        GunSounds.Register(host.Runtime);
        Assert.Equal(played, host.Runtime.Commands.Execute(line));
    }
}
