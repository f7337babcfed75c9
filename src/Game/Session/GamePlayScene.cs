using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>The objects of the gameplay scene that other code and tests reach directly.</summary>
public sealed class GamePlayScene
{
    /// <summary>Positional sounds that can play at once.</summary>
    public const int SoundPoolSize = 16;

    public GameController Game { get; private init; } = null!;
    public LevelManager Levels { get; private init; } = null!;
    public PlayerPrefab Player { get; private init; } = null!;
    public GameObject SurvivalRoot { get; private init; } = null!;
    public UIController Ui { get; private init; } = null!;

    /// <summary>
    /// The mission scene: the player, the level-mode root holding the level manager and the level chosen in the menus
    /// as an inactive object, the survival-mode root (with the arena when survival is chosen), and the game controller
    /// that switches one of them on. A level or the arena not chosen is built only if it is switched on later.
    /// </summary>
    public static GamePlayScene Build(Runtime rt)
    {
        var light = new GameObject("Directional Light");
        light.transform.rotation = Quat.Euler(50f, -30f, 0f);
        var sun = light.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;

        var player = PlayerPrefab.Create(Vector3.Zero);
        player.Root.AddComponent<CustomCharacterController>();
        // the debug pause menu, sized from the screen
        player.CameraRig.AddComponent<Extras.MainMenu>().scaleWithScreenSize = true;
        if (player.MainCamera.GetComponent<Camera>() == null) player.MainCamera.AddComponent<Camera>();
        // the scene's object pool; pool 0 holds the positional sounds
        var pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = SoundPoolSize });
        var weapons = PlayerWeaponsRig.Install(player, WeaponRoster.For(rt), pool);
        var slots = weapons.weaponOrder;

        // the NPC registry: the path of every NPC death to the level's enemy count
        new GameObject(Npc.NPCRegistry.ObjectName).AddComponent<Npc.NPCRegistry>();

        var levelsRoot = new GameObject("LevelsMode");
        var manager = levelsRoot.AddComponent<LevelManager>();
        WeaponPrefabs.Register(LevelPrefabs.For(rt));
        var catalog = SessionCommands.Catalog(rt);
        var prefabs = LevelPrefabs.For(rt);
        manager.levelPrefabs = prefabs;
        foreach (var level in catalog.Levels)
        {
            // element N - 1 is level N: the number of a skipped file stays empty instead of renumbering the rest
            while (manager.Levels.Count < level.FileNumber - 1) { manager.Levels.Add(null); manager.levelFiles.Add(null); }
            manager.Levels.Add(null);
            manager.levelFiles.Add(level);
        }
        // only what the chosen mode plays is built now; the other content waits until it is switched on
        bool levelMode = PlayerPrefs.GetInt(GameConfiguration.SelectedModeKey, 0) == 0;
        if (levelMode) manager.EnsureBuilt(manager.LevelShownFor(PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) - 1));
        var survivalRoot = new GameObject("SurvivalMode");
        survivalRoot.SetActive(false);
        survivalRoot.AddComponent<ShowControlsOnStart>();
        void BuildArena()
        {
            var errors = new List<string>();
            if (catalog.Arena != null) LevelBuilder.BuildArena(catalog.Arena, survivalRoot.transform, prefabs, errors);
            foreach (var e in errors) Debug.LogError(e);
        }
        if (!levelMode) BuildArena();

        var ui = GameHud.Build();
        if (ui.gamePlayUIObj && ui.gamePlayUIObj!.GetComponent<RectTransform>() is { } hudRect) Npc.WaveHud.Build(hudRect, player.Player);
        new GameObject("Sound Manager").AddComponent<Strikeline.Game.Menus.SoundManager>();

        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.PlayerCharacter = player.Root;
        gc.DirectionalLight = light;
        gc.LevelsModeObj = levelsRoot;
        gc.SurvivalModeObj = survivalRoot;
        if (levelMode) gc.buildSurvivalContent = BuildArena;
        gc.playerWeaponComponent = weapons;
        // the shop's items, in item order ("SelectedItem" is an item's position in the shop's catalogue): the roster's
        // weapon each item sells; without a catalogue, the weapons of slots 1 and up
        var shop = Strikeline.Game.Menus.ShopCatalog.For(rt);
        var roster = WeaponRoster.For(rt);
        if (shop.Entries.Count > 0)
            foreach (var item in shop.Entries)
                gc.weaponsUsedinGame.Add(roster.ById(item.WeaponId) is { } w && w.Slot >= 0 && w.Slot < slots.Length && slots[w.Slot] is { } go ? go.GetComponent<WeaponBehavior>() : null);
        else
            for (int i = 1; i < slots.Length; i++) gc.weaponsUsedinGame.Add(slots[i]!.GetComponent<WeaponBehavior>());
        return new GamePlayScene { Game = gc, Levels = manager, Player = player, SurvivalRoot = survivalRoot, Ui = ui };
    }
}
