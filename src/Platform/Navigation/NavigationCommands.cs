/*
 * Connects navigation to the debug console and debug drawing. Register must run once per runtime
 * to hook up the "nav" draw producer, the commands and the status entry; their callbacks look up
 * NavigationState when they run, so a later bake shows up without registering again. Draw takes
 * its data from that same state, and debug_nav switches it through the shared "nav" key.
 */
using System.Globalization;

namespace Strikeline.Platform;

/// <summary>Console commands of the navigation: mesh wireframes, baking and figures.</summary>
public static class NavigationCommands
{
    public static readonly Color MeshColor = new(0.2f, 0.8f, 1f);
    public static readonly Color PathColor = new(1f, 0.3f, 1f);

    public static void Register(Runtime rt)
    {
        var dd = DebugDrawing.For(rt);
        dd.AddProducer("nav", Draw);
        rt.Commands.Register("debug_nav", "debug_nav on|off", "draws the navigation regions (cyan) and agents' paths (magenta)", c =>
        {
            bool v = c.Bool(0);
            dd.Set("nav", v);
            c.Out.WriteLine($"debug_nav {(v ? "on" : "off")}");
        });
        rt.Commands.Register("nav_bake", "nav_bake [CELL_SIZE]", "bakes the navigation mesh from the static colliders (geometry baked before in this run takes that bake)", c =>
        {
            var s = new NavMeshBuildSettings();
            if (c.Count > 0) s.cellSize = c.Float(0);
            // Turns an ArgumentException, including its out-of-range subclass, into a
            // CommandException prefixed with the command name; other exception types pass through.
            try
            {
                var d = NavMesh.Bake(s);
                // The invariant culture keeps a point as decimal separator: 12.5 written as 12,5
                // would break the JSON.
                c.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"cells\":{d.walkableCellCount},\"regions\":{d.regionCount},\"ms\":{d.bakeMilliseconds:0.#},\"reused\":{(d.reusedBake ? "true" : "false")}}}"));
            }
            catch (ArgumentException e) { throw new CommandException("nav_bake: " + e.Message); }
        });
        rt.Commands.AddStatus("navMesh", () => NavigationState.Of(rt)?.data is { } m
            ? new { cells = m.walkableCellCount, regions = m.regionCount, bakeMs = Math.Round(m.bakeMilliseconds, 1), reused = m.reusedBake }
            : null);
        rt.Commands.Register("nav_stats", "nav_stats", "prints the navigation mesh and agent counts as JSON", c =>
        {
            var st = NavigationState.Of(rt);
            var d = st?.data;
            // Without state or a bake, the null fallbacks still print a complete object, with
            // zeros and false.
            c.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"baked\":{(d != null ? "true" : "false")},\"cells\":{d?.walkableCellCount ?? 0},\"regions\":{d?.regionCount ?? 0},\"agents\":{st?.agents.Count ?? 0},\"bakeMs\":{d?.bakeMilliseconds ?? 0:0.#},\"reused\":{(d?.reusedBake == true ? "true" : "false")}}}"));
        });
    }

    private static void Draw(DebugDrawing d)
    {
        var st = NavigationState.Of(Runtime.Current);
        if (st == null) return;
        st.data?.Draw(d, MeshColor);
        foreach (var a in st.agents)
        {
            if (!a.hasPath) continue;
            var prev = a.transform.position;
            var corners = a.Corners;
            // Starts at the agent's position and skips corners before CornerIndex: with 4 corners
            // and index 2 it draws position to corner 2, then corner 2 to 3.
            for (int i = a.CornerIndex; i < corners.Count; i++) { d.Line(prev, corners[i], PathColor); prev = corners[i]; }
        }
    }
}
