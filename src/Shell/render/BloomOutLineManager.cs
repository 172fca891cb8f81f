using KZ.Engine;

namespace Plugin.Effect;

/// <summary>While enabled, it keeps the glow of <see cref="BloomOutLineRender"/> running.</summary>
public sealed class BloomOutLineManager : Behaviour
{
    protected override void OnEnable() => BloomOutLineRender.InRenderNum++;

    protected override void OnDisable() => BloomOutLineRender.InRenderNum--;
}
