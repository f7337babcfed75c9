using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// On a level (and the survival arena): a player whose feet fall below <see cref="killHeight"/> dies, instead of
/// falling for ever under a level that has no floor there.
/// </summary>
public sealed class FallOutOfLevel : Behaviour
{
    public float killHeight = -50f;
    private FPSPlayer? player;

    protected override void Update()
    {
        if (!player)
        {
            var gc = GameController.instance;
            player = gc && gc!.PlayerCharacter ? gc.PlayerCharacter!.GetComponent<FPSPlayer>() : null;
            if (!player) return;
        }
        var p = player!;
        if (!p.IsAlive || PlayerFeet.Of(p) >= killHeight) return;
        Debug.Log("The player fell out of the level");
        p.ApplyDamage(p.hitPoints + p.maximumHitPoints + 1f, null, false);
    }
}
