/// <summary>The fixed kinds of tips dialog built from a kind alone (<see cref="UITipsDialog(TipsDialogType, QuorinHot.Callback)"/>).</summary>
public enum TipsDialogType
{
    VersionTooLow = 0,
    NotEnoughSpace = 1,
    AbnormalData = 2,
    NetworkInterruption = 3,
    GameUpdate = 4,
    ServerClosed = 5,
}
