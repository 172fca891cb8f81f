/*
 * Tests skeletal animation from the parsed document up to the drawn meshes. The lower half works
 * on SkeletonData, Skeleton and SkeletalState directly: Update moves time, Apply writes the pose
 * into the skeleton, and UpdateWorldTransform must follow before world positions are read. The
 * upper half builds a scene object with Character and lets the fixture run frames, then inspects
 * the recorded meshes, the log or the events heard by Listener. Nearly all of it plays the
 * animations of the one skeleton in Arm.
 */
using System.Numerics;
using KZ.Engine.Animation;
using KZ.Engine.Content;
using KZ.Engine.Skeletal;
using KZ.Engine.Tests.Core;
using KZ.Engine.Tests.Rendering;

namespace KZ.Engine.Tests.Skeletal;

public sealed class SkeletalTests : IDisposable
{
    /// <summary>
    /// Bones form a chain along x with 10 units between neighbours, and body comes before weapon in
    /// draw order. Swing turns the arm from 0 to 90 degrees in one second and names one event
    /// method that Listener has and one that it lacks. Disarm shows the sword, then nothing from
    /// 0.5, then the axe from 0.8.
    /// </summary>
    private const string Arm = """
        {
          "bones": [ {"name": "root"}, {"name": "arm", "parent": "root", "x": 10}, {"name": "hand", "parent": "arm", "x": 10} ],
          "attachments": [ {"name": "torso", "sprite": "torso"}, {"name": "sword", "sprite": "sword"}, {"name": "axe", "sprite": "axe"} ],
          "slots": [ {"name": "body", "bone": "root", "attachment": "torso"}, {"name": "weapon", "bone": "hand", "attachment": "sword"} ],
          "animations": [
            {"name": "swing", "length": 1, "bones": [ {"bone": "arm", "rotate": [ [0, 0], [1, 90] ]} ],
             "events": [ {"time": 0.5, "function": "Note", "parameter": "whoosh"}, {"time": 0.7, "function": "Nowhere"} ]},
            {"name": "rest", "length": 1, "bones": [ {"bone": "arm", "rotate": [ [0, 0] ], "translate": [ [0, 0, 5] ], "scale": [ [0, 2, 1] ]} ]},
            {"name": "disarm", "length": 1, "attachments": [ {"slot": "weapon", "keys": [ [0, "sword"], [0.5, null], [0.8, "axe"] ]} ]}
          ]
        }
        """;

    /// <summary>
    /// Frame runs one frame and returns the texture names of what was drawn, in order;
    /// Recorder.Meshes holds the geometry.
    /// </summary>
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>Receives the skeleton's events by name.</summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = [];

