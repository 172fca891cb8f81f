using KZ.Engine;
using QuorinHot;

/// <summary>Holds the role data the game reports to the publisher SDK; lives beside <see cref="AndroidCommunication"/>.</summary>
public sealed class PavoSdkMgr : Behaviour
{
    /// <summary>The current run's role data holder; set when its component is created.</summary>
    public static PavoSdkMgr? Instance => RunInstance<PavoSdkMgr>.Value;

    public SubmitGameData SubmitGameData { get; } = new();

    /// <summary>Reports the role data under the metric (one of the <c>PavoDefine.playermsg_</c> names).</summary>
    public void SubmitGameRoleInfo(string metric)
    {
        ArgumentNullException.ThrowIfNull(metric);
        AndroidCommunication bridge = AndroidCommunication.Instance
            ?? throw new InvalidOperationException("Role report not sent: AndroidCommunication.Init has not run.");
        bridge.SubmitGameRoleInfo(metric, SubmitGameData.ToJson());
    }

    protected override void OnCreate() => RunInstance<PavoSdkMgr>.Value = this;

    protected override void OnDestroy() => RunInstance<PavoSdkMgr>.Forget(this);
}
