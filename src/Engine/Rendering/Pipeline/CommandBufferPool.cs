/*
 * Recycles command buffers through a stack held by the current run's services, so a buffer that
 * was released comes back from a later Get, renamed and empty.
 */
namespace KZ.Engine.Rendering.Pipeline;

/// <summary>The run's spare command buffers: passes take one for a frame and give it back.</summary>
public static class CommandBufferPool
{
    public static CommandBuffer Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Stack<CommandBuffer> spare = RunServices.Current.Get<Spare>().Buffers;
        CommandBuffer buffer = spare.Count > 0 ? spare.Pop() : new CommandBuffer();
        buffer.Name = name;
        buffer.Clear();
        return buffer;
    }

    public static void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Emptied before stacking, so a spare buffer doesn't keep recorded materials reachable.
        buffer.Clear();
        RunServices.Current.Get<Spare>().Buffers.Push(buffer);
    }

    private sealed class Spare
    {
        public Stack<CommandBuffer> Buffers { get; } = new();
    }
}
