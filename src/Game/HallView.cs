using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace ZEZozAve;

/// <summary>
/// Fills the hall scene's labels, keeps its frame counter live with a script component, plays the hall's opening
/// tween and adds the panels the content brings (the battle button, the banner of 1.0.1).
/// </summary>
public static class HallView
{
    /// <summary>
    /// The hall's canvas; its children "PlayerName", "PlayerId", "ClientVersion", "FrameCounter", "NetState" and
    /// "ServerTime" carry the labels, "Btn_Music" and "Btn_Sound" the sound switches.
    /// </summary>
    public const string CanvasName = "Canvas";

    public const string PlayerNameName = "PlayerName";
    public const string PlayerIdName = "PlayerId";
    public const string ClientVersionName = "ClientVersion";
    public const string FrameCounterName = "FrameCounter";
    public const string NetStateName = "NetState";
    public const string ServerTimeName = "ServerTime";

    public const string PlayerIdPrefix = "玩家ID: ";
    public const string ClientVersionPrefix = "版本: ";

    /// <summary>The hall's opening animation (title, welcome line, player line), content of "scenes/hall".</summary>
    public const string OpeningTweenAsset = "hall_open.anim.json";

    /// <summary>The banner that tells what version 1.0.1 brought; none before it.</summary>
    public const string BannerAsset = "Hall_Banner.prefab";

    /// <summary>
    /// Shows the texts and starts the opening tween; the counter and the tween are attached once, so a repeated scene
    /// start keeps the ones it has.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene lacks the canvas or one of its labels.</exception>
    public static HallFrameCounter Show(string playerId, string clientVersion)
    {
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        if (canvas.GetComponent<ContentTween>() is null && Bundles is { } resources && resources.HasAssetInBundle(OpeningTweenAsset)
            && resources.LoadCfg(OpeningTweenAsset, typeof(TextAsset)) is { } opening)
        {
            canvas.AddComponent<ContentTween>().Animation = opening;
        }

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

    /// <summary>Hands the hall's connection and player labels to the game's server link.</summary>
    /// <exception cref="InvalidOperationException">The scene lacks the canvas or one of the labels.</exception>
    public static void BindNet(HallNet net)
    {
        ArgumentNullException.ThrowIfNull(net);
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        net.Bind(LabelOf(canvas, NetStateName), LabelOf(canvas, ServerTimeName));
        net.BindPlayer(LabelOf(canvas, PlayerNameName));
    }

    /// <summary>Puts the banner of the version into the hall, top centre, where the content has one.</summary>
    public static SceneObject? AddBanner()
    {
        SceneObject canvas = SceneObject.Find(CanvasName)
            ?? throw new InvalidOperationException($"The hall scene has no object \"{CanvasName}\".");
        return Bundles is { } resources && resources.HasAssetInBundle(BannerAsset)
            ? Named(resources.LoadGo(BannerAsset, typeof(SceneObject), canvas.Transform))
            : null;
    }

    /// <summary>
    /// Gives a made copy its template's name back: the content's tweens name their targets as the template does,
    /// the root included, and the engine marks a copy's name.
    /// </summary>
    private static SceneObject? Named(SceneObject? made)
    {
        if (made is not null)
        {
            made.Name = made.Name.Replace(ObjectFactory.CloneMarker, "", StringComparison.Ordinal);
        }

        return made;
    }

    /// <summary>
    /// The tween a content document put on the object. Documents make their components natively, so it is found
    /// by its type among the object's components rather than through the script host's component lookup.
    /// </summary>
    public static ContentTween? TweenOf(SceneObject? made)
    {
        if (made is null)
        {
            return null;
        }

        IReadOnlyList<Component> components = made.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentTween tween)
            {
                return tween;
            }
        }

        return null;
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
        if (Bundles is not { } resources || !resources.HasAssetInBundle(BattleButtonAsset)
            || Named(resources.LoadGo(BattleButtonAsset, typeof(SceneObject), canvas.Transform)) is not { } made)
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

    private static ResManager? Bundles => ResManager.Instance;

    private static Label LabelOf(SceneObject canvas, string name) =>
        canvas.Transform.Find(name)?.SceneObject.GetComponent<Label>()
        ?? throw new InvalidOperationException($"The hall's canvas has no label \"{name}\".");
}
