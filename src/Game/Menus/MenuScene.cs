/*
 * Lays out the splash and the main menu scene by code, creating each screen's objects and handing
 * them to the controllers that run them. BuildSplash also starts the slow work, music and
 * textures, that Build later picks up. Build makes the backdrop, one canvas and the
 * MainMenuController, then adds the screens to that canvas one by one; their order among its
 * children decides which covers which, so the order of the calls matters. The private builders
 * fill in the controller's fields and leave their screens hidden, apart from the main menu.
 * SplashIntro animates the splash's texts and line from its own clock.
 */
using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;
using static Strikeline.Game.Menus.MenuTheme;

namespace Strikeline.Game.Menus;

/// <summary>
/// Builds the menu scenes in code: the splash (the game's name over black) and the main menu scene with its 3-D
/// backdrop, the main menu, settings, the four prompts, mode selection, the level list, the weapon shop and the
/// loading screen. Every screen is a <see cref="FocusScope"/> named by a <see cref="MenuScreen"/>.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Anchors and pivots as fractions of the parent: x from left to right, y from bottom to top.
    /// Offsets follow the same axes, so a negative y moves down from a top anchor and a negative x
    /// moves in from a right one.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Centre = new(0.5f, 0.5f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>The splash's picture: the game's name fading in over black, a line drawn under it.</summary>
    public static void BuildSplash()
    {
        // Both calls return at once and leave workers running behind the splash. Nothing waits for
        // them here; the menu's build and MenuMusicSource collect the results.
        MenuMusic.Prepare();
        MenuBackdrop.PrepareTextures();
        var canvas = MakeCanvas("Splash Canvas", 0);
        var root = Fill("Splash", canvas);
        Paint(root, new Color(0.015f, 0.018f, 0.022f, 1f), takesPointer: true);
        Paint(Fill("Vignette", root), Color.white, MenuArt.Vignette);
        MenuScreen.Make(root.gameObject, MenuScreen.Splash);
        var group = At("Logo", root, Centre, new Vector2(0f, 20f), new Vector2(1400f, 300f), Centre);
        var presents = Label(At("Presents", group, Top, new Vector2(0f, 0f), new Vector2(1400f, 40f), Top), "OSTREL GAMES PRESENTS", 26, Heading, TextDim, TextAnchor.MiddleCenter);
        var name = Label(At("Name", group, Centre, new Vector2(0f, 10f), new Vector2(1400f, 170f), Centre), Application.productName.ToUpperInvariant(), 150, Heading, TextMain, TextAnchor.MiddleCenter, shadow: true);
        var line = Paint(At("Line", group, Centre, new Vector2(0f, -86f), new Vector2(560f, 5f), Centre), Accent);
        // A filled image shows the share given by fillAmount, which SplashIntro raises from 0 to 1
        // to draw the line from one end.
        line.type = ImageType.Filled; line.fillMethod = FillMethod.Horizontal; line.fillOrigin = 0;
        var tag = Label(At("Tagline", group, Bottom, new Vector2(0f, 0f), new Vector2(1400f, 44f), Bottom), "TACTICAL  ·  FIRST-PERSON  ·  OPERATIONS", 28, Heading, Accent, TextAnchor.MiddleCenter);
        var intro = root.gameObject.AddComponent<SplashIntro>();
        // The order in the array is the order of appearance: each text starts its fade a quarter
        // of a second after the one before.
        intro.texts = [presents, name, tag];
        intro.line = line;
        var splash = new GameObject("Splash Screen");
        splash.AddComponent<SplashScreen>();
        splash.AddComponent<MenuPointer>();
    }

    /// <summary>
    /// Makes a canvas with the settings shared by the splash and the menus; a higher order is meant
    /// to lie in front. All sizes and offsets in these builders are in units of the reference
    /// resolution, not in screen pixels.
    /// </summary>
    public static Canvas MakeCanvas(string name, int order)
    {
        var canvas = UiFactory.Canvas(name, order);
        canvas.referenceResolution = Reference;
        canvas.matchWidthOrHeight = 0.5f;
        // the screens are laid out on the whole reference: a wide (1920×720) or a square-ish (4:3) window shows all of it
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>
    /// The main menu scene; the shop sells the shipped catalogue unless another is given, and the level list shows the
    /// runtime's levels (<see cref="SessionCommands.CatalogWhenRead"/>) unless others are given.
    /// </summary>
    public static MainMenuController Build(Runtime rt, ShopCatalog? shopCatalog = null, Task<LevelCatalog>? levels = null)
    {
        // Built first because the shop screen needs its item stage and camera.
        var backdrop = MenuBackdrop.Build();
        var canvas = MakeCanvas("Menu Canvas", 0);
        canvas.gameObject.AddComponent<ScreenStack>();
        var settings = rt.Services.Get<AppSettings>();

        var menuObj = new GameObject("Main Menu Controller");
        menuObj.AddComponent<MenuPointer>();
        var clickSound = new GameObject("Button Click Sound");
        var click = clickSound.AddComponent<AudioSource>();
        click.playOnAwake = false; click.clip = SoundKit.UiClick(); click.ignoreListenerPause = true; click.volume = 0.8f;

        // the controller's fields are set before it is created (it binds and draws when it comes alive)
        var menu = menuObj.AddComponent<MainMenuController>();
        menu.buttonClickSoundObj = clickSound;
        // Two fallbacks for two cases: the argument covers a setting that is absent, and the ??
        // covers a runtime without AppSettings, where the ?. call gives null. The two lines below
        // work the same way.
        menu.privacyLink = settings?.GetString(MainMenuController.PrivacyLinkSetting, MainMenuController.DefaultPrivacyLink) ?? MainMenuController.DefaultPrivacyLink;
        menu.moreGamesLink = settings?.GetString(MainMenuController.MoreGamesLinkSetting, MainMenuController.DefaultMoreGamesLink) ?? MainMenuController.DefaultMoreGamesLink;
        menu.storeScheme = settings?.GetString(MainMenuController.StoreSchemeSetting, "https") ?? "https";

        BuildMainMenu(canvas, menu);
        BuildMode(canvas, menu);
        // the level list needs the level files, still being read on a worker at a quick start: it is built last, in
        // its place among the screens, so the screens before it are made while the files are read, and its cards come
        // when the files are read (the first screen does not show them)
        int levelScreenAt = canvas.transform.childCount;
        // Screens added from here on lie above the main menu and the mode selection. The backdrop
        // is passed along for its stage and item camera.
        ShopScreen.Build(canvas, menu, backdrop, shopCatalog ?? ShopCatalog.For(rt));
        SettingsScreen.Build(canvas, menu, rt);
        // The out arguments write straight into the controller's fields, so each prompt's panel
        // and both of its buttons are bound in one statement.
        menu.PrivacyPanel = Prompt(canvas, menu, MenuScreen.Privacy, "PRIVACY POLICY", "Read how this game handles your data: the policy opens in your web browser.", "OPEN POLICY", "CLOSE", out menu.privacyYesBtn, out menu.privacyNoBtn);
        menu.RateUsPanel = Prompt(canvas, menu, MenuScreen.RateUs, "ENJOYING STRIKELINE?", "Tell other players what you think: rate the game on its store page.", "RATE NOW", "LATER", out menu.rateYesBtn, out menu.rateNoBtn);
        menu.MoreGamesPanel = Prompt(canvas, menu, MenuScreen.MoreGames, "MORE GAMES", "See the other games of our studio in your web browser.", "SHOW ME", "NOT NOW", out menu.moreGameYesBtn, out menu.moreGameNoBtn);
        menu.ExitPanel = Prompt(canvas, menu, MenuScreen.Exit, "LEAVE THE GAME?", "Your progress and cash are saved.", "QUIT", "STAY", out menu.exitYesBtn, out menu.exitNoBtn);
        // leaving is never the default: the exit prompt opens on Stay
        menu.ExitPanel.GetComponent<FocusScope>()!.firstSelected = menu.exitNoBtn;
        // Comes after the prompts so that the opaque loading screen covers them and the other
        // screens.
        BuildLoading(canvas, menu, rt);
        // Created last but moved to the index noted before the shop was built, so it lies right
        // above the mode selection and under the shop, prompts and loading screen. Left at the end
        // it would cover the loading screen. The task is handed over without waiting for it.
        LevelScreen.Build(canvas, menu, levels ?? SessionCommands.CatalogWhenRead(rt)).transform.SetSiblingIndex(levelScreenAt);
        return menu;
    }

    // ---------------------------------------------------------------- main menu

    private static void BuildMainMenu(Canvas canvas, MainMenuController menu)
    {
        // Fills in the controller's buttons and cash label as it goes; the click handlers are not
        // attached here.
        var screen = Fill("Main Menu", canvas);
        menu.MainMenuPanel = screen.gameObject;
        var root = ScreenView.Add(screen);
        // darken the left of the backdrop for the list, and the edges for focus
        Paint(Fill("Vignette", root), new Color(1f, 1f, 1f, 0.9f), MenuArt.Vignette);
        // Stretched over the height, so the 0 in the size is no mistake: the shade is 1100 wide
        // and as tall as the screen.
        var side = At("Side Shade", root, BottomLeft, Vector2.Zero, new Vector2(1100f, 0f), BottomLeft).Stretched(y: true);
        Paint(side, new Color(0.01f, 0.015f, 0.02f, 0.92f), MenuArt.Fade(0));

        // the game's name
        var brand = At("Brand", root, TopLeft, new Vector2(120f, -110f), new Vector2(1000f, 230f));
        Label(At("Kicker", brand, TopLeft, Vector2.Zero, new Vector2(900f, 36f)), "OSTREL GAMES", 26, Heading, Accent);
        Label(At("Name", brand, TopLeft, new Vector2(-6f, -26f), new Vector2(1000f, 150f)), Application.productName.ToUpperInvariant(), 132, Heading, TextMain, shadow: true);
        Paint(At("Rule", brand, TopLeft, new Vector2(0f, -180f), new Vector2(120f, 6f)), Accent);
        Label(At("Tagline", brand, TopLeft, new Vector2(140f, -168f), new Vector2(800f, 30f)), "TACTICAL OPERATIONS", 26, Heading, TextDim);

        // the list
        var list = At("Buttons", root, TopLeft, new Vector2(120f, -420f), new Vector2(520f, 560f));
        // The top of the next button, moved down by each call of Item.
        float y = 0f;
        // Adds a button below the previous one, so the order of the calls is the order on screen.
        Button Item(string name, string caption, MenuButtonStyle style = MenuButtonStyle.Normal, float h = 70f)
        {
            var b = Button(name, list, caption, TopLeft, new Vector2(0f, y), new Vector2(520f, h), style, TextAnchor.MiddleLeft, style == MenuButtonStyle.Primary ? 40 : 32);
            // Height plus a gap of 14. Play is 88 high, so Settings starts at -102; the rest
            // follow 84 apart, down to Exit at -438, which ends at -508 and still fits the 560
            // high list. Two more buttons would not fit.
            y -= h + 14f;
            return b;
        }
        menu.StartBtn = Item("Play", "PLAY", MenuButtonStyle.Primary, 88f);
        Paint(At("Play Icon", menu.StartBtn, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(38f, 38f), new Vector2(1f, 0.5f)), Ink, MenuArt.Play);
        menu.settingsBtn = Item("Settings", "SETTINGS");
        menu.rateUsBtn = Item("Rate Us", "RATE US");
        menu.moreGamesBtn = Item("More Games", "MORE GAMES");
        menu.privacyBtn = Item("Privacy", "PRIVACY");
        menu.exitBtn = Item("Exit", "EXIT");

        // cash and the rewarded video, top right
        menu.cashTxt = CashPill(root, new Vector2(-64f, -56f), out _);
        var video = Button("Watch Video", root, "", TopRight, new Vector2(-64f, -136f), new Vector2(300f, 64f), MenuButtonStyle.Normal, TextAnchor.MiddleLeft, 24);
        // Done before the reward label is added below, while the caption is the one text that this
        // builder knows of in the button.
        video.GetComponentInChildren<Text>()!.text = "WATCH VIDEO";
        Paint(At("Icon", video, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(30f, 30f), new Vector2(0f, 0.5f)), Accent, MenuArt.Play);
        // Looked up by the name that the button's own text object carries; if that name changed,
        // Find would return null and the build would throw here.
        var caption = video.transform.Find("Caption")!.GetComponent<RectTransform>()!;
        // The icon takes up x = 26 to 56, so the caption starts at 70 to stay clear of it.
        caption.offsetMin = new Vector2(70f, 0f);
        // Reads the amount from the controller's constant, so the label follows when the reward is
        // changed.
        Label(At("Reward", video, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(90f, 40f), new Vector2(1f, 0.5f)), "+" + MainMenuController.RewardedCash, 26, Heading, Good, TextAnchor.MiddleRight);
        menu.WatchVideoBtn = video;

        Label(At("Version", root, BottomLeft, new Vector2(120f, 28f), new Vector2(600f, 36f)), "v" + Application.version, 20, Body, TextFaint);
        Hints(root, "ARROWS  Move     ENTER  Select     ESC  Back");
        // Exit stands where the other screens pass their back or no button. Unlike them, this
        // screen is not deactivated at the end, as it is the one the scene opens with.
        MenuScreen.Make(screen.gameObject, MenuScreen.Main, menu.StartBtn, menu.exitBtn);
    }

    // ---------------------------------------------------------------- prompts

    /// <summary>
    /// A prompt: the panel (full-screen dim) holds the window, which holds the two buttons, so that a button's
    /// parent's parent is the panel it closes.
    /// </summary>
    private static GameObject Prompt(Canvas canvas, MainMenuController menu, string screen, string title, string message, string yes, string no, out Button? yesBtn, out Button? noBtn)
    {
        // The screen's name also names the panel object, so the prompts can be told apart in the
        // scene.
        var panel = Fill(screen + " Panel", canvas);
        var win = Dialog(panel, title, message, new Vector2(820f, 350f));
        // The caption doubles as the object's name. With centres at -170 and 170 and a width of
        // 300, the two buttons leave a gap of 40 between them.
        yesBtn = Button(yes, win, yes, Bottom, new Vector2(-170f, 50f), new Vector2(300f, 74f), MenuButtonStyle.Primary, pivot: Bottom);
        noBtn = Button(no, win, no, Bottom, new Vector2(170f, 50f), new Vector2(300f, 74f), MenuButtonStyle.Normal, pivot: Bottom);
        MenuScreen.Make(panel.gameObject, screen, yesBtn, noBtn);
        // Hidden once it is complete; the controller shows it through the returned panel object.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    // ---------------------------------------------------------------- mode selection

    private static void BuildMode(Canvas canvas, MainMenuController menu)
    {
        // Builds the choice between missions and survival, with its ModeSelection behaviour on the
        // screen's own object.
        var screen = Fill("Mode Selection", canvas);
        menu.ModeSelectionObj = screen.gameObject;
        var root = ScreenView.Add(screen);
        // Takes the pointer so that a click beside the cards stops here and does not reach a
        // screen behind.
        Paint(Fill("Shade", root), new Color(0.01f, 0.015f, 0.02f, 0.7f), takesPointer: true);
        Paint(Fill("Vignette", root), Color.white, MenuArt.Vignette);
        var mode = screen.gameObject.AddComponent<ModeSelection>();
        Title(root, "STEP 1 OF 3", "CHOOSE YOUR MODE", new Vector2(120f, -90f));
        mode.CashTxt = CashPill(root, new Vector2(-64f, -56f), out _);

        // The object name is more than a label: ModeCard compares it with "Level Mode" to choose
        // the emblem. The cards are 600 wide at x = -330 and 330, which leaves 60 between them.
        mode.LevelModeBtn = ModeCard(root, "Level Mode", "CAMPAIGN", "Missions one after another: clear the objective before the clock runs out, earn cash, unlock the next level.", "MISSIONS", new Vector2(-330f, -30f));
        mode.SurvivalModeBtn = ModeCard(root, "Survival Mode", "SURVIVAL", "Hold the arena against wave after wave of enemies for as long as you can.", "ENDLESS WAVES", new Vector2(330f, -30f));
        // The mode is passed as a constant by each card's own listener, so ModeClicked does not
        // have to find out which button was pressed.
        mode.LevelModeBtn.onClick.AddListener(() => mode.ModeClicked(ModeSelection.LevelMode));
        mode.SurvivalModeBtn.onClick.AddListener(() => mode.ModeClicked(ModeSelection.SurvivalMode));
        mode.backBtn = Button("Back", root, "BACK", BottomLeft, new Vector2(120f, 90f), new Vector2(260f, 70f));
        Hints(root, "ARROWS  Move     ENTER  Select     ESC  Back");
        MenuScreen.Make(screen.gameObject, MenuScreen.Mode, mode.LevelModeBtn, mode.backBtn);
        screen.gameObject.SetActive(false);
    }

    /// <summary>
    /// Turns a plain menu button into a picture card: the button's own caption is hidden, and art,
    /// tag, title and text are laid over it.
    /// </summary>
    private static Button ModeCard(Component parent, string name, string title, string text, string tag, Vector2 position)
    {
        var b = Button(name, parent, "", Centre, position, new Vector2(600f, 560f));
        var card = b.GetComponent<RectTransform>()!;
        // Deactivated rather than destroyed, so code that holds a reference to the caption still
        // finds the object.
        b.transform.Find("Caption")!.gameObject.SetActive(false);
        var art = Paint(At("Art", card, Top, new Vector2(0f, -6f), new Vector2(588f, 300f), Top), new Color(1f, 1f, 1f, 0.06f));
        // Picks the target for exactly "Level Mode" and the chevrons for any other name, so
        // renaming the mission card would change its picture without an error.
        ModeArt(art.rectTransform, name == "Level Mode");
        Label(At("Tag", card, TopLeft, new Vector2(36f, -330f), new Vector2(520f, 32f)), tag, 22, Heading, Accent);
        Label(At("Title", card, TopLeft, new Vector2(34f, -360f), new Vector2(540f, 70f)), title, 56, Heading, TextMain);
        Label(At("Text", card, TopLeft, new Vector2(36f, -436f), new Vector2(528f, 110f)), text, 24, Body, TextDim, TextAnchor.UpperLeft);
        // Points the button's look at the visible title instead of the hidden caption, so what it
        // does to its caption shows on the card. The lookup depends on the label above being named
        // "Title".
        b.GetComponent<MenuButtonLook>()!.caption = card.transform.Find("Title")!.GetComponent<Text>();
        return b;
    }

    /// <summary>A flat emblem for a mode card: a target for missions, stacked chevrons for waves.</summary>
    private static void ModeArt(RectTransform art, bool missions)
    {
        Paint(Fill("Stripe", art, 0f, 0f, 0f, 0f), new Color(0.05f, 0.06f, 0.08f, 0.6f), MenuArt.Fade(1));
        if (missions)
        {
            // The rings are discs painted over one another from large to small, each gap disc
            // covering the middle of the one before: 200 over 176 leaves a ring 12 wide, 110 over
            // 88 one of 11. Changing the order would hide the smaller discs.
            Paint(At("Ring Outer", art, Centre, Vector2.Zero, new Vector2(200f, 200f), Centre), Accent.WithAlpha(0.85f), MenuArt.Disc);
            Paint(At("Ring Gap", art, Centre, Vector2.Zero, new Vector2(176f, 176f), Centre), new Color(0.1f, 0.12f, 0.15f), MenuArt.Disc);
            Paint(At("Ring Inner", art, Centre, Vector2.Zero, new Vector2(110f, 110f), Centre), Accent.WithAlpha(0.85f), MenuArt.Disc);
            Paint(At("Ring Core Gap", art, Centre, Vector2.Zero, new Vector2(88f, 88f), Centre), new Color(0.1f, 0.12f, 0.15f), MenuArt.Disc);
            Paint(At("Dot", art, Centre, Vector2.Zero, new Vector2(30f, 30f), Centre), Accent, MenuArt.Disc);
            Paint(At("Cross H", art, Centre, Vector2.Zero, new Vector2(260f, 4f), Centre), TextMain.WithAlpha(0.7f));
            Paint(At("Cross V", art, Centre, Vector2.Zero, new Vector2(4f, 260f), Centre), TextMain.WithAlpha(0.7f));
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                // The chevrons stand at x = -70, 0 and 70 with alphas 0.45, 0.70 and 0.95. At 150
                // wide they overlap, and the later, stronger one lies on top.
                var c = Paint(At("Wave " + i, art, Centre, new Vector2(-70f + i * 70f, 0f), new Vector2(150f, 150f), Centre), Accent.WithAlpha(0.45f + 0.25f * i), MenuArt.Chevron);
                _ = c;
            }
        }
    }

    // ---------------------------------------------------------------- loading

    private static void BuildLoading(Canvas canvas, MainMenuController menu, Runtime rt)
    {
        // Builds the loading screen and hands its texts and bar to the LoadingScreen behaviour,
        // which is to update them.
        var root = Fill("Loading Screen", canvas);
        menu.LoadingScreenObj = root.gameObject;
        Paint(root, new Color(0.015f, 0.018f, 0.022f, 1f), takesPointer: true);
        Paint(Fill("Vignette", root), Color.white, MenuArt.Vignette);
        var loading = root.gameObject.AddComponent<LoadingScreen>();
        // a faint target behind the mission's name
        var emblem = At("Emblem", root, new Vector2(1f, 0.5f), new Vector2(-260f, 60f), new Vector2(620f, 620f), Centre);
        // The insets cut discs of 620, 540, 280 and 220 from the 620 square, which leaves rings 40
        // and 30 wide. Gap and Core use the screen's own background colour, so they look like
        // holes; change that colour in all three places.
        Paint(Fill("Outer", emblem), Accent.WithAlpha(0.07f), MenuArt.Disc);
        Paint(Fill("Gap", emblem, 40f, 40f, 40f, 40f), new Color(0.015f, 0.018f, 0.022f, 1f), MenuArt.Disc);
        Paint(Fill("Inner", emblem, 170f, 170f, 170f, 170f), Accent.WithAlpha(0.07f), MenuArt.Disc);
        Paint(Fill("Core", emblem, 200f, 200f, 200f, 200f), new Color(0.015f, 0.018f, 0.022f, 1f), MenuArt.Disc);
        Paint(At("Cross H", emblem, Centre, Vector2.Zero, new Vector2(760f, 4f), Centre), TextMain.WithAlpha(0.06f));
        Paint(At("Cross V", emblem, Centre, Vector2.Zero, new Vector2(4f, 760f), Centre), TextMain.WithAlpha(0.06f));
        var block = At("Block", root, BottomLeft, new Vector2(120f, 120f), new Vector2(1680f, 300f));
        Label(At("Kicker", block, TopLeft, Vector2.Zero, new Vector2(1200f, 34f)), "DEPLOYING", 26, Heading, Accent);
        // Title and detail start empty because the mission is not chosen yet when the menu is
        // built.
        loading.title = Label(At("Title", block, TopLeft, new Vector2(-4f, -30f), new Vector2(1680f, 100f)), "", 84, Heading, TextMain, shadow: true);
        loading.detail = Label(At("Detail", block, TopLeft, new Vector2(0f, -132f), new Vector2(1680f, 60f)), "", 28, Body, TextDim, TextAnchor.UpperLeft);
        var back = Paint(At("Bar Back", block, BottomLeft, new Vector2(0f, 20f), new Vector2(1680f, 10f)), new Color(1f, 1f, 1f, 0.1f));
        var bar = Paint(Fill("Bar", back), Accent);
        // Starts at zero, matching the "0%" of the label below, so the screen does not open with a
        // full bar.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillOrigin = 0; bar.fillAmount = 0f;
        loading.bar = bar;
        loading.percent = Label(At("Percent", block, new Vector2(1f, 0f), new Vector2(0f, 44f), new Vector2(300f, 40f), new Vector2(1f, 0f)), "0%", 28, Heading, TextMain, TextAnchor.MiddleRight);
        Label(At("Tip", root, TopRight, new Vector2(-120f, -90f), new Vector2(760f, 120f), TopRight), "TIP: a shot to the head pays 50 extra cash when the mission is complete.", 24, Body, TextDim, TextAnchor.UpperRight);
        // Passed as a function so that the mode and level are read when it is called, after the
        // player has chosen, and not while the menu is built.
        loading.describe = () => Describe(rt);
        MenuScreen.Make(root.gameObject, MenuScreen.Loading);
        root.gameObject.SetActive(false);
    }

    /// <summary>What the loading screen says about the mission about to start.</summary>
    private static (string, string) Describe(Runtime rt)
    {
        // Any mode other than 0 counts as survival and needs no level catalogue, so the method
        // returns before reading it.
        if (GameConfiguration.GetIntegerKeyValue(GameConfiguration.SelectedModeKey) != 0)
            return ("SURVIVAL", "Hold out against the waves. Every kill counts.");
        var catalog = SessionCommands.Catalog(rt);
        // Without this check the last fallback below, Levels[0], would throw on an empty
        // catalogue.
        if (catalog.Levels.Count == 0) return ("MISSION", "");
        // The stored number may have no level of its own. With files 1, 2 and 5, a stored 3 gives
        // level 5, the first in the list with a higher number, while 9 finds none and gives the
        // list's first level. That "next" level is right as long as the list is sorted by number.
        int n = GameConfiguration.GetIntegerKeyValue(GameConfiguration.SelectedLevelKey);
        // level numbers are the files' own; the mission falls back the way the level manager does
        var l = catalog.ByNumber(n) ?? catalog.Levels.FirstOrDefault(x => x.FileNumber > n) ?? catalog.Levels[0];
        return ($"LEVEL {l.FileNumber}  ·  {l.Name.ToUpperInvariant()}", l.LevelObjectiveString);
    }
}

