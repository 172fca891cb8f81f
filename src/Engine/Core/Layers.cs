namespace KZ.Engine;

/// <summary>Names of the render layers (numbers 0..31), so content and code can refer to a layer by name.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string?[] Names = CreateNames();

    /// <summary>The number of the layer with this name, or -1 when no layer has it.</summary>
    public static int NumberOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public static string? NameOf(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        return Names[layer];
    }

    /// <summary>Names a layer (or unnames it with null).</summary>
    public static void SetName(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        Names[layer] = name;
    }

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[0] = "Default";
        return names;
    }
}
