namespace Strikeline.Platform;

/// <summary>
/// The per-frame state of named controls. A frame gathers what is held and the raw axis values, then
/// <see cref="Commit"/> turns them into this frame's answers: press and release edges true for exactly this frame,
/// the smoothed axis moved towards the raw value. Answers stay fixed until the next commit.
/// </summary>
public sealed class ControlTable
{
    public sealed class Entry
    {
        public readonly string Name;
        /// <summary>Smoothing rate of the axis in units per second (0: the smoothed value is the raw value).</summary>
        public float Smoothing;
        internal bool nextHeld;
        internal float nextRaw;
        public bool Held { get; internal set; }
        public bool Down { get; internal set; }
        public bool Up { get; internal set; }
        public float Raw { get; internal set; }
        public float Value { get; internal set; }
        internal Entry(string name, float smoothing) { Name = name; Smoothing = smoothing; }
    }

    private readonly Dictionary<string, Entry> map = new(StringComparer.Ordinal);
    private readonly List<Entry> list = new();

    public IReadOnlyList<Entry> Entries => list;

    /// <summary>Finds or adds the named control; a given smoothing rate replaces the one it had.</summary>
    public Entry Define(string name, float? smoothing = null)
    {
        if (!map.TryGetValue(name, out var e))
        {
            e = new Entry(name, smoothing ?? 0f);
            map.Add(name, e);
            list.Add(e);
        }
        else if (smoothing is { } s) e.Smoothing = s;
        return e;
    }

    public Entry? Find(string name) => name != null && map.TryGetValue(name, out var e) ? e : null;

    /// <summary>Starts gathering a new frame: nothing is held, every raw value is 0.</summary>
    public void BeginGather()
    {
        for (int i = 0; i < list.Count; i++) { list[i].nextHeld = false; list[i].nextRaw = 0f; }
    }

    /// <summary>Makes the gathered state this frame's answers; <paramref name="dt"/> is real frame time for smoothing.</summary>
    public void Commit(float dt)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            bool was = e.Held;
            e.Held = e.nextHeld;
            e.Down = e.Held && !was;
            e.Up = !e.Held && was;
            float raw = float.IsFinite(e.nextRaw) ? e.nextRaw : 0f;
            e.Raw = raw;
            if (e.Smoothing <= 0f) e.Value = raw;
            else
            {
                float v = e.Value;
                // A reversal starts from the centre at once, as players expect from a stick let go the other way.
                if (raw != 0f && v != 0f && MathF.Sign(raw) != MathF.Sign(v)) v = 0f;
                e.Value = Mathf.MoveTowards(v, raw, e.Smoothing * Math.Max(0f, dt));
            }
        }
    }

    /// <summary>Drops every held control and axis at once (focus lost): releases are reported on the next commit.</summary>
    public void ResetValues()
    {
        for (int i = 0; i < list.Count; i++) { list[i].Value = 0f; list[i].nextHeld = false; list[i].nextRaw = 0f; }
    }

    public bool GetButton(string name) => Find(name)?.Held ?? false;
    public bool GetButtonDown(string name) => Find(name)?.Down ?? false;
    public bool GetButtonUp(string name) => Find(name)?.Up ?? false;
    public float GetAxis(string name) => Find(name)?.Value ?? 0f;
    public float GetAxisRaw(string name) => Find(name)?.Raw ?? 0f;
}
