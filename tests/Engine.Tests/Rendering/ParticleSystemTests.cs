/*
 * Checks the emission, motion, life and drawing of particles by moving time on in fixed steps. Run
 * calls Simulate directly and draws nothing; a fixture frame takes one more step and also records
 * the mesh, so a test that wants the picture at step 30 runs 29 steps and then a frame. Systems
 * from the System helper emit only after Play or Emit, and their particles live 10 s unless a test
 * sets less. Counts of living particles therefore equal counts emitted in the shorter runs.
 */
using System.Numerics;
using KZ.Engine.Rendering;
using KZ.Tests.Shared;

namespace KZ.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Must equal the time a fixture frame adds, because the tests count a frame as one step.
    /// </summary>
    private const float Step = 1f / 30f;
    private readonly RenderingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The setup runs after the helper's own settings, so a test can override them, as the ones
    /// with a shorter StartLifetime do.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem>? setup = null)
    {
        ParticleSystem system = new SceneObject("Particles").AddComponent<ParticleSystem>();
        system.PlayOnStart = false;
        system.StartLifetime = new MinMax(10f);
        setup?.Invoke(system);
        return system;
    }

    private static void Run(ParticleSystem system, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            system.Simulate(Step);
        }
    }

    /// <summary>
    /// With a 1 s cycle, 30 frames make one cycle. Looping for 45 frames (1.5 s) with 5 particles
    /// at 0 s and 7 at 0.5 s gives 5 + 7 in the first cycle and 5 + 7 in the second, whose last
    /// burst falls due at 1.5 s: 24. Without looping, a rate of 30 stops after 1 s, so 30 plus the
    /// burst of 4 gives 34.
    /// </summary>
    public static TheoryData<float, int[], int, bool, int> Emissions => new()
    {
        // rate per second, bursts as (frame time x 30) and count pairs, frames, loop, particles alive after
        { 10f, [], 30, true, 10 },
        { 0f, [0, 5], 1, true, 5 },
        { 0f, [0, 5, 15, 7], 29, true, 12 },
        // A 1 s cycle that loops fires its bursts again; one that does not, does not.
        { 0f, [0, 5, 15, 7], 45, true, 24 },
        { 0f, [0, 5, 15, 7], 45, false, 12 },
        { 30f, [0, 4], 45, false, 34 },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void Rate_and_bursts_emit_over_the_cycles(float rate, int[] bursts, int frames, bool loop, int expected)
    {
        ParticleSystem system = System(s =>
        {
            s.EmissionRate = rate;
            s.Duration = 1f;
            s.Loop = loop;
            // Reads the flat array two values at a time: [0, 5, 15, 7] becomes 5 particles at 0 s
            // and 7 at 0.5 s.
            for (int i = 0; i < bursts.Length; i += 2)
            {
                s.Bursts.Add(new ParticleBurst(bursts[i] / 30f, bursts[i + 1]));
            }
        });

        system.Play();
        Run(system, frames);

        Assert.Equal(expected, system.ParticleCount);
        // A system that does not loop stops playing when its 30 frames are over, though its
        // particles live on.
        Assert.Equal(loop || frames < 30, system.IsPlaying);
    }

    [Fact]
    public void A_particle_flies_with_its_start_speed_under_gravity_and_dies_at_its_lifetime()
    {
        ParticleSystem system = System(s =>
        {
            s.Shape = ParticleShape.Cone;
            // With no angle and no radius the cone sends the particle straight up from the
            // emitter, so only speed and gravity decide its path.
            s.ShapeAngle = 0f;
            s.ShapeRadius = 0f;
            s.StartSpeed = new MinMax(90f);
            s.Gravity = new Vector2(0f, -60f);
            s.StartLifetime = new MinMax(1.55f);
            s.EmissionRate = 0f;
        });
        system.Emit(1);

        // The recorded frame is the 30th step of 1/30 s; each step adds the pull, then moves:
        // the sum over n = 1..30 of (90 - 2n) / 30 is 59 units up.
        Run(system, 29);
        fixture.Frame();

        WorldRecorder.Mesh mesh = Assert.Single(fixture.Recorder.Meshes);
        // Corners 0 and 2 lie opposite each other, so their mean is the particle's centre whatever
        // its size. Screen y grows downwards from the top of a 720 high view, so the world's
        // origin is at 360.
        float y = 360f - (mesh.Corners[0].Y + mesh.Corners[2].Y) / 2f;
        Assert.InRange(y, 58.95f, 59.05f);

        // 30 steps are done; 16 more make 46, or 1.533 s, just short of the 1.55 s lifetime. The
        // 47th reaches 1.567 s and ends the particle.
        Run(system, 16);
        Assert.Equal(1, system.ParticleCount);
        Run(system, 1);
        Assert.Equal(0, system.ParticleCount);
        // Play was never called, so once the last particle is gone nothing keeps the system from
        // counting as stopped.
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        static Vector2[] Corners(RenderingFixture fixture, uint seed)
        {
            ParticleSystem system = System(s =>
            {
                s.Seed = seed;
                s.EmissionRate = 0f;
                // Place, speed and size are all drawn from ranges, so that a different seed has
                // something to change.
                s.Shape = ParticleShape.Circle;
                s.ShapeRadius = 50f;
                s.StartSpeed = new MinMax(10f, 100f);
                s.StartSize = new MinMax(2f, 8f);
                s.Bursts.Add(new ParticleBurst(0f, 20));
            });
            system.Play();
            Run(system, 10);
            fixture.Frame();
            // Takes effect only at the end of a frame, which is why the caller runs one between
            // two calls. Otherwise the old system could still be drawn and Meshes[0] might be its
            // mesh.
            SceneObject.Destroy(system.SceneObject);
            return fixture.Recorder.Meshes[0].Corners;
        }

        Vector2[] first = Corners(fixture, 7);
        fixture.Frame();
        Vector2[] again = Corners(fixture, 7);
        fixture.Frame();
        Vector2[] other = Corners(fixture, 8);

        // 20 particles with four corners each. This also rules out two empty arrays passing as
        // equal.
        Assert.Equal(80, first.Length);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Pause_freezes_stop_lets_particles_play_out_and_clear_removes_them()
    {
        // At steps of 1/30 s this is one particle per step, so ten playing steps add ten.
        ParticleSystem system = System(s => s.EmissionRate = 30f);
        system.Play();
        Run(system, 10);
        int live = system.ParticleCount;

        system.Pause();
        Run(system, 10);
        Assert.Equal((live, true, false), (system.ParticleCount, system.IsPaused, system.IsPlaying));

        system.Play();
        Run(system, 10);
        Assert.Equal(live + 10, system.ParticleCount);

        system.Stop();
        // Stop ends emission only: ten further steps neither add particles nor, with a 10 s life,
        // remove any.
        Run(system, 10);
        Assert.Equal((live + 10, false), (system.ParticleCount, system.IsPlaying));

        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        system.Play();
        Run(system, 3);
        // Clearing while stopping leaves no particle to wait for, so the system is stopped at
        // once.
        system.Stop(clear: true);
        Assert.True(system.IsStopped);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 300f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void Local_particles_follow_their_emitter_and_world_particles_stay(ParticleSpace space, float expectedX)
    {
        ParticleSystem system = System(s =>
        {
            s.SimulationSpace = space;
            s.Shape = ParticleShape.Point;
            s.StartSpeed = new MinMax(0f);
            s.StartSize = new MinMax(10f);
        });
        // Emitted at the origin before the emitter moves by 300, so a local particle must move
        // along and a world particle must stay at 0.
        system.Emit(1);
        system.Transform.Position = new Vector3(300, 0, 0);
        Run(system, 1);

        fixture.Frame();

        Vector2[] c = Assert.Single(fixture.Recorder.Meshes).Corners;
        // The view is 1280 wide with the world's origin in the middle, at 640; corners 0 and 1 are
        // the two ends of one horizontal edge.
        Assert.Equal(640f + expectedX, (c[0].X + c[1].X) / 2f);
        // Bounds are in world space for both settings, so they must hold the place where the
        // particle is drawn.
        Assert.True(system.Bounds.Contains(new Vector2(expectedX, 0f)));
    }

    [Fact]
    public void Size_and_colour_change_over_the_life_and_all_particles_draw_as_one_mesh()
    {
        ParticleSystem system = System(s =>
        {
            s.Shape = ParticleShape.Point;
            s.StartSpeed = new MinMax(0f);
            s.StartSize = new MinMax(10f);
            s.StartLifetime = new MinMax(2f);
            // White at both ends of the range, so the gradient alone decides the drawn colour.
            s.StartColor = new Color(1f, 1f, 1f);
            s.StartColorMax = new Color(1f, 1f, 1f);
            s.SizeOverLifetime = ParticleCurve.Linear(1f, 3f);
            s.ColorOverLifetime = ParticleGradient.Linear(new Color(1f, 0f, 0f), new Color(0f, 0f, 1f));
        });
        system.Emit(25);
        Run(system, 29);

        // The frame takes the 30th step: half way through life, twice the start size and half red, half blue.
        fixture.Frame();
        WorldRecorder.Mesh mesh = Assert.Single(fixture.Recorder.Meshes);
        Assert.Equal(100, mesh.Corners.Length);
        // The size factor runs from 1 to 3, so it is 2 at half life: 10 x 2 = 20.
        Assert.Equal(20f, mesh.Corners[1].X - mesh.Corners[0].X, 2);
        // Half of 255 is 127.5, so a small tolerance takes up rounding and the inexact sum of
        // steps.
        Assert.All(mesh.Colors, c => Assert.True(Math.Abs(c.R - 128) <= 2 && c.G == 0 && Math.Abs(c.B - 128) <= 2, c.ToString()));
        Assert.Equal(25, system.ParticleCount);
    }

    [Fact]
    public void Emission_beyond_the_limit_is_dropped_and_a_playing_frame_allocates_nothing()
    {
        ParticleSystem system = System(s =>
        {
            s.MaxParticles = 500;
            // 100 particles per step: the limit of 500 is reached after 5 of the 10 steps below
            // and the rest are dropped.
            s.EmissionRate = 3000f;
            s.Shape = ParticleShape.Circle;
            s.Gravity = new Vector2(0f, -10f);
            s.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            s.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1f, 1f, 1f, 0f));
        });
        system.Play();
        Run(system, 10);
        Assert.Equal(500, system.ParticleCount);

        // The system is already full here, so the measured steps cover its largest load.
        Assert.Equal(0, SteadyAllocation.Least(() => Run(system, 30)));
    }

    [Fact]
    public void A_system_made_ahead_like_a_pooled_effect_allocates_nothing_when_it_first_plays()
    {
        // Three copies, as a pool makes them: settings first, switched on later, the first play long after.
        var systems = new ParticleSystem[3];
        for (int i = 0; i < systems.Length; i++)
        {
            var effect = new SceneObject("Spark" + i);
            // Kept inactive while it is set up, so that the system already has its limit of 64
            // when it is switched on.
            effect.SetActive(false);
            systems[i] = effect.AddComponent<ParticleSystem>();
            systems[i].PlayOnStart = false;
            systems[i].MaxParticles = 64;
            systems[i].EmissionRate = 0f;
            systems[i].Bursts.Add(new ParticleBurst(0f, 20));
            effect.SetActive(true);
        }

        int next = 0;
        long allocated = SteadyAllocation.Least(() =>
        {
            // Each measured call takes the next system, so it is always a first play. Least may
            // call this no more often than there are systems in the array.
            ParticleSystem system = systems[next++];
            system.Play();
            Run(system, 3);
        });

        Assert.Equal(0, allocated);
        // Shows that the measured play really emitted its burst.
        Assert.Equal(20, systems[0].ParticleCount);
    }
}
