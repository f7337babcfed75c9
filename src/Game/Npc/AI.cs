using System.Collections;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// Drives one NPC: where it walks on the navigation mesh, when it stands guard, patrols its route, follows the player,
/// chases and attacks a target, and which voice, footstep and animation states it plays. It has no frame hook: all of
/// it runs in routines it starts on itself, polling every 0.3 s. The component being enabled marks a live NPC.
/// </summary>
public partial class AI : Behaviour
{
    // ---------------------------------------------------------------- configuration
    public bool spawned;
    public GameObject? objectWithAnims;
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float idleYaw, movingYaw;
    /// <summary>1 = ally of the player; 2 = enemy of the player and of faction 1; 3 = enemy of every other faction.</summary>
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public float pickNextDestDist = 2.5f;
    public float vocalVol = 0.7f;
    public AudioClip? stayFx1, stayFx2, followFx1, followFx2, moveToFx1, moveToFx2;
    public AudioClip? jokeFx, jokeFx2;
    public int jokeActivate = 33;
    public AudioClip[] tauntSnds = [];
    public bool cancelAttackTaunt;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public AudioClip[] alertSnds = [];
    public float alertVol = 0.7f;
    public AudioClip[] footSteps = [];
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f, runStepTime = 1f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    public float sneakRangeMod = 0.4f;
    public float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float eyeHeight = 0.4f;
    /// <summary>Set by the escort triggers while the NPC is on its way to a goal.</summary>
    public bool followed;

    // ---------------------------------------------------------------- links
    public Transform? myTransform;
    public GameObject? playerObj;
    public Transform? playerTransform;
    public FPSRigidBodyWalker? FPSWalker;
    public FPSPlayer? FPSPlayerComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public NPCAttack? NPCAttackComponent;
    public CharacterDamage? CharacterDamageComponent;
    public NavMeshAgent? agent;
    public Collider[] colliders = [];
    public NpcAnimator? AnimatorComponent;
    public GameObject? NPCMgrObj;
    public NPCRegistry? NPCRegistryComponent;
    public NPCSpawner? NPCSpawnerComponent;
    public AudioSource? vocalFx, footstepsFx;

    // ---------------------------------------------------------------- run-time state
    public Transform? target;
    public AI? TargetAIComponent;
    public float targetEyeHeight;
    public bool targetVisible, heardPlayer, heardTarget, pursueTarget, sightBlocked, playerIsBehind;
    public Vector3 targetPos;
    public float targetDistance;
    public Vector3 targetDirection;
    public RaycastHit attackHit;
    public Vector3 lastVisibleTargetPosition;
    public bool damaged;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public float timeout;
    public float attackTime = -16f;
    public bool attackFinished = true;
    public bool turning, cancelRotate;
    public float speedAmt = 1f;
    public float lastRunTime;
    public Vector3 startPosition;
    public Transform? curWayPoint;
    public bool countBackwards;
    public bool orderedMove;
    public float commandedTime, talkedTime;
    public int jokeCount;
    public float jokePlaying;
    public float lastTauntTime;
    public bool alertTaunt;
    public float stepInterval;
    public float yawAmt;
    public bool animInit, animInitialized;
    public bool collisionState;
    public float spawnTime;
    public float attackRangeAmt;
    public Vector3 upVec = Vector3.UnitY;
    public int searchMask = NpcLayers.SearchMask;

    /// <summary>How many times the behaviour was started from its entry (one per life, unless it turned to hunting).</summary>
    public int spawnRuns;

    /// <summary>The NPC's number in the status line and console (given when it registers).</summary>
    public int npcId;

    /// <summary>The last ray of a visibility test, nearest hit first (a reused buffer).</summary>
    public readonly RaycastHit[] hits = new RaycastHit[16];
    public int hitCount;

    /// <summary>The decision step and the wait of the one-frame switch.</summary>
    public const float ThinkInterval = 0.3f;
    /// <summary>Seconds a hit keeps the NPC alert (six-fold notice range, sight behind it).</summary>
    public const float AlertAfterHit = 6f;
    public const string NavMeshMissingMessage = "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    private static readonly WaitForSeconds thinkWait = new(ThinkInterval);
    private static readonly WaitForSeconds spawnWait = new(0.1f);
    private readonly WaitForSeconds shootWait = new(0f), stepWait = new(0f), delayWait = new(0f);
    private bool firstStarted;
    private Coroutine? turnRoutine;

