using System.Collections;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>Plays one-shot sounds at a world position through the pooled sound objects of pool 0.</summary>
public static class PlayAudioAtPos
{
    /// <summary>Index of the positional-sound pool in the scene's object pool.</summary>
    public const int SoundPoolIndex = 0;

    /// <summary>
    /// Plays <paramref name="clip"/> at <paramref name="pos"/> on the next pooled sound object and returns its source;
    /// none when there is no clip or the scene has no object pool.
    /// </summary>
    public static AudioSource? PlayClipAt(AudioClip? clip, Vector3 pos, float vol, float blend, float pitch, float minDist, float maxDist)
    {
        var pool = QuillObjectPool.instance;
        if (clip == null || pool == null) return null;
        var obj = pool.SpawnPooledObj(SoundPoolIndex, pos, Quaternion.Identity);
        var timer = obj.GetComponent<TempAudioTimer>();
        var src = timer != null ? timer.aSource : null;
        if (timer == null || src == null)
            throw new InvalidOperationException("pool 0 of the object pool must hold sound objects (a sound source with its TempAudioTimer)");
        src.clip = clip;
        src.spatialBlend = blend;
        src.minDistance = minDist;
        src.maxDistance = maxDist;
        src.volume = vol;
        src.pitch = pitch;
        src.Play();
        // a copy taken again by the rotation gets a fresh timer: the earlier one would cut the new sound short
        timer.StartTimer(clip.length);
        return src;
    }

    /// <summary>The template of a pooled sound object: a sound source that does not play on creation, and its timer.</summary>
    public static GameObject CreateSoundTemplate()
    {
        var t = GameObject.CreateTemplate("Positional Sound");
        var src = t.AddComponent<AudioSource>();
        src.playOnAwake = false;
        var timer = t.AddComponent<TempAudioTimer>();
        timer.aSource = src;
        return t;
    }
}

/// <summary>On each pooled sound object: deactivates the object once its clip has played.</summary>
public sealed class TempAudioTimer : Behaviour
{
    public AudioSource? aSource;
    public GameObject? obj;
    /// <summary>Game time at which the sound now playing is over (the copy then deactivates).</summary>
    public double endTime = double.MaxValue;

    protected override void Awake() => obj = gameObject;

    /// <summary>Deactivates the copy <paramref name="seconds"/> of game time from now (replacing an earlier timer).</summary>
    public void StartTimer(float seconds) => endTime = Time.timeAsDouble + seconds;

    // the timer as a timestamp, checked each frame: no routine is started per sound
    protected override void Update()
    {
        if (Time.timeAsDouble < endTime) return;
        endTime = double.MaxValue;
        (obj ?? gameObject).SetActive(false);
    }

    /// <summary>Waits the length of the source's clip in game time, then deactivates the object.</summary>
    public IEnumerator DeactivateTimer()
    {
        float length = aSource != null && aSource.clip != null ? aSource.clip.length : 0f;
        yield return new WaitForSeconds(length);
        (obj ?? gameObject).SetActive(false);
    }
}
