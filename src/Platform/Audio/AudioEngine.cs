using System.Numerics;

namespace Strikeline.Platform;

/// <summary>One play as the engine started it: for tests, the console and diagnostics.</summary>
public readonly record struct PlayRecord(string Clip, string Source, double DspTime, float Volume, float Pitch,
    float SpatialBlend, Vector3 Position, bool OneShot);

/// <summary>
/// The mixer of one runtime. Voices (a clip playing on a source) start at a time of the audio clock, to the sample;
/// each frame their gains and pans are worked out from the listener. With a sound device the window adapter pulls
/// blocks from <see cref="Mix"/> and the audio clock follows the frames mixed; without one the voices advance silently
/// with the clock, so sounds end, loop and report <c>isPlaying</c> exactly as they would be heard.
/// </summary>
public sealed class AudioEngine
{
    public const int HeadlessRate = 48000;
    public const int MaxVoices = 64;
    public const int PlayLogCapacity = 1024;

    internal sealed class Voice
    {
        public AudioSource source = null!;
        public AudioClip clip = null!;
        public double startDsp;
        public double position;       // clip frames played
        public float volumeScale;
        public bool oneShot, started;
        public float gainL, gainR;
        public bool active;
    }

    private readonly Runtime rt;
    private readonly List<Voice> voices = new(MaxVoices);
    private readonly Stack<Voice> free = new();
    private readonly PlayRecord[] playLog = new PlayRecord[PlayLogCapacity];
    private int playLogStart, playLogCount;
    internal AudioListener? listener;
    private float master = 1f;

    // the audio clock: base + frames mixed / rate while a device pulls blocks, else the runtime's clock
    private double baseDsp;
    private long framesMixed;

    public int OutputRate { get; private set; } = HeadlessRate;
    /// <summary>A sound device pulls the mix (and so drives the audio clock).</summary>
    public bool HasDevice { get; private set; }
    /// <summary>The game's pause switch (<see cref="AudioListener.pause"/>).</summary>
    public bool Paused { get; set; }
    /// <summary>An overlay holds the game's sound (<see cref="Overlays"/>), whatever the game's own switch says.</summary>
    public bool OverlayPaused { get; internal set; }
    /// <summary>What is heard: paused by the game or by an overlay.</summary>
    public bool EffectivePaused => Paused || OverlayPaused;
    public float MasterVolume { get => master; set => master = float.IsFinite(value) ? Mathf.Clamp01(value) : master; }
    public int VoiceCount => voices.Count;
    /// <summary>Plays refused because every voice was busy.</summary>
    public int DroppedPlays { get; private set; }

    private AudioEngine(Runtime rt)
    {
        this.rt = rt;
        baseDsp = rt.Clock.audioTime;
        rt.PreRender.Add(Update);
    }

    public static AudioEngine Of(Runtime rt)
    {
        var e = rt.Services.Get<AudioEngine>();
        if (e == null) { e = new AudioEngine(rt); rt.Services.Add(e); }
        return e;
    }

    /// <summary>A device opened at this output rate: from now on the mix drives the audio clock.</summary>
    public void AttachDevice(int outputRate)
    {
        if (outputRate < 8000) throw new ArgumentOutOfRangeException(nameof(outputRate));
        Resync();
        OutputRate = outputRate;
        HasDevice = true;
    }

    public void DetachDevice()
    {
        Resync();
        HasDevice = false;
        OutputRate = HeadlessRate;
    }

    private void Resync()
    {
        baseDsp = CurrentDsp;
        framesMixed = 0;
        rt.Clock.audioTime = baseDsp;
    }

    /// <summary>With a device, sets the runtime's audio clock to the frames mixed (the runtime advanced it by real time).</summary>
    public void SyncClock()
    {
        if (HasDevice) rt.Clock.audioTime = CurrentDsp;
    }

    private double CurrentDsp => HasDevice ? baseDsp + (double)framesMixed / OutputRate : rt.Clock.audioTime;

    /// <summary>The last plays, oldest first.</summary>
    public IReadOnlyList<PlayRecord> PlayLog
    {
        get
        {
            var r = new PlayRecord[playLogCount];
            for (int i = 0; i < playLogCount; i++) r[i] = playLog[(playLogStart + i) % PlayLogCapacity];
            return r;
        }
    }

    public void ClearPlayLog() { playLogStart = 0; playLogCount = 0; }

    internal Voice? Start(AudioSource src, AudioClip clip, float volumeScale, double dspTime, bool oneShot)
    {
        if (voices.Count >= MaxVoices && !StealVoice()) { DroppedPlays++; return null; }
        var v = free.Count > 0 ? free.Pop() : new Voice();
        v.source = src; v.clip = clip; v.volumeScale = volumeScale; v.oneShot = oneShot;
        double now = CurrentDsp;
        v.startDsp = double.IsFinite(dspTime) ? Math.Max(dspTime, now) : now;
        v.position = 0; v.started = false; v.active = true;
        ComputeGains(v);
        voices.Add(v);
        src.voiceCount++;
        var rec = new PlayRecord(clip.name, src.name, v.startDsp, src.volume * volumeScale, src.pitch, src.spatialBlend, src.Position, oneShot);
        if (playLogCount < PlayLogCapacity) playLog[(playLogStart + playLogCount++) % PlayLogCapacity] = rec;
        else { playLog[playLogStart] = rec; playLogStart = (playLogStart + 1) % PlayLogCapacity; }
        return v;
    }

