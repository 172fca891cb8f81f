/*
 * Turns a state's behaviour description in a controller document into a reusable recipe for
 * building live behaviour objects. Read resolves the class by name through FindType, matches each
 * listed field to a public member and has Convert turn its JSON value into that member's type.
 * These checks run while the document is read, so a wrong name or value stops loading there with
 * the place in the message. CreateInstance then replays the prepared values onto a new object and
 * needs no JSON. Resolved classes are shared by all entries through a static cache.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace KZ.Engine.Animation;

/// <summary>
/// A behaviour as a controller document attaches it to a state: its class and the values of its public
/// fields. Each animator makes its own instances from it, so two characters never share a behaviour's fields.
/// </summary>
public sealed class StateBehaviourEntry
{
    /// <summary>
    /// Keyed by the name as the document spells it, so a class's short and full names take separate
    /// entries. Only successful lookups are stored: an unknown name is searched for again next
    /// time.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type> TypeCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Converted once in Read and kept in document order. Each member is a FieldInfo or a
    /// PropertyInfo, which the cast in CreateInstance relies on.
    /// </summary>
    private readonly (MemberInfo Member, object? Value)[] values;

    private StateBehaviourEntry(Type type, (MemberInfo, object?)[] values)
    {
        Type = type;
        this.values = values;
    }

    public Type Type { get; }

    /// <summary>
    /// Uses the parameterless constructor, which FindType demands of a class, then sets the listed
    /// members. Those the document leaves out keep what the constructor gave them.
    /// </summary>
    public StateMachineBehaviour CreateInstance()
    {
        var behaviour = (StateMachineBehaviour)Activator.CreateInstance(Type)!;
        foreach ((MemberInfo member, object? value) in values)
        {
            if (member is FieldInfo field)
            {
                field.SetValue(behaviour, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(behaviour, value);
            }
        }

        return behaviour;
    }

    internal static StateBehaviourEntry Read(string document, JsonElement entry, string where)
    {
        // An entry may be just the class name as a string, which carries no fields, or an object
        // with a "type" and optional "fields".
        string typeName = entry.ValueKind == JsonValueKind.String ? entry.GetString()! : AnimationJson.String(document, entry, "type", where);
        Type type = FindType(typeName) ?? throw new AnimationDocumentException(document, $"{where}: unknown state behaviour '{typeName}'");
        var values = new List<(MemberInfo, object?)>();
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("fields", out JsonElement fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw new AnimationDocumentException(document, $"{where}: the fields of '{typeName}' are not an object");
            }

            foreach (JsonProperty field in fields.EnumerateObject())
            {
                // A public instance field wins over a property of that name. The lookup is
                // case-sensitive, and a name that matches neither fails the document.
                MemberInfo member = (MemberInfo?)type.GetField(field.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? (MemberInfo?)type.GetProperty(field.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new AnimationDocumentException(document, $"{where}: '{typeName}' has no public field '{field.Name}'");
                Type valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                values.Add((member, Convert(document, field.Value, valueType, $"{where}: '{typeName}.{field.Name}'")));
            }
        }

        return new StateBehaviourEntry(type, [.. values]);
    }

    private static object? Convert(string document, JsonElement value, Type type, string where)
    {
        try
        {
            if (type == typeof(string))
            {
                return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException("not a text");
            }

            if (type == typeof(bool))
            {
                return value.GetBoolean();
            }

            if (type.IsEnum)
            {
                // A number goes through its text form, since Enum.Parse reads both names and
                // numerals: 2 becomes "2" and gives the member whose value is 2.
                return Enum.Parse(type, value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetInt32().ToString(CultureInfo.InvariantCulture));
            }

            if (type == typeof(int))
            {
                return value.GetInt32();
            }

            if (type == typeof(float))
            {
                return value.GetSingle();
            }
        }
        catch (Exception error) when (error is FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // Text given for an int raises InvalidOperationException and 1.5 raises
            // FormatException; both end here, so the caller sees one exception type naming the
            // member and the raw JSON.
            throw new AnimationDocumentException(document, $"{where} cannot take {value.GetRawText()}", error);
        }

        throw new AnimationDocumentException(document, $"{where} is of a type documents cannot set ({type.Name})");
    }

    private static Type? FindType(string name)
    {
        if (TypeCache.TryGetValue(name, out Type? known))
        {
            return known;
        }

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
                // When some types of an assembly fail to load, the exception still carries the
                // others, with null in the failed places. Dropping the nulls keeps the rest
                // searchable.
                types = Array.FindAll(partial.Types, static t => t is not null)!;
            }

            foreach (Type type in types)
            {
                // Only classes CreateInstance can build and cast are accepted. The first match in
                // assembly order wins, so a short name shared by two classes needs its full name
                // in the document.
                if (!type.IsAbstract && typeof(StateMachineBehaviour).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null
                    && (type.FullName == name || type.Name == name))
                {
                    TypeCache[name] = type;
                    return type;
                }
            }
        }

        return null;
    }
}
