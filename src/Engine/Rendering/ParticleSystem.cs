using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.UI;

namespace KZ.Engine.Rendering;

/// <summary>
/// Emits, moves and draws particles: a steady rate and bursts over cycles of <see cref="Duration"/> (repeated
/// when <see cref="Loop"/>), each particle with a start lifetime, speed, size and colour picked from its
/// ranges, pulled by <see cref="Gravity"/> and shaped over its life by the size curve and colour gradient. The
/// random picks come from <see cref="Seed"/>, so the same seed replays the same particles. Particles live in
/// preallocated arrays of <see cref="MaxParticles"/> and draw as one mesh, one batch, so a frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private static readonly int[] NoIndices = [];

    private Vector2[] positions = [];
    private Vector2[] velocities = [];
    private float[] ages = [];
    private float[] lifetimes = [];
    private float[] sizes = [];
    private Color[] colors = [];
    private UIVertex[] quads = [];
    private int[] indices = NoIndices;
    private int count;
    private int maxParticles = 1000;
    private uint random = 1;
    private float cycleTime;
    private float emitDebt;
    private bool emitting;
    private bool paused;
    private bool started;
    private Rect bounds;

    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    /// <summary>Whether the system starts playing when it is first switched on.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = [];

    public MinMax StartLifetime { get; set; } = new(5f);

    /// <summary>World units per second along the shape's direction.</summary>
    public MinMax StartSpeed { get; set; } = new(5f);

    /// <summary>The side of a particle's square, in world units.</summary>
    public MinMax StartSize { get; set; } = new(1f);

    /// <summary>Each particle's colour is picked between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColorMax { get; set; } = Color.White;

    /// <summary>A factor on the start size over the life; none keeps the size.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>A factor on the start colour over the life; none keeps the colour.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    /// <summary>Acceleration in world units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector2 ShapeBox { get; set; } = Vector2.One;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>The particle texture; none draws plain squares.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>The random picks start from this; the same seed and the same frames give the same particles.</summary>
    public uint Seed { get; set; } = 1;

    /// <summary>The most particles alive at once; emission beyond it is dropped. Changing it clears the system.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxParticles = value;
            positions = [];
            count = 0;
        }
    }

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public bool IsPlaying => emitting && !paused;

    public bool IsPaused => paused;

    /// <summary>Neither emitting nor with a particle alive.</summary>
    public bool IsStopped => !emitting && count == 0;

    public override Rect Bounds => bounds;

    public override Texture2D? BatchTexture => Texture;

    /// <summary>
    /// Takes its settings from a particle document, a JSON object of short names for the settings above
    /// ("rate", "bursts", "lifetime", "speed", "size", "color", "gravity", "shape", "space", "seed", ...). A
    /// malformed document, or one with a name it does not know, is refused whole: the error log names the
    /// document and the fault, and the system keeps the settings it had.
    /// </summary>
    public bool Load(string documentName, string json)
    {
        ArgumentNullException.ThrowIfNull(documentName);
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            ParticleDocument.Apply(this, documentName, json);
            return true;
        }
        catch (FormatException error)
        {
            EngineLog.Error(error.Message + " The system keeps its settings.");
            return false;
        }
    }

    /// <summary>Starts (or resumes) emitting; a system that was stopped starts a new cycle from its seed.</summary>
    public void Play()
    {
        if (paused)
        {
            paused = false;
            return;
        }

        if (!emitting)
        {
            cycleTime = 0f;
            emitDebt = 0f;
            random = Seed == 0 ? 0x9E3779B9u : Seed;
            emitting = true;
            EmitBursts(-1f, 0f);
        }
    }

    /// <summary>Freezes emission and the particles where they are.</summary>
    public void Pause() => paused = true;

    /// <summary>Ends emission; the live particles play out their lives, or vanish with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        paused = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle; emission goes on if it was on.</summary>
    public void Clear()
    {
        count = 0;
        bounds = default;
    }

    /// <summary>Emits <paramref name="particles"/> at once, playing or not.</summary>
    public void Emit(int particles)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particles);
        EnsureCapacity();
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < particles && count < maxParticles; i++)
        {
            Spawn(toWorld);
        }

        UpdateBounds();
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: emission, then motion and ageing.</summary>
    public void Simulate(float deltaTime)
    {
        if (paused || !(deltaTime > 0f))
        {
            return;
        }

        EnsureCapacity();
        Age(deltaTime);
        if (emitting)
        {
            EmitOver(deltaTime);
        }

        UpdateBounds();
    }

    public override void Render(IDrawContext context, in Matrix4x4 worldToScreen)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            float life = ages[i] / lifetimes[i];
            float half = sizes[i] * (SizeOverLifetime?.Evaluate(life) ?? 1f) * 0.5f;
            Color c = colors[i];
            if (ColorOverLifetime is ParticleGradient gradient)
            {
                Color g = gradient.Evaluate(life);
                c = new Color(c.R * g.R, c.G * g.G, c.B * g.B, c.A * g.A);
            }

            var c32 = (Color32)c;
            Vector2 p = positions[i];
            int q = i * 4;
            quads[q] = new UIVertex(new Vector3(p.X - half, p.Y + half, 0f), c32, new Vector2(0f, 0f));
            quads[q + 1] = new UIVertex(new Vector3(p.X + half, p.Y + half, 0f), c32, new Vector2(1f, 0f));
            quads[q + 2] = new UIVertex(new Vector3(p.X + half, p.Y - half, 0f), c32, new Vector2(1f, 1f));
            quads[q + 3] = new UIVertex(new Vector3(p.X - half, p.Y - half, 0f), c32, new Vector2(0f, 1f));
        }

        Matrix4x4 toScreen = SimulationSpace == ParticleSpace.World ? worldToScreen : Transform.LocalToWorldMatrix * worldToScreen;
        context.DrawMesh(Texture, quads.AsSpan(0, count * 4), indices.AsSpan(0, count * 6), toScreen, Color.White, DrawnMaterial);
    }

    /// <summary>
    /// The particle arrays are made with the system, not at its first step: a pooled effect made in advance then costs
    /// nothing when it first plays in the middle of a battle.
    /// </summary>
    protected override void OnCreate() => EnsureCapacity();

    protected override void OnStart()
    {
        if (PlayOnStart && !started)
        {
            Play();
        }

        started = true;
    }

    protected override void OnUpdate() => Simulate(KZ.Engine.Time.DeltaTime);

    private void EnsureCapacity()
    {
        if (positions.Length == maxParticles)
        {
            return;
        }

        positions = new Vector2[maxParticles];
        velocities = new Vector2[maxParticles];
        ages = new float[maxParticles];
        lifetimes = new float[maxParticles];
        sizes = new float[maxParticles];
        colors = new Color[maxParticles];
        quads = new UIVertex[maxParticles * 4];
        indices = new int[maxParticles * 6];
        for (int i = 0; i < maxParticles; i++)
        {
            int v = i * 4;
            int n = i * 6;
            indices[n] = v;
            indices[n + 1] = v + 1;
            indices[n + 2] = v + 2;
            indices[n + 3] = v + 2;
            indices[n + 4] = v + 3;
            indices[n + 5] = v;
        }

        count = 0;
    }

    private void Age(float dt)
    {
        Vector2 pull = Gravity * dt;
        int i = 0;
        while (i < count)
        {
            float age = ages[i] + dt;
            if (age >= lifetimes[i])
            {
                // The last live particle takes the dead one's place, so the live ones stay packed.
                count--;
                positions[i] = positions[count];
                velocities[i] = velocities[count];
                ages[i] = ages[count];
                lifetimes[i] = lifetimes[count];
                sizes[i] = sizes[count];
                colors[i] = colors[count];
                continue;
            }

            ages[i] = age;
            Vector2 v = velocities[i] + pull;
            velocities[i] = v;
            positions[i] += v * dt;
            i++;
        }
    }

    private void EmitOver(float dt)
    {
        float from = cycleTime;
        float to = cycleTime + dt;
        emitDebt += EmissionRate * dt;
        int steady = (int)emitDebt;
        emitDebt -= steady;
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < steady && count < maxParticles; i++)
        {
            Spawn(toWorld);
        }

        float duration = MathF.Max(Duration, 1e-3f);
        while (to >= duration)
        {
            EmitBursts(from, duration);
            if (!Loop)
            {
                emitting = false;
                cycleTime = duration;
                return;
            }

            to -= duration;
            from = -1f;
        }

        EmitBursts(from, to);
        cycleTime = to;
    }

    /// <summary>Bursts whose time lies in (from, to]; a new cycle passes -1 so a burst at 0 fires.</summary>
    private void EmitBursts(float from, float to)
    {
        if (Bursts.Count == 0)
        {
            return;
        }

        EnsureCapacity();
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        for (int b = 0; b < Bursts.Count; b++)
        {
            ParticleBurst burst = Bursts[b];
            if (burst.Time > from && burst.Time <= to)
            {
                for (int i = 0; i < burst.Count && count < maxParticles; i++)
                {
                    Spawn(toWorld);
                }
            }
        }
    }

    private void Spawn(in Matrix4x4 toWorld)
    {
        (Vector2 offset, Vector2 direction) = StartOf(Shape);
        Vector2 velocity = direction * StartSpeed.Lerp(NextFloat());
        if (SimulationSpace == ParticleSpace.World)
        {
            Vector3 p = Vector3.Transform(new Vector3(offset, 0f), toWorld);
            Vector3 v = Vector3.TransformNormal(new Vector3(velocity, 0f), toWorld);
            offset = new Vector2(p.X, p.Y);
            velocity = new Vector2(v.X, v.Y);
        }

        int i = count++;
        positions[i] = offset;
        velocities[i] = velocity;
        ages[i] = 0f;
        lifetimes[i] = MathF.Max(StartLifetime.Lerp(NextFloat()), 1e-4f);
        sizes[i] = StartSize.Lerp(NextFloat());
        colors[i] = Color.Lerp(StartColor, StartColorMax, NextFloat());
    }

    private (Vector2 Offset, Vector2 Direction) StartOf(ParticleShape shape)
    {
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                float angle = NextFloat() * MathF.Tau;
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                return (direction * (ShapeRadius * MathF.Sqrt(NextFloat())), direction);
            }

            case ParticleShape.Cone:
            {
                float spread = ShapeAngle * (MathF.PI / 180f) * (NextFloat() * 2f - 1f);
                return (new Vector2(ShapeRadius * (NextFloat() * 2f - 1f), 0f), new Vector2(MathF.Sin(spread), MathF.Cos(spread)));
            }

            case ParticleShape.Box:
                return (new Vector2(ShapeBox.X * (NextFloat() - 0.5f), ShapeBox.Y * (NextFloat() - 0.5f)), new Vector2(0f, 1f));

            default:
            {
                float angle = NextFloat() * MathF.Tau;
                return (Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            }
        }
    }

    private void UpdateBounds()
    {
        if (count == 0)
        {
            bounds = default;
            return;
        }

        float largest = MathF.Max(StartSize.Min, StartSize.Max);
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            Vector2 p = positions[i];
            xMin = MathF.Min(xMin, p.X);
            yMin = MathF.Min(yMin, p.Y);
            xMax = MathF.Max(xMax, p.X);
            yMax = MathF.Max(yMax, p.Y);
        }

        float pad = largest * 0.5f * MathF.Max(SizeOverLifetime?.Largest ?? 1f, 0f);
        var local = Rect.FromMinMax(xMin - pad, yMin - pad, xMax + pad, yMax + pad);
        bounds = SimulationSpace == ParticleSpace.World ? local : WorldBox(local);
    }

    // xorshift32: cheap, allocation-free and the same sequence on every machine.
    private float NextFloat()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
