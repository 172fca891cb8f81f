/*
 * Creates one object whose drawable paints the whole opening view anew on each draw: the backdrop,
 * a panel over it, then a centred title in the backdrop's colour.
 */
using System.Numerics;
using KZ.Engine;

namespace KZ.Launcher;

/// <summary>The scene the program opens on: a title panel over a dark backdrop.</summary>
internal static class FirstSceneContent
{
    public static readonly Color Backdrop = new(0.08f, 0.10f, 0.16f);
    public static readonly Color Panel = new(0.85f, 0.62f, 0.18f);

    public static void Build(Scene scene)
    {
        var splash = new SceneObject("Splash");
        splash.AddComponent<TitlePanel>();
    }

    private sealed class TitlePanel : Drawable
    {
        public override void Draw(IDrawContext context)
        {
            float w = context.ScreenWidth;
            float h = context.ScreenHeight;
            context.Clear(Backdrop);
            // Position and size are fractions of the screen, so the panel stays centred: at 1000
            // by 500 it starts at 250, 200 and measures 500 by 100.
            context.FillRect(new Rect(w * 0.25f, h * 0.4f, w * 0.5f, h * 0.2f), Panel);
            const string title = "KZ";
            Vector2 size = context.MeasureText(title, 64);
            context.DrawText(title, new Vector2((w - size.X) / 2, (h - size.Y) / 2), 64, Backdrop);
        }
    }
}
