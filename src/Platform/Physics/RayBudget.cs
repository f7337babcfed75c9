namespace Strikeline.Platform;

/// <summary>
/// A shared allowance of ray casts per frame for many agents at once (NPC sight): each frame the budget's
/// <see cref="raysPerFrame"/> are shared out among the members, the remainder of an uneven share going to the next
/// members in turn, so with more members than rays every member still gets its rays every few frames. A member asks
/// with <see cref="Member.TryTake"/> before each ray; what is not used in a frame is not carried over.
/// Found through <see cref="Of"/> (one per runtime).
/// </summary>
public sealed class RayBudget
{
    private readonly OrderedSet<Member> members = new();
    private int cursor;
    private int grantedFrame = -1;
    private readonly Runtime rt;

    /// <summary>Rays the members may cast in one frame, all together.</summary>
    public int raysPerFrame = 64;

    /// <summary>Rays granted and taken in the current frame (status and benchmarks).</summary>
    public int takenThisFrame { get; private set; }
    public int memberCount => members.Count;

    private RayBudget(Runtime rt) { this.rt = rt; }

    public static RayBudget Of(Runtime rt)
    {
        var b = rt.Services.Get<RayBudget>();
        if (b == null) { b = new RayBudget(rt); rt.Services.Add(b); }
        return b;
    }

    /// <summary>One agent's share of the budget; <see cref="Leave"/> when the agent goes away.</summary>
    public sealed class Member
    {
        internal RayBudget? budget;
        internal int left;

        /// <summary>True (and one ray fewer left) when this member may cast a ray now.</summary>
        public bool TryTake()
        {
            var b = budget;
            if (b == null) return false;
            b.GrantIfNewFrame();
            if (left <= 0) return false;
            left--;
            b.takenThisFrame++;
            return true;
        }

        /// <summary>Rays this member may still cast in the current frame.</summary>
        public int Left { get { budget?.GrantIfNewFrame(); return budget == null ? 0 : left; } }

        public void Leave()
        {
            budget?.members.Remove(this);
            budget = null;
            left = 0;
        }
    }

    public Member Join()
    {
        var m = new Member { budget = this };
        members.Add(m);
        // a member joining mid-frame waits for the next share-out
        return m;
    }

    /// <summary>Shares the frame's rays out once per frame, on the first ask.</summary>
    private void GrantIfNewFrame()
    {
        int frame = rt.Clock.frameCount;
        if (frame == grantedFrame) return;
        grantedFrame = frame;
        takenThisFrame = 0;
        int n = members.Count;
        if (n == 0) return;
        int each = raysPerFrame / n, extra = raysPerFrame % n;
        if (cursor >= n) cursor = 0;
        for (int i = 0; i < n; i++)
        {
            // members cursor .. cursor + extra − 1 (wrapping) get one more this frame
            int rel = i - cursor;
            if (rel < 0) rel += n;
            members[i].left = each + (rel < extra ? 1 : 0);
        }
        cursor = (cursor + extra) % n;
    }
}
