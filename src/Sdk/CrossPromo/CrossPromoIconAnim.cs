using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>The tile's "IconAnim" clip: a short pop of the icon's scale, in real time so it also plays while paused.</summary>
public sealed class CrossPromoIconAnim : Behaviour
{
    public float duration = 0.35f;
    public float overshoot = 0.15f;

    private float started = -1f;

    /// <summary>Plays the clip named <paramref name="clip"/>; this component knows only "IconAnim".</summary>
    public void Play(string clip)
    {
        if (clip != "IconAnim") return;
        started = Time.realtimeSinceStartup;
    }

    public bool IsPlaying => started >= 0f;

    protected override void Update()
    {
        if (started < 0f) return;
        float t = (Time.realtimeSinceStartup - started) / Mathf.Max(0.01f, duration);
        if (t >= 1f)
        {
            started = -1f;
            transform.localScale = Vector3.One;
            return;
        }
        float s = 1f + overshoot * Mathf.Sin(t * MathF.PI);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
