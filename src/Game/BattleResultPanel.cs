using System.Globalization;
using KZ.Engine;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>
/// The victory or defeat panel over the battle's last picture, from the content document "UIBattleResult.prefab"
/// with its tween: the result, the turns, what the server granted, and a button back to the hall.
/// </summary>
public sealed class BattleResultPanel
{
    public const string Asset = "UIBattleResult.prefab";

    public const string ResultName = "Tex_Result";
    public const string TurnsName = "Tex_Turns";
    public const string RewardName = "Tex_Reward";
    public const string BackName = "Btn_Back";

    public const string WinText = "胜利";
    public const string LoseText = "失败";
    public const string TurnsPrefix = "回合: ";
    public const string RewardPrefix = "奖励: ";
    public const string OfflineText = "离线战斗，没有奖励";
    public const string NoRewardText = "没有奖励";

    private static readonly Color WinColour = new(1f, 0.843f, 0.369f);
    private static readonly Color LoseColour = new(0.7f, 0.74f, 0.8f);

    private BattleResultPanel(SceneObject root, Button back, ContentTween? tween)
    {
        Root = root;
        Back = back;
        Tween = tween;
    }

    public SceneObject Root { get; }

    /// <summary>The button back to the hall.</summary>
    public Button Back { get; }

    /// <summary>The panel's opening animation; none when the document has none.</summary>
    public ContentTween? Tween { get; }

    /// <summary>The reward line: what was granted, that an offline battle grants nothing, or that nothing was granted.</summary>
    public static string RewardText(GrantedReward? reward, bool offline) =>
        reward is { } granted ? RewardPrefix + granted.Describe() : offline ? OfflineText : NoRewardText;

    /// <summary>
    /// Shows the panel, its button wired to <paramref name="back"/>; none when the content has no panel.
    /// <paramref name="offline"/> says no server opened the battle.
    /// </summary>
    /// <exception cref="InvalidOperationException">The panel's document lacks one of its labels or its button.</exception>
    public static BattleResultPanel? Show(bool won, int turns, GrantedReward? reward, bool offline, Action back)
    {
        ArgumentNullException.ThrowIfNull(back);
        if (ResManager.Instance is not { } resources || !resources.HasAssetInBundle(Asset)
            || resources.LoadGo(Asset, typeof(SceneObject), null) is not { } root)
        {
            return null;
        }

        Label result = LabelOf(root, ResultName);
        result.Text = won ? WinText : LoseText;
        result.Color = won ? WinColour : LoseColour;
        LabelOf(root, TurnsName).Text = TurnsPrefix + turns.ToString(CultureInfo.InvariantCulture);
        LabelOf(root, RewardName).Text = RewardText(reward, offline);
        Button button = Find(root, BackName)?.GetComponent<Button>()
            ?? throw new InvalidOperationException($"The result panel has no button \"{BackName}\".");
        button.OnClick.AddListener(back);
        return new BattleResultPanel(root, button, HallView.TweenOf(root));
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        List<Transform> all = root.GetComponentsInChildren<Transform>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].SceneObject.Name == name)
            {
                return all[i].SceneObject;
            }
        }

        return null;
    }

    private static Label LabelOf(SceneObject root, string name) =>
        Find(root, name)?.GetComponent<Label>() ?? throw new InvalidOperationException($"The result panel has no label \"{name}\".");
}
