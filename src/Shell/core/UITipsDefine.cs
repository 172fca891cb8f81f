/// <summary>The texts of the tips dialogs and their buttons.</summary>
public static class UITipsDefine
{
    /// <summary>Every key with its text; <see cref="TipsKey.None"/> has none ("no button").</summary>
    public static readonly IReadOnlyDictionary<TipsKey, string?> TipsDic = new Dictionary<TipsKey, string?>
    {
        [TipsKey.Confirm] = "确定",
        [TipsKey.Cancel] = "取消",
        [TipsKey.Quit] = "退出",
        [TipsKey.None] = null,
        [TipsKey.VersionTooLow] = "当前游戏版本过低，请前往应用商店下载最新版本",
        [TipsKey.NotEnoughSpace] = "设备空间不足，请整理后重试",
        [TipsKey.AbnormalData] = "游戏数据异常，请点击重新启动游戏",
        [TipsKey.NetworkInterruption] = "网络无法连接，请确认网络状况后重试",
        [TipsKey.GameUpdate] = "游戏需要进行更新，更新包大小%1%，当前<color=#ff4242>未连接WIFI</color>，是否开始更新？",
        [TipsKey.ServerClosed] = "服务器维护中",
        [TipsKey.ManifestFail] = "ManifestFail",
        [TipsKey.Manifest_not_match] = "manifest_not_match",
        [TipsKey.Ask_leave_game] = "ask_leave_game",
    };

    /// <summary>The text of the key; absent for <see cref="TipsKey.None"/> and for values outside the table.</summary>
    public static string? GetTips(TipsKey key) => TipsDic.TryGetValue(key, out string? text) ? text : null;
}
