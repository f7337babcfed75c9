/*
 * Holds the vocabulary of analytics: the typed events with their names, and the keys and ids of
 * the analytics document. The manager's typed LogEvent overloads pass a value through NameOf and
 * hand the resulting text to the free-text overload, which decides whether it is sent. The server
 * controller's Apply reads the document with the key constants and stores the ids on the manager,
 * which checks the Flurry id before it starts a session or sends an event.
 */
using System.Globalization;

namespace Strikeline.Sdk.Analytics;

/// <summary>The typed analytics events; each gives a fixed event name, some with a number inside.</summary>
public enum OstrelAnalyticsEvent
{
    /// <summary>
    /// The manager's launch events do not use this value or the next two: it composes free texts
    /// that carry the domain, version or package, while NameOf gives the bare word.
    /// </summary>
    DomainName = 0,
    VersionNo = 1,
    GameLaunch = 2,
    PlayBtn = 3,
    SettingsBtn = 4,
    RateUsBtn = 5,
    RateUsInGame = 6,
    RateUsYes = 7,
    RateUsNo = 8,
    MoreGamesBtn = 9,
    ExitBtn = 10,
    HelpBtn = 11,
    ShopOpen = 12,
    WatchVideoUnlockLvl = 13,
    WatchVideoEarnCoins = 14,
    PlayerPurchased = 15,
    PlayerSelect = 16,
    VehiclePurchased = 17,
    VehicleSelect = 18,
    WeaponPurchased = 19,
    WeaponSelect = 20,
    ToolPurchased = 21,
    ToolSelect = 22,
    ItemPurchased = 23,
    ItemSelect = 24,
    /// <summary>
    /// The value 25 is unassigned, so casting 25 to this type makes NameOf return "unrecognized".
    /// </summary>
    LevelPlay = 26,
    LevelFailed = 27,
    LevelComplete = 28,
    GameModeSelected = 29,
    OnApplicationPause = 30,
    OnApplicationResume = 31,
    /// <summary>
    /// Logged from the manager's OnDestroy, before it gives up its place as the instance.
    /// </summary>
    OnApplicationQuit = 32,
}

/// <summary>The keys of the analytics document.</summary>
public static class OstrelAnalyticConstants
{
    /// <summary>
    /// The name of the shipped resource that serves as the fallback document, not a key inside it.
    /// </summary>
    public const string FILE_PATH_AnalyticData = "AnalyticsData";
    /// <summary>
    /// Must be true for the rest of the document to be read; otherwise Apply returns early and
    /// leaves the manager's settings as they were.
    /// </summary>
    public const string KEY_AnalyticsEnabled = "AnalyticsEnabled";
    public const string KEY_DebugMode = "DebugMode";
    /// <summary>
    /// Names the object that contains FlurryID and OneSignalID; those two are looked up inside it,
    /// not at the root.
    /// </summary>
    public const string KEY_AnalyticsIDs = "AnalyticsIDs";
    public const string KEY_Flurry = "Flurry";
    public const string KEY_FlurryID = "FlurryID";
    public const string KEY_OneSignalID = "OneSignalID";
}

/// <summary>The analytics keys: the Flurry API key and the OneSignal id (read but not used).</summary>
public sealed class OstrelAdAnalyticsIDS
{
    /// <summary>
    /// An id missing from the AnalyticsIDs object is stored as an empty string. The manager treats
    /// null and empty alike, and sends nothing in either case.
    /// </summary>
    public string? _FlurryID;
    public string? _OneSignalID;
}

/// <summary>Event names of the typed events.</summary>
public static class OstrelAnalyticsEventNames
{
    /// <summary>
    /// The event's name with the magnitude of <paramref name="number"/> written in decimal where the name takes one
    /// (LevelComplete with 4 gives "level-4-complete"); "unrecognized" for a value outside the enumeration.
    /// </summary>
    public static string NameOf(OstrelAnalyticsEvent e, long number = 0)
    {
        // the magnitude of any long, long.MinValue included, fits an unsigned long
        ulong n = number < 0 ? (ulong)(-(number + 1)) + 1UL : (ulong)number;
        // Only the arms that call this use the number; the others ignore it. For -4 the line above
        // computes -(-4 + 1) + 1 = 4, so PlayerSelect gives "player-4-selected", the same as for
        // 4.
        string N() => n.ToString(CultureInfo.InvariantCulture);
        return e switch
        {
            OstrelAnalyticsEvent.DomainName => "DomainName",
            OstrelAnalyticsEvent.VersionNo => "VersionNo",
            OstrelAnalyticsEvent.GameLaunch => "GameLaunch",
            OstrelAnalyticsEvent.PlayBtn => "play-btn-click",
            OstrelAnalyticsEvent.SettingsBtn => "settings-btn-click",
            OstrelAnalyticsEvent.RateUsBtn => "rateus-btn-click",
            OstrelAnalyticsEvent.RateUsInGame => "rateus-in-game",
            OstrelAnalyticsEvent.RateUsYes => "rateus-yes",
            OstrelAnalyticsEvent.RateUsNo => "rateus-no",
            OstrelAnalyticsEvent.MoreGamesBtn => "moregames-btn-click",
            OstrelAnalyticsEvent.ExitBtn => "exit-btn-click",
            OstrelAnalyticsEvent.HelpBtn => "help-ban-click",
            OstrelAnalyticsEvent.ShopOpen => "shop-open",
            OstrelAnalyticsEvent.WatchVideoUnlockLvl => "watch-video-UnlcokLVL",
            OstrelAnalyticsEvent.WatchVideoEarnCoins => "watch-video-EarnCoins",
            OstrelAnalyticsEvent.PlayerPurchased => "player-" + N() + "-purchased",
            OstrelAnalyticsEvent.PlayerSelect => "player-" + N() + "-selected",
            OstrelAnalyticsEvent.VehiclePurchased => "vehicle-" + N() + "-purchased",
            OstrelAnalyticsEvent.VehicleSelect => "vehicle-" + N() + "-selected",
            OstrelAnalyticsEvent.WeaponPurchased => "weapon-" + N() + "-purchased",
            OstrelAnalyticsEvent.WeaponSelect => "weapon-" + N() + "-selected",
            OstrelAnalyticsEvent.ToolPurchased => "tool-" + N() + "-purchased",
            OstrelAnalyticsEvent.ToolSelect => "tool-" + N() + "-selected",
            OstrelAnalyticsEvent.ItemPurchased => "item-" + N() + "-purchased",
            OstrelAnalyticsEvent.ItemSelect => "item-" + N() + "-selected",
            OstrelAnalyticsEvent.LevelPlay => "level-" + N() + "-play",
            OstrelAnalyticsEvent.LevelFailed => "level-" + N() + "-failed",
            OstrelAnalyticsEvent.LevelComplete => "level-" + N() + "-complete",
            OstrelAnalyticsEvent.GameModeSelected => "gamemode-" + N() + "-selected",
            OstrelAnalyticsEvent.OnApplicationPause => "OnApplicationPause",
            OstrelAnalyticsEvent.OnApplicationResume => "OnApplicationResume",
            OstrelAnalyticsEvent.OnApplicationQuit => "OnApplicationQuit",
            _ => "unrecognized",
        };
    }
}
