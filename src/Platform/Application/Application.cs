using System.ComponentModel;
using System.Diagnostics;

namespace Strikeline.Platform;

/// <summary>Hands an address to whatever shows it to the player.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http(s) address. Returns false (after logging why) when it could not.</summary>
    bool Open(Uri address);
}

/// <summary>Opens addresses with the desktop's own opener ("xdg-open"; "open" on macOS), started directly, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public static readonly DesktopUrlOpener Instance = new();

    public string Program { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public bool Open(Uri address)
    {
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogError($"Application.OpenURL: could not start '{Program}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Logs addresses instead of opening them (the headless host: no desktop to show them on).</summary>
public sealed class LogUrlOpener : IUrlOpener
{
    public bool Open(Uri address)
    {
        Debug.Log($"Application.OpenURL: {address.AbsoluteUri} (not opened: headless)");
        return true;
    }
}

/// <summary>
/// The running application: its package identifier and version (settings "application.identifier" and
/// "application.version"), its data folder, opening an external address, and quitting.
/// </summary>
public static class Application
{
    public const string IdentifierSetting = "application.identifier";
    public const string VersionSetting = "application.version";
    public const string ProductNameSetting = "application.productName";
    public const string DefaultIdentifier = "com.ostrel.strikeline";
    public const string DefaultVersion = "1.0";
    public const string DefaultProductName = "Strikeline";

    private static AppSettings? Settings => AppSettings.Current;

    /// <summary>The package identifier ("com.ostrel.strikeline").</summary>
    public static string identifier => Settings?.GetString(IdentifierSetting, DefaultIdentifier) ?? DefaultIdentifier;
    /// <summary>The version text ("1.0").</summary>
    public static string version => Settings?.GetString(VersionSetting, DefaultVersion) ?? DefaultVersion;
    public static string productName => Settings?.GetString(ProductNameSetting, DefaultProductName) ?? DefaultProductName;
    /// <summary>The data folder (store, settings, log), or "" when the settings are kept in memory.</summary>
    public static string persistentDataPath => Settings?.FilePath is { } f ? Path.GetDirectoryName(f) ?? "" : "";

    /// <summary>
    /// Opens an absolute http or https address with the application's <see cref="IUrlOpener"/> (the desktop's opener
    /// unless another is registered). Other addresses are refused with a log line. Returns whether it was handed on.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryWebAddress(url, out var address))
        {
            Debug.LogWarning($"Application.OpenURL: refused '{url}' (only absolute http and https addresses are opened)");
            return false;
        }
        var opener = (Runtime.HasCurrent ? Runtime.Current.Services.Get<IUrlOpener>() : null) ?? DesktopUrlOpener.Instance;
        return opener.Open(address);
    }

    /// <summary>True for an absolute http(s) address with a host.</summary>
    public static bool TryWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Trim() != url) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        address = u;
        return true;
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0) => Runtime.Current.Commands.RequestQuit(exitCode);
}
