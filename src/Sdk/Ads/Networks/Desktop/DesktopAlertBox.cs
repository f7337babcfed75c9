namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>The alert box on the desktop: a modal message in the window with an OK button.</summary>
public sealed class DesktopAlertBox(DesktopAdService service) : INativeAlertBox
{
    public void showAlertBox(string message) => service.ShowAlert(message);
}
