using System.Globalization;
using KZ.Engine;
using KZ.Engine.Java;

namespace QuorinHot;

/// <summary>Small shared helpers: argument fetching, swapping, version texts, byte files, Android calls, the quit question.</summary>
public static class Utils
{
    /// <summary>
    /// Element <paramref name="index"/> of the arguments as T: the default value when there is no such element,
    /// an absent value when the element is absent; an element of another type is an error.
    /// </summary>
    public static T? Fetch<T>(object?[]? param, int index, T? defaultValue)
    {
        if (param is null || index < 0 || index >= param.Length)
        {
            return defaultValue;
        }

        object? element = param[index];
        return element switch
        {
            null => default,
            T value => value,
            _ => throw new InvalidCastException(
                $"Argument {index} is a {element.GetType().FullName}, not a {typeof(T).FullName}."),
        };
    }

    public static void Swap<T>(ref T lhs, ref T rhs) => (lhs, rhs) = (rhs, lhs);

    public static void Swap<T>(T[] array, int i, int j)
    {
        ArgumentNullException.ThrowIfNull(array);
        (array[i], array[j]) = (array[j], array[i]);
    }

    /// <summary>Writes the bytes to the file, created or truncated; absent bytes write nothing.</summary>
    public static void SaveByteArray(byte[]? binData, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (binData is null)
        {
            return;
        }

        File.WriteAllBytes(fileName, binData);
    }

    /// <summary>The numbers between the dots ("1.10.0" gives 1, 10, 0); absent for an empty text or any part that is not a number.</summary>
    public static int[]? GetVersionSegments(string? versionStr)
    {
        if (string.IsNullOrEmpty(versionStr))
        {
            return null;
        }

        string[] parts = versionStr.Split('.');
        var segments = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out segments[i]))
            {
                return null;
            }
        }

        return segments;
    }

    public static bool IsVersion(string? versionStr) => GetVersionSegments(versionStr) is not null;

    /// <summary>
    /// Segment-wise comparison: the first differing common segment decides; versions that agree on their common
    /// segments count as larger or equal whatever their lengths ("1.0" and "1.0.5" give true). False when either
    /// text is not a version.
    /// </summary>
    public static bool IsLargerOrEqual(string? versionStr1, string? versionStr2)
    {
        int[]? first = GetVersionSegments(versionStr1);
        int[]? second = GetVersionSegments(versionStr2);
        if (first is null || second is null)
        {
            Logger.LogWarning($"IsLargerOrEqual: '{versionStr1}' or '{versionStr2}' is not a version");
            return false;
        }

        int common = Math.Min(first.Length, second.Length);
        for (int i = 0; i < common; i++)
        {
            if (first[i] > second[i])
            {
                return true;
            }

            if (first[i] < second[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Calls a static method of a Java class; the class handle is released whether the call succeeds or fails.</summary>
    public static void ExecutionAndroidApi(string javaClass, string apiName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(apiName);
        ArgumentNullException.ThrowIfNull(args);
        using var handle = new JavaClass(javaClass);
        handle.CallStatic(apiName, args);
    }

    public static T ExecutionAndroidApi<T>(string javaClass, string apiName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(apiName);
        ArgumentNullException.ThrowIfNull(args);
        using var handle = new JavaClass(javaClass);
        return handle.CallStatic<T>(apiName, args);
    }

    /// <summary>Asks whether to leave the game: "退出" quits the application, "取消" only closes the question.</summary>
    public static void AskQuitGame() =>
        UICommon.ShowCommunTip(TipsKey.Ask_leave_game, QuitApplication, TipsKey.Quit, null, TipsKey.Cancel, 0);

    private static void QuitApplication() => World.Current?.RequestQuit();
}
