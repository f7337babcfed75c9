using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>The player's own synthesized sounds beyond footsteps and pain: breath, water and the carried-object knock.</summary>
public static class PlayerSounds
{
    private static AudioClip? gasp, underwater, catchBreath;

    /// <summary>A sharp intake of air on surfacing after nearly drowning.</summary>
    public static AudioClip Gasp => gasp ??= Make("Gasp", () =>
    {
        var s = new Synth(0.7f, 910);
        s.Noise(0.8f).Bandpass(1300f, 1.4f).Envelope(0.09f, 0.35f, 1f);
        s.Add(new Synth(0.7f, 911).Noise(0.3f).Bandpass(3200f, 2f).Envelope(0.05f, 0.2f, 1f)).Normalize(0.7f);
        return s;
    });

    /// <summary>Out of breath after a sprint: two heavy breaths.</summary>
    public static AudioClip CatchBreath => catchBreath ??= Make("Catch Breath", () =>
    {
        var s = new Synth(1.2f, 920);
        s.Noise(0.6f).Bandpass(900f, 1.2f).Envelope(0.15f, 0.25f, 1f);
        var second = new Synth(1.2f, 921).Noise(0.5f).Bandpass(800f, 1.2f).Envelope(0.15f, 0.25f, 1f).Delay(0.55f);
        return s.Add(second).Normalize(0.55f);
    });

    /// <summary>The muffled rumble and bubbling heard under water, a seamless loop.</summary>
    public static AudioClip Underwater => underwater ??= Make("Underwater", () =>
    {
        var s = new Synth(4f, 930);
        s.Noise(1f).Lowpass(260f).Lowpass(260f).Wobble(0.35f, 0.5f);
        s.Add(new Synth(4f, 931).Crackle(14f, 0.35f, 500f).Lowpass(1400f));
        return s.MakeLoop(0.5f).Normalize(0.5f);
    });

    private static AudioClip Make(string name, Func<Synth> make) => make().ToClip(name);
}
