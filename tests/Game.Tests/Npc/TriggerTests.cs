/*
 * Tests the components that hide NPCs and bring them into play or send them on their way. Volume
 * builds a switched-off trigger box, each test fills in its fields and switches it on, and the
 * trigger then finds its NPCs and the next step by object name, so names must match and the
 * objects must exist first. The fixture steps the world in game time, and moving the player into a
 * box is what sets it off. The ambush and the item trap switch hidden NPCs on; the escort chains
 * three boxes, where each one arms the next.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class TriggerTests
{
    /// <summary>
    /// Builds the box around its foot point: 4 wide and deep, 3 high with its centre 1.5 up, so a
    /// volume at the origin covers x and z from -2 to 2 and y from 0 to 3. A player at (0, 1, 0) is
    /// inside and one at z = -20 is not.
    /// </summary>
    private static GameObject Volume<T>(string name, Vector3 at, Transform parent, Action<T> configure) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        // Switched off before the component is added, so configure sets its fields before
        // activation; callers must switch the object on themselves.
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 3f, 4f);
        box.center = new Vector3(0f, 1.5f, 0f);
        box.isTrigger = true;
        configure(go.AddComponent<T>());
        return go;
    }

    [Fact]
    public void An_ambush_hides_its_npcs_and_releases_them_once_when_the_player_walks_in()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, -20f));
        var placements = new GameObject("Placements");
        var hidden = f.Npc(NpcArchetype.soldier, new Vector3(10f, 0f, 10f), faction: 2);
        hidden.gameObject.name = "Ambusher";
        hidden.transform.SetParent(placements.transform, true);
        var trigger = Volume<MonsterTrigger>("Ambush", Vector3.Zero, placements.transform, t => t.npcs = "Ambusher");
        trigger.SetActive(true);
        f.Host.Step();
        Assert.False(hidden.gameObject.activeSelf);
        f.Seconds(1f);
        // A hidden NPC has to leave the registry too, not just be invisible, or others could still
        // find it there.
        Assert.DoesNotContain(hidden, f.Registry.Npcs);
        f.PlacePlayer(new Vector3(0f, 1f, 0f));
        f.Seconds(0.2f);
        Assert.True(hidden.gameObject.activeSelf);
        Assert.True(trigger.IsDestroyed);
        // out and in again: nothing more happens (the volume is gone)
        f.PlacePlayer(new Vector3(0f, 1f, -20f));
        // The NPC is switched off by hand so that a second release would show as it coming back
        // on.
        hidden.gameObject.SetActive(false);
        f.PlacePlayer(new Vector3(0f, 1f, 0f));
        f.Seconds(0.2f);
        Assert.False(hidden.gameObject.activeSelf);
    }

    [Fact]
    public void An_item_trap_releases_its_npcs_when_used()
    {
        using var f = new NpcFixture();
        var placements = new GameObject("Placements");
        var hidden = f.Npc(NpcArchetype.heavy, new Vector3(10f, 0f, 10f));
        hidden.gameObject.name = "Looter";
        hidden.transform.SetParent(placements.transform, true);
        var crate = new GameObject("Crate");
        crate.SetActive(false);
        crate.transform.SetParent(placements.transform, false);
        crate.AddComponent<MonsterItemTrap>().npcs = "Looter";
        crate.SetActive(true);
        Assert.False(hidden.gameObject.activeSelf);
        // SendMessage calls the method by name, so no step of the world is needed between use and
        // release.
        crate.SendMessage("ActivateObject");
        Assert.True(hidden.gameObject.activeSelf);
    }

    [Fact]
    public void An_escort_leads_through_its_goals_in_order_arming_each_step_only_after_the_player_reached_the_last()
    {
        using var f = new NpcFixture(playerAt: new Vector3(8f, 1f, -40f));
        NPCRegistry.IgnoringPlayer = true;
        var placements = new GameObject("Placements");
        var guide = f.Npc(NpcArchetype.ally, new Vector3(0f, 0f, -26f), configure: a => a.runSpeed = 6f);
        guide.gameObject.name = "Guide";
        guide.transform.SetParent(placements.transform, true);
        // The boxes stand at z = -30, -10 and 10 and the goals at -12, 8 and 25, so the guide
        // waits at or near the next box. The player starts at x = 8, outside them all.
        Vector3[] steps = [new(0f, 0f, -30f), new(0f, 0f, -10f), new(0f, 0f, 10f)];
        Vector3[] goals = [new(0f, 0f, -12f), new(0f, 0f, 8f), new(0f, 0f, 25f)];
        var triggers = new List<MoveTrigger>();
        for (int i = 2; i >= 0; i--)
        {
            int k = i;
            var go = Volume<MoveTrigger>($"Step {k + 1}", steps[k], placements.transform, t =>
            {
                t.npc = "Guide";
                t.goal = goals[k];
                t.runToGoal = true;
                t.isStartingTrigger = k == 0;
                if (k < 2) t.next = $"Step {k + 2}";
            });
            triggers.Insert(0, go.GetComponent<MoveTrigger>()!);
        }
        // Switched on only when all three exist, so that a step named by next can be found.
        foreach (var t in triggers) t.gameObject.SetActive(true);
        f.Seconds(0.5f);
        Assert.True(triggers[0].gameObject.activeSelf);
        Assert.False(triggers[1].gameObject.activeSelf);
        Assert.False(triggers[2].gameObject.activeSelf);
        Assert.True(guide.leadPlayer);

        for (int k = 0; k < 3; k++)
        {
            f.PlacePlayer(steps[k] + new Vector3(0f, 1f, 0f));
            Assert.True(f.Until(() => triggers[k].moved, 2f), $"step {k + 1} did not send the guide");
            if (k < 2) Assert.True(triggers[k + 1].gameObject.activeSelf, $"step {k + 2} was not armed");
            // The longest leg is 20 units, a little over 3 s at a run speed of 6, so 15 s leaves
            // ample room for turning and path finding.
            Assert.True(f.Until(() => triggers[k].rotated, 15f), $"the guide did not reach goal {k + 1}");
            Assert.True(Vector3.Distance(guide.transform.position, goals[k]) < guide.pickNextDestDist);
            Assert.False(guide.followed);
            Assert.False(triggers[k].gameObject.activeSelf);
            // Armed is not the same as fired: the next box is on already, but must wait for the
            // player placed in it by the next turn of the loop.
            if (k < 2) Assert.False(triggers[k + 1].moved, $"step {k + 2} moved before the player reached it");
        }
    }
}
