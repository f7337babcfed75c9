using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform;

/// <summary>A surface texture of a terrain (footstep surfaces are chosen by its index).</summary>
public sealed class TerrainLayer
{
    public string name = "";
    /// <summary>The texture to draw (owned by the renderer; physics never looks at it).</summary>
    public object? diffuseTexture;
    public Vector2 tileSize = new(15f, 15f);
}

/// <summary>
/// A height grid with texture weights. Heights are stored normalised (0..1 of <see cref="size"/>.Y) in a
/// <see cref="heightmapResolution"/>² grid indexed [z, x]; the alpha map holds one weight per layer per cell, indexed
/// [z, x, layer], over <see cref="alphamapWidth"/> × <see cref="alphamapHeight"/> cells.
/// </summary>
public sealed class TerrainData
{
    private int resolution = 33;
    private float[,] heights = new float[33, 33];
    private Vector3 _size = new(100f, 30f, 100f);
    private int alphaW = 16, alphaH = 16;
    private float[,,] alpha = new float[16, 16, 1];
    private TerrainLayer[] layers = [new TerrainLayer { name = "Default" }];
    internal int version;
    internal event Action? Changed;

    public string name = "Terrain";

    /// <summary>Vertices per side of the height grid (at least 2). Setting it clears the heights.</summary>
    public int heightmapResolution
    {
        get => resolution;
        set
        {
            if (value < 2 || value > 4097) throw new ArgumentOutOfRangeException(nameof(heightmapResolution), value, "resolution must be 2..4097");
            resolution = value;
            heights = new float[value, value];
            Touch();
        }
    }

    /// <summary>Width (X), height range (Y) and length (Z) in world units.</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y >= 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(size), value, "terrain size must be positive");
            _size = value;
            Touch();
        }
    }

    public int alphamapWidth => alphaW;
    public int alphamapHeight => alphaH;
    public int alphamapLayers => layers.Length;
    public int alphamapResolution
    {
        get => alphaW;
        set
        {
            if (value < 1 || value > 4096) throw new ArgumentOutOfRangeException(nameof(alphamapResolution), value, "resolution must be 1..4096");
            alphaW = alphaH = value;
            alpha = new float[value, value, layers.Length];
            FillFirstLayer();
        }
    }

    public TerrainLayer[] terrainLayers
    {
        get => layers;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0) throw new ArgumentException("a terrain needs at least one layer", nameof(terrainLayers));
            layers = value;
            alpha = new float[alphaH, alphaW, value.Length];
            FillFirstLayer();
        }
    }

    public TerrainData() => FillFirstLayer();

    private void FillFirstLayer()
    {
        for (int y = 0; y < alphaH; y++)
            for (int x = 0; x < alphaW; x++) alpha[y, x, 0] = 1f;
    }

    private void Touch() { version++; Changed?.Invoke(); }

    /// <summary>Normalised heights of a block, indexed [z, x].</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        CheckBlock(xBase, yBase, width, height, resolution, resolution);
        var r = new float[height, width];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) r[y, x] = heights[yBase + y, xBase + x];
        return r;
    }

    /// <summary>Writes normalised heights (clamped to 0..1) of a block indexed [z, x]; colliders rebuild.</summary>
    public void SetHeights(int xBase, int yBase, float[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int h = values.GetLength(0), w = values.GetLength(1);
        CheckBlock(xBase, yBase, w, h, resolution, resolution);
        if (w == 0 || h == 0) return;   // nothing changes: the colliders need no rebuild
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = values[y, x];
                heights[yBase + y, xBase + x] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            }
        Touch();
    }

    /// <summary>Height in world units above the terrain's base at a grid vertex.</summary>
    public float GetHeight(int x, int y)
        => heights[Math.Clamp(y, 0, resolution - 1), Math.Clamp(x, 0, resolution - 1)] * _size.Y;

    /// <summary>Height in world units at normalised coordinates (0..1 across X and Z), bilinear over the grid.</summary>
    public float GetInterpolatedHeight(float x, float y)
    {
        float fx = Math.Clamp(x, 0f, 1f) * (resolution - 1);
        float fy = Math.Clamp(y, 0f, 1f) * (resolution - 1);
        int x0 = Math.Min((int)fx, resolution - 2), y0 = Math.Min((int)fy, resolution - 2);
        float tx = fx - x0, ty = fy - y0;
        float h00 = heights[y0, x0], h10 = heights[y0, x0 + 1], h01 = heights[y0 + 1, x0], h11 = heights[y0 + 1, x0 + 1];
        // the same split as the collider's triangles
        float h = tx + ty <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * ty
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - ty);
        return h * _size.Y;
    }

    /// <summary>Texture weights of a block of alpha-map cells, indexed [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height, alphaW, alphaH);
        var r = new float[height, width, layers.Length];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers.Length; l++) r[j, i, l] = alpha[y + j, x + i, l];
        return r;
    }

    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int h = map.GetLength(0), w = map.GetLength(1);
        if (map.GetLength(2) != layers.Length) throw new ArgumentException($"the map has {map.GetLength(2)} layers, the terrain {layers.Length}", nameof(map));
        CheckBlock(x, y, w, h, alphaW, alphaH);
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                for (int l = 0; l < layers.Length; l++) alpha[y + j, x + i, l] = map[j, i, l];
    }

    internal float Weight(int x, int y, int layer) => alpha[y, x, layer];

    private static void CheckBlock(int x, int y, int w, int h, int maxW, int maxH)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > maxW || y + h > maxH)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}) {w}×{h} is outside the {maxW}×{maxH} grid");
    }

    internal void BuildTriangles(out Vector3[] vertices, out int[] indices)
    {
        int n = resolution;
        vertices = new Vector3[n * n];
        float sx = _size.X / (n - 1), sz = _size.Z / (n - 1);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x * sx, heights[z, x] * _size.Y, z * sz);
        indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // upward-facing: (a, c, b) and (d, b, c)
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = d; indices[k++] = b; indices[k++] = c;
            }
    }
}

