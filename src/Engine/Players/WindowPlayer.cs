using System.Diagnostics;
using KZ.Engine.Platform;
using Raylib_cs;

namespace KZ.Engine.Players;

/// <summary>
/// Runs the world in one native landscape window, paced at the target frame rate. The mouse drives the
/// pointer; closing the window ends the run. Between frames the window is asked for input every millisecond or
/// so, so a click shorter than a frame (a touchpad's tap) still reaches the run as a press and a release.
/// </summary>
public sealed class WindowPlayer : Player
{
    // Process-wide: the window backend has one window for the process, so one window player runs at a time.
    private static int windowClaimed;

    private readonly RaylibDrawContext drawContext;
    private readonly System.Text.StringBuilder typed = new();
    private readonly long frameTicks;
    private readonly MissedTapRecovery? tapRecovery;
    private long nextFrame;

    public WindowPlayer(PlayerOptions options, string title = "KZ")
        : base(options, new RealClock())
    {
        if (Interlocked.CompareExchange(ref windowClaimed, 1, 0) != 0)
        {
            base.Dispose();
            throw new InvalidOperationException("A window player is already running in this process; the window backend has one window.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, title);
        if (!Raylib.IsWindowReady())
        {
            base.Dispose();
            Volatile.Write(ref windowClaimed, 0);
            throw new InvalidOperationException(
                "No window could be opened: no display server is reachable. Run inside a desktop session or under xvfb-run, or pass --headless.");
        }

        // Escape belongs to the game (the quit question), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The player paces the frames itself, so that it can listen to the input while it waits.
        Raylib.SetTargetFPS(0);
        frameTicks = Stopwatch.Frequency / Math.Max(1, options.FramesPerSecond);
        nextFrame = Stopwatch.GetTimestamp();
        drawContext = new RaylibDrawContext();
        World.DrawContext = drawContext;
        tapRecovery = MissedTapRecovery.TryStart();
        Audio.OpenDevice();
    }

    /// <summary>Draw calls of the last frame, as the backend's batch was split (textures, shaders, clips).</summary>
    public int LastFrameDrawCalls => drawContext.LastFrameDrawCalls;

    /// <summary>Render textures the render pipeline holds in the window now (none after a frame without passes).</summary>
    internal int PipelineTextures => drawContext.PipelineTextures;

    /// <summary>Whether a window can be opened here at all (a display server is named).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Runs until the window closes, the world asks to quit, or <paramref name="maxFrames"/> frames ran.
    /// With <paramref name="screenshotPath"/> the last frame is saved as PNG.
    /// </summary>
    public int Run(int maxFrames = int.MaxValue, string? screenshotPath = null)
    {
        int frames = 0;
        while (frames < maxFrames && !World.QuitRequested && !Raylib.WindowShouldClose())
        {
            if (screenshotPath is not null && frames == maxFrames - 1)
            {
                drawContext.PendingScreenshot = screenshotPath;
            }

            StepPaced();
            frames++;
        }

        if (screenshotPath is not null && frames < maxFrames)
        {
            // The run ended early (window closed, quit): draw one more frame for the picture.
            drawContext.PendingScreenshot = screenshotPath;
            StepPaced();
        }

        return frames;
    }

    /// <summary>Runs one frame on what was sampled since the last, then waits for the next one's time, sampling.</summary>
    private void StepPaced()
    {
        SampleInput();
        World.InputState.TypedText = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();
        Step();

        // Drawing ended with the window's own poll; what it brought belongs to the next frame.
        SampleInput();
        nextFrame += frameTicks;
        long now = Stopwatch.GetTimestamp();
        if (now > nextFrame)
        {
            // A slow frame is not caught up with a burst of quick ones.
            nextFrame = now;
        }

        while (Stopwatch.GetTimestamp() < nextFrame)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            SampleInput();
        }
    }

    /// <summary>
    /// Adds what the window's last poll brought to the coming frame's input: a change of the button as a press or
    /// a release where the pointer is, keys that went down, typed text. Each poll forgets the one before.
    /// </summary>
    private void SampleInput()
    {
        InputState input = World.InputState;
        input.SetPointer(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        tapRecovery?.Sample(input, Raylib.IsMouseButtonDown(MouseButton.Left));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        input.BackspacePressed |= Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        input.EnterPressed |= Raylib.IsKeyPressed(KeyboardKey.Enter);
        input.EscapePressed |= Raylib.IsKeyPressed(KeyboardKey.Escape);
    }

    public override void Dispose()
    {
        tapRecovery?.Dispose();
        drawContext.Dispose();
        base.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref windowClaimed, 0);
    }
}
