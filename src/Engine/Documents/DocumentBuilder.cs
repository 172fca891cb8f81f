/*
 * Turns a document's node tree into live scene objects in two stages. Plan resolves the type names
 * and compiles the field values into a DocumentPlan, which is kept and reused by later builds.
 * Build fetches that plan, creates the object trees, fills in the fields and switches the roots
 * on. Each build has its own BuildContext, which maps plan entries to the instances made from
 * them, so one document can be built repeatedly without its copies sharing objects.
 */
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Documents;

/// <summary>
/// Checks a parsed document against the component types (once per set of registered assemblies) and builds
/// scene objects from it. Objects are built inactive, components added, fields set, and only then is the
/// root switched on, so every component sees its fields and its references in its creation hook.
/// </summary>
internal sealed class DocumentBuilder
{
    private readonly string document;
    private readonly List<DocumentNode> roots;
    private readonly IAssetSource assets;
    private DocumentPlan? plan;

    public DocumentBuilder(string document, List<DocumentNode> roots, IAssetSource assets)
    {
        this.document = document;
        this.roots = roots;
        this.assets = assets;
    }

    /// <summary>Checks every component type and field, raising the first problem as a <see cref="DocumentException"/>.</summary>
    public DocumentPlan Plan()
    {
        // The version differs between runs and changes with the assemblies a run searches, so a
        // plan made under another set is dropped, as its types may be outdated.
        if (plan is not null && plan.TypesVersion == ComponentTypes.Version)
        {
            return plan;
        }

        var context = new CompileContext { Document = document, Assets = assets };
        // Reading the version before any name is resolved means that an assembly registered during
        // the check leaves this plan with an old number, and the next call checks again.
        var fresh = new DocumentPlan { TypesVersion = ComponentTypes.Version };
        var fieldsToCompile = new List<(ComponentPlan, DocumentComponent)>();
        foreach (DocumentNode root in roots)
        {
            fresh.Roots.Add(PlanNode(root, context, fieldsToCompile));
        }

        // Fields wait until the ids of the whole document are in the context, so a reference may
        // point forward: a field in the first root can name an object in the last.
        foreach ((ComponentPlan component, DocumentComponent source) in fieldsToCompile)
        {
            // PlanNode left the path at the last node it visited, while errors here must name the
            // component's owner.
            context.Path = component.Owner.Node.Path;
            DocumentMembers members = DocumentMembers.Of(component.Type);
            foreach ((string name, System.Text.Json.JsonElement value) in source.Fields)
            {
                context.Member = $"{component.Type.Name}.{name}";
                DocumentMember member = members.Find(name) ?? throw context.Error($"{component.Type.Name} has no field or settable property '{name}'");
                component.Fields.Add((member, DocumentValues.Compile(member.Type, value, context)));
            }

            context.Member = null;
        }

        // Assigned only once the whole check has passed, so an exception never leaves a
        // half-filled plan in the cache.
        return plan = fresh;
    }

    /// <summary>Builds the document's root objects under <paramref name="parent"/> (or at the active scene's root).</summary>
    public List<SceneObject> Build(Transform? parent)
    {
        DocumentPlan checkedPlan = Plan();
        var context = new BuildContext();
        var built = new List<SceneObject>(checkedPlan.Roots.Count);
        try
        {
            foreach (NodePlan root in checkedPlan.Roots)
            {
                SceneObject created = CreateObject(root, context, null);
                built.Add(created);
                if (parent is not null)
                {
                    created.Transform.SetParent(parent);
                }
            }

            // This needs a pass of its own, because values are produced from the context's maps
            // and may refer to objects of a later root.
            foreach (NodePlan root in checkedPlan.Roots)
            {
                ApplyFields(root, context);
            }

            // Documents set the anchored position itself; placing every rectangle now lets code that reads or
            // moves a new object's local position before the first layout see the document's placement.
            foreach (SceneObject created in context.Objects.Values)
            {
                if (created.Transform is RectTransform rect)
                {
                    rect.Sync();
                }
            }
        }
        catch (Exception error)
        {
            foreach (SceneObject created in built)
            {
                World.Require().DestroyNow(created);
            }

            // A DocumentException already says where the fault is and passes unchanged; any other
            // error is wrapped with the document's name and kept as the inner exception.
            if (error is DocumentException)
            {
                throw;
            }

            throw new DocumentException(document, null, null, error.Message, error);
        }

        // Both lists have one entry per root in the same order, so the index pairs them. A root
        // written as inactive simply stays off.
        for (int i = 0; i < built.Count; i++)
        {
            if (checkedPlan.Roots[i].Node.Active)
            {
                built[i].SetActive(true);
            }
        }

        return built;
    }

    private NodePlan PlanNode(DocumentNode node, CompileContext context, List<(ComponentPlan, DocumentComponent)> fields)
    {
        var planned = new NodePlan { Node = node };
        context.Path = node.Path;
        if (node.Id is not null)
        {
            // Objects and components share this one table; DocumentReader has already refused
            // duplicate ids, so no entry is overwritten here.
            context.Ids[node.Id] = planned;
        }

        foreach (DocumentComponent component in node.Components)
        {
            context.Member = component.TypeName;
            Type type = ComponentTypes.Resolve(component.TypeName, out string? problem) ?? throw context.Error(problem!);
            var entry = new ComponentPlan { Type = type, Owner = planned };
            planned.Components.Add(entry);
            fields.Add((entry, component));
            if (component.Id is not null)
            {
                context.Ids[component.Id] = entry;
            }
        }

        context.Member = null;
        // Children follow the components because the recursive call moves context.Path on to the
        // child, and a component error after that would name the wrong object.
        foreach (DocumentNode child in node.Children)
        {
            planned.Children.Add(PlanNode(child, context, fields));
        }

        return planned;
    }

    private static SceneObject CreateObject(NodePlan node, BuildContext context, SceneObject? parent)
    {
        var created = new SceneObject(node.Node.Name) { Tag = node.Node.Tag, Layer = node.Node.Layer };
        // A root starts off whatever the document says, and Build applies its own flag at the end.
        // A child takes its flag at once but is attached first, so the inactive root above it
        // holds back its creation hooks while components are added.
        if (parent is null)
        {
            created.SetActive(false);
        }
        else
        {
            created.Transform.SetParent(parent.Transform);
            created.SetActive(node.Node.Active);
        }

        context.Objects[node] = created;
        foreach (ComponentPlan component in node.Components)
        {
            // Keyed by plan entry, not by type, so two entries of the same type on one object keep
            // their own fields.
            context.Components[component] = created.AddComponent(component.Type);
        }

        foreach (NodePlan child in node.Children)
        {
            CreateObject(child, context, created);
        }

        return created;
    }

    private void ApplyFields(NodePlan node, BuildContext context)
    {
        foreach (ComponentPlan component in node.Components)
        {
            Component target = context.Components[component];
            foreach ((DocumentMember member, ValuePlan value) in component.Fields)
            {
                // Producing the value and setting it are both covered, so a failure in either is
                // reported with the object's path and "Type.field".
                try
                {
                    member.Set(target, value.Produce(context));
                }
                catch (Exception error) when (error is not DocumentException)
                {
                    throw new DocumentException(document, node.Node.Path, $"{component.Type.Name}.{member.Name}", error.Message, error);
                }
            }
        }

        foreach (NodePlan child in node.Children)
        {
            ApplyFields(child, context);
        }
    }
}
