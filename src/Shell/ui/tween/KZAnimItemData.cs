using System.Globalization;
using System.Numerics;
using KZ.Engine;

/// <summary>
/// One segment of a target's animation: from <see cref="BeginFrame"/> to <see cref="EndFrame"/> (both
/// inclusive) it moves the value of <see cref="AnimType"/> from its begin to its end value along a curve.
/// </summary>
public sealed class KZAnimItemData
{
    private static readonly char[] VectorSeparators = ['(', ')', ','];
    private static readonly char[] ColorSeparators = ['(', ')', ',', 'R', 'G', 'B', 'A'];

    public KZAnimType AnimType = KZAnimType.Null;
    public int BeginFrame;
    public int EndFrame;
    public KZAnimEaseMethod AnimEaseMethod = KZAnimEaseMethod.OutExpo;
    public Vector2 BeginV;
    public Vector2 EndV;
    public float BeginF;
    public float EndF;
    public Color BeginC = Color.White;
    public Color EndC = Color.White;

    /// <summary>Orders by begin frame, then by end frame; the result is the difference of the two values.</summary>
    public int CompareTo(KZAnimItemData? other)
    {
        if (other is null)
        {
            return 1;
        }

        return BeginFrame != other.BeginFrame ? BeginFrame - other.BeginFrame : EndFrame - other.EndFrame;
    }

    public KZJSONAnimItemData GetData() => new()
    {
        AnimType = (int)AnimType,
        BeginFrame = BeginFrame,
        EndFrame = EndFrame,
        AnimEaseMethod = (int)AnimEaseMethod,
        BeginV = Vector2ToString(BeginV),
        EndV = Vector2ToString(EndV),
        BeginF = FloatToString(BeginF),
        EndF = FloatToString(EndF),
        BeginC = ColorToString(BeginC),
        EndC = ColorToString(EndC),
    };

    /// <summary>Takes every value from the saved form; a fault in any of them throws before anything is changed.</summary>
    public void SetData(KZJSONAnimItemData json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string? fault = Check(json);
        if (fault is not null)
        {
            throw new FormatException(fault);
        }

        AnimType = (KZAnimType)json.AnimType;
        BeginFrame = json.BeginFrame;
        EndFrame = json.EndFrame;
        AnimEaseMethod = (KZAnimEaseMethod)json.AnimEaseMethod;
        BeginV = ToVector2(json.BeginV);
        EndV = ToVector2(json.EndV);
        BeginF = ToFloat(json.BeginF);
        EndF = ToFloat(json.EndF);
        BeginC = ToColor(json.BeginC);
        EndC = ToColor(json.EndC);
    }

    /// <summary>"(x, y)" with each number in the general format, as content files have always stored vectors.</summary>
    public static string Vector2ToString(Vector2 value) => "(" + FloatToString(value.X) + ", " + FloatToString(value.Y) + ")";

    public static string FloatToString(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>"RGBA(r, g, b, a)" with three decimals each; colours keep only those through a save.</summary>
    public static string ColorToString(Color value) => string.Format(
        CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", value.R, value.G, value.B, value.A);

    public static Vector2 ToVector2(string text)
    {
        Span<float> values = stackalloc float[2];
        string? fault = ParseNumbers(text, VectorSeparators, values, "vector");
        return fault is null ? new Vector2(values[0], values[1]) : throw new FormatException(fault);
    }

    public static Color ToColor(string text)
    {
        Span<float> values = stackalloc float[4];
        string? fault = ParseNumbers(text, ColorSeparators, values, "colour");
        return fault is null ? new Color(values[0], values[1], values[2], values[3]) : throw new FormatException(fault);
    }

    public static float ToFloat(string text)
    {
        Span<float> values = stackalloc float[1];
        string? fault = ParseNumbers(text, [], values, "number");
        return fault is null ? values[0] : throw new FormatException(fault);
    }

    /// <summary>What is wrong with a saved segment, or none; used by the reader to refuse a file before loading it.</summary>
    internal static string? Check(KZJSONAnimItemData json)
    {
        if (!Enum.IsDefined((KZAnimType)json.AnimType))
        {
            return $"unknown type {json.AnimType}";
        }

        if (!Enum.IsDefined((KZAnimEaseMethod)json.AnimEaseMethod))
        {
            return $"unknown curve {json.AnimEaseMethod}";
        }

        if (json.BeginFrame > json.EndFrame)
        {
            return $"frames out of order ({json.BeginFrame} after {json.EndFrame})";
        }

        Span<float> scratch = stackalloc float[4];
        return ParseNumbers(json.BeginV, VectorSeparators, scratch[..2], "vector")
            ?? ParseNumbers(json.EndV, VectorSeparators, scratch[..2], "vector")
            ?? ParseNumbers(json.BeginF, [], scratch[..1], "number")
            ?? ParseNumbers(json.EndF, [], scratch[..1], "number")
            ?? ParseNumbers(json.BeginC, ColorSeparators, scratch, "colour")
            ?? ParseNumbers(json.EndC, ColorSeparators, scratch, "colour");
    }

    /// <summary>Reads the first values.Length non-empty pieces between separators; the fault, or none.</summary>
    private static string? ParseNumbers(string? text, char[] separators, Span<float> values, string what)
    {
        if (text is null)
        {
            return $"{what} is missing";
        }

        int found = 0;
        foreach (string piece in text.Split(separators))
        {
            if (found == values.Length)
            {
                break;
            }

            string trimmed = piece.Trim();
            if (trimmed.Length == 0)
            {
                continue;
            }

            if (!float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            {
                return $"{what} \"{text}\" has a malformed number \"{trimmed}\"";
            }

            values[found++] = value;
        }

        return found < values.Length ? $"{what} \"{text}\" has {found} of its {values.Length} numbers" : null;
    }
}
