using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The names and defaults of everything the game keeps between runs, over the runtime's persistent store.
/// The component sits in the splash scene and only keeps its object alive across scene loads; every member
/// that reads or writes progress is static.
/// </summary>
public sealed class GameConfiguration : Behaviour
{
    public const string CashKey = "Cash";
    public const string SelectedItemKey = "SelectedItem";
    public const string SelectedLevelKey = "SelectedLevel";
    public const string CompletedLevelsKey = "CompletedLevels";
    public const string SelectedModeKey = "SelectedMode";
    public const string SoundKey = "SoundKey";
    public const string MusicKey = "MusicKey";
    public const string XPKey = "XP";
    public const string SelectedEnvironmentKey = "SelectedEnvironment";
    public const string isPlayedFirstTimeKey = "isPlayedFirstTimeKey";
    public const string SelectedWeaponKey = "SelectedWeaponKey";

    /// <summary>What an absent string key reads as: a single space, not the empty string.</summary>
    public const string AbsentString = " ";

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public static void SetIntegerKeyValue(string key, int value) => PlayerPrefs.SetInt(key, value);
    public static int GetIntegerKeyValue(string key) => PlayerPrefs.GetInt(key, 0);

    public static void SetStringKeyValue(string key, string value) => PlayerPrefs.SetString(key, value);
    public static string GetStringKeyValue(string key) => PlayerPrefs.GetString(key, AbsentString);

    public static void SetFloatKeyValue(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public static float GetFloatKeyValue(string key) => PlayerPrefs.GetFloat(key, 0f);
}
