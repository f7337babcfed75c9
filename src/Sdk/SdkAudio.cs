using Strikeline.Platform;
namespace Strikeline.Sdk;

/// <summary>The game's audio as the SDK touches it: a rewarded video that paid out un-pauses it.</summary>
public static class SdkAudio
{
    private sealed class Holder { public Action? unpause; public int unpauses; }

    /// <summary>Replaces how the game's audio is un-paused (default: the audio listener's pause switch).</summary>
    public static Action? UnpauseHandler { get => RuntimeLocal<Holder>.Get().unpause; set => RuntimeLocal<Holder>.Get().unpause = value; }

    /// <summary>Number of un-pauses asked for in this game.</summary>
    public static int UnpauseCount => RuntimeLocal<Holder>.GetOrNull()?.unpauses ?? 0;

    public static void Unpause()
    {
        var h = RuntimeLocal<Holder>.GetOrNull();
        if (h == null) return;
        h.unpauses++;
        if (h.unpause != null) h.unpause();
        else Strikeline.Platform.AudioListener.pause = false;
    }
}
