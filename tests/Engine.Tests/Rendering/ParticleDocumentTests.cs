/*
 * Checks that a particle system takes its settings from JSON text, all or nothing. One test loads
 * a document that is accepted and compares the resulting properties; the other feeds in malformed
 * ones. A refusal shows up in three places: Load returns false, a single message is logged, and
 * the system keeps the settings it had. No frame is run, so Load alone must do the work.
 */
using System.Numerics;
using KZ.Engine.Rendering;

namespace KZ.Engine.Tests.Rendering;

public sealed class ParticleDocumentTests : IDisposable
{
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_document_sets_every_setting_it_names()
    {
        ParticleSystem system = new SceneObject("Sparks").AddComponent<ParticleSystem>();

        Assert.True(system.Load("sparks.particles", """
            {"duration": 2, "loop": false, "rate": 40, "bursts": [{"time": 0.5, "count": 12}],
             "lifetime": [1, 2], "speed": 30, "size": [2, 4], "color": ["#ff0000", "#ffff00ff"],
             "gravity": [0, -9.5], "shape": "circle", "radius": 3, "angle": 10, "box": [4, 2],
             "space": "world", "maxParticles": 256, "seed": 99,
             "sizeOverLifetime": [[0, 1], [1, 0]], "colorOverLifetime": [[0, "#ffffffff"], [1, "#ffffff00"]]}
            """));

        Assert.Equal((2f, false, 40f), (system.Duration, system.Loop, system.EmissionRate));
        Assert.Equal([new ParticleBurst(0.5f, 12)], system.Bursts);
        // A lone number such as 30 is read as MinMax(30f), a pair as its lower and upper end.
        Assert.Equal((new MinMax(1f, 2f), new MinMax(30f), new MinMax(2f, 4f)), (system.StartLifetime, system.StartSpeed, system.StartSize));
        // Six digits give an opaque colour; with eight, the last two are the alpha, so "#ffff00ff"
        // equals the plain yellow here.
        Assert.Equal((new Color(1f, 0f, 0f), new Color(1f, 1f, 0f)), (system.StartColor, system.StartColorMax));
        Assert.Equal((new Vector2(0f, -9.5f), ParticleShape.Circle, 3f, 10f, new Vector2(4f, 2f)), (system.Gravity, system.Shape, system.ShapeRadius, system.ShapeAngle, system.ShapeBox));
        Assert.Equal((ParticleSpace.World, 256, 99u), (system.SimulationSpace, system.MaxParticles, system.Seed));
        // Both curves fall in a straight line from key 0 to key 1: size from 1 to 0 and alpha from
        // ff to 00, so half way each gives 0.5.
        Assert.Equal(0.5f, system.SizeOverLifetime!.Evaluate(0.5f));
        Assert.Equal(0.5f, system.ColorOverLifetime!.Evaluate(0.5f).A, 3);
    }

    /// <summary>
    /// Each row pairs a document with a piece of the message it must cause. Values of the wrong
    /// JSON type are refused, not converted: the text "5" is no rate. In the row with "colour", a
    /// valid rate of 5 comes before the unknown name, yet the test still expects the old rate of 7,
    /// so a refused document must not be applied in part. The curve row fails at key 1 because its
    /// time 0 comes after time 1.
    /// </summary>
    [Theory]
    [InlineData("{", "not JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"rate": 5, "colour": "#fff"}""", "unknown setting \"colour\"")]
    [InlineData("""{"rate": -1}""", "\"rate\" cannot be negative")]
    [InlineData("""{"duration": 0}""", "\"duration\" must be more than 0")]
    [InlineData("""{"lifetime": [3, 1]}""", "\"lifetime\" needs a number or [min, max]")]
    [InlineData("""{"bursts": [{"time": 1}]}""", "burst 0 needs")]
    [InlineData("""{"shape": "star"}""", "shape 'star' is none of")]
    [InlineData("""{"space": 3}""", "\"space\" is not a text")]
    [InlineData("""{"color": "#12"}""", "\"color\" is not a colour")]
    [InlineData("""{"maxParticles": 50000000}""", "\"maxParticles\" needs a whole number from 0 to 1,000,000")]
    [InlineData("""{"sizeOverLifetime": [[1, 1], [0, 2]]}""", "\"sizeOverLifetime\": Curve key 1")]
    [InlineData("""{"loop": "yes"}""", "\"loop\" is not true or false")]
    [InlineData("""{"rate": "5"}""", "\"rate\" is not a number")]
    [InlineData("""{"maxParticles": "256"}""", "\"maxParticles\" needs a whole number")]
    [InlineData("""{"seed": true}""", "\"seed\" needs a whole number")]
    [InlineData("""{"bursts": [{"time": "0", "count": 1}]}""", "burst 0 needs")]
    [InlineData("""{"bursts": [{"time": 0, "count": null}]}""", "burst 0 needs")]
    [InlineData("""{"lifetime": ["1", 2]}""", "\"lifetime\" needs a number or [min, max]")]
    [InlineData("""{"gravity": [0, "down"]}""", "\"gravity\" needs [x, y]")]
    [InlineData("""{"sizeOverLifetime": [[0, {}]]}""", "\"sizeOverLifetime\" key 0 needs [time, factor]")]
    [InlineData("""{"colorOverLifetime": [["0", "#ffffffff"]]}""", "\"colorOverLifetime\" key 0 needs [time")]
    public void A_malformed_document_is_refused_naming_it_and_the_fault_and_the_system_keeps_its_settings(string json, string fault)
    {
        ParticleSystem system = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        // Differs from the rates in the rows, so a partly applied document would show in the last
        // assertion.
        system.EmissionRate = 7f;
        var logged = new List<string>();
        // A named function, so that the same handler can be taken off the event again below.
        void Record(LogKind kind, string message) => logged.Add(message);

        EngineLog.MessageLogged += Record;
        bool loaded;
        // The event is static and outlives the test, so the handler is removed even if Load
        // throws.
        try
        {
            loaded = system.Load("fx/sparks.particles", json);
        }
        finally
        {
            EngineLog.MessageLogged -= Record;
        }

        Assert.False(loaded);
        // Messages of every kind were collected, so a second one, even a mere warning, fails here.
        string message = Assert.Single(logged);
        Assert.Contains("'fx/sparks.particles'", message, StringComparison.Ordinal);
        Assert.Contains(fault, message, StringComparison.Ordinal);
        // The rate is the one set above; 5 and Cone are what a new system starts with.
        Assert.Equal((7f, 5f, ParticleShape.Cone), (system.EmissionRate, system.Duration, system.Shape));
    }
}
