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
