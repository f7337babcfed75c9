using Strikeline.Platform;

namespace Strikeline.Sdk;

/// <summary>The SDK's run-wide managers: one instance per run, kept across scene loads.</summary>
internal static class SdkSingleton
{
    /// <summary>
    /// Claims <paramref name="slot"/> for <paramref name="self"/> and keeps its object across scene loads. When the slot
    /// already holds another live instance, <paramref name="self"/> disables itself, removes its object and gets false.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T self) where T : Behaviour
    {
        if (slot && !ReferenceEquals(slot, self))
        {
            self.enabled = false;
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot = self;
        EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
