/*
 * Plays the click for panel buttons: Awake registers this object as the scene's instance and
 * ensures a clip, OnButtonCLick plays it, and OnDestroy clears the registration.
 */
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The button click of the gameplay scene's panels, heard only while "SoundKey" is 1.</summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance => RuntimeInstance<SoundManager>.Get(Lifetime.Scene);

    public AudioClip? buttonclickSound;
    /// <summary>Kept for the scene; never played.</summary>
    public AudioClip? LevelCompleteSound, LevelFailedSound;

    protected override void Awake()
    {
        RuntimeInstance<SoundManager>.Set(this, Lifetime.Scene);
        // A clip assigned beforehand is kept.
        buttonclickSound ??= SoundKit.UiClick();
    }

    protected override void OnDestroy() => RuntimeInstance<SoundManager>.Clear(this, Lifetime.Scene);

    public void OnButtonCLick()
    {
        // Read on each click, so a changed setting counts from the next one.
        if (GameConfiguration.GetIntegerKeyValue(GameConfiguration.SoundKey) != 1) return;
        var src = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        // Lets the click sound while the audio listener is paused.
        src.ignoreListenerPause = true;
        src.clip = buttonclickSound;
        src.Play();
    }

    public void OnLevelComplete() { }
    public void OnLevelFailed() { }
}
