/*
 * Times simulating and drawing one particle system without a window. Setup fills the system to its
 * limit, runs one simulated second and checks that enough particles survive. Step keeps advancing
 * that same system, so it relies on emission to hold the population steady, while BuildMesh
 * renders it into a context that discards the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using KZ.Bench.UI;
using KZ.Engine;
using KZ.Engine.Players;
using KZ.Engine.Rendering;

namespace KZ.Bench.Rendering;

/// <summary>
/// 10,000 live particles headless: one step of their simulation (ageing, gravity, motion, the steady
/// emission that replaces the dying) and one build of their mesh. Goal: the step within 1 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int Live = 10_000;
    private string root = "";
    private HeadlessPlayer? player;
    private ParticleSystem? system;
    private readonly NullDrawContext context = new();

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "kz-bench-" + Guid.NewGuid().ToString("N"));
        player = new HeadlessPlayer(UiScene.Options(root));
        system = new SceneObject("Particles").AddComponent<ParticleSystem>();
        system.PlayOnStart = false;
        system.MaxParticles = Live;
        system.StartLifetime = new MinMax(4f, 6f);
        // 10,000 / 5 gives 2,000 particles a second. With lifetimes of 4 to 6 seconds, averaging
        // about 5, births balance deaths near the limit. Change the lifetime and this divisor
        // together.
        system.EmissionRate = Live / 5f;
        system.Shape = ParticleShape.Circle;
        system.ShapeRadius = 100f;
        system.StartSpeed = new MinMax(10f, 80f);
        system.Gravity = new Vector2(0f, -30f);
        system.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
        system.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1f, 0.5f, 0f, 0f));
        system.Emit(Live);
        system.Play();
        // Sixty steps of 1/60 s make one second, so particles have moved and spread before
        // anything is measured.
        for (int i = 0; i < 60; i++)
        {
            system.Simulate(1f / 60f);
        }

        // Fewer than 9,000 live particles would make the step look cheaper than it is, so setup
        // fails instead.
        if (system.ParticleCount < Live * 9 / 10)
        {
            throw new InvalidOperationException($"Only {system.ParticleCount} particles live; the figure would mean less.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The player goes first, so that it is no longer using the folder when that is deleted.
        player?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void Step() => system!.Simulate(1f / 60f);

    [Benchmark]
    public void BuildMesh() => system!.Render(context, Matrix4x4.Identity);
}
