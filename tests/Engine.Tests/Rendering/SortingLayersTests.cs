/*
 * Checks how a list of sorting layers is built from JSON and by adding layers in code. Parsing is
 * tested on its result, loading on its refusal of malformed documents, and adding on its refusal
 * of duplicates. In the refusal tests the list is filled first, so that they can also show what it
 * holds afterwards.
 */
using KZ.Engine.Rendering;

namespace KZ.Engine.Tests.Rendering;

public sealed class SortingLayersTests
{
    /// <summary>
    /// The result keeps document order, not id order: Sky with id 4 stays ahead of Units with id 2,
    /// and Default is put in front with id 0.
    /// </summary>
    [Fact]
    public void A_document_without_default_gets_it_first_and_ids_stay_with_names()
    {
        List<SortingLayer> layers = SortingLayers.Parse("SortingLayers", """{"layers": [{"name": "Sky", "id": 4}, {"name": "Units", "id": 2}]}""");

        Assert.Equal([new("Default", 0), new("Sky", 4), new("Units", 2)], layers);
    }

    /// <summary>
    /// The second value is a fragment of the expected message. Entries are counted from 0. In the
    /// last row Sea is the entry that clashes, but the message names Sky, the layer that already
    /// holds id 1.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "needs a \"layers\" array")]
    [InlineData("""{"layers": [{"name": "Sky"}]}""", "layer 0 needs a \"name\" and a whole-number \"id\"")]
    [InlineData("""{"layers": [{"name": "Sky", "id": 1.5}]}""", "layer 0 needs")]
    [InlineData("""{"layers": [{"name": "Sky", "id": "1"}]}""", "layer 0 needs")]
    [InlineData("""{"layers": [{"name": "Sky", "id": null}]}""", "layer 0 needs")]
    [InlineData("""{"layers": [{"name": "Sky", "id": -2}]}""", "negative id -2")]
    [InlineData("""{"layers": [{"name": "Sky", "id": 0}]}""", "only \"Default\" has id 0")]
    [InlineData("""{"layers": [{"name": "Sky", "id": 1}, {"name": "Sky", "id": 2}]}""", "repeats the name or id of 'Sky'")]
    [InlineData("""{"layers": [{"name": "Sky", "id": 1}, {"name": "Sea", "id": 1}]}""", "repeats the name or id of 'Sky'")]
    public void A_malformed_document_is_refused_with_its_name_and_fault_and_the_layers_stay(string json, string fault)
    {
        // Inside a world, so the log's listeners are this test's alone.
        using var world = new Core.WorldFixture();
        var layers = new SortingLayers();
        layers.Add("Units", 2);
        var logged = new List<string>();
        void Record(LogKind kind, string message) => logged.Add(message);

        // The handler is removed in the finally block, so it does not outlive the test even when
        // Load throws.
        EngineLog.MessageLogged += Record;
        bool loaded;
        try
        {
            loaded = layers.Load("project/SortingLayers.json", json);
        }
        finally
        {
            EngineLog.MessageLogged -= Record;
        }

        Assert.False(loaded);
        // Record ignores the kind, so a second message of whatever kind would fail this check.
        string message = Assert.Single(logged);
        Assert.Contains("'project/SortingLayers.json'", message, StringComparison.Ordinal);
        Assert.Contains(fault, message, StringComparison.Ordinal);
        Assert.Equal([new("Default", 0), new("Units", 2)], layers.Layers);
    }

    [Fact]
    public void Adding_a_taken_name_or_id_is_refused()
    {
        var layers = new SortingLayers();
        layers.Add("Units", 2);

        Assert.Throws<ArgumentException>(() => layers.Add("Units", 3));
        Assert.Throws<ArgumentException>(() => layers.Add("Other", 2));
        Assert.Throws<ArgumentException>(() => layers.Add("Default", 9));
        // Units follows Default and so has position 1. The unknown id 77 gives 0, the same
        // position as Default.
        Assert.Equal((1, 0), (layers.PositionOf(2), layers.PositionOf(77)));
    }
}