    // The oldest one-shot makes room (a burst of impacts must not silence the next shot).
    private bool StealVoice()
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].oneShot && voices[i].started) { Remove(i); return true; }
        return false;
    }

    internal void StopVoice(Voice v)
    {
        int i = voices.IndexOf(v);
        if (i >= 0) Remove(i);
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--) if (voices[i].source == s) Remove(i);
    }

    private void Remove(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        v.active = false;
        v.source.voiceCount--;
        if (v.source.main == v) v.source.main = null;
        v.source = null!; v.clip = null!;
        free.Push(v);
    }

    // ---------------------------------------------------------------- per frame

    private void Update()
    {
        // without a device the voices advance with the runtime's audio clock
        if (!HasDevice)
        {
            double target = (rt.Clock.audioTime - baseDsp) * OutputRate;
            long due = (long)Math.Floor(target + 1e-6) - framesMixed;
            if (due > 0) MixInto(null, (int)Math.Min(due, int.MaxValue));
        }
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.source) { Remove(i); continue; }
            ComputeGains(v);
        }
    }

    /// <summary>Listener-relative gains of a voice: distance rolloff and equal-power panning, blended by the spatial blend.</summary>
    private void ComputeGains(Voice v)
    {
        var s = v.source;
        float vol = s.mute ? 0f : s.volume * v.volumeScale;
        float blend = s.spatialBlend;
        float att = 1f, pan = 0f;
        if (blend > 0f)
        {
            Vector3 lp = Vector3.Zero;
            Quaternion lr = Quaternion.Identity;
            if (listener) { lp = listener!.transform.position; lr = listener.transform.rotation; }
            var rel = s.Position - lp;
            float d = rel.Length();
            att = Attenuation(s.rolloffMode, d, s.minDistance, s.maxDistance);
            if (d > 1e-4f) pan = Mathf.Clamp(Vector3.Transform(rel / d, Quaternion.Inverse(lr)).X, -1f, 1f);
        }
        float gain = vol * Mathf.Lerp(1f, att, blend);
        pan *= blend;
        float angle = (pan + 1f) * MathF.PI * 0.25f;
        v.gainL = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        v.gainR = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
    }

    /// <summary>Distance gain: full inside the minimum distance, then min/d (logarithmic) or a straight fade (linear) to the maximum.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float max = Math.Max(maxDistance, minDistance);
        float d = Mathf.Clamp(distance, minDistance, max);
        if (mode == AudioRolloffMode.Linear)
            return max > minDistance ? 1f - (d - minDistance) / (max - minDistance) : 1f;
        return minDistance / d;
    }

    /// <summary>
    /// Mixes the next <paramref name="frames"/> frames as interleaved stereo into <paramref name="output"/>
    /// (overwritten) and advances the audio clock by them. Allocation-free.
    /// </summary>
    public void Mix(Span<float> output, int frames)
    {
        if (output.Length < frames * 2) throw new ArgumentException("output is shorter than the frames asked for");
        output[..(frames * 2)].Clear();
        MixInto(output, frames);
        float m = master;
        for (int i = 0; i < frames * 2; i++) output[i] = Mathf.Clamp(output[i] * m, -1f, 1f);
        if (HasDevice) rt.Clock.audioTime = CurrentDsp;
    }

    private void MixInto(Span<float> output, int frames)
    {
        bool write = output.Length > 0;
        double blockStart = baseDsp + (double)framesMixed / OutputRate;
        int rate = OutputRate;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.source;
            if (!src) { Remove(i); continue; }
            if (src.paused || (EffectivePaused && !src.ignoreListenerPause)) continue;
            int offset = 0;
            if (!v.started)
            {
                double startFrame = (v.startDsp - blockStart) * rate;
                if (startFrame >= frames) continue;
                offset = Math.Max(0, (int)Math.Round(startFrame));
                if (offset >= frames) continue;
                v.started = true;
            }
            if (!Render(v, output, offset, frames, rate, write)) Remove(i);
        }
        framesMixed += frames;
    }

    // Returns false when the voice ended.
    private static bool Render(Voice v, Span<float> output, int from, int frames, int rate, bool write)
    {
        var clip = v.clip;
        var data = clip.Data;
        int len = clip.samples, ch = clip.channels;
        double step = (double)clip.frequency / rate * v.source.pitch;
        bool loop = v.source.loop && !v.oneShot;
        double pos = v.position;
        float gl = v.gainL, gr = v.gainR;
        if (!write)
        {
            pos += step * (frames - from);
            if (pos >= len)
            {
                if (!loop) return false;
                pos %= len;
            }
            v.position = pos;
            return true;
        }
        for (int f = from; f < frames; f++)
        {
            if (pos >= len)
            {
                if (!loop) { v.position = pos; return false; }
                pos -= len;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < len ? i0 + 1 : (loop ? 0 : i0);
            float l, r;
            if (ch == 1)
            {
                l = r = data[i0] + (data[i1] - data[i0]) * t;
            }
            else
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
            }
            output[f * 2] += l * gl;
            output[f * 2 + 1] += r * gr;
            pos += step;
        }
        if (pos >= len && !loop) { v.position = pos; return false; }
        v.position = pos;
        return true;
    }

    /// <summary>Stops every voice (a scene unload of everything, or the device closing).</summary>
    public void StopAll()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Remove(i);
    }
}
