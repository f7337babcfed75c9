/*
 * Turns one animation footfall into one sound. Start finds the player through the main camera,
 * caches its components, adds the audio source that plays the steps and remembers the active
 * terrain. FootstepSfx then works in stages: it drops footfalls that should be silent, picks a
 * clip list and volume from the walker's state or the ground, and plays a random clip from that
 * list. The ground is judged by terrain layer when the walker reports terrain, otherwise by
 * materialType. Until Start has found the player, every footfall is silent.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the camera rig: plays a footstep whose clip and volume depend on the ground (its surface tag, or the terrain
/// texture under the player), on water, ladders and lying prone. <see cref="FootstepSfx"/> is called by name at every
/// footfall of the walking animation.
/// </summary>
public sealed class Footsteps : Behaviour
{
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public GameObject? playerObj;
    /// <summary>The tag of the ground object (written by the walker).</summary>
    public string materialType = "";
    public float volumeAmt = 1f;
    public AudioClip? footStepClip;
    public int terrainIndex;
    /// <summary>The ground is the terrain (written by the walker).</summary>
    public bool onTerrain;

    /// <summary>
    /// Each surface can claim up to three terrain layers, and -1 marks a spare slot. The first
    /// slots all start at 0, so layer 0 counts as dirt until they are set, because dirt is tested
    /// first.
    /// </summary>
    public int dirtTerrainIndex1, dirtTerrainIndex2 = -1, dirtTerrainIndex3 = -1;
    public int stoneTerrainIndex1, stoneTerrainIndex2 = -1, stoneTerrainIndex3 = -1;
    public int grassTerrainIndex1, grassTerrainIndex2 = -1, grassTerrainIndex3 = -1;
    public int gravelTerrainIndex1, gravelTerrainIndex2 = -1, gravelTerrainIndex3 = -1;
    public int sandTerrainIndex1, sandTerrainIndex2 = -1, sandTerrainIndex3 = -1;

    public float dirtStepVol = 1f, stoneStepVol = 1f, grassStepVol = 1f, gravelStepVol = 1f, sandStepVol = 1f;
    public List<AudioClip> dirtSteps = new(), stoneSteps = new(), grassSteps = new(), gravelSteps = new(), sandSteps = new();
    public float defaultStepVol = 1f, woodStepVol = 1f, metalStepVol = 1f, waterSoundVol = 1f, climbSoundVol = 1f, proneStepVol = 1f, foliageRustleVol = 1f;
    public List<AudioClip> defaultSteps = new(), woodSteps = new(), metalSteps = new(), waterSounds = new(), climbSounds = new(), proneSteps = new(), foliageRustles = new();
    public AudioClip? dirtLand, metalLand, woodLand, waterLand, stoneLand;
    public AudioSource? aSource;
    /// <summary>The active terrain, if the scene has one.</summary>
    public Terrain? terrain;
    public TerrainData? terrainData;
    public System.Numerics.Vector3 terrainPos;

    protected override void Start()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        // Without a camera control that already knows its player, the source is never created
        // here, and FootstepSfx returns at its null check.
        if (cc != null && cc.playerObj != null)
        {
            playerObj = cc.playerObj;
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            InputComponent = playerObj.GetComponent<InputControl>();
            aSource = playerObj.AddComponent<AudioSource>();
            // A blend of 0 makes the sound fully 2D, so the player's own steps don't pan or fade
            // with distance.
            aSource.spatialBlend = 0f;
            aSource.playOnAwake = false;
        }
        // Looked up once, so surface choice keeps using this terrain, whereas IsTerrain asks for
        // the active one on each call.
        terrain = Terrain.activeTerrain;
        if (terrain != null)
        {
            terrainData = terrain.terrainData;
            terrainPos = terrain.GetPosition();
        }
    }

    /// <summary>True when the collider belongs to a terrain.</summary>
    public bool IsTerrain(Collider? c)
    {
        var active = Terrain.activeTerrain;
        return c != null && active != null && c.gameObject == active.gameObject;
    }

    /// <summary>The landing clip for a surface tag (none when that surface has no landing sound).</summary>
    public AudioClip? LandClip(string tag) => tag switch
    {
        "Water" => waterLand,
        "Dirt" => dirtLand,
        "Wood" => woodLand,
        "Metal" => metalLand,
        "Stone" => stoneLand,
        _ => dirtLand,
    };

    /// <summary>One footfall.</summary>
    public void FootstepSfx()
    {
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        if (walker == null || input == null || aSource == null) return;
        if (FPSPlayerComponent != null && FPSPlayerComponent.hitPoints <= 1f) return;
        // Input decides, not speed: a player who is carried or sliding with both axes at zero
        // makes no step.
        if (input.moveX == 0f && input.moveY == 0f) return;

        List<AudioClip>? list;
        float vol;
        // The order sets priority: prone beats climbing, and climbing beats water. Only the last
        // branch requires the walker to be grounded.
        if (walker.prone) { list = proneSteps; vol = proneStepVol; }
        else if (walker.climbing)
        {
            // Returning here, rather than passing on an empty list, keeps the previously chosen
            // clip from being played on a ladder.
            if (climbSounds.Count == 0 || walker.noClimbingSfx) return;
            list = climbSounds; vol = climbSoundVol;
        }
        else if (walker.inWater)
        {
            if (waterSounds.Count == 0) return;
            // Holding the breath halves the volume, so a setting of 0.8 plays at 0.4.
            list = waterSounds; vol = walker.holdingBreath ? waterSoundVol * 0.5f : waterSoundVol;
        }
        else
        {
            // Steps stay silent for 0.3 s after a landing: with a landing at 10.0, a footfall at
            // 10.2 is dropped and one at 10.4 plays.
            if (!walker.grounded || Time.time - walker.landStartTime <= 0.3f) return;
            (list, vol) = onTerrain && terrain != null ? TerrainSurface() : TagSurface(materialType);
        }

        // An empty list leaves the clip and volume as they were, so the last step's sound repeats;
        // if no clip was ever set, the null check below ends the call.
        if (list.Count > 0)
        {
            footStepClip = list[Rand.Range(0, list.Count)];
            volumeAmt = vol;
        }
        if (footStepClip == null) return;
        // All steps share this one source, so a new step takes over from one still sounding.
        aSource.clip = footStepClip;
        aSource.volume = volumeAmt;
        aSource.Play();
    }

    /// <summary>
    /// Tags must match exactly, including case; anything else, such as an empty tag, gets the
    /// default steps.
    /// </summary>
    private (List<AudioClip>, float) TagSurface(string tag) => tag switch
    {
        "Wood" => (woodSteps, woodStepVol),
        "Sand" => (sandSteps, sandStepVol),
        "Grass" => (grassSteps, grassStepVol),
        "Metal" => (metalSteps, metalStepVol),
        "Stone" => (stoneSteps, stoneStepVol),
        "Dirt" => (dirtSteps, dirtStepVol),
        "Gravel" => (gravelSteps, gravelStepVol),
        _ => (defaultSteps, defaultStepVol),
    };

    /// <summary>
    /// The first match wins: a layer listed under both dirt and stone sounds like dirt, and an
    /// unlisted layer gets the default steps.
    /// </summary>
    private (List<AudioClip>, float) TerrainSurface()
    {
        // Samples under this component's own transform, not playerObj's, and leaves the result in
        // the public field.
        terrainIndex = DominantTexture(transform.position);
        int i = terrainIndex;
        if (i == dirtTerrainIndex1 || i == dirtTerrainIndex2 || i == dirtTerrainIndex3) return (dirtSteps, dirtStepVol);
        if (i == stoneTerrainIndex1 || i == stoneTerrainIndex2 || i == stoneTerrainIndex3) return (stoneSteps, stoneStepVol);
        if (i == grassTerrainIndex1 || i == grassTerrainIndex2 || i == grassTerrainIndex3) return (grassSteps, grassStepVol);
        if (i == gravelTerrainIndex1 || i == gravelTerrainIndex2 || i == gravelTerrainIndex3) return (gravelSteps, gravelStepVol);
        if (i == sandTerrainIndex1 || i == sandTerrainIndex2 || i == sandTerrainIndex3) return (sandSteps, sandStepVol);
        return (defaultSteps, defaultStepVol);
    }

    /// <summary>The terrain layer with the greatest weight at a point (the first wins a tie; 0 when all are 0).</summary>
    public int DominantTexture(System.Numerics.Vector3 position)
        => terrain != null ? terrain.GetDominantTextureIndex(position) : 0;
}
