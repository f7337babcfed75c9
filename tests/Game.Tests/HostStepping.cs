using Strikeline.Platform;

namespace Strikeline.Game.Tests;

/// <summary>Stepping a headless host by time at its own 60 frames per second.</summary>
internal static class HostStepping
{
    public static void Seconds(this GameHost host, float s) => host.Step((int)MathF.Round(s * 60f));

    /// <summary>Steps frames until the condition holds (true) or the time runs out (false).</summary>
    public static bool Until(this GameHost host, Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }
}
