using System.Numerics;

namespace Strikeline.Platform;

/// <summary>How the sun's shadows are drawn: not at all, a 1024² map with 2×2 filtering, or a 2048² map with 4×4.</summary>
public enum ShadowQuality { Off, Low, High }

/// <summary>
/// The shadow map of the brightest directional light: a square orthographic view along the light that follows the
/// camera, snapped to whole texels so that shadow edges do not crawl while the camera moves.
/// </summary>
public static class ShadowMapping
{
    /// <summary>The settings-file key of the quality ("off", "low" or "high").</summary>
    public const string SettingKey = "graphics.shadows";

    /// <summary>Depth of the light's view box behind and in front of its centre, in metres.</summary>
    public const float DepthRange = 160f;

    public static int Resolution(ShadowQuality q) => q switch { ShadowQuality.Low => 1024, ShadowQuality.High => 2048, _ => 0 };

    /// <summary>Half the side of the square the map covers, in metres.</summary>
    public static float HalfSize(ShadowQuality q) => q == ShadowQuality.High ? 48f : 36f;

    /// <summary>Texels the kept map of static geometry moves by at once (about 4 m): it is drawn again only then.</summary>
    public static int StaticSnapTexels(ShadowQuality q) => (int)MathF.Round(4f / (2f * HalfSize(q) / Math.Max(1, Resolution(q))));

    public static string Name(ShadowQuality q) => q switch { ShadowQuality.Low => "low", ShadowQuality.High => "high", _ => "off" };

    public static bool TryParse(string? text, out ShadowQuality q)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "off": case "0": case "false": q = ShadowQuality.Off; return true;
            case "low": case "1": q = ShadowQuality.Low; return true;
            case "high": case "2": q = ShadowQuality.High; return true;
            default: q = ShadowQuality.Low; return false;
        }
    }

    /// <summary>The quality in the settings file; a missing or unknown value reads as low.</summary>
    public static ShadowQuality Load(AppSettings settings)
        => TryParse(settings.GetString(SettingKey, "low"), out var q) ? q : ShadowQuality.Low;

    /// <summary>
    /// The light's view (row vectors, engine space: x right, y up, z along the light) centred on the ground ahead of
    /// the eye, its centre moved to a whole texel of a map of <paramref name="resolution"/> across 2 × halfSize (or to
    /// a whole step of <paramref name="snapTexels"/> texels, so that the view stays put while the eye moves a little).
    /// </summary>
    public static Matrix4x4 LightView(Vector3 lightDirection, Vector3 eye, Vector3 viewForward, float halfSize, int resolution, int snapTexels = 1)
    {
        var f = lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var upHint = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(upHint, f));
        var u = Vector3.Cross(f, r);
        // the square starts a little behind the eye and reaches forward, where most of the view is
        var flat = new Vector3(viewForward.X, 0f, viewForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = eye + flat * (halfSize * 0.5f);
        float texel = 2f * halfSize / Math.Max(1, resolution) * Math.Max(1, snapTexels);
        float cx = MathF.Round(Vector3.Dot(center, r) / texel) * texel;
        float cy = MathF.Round(Vector3.Dot(center, u) / texel) * texel;
        float cz = MathF.Round(Vector3.Dot(center, f) / texel) * texel;
        // light space of a point p: (p·r − cx, p·u − cy, p·f − cz)
        return new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -cx, -cy, -cz, 1);
    }

    /// <summary>The orthographic projection of the light's view box (GL clip space, depth −1 … 1 across ±DepthRange).</summary>
    public static Matrix4x4 LightProjection(float halfSize)
    {
        float s = 1f / halfSize, d = 1f / DepthRange;
        return new Matrix4x4(
            s, 0, 0, 0,
            0, s, 0, 0,
            0, 0, d, 0,
            0, 0, 0, 1);
    }
}

/// <summary>
/// The sun's two shadow maps. With overlap on, a frame draws one while its view reads the other, drawn the frame
/// before: the software renderer then draws the new map on its own threads while the main thread goes on with the
/// view, instead of waiting for it at the first lit draw. What moves casts its shadow a frame late (16 ms); the
/// light's view goes with each map, so static shadows stay exact.
/// </summary>
public sealed class ShadowTargets
{
    private readonly long[] drawnFrame = [long.MinValue, long.MinValue];
    private readonly Matrix4x4[] lightViewProjection = new Matrix4x4[2];
    private int last = 1;

    /// <summary>The map drawn into this frame and the one the view reads, given whether overlap is on.</summary>
    public (int draw, int read) Begin(long frame, bool overlap)
    {
        int draw = overlap ? 1 - last : 0;
        int other = 1 - draw;
        // only a map drawn the frame just before shows what is there now (give or take a frame)
        int read = overlap && drawnFrame[other] == frame - 1 ? other : draw;
        return (draw, read);
    }

    /// <summary>Notes that <paramref name="target"/> was drawn in <paramref name="frame"/> with the light's view and projection.</summary>
    public void Drawn(int target, long frame, Matrix4x4 lightVP)
    {
        drawnFrame[target] = frame;
        lightViewProjection[target] = lightVP;
        last = target;
    }

    /// <summary>The light's view and projection <paramref name="target"/> was drawn with.</summary>
    public Matrix4x4 LightViewProjection(int target) => lightViewProjection[target];

    /// <summary>Forgets both maps (made anew, another size): the next frame reads the map it draws.</summary>
    public void Clear()
    {
        drawnFrame[0] = drawnFrame[1] = long.MinValue;
        last = 1;
    }
}

/// <summary>
/// The kept depth of static geometry: drawn again only when the light's view over it moved on, the quality changed
/// or static geometry came or went (<see cref="RenderWorld.StaticVersion"/>).
/// </summary>
public sealed class StaticShadowCache
{
    private (Matrix4x4 view, ShadowQuality q, int version) key;
    private bool valid;

    /// <summary>Whether the kept map must be drawn again for this view; the caller draws it then.</summary>
    public bool NeedsRedraw(Matrix4x4 lightView, ShadowQuality q, int staticVersion)
    {
        var k = (lightView, q, staticVersion);
        if (valid && k == key) return false;
        key = k;
        valid = true;
        return true;
    }

    public void Clear() => valid = false;
}
