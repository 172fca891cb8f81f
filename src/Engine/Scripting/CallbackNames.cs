/*
 * Builds a type's name recursively: Format owns one StringBuilder, and Append writes array
 * elements and generic arguments into it by calling itself, so nested types come out in reading
 * order.
 */
using System.Text;

namespace KZ.Engine.Scripting;

/// <summary>Readable names of types as they appear in registration reports: "System.Action&lt;System.Int32, System.String&gt;".</summary>
internal static class CallbackNames
{
    public static string Format(Type type)
    {
        var text = new StringBuilder();
        Append(text, type);
        return text.ToString();
    }

    private static void Append(StringBuilder text, Type type)
    {
        if (type.IsArray)
        {
            Append(text, type.GetElementType()!);
            // One comma fewer than the rank: int[] gives "System.Int32[]" and int[,] gives
            // "System.Int32[,]".
            text.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
            return;
        }

        if (!type.IsConstructedGenericType)
        {
            // FullName is null for a bare generic parameter, which leaves its short name.
            text.Append(type.FullName ?? type.Name);
            return;
        }

        string name = type.GetGenericTypeDefinition().FullName ?? type.Name;
        // The arity mark is cut off, so "System.Action`2" is written as "System.Action" before its
        // arguments.
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        text.Append(tick < 0 ? name : name[..tick]).Append('<');
        Type[] arguments = type.GetGenericArguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            Append(text, arguments[i]);
        }

        text.Append('>');
    }
}
