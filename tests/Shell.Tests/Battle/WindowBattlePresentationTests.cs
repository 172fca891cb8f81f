/*
 * Draws battle content through a real WindowPlayer and checks by pixel comparison that the subject
 * appears where it should. A test gives Compare a function that spawns its subject and returns a
 * check; Compare saves a frame of the empty scene, calls the function, runs more frames, saves
 * again and then runs the check. The images are decoded and compared after the player has been
 * disposed. The class belongs to the ProcessWideResources collection, and xUnit does not run tests
 * of one collection in parallel with each other.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Documents;
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Skeletal;

namespace KZ.Shell.Tests.Battle;

/// <summary>
/// The battle content drawn by the window: a hero mid-attack, the skeletal golem mid-walk and effects playing,
/// each saved under "screenshots" beside the test assembly and compared with the same frame without it.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowBattlePresentationTests : IDisposable
{
    private static readonly Color Backdrop = new(0.16f, 0.2f, 0.28f);
    /// <summary>
    /// A new folder per test instance, so runs at the same time do not share package, data or
    /// baseline files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-battle-window", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lies outside root, so the images kept here for viewing survive Dispose.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a test that ended before root was
        // created also gets through here, as does a file still in use.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [BattleWindowFact]
    public void AHeroMidAttackIsDrawn()
    {
        Compare("battle-attack.png", 10, bundle =>
        {
            Animator animator = Spawn(bundle, BattleContent.Characters + "Hero_Knight.prefab", new Vector3(-100, -120, 0)).GetComponent<Animator>()!;
            animator.SetBool("attack1", true);
            // Runs after the last frame has been saved, so it confirms that the picture shows the
            // attack and not the standing pose.
            return () => Assert.Equal("attack1", animator.CurrentStateName(0));
        });
    }

    [BattleWindowFact]
    public void ASkeletalCharacterMidAnimationIsDrawn()
    {
        Compare("battle-skeletal.png", 12, bundle =>
        {
            SceneObject golem = Spawn(bundle, BattleContent.Characters + "Monster_Golem.prefab", new Vector3(100, -150, 0));
            golem.GetComponent<Animator>()!.SetBool("walk", true);
            SkeletalRenderer skeleton = golem.GetComponent<SkeletalRenderer>()!;
            return () =>
            {
                TrackEntry playing = skeleton.State!.GetCurrent(0)!;
                Assert.Equal("walk", playing.Animation.Name);
                // A lower limit above 0 shows that the walk has really advanced, so the picture is
                // not of its first pose.
                Assert.InRange(playing.TrackTime, 0.05f, 1f);
            };
        });
    }

    [BattleWindowFact]
    public void AnEffectPlayingIsDrawn()
    {
        Compare("battle-effect.png", 6, bundle =>
        {
            EffectMono spark = Spawn(bundle, BattleContent.Effects + "FX_HitSpark.prefab", new Vector3(-80, 40, 0)).GetComponent<EffectMono>()!;
            Spawn(bundle, BattleContent.Effects + "FX_BuffAura.prefab", new Vector3(120, -40, 0));
            int finished = 0;
            spark.SetAniStopAction(() => finished++);
            // Both effects must still be playing at the sixth frame; the count proves it for the
            // spark, whose completion would otherwise have been called.
            return () => Assert.Equal(0, finished);
        });
    }

    private static SceneObject Spawn(AssetBundle bundle, string template, Vector3 position)
    {
        SceneObject created = bundle.Load<TemplateDocument>(template)!.Instantiate();
        created.Transform.Position = position;
        return created;
    }

    // Draws the scene without the subject, then the subject in it for as many frames, saves both and checks the
    // difference is the subject: enough pixels changed, all inside the middle of the screen where it stands.
    private void Compare(string file, int frames, Func<AssetBundle, Action> subject)
    {
        Directory.CreateDirectory(Folder);
        Directory.CreateDirectory(root);
        string with = Path.Combine(Folder, file);
        string without = Path.Combine(root, "without-" + file);
        // The player is disposed at the end of this block, before the files are read back, and the
        // scene is built inside it because the engine objects need a running player.
        using (var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        }))
        {
            ComponentTypes.Register(typeof(CharacterBaseMono).Assembly);
            AssetBundle bundle = BattleContent.Open();
            Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = Backdrop;
            // The baseline has the same camera and backdrop but no subject, so it must be saved
            // before subject is called.
            player.Run(maxFrames: 2, screenshotPath: without);
            Action check = subject(bundle);
            player.Run(maxFrames: frames, screenshotPath: with);
            check();
        }

        Texture2D a = Png.Decode(File.ReadAllBytes(with), file);
        Texture2D b = Png.Decode(File.ReadAllBytes(without), file);
        // The limits used below are pixel positions for this size, so another resolution would
        // make them meaningless.
        Assert.Equal((1280, 720), (a.Width, a.Height));
        int changed = 0;
        int outside = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                Color32 p = a.GetPixel(x, y);
                Color32 q = b.GetPixel(x, y);
                // Adds up the differences of the three colour channels and leaves alpha out. A
                // change of 8 in each gives 24 and is ignored; 9, 8 and 8 give 25 and count.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24)
                {
                    changed++;
                    // The allowed box is centred on (640, 360), the middle of the screen, and
                    // reaches 300 pixels to the sides and 260 up and down. A subject spawned
                    // further out needs a different box.
                    if (x < 340 || x > 940 || y < 100 || y > 620)
                    {
                        outside++;
                    }
                }
            }
        }

        // Too few changed pixels mean that the subject was hardly drawn; too many mean that more
        // than the subject changed.
        Assert.InRange(changed, 800, 400_000);
        Assert.Equal(0, outside);
    }
}
