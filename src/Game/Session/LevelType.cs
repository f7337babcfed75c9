namespace Strikeline.Game.Session;

/// <summary>The rule a level is played by.</summary>
public enum LevelType
{
    /// <summary>Enemy counter shown; complete when the enemy count reaches 0.</summary>
    SimpleMode = 0,
    /// <summary>The rule of <see cref="SimpleMode"/>, with explosive barrels in the level.</summary>
    ExplosiveBarrelMode = 1,
    /// <summary>Counter hidden; kills never complete the level, the wave spawner does.</summary>
    WaveMode = 2,
    /// <summary>The player starts with the first weapon and must find another; completes like <see cref="SimpleMode"/>.</summary>
    SearchWeapon = 3,
    /// <summary>Health drains after the cut scene until a medical kit is used; the kit completes the level.</summary>
    Medkit = 4,
}