        public void Note(string text) => Heard.Add(text);
    }

    /// <summary>
    /// Pairs a document with a fragment its error message must contain, so rewording a message
    /// breaks the test. In the third row bone b does exist but is listed after a: a parent has to
    /// come before its children.
    /// </summary>
    public static TheoryData<string, string> RefusedSkeletons => new()
    {
        { "{\"bones\": [", "not JSON" },
        { """{"bones": []}""", "has no bones" },
        { """{"bones": [ {"name": "a", "parent": "b"}, {"name": "b"} ]}""", "bone 'a' names the missing bone 'b'" },
        { """{"bones": [ {"name": "a"} ], "slots": [ {"name": "s", "bone": "z"} ]}""", "slot 's' names the missing bone 'z'" },
        { """{"bones": [ {"name": "a"} ], "slots": [ {"name": "s", "bone": "a", "attachment": "hat"} ]}""", "slot 's' names the missing attachment 'hat'" },
        { """{"bones": [ {"name": "a"} ], "animations": [ {"name": "go", "length": 1, "bones": [ {"bone": "leg", "rotate": [ [0, 1] ]} ]} ]}""", "animation 'go' names the missing bone 'leg'" },
        { """{"bones": [ {"name": "a"} ], "animations": [ {"name": "go", "length": 1, "attachments": [ {"slot": "s", "keys": [ [0, null] ]} ]} ]}""", "names the missing slot 's'" },
        { """{"bones": [ {"name": "a"} ], "slots": [ {"name": "s", "bone": "a"} ], "animations": [ {"name": "go", "length": 1, "attachments": [ {"slot": "s", "keys": [ [0, "cape"] ]} ]} ]}""", "names the missing attachment 'cape'" },
        { """{"bones": [ {"name": "a"} ], "animations": [ {"name": "go", "length": 1, "bones": [ {"bone": "a", "rotate": [ [0.5, 1], [0.2, 2] ]} ]} ]}""", "out of order" },
    };

    [Theory]
    [MemberData(nameof(RefusedSkeletons))]
    public void ABadSkeletonIsRefusedWithTheDocumentAndTheFault(string json, string fault)
    {
        var error = Assert.Throws<AnimationDocumentException>(() => SkeletonData.Parse("golem.skeleton", json));

        // The document's name must be in the message beside the fault, so that a reader can tell
        // which asset is broken.
        Assert.Contains("'golem.skeleton'", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void BonesArePlacedThroughTheirParentsAndRotationsAreInterpolated()
    {
        SkeletonData data = SkeletonData.Parse("arm", Arm);
        var skeleton = new Skeleton(data);
        var state = new SkeletalState(data);
        state.SetAnimation(0, "swing", loop: false);

        state.Update(0.5f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        // Half of the one-second swing gives half of 90 degrees.
        Assert.Equal(45f, skeleton.BoneRotation(skeleton.FindBone("arm")), 3);

        state.Update(0.5f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Vector2 hand = skeleton.BoneWorld(skeleton.FindBone("hand")).Translation;
        // At 90 degrees the hand's offset of (10, 0) from the arm turns into (0, 10). Added to the
        // arm's own (10, 0), that gives (10, 10).
        Assert.Equal(10f, hand.X, 3);
        Assert.Equal(10f, hand.Y, 3);
    }

    [Fact]
    public void AMixBlendsTheOldAnimationIntoTheNewOverTheMixTime()
    {
        SkeletonData data = SkeletonData.Parse("arm", Arm);
        var skeleton = new Skeleton(data);
        var state = new SkeletalState(data);
        state.SetMix("swing", "rest", 0.4f);
        state.SetAnimation(0, "swing", loop: false);
        // Brings swing to its end, so the mix starts from a rotation of 90 degrees.
        state.Update(1f);
        var ended = new List<string>();
        // Subscribed while swing is still the current entry, since the next call replaces it.
        state.GetCurrent(0)!.End += e => ended.Add(e.Animation.Name);

        TrackEntry rest = state.SetAnimation(0, "rest", loop: true);
        state.Update(0.2f);
        state.Apply(skeleton);

        int arm = skeleton.FindBone("arm");
        Assert.Same(rest, state.GetCurrent(0));
        // 0.2 s into a mix of 0.4 s both animations weigh one half: rotation goes from 90 towards
        // 0 and reads 45, scale goes from 1 towards 2 and reads 1.5.
        Assert.Equal(45f, skeleton.BoneRotation(arm), 3);
        Assert.Equal(1.5f, skeleton.BoneScale(arm).X, 3);
        // The old entry still contributes to the pose, so its End must wait for the mix to finish.
        Assert.Empty(ended);

        state.Update(0.2f);
        state.Apply(skeleton);

        Assert.Equal(0f, skeleton.BoneRotation(arm), 3);
        // Translate keys add to the bone's setup position: (10, 0) plus (0, 5).
        Assert.Equal(new Vector2(10, 5), skeleton.BonePosition(arm));
        Assert.Equal(["swing"], ended);
        Assert.Null(rest.MixingFrom);
    }

    [Fact]
    public void ALoopingTrackFiresItsEventsAndCompletesOncePerLoopAndAQueuedOneFollows()
    {
        SkeletonData data = SkeletonData.Parse("arm", Arm);
        var state = new SkeletalState(data);
        var heard = new List<string>();
        state.Event += (entry, e) => heard.Add(entry.Animation.Name + ":" + e.FunctionName);
        TrackEntry swing = state.SetAnimation(0, "swing", loop: true);
        int completes = 0;
        int starts = 0;
        swing.Complete += _ => completes++;
        // Subscribing after SetAnimation has returned still catches the start, so Start is raised
        // by a later Update.
        swing.Start += _ => starts++;
        TrackEntry queued = state.AddAnimation(0, "rest", loop: true, delay: 2.5f);

        for (int frame = 0; frame < 30; frame++)
        {
            state.Update(0.1f);
        }

        Assert.Equal(1, starts);
        Assert.Equal(2, completes);
        // Swing plays for 2.5 s, which covers two full loops and the event at 2.5 s, while the one
        // at 2.7 s falls to rest, which has no events.
        Assert.Equal(["swing:Note", "swing:Nowhere", "swing:Note", "swing:Nowhere", "swing:Note"], heard);
        Assert.Same(queued, state.GetCurrent(0));
    }

    /// <summary>
    /// Builds a character whose sprites are 10 by 10 cells: torso, sword and axe side by side in
    /// one atlas 30 wide. With oneAtlas off the sword moves to a texture of its own; with withAxe
    /// off the document still names an axe that has no sprite.
    /// </summary>
    private (SkeletalRenderer Renderer, Listener Listener) Character(string json = Arm, bool withAxe = true, bool oneAtlas = true)
    {
        var atlas = new Texture2D(30, 10) { Name = "atlas" };
        var other = new Texture2D(10, 10) { Name = "other" };
        var sprites = new List<Sprite>
        {
            new("torso", atlas, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f)),
            new("sword", oneAtlas ? atlas : other, new Rect(oneAtlas ? 10 : 0, 0, 10, 10), new Vector2(0.5f, 0.5f)),
        };
        if (withAxe)
        {
            sprites.Add(new Sprite("axe", atlas, new Rect(20, 0, 10, 10), new Vector2(0.5f, 0.5f)));
        }

        var body = new SceneObject("Golem(Clone)");
        Listener listener = body.AddComponent<Listener>();
        SkeletalRenderer renderer = body.AddComponent<SkeletalRenderer>();
        renderer.SetSprites([.. sprites]);
        // Set after the sprites, so the attachments can be matched against them.
        renderer.Data = SkeletonData.Parse("golem.skeleton", json);
        return (renderer, listener);
    }

    [Fact]
    public void SlotsSharingATextureAreOneMeshInDrawOrderAndSwapsShowTheKeyedAttachment()
    {
        (SkeletalRenderer renderer, _) = Character();
        renderer.StartAnimation = "disarm";
        renderer.Loop = false;

        Assert.Equal(["atlas"], fixture.Frame());
        WorldRecorder.Mesh both = Assert.Single(fixture.Recorder.Meshes);
        // Two slots with four corners apiece share one mesh.
        Assert.Equal(8, both.Corners.Length);
        // Entry 4 is the first corner of the second quad, the sword, whose cell starts at 10 of
        // the atlas's 30 pixels.
        Assert.Equal(new Vector2(10f / 30f, 0f), both.Uvs[4]);

        renderer.State!.GetCurrent(0)!.TrackTime = 0.6f;
        fixture.Frame();
        // At 0.6 the weapon slot is on its null key, so just the torso's quad is left.
        Assert.Equal(4, Assert.Single(fixture.Recorder.Meshes).Corners.Length);

        renderer.State.GetCurrent(0)!.TrackTime = 0.9f;
        fixture.Frame();
        // Past 0.8 the second quad shows the axe, whose cell starts at pixel 20.
        Assert.Equal(new Vector2(20f / 30f, 0f), Assert.Single(fixture.Recorder.Meshes).Uvs[4]);
    }

    [Fact]
    public void SlotsOnTwoTexturesAreTwoMeshesBackToFront()
    {
        Character(oneAtlas: false);

        Assert.Equal(["atlas", "other"], fixture.Frame());
    }

    [Fact]
    public void EventsCallTheNamedMethodAndAMissingOneIsReportedOnce()
    {
        using var warnings = new LoggedMessages(LogKind.Warning);
        (SkeletalRenderer renderer, Listener listener) = Character();
        renderer.StartAnimation = "swing";

        for (int frame = 0; frame < 3; frame++)
        {
            // The zero step adds no time, so one round plays exactly one second and passes both
            // events of swing.
            renderer.Advance(0f);
            renderer.Advance(1f);
        }

        Assert.Equal(["whoosh", "whoosh", "whoosh"], listener.Heard);
        // Nowhere is reached three times, but the warning must not be repeated. The predicate lets
        // unrelated warnings through.
        Assert.Single(warnings.Messages, static w => w.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void ASkeletonNamingASpriteTheRendererLacksIsRefusedAndNothingIsDrawn()
    {
        using var errors = new LoggedMessages(LogKind.Error);
        (SkeletalRenderer renderer, _) = Character(withAxe: false);

        Assert.Empty(fixture.Frame());
        // A refused skeleton is dropped from the renderer, and the error names both the document
        // and the missing sprite.
        Assert.Null(renderer.Data);
        Assert.Single(errors.Messages, static e => e.Contains("'golem.skeleton'", StringComparison.Ordinal) && e.Contains("'axe'", StringComparison.Ordinal));
    }

    [Fact]
    public void AFollowingSkeletonPlaysTheAnimationOfItsAnimatorsState()
    {
        // States, clips and skeletal animations share the names rest and swing, which is how a
        // state finds its animation. Rest loops and swing does not, and the renderer's Loop has to
        // agree.
        const string controller = """
            {"parameters": [ {"name": "attack", "type": "trigger"} ],
             "clips": [ {"name": "rest", "length": 1, "loop": true}, {"name": "swing", "length": 1} ],
             "layers": [ {"states": [
               {"name": "rest", "clip": "rest", "transitions": [ {"to": "swing", "conditions": [ {"parameter": "attack"} ]} ]},
               {"name": "swing", "clip": "swing", "transitions": [ {"to": "rest", "exitTime": 1} ]} ]} ]}
            """;
        (SkeletalRenderer renderer, _) = Character();
        renderer.FollowAnimator = true;
        Animator animator = renderer.SceneObject.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("golem.controller", controller);
        fixture.Frame();
        // Two frames pass before a check, so the test does not rely on the animator and the
        // renderer both acting within the same frame.
        fixture.Frame();
        Assert.Equal("rest", renderer.State!.GetCurrent(0)!.Animation.Name);
        Assert.True(renderer.State.GetCurrent(0)!.Loop);

        animator.SetTrigger("attack");
        fixture.Frame();
        fixture.Frame();

        Assert.Equal("swing", renderer.State.GetCurrent(0)!.Animation.Name);
        Assert.False(renderer.State.GetCurrent(0)!.Loop);
    }
}