/// <summary>The splash's entrance: the texts fade in one after another and the line under the name draws itself.</summary>
public sealed class SplashIntro : Behaviour
{
    /// <summary>
    /// Set by BuildSplash; an empty array simply draws nothing, and entries that are null or
    /// destroyed are skipped.
    /// </summary>
    public Text[] texts = [];
    public Image? line;
    private float t;

    /// <summary>
    /// Draws the state at time zero, with texts transparent and the line empty; otherwise they
    /// could show at full strength for a frame before the first Update.
    /// </summary>
    protected override void Start() => Draw();

    protected override void Update()
    {
        // Unscaled time keeps the entrance running even when the game's time scale is zero.
        t += Time.unscaledDeltaTime;
        Draw();
    }

    /// <summary>
    /// Sets everything from t alone, so a long frame skips ahead without leaving a text half faded,
    /// and calls after the end change nothing.
    /// </summary>
    private void Draw()
    {
        // Text i starts at 0.15 + 0.25 × i seconds and takes half a second: the name, i = 1, fades
        // in from 0.40 to 0.90. The clamp holds alpha at 0 before and 1 after.
        for (int i = 0; i < texts.Length; i++)
            if (texts[i]) texts[i].color = texts[i].color.WithAlpha(Mathf.Clamp01((t - 0.15f - 0.25f * i) / 0.5f));
        // The line grows from 0.35 to 1.25 seconds, so it begins just before the name appears and
        // finishes after the last of the three texts, at 1.15.
        if (line) line!.fillAmount = Mathf.Clamp01((t - 0.35f) / 0.9f);
    }
}
