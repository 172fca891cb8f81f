using System.Text.Json;

/// <summary>
/// Writes and reads the saved form of an animation. Reading checks what the text can be checked for on its own
/// (well-formed JSON, known types and curves, frames in order, readable numbers), so a bad file is refused
/// with its fault named before any animation is touched.
/// </summary>
public static class KZAnimJson
{
    public static string Write(KZJSONAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return JsonSerializer.Serialize(animation, KZAnimJsonContext.Default.KZJSONAnimation);
    }

    /// <summary>Reads an animation's saved form; a <see cref="FormatException"/> names the animation, the target, the segment and the fault.</summary>
    public static KZJSONAnimation Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        KZJSONAnimation? animation;
        try
        {
            animation = JsonSerializer.Deserialize(text, KZAnimJsonContext.Default.KZJSONAnimation);
        }
        catch (JsonException error)
        {
            throw new FormatException($"Tween animation JSON is malformed: {error.Message}", error);
        }

        if (animation is null)
        {
            throw new FormatException("Tween animation JSON is null instead of an animation.");
        }

        animation.AnimationName ??= "";
        animation.NextAnimationName ??= "";
        animation.AnimItemList ??= [];
        for (int i = 0; i < animation.AnimItemList.Count; i++)
        {
            KZJSONAnimItem? item = animation.AnimItemList[i];
            if (item is null)
            {
                throw new FormatException($"Animation \"{animation.AnimationName}\": target {i} is null.");
            }

            item.Name ??= "";
            item.ItemDataList ??= [];
            for (int j = 0; j < item.ItemDataList.Count; j++)
            {
                KZJSONAnimItemData? data = item.ItemDataList[j];
                string? fault = data is null ? "the segment is null" : KZAnimItemData.Check(data);
                if (fault is not null)
                {
                    throw new FormatException($"Animation \"{animation.AnimationName}\", target \"{item.Name}\", segment {j}: {fault}.");
                }
            }
        }

        return animation;
    }
}
