/*
 * Checks the clips `SoundKit` produces by reading their raw samples and measuring them, with no
 * playback. The helpers turn a clip into a float array and reduce it to a peak, an overall level
 * or a ratio of levels, which the tests compare with limits or between clips. Other tests compare
 * object identity, because asking twice for the same sound must give the same clip instance. The
 * last one covers the lookup from a tag to a `Surface`.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Content;

public class SoundKitTests
{
    /// <summary>
    /// The buffer has room for every channel, so on a clip with several channels neighbouring
    /// values may belong to different channels.
    /// </summary>
    private static float[] Samples(AudioClip c) { var d = new float[c.samples * c.channels]; c.GetData(d, 0); return d; }
    /// <summary>
    /// The divisor is at least 1, so an empty span gives 0 instead of NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> d) { double s = 0; foreach (var v in d) s += v * v; return (float)Math.Sqrt(s / Math.Max(1, d.Length)); }
    private static float Peak(float[] d) => d.Max(Math.Abs);

    /// <summary>
    /// The enum loops bring a newly added surface, reload sound or ambience under the audibility
    /// test without an edit here.
    /// </summary>
    public static IEnumerable<object[]> AllClips()
    {
        yield return new object[] { SoundKit.Gunshot("Test", new GunshotShape(0.4f, 0.05f, 4000f, 120f, 0.4f, 9)) };
        yield return new object[] { SoundKit.Shotgun() };
        yield return new object[] { SoundKit.Explosion() };
        foreach (var s in Enum.GetValues<Surface>()) { yield return new object[] { SoundKit.Footstep(s) }; yield return new object[] { SoundKit.Impact(s) }; }
        foreach (var r in Enum.GetValues<ReloadSound>()) yield return new object[] { SoundKit.Reload(r) };
        yield return new object[] { SoundKit.UiClick() };
        yield return new object[] { SoundKit.Pain(1) };
        foreach (var a in Enum.GetValues<Ambience>()) yield return new object[] { SoundKit.AmbientLoop(a) };
    }

    /// <summary>
    /// A peak above 1 would exceed full scale. The level check adds what the peak can't show: a
    /// single loud click in a silent clip passes the peak range but has a tiny RMS.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_audible_finite_and_within_full_scale(AudioClip clip)
    {
        var d = Samples(clip);
        Assert.All(d, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(Peak(d), 0.3f, 1f);
        Assert.True(Rms(d) > 0.005f, $"{clip.name} is nearly silent");
        Assert.InRange(clip.length, 0.03f, 5f);
    }

    /// <summary>
    /// Variants wrap into 0 to 3, so 6 gives 2 and -1 gives 3. A plain `%` would leave -1 negative
    /// in C#, so the wrap has to handle that case.
    /// </summary>
    [Theory]
    // surface, variant asked for → the clip given (variants repeat every four)
    [InlineData(Surface.Flesh, 0, "Footstep Flesh 0")]
    [InlineData(Surface.Metal, 2, "Footstep Metal 2")]
    [InlineData(Surface.Metal, 6, "Footstep Metal 2")]
    [InlineData(Surface.Grass, 3, "Footstep Grass 3")]
    [InlineData(Surface.Water, -1, "Footstep Water 3")]
    public void A_footstep_asked_for_again_is_the_same_clip_of_its_surface_and_variant(Surface surface, int variant, string name)
    {
        var first = SoundKit.Footstep(surface, variant);
        Assert.Equal(name, first.name);
        Assert.Same(first, SoundKit.Footstep(surface, variant));
        Assert.Same(first, SoundKit.Footstep(surface, variant + 4));
        Assert.Same(SoundKit.Impact(surface), SoundKit.Impact(surface));
        Assert.StartsWith("Impact", SoundKit.Impact(surface).name);
    }

    [Fact]
    public void Surfaces_sound_different_from_each_other()
    {
        var steps = Enum.GetValues<Surface>().Select(s => Samples(SoundKit.Footstep(s))).ToList();
        // Each pair is compared once. The message casts list positions back to `Surface`, so it
        // names the right ones only while the enum values run from 0 without gaps.
        for (int i = 0; i < steps.Count; i++)
            for (int j = i + 1; j < steps.Count; j++)
                Assert.False(steps[i].AsSpan().SequenceEqual(steps[j]), $"{(Surface)i} and {(Surface)j} are the same");
    }

    /// <summary>
    /// Equal shape values under the same name must return one shared instance, while two variants
    /// of one surface must stay separate clips.
    /// </summary>
    [Fact]
    public void Clips_are_the_same_every_time_and_shared()
    {
        var shape = new GunshotShape(0.5f, 0.06f, 3600f, 110f, 0.6f, 13);
        Assert.Same(SoundKit.Gunshot("Shared", shape), SoundKit.Gunshot("Shared", shape));
        Assert.NotSame(SoundKit.Footstep(Surface.Wood, 0), SoundKit.Footstep(Surface.Wood, 1));
    }

    [Fact]
    public void A_longer_decay_rings_longer()
    {
        var shortShot = SoundKit.Gunshot("Short", new GunshotShape(0.35f, 0.045f, 4200f, 140f, 0.35f, 11));
        var longShot = SoundKit.Gunshot("Long", new GunshotShape(0.95f, 0.13f, 2600f, 75f, 0.8f, 15));
        Assert.True(longShot.length > shortShot.length);
        // Length alone could grow by adding silence, so the later part must also be louder
        // relative to the clip's own start. Being a ratio, it doesn't depend on how loud each shot
        // is overall.
        Assert.True(Ringing(longShot) > Ringing(shortShot), $"{Ringing(longShot)} vs {Ringing(shortShot)}");
    }

    /// <summary>Loudness of the second quarter against the first eighth: how much a shot still rings.</summary>
    internal static float Ringing(AudioClip c) { var d = Samples(c); int n = d.Length; return Rms(d.AsSpan(n / 4, n / 4)) / Rms(d.AsSpan(0, n / 8)); }

    /// <summary>
    /// When a loop repeats, the first sample follows the last, so a large jump between them would
    /// be heard as a click. The jump may be no bigger than the largest step between neighbours
    /// inside the clip, which is what `typicalStep` holds: a maximum, not an average.
    /// </summary>
    [Theory]
    [InlineData(Ambience.Wind)]
    [InlineData(Ambience.Stream)]
    [InlineData(Ambience.Rain)]
    [InlineData(Ambience.Hum)]
    public void Ambient_loops_run_on_from_their_end_into_their_start(Ambience kind)
    {
        var d = Samples(SoundKit.AmbientLoop(kind));
        float seam = Math.Abs(d[^1] - d[0]);
        float typicalStep = 0f;
        for (int i = 1; i < d.Length; i++) typicalStep = Math.Max(typicalStep, Math.Abs(d[i] - d[i - 1]));
        Assert.True(seam <= typicalStep + 1e-6f, $"seam {seam} larger than any step inside {typicalStep}");
    }

    /// <summary>
    /// The match is case-sensitive, so "metal" finds nothing, and an unknown or null tag gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Metal", Surface.Metal)]
    [InlineData("Grass", Surface.Grass)]
    [InlineData("Untagged", null)]
    [InlineData("metal", null)]
    [InlineData(null, null)]
    public void Surface_tags(string? tag, Surface? expected) => Assert.Equal(expected, Surfaces.FromTag(tag));
}
