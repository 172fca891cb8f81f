using System.Numerics;
using KZ.Engine;
using KZ.Engine.Content;
using KZ.Engine.Rendering;
using KZ.Engine.Rendering.Pipeline;
using KZ.Engine.UI;
using Plugin.Effect;
using QuorinHot;

namespace ZEZozAve.Battle;

/// <summary>
/// What the battle scene shows around the characters: its camera and field, the render pipeline of the battle
/// content (the outline on the selected hero, the centre blur of a super skill), and the skill bar the player
/// chooses a hero's action with. Every piece is content; a piece that is missing is reported and left out, so
/// the battle itself never depends on a picture.
/// </summary>
public sealed class BattleStage
{
    public const string CameraName = "Main Camera";
    public const string BackdropAsset = "field_0.png";
    public const string PipelineAsset = "battle.pipeline.json";
    public const string SelectedMaterialAsset = "battle_selected.mat.json";
    public const string SkillBarAsset = "BattleSkillBar.prefab";

    /// <summary>The skill bar's buttons, by the action each chooses.</summary>
    public const string AttackButtonName = "Btn_Attack";
    public const string SkillButtonName = "Btn_Skill";
    public const string SuperButtonName = "Btn_Super";

    public const string HintName = "Tex_Hint";

    /// <summary>The hint of a battle that plays itself (an automatic run, a replay).</summary>
    public const string AutomaticHint = "自动战斗";

    /// <summary>The field's picture is half the reference screen's size.</summary>
    public const float BackdropScale = 2f;

    private RenderPipelineAsset? previousPipeline;
    private bool pipelineSet;
    private Material? selectedMaterial;
    private SpriteRenderer? outlined;
    private Material? outlinedMaterial;
    private BloomOutLineManager? glow;
    private Button? superButton;
    private bool blurring;

    /// <summary>The battle's camera; the pipeline draws around cameras only.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The canvas of the skill bar, where damage numbers are shown too; none without the bar's template.</summary>
    public Transform? Canvas { get; private set; }

    /// <summary>Puts the camera and the field into the battle scene.</summary>
    public static void Build()
    {
        Camera camera = new SceneObject(CameraName).AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f);
        // Without the battle content (version 1.0.0) the battle cannot begin; the field is not looked for either.
        if (ResManager.Instance is { } resources && resources.HasAssetInBundle(BackdropAsset)
            && resources.LoadPrefab(BackdropAsset, typeof(Sprite)) is Sprite field)
        {
            var backdrop = new SceneObject("Backdrop");
            backdrop.Transform.LocalScale = new Vector3(BackdropScale, BackdropScale, 1f);
            SpriteRenderer renderer = backdrop.AddComponent<SpriteRenderer>();
            renderer.Sprite = field;
            renderer.SortingOrder = -100;
        }
    }

    /// <summary>
    /// Reads the battle's pipeline and the selected hero's material, and puts up the skill bar, its buttons wired to
    /// <paramref name="attack"/>, <paramref name="skill"/> and <paramref name="superSkill"/> (plain callbacks: the script
    /// host converts those). Faults of the content are logged; what could be read is used.
    /// </summary>
    public void Setup(ResManager resources, Action attack, Action skill, Action superSkill)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(attack);
        ArgumentNullException.ThrowIfNull(skill);
        ArgumentNullException.ThrowIfNull(superSkill);
        Camera = SceneObject.Find(CameraName)?.GetComponent<Camera>();
        if (resources.LoadCfg(PipelineAsset, typeof(TextAsset)) is { } pipelineText)
        {
            try
            {
                previousPipeline = GraphicsSettings.RenderPipeline;
                GraphicsSettings.RenderPipeline = RenderPipelineAsset.Parse(PipelineAsset, pipelineText.Text, new BundleAssets(resources));
                pipelineSet = true;
            }
            catch (FormatException e)
            {
                Logger.LogError("Battle: the render pipeline cannot be read: " + e.Message);
            }
        }

        selectedMaterial = resources.LoadPrefab(SelectedMaterialAsset, typeof(Material)) as Material;
        var glowHolder = new SceneObject("BattleGlow");
        glow = glowHolder.AddComponent<BloomOutLineManager>();
        glow.Enabled = false;

        if (resources.HasAssetInBundle(SkillBarAsset) && resources.LoadGo(SkillBarAsset, typeof(SceneObject), null) is { } bar)
        {
            Canvas = bar.Transform;
            Wire(bar, AttackButtonName, attack);
            Wire(bar, SkillButtonName, skill);
            superButton = Wire(bar, SuperButtonName, superSkill);
        }
        else
        {
            Logger.LogWarning("Battle: no skill bar " + SkillBarAsset + "; the heroes choose for themselves");
        }
    }

    /// <summary>A battle that plays itself says so where the hint for tapping would be.</summary>
    public void ShowAutomatic()
    {
        if (Canvas?.Find(HintName)?.SceneObject.GetComponent<Label>() is { } hint)
        {
            hint.Text = AutomaticHint;
        }
    }

    /// <summary>Outlines the character's body (none: no outline); the glow runs only while a hero is outlined.</summary>
    public void Outline(SceneObject? character)
    {
        SpriteRenderer? body = character?.GetComponentInChildren<SpriteRenderer>();
        if (body == outlined)
        {
            return;
        }

        if (outlined is not null && outlined.IsAlive)
        {
            outlined.SharedMaterial = outlinedMaterial;
        }

        outlined = null;
        if (body is not null && selectedMaterial is not null)
        {
            outlinedMaterial = body.SharedMaterial;
            body.SharedMaterial = selectedMaterial;
            outlined = body;
        }

        if (glow is not null)
        {
            glow.Enabled = outlined is not null;
        }
    }

    /// <summary>The super skill's button is live only while the selected hero's energy is full.</summary>
    public void ShowEnergy(bool superReady)
    {
        if (superButton is not null && superButton.Interactable != superReady)
        {
            superButton.Interactable = superReady;
        }
    }

    /// <summary>Switches the centre blur on for a super skill's length and off after it.</summary>
    public void Blur(bool on)
    {
        if (blurring == on)
        {
            return;
        }

        blurring = on;
        CenterToAroundBlur.CenterToAroundBlurOpened = on;
        Logger.Log(on ? "Battle: centre blur on" : "Battle: centre blur off");
    }

    /// <summary>The battle is over: no blur, no outline, and the pipeline the run had before.</summary>
    public void Close()
    {
        Blur(false);
        Outline(null);
        if (pipelineSet)
        {
            GraphicsSettings.RenderPipeline = previousPipeline;
            pipelineSet = false;
        }
    }

    private static Button? Wire(SceneObject bar, string name, Action pressed)
    {
        Button? button = bar.Transform.Find(name)?.SceneObject.GetComponent<Button>();
        if (button is null)
        {
            Logger.LogWarning("Battle: the skill bar has no button " + name);
            return null;
        }

        button.OnClick.AddListener(pressed);
        return button;
    }

    /// <summary>The bundles, for the pipeline document's materials, which it names by asset name.</summary>
    private sealed class BundleAssets(ResManager resources) : IAssetSource
    {
        public T? Load<T>(string name) where T : class => resources.LoadPrefab(name, typeof(T)) as T;
    }
}
