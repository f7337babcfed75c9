using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// Builds a lift: a shaft with a landing (sliding door, door controller, landing volume and call panel) on each floor,
/// the cabin (kinematic body, landing trigger, walls, light, sliding door, ride panel) and the crush volume under it.
/// The placed object is the foot of the shaft at the lowest landing's floor; the doors face its local −Z.
/// </summary>
public static class ElevatorPrefab
{
    public const float ShaftWidth = 2.5f, WallThickness = 0.2f, DoorWidth = 1.2f, DoorHeight = 2.3f, CabinHeight = 2.6f;
    public const float TexScale = LevelKitLooks.TilesPerMetre;

    /// <summary>What <see cref="Build"/> made (for tests and the level's own wiring).</summary>
    public sealed record Parts(Elevator Cabin, ElevatorCrushCollider Crush, IReadOnlyList<ElevatorExit> Landings, ElevatorCallPanel Panel);

    public static Parts Build(GameObject root, int landings = 2)
    {
        landings = Math.Clamp(landings, 2, 8);
        bool visuals = !root.IsTemplate && Runtime.HasCurrent;
        GameObject New(string name, Transform parent, Vector3 at)
        {
            var g = root.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
            g.transform.SetParent(parent, false);
            g.transform.localPosition = at;
            return g;
        }
        var looks = visuals ? LevelKitLooks.For(Runtime.Current) : null;
        void Look(GameObject go, MeshBuilder mesh, string look)
        {
            if (looks != null && mesh.VertexCount > 0) Primitives.AddMesh(go, mesh.Build(go.name + " " + look), looks.Get(look));
        }
        void Solid(GameObject parent, string name, Vector3 min, Vector3 max, string tag, MeshBuilder? mesh, float uv = TexScale)
        {
            var go = New(name, parent.transform, Vector3.Zero);
            go.tag = tag;
            var c = go.AddComponent<BoxCollider>();
            c.center = (min + max) * 0.5f;
            c.size = max - min;
            mesh?.AddBlock(min, max, uv);
        }

        float half = ShaftWidth * 0.5f, t = WallThickness, top = landings * Elevator.FloorHeight + 0.4f;

        // the shaft: back and side walls full height, the front wall with a doorway on each floor
        var shaft = New("Shaft", root.transform, Vector3.Zero);
        var shaftMesh = new MeshBuilder();
        Solid(shaft, "Back Wall", new(-half - t, -0.6f, half), new(half + t, top, half + t), "Stone", shaftMesh);
        Solid(shaft, "Left Wall", new(-half - t, -0.6f, -half), new(-half, top, half), "Stone", shaftMesh);
        Solid(shaft, "Right Wall", new(half, -0.6f, -half), new(half + t, top, half), "Stone", shaftMesh);
        Solid(shaft, "Roof", new(-half - t, top, -half - t), new(half + t, top + 0.3f, half + t), "Stone", shaftMesh);
        Solid(shaft, "Pit", new(-half, -0.8f, -half), new(half, -0.6f, half), "Stone", shaftMesh);
        var frameMesh = new MeshBuilder();
        for (int f = 0; f < landings; f++)
        {
            float y0 = f * Elevator.FloorHeight, y1 = y0 + Elevator.FloorHeight;
            float dx = DoorWidth * 0.5f;
            Solid(shaft, $"Front Left {f}", new(-half - t, y0, -half - t), new(-dx, y1, -half), "Stone", shaftMesh);
            Solid(shaft, $"Front Right {f}", new(dx, y0, -half - t), new(half + t, y1, -half), "Stone", shaftMesh);
            Solid(shaft, $"Lintel {f}", new(-dx, y0 + DoorHeight, -half - t), new(dx, y1, -half), "Stone", shaftMesh);
            // a steel frame round the doorway and a floor indicator above it
            frameMesh.AddBlock(new(-dx - 0.12f, y0, -half - t - 0.05f), new(-dx, y0 + DoorHeight + 0.12f, -half - t + 0.02f), TexScale);
            frameMesh.AddBlock(new(dx, y0, -half - t - 0.05f), new(dx + 0.12f, y0 + DoorHeight + 0.12f, -half - t + 0.02f), TexScale);
            frameMesh.AddBlock(new(-dx, y0 + DoorHeight, -half - t - 0.05f), new(dx, y0 + DoorHeight + 0.12f, -half - t + 0.02f), TexScale);
        }
        Look(shaft, shaftMesh, "concrete");
        var frames = New("Door Frames", shaft.transform, Vector3.Zero);
        Look(frames, frameMesh, "metal");

        // the cabin
        var cabinGo = New("Cabin", root.transform, Vector3.Zero);
        var body = cabinGo.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var trigger = cabinGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        float ci = half - 0.1f;
        trigger.center = new Vector3(0f, CabinHeight * 0.5f, 0f);
        trigger.size = new Vector3(ci * 2f - 0.1f, CabinHeight - 0.2f, ci * 2f - 0.1f);
        var cabin = cabinGo.AddComponent<Elevator>();
        cabin.target = root.transform.position;
        cabin.elevatorDoorSound = [WorldSounds.DoorSlide(0), WorldSounds.DoorSlide(1)];
        cabin.elevatorMoving = WorldSounds.ElevatorMotor();

        var wallMesh = new MeshBuilder();
        var panelMesh = new MeshBuilder();
        var ceilingMesh = new MeshBuilder();
        var floorMesh = new MeshBuilder();
        float w = 0.08f;
        Solid(cabinGo, "Cabin Floor", new(-ci, -0.15f, -ci), new(ci, 0f, ci), "Metal", floorMesh);
        // wood-panelled walls, a white ceiling, steel front and door
        Solid(cabinGo, "Cabin Back", new(-ci, 0f, ci - w), new(ci, CabinHeight, ci), "Wood", panelMesh, 1.6f);
        Solid(cabinGo, "Cabin Left", new(-ci, 0f, -ci), new(-ci + w, CabinHeight, ci), "Wood", panelMesh, 1.6f);
        Solid(cabinGo, "Cabin Right", new(ci - w, 0f, -ci), new(ci, CabinHeight, ci), "Wood", panelMesh, 1.6f);
        Solid(cabinGo, "Cabin Roof", new(-ci, CabinHeight, -ci), new(ci, CabinHeight + 0.12f, ci), "Metal", ceilingMesh);
        float dx2 = DoorWidth * 0.5f;
        Solid(cabinGo, "Cabin Front Left", new(-ci, 0f, -ci), new(-dx2, CabinHeight, -ci + w), "Metal", wallMesh);
        Solid(cabinGo, "Cabin Front Right", new(dx2, 0f, -ci), new(ci, CabinHeight, -ci + w), "Metal", wallMesh);
        Solid(cabinGo, "Cabin Header", new(-dx2, DoorHeight, -ci), new(dx2, CabinHeight, -ci + w), "Metal", wallMesh);
        Look(cabinGo, wallMesh, "metal");
        Look(New("Cabin Panels", cabinGo.transform, Vector3.Zero), panelMesh, "planks");
        Look(New("Cabin Ceiling", cabinGo.transform, Vector3.Zero), ceilingMesh, "plaster_white");
        var floorLook = New("Cabin Floor Plate", cabinGo.transform, Vector3.Zero);
        Look(floorLook, floorMesh, "metal_dark");
        // a handrail on the back wall and a lamp in the ceiling
        var trim = new MeshBuilder();
        trim.AddBlock(new(-ci + 0.2f, 0.95f, ci - w - 0.06f), new(ci - 0.2f, 1.0f, ci - w - 0.01f), TexScale);
        trim.AddBlock(new(-ci + 0.15f, 0.2f, ci - w - 0.01f), new(ci - 0.15f, 0.28f, ci - w), TexScale);
        var trimGo = New("Cabin Trim", cabinGo.transform, Vector3.Zero);
        Look(trimGo, trim, "metal_dark");
        var lampGo = New("Cabin Lamp", cabinGo.transform, new Vector3(0f, CabinHeight - 0.06f, 0f));
        if (visuals)
        {
            var lampMesh = new MeshBuilder().AddBox(new Vector3(0.9f, 0.04f, 0.5f)).Build("Cabin Lamp");
            Primitives.AddMesh(lampGo, lampMesh, new Material("cabin lamp") { color = new Color(1f, 0.95f, 0.8f), emissionColor = new Color(1f, 0.92f, 0.75f), unlit = true });
            var light = New("Cabin Light", cabinGo.transform, new Vector3(0f, CabinHeight - 0.3f, 0f)).AddComponent<Light>();
            light.type = LightType.Point; light.color = new Color(1f, 0.9f, 0.75f); light.range = 4.5f; light.intensity = 1.4f;
        }

        // the cabin's sliding door (two leaves, drawn only; the landing doors keep the shaft shut)
        var cabinLeaves = new List<Transform>();
        var cabinOffsets = new List<Vector3>();
        for (int side = -1; side <= 1; side += 2)
        {
            var leaf = New(side < 0 ? "Cabin Door Left" : "Cabin Door Right", cabinGo.transform, new Vector3(side * DoorWidth * 0.25f, 0f, -ci - 0.04f));
            var m = new MeshBuilder();
            m.AddBlock(new(-DoorWidth * 0.25f, 0f, -0.025f), new(DoorWidth * 0.25f, DoorHeight, 0.025f), TexScale);
            Look(leaf, m, "metal");
            cabinLeaves.Add(leaf.transform);
            cabinOffsets.Add(new Vector3(side * (DoorWidth * 0.5f - 0.04f), 0f, 0f));
        }

        // the crush volume under the cabin floor (a body of its own, so its contacts are its own)
        var crushGo = New("Crush Volume", cabinGo.transform, new Vector3(0f, -0.45f, 0f));
        var crushBody = crushGo.AddComponent<Rigidbody>();
        crushBody.isKinematic = true; crushBody.useGravity = false;
        var crushBox = crushGo.AddComponent<BoxCollider>();
        crushBox.isTrigger = true;
        crushBox.size = new Vector3(ci * 2f, 0.6f, ci * 2f);
        var crush = crushGo.AddComponent<ElevatorCrushCollider>();
        crush.squishSnd = WorldSounds.Squish();

        // the ride panel inside the cabin: a ride starts when the player has stood inside a moment
        var panelGo = New("Ride Panel", cabinGo.transform, Vector3.Zero);
        var panelBody = panelGo.AddComponent<Rigidbody>();
        panelBody.isKinematic = true; panelBody.useGravity = false;
        var panelBox = panelGo.AddComponent<BoxCollider>();
        panelBox.isTrigger = true;
        panelBox.center = new Vector3(0f, 1f, 0.1f);
        panelBox.size = new Vector3(ci * 2f - 0.4f, 1.6f, ci * 2f - 0.5f);
        var panel = panelGo.AddComponent<ElevatorCallPanel>();
        panel.elevator = cabin;
        panel.landings = landings;
        var buttons = new MeshBuilder();
        buttons.AddBlock(new(ci - w - 0.03f, 1.0f, -ci + 0.15f), new(ci - w, 1.45f, -ci + 0.4f), TexScale);
        var buttonsGo = New("Panel Plate", cabinGo.transform, Vector3.Zero);
        Look(buttonsGo, buttons, "metal_dark");

        // the landings
        var exits = new List<ElevatorExit>();
        for (int f = 0; f < landings; f++)
        {
            float y0 = f * Elevator.FloorHeight;
            var landing = New($"Landing {f}", root.transform, new Vector3(0f, y0, 0f));
            var vol = landing.AddComponent<BoxCollider>();
            vol.isTrigger = true;
            vol.center = new Vector3(0f, 1.3f, 0f);
            vol.size = new Vector3(1.2f, 1f, 1.2f);
            var anim = landing.AddComponent<ElevatorDoorAnimator>();
            anim.cabinLeaves = cabinLeaves;
            anim.cabinOffsets = cabinOffsets;
            for (int side = -1; side <= 1; side += 2)
            {
                var leaf = New(side < 0 ? "Door Left" : "Door Right", landing.transform, new Vector3(side * DoorWidth * 0.25f, 0f, -half - t * 0.5f));
                leaf.tag = "Metal";
                var c = leaf.AddComponent<BoxCollider>();
                c.center = new Vector3(0f, DoorHeight * 0.5f, 0f);
                c.size = new Vector3(DoorWidth * 0.5f, DoorHeight, 0.06f);
                var m = new MeshBuilder();
                m.AddBlock(new(-DoorWidth * 0.25f, 0f, -0.03f), new(DoorWidth * 0.25f, DoorHeight, 0.03f), TexScale);
                // a window strip in each leaf
                m.AddBlock(new(-0.05f, 1.1f, -0.045f), new(0.05f, 1.9f, 0.045f), TexScale);
                Look(leaf, m, "metal");
                anim.mainLeaves.Add(leaf.transform);
                anim.mainOffsets.Add(new Vector3(side * (DoorWidth * 0.5f - 0.05f), 0f, 0f));
            }
            var exit = landing.AddComponent<ElevatorExit>();
            exit.elevatorAnimator = anim;
            exits.Add(exit);
            // the call panel on the landing: standing at the door a moment calls the cabin here
            var call = New($"Call Point {f}", root.transform, new Vector3(0f, y0, -half - 1.1f));
            var callBox = call.AddComponent<BoxCollider>();
            callBox.isTrigger = true;
            callBox.center = new Vector3(0f, 1f, 0f);
            callBox.size = new Vector3(1.6f, 2f, 1.4f);
            var lc = call.AddComponent<ElevatorLandingCall>();
            lc.elevator = cabin;
            lc.floor = f;
            var plate = new MeshBuilder();
            plate.AddBlock(new(DoorWidth * 0.5f + 0.2f, 1.05f, 1.1f - t * 0.5f - 0.04f), new(DoorWidth * 0.5f + 0.35f, 1.35f, 1.1f - t * 0.5f), TexScale);
            Look(call, plate, "hazard");
        }
        return new Parts(cabin, crush, exits, panel);
    }
}

