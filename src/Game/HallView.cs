using KZ.Engine;
using System.Numerics;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>Fills the hall scene's labels and keeps its frame counter live with a script component.</summary>
public static class HallView
{
    /// <summary>
    /// The hall's canvas; its children "PlayerId", "ClientVersion", "FrameCounter", "NetState" and "ServerTime" carry
    /// the labels, "Btn_Music" and "Btn_Sound" the sound switches.
    /// </summary>
    public const string CanvasName = "Canvas";

    public const string PlayerIdName = "PlayerId";
    public const string ClientVersionName = "ClientVersion";
    public const string FrameCounterName = "FrameCounter";
    public const string NetStateName = "NetState";
    public const string ServerTimeName = "ServerTime";

    public const string PlayerIdPrefix = "玩家ID: ";
    public const string ClientVersionPrefix = "版本: ";

    /// <summary>Shows the texts; the counter is attached once, so a repeated scene start keeps the one it has.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks the canvas or one of its labels.</exception>
    public static HallFrameCounter Show(string playerId, string clientVersion)
    {
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        LabelOf(canvas, PlayerIdName).Text = PlayerIdPrefix + playerId;
        LabelOf(canvas, ClientVersionName).Text = ClientVersionPrefix + clientVersion;
        Label frames = LabelOf(canvas, FrameCounterName);
        HallFrameCounter? counter = frames.SceneObject.GetComponent<HallFrameCounter>();
        if (counter is null)
        {
            counter = frames.SceneObject.AddComponent<HallFrameCounter>();
            counter.Target = frames;
        }

        return counter;
    }

    /// <summary>Hands the hall's connection labels to the game's server link.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks the canvas or one of the labels.</exception>
    public static void BindNet(HallNet net)
    {
        ArgumentNullException.ThrowIfNull(net);
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        net.Bind(LabelOf(canvas, NetStateName), LabelOf(canvas, ServerTimeName));
    }

    /// <summary>Wires the hall's music and effect switches ("Btn_Music", "Btn_Sound") to the sound manager.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks the canvas or one of the switches.</exception>
    public static HallSoundToggles BindSound(SoundManager sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        return HallSoundToggles.Bind(canvas, sound);
    }

    /// <summary>The battle button's template, which comes with the battle content (version 1.0.1 on).</summary>
    public const string BattleButtonAsset = "Btn_Battle.prefab";

    /// <summary>Bottom centre, just above the edge; the template's own anchors place it.</summary>
    public static readonly Vector2 BattleButtonPosition = new(0, 28);

    /// <summary>Puts the battle button ("战斗") into the hall, wired to <paramref name="start"/>; none without its template.</summary>
    public static Button? AddBattleButton(Action start)
    {
        ArgumentNullException.ThrowIfNull(start);
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        if (ResManager.Instance is not { } resources || !resources.HasAssetInBundle(BattleButtonAsset)
            || resources.LoadGo(BattleButtonAsset, typeof(SceneObject), canvas.Transform) is not { } made)
        {
            return null;
        }

        if (made.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = BattleButtonPosition;
        }

        Button? button = made.GetComponent<Button>();
        button?.OnClick.AddListener(start);
        return button;
    }

    private static Label LabelOf(SceneObject canvas, string name) =>
        canvas.Transform.Find(name)?.SceneObject.GetComponent<Label>()
        ?? throw new InvalidOperationException($"The hall's canvas has no label \"{name}\".");
}
