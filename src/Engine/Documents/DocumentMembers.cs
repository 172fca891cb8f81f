using System.Reflection;
using System.Runtime.CompilerServices;

namespace KZ.Engine.Documents;

/// <summary>
/// What documents may set on a type, and what cloning copies. Open to documents: public fields, fields marked
/// <see cref="DocumentFieldAttribute"/>, public settable properties. State that a clone copies: the same
/// fields, plus the hidden fields of those public auto-properties; never delegates, which belong to the running
/// code, and never running state behind non-public setters.
/// </summary>
internal sealed class DocumentMembers
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConditionalWeakTable<Type, DocumentMembers> Cache = [];

    private readonly Dictionary<string, DocumentMember> exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DocumentMember> loose = new(StringComparer.OrdinalIgnoreCase);

    private DocumentMembers(Type type)
    {
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(Instance))
            {
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                bool open = f.IsPublic || f.IsDefined(typeof(DocumentFieldAttribute), true);
                bool autoProperty = f.IsDefined(typeof(CompilerGeneratedAttribute), false) && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
                    && IsOpenProperty(t.GetProperty(f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)], Instance));
                if (open)
                {
                    Add(new DocumentMember(f), preferred: true);
                }

                if ((open || autoProperty) && t != typeof(Transform))
                {
                    State.Add(new DocumentMember(f));
                }
            }

            foreach (PropertyInfo p in t.GetProperties(Instance))
            {
                if (IsOpenProperty(p))
                {
                    Add(new DocumentMember(p), preferred: false);
                }
            }
        }

        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            Add(new DocumentMember(typeof(Behaviour).GetProperty(nameof(Behaviour.Enabled))!), preferred: false);
        }
    }

    /// <summary>
    /// A property documents may set: public get and set, no index, no delegate. Only these auto-properties are
    /// copied by a clone; one with a non-public setter holds running state (a play position, a mixer slot),
    /// which a copy must start afresh.
    /// </summary>
    private static bool IsOpenProperty(PropertyInfo? p) =>
        p is not null && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
        && !typeof(Delegate).IsAssignableFrom(p.PropertyType);

    /// <summary>The fields a clone copies, most derived type first.</summary>
    public List<DocumentMember> State { get; } = [];

    public static DocumentMembers Of(Type type)
    {
        return Cache.GetValue(type, static t => new DocumentMembers(t));
    }

    /// <summary>The member of that exact name, else the only one whose name differs in case alone.</summary>
    public DocumentMember? Find(string name) => exact.TryGetValue(name, out DocumentMember? m) ? m : loose.GetValueOrDefault(name);

    private void Add(DocumentMember member, bool preferred)
    {
        exact.TryAdd(member.Name, member);
        if (preferred)
        {
            loose[member.Name] = member;
        }
        else
        {
            loose.TryAdd(member.Name, member);
        }
    }
}
