/*
 * Turns the JSON text of a behaviour tree into a checked tree of nodes, and builds live tasks from
 * it as often as asked. Parse resolves task types by reflection and tries out the field values, so
 * a fault is reported with the node's path before any task exists. Build then walks the same
 * nodes: each creates its task, sets the properties and attaches its children. Build looks shared
 * variables up by name in the tree it is given, so that tree needs the variables from
 * CreateVariables first. The cache of task types is shared by all documents.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace KZ.Engine.BehaviourTrees;

/// <summary>
/// A behaviour tree as a document, the form of a tree asset:
/// <c>{"variables": {"Hp": 3}, "root": {"type": "Sequence", "abort": "LowerPriority", "fields": {"Count": 2},
/// "children": [...]}}</c>. A node's type is a task class by simple or full name; "fields" set its public
/// properties (numbers, booleans, texts, enumerations by name, and shared variables by the variable's name);
/// "name" is its friendly name. Every fault is found when the document is read and named with its node.
/// </summary>
public sealed class TreeDocument
{
    /// <summary>
    /// Keyed by the name as a document writes it, so one type can be stored under both its simple
    /// and its full name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> TaskTypeCache = new(StringComparer.Ordinal);

    private readonly Node root;
    /// <summary>
    /// Kept as JSON values rather than as variables, so that trees made from one document do not
    /// share state.
    /// </summary>
    private readonly (string Name, JsonElement Value)[] variables;

    private TreeDocument(string name, Node root, (string, JsonElement)[] variables)
    {
        Name = name;
        this.root = root;
        this.variables = variables;
    }

    /// <summary>The document's name, as errors name it (the asset's file name).</summary>
    public string Name { get; }

    /// <summary>Reads a tree document; a fault is a <see cref="BehaviorTreeException"/> naming the document and node.</summary>
    public static TreeDocument Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        JsonElement document;
        try
        {
            // The clone does not depend on the JsonDocument, which goes out of reach here.
            document = JsonDocument.Parse(json).RootElement.Clone();
        }
        catch (JsonException error)
        {
            throw new BehaviorTreeException(name, "(none)", "not JSON: " + error.Message, error);
        }

        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("root", out JsonElement rootElement))
        {
            throw new BehaviorTreeException(name, "(none)", "expected an object with a \"root\" node.");
        }

        // Variables are read before the nodes, since ReadNode checks shared-variable fields
        // against this list.
        var shared = new List<(string, JsonElement)>();
        if (document.TryGetProperty("variables", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Object)
            {
                throw new BehaviorTreeException(name, "(none)", "\"variables\" must be an object of names and values.");
            }

            foreach (JsonProperty variable in list.EnumerateObject())
            {
                // The variable made here is only a test of the value's kind and is dropped; null,
                // arrays and objects give none.
                if (VariableOf(variable.Name, variable.Value) is null)
                {
                    throw new BehaviorTreeException(name, "(none)", $"variable \"{variable.Name}\" must be a number, a boolean or a text.");
                }

                shared.Add((variable.Name, variable.Value.Clone()));
            }
        }

        return new TreeDocument(name, ReadNode(name, "root", rootElement, shared), [.. shared]);
    }

    /// <summary>Fresh shared variables with the document's starting values.</summary>
    public IEnumerable<SharedVariable> CreateVariables()
    {
        // Runs lazily and afresh on each enumeration: going through the result twice gives two
        // separate sets of variables.
        foreach ((string name, JsonElement value) in variables)
        {
            yield return VariableOf(name, value)!;
        }
    }

    /// <summary>Fresh tasks of the tree, their shared variables those of <paramref name="tree"/>.</summary>
    public TreeTask Build(BehaviorTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return root.Create(Name, tree);
    }

    /// <summary>
    /// The way a number is written decides its type: 3 gives an int, while 3.5, 3.0 and 3000000000
    /// give a float. A property of type SharedVariable&lt;float&gt; therefore needs a starting
    /// value such as 3.0, because Converts compares the types exactly.
    /// </summary>
    private static SharedVariable? VariableOf(string name, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt32(out int whole) => new SharedVariable<int>(name, whole),
        JsonValueKind.Number => new SharedVariable<float>(name, value.GetSingle()),
        JsonValueKind.True or JsonValueKind.False => new SharedVariable<bool>(name, value.GetBoolean()),
        JsonValueKind.String => new SharedVariable<string>(name, value.GetString()!),
        _ => null,
    };

    /// <summary>
    /// Reads one node and, by recursion, its children. The path grows by child position, so the
    /// second child of the root is "root/1".
    /// </summary>
    private static Node ReadNode(string document, string path, JsonElement element, List<(string Name, JsonElement Value)> shared)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BehaviorTreeException(document, path, "a node must be an object.");
        }

        if (!element.TryGetProperty("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw new BehaviorTreeException(document, path, "the node has no \"type\".");
        }

        string typeName = typeElement.GetString()!;
        // Only messages use this form with the type name; children extend the bare path.
        string at = $"{path} ({typeName})";
        Type type = FindCachedTaskType(typeName) ?? throw new BehaviorTreeException(document, at, $"no task type \"{typeName}\".");

        var fields = new List<(PropertyInfo, JsonElement)>();
        if (element.TryGetProperty("fields", out JsonElement fieldList))
        {
            foreach (JsonProperty field in fieldList.EnumerateObject())
            {
                // The name must match in case, and inherited properties count too.
                PropertyInfo? property = type.GetProperty(field.Name, BindingFlags.Public | BindingFlags.Instance);
                if (property is null || !property.CanWrite)
                {
                    throw new BehaviorTreeException(document, at, $"{type.Name} has no settable field \"{field.Name}\".");
                }

                // The converted value is not kept. Create converts the JSON again for each task it
                // builds.
                if (!Converts(property.PropertyType, field.Value, shared))
                {
                    throw new BehaviorTreeException(document, at, $"field \"{field.Name}\" cannot be {field.Value.GetRawText()} (it is {property.PropertyType.Name}).");
                }

                fields.Add((property, field.Value.Clone()));
            }
        }

        AbortType abort = AbortType.None;
        if (element.TryGetProperty("abort", out JsonElement abortElement))
        {
            // TryParse also accepts digits, so a number that belongs to no member would pass
            // without the IsDefined test. Case matters: "self" is refused.
            if (!typeof(CompositeTask).IsAssignableFrom(type) || abortElement.ValueKind != JsonValueKind.String
                || !Enum.TryParse(abortElement.GetString(), ignoreCase: false, out abort) || !Enum.IsDefined(abort))
            {
                throw new BehaviorTreeException(document, at, $"\"abort\" needs a composite and one of None, Self, LowerPriority, Both; got {abortElement.GetRawText()}.");
            }
        }

        var children = new List<Node>();
        if (element.TryGetProperty("children", out JsonElement childList))
        {
            // Even an empty "children" list is refused on a leaf.
            if (!typeof(ParentTask).IsAssignableFrom(type))
            {
                throw new BehaviorTreeException(document, at, $"{type.Name} is a leaf and takes no children.");
            }

            int i = 0;
            foreach (JsonElement child in childList.EnumerateArray())
            {
                children.Add(ReadNode(document, $"{path}/{i++}", child, shared));
            }
        }

        // Stands outside the block above so that a decorator without any "children" is caught as
        // well, with a count of 0.
        if (typeof(DecoratorTask).IsAssignableFrom(type) && children.Count != 1)
        {
            throw new BehaviorTreeException(document, at, $"a decorator takes exactly one child, got {children.Count}.");
        }

        // A "name" that is not a text is passed over without an error, and the type's name is
        // used.
        string friendly = element.TryGetProperty("name", out JsonElement nameElement) && nameElement.ValueKind == JsonValueKind.String ? nameElement.GetString()! : type.Name;
        return new Node(at, type, friendly, abort, [.. fields], [.. children]);
    }

    /// <summary>
    /// Tells whether Create will be able to set a property of this type from the value.
    /// </summary>
    private static bool Converts(Type target, JsonElement value, List<(string Name, JsonElement Value)> shared)
    {
        if (typeof(SharedVariable).IsAssignableFrom(target))
        {
            // The variable must be declared in the document and have exactly the property's type;
            // an int variable does not fit a float property.
            return value.ValueKind == JsonValueKind.String
                && shared.Exists(v => v.Name == value.GetString() && VariableOf(v.Name, v.Value)!.GetType() == target);
        }

        try
        {
            // The conversion itself is the test. For an int property, 2.5 raises a FormatException
            // and true an InvalidOperationException, both caught below as a refusal. Null stands
            // for an unknown enumeration member or an unsupported property type such as long.
            return Convert(target, value) is not null || target == typeof(string);
        }
        catch (Exception error) when (error is FormatException or InvalidOperationException or OverflowException)
        {
            return false;
        }
    }

    private static object? Convert(Type target, JsonElement value)
    {
        // Enumerations must be handled before the switch: GetTypeCode gives the code of their
        // underlying type, so they would otherwise be read as plain numbers.
        if (target.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String && Enum.TryParse(target, value.GetString(), out object? member) ? member : null;
        }

        return Type.GetTypeCode(target) switch
        {
            TypeCode.Int32 => value.GetInt32(),
            TypeCode.Single => value.GetSingle(),
            TypeCode.Double => value.GetDouble(),
            TypeCode.Boolean => value.GetBoolean(),
            TypeCode.String => value.ValueKind == JsonValueKind.String ? value.GetString() : null,
            _ => null,
        };
    }

    // A name not found is not remembered: an assembly loaded later may define it.
    private static Type? FindCachedTaskType(string name)
    {
        if (TaskTypeCache.TryGetValue(name, out Type? known))
        {
            return known;
        }

        Type? found = FindTaskType(name);
        if (found is not null)
        {
            // From here on the name keeps this type, even if an assembly loaded later has another
            // class of the same simple name.
            TaskTypeCache[name] = found;
        }

        return found;
    }

    // Native task classes only: the game logic's classes are interpreted and reach trees through bridge tasks.
    private static Type? FindTaskType(string name)
    {
        // The first class with a matching simple name, held back until the scan ends because a
        // full-name match found later takes precedence.
        Type? simple = null;
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                // Some types of the assembly could not be loaded and are null in this array; the
                // others are still usable.
                types = [.. partial.Types.Where(t => t is not null)!];
            }

            foreach (Type type in types)
            {
                // Create makes tasks through the public constructor without parameters, so a class
                // it could not create is not a match.
                if (type.IsAbstract || !typeof(TreeTask).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (type.FullName == name)
                {
                    return type;
                }

                if (type.Name == name)
                {
                    simple ??= type;
                }
            }
        }

        return simple;
    }

    /// <summary>
    /// One checked node of the document. It holds no task, so Create can run any number of times
    /// and gives a new subtree each time.
    /// </summary>
    private sealed class Node(string path, Type type, string friendlyName, AbortType abort, (PropertyInfo Property, JsonElement Value)[] fields, Node[] children)
    {
        public TreeTask Create(string document, BehaviorTree tree)
        {
            var task = (TreeTask)Activator.CreateInstance(type)!;
            // Set before the fields, so a "fields" entry for FriendlyName overrides the node's
            // name.
            task.FriendlyName = friendlyName;
            if (task is CompositeTask composite)
            {
                composite.AbortType = abort;
            }

            foreach ((PropertyInfo property, JsonElement value) in fields)
            {
                // A shared variable is the tree's own object, not a copy, which is how tasks
                // naming the same variable see each other's changes. If the tree has none of that
                // name and type, the property is set to null.
                object? converted = typeof(SharedVariable).IsAssignableFrom(property.PropertyType)
                    ? SharedOf(tree, value.GetString()!, property.PropertyType)
                    : Convert(property.PropertyType, value);
                try
                {
                    property.SetValue(task, converted);
                }
                catch (TargetInvocationException error)
                {
                    // Reflection wraps whatever a setter throws in this exception. A value of the
                    // right type that the setter rejects thus shows up only here, when building,
                    // and not in Parse.
                    throw new BehaviorTreeException(document, path, $"field \"{property.Name}\" refused {value.GetRawText()}: {error.InnerException?.Message}", error);
                }
            }

            if (task is ParentTask parent)
            {
                foreach (Node child in children)
                {
                    // Each child arrives with its own subtree already built, in document order.
                    parent.AddChild(child.Create(document, tree));
                }
            }

            return task;
        }

        /// <summary>
        /// The type is compared again because the variable comes from the tree, not from the
        /// document that Parse checked.
        /// </summary>
        private static SharedVariable? SharedOf(BehaviorTree tree, string name, Type type) =>
            FindShared(tree, name) is { } found && found.GetType() == type ? found : null;

        /// <summary>
        /// Tries each type that VariableOf can make; a type added there must be added here too. The
        /// cast on the last operand gives the chain its common type.
        /// </summary>
        private static SharedVariable? FindShared(BehaviorTree tree, string name) =>
            tree.GetVariable<int>(name) ?? tree.GetVariable<float>(name) ?? tree.GetVariable<bool>(name) ?? (SharedVariable?)tree.GetVariable<string>(name);
    }
}
