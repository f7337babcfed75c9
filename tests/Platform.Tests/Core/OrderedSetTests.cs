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
        string Item(string n) => names.TryGetValue(n, out var s) ? s : names[n] = new string(n.ToCharArray());
        foreach (var op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = Item(op[1..]);
            switch (op[0])
            {
                case '+': set.Add(item); break;
                case '-': set.Remove(item); break;
                case '^': set.Insert(0, item); break;
            }
        }
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(want, set.ToArray());
        Assert.Equal(want.Length, set.Count);
        Assert.Equal(want, set.ToList());                       // the enumerator agrees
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
        foreach (var s in set) { seen.Add(s); if (s == a) set.Remove(b); }
        Assert.Equal(new[] { "a", "c" }, seen);
    }
}
