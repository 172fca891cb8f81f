using System.Collections;

namespace KZ.Engine;

/// <summary>
/// A component with lifecycle hooks. The world calls them as virtual methods: <see cref="OnCreate"/> once when
/// the object first becomes active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is switched, <see
/// cref="OnStart"/> before its first frame, then <see cref="OnFixedUpdate"/>, <see cref="OnUpdate"/> and <see
/// cref="OnLateUpdate"/> each step, and <see cref="OnDestroy"/> when it is removed at the end of a frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Running;
    internal int UpdateSlot = -1;

    /// <summary>Whether the hooks run while the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                World.Require().RefreshRunning(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in its hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a routine owned by this behaviour; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!Running)
        {
            throw new InvalidOperationException($"Routine not started: {this} is not active and enabled.");
        }

        return World.Require().Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => World.Current?.Routines.StopAll(this);
}
