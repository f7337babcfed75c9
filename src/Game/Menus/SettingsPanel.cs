using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The sound and music switches of the settings panel ("SoundKey", "MusicKey"); each button's image shows its state.</summary>
public sealed class SettingsPanel : Behaviour
{
    public Button? Sound, Music;
    public Sprite? OnImage, OffImage;

    protected override void Start()
    {
        if (Sound) Sound!.onClick.AddListener(OnSoundBtnClick);
        if (Music) Music!.onClick.AddListener(OnMusicBtnClick);
        CheckForSound();
    }

    public void CheckForSound()
    {
        SetImage(Sound, GameConfiguration.GetIntegerKeyValue(GameConfiguration.SoundKey) != 0);
        SetImage(Music, GameConfiguration.GetIntegerKeyValue(GameConfiguration.MusicKey) != 0);
    }

    /// <summary>Switches the button sound; the click after it is heard only when sound was turned on.</summary>
    public void OnSoundBtnClick()
    {
        Toggle(GameConfiguration.SoundKey, Sound);
        MainMenuController.instance?.OnButtonClickSound();
    }

    /// <summary>Switches the menu music, which starts or stops at once.</summary>
    public void OnMusicBtnClick()
    {
        Toggle(GameConfiguration.MusicKey, Music);
        var menu = MainMenuController.Click();
        if (menu != null) menu.CheckForMusic();
    }

    private bool Toggle(string key, Button? button)
    {
        bool on = GameConfiguration.GetIntegerKeyValue(key) == 0;
        GameConfiguration.SetIntegerKeyValue(key, on ? 1 : 0);
        SetImage(button, on);
        return on;
    }

    private void SetImage(Button? b, bool on)
    {
        if (!b) return;
        // the switch's picture: its "Switch" image when it has one, else the button's own
        var img = b!.transform.Find("Switch")?.GetComponent<Image>() ?? b.targetGraphic as Image ?? b.GetComponent<Image>();
        if (img != null) img.sprite = on ? OnImage : OffImage;
        b.GetComponentInChildren<SwitchLabel>(true)?.Show(on);
    }
}

/// <summary>The "ON"/"OFF" text beside a switch's picture, kept in step with it.</summary>
public sealed class SwitchLabel : Behaviour
{
    public Text? label;
    public string onText = "ON", offText = "OFF";
    public Color onColor = new(0.55f, 0.95f, 0.45f), offColor = new(0.62f, 0.64f, 0.68f);

    public void Show(bool on)
    {
        if (!label) return;
        label!.text = on ? onText : offText;
        label.color = on ? onColor : offColor;
    }
}
