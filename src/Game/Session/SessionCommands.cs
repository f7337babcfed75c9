/*
 * Registers the console commands that steer a mission and the status keys that report on it, and
 * builds the hud value. The mode and level commands only store a choice in PlayerPrefs, while
 * play, complete, damage and kill act on the live controllers or player and throw a
 * CommandException when what they need is absent. Status keys are delegates evaluated when read;
 * they look up the current objects each time and give null outside their own runtime. The level
 * commands share one catalogue, kept in the runtime's services.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>Console commands and status keys of the game session: mode and level choice, the running mission.</summary>
public static class SessionCommands
{
    /// <summary>The runtime's level catalogue: unless one was given, the shipped levels (read once per process, on a worker).</summary>
    public static LevelCatalog Catalog(Runtime rt)
    {
        // A catalogue already in the services wins. Otherwise the shipped one is added there, so
        // later calls get the same object without asking for it again.
        var c = rt.Services.Get<LevelCatalog>();
        if (c == null)
        {
            c = LevelCatalog.Shipped();
            rt.Services.Add(c);
        }
        return c;
    }

    /// <summary>The runtime's level catalogue as <see cref="Catalog"/> gives it, without waiting: done at once unless the shipped levels are still being read.</summary>
    public static Task<LevelCatalog> CatalogWhenRead(Runtime rt)
    {
        if (rt.Services.Get<LevelCatalog>() is { } given) return Task.FromResult(given);
        var shipped = LevelCatalog.ReadShipped();
        // A finished read goes through Catalog so that the result is also stored in the services.
        // While the read is pending, the bare task is returned and this call stores nothing.
        return shipped.IsCompleted ? Task.FromResult(Catalog(rt)) : shipped;
    }

    private static Player.FPSPlayer? Player()
    {
        // The player is looked up by tag on every call, so no reference is held across a scene
        // change. The result is null when the tagged object or its FPSPlayer component is missing.
        var go = GameObject.FindWithTag(Strikeline.Game.Player.PlayerPrefab.PlayerTag);
        return go != null ? go.GetComponent<Player.FPSPlayer>() : null;
    }

    public static void Register(Runtime rt)
    {
        rt.Commands.Register("mode", "mode level|survival", "chooses the game mode as the mode buttons do", c =>
        {
            // Case does not matter, so "Survival" gives 1. The mode status key reads any stored
            // value other than 0 as survival.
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
            // The number is checked before it is stored, so an unknown level leaves the earlier
            // choice in place.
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

        rt.Commands.Register("complete", "complete", "completes the active level as its rule does (reward paid, complete panel 3 s later)", c =>
        {
            var gc = GameController.instance ?? throw new CommandException("complete: no mission is running");
            // A mission can run without a level, as in survival mode, so the level needs its own
            // check.
            if (!LevelController.instance) throw new CommandException("complete: no level is active");
            gc.SetLevelComplete();
        });
        rt.Commands.Register("damage", "damage N", "hurts the player by N hit points, as a hit without an attacker does", c =>
        {
            float n = c.Float(0);
            // The negated comparison also rejects NaN, for which n >= 0 is false; n < 0 would let
            // it through. Zero is accepted.
            if (!(n >= 0f) || float.IsInfinity(n)) throw new CommandException("damage: N must be 0 or more");
            var p = Player() ?? throw new CommandException("damage: there is no player in this scene");
            p.ApplyDamage(n, null, false);
        });
        rt.Commands.Register("kill", "kill", "kills the player (its death fails the mission)", c =>
        {
            var p = Player() ?? throw new CommandException("kill: there is no player in this scene");
            if (!p.IsAlive) throw new CommandException("kill: the player is already dead");
            // One point more than the player has left, so 100 hit points are hit with 101.
            p.ApplyDamage(p.hitPoints + 1f, null, false);
        });

        // status keys: read only from this runtime's thread
        bool Here() => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, rt);
        // Off the runtime's thread these two helpers give null, and the keys built on them then
        // report null.
        GameController? Gc() => Here() ? GameController.instance : null;
        LevelController? Lc() => Here() ? LevelController.instance : null;

        rt.Commands.AddStatus("mode", () =>
        {
            if (!Here()) return null;
            var gc = Gc();
            // A running mission's own mode takes precedence over the stored choice, which may have
            // been changed since it began.
            bool survival = gc ? gc!.SurvivalMode : PlayerPrefs.GetInt(GameConfiguration.SelectedModeKey, 0) != 0;
            return survival ? "survival" : "level";
        });
        rt.Commands.AddStatus("level", () =>
        {
            if (!Here()) return null;
            var lm = LevelManager.instance;
            // currentLevel counts from 0, so index 0 is reported as level 1, matching the number
            // the level command takes. Without an active level the stored choice is reported, or 0
            // if none was made.
            if (Lc() && lm) return lm!.currentLevel + 1;
            return PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0);
        });
        rt.Commands.AddStatus("levelType", () => Lc()?.levelType.ToString());
        rt.Commands.AddStatus("enemiesLeft", () => Lc()?.totalNumOfEnemies);
        rt.Commands.AddStatus("timeLeft", () => Lc() is { } l && l.HasTimeLimit ? Math.Round(l.timeForTHisLevel, 2) : null);
        // An empty timerText is replaced by the remaining time in the same format. A level without
        // a limit gives null.
        rt.Commands.AddStatus("timerText", () => Lc() is { } l && l.HasTimeLimit ? (l.timerText.Length > 0 ? l.timerText : LevelController.FormatTime(l.timeForTHisLevel)) : null);
        rt.Commands.AddStatus("levelCompleted", () => Lc()?.isLevelCompleted);
        rt.Commands.AddStatus("kills", () => Gc()?.enemyKilled);
        rt.Commands.AddStatus("headshots", () => Gc()?.headshotCount);
        rt.Commands.AddStatus("reward", () => Gc()?.reward);
        // With a screen layer but no panel up this reads "none"; null means there is no screen
        // layer.
        rt.Commands.AddStatus("panel", () => Here() ? (UIController.instance is { } ui ? ui.Shown.ToString() : null) : null);
        rt.Commands.AddStatus("failed", () => Gc()?.missionFailed);
        // Null when the player does not use hunger, which keeps that case apart from a real value
        // of 0.
        rt.Commands.AddStatus("hunger", () => Here() && Player() is { } p && p.usePlayerHunger ? p.hungerPoints : null);
        rt.Commands.AddStatus("thirst", () => Here() && Player() is { } p && p.usePlayerThirst ? p.thirstPoints : null);
        rt.Commands.AddStatus("hud", () => Here() ? HudStatus.Read() : null);
        rt.Commands.AddStatus("cash", () => Here() ? PlayerPrefs.GetInt(GameConfiguration.CashKey, 0) : null);
        rt.Commands.AddStatus("completedLevels", () => Here() ? PlayerPrefs.GetInt(GameConfiguration.CompletedLevelsKey, 0) : null);
    }
}

/// <summary>The <c>hud</c> status value: each label's text as drawn, or none while it is hidden.</summary>
public sealed record HudStatus(string? health, string? hunger, string? thirst, string? help, string? timer, string? enemies, string? headshot, string? objective, string? poison)
{
    public static HudStatus? Read()
    {
        var ui = UIController.instance;
        var go = GameObject.FindWithTag(Strikeline.Game.Player.PlayerPrefab.PlayerTag);
        var p = go != null ? go.GetComponent<Player.FPSPlayer>() : null;
        // Null only when both sources are missing. With just one of them, the labels belonging to
        // the other are null.
        if (!ui && p == null) return null;
        return new HudStatus(
            Shown(p?.healthUiText), Shown(p?.HungerUIText), Shown(p?.ThirstUIText),
            p != null && p.helpGuiObj ? Shown(p.helpGuiObj!.GetComponent<Text>()) : null,
            ui ? Shown(ui!.timeTxt) : null, ui ? Shown(ui!.enemyCountTxt) : null, ui ? Shown(ui!.headshotTxt) : null,
            ui && ui!.ObjectivePanel && ui.ObjectivePanel!.activeInHierarchy ? Shown(ui.ObjectivesTxt) : null,
            ui ? Shown(ui!.poisonTxt) : null);
    }

    /// <summary>
    /// A label under an inactive parent counts as hidden and gives null, while a visible label with
    /// no text gives an empty string.
    /// </summary>
    private static string? Shown(Text? t) => t && t!.isActiveAndEnabled && t.gameObject.activeInHierarchy ? t.text : null;
}
