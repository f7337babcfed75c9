using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>One promoted game: its store page, its package name and its downloaded picture.</summary>
public sealed class AppDetails
{
    /// <summary>The store page: the store page prefix followed by the package name.</summary>
    public string url;
    public string packageName;
    /// <summary>The downloaded picture as a sprite over the whole texture, pivot at its centre.</summary>
    public Sprite? icon;

    public AppDetails(string url, Sprite? icon, string packageName)
    {
        this.url = url;
        this.icon = icon;
        this.packageName = packageName;
    }

    public override string ToString() => packageName;
}
