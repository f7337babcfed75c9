using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;
using static Strikeline.Game.Menus.MenuTheme;
using static Strikeline.Game.Menus.MenuScene;

namespace Strikeline.Game.Menus;

/// <summary>Builds the level list: a card per level of the catalogue (number, name, rule, padlock) in rows of three.</summary>
public static class LevelScreen
{
    public static string TypeName(LevelType t) => t switch
    {
        LevelType.SimpleMode => "ELIMINATION",
        LevelType.ExplosiveBarrelMode => "DEMOLITION",
        LevelType.WaveMode => "HOLD OUT",
        LevelType.SearchWeapon => "SEARCH",
        LevelType.Medkit => "RESCUE",
        _ => t.ToString().ToUpperInvariant(),
    };

    private static readonly Vector2 CardSize = new(520f, 250f), CardGap = new(36f, 32f);
    private const int CardsPerRow = 3;

    /// <summary>
    /// Builds the screen; its cards come from <paramref name="levels"/>. When the level files are still being read (a
    /// quick start), the screen is built without them and they are added, hidden, as soon as the files are read, or
    /// when the screen is opened first (it then waits for the files), so the list never shows without its levels.
    /// </summary>
    public static LevelSelection Build(Canvas canvas, MainMenuController menu, Task<LevelCatalog> levels)
    {
        var screen = Fill("Level Selection", canvas);
        menu.LevelSelectionPanel = screen.gameObject;
        var root = ScreenView.Add(screen);
        Paint(Fill("Shade", root), new Color(0.01f, 0.015f, 0.02f, 0.7f), takesPointer: true);
        Paint(Fill("Vignette", root), Color.white, MenuArt.Vignette);
        var sel = screen.gameObject.AddComponent<LevelSelection>();
        sel.LockedImage = null;
        sel.UnlockedImage = null;
        Title(root, "STEP 2 OF 3", "SELECT A MISSION", new Vector2(120f, -90f));
        sel.CashTxt = CashPill(root, new Vector2(-64f, -56f), out _);

        var grid = At("Grid", root, Top, new Vector2(0f, -300f), new Vector2(CardsPerRow * CardSize.X + (CardsPerRow - 1) * CardGap.X, 2 * CardSize.Y + CardGap.Y), Top);

        sel.backBtn = Button("Back", root, "BACK", BottomLeft, new Vector2(120f, 90f), new Vector2(260f, 70f));
        sel.unlockLevelBtn = Button("Unlock Level", root, "WATCH VIDEO: UNLOCK NEXT", Bottom, new Vector2(0f, 90f), new Vector2(560f, 70f), pivot: Bottom);
        Paint(At("Icon", sel.unlockLevelBtn, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(28f, 28f), new Vector2(0f, 0.5f)), Accent, MenuArt.Play);
        sel.selectBtn = Button("Continue", root, "CONTINUE", BottomRight, new Vector2(-120f, 90f), new Vector2(360f, 80f), MenuButtonStyle.Primary, fontSize: 36);
        MenuScreen.Make(screen.gameObject, MenuScreen.Level, sel.selectBtn, sel.backBtn);
        screen.gameObject.SetActive(false);
        sel.MakeCardsWhenRead(levels, cat => MakeCards(sel, grid, cat));
        if (!sel.CardsMade) canvas.gameObject.AddComponent<LevelCardsWhenRead>().list = sel;
        return sel;
    }

    // A card per level, in rows of three, in the order of the catalogue.
    private static void MakeCards(LevelSelection sel, RectTransform grid, LevelCatalog catalog)
    {
        const int perRow = CardsPerRow;
        var size = CardSize;
        var gap = CardGap;
        var levels = catalog.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            var l = levels[i];
            // the level's number is its file's: a skipped file leaves its number out rather than renumbering the rest
            int number = l.FileNumber;
            while (sel.Levels.Count < number - 1) sel.Levels.Add(null);
            var b = Button($"Level {number}", grid, "", TopLeft, new Vector2(col * (size.X + gap.X), -row * (size.Y + gap.Y)), size);
            var card = b.GetComponent<RectTransform>()!;
            var look = b.GetComponent<MenuButtonLook>()!;
            b.transform.Find("Caption")!.gameObject.SetActive(false);
            // child 0: the number label; child 1: the selection highlight (both switched by the level list)
            var label = At("Number", card, TopLeft, new Vector2(28f, -20f), new Vector2(160f, 100f));
            label.transform.SetSiblingIndex(0);
            var num = Label(Fill("Text", label), number.ToString("00"), 84, Heading, TextMain);
            var hl = Frame("Highlight", card, Accent, 5f);
            hl.transform.SetSiblingIndex(1);
            Paint(At("Tick", hl.GetComponent<RectTransform>()!, TopRight, new Vector2(-16f, -16f), new Vector2(34f, 34f)), Accent, MenuArt.Disc);
            hl.SetActive(false);
            var info = At("Info", card, BottomLeft, new Vector2(28f, 22f), new Vector2(size.X - 56f, 110f));
            var typeTxt = Label(At("Type", info, TopLeft, Vector2.Zero, new Vector2(size.X - 56f, 32f)), TypeName(l.LevelType), 22, Heading, Accent);
            var nameTxt = Label(At("Name", info, BottomLeft, Vector2.Zero, new Vector2(size.X - 56f, 76f)), l.Name.ToUpperInvariant(), 40, Heading, TextMain);
            // the time limit and the reward, on the type's line
            string limit = l.TimeForThisLevel is { } t ? LevelController.FormatTime(t) : "NO LIMIT";
            var metaTxt = Label(At("Meta", info, TopRight, Vector2.Zero, new Vector2(size.X - 56f, 32f), TopRight), $"{limit}   ·   ${l.LevelCompletionReward}", 22, Heading, TextDim, TextAnchor.MiddleRight);
            var pad = At("Padlock", card, TopRight, new Vector2(-28f, -28f), new Vector2(64f, 64f));
            Paint(pad, TextFaint, MenuArt.Padlock);
            var lc = b.gameObject.AddComponent<LevelCard>();
            lc.nameTxt = nameTxt; lc.typeTxt = typeTxt; lc.metaTxt = metaTxt; lc.padlock = pad.gameObject; lc.face = b.GetComponent<Image>();
            look.caption = null;
            _ = num;
            b.onClick.AddListener(() => sel.LevelClicked(number));
            sel.Levels.Add(b.gameObject);
        }
    }
}

/// <summary>Adds the level list's cards in the first frame after the level files were read (a quick start), then goes.</summary>
public sealed class LevelCardsWhenRead : Behaviour
{
    public LevelSelection? list;

    protected override void Update()
    {
        if (list && !list!.CardsMade && !list.LevelsRead) return;
        Destroy(this);
        if (list) list!.MakeCards();
    }
}
