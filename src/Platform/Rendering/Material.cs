namespace Strikeline.Platform;

/// <summary>How a material blends with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Writes depth, no blending; drawn front to back.</summary>
    Opaque,
    /// <summary>Alpha blended, no depth write; drawn back to front after the opaque pass.</summary>
    Transparent,
    /// <summary>Added to the colour behind (flashes, sparks, tracers); no depth write.</summary>
    Additive,
}

/// <summary>
/// Surface look of a renderer: colour × tint × texture, lit by the scene's lights (unless <see cref="unlit"/>), plus
/// an emissive colour that glows regardless of light. Named colours: "_Color" (colour), "_TintColor" (tint),
/// "_EmissionColor" (emission).
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") { this.name = name; }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        tintColor = source.tintColor;
        emissionColor = source.emissionColor;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        blendMode = source.blendMode;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        renderQueue = source.renderQueue;
        worldVariation = source.worldVariation;
    }

    public string name { get; set; }
    public Color color { get; set; } = Color.white;
    public Color tintColor { get; set; } = Color.white;
    public Color emissionColor { get; set; } = Color.black;
    /// <summary>Albedo texture (none: plain colour).</summary>
    public Texture2D? mainTexture { get; set; }
    /// <summary>Repeats of the texture across the mesh's texture coordinates.</summary>
    public System.Numerics.Vector2 mainTextureScale { get; set; } = System.Numerics.Vector2.One;
    public BlendMode blendMode { get; set; } = BlendMode.Opaque;
    /// <summary>Ignores lights and fog's darkening (muzzle flashes, UI-like quads).</summary>
    public bool unlit { get; set; }
    /// <summary>Draws both faces (decals, planes seen from both sides, foliage).</summary>
    public bool doubleSided { get; set; }
    /// <summary>Orders draws within a pass (lower first); decals use a higher queue than the walls they sit on.</summary>
    public int renderQueue { get; set; }
    /// <summary>
    /// Strength (0 none … 1) of a large-scale brightness variation laid over lit surfaces in world space, so that a
    /// repeating texture on a long wall or a wide ground does not show its tiling.
    /// </summary>
    public float worldVariation { get; set; }

    /// <summary>The blended colour of the surface before lighting.</summary>
    public Color FinalColor => color * tintColor;

    public bool IsTransparent => blendMode != BlendMode.Opaque;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_TintColor": tintColor = value; break;
            case "_EmissionColor": emissionColor = value; break;
            default: throw new ArgumentException($"material has no colour named '{property}'", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_TintColor" => tintColor,
        "_EmissionColor" => emissionColor,
        _ => throw new ArgumentException($"material has no colour named '{property}'", nameof(property)),
    };

    public bool HasProperty(string property) => property is "_Color" or "_TintColor" or "_EmissionColor" or "_MainTex";

    /// <summary>
    /// Whether <paramref name="other"/> draws exactly like this material (everything but the name): copies made for
    /// per-object fades (bullet holes) look alike while their colours agree, and can be drawn in one batch.
    /// </summary>
    public bool LooksLike(Material other) => ReferenceEquals(this, other) || (
        ReferenceEquals(mainTexture, other.mainTexture) && color == other.color && tintColor == other.tintColor
        && emissionColor == other.emissionColor && mainTextureScale == other.mainTextureScale && blendMode == other.blendMode
        && unlit == other.unlit && doubleSided == other.doubleSided && renderQueue == other.renderQueue && worldVariation == other.worldVariation);

    /// <summary>A hash of the look that <see cref="LooksLike"/> compares: materials that look alike share it.</summary>
    public int LookHash()
    {
        var h = new HashCode();
        h.Add(mainTexture != null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mainTexture) : 0);
        h.Add(color); h.Add(tintColor); h.Add(emissionColor); h.Add(mainTextureScale);
        h.Add(blendMode); h.Add(unlit); h.Add(doubleSided); h.Add(renderQueue); h.Add(worldVariation);
        return h.ToHashCode();
    }

    public override string ToString() => $"Material '{name}'";
}
