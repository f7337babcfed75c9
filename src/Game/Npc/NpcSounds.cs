using System.Collections.Concurrent;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>The lines NPCs say, as voiced stand-ins: short formant-shaped barks with the contour of each line.</summary>
public enum NpcLine { Alert, Taunt, Follow, Stay, MoveTo, Death }

/// <summary>Synthesised NPC voices (made once per process from fixed seeds) and the shots per calibre.</summary>
public static class NpcSounds
{
    private static readonly ConcurrentDictionary<(NpcLine, int, int), AudioClip> cache = new();

    /// <summary>A line in one of a few voices (<paramref name="voice"/> 0..2 sets the pitch), variant 0..3.</summary>
    public static AudioClip Line(NpcLine line, int voice = 0, int variant = 0) => cache.GetOrAdd((line, voice % 3, variant & 3), k => Make(k.Item1, k.Item2, k.Item3));

    private static AudioClip Make(NpcLine line, int voice, int variant)
    {
        float f0 = 120f + voice * 28f + variant * 6f;
        int seed = 900 + (int)line * 40 + voice * 8 + variant;
        // syllables: (start, length, pitch from, pitch to, vowel formant)
        (float at, float len, float p0, float p1, float formant)[] syl = line switch
        {
            NpcLine.Alert => [(0f, 0.28f, 1.3f, 1.7f, 900f)],
            NpcLine.Taunt => [(0f, 0.16f, 1.1f, 1.25f, 700f), (0.2f, 0.22f, 1.3f, 1.0f, 1100f)],
            NpcLine.Follow => [(0f, 0.14f, 1.0f, 1.05f, 600f), (0.17f, 0.26f, 1.05f, 1.35f, 850f)],
            NpcLine.Stay => [(0f, 0.32f, 1.2f, 0.85f, 650f)],
            NpcLine.MoveTo => [(0f, 0.12f, 1.1f, 1.1f, 800f), (0.15f, 0.12f, 1.15f, 1.15f, 1000f), (0.3f, 0.2f, 1.2f, 0.95f, 700f)],
            _ => [(0f, 0.7f, 1.1f, 0.55f, 550f)],
        };
        float total = 0f;
        foreach (var s in syl) total = MathF.Max(total, s.at + s.len);
        var mix = new Synth(total + 0.1f, seed);
        for (int i = 0; i < syl.Length; i++)
        {
            var (at, len, p0, p1, formant) = syl[i];
            var v = new Synth(len, seed + 10 + i);
            v.Saw(f0 * p0, f0 * p1, 0.6f);
            var bright = v.Copy();
            v.Bandpass(formant, 3f);
            bright.Bandpass(formant * 2.4f, 5f);
            v.Add(bright).Add(new Synth(len, seed + 20 + i).Noise(0.05f).Bandpass(3000f, 2f)).Envelope(0.02f, len * 0.45f, 1f);
            if (at > 0f) v = Pad(v, at, total + 0.1f, seed + 30 + i);
            mix.Add(v);
        }
        mix.Normalize(line == NpcLine.Death ? 0.8f : 0.7f);
        return mix.ToClip($"Voice {line} {voice} {variant}");
    }

    private static Synth Pad(Synth s, float delay, float total, int seed)
    {
        var padded = new Synth(total, seed);
        padded.Add(s);
        return padded.Delay(delay);
    }

    /// <summary>The clips of one archetype's voice for a line (four variants).</summary>
    public static AudioClip[] Lines(NpcLine line, int voice) => [Line(line, voice, 0), Line(line, voice, 1), Line(line, voice, 2), Line(line, voice, 3)];
}

/// <summary>The wave mode's two signals: a rising siren when a wave comes in, a falling two-tone when it is beaten.</summary>
public static class WaveSounds
{
    private static readonly Lazy<AudioClip> start = new(() =>
    {
        var s = new Synth(1.6f, 1201);
        s.Saw(320f, 640f, 0.5f).Lowpass(2200f);
        var body = new Synth(1.6f, 1202);
        body.Sweep(160f, 320f, 0.5f);
        s.Add(body).Envelope(0.08f, 0.9f, 1f).Normalize(0.7f);
        return s.ToClip("Wave Start");
    });
    private static readonly Lazy<AudioClip> end = new(() =>
    {
        var s = new Synth(1.2f, 1203);
        s.Tone(660f, 0.5f).Tone(990f, 0.25f).Envelope(0.01f, 0.25f, 1f);
        var second = new Synth(1.2f, 1204);
        second.Tone(440f, 0.5f).Tone(660f, 0.25f).Envelope(0.01f, 0.5f, 1f).Delay(0.3f);
        s.Add(second).Normalize(0.6f);
        return s.ToClip("Wave Complete");
    });

    public static AudioClip WaveStart => start.Value;
    public static AudioClip WaveEnd => end.Value;
}
