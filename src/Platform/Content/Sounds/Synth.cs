namespace Strikeline.Platform;

/// <summary>
/// A mono sample buffer with the handful of operations the sound kit builds its clips from: noise, tones, glides,
/// crackle, filters, envelopes, mixing and looping. Each call changes the buffer in place and returns it for chaining.
/// </summary>
public sealed class Synth
{
    private float[] buf;
    private readonly Random rng;
    private bool looped;
    public int Rate { get; }
    public int Length => buf.Length;

    public Synth(float seconds, int seed, int rate = SoundKit.Rate)
    {
        Rate = rate;
        buf = new float[Math.Max(1, (int)(seconds * rate))];
        rng = new Random(seed);
    }

    private Synth(float[] data, int rate, int seed) { buf = data; Rate = rate; rng = new Random(seed); }

    public Synth Copy() => new((float[])buf.Clone(), Rate, rng.Next());

    public ReadOnlySpan<float> Samples => buf;

    private float White() => (float)(rng.NextDouble() * 2.0 - 1.0);

    public Synth Noise(float amp)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] += White() * amp;
        return this;
    }

    public Synth Tone(float freq, float amp)
    {
        double w = 2 * Math.PI * freq / Rate;
        for (int i = 0; i < buf.Length; i++) buf[i] += (float)Math.Sin(w * i) * amp;
        return this;
    }

    /// <summary>A sine gliding exponentially from <paramref name="f0"/> to <paramref name="f1"/> over the first third.</summary>
    public Synth Sweep(float f0, float f1, float amp)
    {
        double phase = 0, glide = Math.Max(1, buf.Length / 3.0);
        for (int i = 0; i < buf.Length; i++)
        {
            double t = Math.Min(1.0, i / glide);
            double f = f0 * Math.Pow(f1 / f0, t);
            phase += 2 * Math.PI * f / Rate;
            buf[i] += (float)Math.Sin(phase) * amp;
        }
        return this;
    }

    /// <summary>A sawtooth gliding linearly over the whole buffer (a voice's buzz before its formants).</summary>
    public Synth Saw(float f0, float f1, float amp)
    {
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double f = f0 + (f1 - f0) * i / buf.Length;
            phase += f / Rate;
            phase -= Math.Floor(phase);
            buf[i] += (float)(phase * 2 - 1) * amp;
        }
        return this;
    }

    /// <summary>Random tiny clicks, <paramref name="perSecond"/> on average, high-passed at <paramref name="highpass"/>.</summary>
    public Synth Crackle(float perSecond, float amp, float highpass)
    {
        var c = new float[buf.Length];
        double p = perSecond / Rate;
        for (int i = 0; i < c.Length; i++)
        {
            if (rng.NextDouble() >= p) continue;
            float a = amp * (0.4f + 0.6f * (float)rng.NextDouble()) * (rng.Next(2) == 0 ? 1 : -1);
            int n = Math.Min(c.Length - i, Rate / 1000 * 3);
            for (int k = 0; k < n; k++) c[i + k] += a * MathF.Exp(-k / (Rate * 0.0004f));
        }
        var s = new Synth(c, Rate, rng.Next());
        s.Highpass(highpass);
        return Add(s);
    }

    public Synth Lowpass(float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
        return this;
    }

    public Synth Highpass(float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float low = 0f;
        for (int i = 0; i < buf.Length; i++) { low += a * (buf[i] - low); buf[i] -= low; }
        return this;
    }

    /// <summary>A resonant band-pass (unity gain at the centre).</summary>
    public Synth Bandpass(float freq, float q)
    {
        double w0 = 2 * Math.PI * freq / Rate, alpha = Math.Sin(w0) / (2 * Math.Max(0.1, q));
        double a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w0) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buf[i] = (float)y;
        }
        return this;
    }

    /// <summary>A linear attack of <paramref name="attack"/> seconds, then an exponential decay with time constant <paramref name="decay"/>.</summary>
    public Synth Envelope(float attack, float decay, float level)
    {
        int na = Math.Max(1, (int)(attack * Rate));
        float k = 1f / Math.Max(1e-4f, decay * Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            float e = i < na ? (float)i / na : MathF.Exp(-(i - na) * k);
            buf[i] *= e * level;
        }
        return this;
    }

    /// <summary>Slow loudness movement; the rate is rounded to whole cycles of the buffer so loops stay seamless.</summary>
    public Synth Wobble(float rateHz, float depth)
    {
        double seconds = (double)buf.Length / Rate;
        double cycles = Math.Max(1, Math.Round(rateHz * seconds));
        for (int i = 0; i < buf.Length; i++)
        {
            double m = 0.5 + 0.5 * Math.Sin(2 * Math.PI * cycles * i / buf.Length);
            buf[i] *= (float)(1 - depth * m);
        }
        return this;
    }

    /// <summary>A room tail: low-passed noise decaying over <paramref name="decay"/> seconds.</summary>
    public Synth Tail(float decay, float amp, int seed)
    {
        var t = new Synth((float)buf.Length / Rate, seed, Rate);
        t.Noise(amp).Lowpass(1400f).Envelope(0.02f, decay / 3f, 1f);
        return Add(t);
    }

    public Synth Delay(float seconds)
    {
        int n = Math.Clamp((int)(seconds * Rate), 0, buf.Length);
        if (n == 0) return this;
        Array.Copy(buf, 0, buf, n, buf.Length - n);
        Array.Clear(buf, 0, n);
        return this;
    }

    public Synth Add(Synth other)
    {
        int n = Math.Min(buf.Length, other.buf.Length);
        for (int i = 0; i < n; i++) buf[i] += other.buf[i];
        return this;
    }

    /// <summary>Folds the last <paramref name="crossfade"/> seconds into the start (equal power), so the end runs into the start.</summary>
    public Synth MakeLoop(float crossfade)
    {
        int x = Math.Clamp((int)(crossfade * Rate), 1, buf.Length / 2);
        int n = buf.Length - x;
        var r = new float[n];
        Array.Copy(buf, r, n);
        for (int i = 0; i < x; i++)
        {
            float t = (float)i / x;
            r[i] = buf[i] * MathF.Sin(t * MathF.PI / 2) + buf[n + i] * MathF.Cos(t * MathF.PI / 2);
        }
        buf = r;
        looped = true;
        return this;
    }

    public Synth Normalize(float peak)
    {
        float m = 0f;
        foreach (var v in buf) m = Math.Max(m, Math.Abs(v));
        if (m > 1e-9f) { float k = peak / m; for (int i = 0; i < buf.Length; i++) buf[i] *= k; }
        return this;
    }

    /// <summary>The clip; sounds that do not loop fade out over their last 5 ms so they never end on a click.</summary>
    public AudioClip ToClip(string name)
    {
        if (!looped)
        {
            int f = Math.Min(buf.Length, Rate / 200);
            for (int i = 0; i < f; i++) buf[buf.Length - 1 - i] *= (float)i / f;
        }
        return AudioClip.FromSamples(name, buf, 1, Rate);
    }
}
