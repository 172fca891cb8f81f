/*
 * Guards the frame loop against garbage by running a busy scene and requiring zero allocated
 * bytes. The scene mixes two cameras, 200 sprites with colliders, a moving body, a trigger zone
 * and a particle system. Forty warm-up frames come first, then the same forty steps of input and
 * movement run again inside the measurement. A change to the scene or the steps should be made
 * with both loops in mind.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Physics2D;
using KZ.Engine.Platform;
using KZ.Engine.Rendering;
using KZ.Engine.Tests.Core;
using KZ.Tests.Shared;

namespace KZ.Engine.Tests.Rendering;

public sealed class WorldFrameAllocationTests : IDisposable
{
    private readonly WorldFixture world = new();

    public void Dispose()
    {
        world.World.DrawContext = null;
        world.Dispose();
    }


    [Fact]
    public void A_frame_of_cameras_sprites_particles_and_colliders_allocates_nothing()
    {
        world.World.DrawContext = new NullDrawContext();
        var textures = new[] { new Texture2D(8, 8) { Name = "a" }, new Texture2D(8, 8) { Name = "b" } };
        new SceneObject("Main").AddComponent<Camera>();
        Camera inset = new SceneObject("Inset").AddComponent<Camera>();
        inset.Viewport = new Rect(0.75f, 0.75f, 0.25f, 0.25f);
        inset.Depth = 1f;
        // The remainders vary depth, order and texture separately: neighbouring sprites never
        // share a texture, orders run from 0 to 9 and z from 0 to 2. This gives sorting and
        // batching mixed input instead of one uniform run.
        for (int i = 0; i < 200; i++)
        {
            var sceneObject = new SceneObject("Sprite" + i);
            sceneObject.Transform.Position = new Vector3(-500 + i * 5, (i % 7) * 20, i % 3);
            SpriteRenderer sprite = sceneObject.AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.FromTexture(textures[i % 2]);
            sprite.SortingOrder = i % 10;
            sceneObject.AddComponent<BoxCollider2D>().Size = new Vector2(8, 8);
        }

        var hero = new SceneObject("Hero");
        hero.AddComponent<CircleCollider2D>().Radius = 30f;
        hero.AddComponent<Rigidbody2D>();
        BoxCollider2D zone = new SceneObject("Zone").AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(100, 100);
        zone.IsTrigger = true;
        ParticleSystem particles = new SceneObject("Particles").AddComponent<ParticleSystem>();
        particles.EmissionRate = 300f;
        // Size and colour both change with age, so their evaluation is part of the measured work
        // too.
        particles.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
        particles.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1f, 1f, 1f, 0f));

        // Warm up: lists, sets and the particle arrays reach their size, the pointer takes a collider.
        for (int i = 0; i < 40; i++)
        {
            // The pointer moves from x = 100 to 880 and is held for two frames out of four, so
            // presses, drags and releases all occur.
            Input.SetPointer(new Vector2(100 + i * 20, 360), held: i % 4 < 2);
            hero.Transform.Position = new Vector3((i % 8) * 40, 0, 0);
            world.Player.RunFrames(1);
        }

        // These steps must match the warm-up. A new position or pointer path could make a
        // collection grow here and be counted as a frame allocation.
        long allocated = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                Input.SetPointer(new Vector2(100 + i * 20, 360), held: i % 4 < 2);
                hero.Transform.Position = new Vector3((i % 8) * 40, 0, 0);
                world.Player.RunFrames(1);
            }
        });

        Assert.Equal(0, allocated);
        // Shows that the zero was not reached with an idle emitter.
        Assert.True(particles.ParticleCount > 100);
    }
}
