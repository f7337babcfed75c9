/*
 * Turns static colliders into a walkable grid and answers nearest-point, path, edge and ray
 * queries on it. Bake casts rays down each grid column to record surface heights, merges cells
 * into rectangular regions, links regions along shared edges and numbers the connected groups;
 * each step reads what the one before it wrote. Queries first snap a world position to a grid
 * node, then work on the node's height, region and component. A path query searches region to
 * region, then straightens the corridor it found into corners. That search writes to scratch
 * fields of the instance, so one instance serves one path query at a time, and Share gives another
 * user an instance over the same baked arrays.
 */
using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// A baked navigation mesh: a fine grid of walkable cells (several surfaces per column for stacked floors) merged into
/// rectangular regions joined by portals. Paths are searched over the regions with A* and pulled tight through the
/// portals (the funnel algorithm), so a query costs little even on large levels.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>
    /// A rectangle of cells with exactly one node in each of its columns. Its links lie side by
    /// side in the links array, from linkStart for linkCount entries, and component indexes
    /// componentRegions.
    /// </summary>
    internal struct Region
    {
        public int x0, z0, x1, z1;      // cell range, end exclusive
        public int component;
        public int linkStart, linkCount;
        public Vector2 center;
    }

    /// <summary>
    /// A one-way crossing found by scanning the sides of the from region; the way back is a
    /// separate link made when the other region is scanned. The edge lies on a grid line, with a at
    /// its lower coordinate and b at its higher one.
    /// </summary>
    internal struct Link
    {
        public int from, to;
        public Vector2 a, b;            // the shared edge (x, z)
    }

    public NavMeshBuildSettings settings { get; }
    /// <summary>
    /// Cells along x, cells along z, and the most surfaces a column can hold.
    /// </summary>
    internal readonly int W, D, L;
    internal readonly float cs, ox, oz;
    /// <summary>
    /// The levels of a column are filled from 0 without gaps, highest surface first. Loops over
    /// levels rely on this and stop at the first NaN.
    /// </summary>
    internal readonly float[] h;        // surface height per node (column × level), NaN where not walkable
    /// <summary>
    /// Region index per node, -1 where there is no surface. Once BuildRegions is done every
    /// walkable node has a region, so queries index regions with it unchecked.
    /// </summary>
    internal readonly int[] regionOf;
    internal Region[] regions = [];
    internal Link[] links = [];
    private int[][] componentRegions = [];
    /// <summary>
    /// The agent's climb plus a millimetre, so that a step of exactly the climb height still joins
    /// despite rounding.
    /// </summary>
    private readonly float climb;

    /// <summary>Walkable cells and merged regions, for diagnostics.</summary>
    public int walkableCellCount { get; private set; }
    public int regionCount => regions.Length;
    public Bounds bounds { get; }
    /// <summary>Time the bake took, in milliseconds.</summary>
    public double bakeMilliseconds { get; internal set; }
    /// <summary>True when this mesh is an earlier bake of the same static geometry, taken instead of baking again.</summary>
    public bool reusedBake { get; internal set; }

    private NavMeshData(NavMeshBuildSettings s, Bounds b, int w, int d)
    {
        settings = s;
        bounds = b;
        W = w; D = d; L = s.maxLevels;
        cs = s.cellSize;
        ox = b.min.X; oz = b.min.Z;
        climb = s.agentClimb + 1e-3f;
        h = new float[W * D * L];
        regionOf = new int[W * D * L];
        // Both fills are needed: a zeroed array would read as a surface at height 0 in every
        // level, belonging to region 0.
        Array.Fill(h, float.NaN);
        Array.Fill(regionOf, -1);
    }

    // a mesh of the same bake: the baked arrays (never written after the bake) shared, the path search's scratch its own
    private NavMeshData(NavMeshData baked, NavMeshBuildSettings s)
    {
        // After the bake only agentHeight and heuristicWeight are read from the settings; cell
        // size, climb and level count come from the baked mesh, so they always match the shared
        // arrays.
        settings = s;
        bounds = baked.bounds;
        W = baked.W; D = baked.D; L = baked.L;
        cs = baked.cs; ox = baked.ox; oz = baked.oz;
        climb = baked.climb;
        h = baked.h;
        regionOf = baked.regionOf;
        regions = baked.regions;
        links = baked.links;
        componentRegions = baked.componentRegions;
        walkableCellCount = baked.walkableCellCount;
        bakeMilliseconds = baked.bakeMilliseconds;
    }

    /// <summary>Another mesh of this bake for another user (another runtime, another thread): the same cells, its own query state.</summary>
    internal NavMeshData Share(NavMeshBuildSettings s) => new(this, s);

    /// <summary>
    /// Levels of one column are neighbours in memory. With W = 10 and L = 4, cell (3, 2) at level 1
    /// is (2 * 10 + 3) * 4 + 1 = 93. There is no range check, and x = W would land in the next row,
    /// so callers test the cell first.
    /// </summary>
    internal int Node(int x, int z, int k) => (z * W + x) * L + k;
    internal bool Valid(int n) => !float.IsNaN(h[n]);

    // ================================================================ bake

    internal static NavMeshData Bake(PhysicsWorld? world, NavMeshBuildSettings s)
    {
        s.Validate();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Bounds b;
        if (s.bounds is { } given) b = given;
        else
        {
            // The first collider replaces the default box instead of growing it, otherwise the
            // grid would always stretch to the world origin. With no collider the box stays empty
            // and so does the mesh.
            bool any = false;
            b = default;
            if (world != null)
                foreach (var c in world.StaticColliders)
                {
                    // NavMeshBakes.Fingerprint skips colliders by this same test. The two must
                    // stay alike, or a kept mesh could be handed out for geometry that bakes
                    // differently.
                    if (c.isTrigger || (s.layerMask & (1 << c.gameObject.layer)) == 0) continue;
                    if (!any) { b = c.bounds; any = true; } else b.Encapsulate(c.bounds);
                }
        }
        // Rounded up so the last cell covers the rest of the bounds: 10.1 units at a cell size of
        // 0.25 is 40.4, giving 41 cells.
        int w = Math.Max(0, (int)MathF.Ceiling(b.size.X / s.cellSize));
        int d = Math.Max(0, (int)MathF.Ceiling(b.size.Z / s.cellSize));
        // Multiplied as long because the product can pass the int range, as 50,000 × 50,000 does.
        // The limit also keeps every node index within an int.
        if ((long)w * d * s.maxLevels > 32_000_000)
            throw new ArgumentException($"navigation grid of {w}×{d} cells × {s.maxLevels} levels is too large; raise the cell size or bake smaller bounds");
        var data = new NavMeshData(s, b, w, d);
        // Skipped without a world or an area; all heights then stay NaN, the steps below produce
        // empty arrays and the nearest-point lookup finds nothing. The order below is fixed:
        // regions need heights, links need the region of every node, components need links.
        if (world != null && w > 0 && d > 0) data.Sample(world);
        data.BuildRegions();
        data.BuildLinks();
        data.BuildComponents();
        data.bakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        return data;
    }

    /// <summary>
    /// Casts a ray down through the centre of each column again and again, each one starting just
    /// under the previous hit. A hit that passes the slope, burial, ceiling and clearance tests
    /// becomes the column's next level.
    /// </summary>
    private void Sample(PhysicsWorld world)
    {
        var s = settings;
        // The margins put the ray's start above a top lying exactly on the bounds and let it reach
        // a surface lying exactly on their lower side.
        float top = bounds.max.Y + 0.05f;
        float bottom = bounds.min.Y - 0.05f;
        // The y of a unit normal is the cosine of the slope, so a smaller y means a steeper
        // surface: a limit of 45 degrees needs about 0.707. The small allowance lets a slope of
        // exactly the limit pass.
        float cosSlope = MathF.Cos(s.agentSlope * Mathf.Deg2Rad) - 1e-4f;
        float r = s.agentRadius;
        // Heights of the capsule's two end centres above the surface. With climb 0.4, radius 0.5
        // and height 2 they are 0.9 and 1.5, so the capsule spans 0.4 to 2.0 and obstacles no
        // higher than a step do not block. For a short agent the Max makes both ends meet in one
        // sphere.
        float lowC = s.agentClimb + r;
        float highC = MathF.Max(lowC, s.agentHeight - r);
        int count = 0;
        for (int z = 0; z < D; z++)
        {
            float pz = oz + (z + 0.5f) * cs;
            for (int x = 0; x < W; x++)
            {
                float px = ox + (x + 0.5f) * cs;
                float y = top;
                int k = 0;
                // Set by the first hit, kept or rejected; the topmost surface has nothing over it
                // and needs neither the burial nor the ceiling test.
                bool under = false;
                // Rejected hits use up no level, so k alone does not bound the number of rays. The
                // guard does, at L * 3 + 2, which is 14 for four levels; anything lower in the
                // column is then left out.
                for (int guard = 0; guard < L * 3 + 2 && k < L && y > bottom; guard++)
                {
                    if (!world.RaycastStatic(new Vector3(px, y, pz), -Vector3.UnitY, y - bottom, s.layerMask, out var hit)) break;
                    float hy = hit.point.Y;
                    y = hy - 0.02f;    // the next ray starts inside this collider and so passes it
                    // Both ends are the same point, so this is a sphere of radius 0.005 centred
                    // 0.01 above the top. It stays clear of a flat top itself and touches only a
                    // solid that encloses the spot.
                    bool buried = under && world.CheckCapsuleStatic(new Vector3(px, hy + BuriedProbe, pz), new Vector3(px, hy + BuriedProbe, pz), BuriedProbe * 0.5f, s.layerMask);
                    bool covered = under;
                    under = true;
                    // Too steep to stand on, but the loop goes on, as there may be floor beneath.
                    if (hit.normal.Y < cosSlope) continue;
                    // a top inside another solid (the ground under a yard slab or a road laid into it) is no floor: it
                    // made a second layer a few centimetres under the real one, joined to it only here and there
                    if (buried) continue;
                    var p = new Vector3(px, hy, pz);
                    // a top in the gap under a solid lower than a step (the ground under a ramp's low end) is no floor:
                    // the test capsule starts a step up and passed over that solid, so the gap baked as a pocket of
                    // floor of its own, which an agent beside the ramp could be pushed into and never find a way out of
                    if (covered && world.RaycastStatic(p + Vector3.UnitY * CeilingProbe, Vector3.UnitY, lowC, s.layerMask, out _)) continue;
                    if (world.CheckCapsuleStatic(p + Vector3.UnitY * lowC, p + Vector3.UnitY * highC, r, s.layerMask)) continue;
                    // The level advances only when a height is stored, which keeps the column free
                    // of gaps.
                    h[Node(x, z, k)] = hy;
                    k++;
                    count++;
                }
            }
        }
        walkableCellCount = count;
    }

    /// <summary>How far above a top the bake looks for a solid it is buried in.</summary>
    private const float BuriedProbe = 0.01f;
    /// <summary>How far above a top the bake starts looking up for a solid low over it.</summary>
    private const float CeilingProbe = 0.02f;

    /// <summary>
    /// False when either node has no surface, since a comparison with NaN fails.
    /// </summary>
    private bool Connected(int a, int b) => MathF.Abs(h[a] - h[b]) <= climb;

    /// <summary>The node of a column that joins a neighbour at height <paramref name="refH"/> (nearest in height), or -1.</summary>
    private int Pick(int x, int z, float refH, bool unassignedOnly)
    {
        // Starting the best at the climb makes it the limit as well: a surface farther away in
        // height is never taken, one at exactly the limit is.
        int best = -1; float bestD = climb;
        for (int k = 0; k < L; k++)
        {
            int n = Node(x, z, k);
            float hn = h[n];
            if (float.IsNaN(hn)) break;
            // While regions grow, nodes that already belong to one must be passed over. Queries
            // pass false and get any surface of the column.
            if (unassignedOnly && regionOf[n] >= 0) continue;
            float dd = MathF.Abs(hn - refH);
            if (dd <= bestD) { bestD = dd; best = n; }
        }
        return best;
    }

    /// <summary>
    /// Greedy merge: the first node without a region, in z, x, level order, grows along x as far as
    /// it can, then whole rows are added along z. A flat 5 × 3 grid with a limit of 4 cells gives
    /// one region of 4 × 3 and one of 1 × 3.
    /// </summary>
    private void BuildRegions()
    {
        var list = new List<Region>();
        int max = settings.maxRegionCells;
        // The nodes of the last accepted row and of the row being tried. The limit must be at
        // least 1, as each region writes its first node into prev[0].
        var prev = new int[max];
        var next = new int[max];
        for (int z = 0; z < D; z++)
            for (int x = 0; x < W; x++)
                for (int k = 0; k < L; k++)
                {
                    int n = Node(x, z, k);
                    if (float.IsNaN(h[n])) break;
                    if (regionOf[n] >= 0) continue;
                    int id = list.Count;
                    prev[0] = n;
                    int w = 1;
                    while (w < max && x + w < W)
                    {
                        // Compared with the neighbouring cell, not the first one, so a long ramp
                        // can be a single region although its ends differ by far more than a
                        // climb.
                        int m = Pick(x + w, z, h[prev[w - 1]], true);
                        if (m < 0) break;
                        prev[w++] = m;
                    }
                    for (int i = 0; i < w; i++) regionOf[prev[i]] = id;
                    int depth = 1;
                    while (depth < max && z + depth < D)
                    {
                        bool ok = true;
                        for (int i = 0; i < w && ok; i++)
                        {
                            int m = Pick(x + i, z + depth, h[prev[i]], true);
                            // A new cell must join both the cell behind it and the one beside it;
                            // otherwise the rectangle could hide a step too high to walk, which a
                            // straight line through the region would cross.
                            if (m < 0 || (i > 0 && !Connected(m, next[i - 1]))) ok = false;
                            else next[i] = m;
                        }
                        if (!ok) break;
                        // The row is claimed only after all its cells passed, so a failed row
                        // leaves its nodes free for later regions.
                        for (int i = 0; i < w; i++) { regionOf[next[i]] = id; prev[i] = next[i]; }
                        depth++;
                    }
                    list.Add(new Region
                    {
                        x0 = x, z0 = z, x1 = x + w, z1 = z + depth,
                        center = new Vector2(ox + (x + w * 0.5f) * cs, oz + (z + depth * 0.5f) * cs),
                    });
                }
        regions = list.ToArray();
    }

    /// <summary>The node of region <paramref name="r"/> in a column, or -1.</summary>
    internal int NodeIn(int r, int x, int z)
    {
        // A region has at most one node in a column, so the first match is the only one.
        for (int k = 0; k < L; k++)
        {
            int n = Node(x, z, k);
            if (float.IsNaN(h[n])) return -1;
            if (regionOf[n] == r) return n;
        }
        return -1;
    }

    private void BuildLinks()
    {
        var all = new List<Link>();
        for (int r = 0; r < regions.Length; r++)
        {
            // A ref, so that linkStart and linkCount are written to the array element and not to a
            // copy. All four sides are scanned before the next region, which keeps a region's
            // links together.
            ref var g = ref regions[r];
            g.linkStart = all.Count;
            // four sides: (dx, dz) step to the neighbour column, walking along the side
            ScanSide(r, ref g, all, 1, 0);
            ScanSide(r, ref g, all, -1, 0);
            ScanSide(r, ref g, all, 0, 1);
            ScanSide(r, ref g, all, 0, -1);
            g.linkCount = all.Count - g.linkStart;
        }
        links = all.ToArray();
    }

    /// <summary>
    /// Walks the cells along one side and joins neighbours that face the same region into one link.
    /// A side facing regions 2, 2, 5 and then nothing gives two links: two cells wide to 2 and one
    /// cell wide to 5.
    /// </summary>
    private void ScanSide(int r, ref Region g, List<Link> all, int dx, int dz)
    {
        bool alongZ = dx != 0;
        // The outermost row of cells inside the region. The far sides need the -1 because x1 and
        // z1 are exclusive, while the edge coordinate below uses them as they are.
        int fixedCell = dx > 0 ? g.x1 - 1 : dx < 0 ? g.x0 : dz > 0 ? g.z1 - 1 : g.z0;
        int start = alongZ ? g.z0 : g.x0, end = alongZ ? g.z1 : g.x1;
        float edge = dx > 0 ? ox + g.x1 * cs : dx < 0 ? ox + g.x0 * cs : dz > 0 ? oz + g.z1 * cs : oz + g.z0 * cs;
        int runTo = -1, runStart = 0;
        // Runs one step past the end: there the target is -1, which closes a run reaching the
        // side's last cell.
        for (int i = start; i <= end; i++)
        {
            int to = -1;
            if (i < end)
            {
                int cx = alongZ ? fixedCell : i, cz = alongZ ? i : fixedCell;
                int nx = cx + dx, nz = cz + dz;
                if (nx >= 0 && nz >= 0 && nx < W && nz < D)
                {
                    int own = NodeIn(r, cx, cz);
                    int m = own >= 0 ? Pick(nx, nz, h[own], false) : -1;
                    if (m >= 0) to = regionOf[m];
                }
            }
            if (to != runTo)
            {
                if (runTo >= 0)
                {
                    float a = (alongZ ? oz : ox) + runStart * cs, b = (alongZ ? oz : ox) + i * cs;
                    all.Add(new Link
                    {
                        from = r,
                        to = runTo,
                        a = alongZ ? new Vector2(edge, a) : new Vector2(a, edge),
                        b = alongZ ? new Vector2(edge, b) : new Vector2(b, edge),
                    });
                }
                runTo = to;
                runStart = i;
            }
        }
    }

    /// <summary>
    /// Flood fill along the links with an explicit stack, so large levels cannot exhaust the call
    /// stack. Regions with the same component number count as reachable from one another in all
    /// queries.
    /// </summary>
    private void BuildComponents()
    {
        var stack = new Stack<int>();
        var members = new List<List<int>>();
        for (int i = 0; i < regions.Length; i++) regions[i].component = -1;
        for (int i = 0; i < regions.Length; i++)
        {
            if (regions[i].component >= 0) continue;
            int c = members.Count;
            var m = new List<int>();
            members.Add(m);
            regions[i].component = c;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                m.Add(r);
                var g = regions[r];
                for (int l = g.linkStart; l < g.linkStart + g.linkCount; l++)
                {
                    int t = links[l].to;
                    if (regions[t].component >= 0) continue;
                    // Marked when pushed, not when popped, so no region gets on the stack twice.
                    regions[t].component = c;
                    stack.Push(t);
                }
            }
        }
        componentRegions = members.Select(l => l.ToArray()).ToArray();
    }

    // ================================================================ nearest points

    private (int x, int z) Cell(float wx, float wz) => ((int)MathF.Floor((wx - ox) / cs), (int)MathF.Floor((wz - oz) / cs));

    /// <summary>The walkable point nearest to <paramref name="p"/> within <paramref name="maxDistance"/>, and its node.</summary>
    internal bool Nearest(Vector3 p, float maxDistance, out Vector3 point, out int node)
    {
        point = p; node = -1;
        // Written as a negation so that a NaN distance is refused along with a negative one.
        if (W == 0 || D == 0 || !(maxDistance >= 0f)) return false;
        var (cx, cz) = Cell(p.X, p.Z);
        float best = maxDistance;
        // Enough rings for the distance, but no more than reach the whole grid from this cell. The
        // minimum is taken as a float, so an infinite distance is cut down before the cast to int.
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1, Math.Max(W, D) + Math.Abs(cx) + Math.Abs(cz));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // The point may lie at the very edge of its own cell, so cells of ring n are at least
            // (n - 1) cells away. Once that exceeds the best distance no later ring can win.
            if ((ring - 1) * cs > best) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= D) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                // The first and last rows of a ring are visited in full, the rows between only at
                // their two ends.
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < W) Consider(p, x, z, ref best, ref point, ref node);
                    if (ring == 0) break;
                }
            }
        }
        return node >= 0;
    }

    private void Consider(Vector3 p, int x, int z, ref float best, ref Vector3 point, ref int node)
    {
        float x0 = ox + x * cs, z0 = oz + z * cs;
        // The closest spot of the cell's square; a point directly over the cell keeps its own x
        // and z. The distance below includes height, so on stacked floors the nearer one wins.
        float qx = Math.Clamp(p.X, x0, x0 + cs), qz = Math.Clamp(p.Z, z0, z0 + cs);
        for (int k = 0; k < L; k++)
        {
            int n = Node(x, z, k);
            float hn = h[n];
            if (float.IsNaN(hn)) break;
            var q = new Vector3(qx, hn, qz);
            float d = Vector3.Distance(q, p);
            if (d <= best) { best = d; point = q; node = n; }
        }
    }

    /// <summary>Height of the surface under (x, z) reached from a node near it; false when off the mesh there.</summary>
    internal bool GroundAt(float wx, float wz, float refH, out float y, out int node)
    {
        // Used for agents following a path: a surface within a climb is preferred, and only
        // without one is the wider search tried. StepAt has no such fallback. On failure y stays
        // at refH.
        y = refH; node = -1;
        var (x, z) = Cell(wx, wz);
        if (x < 0 || z < 0 || x >= W || z >= D) return false;
        node = Pick(x, z, refH, false);
        if (node < 0)
        {
            // a step up or down by more than a climb: take the nearest surface within an agent height
            float bestD = settings.agentHeight;
            for (int k = 0; k < L; k++)
            {
                int n = Node(x, z, k);
                if (float.IsNaN(h[n])) break;
                float dd = MathF.Abs(h[n] - refH);
                if (dd < bestD) { bestD = dd; node = n; }
            }
            if (node < 0) return false;
        }
        y = h[node];
        return true;
    }

    /// <summary>
    /// Height of the surface under (x, z) that an agent standing at (fromX, fromZ, refH) steps onto when shoved or
    /// coasting: within a climb of its feet and on the same connected piece of mesh, never up or down onto another
    /// (a crate's top, a pocket that has no way out); false when there is none.
    /// </summary>
    internal bool StepAt(float fromX, float fromZ, float wx, float wz, float refH, out float y)
    {
        y = refH;
        var (fx, fz) = Cell(fromX, fromZ);
        var (x, z) = Cell(wx, wz);
        if (x < 0 || z < 0 || x >= W || z >= D || fx < 0 || fz < 0 || fx >= W || fz >= D) return false;
        int here = Pick(fx, fz, refH, false);
        int n = Pick(x, z, refH, false);
        // Both surfaces must be within a climb of refH and in one component. Only the two end
        // cells are compared, not the ones between them.
        if (here < 0 || n < 0 || regions[regionOf[n]].component != regions[regionOf[here]].component) return false;
        y = h[n];
        return true;
    }

    // ================================================================ paths

    private float[] g = [];
    /// <summary>
    /// Search scratch, one entry per region. A region counts as seen or closed only when its entry
    /// equals the current stamp, so raising the stamp clears both arrays without touching them.
    /// </summary>
    private int[] parentLink = [], seen = [], closed = [];
    private Vector2[] entry = [];
    private int stamp;
    /// <summary>
    /// Binary min-heap on f. A region can be in it several times, once for each improvement of its
    /// cost.
    /// </summary>
    private (float f, int r)[] heap = new (float, int)[64];
    private int heapCount;
    /// <summary>
    /// Link indices of the last search in travel order, from the start region to the end region.
    /// </summary>
    private readonly List<int> corridor = new(64);
    private readonly List<(Vector2 left, Vector2 right, int region)> portals = new(64);

    /// <summary>Finds a path; a target that cannot be reached gives a partial path to the nearest reachable point.</summary>
    internal bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        // Cleared before anything can fail, so a false result leaves an empty, invalid path.
        path.list.Clear();
        path.status = NavMeshPathStatus.PathInvalid;
        float reach = MathF.Max(settings.agentHeight, 2f * cs);
        if (!Nearest(source, reach, out var start, out int sn)) return false;
        // Complete only if the target snaps to the mesh and lies in the source's component.
        // Otherwise the end is moved to the point of the source's component nearest to the target.
        bool complete = Nearest(target, reach, out var end, out int en) && regions[regionOf[en]].component == regions[regionOf[sn]].component;
        if (!complete && !NearestInComponent(regions[regionOf[sn]].component, target, out end, out en)) return false;
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;

        int rs = regionOf[sn], re = regionOf[en];
        path.list.Add(start);
        // Within one region the straight line stays inside its rectangle, so no search is needed.
        if (rs != re)
        {
            if (!Search(rs, re, new Vector2(start.X, start.Z), new Vector2(end.X, end.Z))) { path.list.Clear(); path.status = NavMeshPathStatus.PathInvalid; return false; }
            Funnel(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z), start.Y, path.list);
        }
        // A found path holds at least start and end, with the start at index 0;
        // NavMeshAgent.SetDestination counts on that when it heads for corner 1.
        path.list.Add(end);
        return true;
    }

    /// <summary>
    /// Checks every region of the component, as the target may be far from all of them and a ring
    /// search would have no useful limit. Distances are compared squared.
    /// </summary>
    private bool NearestInComponent(int component, Vector3 target, out Vector3 point, out int node)
    {
        point = target; node = -1;
        float best = float.PositiveInfinity;
        foreach (int r in componentRegions[component])
        {
            var g2 = regions[r];
            float x0 = ox + g2.x0 * cs, x1 = ox + g2.x1 * cs, z0 = oz + g2.z0 * cs, z1 = oz + g2.z1 * cs;
            // Pulled in slightly from the region's edge, since a point exactly on the far edge
            // would fall into the next cell. The clamp of the cell below covers what rounding
            // leaves.
            float qx = Math.Clamp(target.X, x0 + 1e-4f, x1 - 1e-4f), qz = Math.Clamp(target.Z, z0 + 1e-4f, z1 - 1e-4f);
            var (cx, cz) = Cell(qx, qz);
            cx = Math.Clamp(cx, g2.x0, g2.x1 - 1); cz = Math.Clamp(cz, g2.z0, g2.z1 - 1);
            int n = NodeIn(r, cx, cz);
            if (n < 0) continue;
            var q = new Vector3(qx, h[n], qz);
            float d = Vector3.DistanceSquared(q, target);
            if (d < best) { best = d; point = q; node = n; }
        }
        return node >= 0;
    }

    private void EnsureScratch()
    {
        // Allocated at the first search, so a mesh never searched costs nothing here. Fresh
        // entries are 0 and the stamp is raised before its first use, so they read as unseen.
        if (g.Length >= regions.Length) return;
        int n = regions.Length;
        g = new float[n]; parentLink = new int[n]; seen = new int[n]; closed = new int[n]; entry = new Vector2[n];
    }

    /// <summary>
    /// A* over regions. Each region is entered at the point of the shared edge closest to where the
    /// previous one was entered, and the cost is the sum of those distances. This estimates the
    /// walking length, so the corridor need not hold the very shortest path.
    /// </summary>
    private bool Search(int rs, int re, Vector2 start, Vector2 end)
    {
        EnsureScratch();
        stamp++;
        heapCount = 0;
        g[rs] = 0f; entry[rs] = start; parentLink[rs] = -1; seen[rs] = stamp;
        // A weight above 1 pulls the search harder towards the goal: fewer regions are visited,
        // but the corridor may be longer.
        float wH = settings.heuristicWeight;
        Push(Vector2.Distance(start, end) * wH, rs);
        bool found = false;
        while (heapCount > 0)
        {
            int r = Pop();
            // An improved region is pushed again instead of being moved in the heap; its older
            // entries surface later and are dropped here.
            if (closed[r] == stamp) continue;
            closed[r] = stamp;
            // Tested on popping, not when the goal is first seen, because a cheaper way in may
            // still be found until then.
            if (r == re) { found = true; break; }
            var reg = regions[r];
            var from = entry[r];
            for (int l = reg.linkStart; l < reg.linkStart + reg.linkCount; l++)
            {
                ref var link = ref links[l];
                int t = link.to;
                if (closed[t] == stamp) continue;
                var p = ClosestOnSegment(from, link.a, link.b);
                float ng = g[r] + Vector2.Distance(from, p);
                if (seen[t] != stamp || ng < g[t])
                {
                    seen[t] = stamp; g[t] = ng; entry[t] = p; parentLink[t] = l;
                    Push(ng + Vector2.Distance(p, end) * wH, t);
                }
            }
        }
        if (!found) return false;
        corridor.Clear();
        // Follows the links back from the goal until the start region, whose parent is -1, and so
        // has to be reversed.
        for (int r = re; parentLink[r] >= 0; r = links[parentLink[r]].from) corridor.Add(parentLink[r]);
        corridor.Reverse();
        return true;
    }

    private static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // An edge of practically no length returns its first end, which avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    private void Push(float f, int r)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        // Moves a gap up from the end, pulling down parents with a larger f, and writes the new
        // entry once where the gap stops.
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].f <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, r);
    }

    /// <summary>
    /// The heap must not be empty. The last entry is taken off and sinks from the root, with the
    /// smaller child moving up at each level.
    /// </summary>
    private int Pop()
    {
        int top = heap[0].r;
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heap[c + 1].f < heap[c].f) c++;
            if (heap[c].f >= last.f) break;
            heap[i] = heap[c];
            i = c;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Positive when b points to the left of a, with x to the right and z up. TriArea2 has the
    /// opposite sense: it is positive when c is right of the line from a to b, so (0,0), (0,1),
    /// (1,0) gives 1.
    /// </summary>
    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static float TriArea2(Vector2 a, Vector2 b, Vector2 c) => (c.X - a.X) * (b.Y - a.Y) - (b.X - a.X) * (c.Y - a.Y);

    /// <summary>Pulls the path tight through the corridor's portals (the simple stupid funnel algorithm).</summary>
    private void Funnel(Vector2 start, Vector2 end, float startY, List<Vector3> corners)
    {
        portals.Clear();
        // The start is a portal without width at index 0, so the first apex has a valid index;
        // region -1 tells AddCorner there is no cell to read.
        portals.Add((start, start, -1));
        int prevRegion = -1;
        foreach (int l in corridor)
        {
            ref var link = ref links[l];
            int owner = link.from;
            prevRegion = owner;
            var a = link.a; var b = link.b;
            // keep clear of the portal's ends: they touch cells next to walls
            var ab = b - a;
            float len = ab.Length();
            if (len > 1e-5f)
            {
                // At most 45% of the length from each end, so the ends never cross. At cell size
                // 0.25 a one-cell portal loses 0.1125 on each side and keeps 0.025, a three-cell
                // one loses 0.125 and keeps 0.5.
                float shrink = MathF.Min(0.5f * cs, 0.45f * len);
                var u = ab / len;
                a += u * shrink; b -= u * shrink;
            }
            // A link's ends are ordered by coordinate, not by travel, so the direction between the
            // region centres decides which is left.
            var dir = regions[link.to].center - regions[owner].center;
            var mid = (a + b) * 0.5f;
            // left is the end on the left of the travel direction
            if (Cross2(dir, a - mid) > 0f) portals.Add((a, b, owner)); else portals.Add((b, a, owner));
        }
        portals.Add((end, end, prevRegion));

        var apex = start; var left = start; var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        float lastY = startY;
        for (int i = 1; i < portals.Count; i++)
        {
            var (pl, pr, _) = portals[i];
            // tighten the right side
            if (TriArea2(apex, right, pr) <= 0f)
            {
                // The funnel narrows while the new right end is still right of the left side, or
                // when it has just restarted and has no width. Otherwise the right side has
                // crossed the left one and the path must bend at the left end.
                if (apex == right || TriArea2(apex, left, pr) > 0f) { right = pr; rightIndex = i; }
                else
                {
                    // When the left end is still the apex, that point is already on the path and
                    // is not added twice.
                    if (left != apex) lastY = AddCorner(corners, left, portals[leftIndex].region, lastY);
                    apex = left; apexIndex = leftIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    // Scanning restarts just after the portal of the new apex, because later
                    // portals were judged from the old one.
                    i = apexIndex;
                    continue;
                }
            }
            // tighten the left side
            if (TriArea2(apex, left, pl) >= 0f)
            {
                // Mirror of the right side: crossing over the right side makes the right end the
                // corner.
                if (apex == left || TriArea2(apex, right, pl) < 0f) { left = pl; leftIndex = i; }
                else
                {
                    if (right != apex) lastY = AddCorner(corners, right, portals[rightIndex].region, lastY);
                    apex = right; apexIndex = rightIndex;
                    left = right = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
    }

    private float AddCorner(List<Vector3> corners, Vector2 p, int region, float lastY)
    {
        float y = lastY;
        if (region >= 0)
        {
            var reg = regions[region];
            var (cx, cz) = Cell(p.X, p.Y);
            // Corners lie on region borders, so the cell found may belong to the neighbour;
            // clamping brings it back into this region. Reading the height by region also picks
            // the correct floor where several are stacked. Without a node the previous corner's
            // height is carried on.
            cx = Math.Clamp(cx, reg.x0, reg.x1 - 1); cz = Math.Clamp(cz, reg.z0, reg.z1 - 1);
            int n = NodeIn(region, cx, cz);
            if (n >= 0) y = h[n];
        }
        corners.Add(new Vector3(p.X, y, p.Y));
        return y;
    }

    // ================================================================ edges and rays

    private bool IsEdgeNode(int x, int z, int n, out Vector3 edgePoint, Vector3 from)
    {
        edgePoint = default;
        float best = float.PositiveInfinity;
        bool any = false;
        float hn = h[n];
        for (int dir = 0; dir < 4; dir++)
        {
            int dx = dir == 0 ? 1 : dir == 1 ? -1 : 0, dz = dir == 2 ? 1 : dir == 3 ? -1 : 0;
            int nx = x + dx, nz = z + dz;
            // A side is open when the neighbouring column has a surface within a climb. The grid's
            // border, a wall and a drop all count as closed.
            bool open = nx >= 0 && nz >= 0 && nx < W && nz < D && Pick(nx, nz, hn, false) >= 0;
            if (open) continue;
            // Midpoint of the closed side, then slid along it to the spot nearest to from. For x =
            // 3, dx = 1 and cell size 0.25 the side is at (3 + 0.5 + 0.5) * 0.25 = 1 from the
            // grid's origin.
            var q = new Vector3(ox + (x + 0.5f + 0.5f * dx) * cs, hn, oz + (z + 0.5f + 0.5f * dz) * cs);
            if (dx == 0) q.X = Math.Clamp(from.X, ox + x * cs, ox + (x + 1) * cs);
            else q.Z = Math.Clamp(from.Z, oz + z * cs, oz + (z + 1) * cs);
            float d = Vector3.DistanceSquared(q, from);
            if (d < best) { best = d; edgePoint = q; any = true; }
        }
        return any;
    }

    /// <summary>The boundary of the walkable area nearest to <paramref name="p"/> (a wall or a drop).</summary>
    internal bool ClosestEdge(Vector3 p, out NavMeshHit hit)
    {
        hit = default;
        if (!Nearest(p, MathF.Max(settings.agentHeight, 2f * cs), out var onMesh, out int start)) return false;
        var (cx, cz) = Cell(onMesh.X, onMesh.Z);
        float best = float.PositiveInfinity;
        int maxRing = Math.Max(W, D);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // The same ring bound as in Nearest, but best is a squared distance here and needs the
            // root. While nothing is found it is infinite and the search goes on.
            if ((ring - 1) * cs > MathF.Sqrt(best)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= D) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                for (int x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : Math.Max(1, 2 * ring))
                {
                    if (x < 0 || x >= W) { if (ring == 0) break; continue; }
                    // Only surfaces within a climb of the start node's height and in its component
                    // are considered, so edges of other floors are left out.
                    int n = Pick(x, z, h[start], false);
                    if (n >= 0 && regions[regionOf[n]].component == regions[regionOf[start]].component
                        && IsEdgeNode(x, z, n, out var q, onMesh))
                    {
                        float d = Vector3.DistanceSquared(q, onMesh);
                        if (d < best) { best = d; hit.position = q; }
                    }
                    if (ring == 0) break;
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        hit.hit = true;
        hit.distance = MathF.Sqrt(best);
        // Flattened, so the normal is horizontal and points from the boundary back to the walkable
        // point.
        var n2 = onMesh - hit.position; n2.Y = 0f;
        hit.normal = n2.Normalized();
        hit.mask = 1;
        return true;
    }

    /// <summary>Walks the straight line over the mesh; true (with the last point reached) when it leaves the mesh.</summary>
    internal bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = default;
        if (!Nearest(source, MathF.Max(settings.agentHeight, 2f * cs), out var p, out int node))
        {
            hit.position = source; hit.hit = true;
            return true;
        }
        var d = new Vector2(target.X - p.X, target.Z - p.Z);
        float len = d.Length();
        // Samples are at most half a cell apart: a length of 1 at cell size 0.25 takes 8 steps. At
        // least one step keeps t from being 0 / 0 when source and target coincide.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (cs * 0.5f)));
        float y = h[node];
        var last = p;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            float x = p.X + d.X * t, z = p.Z + d.Y * t;
            var (cx, cz) = Cell(x, z);
            // Compared with the height of the previous sample, not the source, so the ray follows
            // ramps and stairs and stops only at a step above the climb.
            int n = cx >= 0 && cz >= 0 && cx < W && cz < D ? Pick(cx, cz, y, false) : -1;
            if (n < 0)
            {
                hit.hit = true;
                // The last sample still on the mesh, thus up to half a cell short of the boundary.
                // The normal simply points back along the ray and is not that of the wall.
                hit.position = last;
                hit.distance = Vector3.Distance(p, last);
                var nrm = new Vector3(-d.X, 0f, -d.Y);
                hit.normal = nrm.Normalized();
                hit.mask = 1;
                return true;
            }
            y = h[n];
            last = new Vector3(x, y, z);
        }
        // Reached the end: the position has the target's x and z but the mesh's height, and hit
        // stays false.
        hit.position = last;
        hit.distance = Vector3.Distance(p, last);
        hit.mask = 1;
        return false;
    }

    // ================================================================ drawing

    internal void Draw(DebugDrawing d, Color color)
    {
        for (int i = 0; i < regions.Length; i++)
        {
            // Checked for each region, so drawing ends as soon as the line store is full.
            if (d.Full) return;
            var r = regions[i];
            // Heights come from the region's corner cells, hence the -1 on the exclusive ends,
            // while the outline follows the cells' outer edges. It is raised by 0.05 to keep it
            // from sinking into the floor.
            float y00 = CornerY(i, r.x0, r.z0), y10 = CornerY(i, r.x1 - 1, r.z0), y01 = CornerY(i, r.x0, r.z1 - 1), y11 = CornerY(i, r.x1 - 1, r.z1 - 1);
            float x0 = ox + r.x0 * cs, x1 = ox + r.x1 * cs, z0 = oz + r.z0 * cs, z1 = oz + r.z1 * cs;
            var a = new Vector3(x0, y00 + 0.05f, z0); var b = new Vector3(x1, y10 + 0.05f, z0);
            var c = new Vector3(x1, y11 + 0.05f, z1); var e = new Vector3(x0, y01 + 0.05f, z1);
            d.Line(a, b, color); d.Line(b, c, color); d.Line(c, e, color); d.Line(e, a, color);
        }
    }

    private float CornerY(int region, int x, int z)
    {
        int n = NodeIn(region, x, z);
        return n >= 0 ? h[n] : 0f;
    }
}
