/*
 * Exercises EffectMono, ColorSetter and FullScreenClickEffect on small scenes built in code, with
 * no shipped content involved. A test assembles objects, adds the component under test after the
 * parts it works on, and then drives it by direct calls or by advancing world frame by frame.
 * AnimatedChild supplies animators whose controllers come from the two JSON constants, so clip
 * lengths and looping are known exactly. Expected times and counts in the tests follow from those
 * constants.
 */
using System.Numerics;
using KZ.Engine;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.UI;
using KZ.Shell.Tests.Core;
using KZ.Tests.Shared;

namespace KZ.Shell.Tests.Battle;

public sealed class BattleEffectTests : IDisposable
{
    /// <summary>
    /// One clip of 2 seconds with no loop flag. The play time test expects this 2, and normalized
    /// time 1 means that 2 seconds have passed.
    /// </summary>
    private const string OneShot = """
        {"clips": [ {"name": "burst", "length": 2} ], "layers": [ {"states": [ {"name": "burst", "clip": "burst"} ]} ]}
        """;

    /// <summary>
    /// One looping clip of 1 second, for effects that must not come to an end.
    /// </summary>
    private const string Looping = """
        {"clips": [ {"name": "aura", "length": 1, "loop": true} ], "layers": [ {"states": [ {"name": "aura", "clip": "aura"} ]} ]}
        """;

    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Parents the new object before the Animator is added, so the animator is already below root
    /// when a test adds its effect there. The name also labels the parsed controller.
    /// </summary>
    private static Animator AnimatedChild(SceneObject root, string controller, string name = "anim")
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(root.Transform);
        Animator animator = child.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(name + ".controller", controller);
        return animator;
    }

    [Fact]
    public void AnEffectCallsItsCompletionOnceInTheFirstFrameNothingInItPlays()
    {
        var root = new SceneObject("fx_hit");
        Animator animator = AnimatedChild(root, OneShot);
        var sparks = new SceneObject("sparks");
        sparks.Transform.SetParent(root.Transform);
        ParticleSystem particles = sparks.AddComponent<ParticleSystem>();
        particles.Loop = false;
        // The particles are over after about 0.5 + 0.3 = 0.8 seconds, well before the 2 second
        // clip, so it is the animator that decides when the effect ends.
        particles.Duration = 0.5f;
        particles.StartLifetime = new MinMax(0.3f);
        EffectMono effect = root.AddComponent<EffectMono>();
        int calls = 0;
        // Starts outside the accepted range, so the value can pass only if the callback has
        // written it.
        float normalizedAtCall = -1f;
        effect.SetAniStopAction(() =>
        {
            calls++;
            normalizedAtCall = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        });

        // The first 30 frames end before the clip does; the next 60 go past its end.
        world.Frames(30);
        Assert.Equal(0, calls);
        Assert.False(effect._isStoped);

        world.Frames(60);

        Assert.Equal(1, calls);
        // 1 to 1.05 of a 2 second clip is 2 to 2.1 seconds, so the call must come within 0.1
        // seconds of the clip's end.
        Assert.InRange(normalizedAtCall, 1f, 1.05f);
        // The stored action is cleared once the effect has stopped, so a caller that wants another
        // notice has to set it again.
        Assert.Null(effect.aniStopAction);
        Assert.True(effect._isStoped);
    }

    [Fact]
    public void ALoopingAnimatorKeepsTheEffectFromFinishingAndAnEmptyEffectFinishesAtOnce()
    {
        var aura = new SceneObject("fx_aura");
        AnimatedChild(aura, Looping);
        EffectMono looping = aura.AddComponent<EffectMono>();
        // This effect has no animator and no particles, so nothing holds it back and its
        // completion is due in the first frame.
        EffectMono empty = new SceneObject("fx_empty").AddComponent<EffectMono>();
        int loopingCalls = 0;
        int emptyCalls = 0;
        looping.SetAniStopAction(() => loopingCalls++);
        empty.SetAniStopAction(() => emptyCalls++);

        world.Frames(1);
        Assert.Equal(1, emptyCalls);
        // Long enough for a 1 second clip to loop, and for a second call from the empty effect to
        // show up if there were one.
        world.Frames(120);

        Assert.Equal(0, loopingCalls);
        Assert.Equal(1, emptyCalls);
    }

    [Fact]
    public void PauseAndPlaySetAnimatorSpeedsAndPlayingIsTheStartingState()
    {
        var root = new SceneObject("fx");
        Animator animator = AnimatedChild(root, Looping);
        // A speed other than 1 makes the two PlayEffect calls distinguishable. The first finds the
        // effect already playing and leaves 0.5 alone; the one after the pause sets 1 and does not
        // bring 0.5 back.
        animator.Speed = 0.5f;
        EffectMono effect = root.AddComponent<EffectMono>();

        effect.PlayEffect();
        Assert.Equal(0.5f, animator.Speed);

        effect.PauseEffect();
        Assert.Equal(0f, animator.Speed);
        Assert.False(effect._playing);

        effect.PlayEffect();
        Assert.Equal(1f, animator.Speed);
        Assert.True(effect._playing);
    }

    [Fact]
    public void PartsDestroyedSinceTheEffectCameUpAreSkipped()
    {
        var root = new SceneObject("fx");
        Animator gone = AnimatedChild(root, Looping, "gone");
        Animator kept = AnimatedChild(root, Looping, "kept");
        ParticleSystem particles = root.AddComponent<ParticleSystem>();
        // Added while both animators and the particle system still exist, so that the effect comes
        // up with parts that are then destroyed under it.
        EffectMono effect = root.AddComponent<EffectMono>();
        SceneObject.Destroy(gone.SceneObject);
        Component.Destroy(particles);
        // Lets the destruction take effect before the effect is paused.
        world.Frames(1);

        effect.PauseEffect();
        Assert.Equal(0f, kept.Speed);
        effect.PlayEffect();
        world.Frames(1);

        Assert.Equal(1f, kept.Speed);
        // The surviving animator loops, so the loss of the other parts must not count as the
        // effect having finished.
        Assert.False(effect._isStoped);
    }

    [Fact]
    public void SortingChangesOnlyWhenTheValueDiffersFromTheOneApplied()
    {
        var root = new SceneObject("fx");
        SpriteRenderer renderer = root.AddComponent<SpriteRenderer>();
        EffectMono effect = root.AddComponent<EffectMono>();
        // Written straight to the renderer, behind the effect's back. Setting 0 afterwards matches
        // the value the effect starts from, so the renderer keeps its 9s; 3 and 5 differ and are
        // applied.
        renderer.SortingLayerId = 9;
        renderer.SortingOrder = 9;

        effect.SetSortingLayer(0);
        effect.SetOrderInLayer(0);
        Assert.Equal((9, 9), (renderer.SortingLayerId, renderer.SortingOrder));

        effect.SetSortingLayer(3);
        effect.SetOrderInLayer(5);
        Assert.Equal((3, 5), (renderer.SortingLayerId, renderer.SortingOrder));
    }

    [Fact]
    public void ThePlayTimeIsTheLongestOfTheParticleDurationsAndTheClips()
    {
        var root = new SceneObject("fx");
        AnimatedChild(root, OneShot);
        ParticleSystem particles = root.AddComponent<ParticleSystem>();
        particles.Duration = 1.5f;
        EffectMono effect = root.AddComponent<EffectMono>();

        // The longer of the 1.5 second particle duration and the 2 second clip.
        Assert.Equal(2f, effect.GetPlayTime());
        particles.Duration = 9f;
        // Raising the duration to 9 does not change the answer: the time found by the first call
        // is kept.
        Assert.Equal(2f, effect.GetPlayTime());
    }

    [Fact]
    public void AnEffectWithNothingTimedIsAskedItsTimeAtEveryPlayWithoutAllocating()
    {
        var root = new SceneObject("fx");
        EffectMono effect = root.AddComponent<EffectMono>();
        // This first call stays outside the measurement. Its result of 0 must not lead later calls
        // to gather the parts again at the cost of an allocation.
        Assert.Equal(0f, effect.GetPlayTime());

        Assert.Equal(0, SteadyAllocation.Least(() => effect.GetPlayTime()));
    }

    [Fact]
    public void AColourSetterTintsItsOwnInstancesNeverTheSharedMaterialAndSkipsAvoidedRenderers()
    {
        // One material is given to three renderers: the hero's body, a child tagged to be avoided
        // and an object outside the hero. Any write to the material itself would show on the other
        // two.
        var shared = new Material(new ShaderSource("Sprites/Default", null, null)) { Color = Color.White };
        var hero = new SceneObject("hero");
        SpriteRenderer body = hero.AddComponent<SpriteRenderer>();
        body.SharedMaterial = shared;
        var shadow = new SceneObject("shadow") { Tag = ColorSetter.AvoidTag };
        shadow.Transform.SetParent(hero.Transform);
        SpriteRenderer shadowRenderer = shadow.AddComponent<SpriteRenderer>();
        shadowRenderer.SharedMaterial = shared;
        SpriteRenderer other = new SceneObject("other").AddComponent<SpriteRenderer>();
        other.SharedMaterial = shared;
        ColorSetter setter = hero.AddComponent<ColorSetter>();

        setter.color = Color.Red;

        Assert.Equal(Color.Red, setter.color);
        Assert.Equal(Color.Red, body.DrawnMaterial!.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, shadowRenderer.DrawnMaterial!.Color);
        Assert.Equal(Color.White, other.DrawnMaterial!.Color);

        // Destroying the setter must drop the tinted instance, so the body draws with the very
        // same shared material again.
        Component.Destroy(setter);
        world.Frames(1);

        Assert.False(body.HasMaterialInstance);
        Assert.Same(shared, body.DrawnMaterial);
    }

    [Fact]
    public void AColourSetterWithNothingToTintReadsWhite()
    {
        ColorSetter setter = new SceneObject("empty").AddComponent<ColorSetter>();

        setter.color = Color.Red;

        // The colour is read back from what was tinted, not from the last value assigned, so with
        // no renderer the red is lost and white is returned.
        Assert.Equal(Color.White, setter.color);
    }

    [Fact]
    public void EachPressMovesTheClickAnimationToItsPointAndRestartsIt()
    {
        var canvasObject = new SceneObject("UIRoot");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var layer = new SceneObject("ClickLayer");
        layer.AddComponent<RectTransform>();
        layer.Transform.SetParent(canvasObject.Transform);
        // The effect sits on the layer, finds this child by its name and finds the canvas on an
        // ancestor, so both the name and the parenting matter.
        var click = new SceneObject(FullScreenClickEffect.ClickChildName);
        click.AddComponent<RectTransform>();
        click.Transform.SetParent(layer.Transform);
        // A depth other than 0 shows that a press moves the child in x and y and leaves z alone.
        click.Transform.LocalPosition = new Vector3(0, 0, 4);
        Animator animator = click.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("click.controller", OneShot);
        FullScreenClickEffect effect = layer.AddComponent<FullScreenClickEffect>();
        // Lets the 2 second clip get past 0.2 of its length, so the 0 read after a press can only
        // come from a restart.
        world.Frames(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.2f);
        var points = new List<Vector3>();

        foreach (Vector2 screen in new[] { new Vector2(100, 100), new Vector2(900, 500) })
        {
            Input.SetPointer(screen, held: true);
            world.Frames(1);
            Assert.True(effect.ispress);
            Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
            points.Add(click.Transform.LocalPosition);
            Input.SetPointer(screen, held: false);
            // The frames after the release clear ispress and let the clip move on, so the second
            // press again has something to restart.
            world.Frames(10);
            Assert.False(effect.ispress);
        }

        Assert.Equal(4f, points[0].Z);
        Assert.NotEqual(points[0], points[1]);
        Assert.Same(canvasObject.GetComponent<Canvas>(), effect.canvas);
    }
}