/// <summary>
/// The ride panel of a cabin: once the player has stood inside for <see cref="delay"/> seconds with the cabin at
/// rest it rides to the other floor (up from the ground floor, down to the ground floor from above); using the panel
/// ("ActivateObject") rides at once. It opens the doors when the cabin first stands at a landing and after each ride.
/// </summary>
public sealed class ElevatorCallPanel : Behaviour
{
    public Elevator? elevator;
    public int landings = 2;
    public float delay = 1.5f;
    /// <summary>When the player stepped in (a ride is due <see cref="delay"/> later); negative: none due.</summary>
    public float enteredAt = -1f;
    public bool playerInside;
    private bool openedOnce;
    private int ridesSeen;

    private void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !IsIdle) return;
        playerInside = true;
        enteredAt = Time.time;
    }

    private void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        playerInside = false;
        enteredAt = -1f;
    }

    private bool IsIdle => elevator && !elevator!.move && !elevator.moveInitiated;

    /// <summary>The floors to ride from where the cabin stands: up one from the ground floor, else down to it.</summary>
    public int NextRide => elevator!.CurrentFloor <= 0 ? 1 : -elevator.CurrentFloor;

    public void ActivateObject()
    {
        if (!IsIdle) return;
        elevator!.numberOfFloors = NextRide;
        elevator.Go();
        enteredAt = -1f;
    }

    protected override void Update()
    {
        var e = elevator;
        if (!e) return;
        // the doors open when the cabin first stands at a landing, and again after each ride
        if (!openedOnce && e!.atGate && e.currentGateStored) { openedOnce = true; e.safeToOpen = true; }
        if (e!.ridesCompleted != ridesSeen) { ridesSeen = e.ridesCompleted; e.safeToOpen = true; }
        if (enteredAt >= 0f && playerInside && IsIdle && Time.time >= enteredAt + delay) ActivateObject();
    }
}

/// <summary>A volume in front of a landing: a player waiting there a moment calls the cabin to this floor.</summary>
public sealed class ElevatorLandingCall : Behaviour
{
    public Elevator? elevator;
    public int floor;
    public float delay = 1f;
    public float enteredAt = -1f;

    private void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) enteredAt = Time.time;
    }

    private void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) enteredAt = -1f;
    }

    protected override void Update()
    {
        var e = elevator;
        if (enteredAt < 0f || !e || e!.move || e.moveInitiated || Time.time < enteredAt + delay) return;
        enteredAt = -1f;
        int floors = floor - e.CurrentFloor;
        if (floors == 0) return;
        e.numberOfFloors = floors;
        e.Go();
    }
}
