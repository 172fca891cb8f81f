/*
 * Builds the mesh for a rectangle showing a sprite or a flat colour. The setters write through
 * Change, which marks the vertices dirty only when a value really differs. OnPopulateMesh then
 * works in local coordinates with y up, fits the rectangle to the sprite's proportions if asked,
 * and hands over to one builder chosen by type and fill method. The simple and linear builders
 * share AddRect, and the radial one also takes its texture coordinates from UvAt, so partial fills
 * crop the sprite instead of squeezing it; slicing computes its own coordinates from the border.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Documents;

namespace KZ.Engine.UI;

/// <summary>
/// A sprite (or plain colour without one) drawn over the rectangle: stretched, sliced by the sprite's border,
/// or filled in part by an amount, horizontally, vertically or around its centre.
/// </summary>
public sealed class Image : Graphic
{
    [DocumentField] private Sprite? sprite;
    [DocumentField] private ImageType type;
    [DocumentField] private FillMethod fillMethod;
    [DocumentField] private int fillOrigin;
    [DocumentField] private float fillAmount = 1f;
    [DocumentField] private bool fillClockwise = true;
    [DocumentField] private bool fillCenter = true;
    [DocumentField] private bool preserveAspect;

    public Sprite? Sprite
    {
        get => sprite;
        set => Change(ref sprite, value);
    }

    public ImageType Type
    {
        get => type;
        set => Change(ref type, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Change(ref fillMethod, value);
    }

    /// <summary>Where filling starts: see <see cref="KZ.Engine.UI.FillMethod"/> for each method's origins.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => Change(ref fillOrigin, value);
    }

    /// <summary>0..1 of the image shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Clamped before the comparison in Change, so setting 1.5 on an already full image causes
        // no rebuild.
        set => Change(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Change(ref fillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its middle piece.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set => Change(ref fillCenter, value);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Change(ref preserveAspect, value);
    }

    public override Texture2D? MainTexture => sprite?.Texture;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        // An empty or inverted rectangle gives no vertices; this also keeps the divisions by width
        // and height further down away from zero.
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Color32 color = VertexColor(Color.White);
        Rect uv = sprite?.UvRect ?? new Rect(0f, 0f, 1f, 1f);
        // Sliced images are left out because their border already keeps the corners in proportion
        // while the middle stretches.
        if (preserveAspect && sprite is not null && type != ImageType.Sliced)
        {
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        }

        switch (type)
        {
            // AddSliced needs a sprite with a border; a sliced image lacking either falls through
            // to the default single quad.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(mesh, rect, uv, color);
                break;
            // Has to stand before the plain Filled case, which would otherwise take radial fills
            // as well.
            case ImageType.Filled when fillMethod == FillMethod.Radial360:
                AddRadial(mesh, rect, uv, color);
                break;
            case ImageType.Filled:
                AddLinearFill(mesh, rect, uv, color);
                break;
            default:
                AddRect(mesh, rect, rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Shrinks the side that is too long and centres the result. With an aspect of 1, a 200 by 100
    /// rectangle becomes 100 wide and moves 50 to the right; a 100 by 200 one becomes 100 high and
    /// moves up 50.
    /// </summary>
    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>A quad over <paramref name="part"/> of <paramref name="whole"/>, with texture coordinates to match.</summary>
    private static void AddRect(UIMesh mesh, Rect part, Rect whole, Rect uv, Color32 color)
    {
        // The top edge (YMax) maps to the smallest v because v runs downwards while local y runs
        // up.
        Vector2 uvTopLeft = UvAt(whole, uv, part.XMin, part.YMax);
        Vector2 uvBottomRight = UvAt(whole, uv, part.XMax, part.YMin);
        mesh.AddQuad(
            new UIVertex(new Vector3(part.XMin, part.YMax, 0f), color, uvTopLeft),
            new UIVertex(new Vector3(part.XMax, part.YMax, 0f), color, new Vector2(uvBottomRight.X, uvTopLeft.Y)),
            new UIVertex(new Vector3(part.XMax, part.YMin, 0f), color, uvBottomRight),
            new UIVertex(new Vector3(part.XMin, part.YMin, 0f), color, new Vector2(uvTopLeft.X, uvBottomRight.Y)));
    }

    /// <summary>Texture coordinates of a local point: u grows to the right, v grows downwards.</summary>
    private static Vector2 UvAt(Rect whole, Rect uv, float x, float y) =>
        new(uv.X + (x - whole.X) / whole.Width * uv.Width, uv.Y + (1f - (y - whole.Y) / whole.Height) * uv.Height);

    private void AddLinearFill(UIMesh mesh, Rect rect, Rect uv, Color32 color)
    {
        if (fillAmount <= 0f)
        {
            return;
        }

        // Origin 1 anchors the part to the right or top edge, and any other value to the left or
        // bottom. A width of 200 at 0.25 from origin 1 gives a strip 50 wide ending at XMax. Every
        // fill method other than Horizontal that gets here is treated as vertical.
        Rect part = fillMethod == FillMethod.Horizontal
            ? fillOrigin == 1
                ? new Rect(rect.XMax - rect.Width * fillAmount, rect.Y, rect.Width * fillAmount, rect.Height)
                : new Rect(rect.X, rect.Y, rect.Width * fillAmount, rect.Height)
            : fillOrigin == 1
                ? new Rect(rect.X, rect.YMax - rect.Height * fillAmount, rect.Width, rect.Height * fillAmount)
                : new Rect(rect.X, rect.Y, rect.Width, rect.Height * fillAmount);
        AddRect(mesh, part, rect, uv, color);
    }

    private void AddSliced(UIMesh mesh, Rect rect, Rect uv, Color32 color)
    {
        // The case guard in OnPopulateMesh has already ruled out a null sprite.
        Sprite s = sprite!;
        Vector4 border = s.Border;
        // Border X, Y, Z and W are left, bottom, right and top. When two opposite borders don't
        // fit, both shrink by the same factor until they meet: 30 and 30 in a width of 40 are
        // scaled by 2/3 to 20 each.
        float shrinkX = border.X + border.Z > rect.Width ? rect.Width / (border.X + border.Z) : 1f;
        float shrinkY = border.Y + border.W > rect.Height ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * shrinkX, rect.XMax - border.Z * shrinkX, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * shrinkY, rect.YMax - border.W * shrinkY, rect.YMax];
        float tw = s.Texture.Width;
        float th = s.Texture.Height;
        // Texture cuts use the unshrunk border, so a squeezed corner still shows its whole piece
        // of the sprite.
        Span<float> us = [uv.X, uv.X + border.X / tw, uv.XMax - border.Z / tw, uv.XMax];
        // Runs from large v to small because rows are built from the bottom up.
        Span<float> vs = [uv.YMax, uv.YMax - border.Y / th, uv.Y + border.W / th, uv.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Pieces without area are skipped, for instance the left column when the left
                // border is 0.
                if ((row == 1 && col == 1 && !fillCenter) || xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }

                mesh.AddQuad(
                    new UIVertex(new Vector3(xs[col], ys[row + 1], 0f), color, new Vector2(us[col], vs[row + 1])),
                    new UIVertex(new Vector3(xs[col + 1], ys[row + 1], 0f), color, new Vector2(us[col + 1], vs[row + 1])),
                    new UIVertex(new Vector3(xs[col + 1], ys[row], 0f), color, new Vector2(us[col + 1], vs[row])),
                    new UIVertex(new Vector3(xs[col], ys[row], 0f), color, new Vector2(us[col], vs[row])));
            }
        }
    }

    /// <summary>A fan from the centre to the rectangle's edge, through every corner the sweep passes.</summary>
    private void AddRadial(UIMesh mesh, Rect rect, Rect uv, Color32 color)
    {
        if (fillAmount <= 0f)
        {
            return;
        }

        // Angles run counter-clockwise from the right: origin 0 starts at the bottom, 1 right, 2
        // top, 3 left. Values out of range go to the nearest of these.
        float start = (Math.Clamp(fillOrigin, 0, 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f }) * MathF.PI / 180f;
        float direction = fillClockwise ? -1f : 1f;
        float sweep = fillAmount * MathF.Tau;
        // Room for the start, at most four corners, and the end of the sweep.
        Span<float> steps = stackalloc float[6];
        int count = 0;
        steps[count++] = 0f;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners sit at 45 degrees whatever the rectangle's shape, because the edge points
            // are found on a square and scaled afterwards.
            float cornerAngle = (45f + 90f * corner) * MathF.PI / 180f;
            // How far the sweep travels before it reaches this corner. The remainder keeps its
            // sign, so a negative one gets a full turn added: clockwise from the bottom, the
            // corner at 315 degrees gives -45 and becomes 315.
            float offset = (direction * (cornerAngle - start)) % MathF.Tau;
            if (offset < 0f)
            {
                offset += MathF.Tau;
            }

            if (offset > 0f && offset < sweep)
            {
                // Insertion sort, as corners are visited by angle and not in sweep order.
                // Clockwise from the bottom they arrive as 225, 135, 45, 315 and must end up
                // ascending, or the fan would fold over itself. Slot 0 keeps the start.
                int at = count++;
                while (at > 1 && steps[at - 1] > offset)
                {
                    steps[at] = steps[at - 1];
                    at--;
                }

                steps[at] = offset;
            }
        }

        steps[count++] = sweep;
        Vector2 centre = rect.Center;
        int first = mesh.AddVertex(new UIVertex(new Vector3(centre, 0f), color, UvAt(rect, uv, centre.X, centre.Y)));
        for (int i = 0; i < count; i++)
        {
            float angle = start + direction * steps[i];
            float c = MathF.Cos(angle);
            float s = MathF.Sin(angle);
            // Stretches the unit direction to the edge of a square with half side 1; at 45 degrees
            // 0.707 times 1.414 gives 1, exactly a corner. The divisor is at least about 0.707, so
            // it can't be zero.
            float reach = 1f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
            float x = centre.X + c * reach * rect.Width * 0.5f;
            float y = centre.Y + s * reach * rect.Height * 0.5f;
            mesh.AddVertex(new UIVertex(new Vector3(x, y, 0f), color, UvAt(rect, uv, x, y)));
            if (i > 0)
            {
                // Edge vertex i lies at first + 1 + i, so this joins the centre to the previous
                // and the current edge point.
                mesh.AddTriangle(first, first + i, first + i + 1);
            }
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
