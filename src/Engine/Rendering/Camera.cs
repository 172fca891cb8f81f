using System.Numerics;
using KZ.Engine.Documents;

namespace KZ.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down the z axis from its object's position: it shows
/// 2 × <see cref="OrthographicSize"/> world units of height in its <see cref="Viewport"/>, keeping the
/// viewport's aspect, and draws the renderers on the layers of its <see cref="CullingMask"/>. Cameras draw in
/// ascending <see cref="Depth"/>, each over the one before, and every canvas draws over all of them.
/// </summary>
public sealed class Camera : Behaviour
{
    [DocumentField] private float orthographicSize = 360f;
    [DocumentField] private Rect viewport = new(0f, 0f, 1f, 1f);
    [DocumentField] private Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    [DocumentField] private CameraClear clear = CameraClear.SolidColor;
    [DocumentField] private int cullingMask = -1;
    [DocumentField] private float depth;

    /// <summary>Half the height of the view in world units; more than zero.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's orthographic size must be a positive number.");
            }

            orthographicSize = value;
        }
    }

    /// <summary>Where on the screen the camera draws, as fractions of it from the bottom-left corner.</summary>
    public Rect Viewport
    {
        get => viewport;
        set
        {
            if (!(value.Width > 0f) || !(value.Height > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's viewport needs a width and a height.");
            }

            viewport = value;
        }
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClear Clear
    {
        get => clear;
        set => clear = value;
    }

    /// <summary>One bit per layer (<see cref="SceneObject.Layer"/>); a renderer shows when its object's bit is set.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Cameras with a lower depth draw first; equal depths draw in the order they were switched on.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Set by the world each time the camera is switched on; the tie-break of equal depths.</summary>
    internal long EnableSequence { get; set; }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool Shows(int layer) => (uint)layer < 32u && (cullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in screen pixels, origin top left, y down.</summary>
    public Rect PixelRect(int screenWidth, int screenHeight)
    {
        Rect v = viewport;
        return new Rect(v.X * screenWidth, (1f - v.YMax) * screenHeight, v.Width * screenWidth, v.Height * screenHeight);
    }

    /// <summary>The world rectangle the camera shows on a screen of this size.</summary>
    public Rect ViewRect(int screenWidth, int screenHeight)
    {
        Rect pixels = PixelRect(screenWidth, screenHeight);
        float halfWidth = pixels.Height > 0f ? orthographicSize * pixels.Width / pixels.Height : 0f;
        Vector3 p = Transform.Position;
        return new Rect(p.X - halfWidth, p.Y - orthographicSize, 2f * halfWidth, 2f * orthographicSize);
    }

    /// <summary>Maps world units (y up) to screen pixels (y down) inside the viewport.</summary>
    public Matrix4x4 WorldToScreenMatrix(int screenWidth, int screenHeight)
    {
        Rect pixels = PixelRect(screenWidth, screenHeight);
        float scale = pixels.Height / (2f * orthographicSize);
        Vector3 p = Transform.Position;
        Vector2 centre = pixels.Center;
        return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0f)
            * Matrix4x4.CreateScale(scale, -scale, 1f)
            * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f);
    }

    /// <summary>The world point under a screen pixel (origin top left), at the camera's depth.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen, int screenWidth, int screenHeight)
    {
        Matrix4x4.Invert(WorldToScreenMatrix(screenWidth, screenHeight), out Matrix4x4 inverse);
        Vector3 world = Vector3.Transform(new Vector3(screen, 0f), inverse);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>The screen pixel (origin top left) a world point falls on.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        Vector3 screen = Vector3.Transform(world with { Z = 0f }, WorldToScreenMatrix(screenWidth, screenHeight));
        return new Vector2(screen.X, screen.Y);
    }
}
