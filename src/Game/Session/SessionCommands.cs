using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>Console commands and status keys of the game session: mode and level choice, the running mission.</summary>
public static class SessionCommands
{
    /// <summary>The runtime's level catalogue, read from the level folder the first time it is needed.</summary>
    public static LevelCatalog Catalog(Runtime rt)
    {
        var c = rt.Services.Get<LevelCatalog>();
        if (c == null)
        {
            var prefabs = LevelPrefabs.For(rt);
            c = LevelCatalog.LoadFolder(LevelCatalog.DefaultFolder, prefabs).LoadArena(LevelCatalog.DefaultArenaFile, prefabs);
            rt.Services.Add(c);
        }
        return c;
    }

    public static void Register(Runtime rt)
    {
        rt.Commands.Register("mode", "mode level|survival", "chooses the game mode as the mode buttons do", c =>
        {
            int mode = c.Arg(0).ToLowerInvariant() switch
            {
                "level" => 0,
                "survival" => 1,
                _ => throw new CommandException($"mode: '{c.Arg(0)}' is neither level nor survival"),
            };
            PlayerPrefs.SetInt(GameConfiguration.SelectedModeKey, mode);
        });
        rt.Commands.Register("level", "level N", "chooses level N (1 = the first) as the level list does", c =>
        {
            int n = c.Int(0);
            var cat = Catalog(rt);
            if (cat.ByNumber(n) == null)
                throw new CommandException($"level: there is no level {n} (levels: {string.Join(", ", cat.Levels.Select(l => l.FileNumber))})");
            PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, n);
        });
        rt.Commands.Register("levels", "levels", "lists the levels and any level file that was skipped", c =>
        {
            var cat = Catalog(rt);
            foreach (var l in cat.Levels)
            {
                string time = l.TimeForThisLevel is { } t ? LevelController.FormatTime(t) : "no limit";
                c.Out.WriteLine($"{l.FileNumber}: {l.Name} ({l.FileName}) {l.LevelType}, {l.EnemyCount} enemies, {time}, reward {l.LevelCompletionReward}");
            }
            foreach (var e in cat.Errors) c.Out.WriteLine("skipped: " + e);
        });
        rt.Commands.Register("play", "play", "starts play of the active level as confirming its objective does (its clock runs)", c =>
        {
            var level = LevelController.instance ?? throw new CommandException("play: no level is active");
            level.BeginPlay();
        });

        // status keys: read only from this runtime's thread
        bool Here() => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, rt);
        GameController? Gc() => Here() ? GameController.instance : null;
        LevelController? Lc() => Here() ? LevelController.instance : null;

        rt.Commands.AddStatus("mode", () =>
        {
            if (!Here()) return null;
            var gc = Gc();
            bool survival = gc ? gc!.SurvivalMode : PlayerPrefs.GetInt(GameConfiguration.SelectedModeKey, 0) != 0;
            return survival ? "survival" : "level";
        });
        rt.Commands.AddStatus("level", () =>
        {
            if (!Here()) return null;
            var lm = LevelManager.instance;
            if (Lc() && lm) return lm!.currentLevel + 1;
            return PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0);
        });
        rt.Commands.AddStatus("levelType", () => Lc()?.levelType.ToString());
        rt.Commands.AddStatus("enemiesLeft", () => Lc()?.totalNumOfEnemies);
        rt.Commands.AddStatus("timeLeft", () => Lc() is { } l && l.HasTimeLimit ? Math.Round(l.timeForTHisLevel, 2) : null);
        rt.Commands.AddStatus("timerText", () => Lc() is { } l && l.HasTimeLimit ? (l.timerText.Length > 0 ? l.timerText : LevelController.FormatTime(l.timeForTHisLevel)) : null);
        rt.Commands.AddStatus("levelCompleted", () => Lc()?.isLevelCompleted);
        rt.Commands.AddStatus("kills", () => Gc()?.enemyKilled);
        rt.Commands.AddStatus("headshots", () => Gc()?.headshotCount);
        rt.Commands.AddStatus("reward", () => Gc()?.reward);
        rt.Commands.AddStatus("cash", () => Here() ? PlayerPrefs.GetInt(GameConfiguration.CashKey, 0) : null);
        rt.Commands.AddStatus("completedLevels", () => Here() ? PlayerPrefs.GetInt(GameConfiguration.CompletedLevelsKey, 0) : null);
    }
}
