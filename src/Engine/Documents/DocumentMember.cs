/*
 * Gives fields and properties one reflection-based way to be read and written, so that callers
 * need not know which kind they hold; each constructor fills one of the two info fields, and the
 * accessors choose by which is set.
 */
using System.Reflection;

namespace KZ.Engine.Documents;

/// <summary>A field or settable property that documents may set, and that cloning copies when it is state.</summary>
internal sealed class DocumentMember
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? propertyInfo;

    public DocumentMember(FieldInfo field)
    {
        fieldInfo = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public DocumentMember(PropertyInfo property)
    {
        propertyInfo = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public bool IsField => fieldInfo is not null;

    public object? Get(object target) => fieldInfo is not null ? fieldInfo.GetValue(target) : propertyInfo!.GetValue(target);

    public void Set(object target, object? value)
    {
        try
        {
            if (fieldInfo is not null)
            {
                fieldInfo.SetValue(target, value);
            }
            else
            {
                propertyInfo!.SetValue(target, value);
            }
        }
        catch (TargetInvocationException error) when (error.InnerException is not null)
        {
            // Reflection wraps what a property setter throws; passing on the inner exception lets
            // DocumentBuilder report the setter's own message instead of the generic wrapper text.
            throw error.InnerException;
        }
    }
}
