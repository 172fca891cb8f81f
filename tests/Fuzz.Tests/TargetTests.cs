namespace KZ.Fuzz.Tests;

/// <summary>
/// A short, repeatable mutation pass over every fuzz target, the same targets bench/fuzz runs under afl++: a
/// malformed input must be read or refused as the parser documents, never escape as another exception.
/// </summary>
public sealed class TargetTests
{
    private const int MutationsPerTarget = 1500;

    public static TheoryData<string> Targets()
    {
        var names = new TheoryData<string>();
        foreach (FuzzTarget target in FuzzTargets.All)
        {
            names.Add(target.Name);
        }

        return names;
    }

    /// <summary>Inputs afl++ found that once escaped their target, cut down to the fault.</summary>
    public static TheoryData<string, string> Found => new()
    {
        { "scene-document", """{"objects": [{"name": "a", "layer": [], "components": [{"type": "Transform"}]}]}""" },
        { "template-document", """{"objects": [{"name": "a", "layer": {"x": 1}, "components": [{"type": "RectTransform"}]}]}""" },
        { "bundle", "\u0004" + """{"objects": [{"name": "a", "layer": "5"}]}""" },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void InputsFoundByTheFuzzerAreReadOrRefused(string name, string input) =>
        FuzzTargets.Find(name).Run(System.Text.Encoding.UTF8.GetBytes(input));

    [Theory]
    [MemberData(nameof(Targets))]
    public void EverySeedOurWritersMakeIsRead(string name)
    {
        FuzzTarget target = FuzzTargets.Find(name);
        IReadOnlyList<byte[]> seeds = target.Seeds();

        Assert.NotEmpty(seeds);
        for (int i = 0; i < seeds.Count; i++)
        {
            Assert.True(target.Run(seeds[i]), $"{name}: seed {i} was refused");
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void MutatedInputsAreReadOrRefusedWithoutAnyOtherException(string name)
    {
        FuzzTarget target = FuzzTargets.Find(name);
        var mutator = new Mutator(target.Seeds(), seed: 2026);
        var findings = new List<string>();

        for (int i = 0; i < MutationsPerTarget; i++)
        {
            byte[] input = mutator.Next();
            try
            {
                target.Run(input);
            }
            catch (Exception error)
            {
                findings.Add($"mutation {i} ({input.Length} bytes, starts {Convert.ToHexString(input.AsSpan(0, Math.Min(48, input.Length)))}): {error.GetType().Name}: {error.Message}");
            }
        }

        Assert.True(findings.Count == 0, $"{name}: {findings.Count} of {MutationsPerTarget} inputs escaped:\n" + string.Join('\n', findings.Take(5)));
    }
}
