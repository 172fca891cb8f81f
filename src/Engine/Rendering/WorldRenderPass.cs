using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace KZ.Engine.Rendering;

/// <summary>
/// The world's renderers and cameras, and the pass that draws the first through the second before the
/// canvases. Without a camera the world is drawn as it always was: a 1280×720 reference view centred on the
/// origin, scaled to the screen, over the frame's black. With a render pipeline whose features queue passes,
/// the cameras draw into the colour target, the passes run around each camera's draw, and the target is then
/// shown; a frame without passes draws straight to the screen as before.
/// </summary>
internal sealed class WorldRenderPass
{
    private static readonly Comparison<Renderer> ByDrawingOrder = CompareRenderers;
    private static readonly Comparison<Camera> ByDepth = CompareCameras;

    private readonly List<Renderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> visible = [];

    // Batch keys in order of first sight, so ties group by texture the same way in every run.
    private readonly Dictionary<Texture2D, int> textureKeys = new(ReferenceEqualityComparer.Instance);
    private long sequence;
    private NullDrawContext? bookkeeping;

    public int RendererCount => renderers.Count;

    /// <summary>The running cameras, in the order of the last drawn frame.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The view of a world without a camera: the 1280×720 reference screen centred on the origin, y up.</summary>
    public static Matrix4x4 DefaultView(int width, int height)
    {
        float scale = SpriteRenderer.WorldScale(width, height);
        return Matrix4x4.CreateScale(scale, -scale, 1f) * Matrix4x4.CreateTranslation(width * 0.5f, height * 0.5f, 0f);
    }

    /// <summary>The renderers the last camera drew, in the order drawn; for tests and diagnostics.</summary>
    public IReadOnlyList<Renderer> LastDrawn => visible;

    public void Add(Renderer renderer)
    {
        renderer.EnableSequence = ++sequence;
        renderers.Add(renderer);
    }

    public void Remove(Renderer renderer) => renderers.Remove(renderer);

    public void Add(Camera camera)
    {
        camera.EnableSequence = ++sequence;
        cameras.Add(camera);
    }

    public void Remove(Camera camera) => cameras.Remove(camera);

    public void Draw(IDrawContext context)
    {
        int width = context.ScreenWidth;
        int height = context.ScreenHeight;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (cameras.Count == 0)
        {
            RunServices.Current.Find<RenderPipelineRunner>()?.Idle(context as IRenderTargetBackend);
            if (renderers.Count > 0)
            {
                float scale = SpriteRenderer.WorldScale(width, height);
                float halfWidth = width * 0.5f / scale;
                float halfHeight = height * 0.5f / scale;
                DrawView(context, new Rect(-halfWidth, -halfHeight, 2f * halfWidth, 2f * halfHeight), 0f, -1, DefaultView(width, height));
            }

            return;
        }

        // Depth may change at any time; sorting a few cameras costs next to nothing.
        if (cameras.Count > 1)
        {
            cameras.Sort(ByDepth);
        }

        RenderPipelineRunner? pipeline = RunServices.Current.Find<RenderPipelineRunner>();
        bool passes = pipeline is not null && pipeline.Collect(cameras, width, height);
        IRenderTargetBackend? backend = passes ? context as IRenderTargetBackend ?? Bookkeeping(width, height) : null;
        backend?.BeginCameraTarget(width, height);
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            Rect pixels = camera.PixelRect(width, height);
            context.SetClipRect(pixels);
            if (camera.Clear == CameraClear.SolidColor)
            {
                context.FillRect(pixels, camera.BackgroundColor);
            }

            Matrix4x4 toScreen = camera.WorldToScreenMatrix(width, height);
            Cull(camera.ViewRect(width, height), camera.Transform.Position.Z, camera.CullingMask);
            if (backend is null)
            {
                DrawVisible(context, toScreen);
                continue;
            }

            pipeline!.BeginCamera(i, camera, context, backend, visible, toScreen, pixels, width, height);
            pipeline.RunPasses(beforeDraw: true);
            DrawVisible(context, toScreen);
            pipeline.RunPasses(beforeDraw: false);
            pipeline.EndCamera();
        }

        context.SetClipRect(null);
        backend?.PresentCameraTarget();

        // An idle frame still tells the window's backend, which then gives back the textures it kept.
        pipeline?.EndFrame(backend ?? context as IRenderTargetBackend);
    }

    /// <summary>
    /// A frame of a player that draws nothing: only the render pipeline's bookkeeping runs, and only while a
    /// pipeline is set, so worlds without one pay nothing.
    /// </summary>
    public void DrawWithoutContext(int width, int height)
    {
        if (RunServices.Current.Find<RenderPipelineRunner>() is null)
        {
            return;
        }

        Draw(Bookkeeping(width, height));
    }

    private NullDrawContext Bookkeeping(int width, int height)
    {
        bookkeeping ??= new NullDrawContext();
        bookkeeping.ScreenWidth = width;
        bookkeeping.ScreenHeight = height;
        return bookkeeping;
    }

    private void DrawView(IDrawContext context, Rect view, float cameraZ, int cullingMask, in Matrix4x4 toScreen)
    {
        Cull(view, cameraZ, cullingMask);
        DrawVisible(context, toScreen);
    }

    private void Cull(Rect view, float cameraZ, int cullingMask)
    {
        SortingLayers layers = SortingLayers.Current;
        if (textureKeys.Count > 4096)
        {
            textureKeys.Clear();
        }

        visible.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            int layer = r.SceneObject.Layer;
            if ((uint)layer >= 32u || (cullingMask & (1 << layer)) == 0 || !r.Bounds.Overlaps(view))
            {
                continue;
            }

            r.SortLayerPosition = layers.PositionOf(r.SortingLayerId);
            r.SortDistance = r.Transform.Position.Z - cameraZ;
            r.SortBatch = BatchKey(r.BatchTexture);
            visible.Add(r);
        }

        visible.Sort(ByDrawingOrder);
    }

    private void DrawVisible(IDrawContext context, in Matrix4x4 toScreen)
    {
        for (int i = 0; i < visible.Count; i++)
        {
            try
            {
                visible[i].Render(context, toScreen);
            }
            catch (Exception error)
            {
                EngineLog.Exception(error);
            }
        }
    }

    private int BatchKey(Texture2D? texture)
    {
        if (texture is null)
        {
            return 0;
        }

        if (!textureKeys.TryGetValue(texture, out int key))
        {
            key = textureKeys.Count + 1;
            textureKeys[texture] = key;
        }

        return key;
    }

    private static int CompareRenderers(Renderer a, Renderer b)
    {
        int c = a.SortLayerPosition.CompareTo(b.SortLayerPosition);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        // Farther from the camera draws first, so nearer things cover it.
        c = b.SortDistance.CompareTo(a.SortDistance);
        if (c != 0)
        {
            return c;
        }

        c = a.SortBatch.CompareTo(b.SortBatch);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    }

    private static int CompareCameras(Camera a, Camera b)
    {
        int c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    }
}
