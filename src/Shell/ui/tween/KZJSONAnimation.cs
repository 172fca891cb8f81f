/// <summary>The saved form of one animation; <see cref="KZAnimJson"/> turns it into text and back.</summary>
public sealed class KZJSONAnimation
{
    public string AnimationName = "";
    public List<KZJSONAnimItem> AnimItemList = [];
    public string NextAnimationName = "";
}
