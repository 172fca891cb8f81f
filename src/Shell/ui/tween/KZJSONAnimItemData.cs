/// <summary>The saved form of one segment: enumerations as integers, vectors, angles and colours as texts.</summary>
public sealed class KZJSONAnimItemData
{
    public int AnimType;
    public int BeginFrame;
    public int EndFrame;
    public int AnimEaseMethod = (int)KZAnimEaseMethod.OutExpo;
    public string BeginV = "(0, 0)";
    public string EndV = "(0, 0)";
    public string BeginF = "0";
    public string EndF = "0";
    public string BeginC = "RGBA(1.000, 1.000, 1.000, 1.000)";
    public string EndC = "RGBA(1.000, 1.000, 1.000, 1.000)";
}
