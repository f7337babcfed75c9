using System.Numerics;

namespace Strikeline.Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays clips from its object's position. <see cref="spatialBlend"/> 0 is a flat 2-D sound, 1 a 3-D sound that fades
/// with distance from the listener (logarithmic or linear between <see cref="minDistance"/> and
/// <see cref="maxDistance"/>) and pans to its side. Disabling or destroying the source stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    public float volume { get => _volume; set => _volume = Finite(value, 0f, 1f, _volume); }
    /// <summary>Playback speed (and so pitch), 0.01..3; negative values are not played backwards but clamped.</summary>
    public float pitch { get => _pitch; set => _pitch = Finite(value, 0.01f, 3f, _pitch); }
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Finite(value, 0f, 1f, _spatialBlend); }
    public float minDistance { get => _minDistance; set => _minDistance = Finite(value, 0.001f, float.MaxValue, _minDistance); }
    public float maxDistance { get => _maxDistance; set => _maxDistance = Finite(value, 0.001f, float.MaxValue, _maxDistance); }
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is on (menu sounds).</summary>
    public bool ignoreListenerPause;

    private static float Finite(float v, float min, float max, float keep) => float.IsFinite(v) ? Mathf.Clamp(v, min, max) : keep;

    internal AudioEngine.Voice? main;
    internal int voiceCount;
    internal bool paused;

    private static AudioEngine Engine => AudioEngine.Of(Runtime.Current);

    /// <summary>Each time the source is enabled (its object activated) it plays its clip when <see cref="playOnAwake"/> is set.</summary>
    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null && main == null) Play();
    }

    /// <summary>Plays <see cref="clip"/> from the start now (stopping what the source itself was playing).</summary>
    public void Play() => PlayScheduled(AudioSettings.dspTime);

    /// <summary>Plays <see cref="clip"/> after <paramref name="delay"/> seconds of the audio clock.</summary>
    public void PlayDelayed(float delay) => PlayScheduled(AudioSettings.dspTime + Math.Max(0f, delay));

    /// <summary>Plays <see cref="clip"/> when the audio clock reaches <paramref name="dspTime"/> (to the sample).</summary>
    public void PlayScheduled(double dspTime)
    {
        if (clip == null || !isActiveAndEnabled) return;
        var e = Engine;
        if (main != null) e.StopVoice(main);
        paused = false;
        main = e.Start(this, clip, 1f, dspTime, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        Engine.Start(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f, AudioSettings.dspTime, oneShot: true);
    }

    /// <summary>Stops everything the source plays, one-shots included.</summary>
    public void Stop()
    {
        if (Runtime.HasCurrent) Engine.StopSource(this);
        main = null;
        paused = false;
    }

    public void Pause() => paused = true;
    public void UnPause() => paused = false;

    /// <summary>True while the clip or a one-shot plays (or waits for its scheduled start).</summary>
    public bool isPlaying => voiceCount > 0 && !paused;

    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get => main != null && clip != null ? (float)(main.position / main.clip.frequency) : 0f;
        set { if (main != null && float.IsFinite(value)) main.position = Math.Clamp(value * (double)main.clip.frequency, 0, main.clip.samples - 1); }
    }

    public int timeSamples
    {
        get => main != null ? (int)main.position : 0;
        set { if (main != null) main.position = Math.Clamp(value, 0, main.clip.samples - 1); }
    }

    protected internal override void OnDisable() => Stop();

    internal Vector3 Position => transform.position;
}

/// <summary>
/// The ears of the scene, usually on the main camera: 3-D sounds are heard from its position and orientation.
/// <see cref="pause"/> pauses every source (but those that ignore it) while the audio clock runs on; <see cref="volume"/>
/// is the master volume.
/// </summary>
public sealed class AudioListener : Behaviour
{
    public static bool pause
    {
        get => Runtime.HasCurrent && AudioEngine.Of(Runtime.Current).Paused;
        set { if (Runtime.HasCurrent) AudioEngine.Of(Runtime.Current).Paused = value; }
    }

    public static float volume
    {
        get => Runtime.HasCurrent ? AudioEngine.Of(Runtime.Current).MasterVolume : 1f;
        set { if (Runtime.HasCurrent) AudioEngine.Of(Runtime.Current).MasterVolume = value; }
    }

    protected internal override void OnEnable() => AudioEngine.Of(Runtime.Current).listener = this;
    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent && AudioEngine.Of(Runtime.Current).listener == this) AudioEngine.Of(Runtime.Current).listener = null;
    }
}
