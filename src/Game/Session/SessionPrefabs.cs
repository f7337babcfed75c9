/*
 * Supplies the builders that turn a level placement into a medical kit, a destination volume or a
 * door. RegisterDefaults ties each builder to its placement kind, and a builder then fills the
 * GameObject it is handed, using the placement's size or else the default here. Templates get the
 * components but no visible model.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>The placeable kinds the session itself provides: the medical kit, the destination volume and the door.</summary>
public static class SessionPrefabs
{
    public static readonly Vector3 HealthPickupSize = new(0.5f, 0.3f, 0.4f);
    public static readonly Vector3 DestinationSize = new(4f, 3f, 4f);
    public static readonly Vector3 DoorSize = new(1.2f, 2.2f, 0.12f);

    public static void RegisterDefaults(LevelPrefabs prefabs)
    {
        prefabs.Register(PlacementKinds.HealthPickup, BuildHealthPickup);
        prefabs.Register(PlacementKinds.FinalDestination, BuildDestination);
        prefabs.Register(PlacementKinds.Door, BuildDoor);
    }

    private static void BuildHealthPickup(GameObject go, LevelPlacementData data)
    {
        go.tag = "Usable";
        var size = data.Size ?? HealthPickupSize;
        go.AddComponent<LevelGeometry>().size = size;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Raising the centre by half the height puts the object's position at the base: a 0.3 high
        // kit has its centre at 0.15 and spans 0 to 0.3.
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        if (!go.IsTemplate) MedkitLook.Add(go, size);
        var kit = go.AddComponent<HealthPickup>();
        kit.pickupSound = SoundKit.Reload(ReloadSound.MagazineIn);
        kit.fullSound = SoundKit.UiClick();
    }

    private static void BuildDestination(GameObject go, LevelPlacementData data)
    {
        go.tag = CustomCharacterController.FinalDestinationTag;
        var size = data.Size ?? DestinationSize;
        go.AddComponent<LevelGeometry>().size = size;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        // As a trigger the volume detects the player entering without blocking the way.
        box.isTrigger = true;
    }

    /// <summary>A door: the placed object is the hinge (its position is the hinge edge at the floor); the panel is its child.</summary>
    private static void BuildDoor(GameObject go, LevelPlacementData data)
    {
        var size = data.Size ?? DoorSize;
        // The swing sits on the hinge and starts disabled, so it does not update until something
        // enables it.
        go.AddComponent<DoorSwing>().enabled = false;
        var panel = new GameObject("Panel") { tag = CustomCharacterController.DoorTag };
        panel.transform.SetParent(go.transform, false);
        // Half the width sideways puts the panel's edge on the hinge, so turning the parent swings
        // the door about that edge. A 1.2 by 2.2 door is offset by 0.6 and 1.1.
        panel.transform.localPosition = new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f);
        panel.AddComponent<LevelGeometry>().size = size;
        panel.AddComponent<BoxCollider>().size = size;
        if (!go.IsTemplate) LevelLook.AddBox(panel, size, Vector3.Zero, "Wood");
    }
}
