using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace KZ.Engine.Audio;

/// <summary>
/// Plays the mix on the window backend's sound device. The main thread writes each frame's block into a ring;
/// the device's own thread pulls from it, starting once a few frames are queued so that uneven frame times do
/// not starve it, and skipping ahead when the queue has grown long so that sound stays close to the picture.
/// </summary>
internal sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    private const int RingFrames = 1 << 15;
    private const int StartFrames = AudioSystem.SampleRate / 10;
    private const int MostQueuedFrames = AudioSystem.SampleRate / 4;

    // Process-wide: the backend has one sound device for the process, and its thread reaches the ring through a
    // static callback; the first run that opens it has it until it lets it go.
    private static int claimed;
    private static float* ring;
    private static long written;
    private static long read;
    private static int started;

    private AudioStream stream;

    private DeviceAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Opens the default sound device, or returns none, saying why, when there is none to open or another run has it.</summary>
    public static DeviceAudioOutput? TryOpen(out string? reason)
    {
        if (Interlocked.CompareExchange(ref claimed, 1, 0) != 0)
        {
            reason = "The sound device is in use by another run of this process";
            return null;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Volatile.Write(ref claimed, 0);
            reason = "No sound device could be opened";
            return null;
        }

        reason = null;
        ring = (float*)NativeMemory.AllocZeroed((nuint)RingFrames * 2, sizeof(float));
        written = 0;
        read = 0;
        started = 0;
        AudioStream stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new DeviceAudioOutput(stream);
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        long w = written;
        int free = RingFrames - (int)(w - Volatile.Read(ref read));
        int frames = Math.Min(stereo.Length / 2, free);
        int at = (int)(w % RingFrames);
        int first = Math.Min(frames, RingFrames - at);
        stereo[..(first * 2)].CopyTo(new Span<float>(ring + (at * 2), first * 2));
        stereo.Slice(first * 2, (frames - first) * 2).CopyTo(new Span<float>(ring, (frames - first) * 2));
        Volatile.Write(ref written, w + frames);
    }

    public void Dispose()
    {
        if (stream.Buffer == IntPtr.Zero)
        {
            return;
        }

        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        stream = default;
        NativeMemory.Free(ring);
        ring = null;
        Volatile.Write(ref claimed, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frameCount)
    {
        var output = new Span<float>(buffer, (int)frameCount * 2);
        long r = read;
        long queued = Volatile.Read(ref written) - r;
        if (started == 0 && queued < StartFrames)
        {
            output.Clear();
            return;
        }

        started = 1;
        if (queued > MostQueuedFrames)
        {
            r += queued - StartFrames;
            queued = StartFrames;
        }

        int frames = (int)Math.Min(queued, frameCount);
        int at = (int)(r % RingFrames);
        int first = Math.Min(frames, RingFrames - at);
        new Span<float>(ring + (at * 2), first * 2).CopyTo(output);
        new Span<float>(ring, (frames - first) * 2).CopyTo(output[(first * 2)..]);
        if (frames < frameCount)
        {
            // Ran dry: fill with silence and wait for a cushion again.
            output[(frames * 2)..].Clear();
            started = 0;
        }

        Volatile.Write(ref read, r + frames);
    }
}