    /// <summary>The state shown in the status line: guard, patrol, follow, attack or dead.</summary>
    public string StateName
    {
        get
        {
            if (CharacterDamageComponent && CharacterDamageComponent!.hitPoints <= 0f) return "dead";
            if (target && (targetVisible || heardPlayer || heardTarget || huntPlayer)) return "attack";
            if (followPlayer) return "follow";
            if (mode == Mode.Patrol) return "patrol";
            return "guard";
        }
    }

    private enum Mode { None, Guard, Patrol, Hunt }
    private Mode mode;

    /// <summary>The height above the player's origin that is aimed at: a quarter of the capsule's height.</summary>
    public float PlayerChestHeight => FPSWalker && FPSWalker!.capsule ? 0.25f * FPSWalker.capsule!.height : 0.5f;

    /// <summary>The lean object of the player (the body part that moves out when leaning), or none.</summary>
    public Transform? LeanTransform => FPSWalker && FPSWalker!.leanObj ? FPSWalker.leanObj!.transform : null;

    public bool TargetIsPlayer => target != null && playerTransform != null && ReferenceEquals(target, playerTransform);
    public bool TargetIsLean => target != null && ReferenceEquals(target, LeanTransform);
    public bool TargetIsPlayerOrLean => TargetIsPlayer || TargetIsLean;

    // ---------------------------------------------------------------- enabling

    protected override void OnEnable()
    {
        myTransform = transform;
        upVec = Vector3.UnitY;
        startPosition = transform.position;
        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.length;
        collisionState = false;
        CreateSoundSources();
        searchMask = NpcLayers.SearchMask;
        if (!objectWithAnims) objectWithAnims = gameObject;
        FindLinks();
        attackRangeAmt = attackRange;
        AnimatorComponent?.SetInteger(NpcAnimator.AnimState, 0);
        if (!spawned)
        {
            StopAllCoroutines();
            StartCoroutine(SpawnNPC());
        }
    }

    /// <summary>The voice and footstep sources (made at the first switch-on; the pool makes them with the NPC).</summary>
    internal void CreateSoundSources()
    {
        if (!footstepsFx) footstepsFx = NewSource(footStepVol);
        if (!vocalFx) vocalFx = NewSource(vocalVol);
    }

