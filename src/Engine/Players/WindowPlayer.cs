using System.Numerics;
using Raylib_cs;

namespace KZ.Engine;

/// <summary>
/// Runs the world in one native landscape window, paced at the target frame rate. The mouse drives the
/// pointer; closing the window ends the run.
/// </summary>
public sealed class WindowPlayer : Player
{
    private readonly RaylibDrawContext drawContext;
    private readonly System.Text.StringBuilder typed = new();

    public WindowPlayer(PlayerOptions options, string title = "KZ")
        : base(options, new RealClock())
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.ScreenWidth, options.ScreenHeight, title);
        if (!Raylib.IsWindowReady())
        {
            base.Dispose();
            throw new InvalidOperationException(
                "No window could be opened: no display server is reachable. Run inside a desktop session or under xvfb-run, or pass --headless.");
        }

        // Escape belongs to the game (the quit question), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.FramesPerSecond);
        drawContext = new RaylibDrawContext();
        World.DrawContext = drawContext;
        Audio.OpenDevice();
    }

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
            PollInput();
            if (screenshotPath is not null && frames == maxFrames - 1)
            {
                drawContext.PendingScreenshot = screenshotPath;
            }

            Step();
            frames++;
        }

        if (screenshotPath is not null && frames < maxFrames)
        {
            // The run ended early (window closed, quit): draw one more frame for the picture.
            drawContext.PendingScreenshot = screenshotPath;
            Step();
        }

        return frames;
    }

    private void PollInput()
    {
        Vector2 mouse = Raylib.GetMousePosition();
        Input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        // Most frames type nothing; they reuse the empty text instead of building a new one.
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        Input.TypedText = typed.Length == 0 ? "" : typed.ToString();
        Input.BackspacePressed = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        Input.EnterPressed = Raylib.IsKeyPressed(KeyboardKey.Enter);
        Input.EscapePressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
    }

    public override void Dispose()
    {
        drawContext.Dispose();
        base.Dispose();
        Raylib.CloseWindow();
    }
}
