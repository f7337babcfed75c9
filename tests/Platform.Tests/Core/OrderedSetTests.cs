/*
 * Checks that OrderedSet keeps its items in the order they were added, whatever is removed, and
 * can be changed while it is being walked. A removal may leave a hole among the slots: SlotCount
 * includes holes, Count does not, and indexes skip them. Adds close holes once there are enough,
 * but not in a way that disturbs a walk under way.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class OrderedSetTests
{
    [Theory]
    // operations (+x add, -x remove, ^x put first)     contents afterwards
    [InlineData("+a +b +c",                               "a b c")]
    [InlineData("+a +b +a",                               "a b")]        // a second add changes nothing
    [InlineData("+a +b +c -b",                            "a c")]
    [InlineData("+a +b +c -b +b",                         "a c b")]      // back in at the end
    [InlineData("+a +b +c -a -b -c",                      "")]
    [InlineData("+a +b +c -c +d",                         "a b d")]
    [InlineData("+a +b +c +d -b ^d",                      "d a c")]
    [InlineData("+a -z",                                  "a")]          // removing what is not in is a no-op
    public void KeepsAddOrderThroughRemovals(string ops, string expected)
    {
        var set = new OrderedSet<string>();
        var names = new Dictionary<string, string>();
        // Hands out one string instance per name, so "+b" and "-b" pass the very same object. The
        // cases therefore hold whether the set compares by reference or by value.
        string Item(string n) => names.TryGetValue(n, out var s) ? s : names[n] = new string(n.ToCharArray());
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = Item(op[1..]);
            switch (op[0])
            {
                case '+': set.Add(item); break;
                case '-': set.Remove(item); break;
                // Inserting an item that is already in moves it. In the last but one case, -b
                // leaves a c d and ^d then gives d a c, with no second d.
                case '^': set.Insert(0, item); break;
            }
        }
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(want, set.ToArray());
        Assert.Equal(want.Length, set.Count);
        Assert.Equal(want, set.ToList());                       // the enumerator agrees
        // Indexes must be dense after removals: with a c left from a b c, c is at 1, and the
        // indexer and IndexOf have to agree on that.
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal(want[i], set[i]);
            Assert.Equal(i, set.IndexOf(set[i]));
            Assert.True(set.Contains(set[i]));
        }
    }

    [Fact]
    public void EnumeratingSkipsWhatIsRemovedMeanwhile()
    {
        var set = new OrderedSet<string>();
        string a = "a", b = "b", c = "c";
        set.Add(a); set.Add(b); set.Add(c);
        var seen = new List<string>();
        // b is removed while the walk stands on a, so it is not reported, and changing the set
        // does not break the enumeration.
        foreach (var s in set) { seen.Add(s); if (s == a) set.Remove(b); }
        Assert.Equal(new[] { "a", "c" }, seen);
    }

    [Fact]
    public void A_set_only_switched_in_and_out_closes_its_holes_and_keeps_its_order()
    {
        // a muzzle flash switched on and off behind a renderer that stays: each cycle leaves a hole nobody reads away
        var set = new OrderedSet<string>();
        set.Add("first");
        string last = "";
        for (int i = 0; i < 1000; i++)
        {
            // Ends as "stays999", which has an odd number and so is kept; its index is checked at
            // the end.
            string flash = "flash" + i, stays = last = "stays" + i;
            set.Add(flash);
            set.Add(stays);
            set.Remove(flash);
            if (i % 2 == 0) set.Remove(stays);
        }
        // 2001 items were added and 501 remain, "first" and the 500 odd ones. Without closing
        // holes the places would go on growing with the number of cycles instead of the number of
        // items.
        Assert.True(set.SlotCount <= 2 * OrderedSet<string>.HolesClosedByAdd + 2 * set.Count, $"{set.SlotCount} places for {set.Count} items");
        var want = new[] { "first" }.Concat(Enumerable.Range(0, 1000).Where(i => i % 2 == 1).Select(i => "stays" + i)).ToArray();
        Assert.Equal(want, set.ToArray());
        Assert.Equal(want.Length - 1, set.IndexOf(last));
    }

    [Fact]
    public void Adds_during_a_walk_do_not_move_what_the_walk_has_still_to_see()
    {
        var set = new OrderedSet<string>();
        var items = Enumerable.Range(0, 200).Select(i => "item" + i).ToArray();
        foreach (var it in items) set.Add(it);
        for (int i = 0; i < 150; i++) set.Remove(items[i]);     // holes enough to be closed by an add
        set.Add("x");                                           // closes them
        // Leaves item190 to item199 and x, 11 items with 40 fresh holes before them.
        for (int i = 150; i < 190; i++) set.Remove(items[i]);
        var seen = new List<string>();
        foreach (var s in set)
        {
            seen.Add(s);
            // Only names without a plus sign add more, so items added here cannot add others in
            // turn if the walk reaches them. Each of the 11 adds three, which makes the 44 counted
            // below.
            if (!s.Contains('+'))
                for (int k = 0; k < 3; k++) set.Add(s + "+" + k);   // adds that would close holes outside a walk
        }
        Assert.Equal(items.Skip(190).Append("x").ToArray(), seen.Take(11).ToArray());
        Assert.Equal(11 * 4, set.Count);
    }
}