    private AudioSource NewSource(float volume)
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.volume = volume;
        s.pitch = 1f;
        s.maxDistance = 10f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.playOnAwake = false;
        return s;
    }

    private readonly KeptParts<Collider> colliderParts = new();

    /// <summary>Looks up the player, its walker and weapons, and the NPC's own pieces.</summary>
    public void FindLinks()
    {
        var fps = NpcLinks.FindPlayer();
        if (fps)
        {
            FPSPlayerComponent = fps;
            playerObj = fps!.gameObject;
            playerTransform = playerObj.transform;
            FPSWalker = fps.FPSWalkerComponent ?? playerObj.GetComponent<FPSRigidBodyWalker>();
            PlayerWeaponsComponent = NpcLinks.FindPlayerWeapons(fps);
        }
        NPCAttackComponent ??= GetComponent<NPCAttack>();
        CharacterDamageComponent ??= GetComponent<CharacterDamage>();
        agent ??= GetComponent<NavMeshAgent>();
        colliders = colliderParts.Of(gameObject);
        AnimatorComponent = objectWithAnims ? objectWithAnims!.GetComponentInChildren<NpcAnimator>(true) : null;
        AnimatorComponent ??= GetComponentInChildren<NpcAnimator>(true);
        if (!NPCRegistryComponent)
        {
            NPCMgrObj = GameObject.Find(NPCRegistry.ObjectName);
            NPCRegistryComponent = NPCMgrObj ? NPCMgrObj!.GetComponent<NPCRegistry>() : NPCRegistry.instance;
        }
    }

    protected override void Start()
    {
        if (firstStarted) return;
        firstStarted = true;
        FindLinks();
        if (Rand.value > randomSpawnChance)
        {
            // a spawned copy that fails its roll leaves its spawner's list, or the wave could never be finished
            if (NPCSpawnerComponent) NPCSpawnerComponent!.Forget(this);
            Destroy(gameObject);
            return;
        }
        NPCRegistryComponent?.Register(this);
    }

    // ---------------------------------------------------------------- entry

    /// <summary>The entry of all behaviour: find the navigation mesh, then hunt, patrol or stand guard.</summary>
    public IEnumerator SpawnNPC()
    {
        spawnRuns++;
        yield return spawnWait;
        // spread the NPCs' decision steps over the 0.3 s so that they do not all think on the same frame
        float stagger = NPCRegistry.StaggerFor(this);
        if (stagger > 0f) { delayWait.seconds = stagger; yield return delayWait; }
        if (!agent) yield break;
        NPCRegistryComponent?.EnsureNavMesh();
        agent!.enabled = false;
        agent.enabled = true;
        agent.speed = runSpeed;
        agent.acceleration = 60f;
        if (!agent.isOnNavMesh)
        {
            yield return null;
            if (!agent.isOnNavMesh)
            {
                Debug.Log(NavMeshMissingMessage);
                yield break;
            }
        }
        spawnTime = Time.time;
        footstepRun.Start(this, footstepSteps);
        if (objectWithAnims && !ReferenceEquals(objectWithAnims, gameObject)) modelYawRun.Start(this, modelYawSteps);

        if (huntPlayer && !NPCRegistry.IgnoringPlayer)
        {
            StartHunting();
            yield break;
        }
        var route = waypointGroup;
        if (!standWatch && route && firstWaypoint >= 1 && firstWaypoint <= route!.wayPoints.Count)
        {
            curWayPoint = route.wayPoints[firstWaypoint - 1];
            speedAmt = runSpeed;
            startPosition = curWayPoint.position;
            TravelToPoint(startPosition);
            mode = Mode.Patrol;
            StartCoroutine(Patrol());
            yield break;
        }
        TravelToPoint(startPosition);
        mode = Mode.Guard;
        StartCoroutine(StandWatch());
    }

    private void StartHunting()
    {
        mode = Mode.Hunt;
        factionNum = 2;
        target = playerTransform;
        targetEyeHeight = PlayerChestHeight;
        if (target) lastVisibleTargetPosition = target!.position + target.up * targetEyeHeight;
        attackRange = 2048f;
        attackRangeAmt = attackRange;
        StartCoroutine(AttackTarget());
        speedAmt = runSpeed;
        if (playerTransform) TravelToPoint(playerTransform!.position);
    }

    // ---------------------------------------------------------------- movement

    /// <summary>Sets the animation and footstep state for a speed.</summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = agent && agent!.hasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimState(2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            SetAnimState(1);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Time.time) SetAnimState(0);
            stepInterval = -1f;
        }
    }

    private void SetAnimState(int s) => AnimatorComponent?.SetInteger(NpcAnimator.AnimState, s);

    /// <summary>Walks or runs to a point at <see cref="speedAmt"/> (ignored during an attack).</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || !agent || !agent!.isActiveAndEnabled) return;
        agent.SetDestination(position);
        agent.Resume();
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Stands still.</summary>
    public void StopMoving()
    {
        speedAmt = 0f;
        if (agent && agent!.isActiveAndEnabled) agent.Stop();
        SetSpeed(0f);
        if (attackFinished && attackTime < Time.time) SetAnimState(0);
    }

    /// <summary>The one-frame-wait switch: the first movement order of an NPC's life is followed by a one-frame step.</summary>
    public void InitializeAnim()
    {
        if (!animInit && !animInitialized)
        {
            animInit = true;
            animInitialized = true;
        }
        else animInit = false;
    }

    private object? LoopWait => animInit ? null : thinkWait;

    /// <summary>NPCs never physically meet the player; a hit in the last 6 s widens the notice range six-fold.</summary>
    private void PlayerCollisionSetUp()
    {
        attackRangeAmt = attackRange * (attackedTime + AlertAfterHit > Time.time ? 6f : 1f);
        if (collisionState || !playerObj || !playerObj!.activeInHierarchy) return;
        var capsule = FPSWalker ? FPSWalker!.capsule : null;
        if (!capsule) return;
        foreach (var c in colliders) if (c) Physics.IgnoreCollision(c, capsule!);
        collisionState = true;
    }

    private bool Engaged => (target && targetVisible) || heardPlayer || heardTarget;

    private void LookForTarget()
    {
        NPCRegistryComponent?.FindClosestTarget(gameObject, this, transform.position, attackRangeAmt, factionNum);
    }

    // ---------------------------------------------------------------- guard post and following

    public IEnumerator StandWatch()
    {
        mode = Mode.Guard;
        while (true)
        {
            if (huntPlayer && !NPCRegistry.IgnoringPlayer)
            {
                StartCoroutine(SpawnNPC());
                yield break;
            }
            PlayerCollisionSetUp();
            CanSeeTarget();
            if (Engaged) yield return StartCoroutine(AttackTarget());
            else LookForTarget();

            if (!(attackTime > Time.time))
            {
                if (!followPlayer || orderedMove) GuardPost();
                else FollowPlayer(useSwitch: true);
            }
            yield return LoopWait;
        }
    }

    /// <summary>Walks back to the guard post (or runs to an ordered point) and stops there.</summary>
    private void GuardPost()
    {
        if (Vector3.Distance(transform.position, startPosition) <= pickNextDestDist)
        {
            StopMoving();
            return;
        }
        speedAmt = orderedMove ? runSpeed : walkSpeed;
        InitializeAnim();
        TravelToPoint(startPosition);
    }

    /// <summary>Keeps near the player: runs when far, walks once it has not had to run for 2 s, stops when close.</summary>
    private void FollowPlayer(bool useSwitch)
    {
        if (!playerTransform) return;
        float d = Vector3.Distance(transform.position, playerTransform!.position);
        var speed = FollowSpeed(d, pickNextDestDist, Time.time, ref lastRunTime, speedAmt, runSpeed, walkSpeed);
        if (speed is not { } s)
        {
            StopMoving();
            return;
        }
        speedAmt = s;
        if (useSwitch) InitializeAnim();
        TravelToPoint(playerTransform.position);
    }

    /// <summary>
    /// The speed of a following NPC at distance <paramref name="d"/> from the player, or none when it stands: it runs
    /// beyond twice the arrival distance, keeps its speed until 2 s after it last had to run, then walks.
    /// </summary>
    public static float? FollowSpeed(float d, float pickNextDestDist, float now, ref float lastRunTime, float current, float run, float walk)
    {
        if (d <= pickNextDestDist) return null;
        if (d > 2f * pickNextDestDist)
        {
            lastRunTime = now;
            return run;
        }
        return lastRunTime + 2f < now ? walk : current;
    }

    // ---------------------------------------------------------------- patrol

    public IEnumerator Patrol()
    {
        mode = Mode.Patrol;
        while (true)
        {
            if (huntPlayer && !NPCRegistry.IgnoringPlayer)
            {
                StartCoroutine(SpawnNPC());
                yield break;
            }
            var route = waypointGroup;
            if (!curWayPoint || !route)
            {
                StartCoroutine(StandWatch());
                yield break;
            }
            var p = curWayPoint!.position;
            float d = Vector3.Distance(transform.position, p);
            int i = route!.wayPoints.IndexOf(curWayPoint);
            int last = route.wayPoints.Count - 1;
            if ((patrolOnce && i == last && d < pickNextDestDist) || (route.wayPoints.Count == 1 && d < pickNextDestDist))
            {
                speedAmt = 0f;
                startPosition = p;
                StartCoroutine(StandWatch());
                yield break;
            }
            if (d < pickNextDestDist)
            {
                curWayPoint = PickNextWaypoint(curWayPoint, i);
                // a spawned NPC runs to its first waypoint and walks the rest of its route
                if (spawned) walkOnPatrol = true;
            }

            PlayerCollisionSetUp();
            CanSeeTarget();
            if (Engaged)
            {
                yield return StartCoroutine(AttackTarget());
                yield return thinkWait;
                continue;
            }
            LookForTarget();
            if (attackTime > Time.time)
            {
                yield return thinkWait;
                continue;
            }

            if (!orderedMove && !followPlayer || orderedMove && followPlayer)
            {
                speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                TravelToPoint(p);
            }
            else if (!orderedMove) FollowPlayer(useSwitch: false);
            else
            {
                if (Vector3.Distance(transform.position, startPosition) <= pickNextDestDist)
                {
                    StopMoving();
                    StartCoroutine(StandWatch());
                    yield break;
                }
                speedAmt = runSpeed;
                TravelToPoint(startPosition);
            }
            yield return thinkWait;
        }
    }

    /// <summary>The next waypoint of a back-and-forth route: 0, 1, 2, 1, 0, 1, …</summary>
    public Transform PickNextWaypoint(Transform current, int n)
    {
        var list = waypointGroup!.wayPoints;
        return list[NextWaypointIndex(n, list.Count, ref countBackwards)];
    }

    /// <summary>The index after <paramref name="n"/> on a route of <paramref name="count"/> points walked back and forth.</summary>
    public static int NextWaypointIndex(int n, int count, ref bool backwards)
    {
        if (count <= 1) return 0;
        if (!backwards)
        {
            if (n >= count - 1) { backwards = true; return n - 1; }
            return n + 1;
        }
        if (n <= 0) { backwards = false; return 1; }
        return n - 1;
    }

    // ---------------------------------------------------------------- attack

    public IEnumerator AttackTarget()
    {
        while (true)
        {
            if (Time.timeSinceLevelLoad < 1f)
            {
                delayWait.seconds = 1f;
                yield return delayWait;
            }
            if (!target || (TargetAIComponent != null && !TargetAIComponent.enabled && !huntPlayer)
                || (NPCRegistry.IgnoringPlayer && TargetIsPlayerOrLean))
            {
                damaged = heardPlayer = heardTarget = false;
                timeout = 0f;
                TargetAIComponent = null;
                if (NPCRegistry.IgnoringPlayer && TargetIsPlayerOrLean) target = null;
                yield break;
            }
            Voice();
            float d = Vector3.Distance(transform.position, target!.position);
            if (!huntPlayer)
            {
                if ((heardPlayer && TargetIsPlayerOrLean) || heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(target.position);
                }
                if (d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            else
            {
                InitializeAnim();
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform) TravelToPoint(playerTransform!.position);
            }
            if (!target) yield break;

            var lean = LeanTransform;
            lastVisibleTargetPosition = pursueTarget && lean ? lean!.position : target!.position + target.up * targetEyeHeight;
            CanSeeTarget();

            if (!targetVisible)
            {
                if (!huntPlayer && attackFinished)
                {
                    if (timeout < Time.time)
                    {
                        heardPlayer = heardTarget = alertTaunt = false;
                        StopMoving();
                        target = null;
                        yield break;
                    }
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SetSpeed(runSpeed);
                    SearchTarget(lastVisibleTargetPosition);
                }
            }
            else
            {
                timeout = Time.time + AlertAfterHit;
                if (d <= shootRange)
                {
                    if (!turning) turnRoutine = StartCoroutine(attackTurn.Begin(lastVisibleTargetPosition, 20f, 2f, true), turnRoutine);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent && agent!.isActiveAndEnabled) agent.speed = 0f;
                }
                else if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                InitializeAnim();
                speedAmt = runSpeed;
                if (d < shootRange && HeadingError(lastVisibleTargetPosition) < shootAngle)
                {
                    if (attackFinished) yield return Shoot();
                }
                // in range but not yet facing: stand while the turn runs; out of range it keeps closing in (stopping
                // here too left an attacker that saw the player from afar standing there for good)
                else if (d <= shootRange) StopMoving();
            }
            yield return LoopWait;
        }
    }

    /// <summary>Degrees between the NPC's heading and the level direction from its eyes to a point.</summary>
    public float HeadingError(Vector3 point)
    {
        var eyes = transform.position + upVec * eyeHeight;
        var v = point - eyes;
        v.Y = 0f;
        if (v.LengthSquared() < 1e-8f) return 0f;
        return V3.Angle(transform.forward, v);
    }

    /// <summary>Taunts now and then in a fight, and an alert line once when it starts.</summary>
    private void Voice()
    {
        bool alertDue = !alertTaunt && alertSnds.Length > 0;
        if (lastTauntTime + tauntDelay < Time.time && Rand.value < tauntChance && !alertDue && tauntSnds.Length > 0)
            Say(tauntSnds[Rand.Range(0, tauntSnds.Length)], tauntVol);
        if (alertDue)
        {
            Say(alertSnds[Rand.Range(0, alertSnds.Length)], alertVol);
            alertTaunt = true;
        }
    }

    private void Say(AudioClip? clip, float volume, bool positional = true)
    {
        if (clip == null || !vocalFx) return;
        vocalFx!.clip = clip;
        vocalFx.volume = volume;
        vocalFx.pitch = Rand.Range(0.94f, 1f);
        vocalFx.spatialBlend = positional ? 1f : 0f;
        vocalFx.Play();
        lastTauntTime = Time.time;
    }

    /// <summary>Runs to the target (the argument is not used): the player, or an NPC that is still alive.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        if (!TargetIsPlayerOrLean && (TargetAIComponent == null || !TargetAIComponent.enabled))
        {
            damaged = false;
            timeout = 0f;
            return;
        }
        if (!huntPlayer && target)
        {
            speedAmt = runSpeed;
            TravelToPoint(target!.position);
        }
    }

    /// <summary>
    /// One attack: wind up, fire (or strike), then a short random pause. The routine is one object per NPC, used again
    /// for each attack (a fight starts one every second or two per NPC; only one runs at a time, behind
    /// <see cref="attackFinished"/>).
    /// </summary>
    public IEnumerator Shoot() => shootSteps.Begin();

    // made with the behaviour and kept through its lives (a pooled NPC's fields are put back, these are not); the
    // turn of the attack is used again for each (it starts one every few decisions)
    private readonly ShootSteps shootSteps;
    private readonly TurnSteps attackTurn;

    public AI()
    {
        shootSteps = new ShootSteps(this);
        attackTurn = new TurnSteps(this);
        modelYawSteps = new ModelYawSteps(this);
        footstepSteps = new FootstepSteps(this);
    }

    private sealed class ShootSteps(AI ai) : IEnumerator
    {
        private int step;
        public object? Current { get; private set; }

        public ShootSteps Begin()
        {
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: ai.WindUp(); Current = ai.shootWait; return true;
                case 1: ai.FireAndPause(); Current = ai.shootWait; return true;
                case 2: ai.EndAttack(); Current = null; return false;
                default: return false;
            }
        }

        public void Reset() => Begin();
    }

    /// <summary>The wind-up: stand, aim (animation state 3, trigger "Attack") for <see cref="delayShootTime"/>.</summary>
    private void WindUp()
    {
        speedAmt = 0f;
        attackFinished = false;
        SetSpeed(0f);
        if (agent && agent!.isActiveAndEnabled) agent.Stop();
        SetAnimState(3);
        AnimatorComponent?.SetTrigger(NpcAnimator.Attack);
        shootWait.seconds = delayShootTime;
    }

    /// <summary>The shot, then the pause before the next decision.</summary>
    private void FireAndPause()
    {
        NPCAttackComponent?.Fire();
        if (cancelAttackTaunt && vocalFx) vocalFx!.Stop();
        attackTime = Time.time + 2f;
        shootWait.seconds = delayShootTime + Rand.Range(shotDuration, shotDuration + 0.75f);
    }

    private void EndAttack()
    {
        attackFinished = true;
        SetAnimState(0);
    }

    // ---------------------------------------------------------------- turning, model yaw, footsteps

    /// <summary>
    /// Turns on the spot towards <paramref name="position"/> (the target while attacking) for at most
    /// <paramref name="turnTimer"/> seconds, or until cancelled or facing a point straight above or below.
    /// </summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        => new TurnSteps(this).Begin(position, rotationSpeed, turnTimer, attacking);

    private sealed class TurnSteps(AI ai) : IEnumerator
    {
        private Vector3 position;
        private float rotationSpeed, turnTimer, start;
        private bool attacking, begun, done;

        public object? Current => null;

        public TurnSteps Begin(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
        {
            this.position = position;
            this.rotationSpeed = rotationSpeed;
            this.turnTimer = turnTimer;
            this.attacking = attacking;
            begun = done = false;
            return this;
        }

        public bool MoveNext()
        {
            if (done) return false;
            try
            {
                if (!begun)
                {
                    begun = true;
                    start = Time.time;
                    ai.SetSpeed(0f);
                    if (ai.agent && ai.agent!.isActiveAndEnabled) ai.agent.Stop();
                }
                if (Time.time - start < turnTimer && !ai.cancelRotate && ai.TurnStep(position, rotationSpeed, attacking)) return true;
            }
            catch
            {
                End();
                throw;
            }
            End();
            return false;
        }

        private void End()
        {
            done = true;
            ai.cancelRotate = false;
            ai.turning = false;
        }

        public void Reset() => begun = done = false;
    }

    /// <summary>One frame of a turn; false when facing is reached (the point is straight above or below: no level direction is left).</summary>
    private bool TurnStep(Vector3 position, float rotationSpeed, bool attacking)
    {
        turning = true;
        Vector3 aim;
        if (pursueTarget) aim = lastVisibleTargetPosition;
        else
        {
            aim = attacking && target && (TargetIsPlayerOrLean || (TargetAIComponent != null && TargetAIComponent.enabled))
                ? target!.position + target.up * targetEyeHeight
                : position;
            lastVisibleTargetPosition = aim;
        }
        var v = aim - transform.position;
        if (v.X == 0f && v.Z == 0f) return false;
        var want = Quat.LookRotation(new Vector3(v.X, 0f, v.Z));
        var r = Quat.Slerp(transform.rotation, want, rotationSpeed * Time.deltaTime);
        transform.rotation = Quat.Euler(0f, Quat.ToEuler(r).Y, 0f);
        return true;
    }

    /// <summary>Every frame, turns the model towards its idle or moving yaw.</summary>
    public IEnumerator UpdateModelYaw() => new ModelYawSteps(this);

    /// <summary>A footstep every step interval while the NPC moves.</summary>
    public IEnumerator PlayFootSteps() => new FootstepSteps(this);

    // the two routines of every life, made with the behaviour and run in kept handles (see KeptRun)
    private readonly ModelYawSteps modelYawSteps;
    private readonly FootstepSteps footstepSteps;
    private readonly KeptRun modelYawRun = new(), footstepRun = new();

    private void TurnModelStep()
    {
        float goal = stepInterval <= 0f ? idleYaw : movingYaw;
        yawAmt = Mathf.MoveTowards(yawAmt, goal, 180f * Time.deltaTime);
        if (objectWithAnims) objectWithAnims!.transform.localRotation = Quat.Euler(0f, yawAmt, 0f);
    }

    /// <summary>One footstep (when moving); the wait until the next.</summary>
    private object? FootstepStep()
    {
        if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx)
        {
            footstepsFx!.pitch = 1f;
            footstepsFx.PlayOneShot(StepSound(), footStepVol);
        }
        if (!(stepInterval > 0f)) return null;
        stepWait.seconds = stepInterval;
        return stepWait;
    }

    private sealed class ModelYawSteps(AI ai) : IRoutineSteps
    {
        public object? Current => null;
        public bool MoveNext() { ai.TurnModelStep(); return true; }
        public void Reset() { }
        public IEnumerator NewCopy() => new ModelYawSteps(ai);
    }

    private sealed class FootstepSteps(AI ai) : IRoutineSteps
    {
        public object? Current { get; private set; }
        public bool MoveNext() { Current = ai.FootstepStep(); return true; }
        public void Reset() => Current = null;
        public IEnumerator NewCopy() => new FootstepSteps(ai);
    }

    /// <summary>Steps sound by the ground they land on (its surface tag); on untagged ground one of <see cref="footSteps"/>.</summary>
    public bool stepsBySurface = true;

    private AudioClip StepSound()
    {
        int variant = Rand.Range(0, footSteps.Length);
        if (stepsBySurface && Physics.Raycast(transform.position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var ground, 1.5f, 1 << NpcLayers.Default)
            && Surfaces.FromTag(ground.collider.gameObject.tag) is { } surface)
            return SoundKit.Footstep(surface, variant);
        return footSteps[variant];
    }

    // ---------------------------------------------------------------- orders

    /// <summary>The player's use action on this NPC: follow me / stay here (and a joke when commanded too often).</summary>
    public void CommandNPC()
    {
        float now = Time.time;
        if (factionNum == 1 && followOnUse && now - commandedTime > 0.5f)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform) StartCoroutine(RotateTowards(playerTransform!.position, 10f, 2f, false));
            bool jokeOn = jokeFx != null && now <= jokePlaying + jokeFx.length;
            if (!followPlayer)
            {
                if (!jokeOn && (followFx1 != null || followFx2 != null)) Say(Rand.value < 0.5f ? followFx1 : followFx2, vocalVol);
                followPlayer = true;
            }
            else
            {
                if (!jokeOn && (stayFx1 != null || stayFx2 != null)) Say(Rand.value < 0.5f ? stayFx1 : stayFx2, vocalVol);
                startPosition = transform.position;
                followPlayer = false;
            }
        }
        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            if (now - talkedTime < 0.5f) jokeCount++;
            else jokeCount = 0;
            talkedTime = now;
            if (jokeCount > jokeActivate)
            {
                Say(jokeFx2 != null && Rand.value < 0.5f ? jokeFx2 : jokeFx, vocalVol);
                jokePlaying = now;
                jokeCount = 0;
            }
        }
    }

    /// <summary>An order to move to a point (running when <paramref name="runToPos"/>).</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
    }
}
