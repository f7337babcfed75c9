using System.Runtime;

namespace Strikeline.App;

/// <summary>
/// The runtime's record of the methods a start compiles, kept in the data folder (<c>startup.jitprofile</c>): each
/// start writes it, and the next one compiles those methods on background threads ahead of the main thread's need,
/// in the order they were needed. A missing or damaged record only means a start without the head start.
/// </summary>
public static class StartupJit
{
    public const string ProfileName = "startup.jitprofile";

    public static void Follow(string dataDir)
    {
        try
        {
            ProfileOptimization.SetProfileRoot(dataDir);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Strikeline.Platform.Debug.LogVerbose($"start-up: no compilation record ({e.Message})");
        }
    }
}
