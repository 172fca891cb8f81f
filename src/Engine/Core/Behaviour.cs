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
    internal readonly int[] HookSlots = [-1, -1, -1];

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

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Calls one lifecycle hook; the world reaches the protected hooks only through here.</summary>
    internal void RunHook(HookKind kind)
    {
        switch (kind)
        {
            case HookKind.Create: OnCreate(); break;
            case HookKind.Enable: OnEnable(); break;
            case HookKind.Start: OnStart(); break;
            case HookKind.FixedUpdate: OnFixedUpdate(); break;
            case HookKind.Update: OnUpdate(); break;
            case HookKind.LateUpdate: OnLateUpdate(); break;
            case HookKind.Disable: OnDisable(); break;
            case HookKind.Destroy: OnDestroy(); break;
        }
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

internal enum HookKind
{
    Create,
    Enable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    Disable,
    Destroy,
}
