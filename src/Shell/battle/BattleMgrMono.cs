using KZ.Engine;
using QRFramework;

/// <summary>Part of every battle scene: when it comes up, the game initialises the battle, once per creation.</summary>
public sealed class BattleMgrMono : Behaviour
{
    protected override void OnCreate() => ILMgr.Instance?.InitBattle(this);
}
