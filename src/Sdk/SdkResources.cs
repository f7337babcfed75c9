using Strikeline.Platform;
namespace Strikeline.Sdk;

/// <summary>The application's text resources as the SDK reads them (the shipped configuration copies).</summary>
public static class SdkResources
{
    private sealed class Holder { public Func<string, string?>? loader; }

    /// <summary>Replaces where resources come from (tests); null restores the application's resources.</summary>
    public static Func<string, string?>? Loader { get => RuntimeLocal<Holder>.Get().loader; set => RuntimeLocal<Holder>.Get().loader = value; }

    /// <summary>The text of the resource, or null when there is none.</summary>
    public static string? Load(string name)
    {
        var l = RuntimeLocal<Holder>.GetOrNull()?.loader;
        if (l != null) return l(name);
        return LoadShipped(name);
    }

    private static string? LoadShipped(string name) => Strikeline.Platform.TextResources.Load(name);
}
