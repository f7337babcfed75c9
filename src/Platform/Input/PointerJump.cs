using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Keeps the pointer's jump out of mouse look. When the cursor is locked (or the window gets the focus back) the
/// windowing layer measures the first movement it sees from a stale pointer position, often from the window's corner,
/// and reports the whole distance as one delta: the view would be thrown to the ground. The frame of the lock and the
/// first movement after it are discarded; a genuine first movement loses only that one frame.
/// </summary>
public sealed class PointerJump
{
    private bool skipThisFrame = true, awaitingFirstMovement = true;

    /// <summary>The cursor lock was just switched on (or the window regained the focus while locked).</summary>
    public void Rearm() { skipThisFrame = true; awaitingFirstMovement = true; }

    /// <summary>The mouse delta to use this frame, given the one the window reported.</summary>
    public Vector2 Filter(Vector2 reported)
    {
        if (skipThisFrame) { skipThisFrame = false; return Vector2.Zero; }
        if (awaitingFirstMovement && reported != Vector2.Zero) { awaitingFirstMovement = false; return Vector2.Zero; }
        return reported;
    }
}
