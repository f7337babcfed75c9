/*
 * Holds decoded sound in one interleaved float array whose size, channel count and rate are fixed
 * at construction. Create starts from silence and FromSamples from a copy; both validate the
 * format before reaching the private constructor. SetData and GetData then move whole blocks in
 * and out by frame offset, and the mixer reads the same array through Data.
 */
namespace Strikeline.Platform;

/// <summary>Sound samples in memory: interleaved floats (−1..1) of one or two channels at a sample rate.</summary>
public sealed class AudioClip
{
    public const int MaxFrequency = 192000;
    private readonly float[] data;

    public string name { get; set; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples { get; }
    /// <summary>
    /// The cast comes first because integer division would drop the fraction: 24000 frames at 48000
    /// Hz give 0.5 seconds, not 0.
    /// </summary>
    public float length => (float)samples / frequency;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        if (lengthSamples < 1) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip needs at least one sample");
        // The checked product throws on overflow instead of wrapping: 1,500,000,000 stereo frames
        // would need 3,000,000,000 floats, beyond int.
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip holding a copy of interleaved samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Check(channels, frequency);
        // Five floats in stereo leave half a frame and are refused; an empty span fails the first
        // test.
        if (interleaved.Length < channels || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels");
        var copy = interleaved.ToArray();
        // NaN or infinity would spread through interpolation and the mixed sum, so such samples
        // become silence. Finite values beyond −1..1 are kept.
        for (int i = 0; i < copy.Length; i++) if (!float.IsFinite(copy[i])) copy[i] = 0f;
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>
    /// The constructor and length divide by these values, so they must be checked before a clip is
    /// built.
    /// </summary>
    private static void Check(int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (frequency < 1000 || frequency > MaxFrequency) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
    }

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetSamples"/>.</summary>
    public void SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        // Offsets count frames but the array counts floats: frame 100 of a stereo clip starts at
        // index 200.
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "data does not fit the clip");
        for (int i = 0; i < interleaved.Length; i++) data[start + i] = float.IsFinite(interleaved[i]) ? interleaved[i] : 0f;
    }

    public void GetData(Span<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > data.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples), "range is outside the clip");
        // The span's length sets how many floats are read, and it is filled completely or the call
        // throws.
        data.AsSpan(start, interleaved.Length).CopyTo(interleaved);
    }

    /// <summary>
    /// This is the live array, not a copy, so a later SetData changes what playing voices read
    /// next.
    /// </summary>
    internal float[] Data => data;

    public override string ToString() => $"AudioClip '{name}' {samples} samples, {channels} ch, {frequency} Hz";
}
