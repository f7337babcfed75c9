using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The survival-mode content: when survival mode switches it on, the player is placed at the arena's start. Its
/// wave manager decides how the endless waves run; survival mode has no level to complete.
/// </summary>
public sealed class SurvivalArena : Behaviour
{
    public Transform? InitialPlayerPos;
    private bool placed;

    protected override void OnEnable()
    {
        if (placed) return;
        var gc = GameController.instance;
        var player = gc ? gc!.PlayerCharacter : null;
        if (!player || !InitialPlayerPos) return;
        LevelController.PlacePlayer(player!, InitialPlayerPos!);
        placed = true;
    }
}
