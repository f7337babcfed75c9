using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Moves its object along paths on the navigation mesh: accelerating up to <see cref="speed"/>, turning at
/// <see cref="angularSpeed"/>, braking to stop within <see cref="stoppingDistance"/> of the destination, always on the
/// ground. Runs in the frame update. Switching it off and on puts it back on the mesh.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool autoRepath = true;
    public int areaMask = NavMesh.AllAreas;
    /// <summary>Keeps this agent out of other agents' radii (simple local avoidance); off lets it pass through them.</summary>
    public bool avoidOthers = true;

    private readonly NavMeshPath current = new();
    private int corner;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _hasPath, _isStopped, onMesh;
    private float groundY;
    private Vector3 feet;
    private NavigationState? state;

    public bool isOnNavMesh => onMesh && isActiveAndEnabled;
    public bool hasPath => _hasPath;
    /// <summary>Paths are computed at once, so none is ever pending.</summary>
    public bool pathPending => false;
    public bool isPathStale => false;
    public NavMeshPathStatus pathStatus => current.status;
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    public bool isStopped { get => _isStopped; set => _isStopped = value; }
    public Vector3 velocity { get => _velocity; set => _velocity = value with { Y = 0f }; }
    public Vector3 steeringTarget => _hasPath && corner < current.list.Count ? current.list[corner] : feet;
    public Vector3 nextPosition => transform.position;
    /// <summary>A copy of the current path; setting it follows the given corners.</summary>
    public NavMeshPath path
    {
        get { var p = new NavMeshPath(); p.CopyFrom(current); return p; }
        set => SetPath(value);
    }

    public Vector3 desiredVelocity
    {
        get
        {
            if (!_hasPath || _isStopped) return Vector3.Zero;
            var d = Flat(steeringTarget - feet);
            return d.Normalized() * speed;
        }
    }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var list = current.list;
            if (corner >= list.Count) return 0f;
            float d = Vector3.Distance(feet, list[corner]);
            for (int i = corner + 1; i < list.Count; i++) d += Vector3.Distance(list[i - 1], list[i]);
            return d;
        }
    }

    internal List<Vector3> Corners => current.list;
    internal int CornerIndex => corner;

    private NavMeshData? Data => (state ??= NavigationState.For(Runtime.Current)).data;
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Plans a path to <paramref name="target"/> at once; false when there is none (nothing changes then).</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        var d = Data;
        if (d == null || !isActiveAndEnabled) return false;
        if (!onMesh) Place(d);
        if (!onMesh) return false;
        if (!d.CalculatePath(feet, target, current) || current.list.Count == 0)
        {
            _hasPath = false;
            return false;
        }
        corner = 1;
        _hasPath = true;
        return true;
    }

    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.list.Count == 0 || path.status == NavMeshPathStatus.PathInvalid) { ResetPath(); return false; }
        current.CopyFrom(path);
        corner = Math.Min(1, current.list.Count - 1);
        _destination = current.list[^1];
        _hasPath = true;
        return true;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var d = Data;
        if (d == null) { path.ClearCorners(); return false; }
        return d.CalculatePath(onMesh ? feet : transform.position - Vector3.UnitY * baseOffset, targetPosition, path);
    }

    public void ResetPath()
    {
        _hasPath = false;
        current.ClearCorners();
        corner = 0;
    }

    /// <summary>Stops moving along the path (braking at the agent's acceleration); <see cref="Resume"/> goes on.</summary>
    public void Stop() => _isStopped = true;
    public void Resume() => _isStopped = false;

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="newPosition"/>; false when there is none near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        var d = Data;
        if (d == null || !d.Nearest(newPosition, MathF.Max(height, 2f * d.cs), out var p, out _)) return false;
        ResetPath();
        _velocity = Vector3.Zero;
        SetFeet(p);
        onMesh = true;
        return true;
    }

    /// <summary>Moves by an offset over the mesh (stopped at its edge).</summary>
    public void Move(Vector3 offset)
    {
        var d = Data;
        if (d == null || !onMesh) return;
        var to = feet + Flat(offset);
        if (d.GroundAt(to.X, to.Z, groundY, out float y, out _)) SetFeet(new Vector3(to.X, y, to.Z));
    }

    private void SetFeet(Vector3 p)
    {
        feet = p;
        groundY = p.Y;
        if (updatePosition) transform.position = p + Vector3.UnitY * baseOffset;
    }

    private void Place(NavMeshData d)
    {
        var at = transform.position - Vector3.UnitY * baseOffset;
        onMesh = d.Nearest(at, MathF.Max(height, 2f * d.cs), out var p, out _);
        if (onMesh) SetFeet(p);
    }

    protected internal override void OnEnable()
    {
        var s = state ??= NavigationState.For(Runtime.Current);
        if (number == 0) number = ++s.agentsNumbered;
        s.agents.Add(this);
        _velocity = Vector3.Zero;
        onMesh = false;
        if (s.data != null) Place(s.data);
    }

    protected internal override void OnDisable()
    {
        state?.agents.Remove(this);
        ResetPath();
        _velocity = Vector3.Zero;
        onMesh = false;
    }

    protected internal override void Update()
    {
        var d = Data;
        if (d == null) return;
        if (!onMesh) { Place(d); if (!onMesh) return; }
        if (!updatePosition) feet = transform.position - Vector3.UnitY * baseOffset;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        var list = current.list;
        float stop = MathF.Max(stoppingDistance, 0f);
        float remaining = remainingDistance;
        bool following = _hasPath && !_isStopped && remaining > stop + 1e-4f;

        Vector3 desired = Vector3.Zero;
        if (following)
        {
            var dir = Flat(list[corner] - feet).Normalized();
            float want = speed;
            if (autoBraking) want = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * (remaining - stop)));
            desired = dir * want;
        }
        _velocity = V3.MoveTowards(_velocity, desired, acceleration * dt);
        float travel = _velocity.Length() * dt;

        if (following)
        {
            travel = MathF.Min(travel, remaining - stop);
            var pos = feet;
            Vector3 heading = _velocity;
            while (travel > 1e-6f && corner < list.Count)
            {
                var target = list[corner];
                var seg = target - pos;
                float len = seg.Length();
                if (len <= travel)
                {
                    pos = target;
                    travel -= len;
                    if (corner < list.Count - 1) corner++;
                    else break;
                }
                else
                {
                    pos += seg / len * travel;
                    heading = seg;
                    travel = 0f;
                }
            }
            // the velocity turns with the path
            _velocity = Flat(heading).Normalized() * _velocity.Length();
            if (d.GroundAt(pos.X, pos.Z, groundY, out float y, out _)) pos.Y = y;
            SetFeet(pos);
            if (corner == list.Count - 1 && Vector3.DistanceSquared(feet, list[^1]) < 1e-6f) { _velocity = Vector3.Zero; ResetPath(); }
        }
        else if (travel > 0f)
        {
            // coasting to a stop (stopped or arrived): slide on while the ground allows
            var to = feet + _velocity * dt;
            if (d.StepAt(feet.X, feet.Z, to.X, to.Z, groundY, out float y)) SetFeet(new Vector3(to.X, y, to.Z));
            else _velocity = Vector3.Zero;
        }

        if (avoidOthers) KeepApart(d);

        if (updateRotation)
        {
            var flat = Flat(_velocity);
            if (flat.LengthSquared() > 0.01f)
                transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(flat), angularSpeed * dt);
        }
    }

    /// <summary>
    /// Steps out of the other agents this one overlaps: half of each overlap (the other agent takes the other half in
    /// its own update), only onto walkable ground joined to where it stands. Agents standing exactly on one another part along a direction that
    /// differs per pair. An agent within its radius of its destination with others in the way counts as arrived, so a
    /// crowd sent to one point settles around it instead of shoving for the middle.
    /// </summary>
    // this agent's number in its runtime, for the parting direction of agents standing on one another
    private int number;

    private void KeepApart(NavMeshData d)
    {
        var agents = state!.agents;
        if (agents.Count < 2) return;
        Vector3 push = Vector3.Zero;
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (ReferenceEquals(o, this) || !o.onMesh || !o.avoidOthers) continue;
            var off = Flat(feet - o.feet);
            float reach = radius + o.radius;
            float dsq = off.LengthSquared();
            if (dsq >= reach * reach || MathF.Abs(feet.Y - o.feet.Y) > MathF.Max(height, o.height)) continue;
            float dist = MathF.Sqrt(dsq);
            Vector3 away;
            if (dist > 1e-4f) away = off / dist;
            else
            {
                int mine = number, theirs = o.number;
                int lo = Math.Min(mine, theirs), hi = Math.Max(mine, theirs);
                float a = (lo ^ (hi * 31)) % 360 * Mathf.Deg2Rad;
                away = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                if (mine == hi) away = -away;
            }
            push += away * ((reach - dist) * 0.5f);
        }
        if (push == Vector3.Zero) return;
        if (_hasPath && remainingDistance < radius * 2f + MathF.Max(stoppingDistance, 0f)) { ResetPath(); _velocity = Vector3.Zero; }
        var to = feet + push;
        if (d.StepAt(feet.X, feet.Z, to.X, to.Z, groundY, out float y)) SetFeet(new Vector3(to.X, y, to.Z));
    }
}
