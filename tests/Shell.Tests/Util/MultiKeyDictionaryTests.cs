/*
 * Checks a two-level dictionary whose indexer creates the inner map when the first key is absent,
 * so that map[a][b] = value works without setup. The price is that a plain read changes the outer
 * map, whereas ContainsKey must leave it as it was.
 */
namespace KZ.Shell.Tests.Util;

public sealed class MultiKeyDictionaryTests
{
    [Fact]
    public void ReadingAnAbsentFirstKeyAddsAnEmptyInnerMap()
    {
        var map = new MultiKeyDictionary<string, int, string>();

        Dictionary<int, string> inner = map["k"];

        Assert.Empty(inner);
        Assert.True(map.ContainsKey("k"));
        Assert.Single(map);
        Assert.False(map.ContainsKey("k", 1));
        // The map handed out is the stored one, so writes through it are kept.
        Assert.Same(inner, map["k"]);
    }

    [Fact]
    public void ContainsKeyLooksIntoTheInnerMap()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        map["hero"][3] = "level three";

        Assert.True(map.ContainsKey("hero", 3));
        Assert.False(map.ContainsKey("hero", 4));
        Assert.False(map.ContainsKey("boss", 3));
        // Comes after the two-key lookup of the same key, and so fails if that lookup added an
        // entry.
        Assert.False(map.ContainsKey("boss"));
        Assert.Equal("level three", map["hero"][3]);
    }

    [Fact]
    public void WritingAnInnerMapReplacesIt()
    {
        var map = new MultiKeyDictionary<int, int, int>();
        map[1][1] = 1;

        map[1] = new Dictionary<int, int> { [2] = 2 };

        Assert.False(map.ContainsKey(1, 1));
        Assert.True(map.ContainsKey(1, 2));
    }
}