/// <summary>A height-grid terrain placed at its object's position (terrains are not rotated or scaled).</summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;

    /// <summary>The first enabled terrain of the current runtime.</summary>
    public static Terrain? activeTerrain => TerrainRegistry.Of(Runtime.Current)?.First;
    public static Terrain[] activeTerrains => TerrainRegistry.Of(Runtime.Current)?.All ?? [];

    public Vector3 GetPosition() => transform.position;

    /// <summary>World height of the terrain surface under a world point (relative to the terrain's base, like the familiar engine).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var d = terrainData;
        if (d == null) return 0f;
        var p = worldPosition - transform.position;
        return d.GetInterpolatedHeight(p.X / d.size.X, p.Z / d.size.Z);
    }

    /// <summary>The alpha-map cell under a world point (clamped to the map).</summary>
    public (int x, int z) AlphamapCell(Vector3 worldPosition)
    {
        var d = terrainData ?? throw new InvalidOperationException("the terrain has no data");
        var p = worldPosition - transform.position;
        int x = (int)MathF.Floor(p.X / d.size.X * d.alphamapWidth);
        int z = (int)MathF.Floor(p.Z / d.size.Z * d.alphamapHeight);
        return (Math.Clamp(x, 0, d.alphamapWidth - 1), Math.Clamp(z, 0, d.alphamapHeight - 1));
    }

    /// <summary>Writes the weight of each layer at a world point into <paramref name="weights"/>; returns the layer count.</summary>
    public int GetTextureWeights(Vector3 worldPosition, Span<float> weights)
    {
        var d = terrainData;
        if (d == null) return 0;
        var (x, z) = AlphamapCell(worldPosition);
        int n = Math.Min(weights.Length, d.alphamapLayers);
        for (int l = 0; l < n; l++) weights[l] = d.Weight(x, z, l);
        return d.alphamapLayers;
    }

    /// <summary>Index of the layer with the greatest weight at a world point (the first wins a tie; 0 when all are 0).</summary>
    public int GetDominantTextureIndex(Vector3 worldPosition)
    {
        var d = terrainData;
        if (d == null) return 0;
        var (x, z) = AlphamapCell(worldPosition);
        int best = 0; float bestW = 0f;
        for (int l = 0; l < d.alphamapLayers; l++)
        {
            float w = d.Weight(x, z, l);
            if (w > bestW) { bestW = w; best = l; }
        }
        return best;
    }

    /// <summary>Re-reads the data (the collider rebuilds when the heights change anyway).</summary>
    public void Flush() { }

    internal override void EngineEnable() => TerrainRegistry.For(Runtime.Current).Add(this);
    internal override void EngineDisable() => TerrainRegistry.Of(Runtime.Current)?.Remove(this);
    internal override void EngineDestroy() => TerrainRegistry.Of(Runtime.Current)?.Remove(this);
}

/// <summary>The enabled terrains of a runtime.</summary>
internal sealed class TerrainRegistry
{
    private readonly List<Terrain> list = new();
    public Terrain? First => list.Count > 0 ? list[0] : null;
    public Terrain[] All => list.ToArray();
    public void Add(Terrain t) { if (!list.Contains(t)) list.Add(t); }
    public void Remove(Terrain t) => list.Remove(t);
    public static TerrainRegistry? Of(Runtime rt) => rt.Services.Get<TerrainRegistry>();
    public static TerrainRegistry For(Runtime rt)
    {
        var r = rt.Services.Get<TerrainRegistry>();
        if (r == null) rt.Services.Add(r = new TerrainRegistry());
        return r;
    }
}

/// <summary>The solid surface of a terrain: its height grid as static triangles.</summary>
public sealed class TerrainCollider : Collider
{
    [SerializeField] private TerrainData? _terrainData;
    private TerrainData? subscribed;

    public TerrainData? terrainData
    {
        get => _terrainData;
        set
        {
            if (ReferenceEquals(_terrainData, value)) return;
            Unsubscribe();
            _terrainData = value;
            if (registered) Subscribe();
            ShapeChanged();
        }
    }

    private void Subscribe()
    {
        if (_terrainData == null || subscribed != null) return;
        subscribed = _terrainData;
        subscribed.Changed += OnDataChanged;
    }

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.Changed -= OnDataChanged;
        subscribed = null;
    }

    private void OnDataChanged() => ShapeChanged();

    internal override void EngineEnable() { base.EngineEnable(); Subscribe(); }
    internal override void EngineDisable() { Unsubscribe(); base.EngineDisable(); }
    internal override void EngineDestroy() { Unsubscribe(); base.EngineDestroy(); }

    internal override bool IsStaticOnly => true;
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale) => null;

    internal override void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_terrainData == null) return;
        _terrainData.BuildTriangles(out var v, out var idx);
        TriangleShapes.Build(this, v, idx, Vector3.One, into);
    }
}
