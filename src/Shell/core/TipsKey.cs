/// <summary>The messages and button labels the shell shows; texts in <see cref="UITipsDefine.TipsDic"/>.</summary>
public enum TipsKey
{
    Confirm = 1,
    Cancel = 2,
    Quit = 3,
    None = 0,
    VersionTooLow = 4,
    NotEnoughSpace = 5,
    AbnormalData = 6,
    NetworkInterruption = 7,
    GameUpdate = 8,
    ServerClosed = 9,
    ManifestFail = 10,
    Manifest_not_match = 11,
    Ask_leave_game = 12,
}
