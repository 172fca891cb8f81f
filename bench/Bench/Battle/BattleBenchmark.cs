/*
 * Builds a crowded scene once in Setup, then times single player steps over it. Sprite characters
 * come from templates packed into an in-memory bundle, and a Driver on each keeps switching its
 * animator's flags; the skeletal bodies share one skeleton parsed from generated JSON, whose
 * events reach the Counter beside each renderer. Both helpers count in static fields, which Setup
 * reads after a warm-up to refuse a scene where nothing happens. Scene state carries over from one
 * measured frame to the next.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Skeletal;
using KZ.Tools.DevServer.Sample;

namespace KZ.Bench.Battle;

/// <summary>
/// One headless frame of a battle: 200 sprite characters from the sample's content (animator with state
/// behaviours, clips keying sprites, positions and colours, timed events reaching the character component), each
/// played through its actions in turn, and 50 skeletal characters of 30 bones and 30 slots looping an animation
/// that turns every bone and fires events; all drawn into a context that draws nothing.
/// </summary>
[MemoryDiagnoser]
public class BattleBenchmark
{
    /// <summary>
    /// Serves both as the folder below the content overlay and as the prefix of asset names in the
    /// bundle, so the trailing slash is needed.
    /// </summary>
    private const string Characters = "Assets/HotRes/Battle/Characters/";
    private string root = "";
    private HeadlessPlayer? player;

    [Params(200)]
    public int Animated { get; set; }

    [Params(50)]
    public int Skeletal { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        player.World.DrawContext = new NullDrawContext();
        // Comes before the templates are instantiated, as they carry components from the game's
        // assembly.
        ComponentTypes.Register(typeof(CharacterBaseMono).Assembly);
        AssetBundle bundle = OpenCharacters();
        string[] templates = ["Hero_Knight.prefab", "Hero_Archer.prefab", "Monster_Slime.prefab"];
        for (int i = 0; i < Animated; i++)
        {
            SceneObject character = bundle.Load<TemplateDocument>(Characters + templates[i % templates.Length])!.Instantiate();
            // Rows of 20, 60 units apart: character 45 is in column 5 of row 2, at (-300, -180).
            character.Transform.Position = new Vector3((i % 20 * 60) - 600, (i / 20 * 60) - 300, 0);
            // A different offset per character spreads the action changes out: with 200
            // characters, 4 or 5 switch in any one frame instead of all together.
            character.AddComponent<Driver>().Offset = i;
        }

        SkeletonData skeleton = SkeletonData.Parse("bench.skeleton", ThirtyBones());
        var texture = new Texture2D(16, 16) { Name = "bone" };
        Sprite[] sprites = [new Sprite("bone", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0f))];
        for (int i = 0; i < Skeletal; i++)
        {
            var body = new SceneObject("skeletal" + i);
            body.AddComponent<Counter>();
            SkeletalRenderer renderer = body.AddComponent<SkeletalRenderer>();
            renderer.SetSprites(sprites);
            renderer.Data = skeleton;
            renderer.StartAnimation = "wave";
        }

        // At one action every 45 frames, 600 frames give each driver 13 actions, nearly two rounds
        // of its seven names, so first-time work falls outside the measurement.
        player.RunFrames(600);
        if (Counter.Heard == 0 || Driver.Actions == 0)
        {
            throw new InvalidOperationException("The characters do not act or the skeletons fire no events; the figure would mean nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Frame() => player!.Step();

    private static AssetBundle OpenCharacters()
    {
        string folder = Path.Combine(SampleBuild.DefaultContentFolder, SampleBuild.UpdateOverlay, Characters);
        var writer = new AssetBundleWriter();
        // Directory listings come in no guaranteed order; ordinal sorting packs the bundle the
        // same way on each run.
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Characters + Path.GetFileName(file);
            writer.Add(name, AssetBundleWriter.KindFromFileName(name), File.ReadAllBytes(file));
        }

        return AssetBundle.Open(writer.ToArray(), "battle/characters");
    }

    // A spine of ten bones with two arms of ten each, a slot on every bone, and one looping animation that turns
    // every bone and fires two events per loop.
    private static string ThirtyBones()
    {
        var json = new StringBuilder("{\"bones\": [{\"name\": \"b0\"}");
        for (int i = 1; i < 30; i++)
        {
            // Bones 1 to 9 continue the spine; 10 and 20 both branch from b5 and start an arm, and
            // the rest follow the bone before them. So b11 hangs from b10, and b21 from b20.
            int parent = i < 10 ? i - 1 : i == 10 || i == 20 ? 5 : i - 1;
            json.Append(CultureInfo.InvariantCulture, $", {{\"name\": \"b{i}\", \"parent\": \"b{parent}\", \"y\": 12}}");
        }

        json.Append("], \"attachments\": [{\"name\": \"bone\"}], \"slots\": [");
        for (int i = 0; i < 30; i++)
        {
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{\"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"bone\"}}");
        }

        json.Append("], \"animations\": [{\"name\": \"wave\", \"length\": 1, \"bones\": [");
        for (int i = 0; i < 30; i++)
        {
            // The first and last keys are equal, so the loop restarts without a jump.
            json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? ", " : "")}{{\"bone\": \"b{i}\", \"rotate\": [[0, -10], [0.5, 10], [1, -10]]}}");
        }

        // The function name must match Counter.Hear; renaming only one of them leaves Heard at
        // zero and Setup throws.
        json.Append("], \"events\": [{\"time\": 0.25, \"function\": \"Hear\", \"parameter\": \"step\"}, {\"time\": 0.75, \"function\": \"Hear\", \"parameter\": \"step\"}]}]}");
        return json.ToString();
    }

    /// <summary>Plays its character through the actions in turn, one every 45 frames.</summary>
    private sealed class Driver : Behaviour
    {
        public static int Actions;
        private static readonly string[] Names = ["attack1", "walk", "attack2", "skill", "superSkill", "hit", "win"];
        private Animator? animator;
        private int frame;
        private int next;

        public int Offset { get; set; }

        protected override void OnUpdate()
        {
            animator ??= GetComponent<Animator>();
            // Until an animator is found the frame count stands still, because the short-circuit
            // skips the increment.
            if (animator is null || (++frame + Offset) % 45 != 0)
            {
                return;
            }

            // Clearing has to come before setting, since the next name may itself be walk, hit or
            // win. The attack and skill flags are not cleared here.
            animator.SetBool("walk", false);
            animator.SetBool("hit", false);
            animator.SetBool("win", false);
            animator.SetBool(Names[next], true);
            next = (next + 1) % Names.Length;
            Actions++;
        }
    }

    /// <summary>Takes the skeletons' events by name.</summary>
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Sums text lengths, not events: each "step" adds 4. Setup only asks whether it is above
        /// zero.
        /// </summary>
        public static int Heard;

        public void Hear(string text) => Heard += text.Length;
    }
}
