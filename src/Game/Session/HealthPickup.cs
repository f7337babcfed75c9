using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// A medical kit. The player uses it (the message "PickUpItem" with the player object) to heal; in a medkit level
/// the kit that is used up ends the health drain and completes the level.
/// </summary>
public class HealthPickup : Behaviour
{
    public Transform? myTransform;
    public FPSPlayer? FPSPlayerComponent;
    public float healthToAdd = 25f;
    public bool removeOnUse = true;
    public AudioClip? pickupSound;
    public AudioClip? fullSound;
    /// <summary>Crosshair image while the player looks at this kit.</summary>
    public Sprite? healthPickupReticle;

    protected override void Start()
    {
        myTransform = transform;
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam ? cam!.GetComponent<CameraControl>() : null;
        if (cc && cc!.playerObj) FPSPlayerComponent = cc.playerObj!.GetComponent<FPSPlayer>();
        // the player walks through the kit
        var own = GetComponent<Collider>();
        var capsule = FPSPlayerComponent ? FPSPlayerComponent!.GetComponent<CapsuleCollider>() : null;
        if (own && capsule) Physics.IgnoreCollision(own!, capsule!, true);
    }

    /// <summary>Used by the player: heals an injured player; a full player leaves the kit where it is.</summary>
    public void PickUpItem(GameObject user)
    {
        if (!user) return;
        FPSPlayerComponent = user.GetComponent<FPSPlayer>() ?? user.GetComponentInParent<FPSPlayer>();
        if (!FPSPlayerComponent) return;
        var player = FPSPlayerComponent!;
        if (player.hitPoints < player.maximumHitPoints)
        {
            player.HealPlayer(healthToAdd, false);
            if (pickupSound != null) PlayAt(pickupSound);
            if (removeOnUse)
            {
                Destroy(gameObject);
                var level = LevelController.instance;
                if (level && level!.levelType == LevelType.Medkit)
                {
                    level.isHealthPicked = true;
                    Debug.Log("Level Complete");
                    GameController.instance?.SetLevelComplete();
                }
            }
        }
        else if (fullSound != null)
        {
            PlayAt(fullSound);
        }
    }

    private void PlayAt(AudioClip clip)
        => PlayAudioAtPos.PlayClipAt(clip, (myTransform ? myTransform! : transform).position, 0.75f, 1f, 1f, 1f, 500f);
}
