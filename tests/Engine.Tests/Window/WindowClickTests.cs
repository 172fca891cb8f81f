using System.Diagnostics;
using System.Numerics;
using KZ.Engine.Players;
using KZ.Engine.UI;

namespace KZ.Engine.Tests.Window;

/// <summary>Taps sent to the window through the display server, each a press and a release a few milliseconds apart.</summary>
[Collection(ProcessWideResources.Name)]
public sealed class WindowClickTests : IDisposable
{
    private const string Title = "KZ click test";
    private readonly string root = Path.Combine(Path.GetTempPath(), "kz-window-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [ClickTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_real_tap_shorter_than_a_frame_clicks_the_button_once(int taps)
    {
        // The display server delivers the taps on its own schedule; on a loaded machine one try in a few can lose
        // its pointer to a late window. A player that does not read its input between frames loses every try.
        int clicked = 0;
        string output = "";
        int exitCode = -1;
        for (int attempt = 0; attempt < 3 && (exitCode != 0 || clicked != taps); attempt++)
        {
            (exitCode, output, clicked) = TapTheButton(taps);
        }

        Assert.True(exitCode == 0, output);
        Assert.Equal(taps, clicked);
    }

    [ClickTheory]
    [InlineData(1, new[] { "click", "1" })]
    [InlineData(2, new[] { "click", "--repeat", "2", "--delay", "1", "1" })]
    [InlineData(4, new[] { "click", "--repeat", "4", "--delay", "0", "1" })]
    [InlineData(0, new[] { "click", "3" })]
    public void A_press_and_release_sent_together_click_the_button_once_each(int taps, string[] clicks)
    {
        // xdotool sends each click's press and release back to back, so the window backend's poll sees both in
        // one batch and keeps only the button's last state; the window player has to find those taps elsewhere.
        // A try is repeated only when it lost clicks (a late window); one click too many fails at once.
        int clicked = 0;
        string output = "";
        int exitCode = -1;
        for (int attempt = 0; attempt < 3 && (exitCode != 0 || clicked < taps); attempt++)
        {
            (exitCode, output, clicked) = TapTheButton(clicks);
        }

        Assert.True(exitCode == 0, output);
        Assert.Equal(taps, clicked);
    }

    private (int ExitCode, string Output, int Clicked) TapTheButton(int taps)
    {
        // Taps of 20 ms, well inside a 33 ms frame, 100 ms apart so that a loaded machine's late poll does not
        // see one tap's release and the next one's press together.
        var tap = new List<string>();
        for (int i = 0; i < taps; i++)
        {
            tap.AddRange(["mousedown", "1", "sleep", "0.02", "mouseup", "1", "sleep", "0.1"]);
        }

        return TapTheButton([.. tap]);
    }

    private (int ExitCode, string Output, int Clicked) TapTheButton(string[] tap)
    {
        int clicked = 0;
        string output;
        int exitCode;
        using (var player = new WindowPlayer(
            new PlayerOptions { StreamingAssetsFolder = Path.Combine(root, "package"), PersistentDataFolder = Path.Combine(root, "data") }, Title))
        {
            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            var rect = new SceneObject("Button").AddComponent<RectTransform>();
            rect.SetParent(canvasObject.Transform);
            rect.SizeDelta = new Vector2(400, 300);
            rect.SceneObject.AddComponent<Image>();
            rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicked++);
            player.Run(maxFrames: 3);

            // Without the window's input being read between frames, a press and its release both arrive at the
            // frame's one look and neither is seen. Other test runs may open windows on the same display: raised,
            // this one is the window under the pointer, and so the focused one.
            (exitCode, output) = RunWhileFramesGo(player, "search", "--sync", "--name", $"^{Title}$", "windowraise", "%1", "mousemove", "--window", "%1", "640", "360");
            if (exitCode == 0)
            {
                (exitCode, output) = RunWhileFramesGo(player, tap);
            }
        }

        return (exitCode, output, clicked);
    }

    /// <summary>
    /// Runs xdotool while the window keeps running frames, and a few frames more once it ended so the last of
    /// its input arrives. The bound only keeps a tool that never finds the window from holding the test forever.
    /// </summary>
    private static (int ExitCode, string Output) RunWhileFramesGo(WindowPlayer player, params string[] arguments)
    {
        using Process tool = Xdotool.Start(arguments);
        int after = 0;
        for (int frame = 0; frame < 600 && after < 10; frame++)
        {
            player.Run(maxFrames: 1);
            after += tool.HasExited ? 1 : 0;
        }

        if (!tool.HasExited)
        {
            tool.Kill();
            return (-1, "xdotool did not finish");
        }

        return (tool.ExitCode, tool.StandardError.ReadToEnd());
    }
}
