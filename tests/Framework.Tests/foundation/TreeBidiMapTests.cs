namespace Framework.Tests.Foundation;

public class TreeBidiMapTests
{
    // Operations: "+k=v" Add, "k=v" indexer set, "-k" Remove, "~v" RemoveValue, "!" Clear.
    private static void Apply(TreeBidiMap<int, int> map, string ops)
    {
        foreach (string op in ops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (op == "!")
            {
                map.Clear();
            }
            else if (op[0] == '-')
            {
                map.Remove(int.Parse(op[1..]));
            }
            else if (op[0] == '~')
            {
                map.RemoveValue(int.Parse(op[1..]));
            }
            else
            {
                string[] kv = op.TrimStart('+').Split('=');
                (int k, int v) = (int.Parse(kv[0]), int.Parse(kv[1]));
                if (op[0] == '+')
                {
                    map.Add(k, v);
                }
                else
                {
                    map[k] = v;
                }
            }
        }
    }

    private static string Pairs(TreeBidiMap<int, int> map) =>
        string.Join(" ", map.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    [Theory]
    [InlineData("+1=10 +2=20", "1=10 2=20")]
    [InlineData("+1=10 ~10", "")]
    [InlineData("+1=10 +2=20 -1", "2=20")]
    [InlineData("+1=10 +2=20 !", "")]
    [InlineData("1=10 1=20", "1=20")]          // the key's old value no longer maps back to it
    [InlineData("1=10 2=10", "2=10")]          // the value moves to the new key; key 1 goes
    [InlineData("1=10 2=20 1=20", "1=20")]     // both sides had partners: both pairs give way
    [InlineData("1=10 1=20 ~10", "1=20")]      // a stale mirror would have deleted the live pair 1=20
    [InlineData("1=10 2=10 -1", "2=10")]       // ... or here the live pair 2=10
    [InlineData("1=10 1=10", "1=10")]
    [InlineData("1=10 1=20 1=10 +2=20", "1=10 2=20")]
    public void Both_directions_stay_mirror_images(string ops, string expected)
    {
        var map = new TreeBidiMap<int, int>();

        Apply(map, ops);

        Assert.Equal(expected, Pairs(map));
        foreach ((int key, int value) in map)
        {
            Assert.Equal(key, map.GetKey(value));
            Assert.True(map.ContainsValue(value));
        }
        // Every value the reverse side still knows belongs to a live pair.
        for (int value = 0; value <= 30; value += 10)
        {
            Assert.Equal(map.ContainsValue(value), map.TryGetKey(value, out int key) && map[key] == value);
        }
    }

    [Fact]
    public void A_failed_add_leaves_the_map_as_it_was()
    {
        var map = new TreeBidiMap<int, int> { { 1, 10 } };

        Assert.Throws<ArgumentException>(() => map.Add(2, 10)); // the value exists
        Assert.Throws<ArgumentException>(() => map.Add(1, 20)); // the key exists

        Assert.Equal("1=10", Pairs(map));
        Assert.False(map.ContainsKey(2));
        Assert.False(map.ContainsValue(20));
        Assert.Equal(1, map.GetKey(10));
    }

    [Fact]
    public void Removals_and_lookups_report_absence()
    {
        var map = new TreeBidiMap<string, string>();
        Assert.False(map.Remove("5"));
        Assert.False(map.RemoveValue("5"));
        Assert.False(map.TryGetKey("5", out _));
        Assert.Throws<KeyNotFoundException>(() => map["5"]);
        Assert.Throws<KeyNotFoundException>(() => map.GetKey("5"));

        map.Add("a", "x");
        Assert.True(map.RemoveValue("x"));
        Assert.False(map.RemoveValue("x"));
        Assert.False(map.ContainsKey("a"));
    }
}
