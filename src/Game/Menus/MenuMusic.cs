using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The menu music, made once per run: a sixteen-second loop in A minor at 90 beats a minute — a dark pad over
/// Am, F, C, G, a low pulse on every beat, a muted hat on the off-beats and a slow arpeggio on top. It is made on a
/// worker thread while the splash shows; <see cref="MenuMusicSource"/> hands it to the music source when it is ready.
/// </summary>
public static class MenuMusic
{
    public const int Rate = SoundKit.Rate;
    public const float Bpm = 90f;
    private static Task<AudioClip>? making;
    private static readonly object gate = new();

    /// <summary>Starts making the loop on a worker thread (once per run; it takes a sizeable part of a second).</summary>
    public static Task<AudioClip> Prepare()
    {
        lock (gate) return making ??= Task.Run(Make);
    }

    /// <summary>The loop once it is made, else null (and its making starts).</summary>
    public static AudioClip? Ready => Prepare() is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Synthesizes the loop again (uncached; the benchmark times it).</summary>
    public static AudioClip Make()
    {
        float beat = 60f / Bpm;
        int bars = 4, beatsPerBar = 4;
        int n = (int)(bars * beatsPerBar * beat * Rate);
        var buf = new float[n];
        // chord roots (MIDI) and their triads
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        static double Hz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);
        int barLen = (int)(beatsPerBar * beat * Rate);
        var rng = new Random(90);

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar];
            int start = bar * barLen;
            // pad: each note as a few soft harmonics, two detuned voices, swelling in and out over the bar
            foreach (var note in chord)
            {
                double f = Hz(note - 12);
                for (int v = 0; v < 2; v++)
                {
                    double fv = f * (v == 0 ? 0.997 : 1.003);
                    for (int i = 0; i < barLen; i++)
                    {
                        double t = (double)i / Rate;
                        float env = (float)Math.Min(1.0, Math.Min(i / (0.25 * Rate), (barLen - i) / (0.35 * Rate)));
                        double s = Math.Sin(Math.Tau * fv * t) + 0.35 * Math.Sin(Math.Tau * 2 * fv * t) + 0.12 * Math.Sin(Math.Tau * 3 * fv * t);
                        buf[start + i] += (float)(s * 0.045 * env);
                    }
                }
            }
            // bass on the root, one note per beat
            double bass = Hz(chord[0] - 24);
            for (int b = 0; b < beatsPerBar; b++)
            {
                int bs = start + (int)(b * beat * Rate);
                int len = (int)(beat * 0.9f * Rate);
                for (int i = 0; i < len && bs + i < n; i++)
                {
                    double t = (double)i / Rate;
                    float env = (float)Math.Exp(-t * 3.2) * (float)Math.Min(1.0, i / (0.01 * Rate));
                    buf[bs + i] += (float)((Math.Sin(Math.Tau * bass * t) + 0.3 * Math.Sin(Math.Tau * 2 * bass * t)) * 0.16 * env);
                }
                // the pulse: a low thump with a falling pitch
                int kl = (int)(0.25f * Rate);
                double phase = 0;
                for (int i = 0; i < kl && bs + i < n; i++)
                {
                    double t = (double)i / Rate;
                    phase += Math.Tau * (48 + 70 * Math.Exp(-t * 28)) / Rate;
                    buf[bs + i] += (float)(Math.Sin(phase) * Math.Exp(-t * 14) * 0.32);
                }
                // the hat on the off-beat: a short burst of bright noise
                int hs = bs + (int)(beat * 0.5f * Rate);
                int hl = (int)(0.05f * Rate);
                float prev = 0f;
                for (int i = 0; i < hl && hs + i < n; i++)
                {
                    float w = (float)(rng.NextDouble() * 2 - 1);
                    float hp = w - prev; prev = w;
                    buf[hs + i] += hp * 0.035f * (float)Math.Exp(-i / (0.012 * Rate));
                }
            }
            // arpeggio: the chord's notes an octave up, eighth notes
            for (int k = 0; k < beatsPerBar * 2; k++)
            {
                int note = chord[k % 3] + 12 + (k % 6 == 5 ? 12 : 0);
                double f = Hz(note);
                int s0 = start + (int)(k * beat * 0.5f * Rate);
                int len = (int)(beat * 0.5f * Rate);
                for (int i = 0; i < len && s0 + i < n; i++)
                {
                    double t = (double)i / Rate;
                    float env = (float)Math.Exp(-t * 7) * (float)Math.Min(1.0, i / (0.004 * Rate));
                    buf[s0 + i] += (float)((Math.Sin(Math.Tau * f * t) + 0.2 * Math.Sin(Math.Tau * 3 * f * t)) * 0.035 * env);
                }
            }
        }
        // a short echo of the whole mix, wrapping round the loop so it joins seamlessly
        int delay = (int)(beat * 0.75f * Rate);
        var dry = (float[])buf.Clone();
        for (int i = 0; i < n; i++) buf[i] += dry[(i - delay + n) % n] * 0.22f;
        float peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < n; i++) buf[i] *= 0.7f / peak;
        return AudioClip.FromSamples("Menu Music", buf, 1, Rate);
    }
}

/// <summary>Gives the menu music source its clip once it is made, and lets the menu start it if music is on.</summary>
public sealed class MenuMusicSource : Behaviour
{
    private AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        Deliver();
    }

    protected override void Update()
    {
        if (source != null && source.clip == null) Deliver();
        else enabled = false;
    }

    private void Deliver()
    {
        if (source == null || source.clip != null || MenuMusic.Ready is not { } clip) return;
        source.clip = clip;
        MainMenuController.instance?.CheckForMusic();
    }
}
