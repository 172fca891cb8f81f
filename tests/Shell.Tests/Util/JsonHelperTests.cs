/*
 * Checks the reading and writing of JSON arrays, both flat ones and arrays of arrays, using a
 * small record type. Nested input is cut at brackets rather than fully parsed, and the cases
 * record which texts this accepts. A nested read that fails gives an empty result instead of an
 * exception, so callers cannot tell bad input from an empty outer array.
 */
using QuorinHot;

namespace KZ.Shell.Tests.Util;

public sealed class JsonHelperTests
{
    public sealed class Unit
    {
        /// <summary>
        /// The field names must match the JSON keys, and the initial empty name is what a record
        /// without that key keeps.
        /// </summary>
        public int id;
        public string name = "";
    }

    [Fact]
    public void GetJsonArrayReadsABareArrayOfRecords()
    {
        Unit[]? units = JsonHelper.GetJsonArray<Unit>("[{\"id\":1,\"name\":\"archer\"},{\"id\":2}]");

        Assert.NotNull(units);
        Assert.Equal([(1, "archer"), (2, "")], units.Select(u => (u.id, u.name)));
    }

    [Theory]
    [InlineData("[[{\"id\":1}],[{\"id\":2},{\"id\":3}]]", "1|2,3")]
    [InlineData("[ [{\"id\":1}] , [] , [{\"id\":4}] ] ", "1||4")]
    [InlineData("[[{\"id\":1}]", "1")]
    [InlineData("[[{\"id\":5,\"name\":\"x,y\"}]]", "5")]
    [InlineData("[[]]", "")]
    public void GetJsonArraysSplitsAtBrackets(string json, string expected)
    {
        // A missing final outer bracket is tolerated, and a comma inside a string does not split
        // anything.
        Unit[][] arrays = JsonHelper.GetJsonArrays<Unit>(json);

        Assert.Equal(expected, string.Join("|", arrays.Select(a => string.Join(",", a.Select(u => u.id)))));
    }

    [Theory]
    [InlineData("[1,2,3]")]
    [InlineData(" [[{\"id\":1}]]")]
    [InlineData("[[{\"id\":1}],[{\"id\":2}")]
    [InlineData("[[{\"id\":}]]")]
    [InlineData("[[{\"name\":\"a]b\"}]]")]
    [InlineData("[[{\"id\":\"text\"}]]")]
    [InlineData("[")]
    [InlineData("")]
    [InlineData(null)]
    public void GetJsonArraysGivesAnEmptyResultOnAnyFailure(string? json)
    {
        // One bad inner array discards the good ones before it, and a bracket inside a string, as
        // in "a]b", counts as a failure too.
        Assert.Empty(JsonHelper.GetJsonArrays<Unit>(json));
    }

    [Fact]
    public void GetJsonArraysReadsArraysOfNumbers()
    {
        int[][] arrays = JsonHelper.GetJsonArrays<int>("[[1,2],[3]]");

        Assert.Equal([[1, 2], [3]], arrays);
    }

    [Fact]
    public void ToJsonArrayJoinsCompactRecords()
    {
        var units = new List<Unit> { new() { id = 1, name = "a" }, new() { id = 2, name = "b" } };

        string json = JsonHelper.ToJsonArray(units);

        Assert.Equal("[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"b\"}]", json);
        Assert.Equal([1, 2], JsonHelper.GetJsonArray<Unit>(json)!.Select(u => u.id));
        Assert.Equal("[]", JsonHelper.ToJsonArray(new List<Unit>()));
    }
}
