using System.Collections.Concurrent;
using System.Reflection;

namespace KZ.Engine;

/// <summary>
/// The running behaviours whose type overrides one per-step hook, in order of enabling. Only those are
/// called, so a frame costs nothing for behaviours without that hook. Removal leaves a hole that is
/// closed after the frame, so the list can change while it is walked.
/// </summary>
internal sealed class HookList(HookKind kind, int slot)
{
    // Process-wide: whether a type overrides a hook is a fact about the type, the same for every run.
    private static readonly ConcurrentDictionary<(Type, HookKind), bool> Overrides = new();

    private readonly List<Behaviour?> items = [];
    private bool holes;

    public HookKind Kind { get; } = kind;

    public static bool IsOverridden(Type type, HookKind kind) => Overrides.GetOrAdd((type, kind), static key =>
    {
        MethodInfo? method = key.Item1.GetMethod("On" + key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    });

    public void Add(Behaviour behaviour)
    {
        if (behaviour.HookSlots[slot] < 0 && IsOverridden(behaviour.GetType(), Kind))
        {
            behaviour.HookSlots[slot] = items.Count;
            items.Add(behaviour);
        }
    }

    public void Remove(Behaviour behaviour)
    {
        int index = behaviour.HookSlots[slot];
        if (index >= 0)
        {
            items[index] = null;
            behaviour.HookSlots[slot] = -1;
            holes = true;
        }
    }

    public void Run()
    {
        for (int i = 0; i < items.Count; i++)
        {
            Behaviour? b = items[i];
            if (b is not null && b.Started)
            {
                World.Invoke(b, Kind);
            }
        }
    }

    public void Compact()
    {
        if (!holes)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            Behaviour? b = items[read];
            if (b is not null)
            {
                b.HookSlots[slot] = write;
                items[write++] = b;
            }
        }

        items.RemoveRange(write, items.Count - write);
        holes = false;
    }
}
