namespace KZ.Engine.Documents;

/// <summary>A document checked against the component types: what to create, and each field's value recipe.</summary>
internal sealed class DocumentPlan
{
    public required int TypesVersion { get; init; }

    public List<NodePlan> Roots { get; } = [];
}

internal sealed class NodePlan
{
    public required DocumentNode Node { get; init; }

    public List<ComponentPlan> Components { get; } = [];

    public List<NodePlan> Children { get; } = [];
}

internal sealed class ComponentPlan
{
    public required Type Type { get; init; }

    public required NodePlan Owner { get; init; }

    public List<(DocumentMember Member, ValuePlan Value)> Fields { get; } = [];
}

/// <summary>Makes one field value for one instance: constants are shared, references and collections are new each time.</summary>
internal abstract class ValuePlan
{
    public abstract object? Produce(BuildContext context);
}

/// <summary>The objects and components made so far by one build, by the plan entries they came from.</summary>
internal sealed class BuildContext
{
    public Dictionary<NodePlan, SceneObject> Objects { get; } = [];

    public Dictionary<ComponentPlan, Component> Components { get; } = [];
}
