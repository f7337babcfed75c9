using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// Names a screen or panel of the menus (the `menu` status key): the visible screen is the front focus scope's.
/// </summary>
public sealed class MenuScreen : Behaviour
{
    public const string Splash = "splash", Main = "main", Settings = "settings", Privacy = "privacy", RateUs = "rateUs",
        MoreGames = "moreGames", Exit = "exit", Mode = "mode", Level = "level", Shop = "shop", Sorry = "sorry", Loading = "loading";

    public string screenName = "";

    /// <summary>The screen in front, or null outside the menus.</summary>
    public static string? Visible(Runtime rt)
    {
        var scope = UiSystem.Of(rt).Navigator.ActiveScope;
        return scope != null ? scope.GetComponent<MenuScreen>()?.screenName : null;
    }

    /// <summary>Makes <paramref name="root"/> a named screen whose keyboard and gamepad focus starts on <paramref name="first"/> and whose Back presses <paramref name="back"/>.</summary>
    public static FocusScope Make(GameObject root, string name, Button? first = null, Button? back = null)
    {
        root.AddComponent<MenuScreen>().screenName = name;
        var scope = root.AddComponent<FocusScope>();
        scope.firstSelected = first;
        scope.backButton = back;
        if (back != null) scope.onCancel.AddListener(() => { if (back.IsInteractable()) back.onClick.Invoke(); });
        return scope;
    }
}

/// <summary>
/// The loading screen's progress bar, filled over the time the menu waits before the mission loads (real time, so it
/// fills whatever the time scale), with the mission's name.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public Image? bar;
    public Text? title, detail, percent;
    public float duration = MainMenuController.LoadingDelay;
    public Func<(string title, string detail)>? describe;
    private double shownAt;
    private int drawnPercent = -1;

    protected override void OnEnable()
    {
        shownAt = Time.realtimeSinceStartupAsDouble;
        drawnPercent = -1;
        if (describe != null)
        {
            var (t, d) = describe();
            if (title) title!.text = t;
            if (detail) detail!.text = d;
        }
        Draw();
    }

    protected override void Update() => Draw();

    private void Draw()
    {
        float f = duration > 0f ? Mathf.Clamp01((float)(Time.realtimeSinceStartupAsDouble - shownAt) / duration) : 1f;
        // eased, so it slows towards the end like a real load
        float shown = 1f - (1f - f) * (1f - f);
        if (bar) bar!.fillAmount = shown;
        int p = (int)MathF.Round(shown * 100f);
        if (p == drawnPercent || !percent) return;
        drawnPercent = p;
        percent!.text = Percent(p);
    }

    private static readonly string[] percents = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();
    private static string Percent(int p) => percents[Math.Clamp(p, 0, 100)];
}

/// <summary>
/// The picture of a full screen (main menu, mode, level list, shop), kept under its own child so that a full screen
/// opened over it hides it: the screens stay shown as far as the menus' rules go, but only the front one is drawn.
/// </summary>
public sealed class ScreenView : Behaviour
{
    public GameObject? view;

    /// <summary>Adds the view child that holds a full screen's picture; returns it.</summary>
    public static RectTransform Add(RectTransform screen)
    {
        var v = MenuTheme.Fill("View", screen);
        screen.gameObject.AddComponent<ScreenView>().view = v.gameObject;
        return v;
    }
}

/// <summary>Draws only the front full screen of the menu canvas (the last shown one in drawing order).</summary>
public sealed class ScreenStack : Behaviour
{
    private readonly List<ScreenView> screens = new();

    protected override void Start()
    {
        screens.Clear();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.GetComponent<ScreenView>() is { } v) screens.Add(v);
        Apply();
    }

    protected override void LateUpdate()
    {
        Apply();
        // the front screen's focus shows from its first frame, before any key is pressed
        _ = UiSystem.Of(Runtime.Current).Navigator.Focused;
    }

    public void Apply()
    {
        int front = -1;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] && screens[i].gameObject.activeSelf) front = i;
        for (int i = 0; i < screens.Count; i++)
        {
            var v = screens[i] ? screens[i].view : null;
            if (v != null && v.activeSelf != (i == front)) v.SetActive(i == front);
        }
    }
}
