/// <summary>The saved form of one animated target: its name, found again under the animation's object on loading.</summary>
public sealed class KZJSONAnimItem
{
    public string Name = "";
    public List<KZJSONAnimItemData> ItemDataList = [];
}
