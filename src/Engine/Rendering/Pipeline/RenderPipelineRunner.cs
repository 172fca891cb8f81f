/*
 * Collect builds one sorted pass list for all cameras of a frame. Then, for each camera,
 * BeginCamera stores the state to draw with, RunPasses goes before and after the renderers' draw,
 * and EndCamera cleans up; EndFrame closes the frame with the backend. A pass goes through Run,
 * and both its configure buffer and the buffers it records itself end in Execute, which replays
 * them on the backend. Those steps share the live textures, the current target and the camera
 * fields. Broken content is signalled by RenderContentException, which Run and EndCamera catch per
 * pass, so one bad pass does not stop the others.
 */
using System.Numerics;
using KZ.Engine.Content;

namespace KZ.Engine.Rendering.Pipeline;

/// <summary>
/// The run's render pipeline at work: it makes the asset's features once, asks them every camera frame for
/// passes, runs the passes around the camera's own draw and executes their command buffers, keeping which
/// temporary textures live and the frame's log. A feature whose content turns out broken is reported once and
/// switched off; the frame goes on without it.
/// </summary>
internal sealed class RenderPipelineRunner
{
    /// <summary>
    /// Holds the passes of all cameras, sorted once Collect returns; RunPasses only reads it and
    /// filters by camera.
    /// </summary>
    private readonly List<QueuedPass> queued = [];
    /// <summary>
    /// Passes whose configuring was begun for this camera, in run order; EndCamera owes each entry
    /// a FrameCleanup.
    /// </summary>
    private readonly List<ScriptableRenderPass> configured = [];
    /// <summary>
    /// Sizes are stored after clamping to at least one pixel. Require treats a name that is missing
    /// here as a texture that does not exist.
    /// </summary>
    private readonly Dictionary<string, (int Width, int Height)> alive = new(StringComparer.Ordinal);
    private readonly List<string> leaked = [];
    private readonly ScriptableRenderer renderer;
    private RenderPipelineAsset? asset;

    // The camera frame being drawn; set by BeginCamera, valid until EndCamera.
    private IDrawContext context = null!;
    private IRenderTargetBackend backend = null!;
    private IReadOnlyList<Renderer> visible = [];
    private Matrix4x4 toScreen;
    private Rect pixels;
    /// <summary>
    /// Null outside BeginCamera and EndCamera, which is how Execute recognises a buffer run at the
    /// wrong time.
    /// </summary>
    private Camera? camera;
    private int cameraIndex;
    private int collectingCamera;
    /// <summary>
    /// Set only while Collect asks features for passes; Enqueue uses it both as permission and as
    /// the owner of the pass.
    /// </summary>
    private ScriptableRendererFeature? collectingFeature;
    private RenderingData data;
    /// <summary>
    /// Mirrors the backend's target, so every command that moves the target must update it too:
    /// clipping and the size of tagged draws depend on it.
    /// </summary>
    private RenderTargetIdentifier current;

    public RenderPipelineRunner() => renderer = new ScriptableRenderer(this);

    public RenderPipelineAsset? Asset
    {
        get => asset;
        set => asset = value;
    }

    public RenderFrameLog Log { get; } = new();

    /// <summary>
    /// Starts a frame: asks every active feature for each camera's passes. True when any pass was queued, so the
    /// cameras draw into the colour target; false costs the features' questions and nothing else.
    /// </summary>
    public bool Collect(IReadOnlyList<Camera> cameras, int width, int height)
    {
        Log.Reset();
        queued.Clear();
        if (asset is null)
        {
            return false;
        }

        // Features must be made before they are asked for passes.
        asset.EnsureCreated();
        IReadOnlyList<ScriptableRendererFeature> features = asset.Features;
        for (int c = 0; c < cameras.Count; c++)
        {
            collectingCamera = c;
            data.CameraData = new CameraData(cameras[c], RenderTextureDescriptor.Of(width, height));
            for (int f = 0; f < features.Count; f++)
            {
                ScriptableRendererFeature feature = features[f];
                if (!feature.IsActive)
                {
                    continue;
                }

                collectingFeature = feature;
                try
                {
                    feature.AddRenderPasses(renderer, ref data);
                }
                catch (Exception error)
                {
                    // Any exception switches the feature off, so later cameras skip it in this
                    // same loop. Passes it queued before failing stay in the list, and Run passes
                    // over them because their owner is inactive.
                    TurnOff(feature, error.Message);
                }
            }
        }

        collectingFeature = null;

        // Stable by event: passes of one event keep the order they were queued in. A handful of passes.
        for (int i = 1; i < queued.Count; i++)
        {
            QueuedPass q = queued[i];
            int j = i - 1;
            // Insertion sort: larger entries move up one place until q fits. With events 3, 1, 3
            // queued for one camera, the 1 moves to the front and the two 3s keep their order.
            while (j >= 0 && Compare(queued[j], q) > 0)
            {
                queued[j + 1] = queued[j];
                j--;
            }

            queued[j + 1] = q;
        }

        Log.UsedCameraTarget = queued.Count > 0;
        return queued.Count > 0;
    }

    internal void Enqueue(ScriptableRenderPass pass)
    {
        if (collectingFeature is null)
        {
            throw new InvalidOperationException("Passes are queued by features, while the pipeline asks them.");
        }

        // The list's count serves as the order number. It grows across all cameras, so no two
        // entries share one and Compare never ties between them.
        queued.Add(new QueuedPass(pass, collectingFeature, collectingCamera, queued.Count));
    }

    /// <summary>
    /// The index must be the camera's position in the list given to Collect, because RunPasses
    /// matches queued passes by it.
    /// </summary>
    public void BeginCamera(int index, Camera frameCamera, IDrawContext drawContext, IRenderTargetBackend target, IReadOnlyList<Renderer> visibleRenderers, in Matrix4x4 worldToScreen, Rect viewport, int width, int height)
    {
        cameraIndex = index;
        camera = frameCamera;
        context = drawContext;
        backend = target;
        visible = visibleRenderers;
        toScreen = worldToScreen;
        pixels = viewport;
        // Set again for each camera, since Collect leaves the data of the last camera it asked
        // about.
        data.CameraData = new CameraData(frameCamera, RenderTextureDescriptor.Of(width, height));
        current = RenderTargetIdentifier.CameraTarget;
        configured.Clear();
    }

    /// <summary>Runs this camera's passes before (<paramref name="beforeDraw"/>) or after its renderers are drawn.</summary>
    public void RunPasses(bool beforeDraw)
    {
        for (int i = 0; i < queued.Count; i++)
        {
            QueuedPass q = queued[i];
            // Events below AfterRenderingTransparents run before the draw; that event and later
            // ones run after it. A call with true and one with false therefore cover each pass of
            // the camera exactly once.
            if (q.Camera != cameraIndex || (q.Event < RenderPassEvent.AfterRenderingTransparents) != beforeDraw)
            {
                continue;
            }

            Run(q);
        }
    }

    /// <summary>Every configured pass cleans up; what a pass forgot to release is released for it.</summary>
    public void EndCamera()
    {
        for (int i = 0; i < configured.Count; i++)
        {
            ScriptableRenderPass pass = configured[i];
            CommandBuffer cmd = CommandBufferPool.Get("FrameCleanup");
            try
            {
                pass.FrameCleanup(cmd);
                // Cleanup buffers need a camera too, so the camera field is cleared only at the
                // end of this method.
                Execute(cmd);
            }
            catch (RenderContentException error)
            {
                EngineLog.Error($"Render pass '{pass.GetType().Name}' could not clean up: {error.Message}");
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }

        configured.Clear();
        if (alive.Count > 0)
        {
            // Names are copied first, so the backend is not called while the dictionary is being
            // enumerated.
            leaked.Clear();
            foreach (string name in alive.Keys)
            {
                leaked.Add(name);
            }

            foreach (string name in leaked)
            {
                backend.ReleaseTemporary(name);
            }

            alive.Clear();
        }

        camera = null;
    }

    /// <summary>A frame without cameras: nothing ran.</summary>
    public void Idle(IRenderTargetBackend? target)
    {
        // Resets the log as Collect would, before EndFrame reads from it.
        Log.Reset();
        EndFrame(target);
    }

    public void EndFrame(IRenderTargetBackend? target)
    {
        // Zero after a completed EndCamera, which empties the table.
        Log.AliveTemporaries = alive.Count;
        target?.EndPipelineFrame(Log.UsedCameraTarget);
    }

    private void Run(QueuedPass q)
    {
        // An earlier pass of the same feature may have switched it off since the passes were
        // queued.
        if (!q.Owner.IsActive)
        {
            return;
        }

        ScriptableRenderPass pass = q.Pass;
        Log.PassList.Add(new RenderPassRecord(pass, q.Event, camera!));
        CommandBuffer cmd = CommandBufferPool.Get("Configure");
        try
        {
            pass.ResetTarget();
            // Added before Configure runs, so a pass that fails halfway through configuring still
            // gets its FrameCleanup.
            configured.Add(pass);
            pass.Configure(cmd, data.CameraData.CameraTargetDescriptor);
            // Runs before the target is set, because the configured target is usually a temporary
            // texture that this buffer creates.
            Execute(cmd);
            // A null name means the pass chose no target and draws to the camera's; a clear is
            // applied only along with a chosen target.
            if (pass.ConfiguredTarget.Name is not null)
            {
                SetTarget(pass.ConfiguredTarget);
                if (pass.ConfiguredClear != TargetClear.None)
                {
                    backend.ClearTarget(pass.ConfiguredClear, pass.ConfiguredClearColor);
                }
            }

            pass.Execute(new ScriptableRenderContext(this), ref data);
        }
        catch (RenderContentException error)
        {
            TurnOff(q.Owner, error.Message);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
            // Done on failure as well, so the next pass and the camera's own draw start from the
            // camera target.
            SetTarget(RenderTargetIdentifier.CameraTarget);
        }
    }

    /// <summary>Runs a buffer's commands in order; a command its content cannot serve stops the buffer.</summary>
    internal void Execute(CommandBuffer buffer)
    {
        if (camera is null)
        {
            throw new InvalidOperationException("Command buffers execute while a camera frame of the pipeline is drawn.");
        }

        List<RenderCommand> commands = buffer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            // A copy: the cases below write resolved sizes and counts into it for the log, and the
            // buffer's own command stays unchanged. A command that throws is not logged, while
            // those before it have already taken effect.
            RenderCommand c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                    // Halving a one-pixel side in whole numbers gives 0, which becomes 1 here, so
                    // the table and the backend agree on a usable size.
                    int w = Math.Max(1, c.Width);
                    int h = Math.Max(1, c.Height);
                    alive[c.Name!] = (w, h);
                    backend.GetTemporary(c.Name!, w, h, c.Filter);
                    c = c with { Width = w, Height = h };
                    break;
                case RenderCommandKind.ReleaseTemporary:
                    // Releasing a name that is not live does nothing, so a pass may release twice,
                    // or clean up after a failed Configure.
                    if (alive.Remove(c.Name!))
                    {
                        backend.ReleaseTemporary(c.Name!);
                    }

                    break;
                case RenderCommandKind.SetTarget:
                    Require(c.Destination, buffer);
                    SetTarget(c.Destination);
                    break;
                case RenderCommandKind.ClearTarget:
                    backend.ClearTarget(c.Clear, c.ClearColor);
                    break;
                case RenderCommandKind.DrawRenderers:
                    c = c with { Drawn = DrawTagged(c), Destination = current };
                    break;
                case RenderCommandKind.Blit:
                    Blit(c, buffer);
                    (int bw, int bh) = SizeOf(c.Destination);
                    c = c with { Width = bw, Height = bh };
                    break;
                case RenderCommandKind.SetGlobalTexture:
                    Require(c.Source, buffer);
                    backend.SetGlobalTexture(c.Name!, c.Source);
                    break;
                default:
                    break;
            }

            Log.CommandList.Add(c);
        }
    }

    /// <summary>
    /// Draws the visible renderers whose shader has a pass with the asked tag into the current
    /// target, and returns how many matched.
    /// </summary>
    private int DrawTagged(in RenderCommand c)
    {
        string tag = c.Name!;
        (int width, int height) = SizeOf(current);
        int screenWidth = data.CameraData.CameraTargetDescriptor.Width;
        Matrix4x4 matrix = toScreen;
        if (width != screenWidth && screenWidth > 0)
        {
            // A down-sampled target shows the same view at its own size.
            float scale = (float)width / screenWidth;
            // Multiplied on the right, so it applies after the world-to-screen step. From
            // 1920x1080 to 960x540 both scales are 0.5, and screen point (800, 600) lands at (400,
            // 300).
            matrix *= Matrix4x4.CreateScale(scale, (float)height / data.CameraData.CameraTargetDescriptor.Height, 1f);
        }

        int drawn = 0;
        bool draws = backend.Draws;
        if (draws)
        {
            backend.BeginTaggedDraw(tag);
        }

        try
        {
            for (int i = 0; i < visible.Count; i++)
            {
                Renderer r = visible[i];
                Material? material = r.DrawnMaterial;
                // A renderer without a material has no shader to search for the tag, so it is
                // skipped.
                if (material is null || material.Shader.FindPassByTag(ShaderTagId.TagKey, tag) is null || !c.Filtering.Keeps(r.SceneObject.Layer))
                {
                    continue;
                }

                // Counted before drawing, so the logged number is the same when the backend draws
                // nothing or a renderer throws.
                drawn++;
                if (draws)
                {
                    try
                    {
                        // A failing renderer is logged and the rest are still drawn; its feature
                        // stays on.
                        r.Render(context, matrix);
                    }
                    catch (Exception error)
                    {
                        EngineLog.Exception(error);
                    }
                }
            }
        }
        finally
        {
            if (draws)
            {
                backend.EndTaggedDraw();
            }
        }

        return drawn;
    }

    private void Blit(in RenderCommand c, CommandBuffer buffer)
    {
        Require(c.Source, buffer);
        Require(c.Destination, buffer);
        // A negative pass means a plain copy, and the material is then withheld from the backend.
        // Otherwise the index must exist: a shader with 2 passes accepts 0 and 1, and 2 is
        // refused.
        if (c.Pass >= 0)
        {
            if (c.Material is not Material material)
            {
                throw new RenderContentException($"buffer '{buffer.Name}' blits with pass {c.Pass} of a missing material");
            }

            if (c.Pass >= material.Shader.Passes.Count)
            {
                throw new RenderContentException(
                    $"material '{material.Name}' has shader '{material.Shader.Name}' with {material.Shader.Passes.Count} passes, and pass {c.Pass} is asked for");
            }
        }

        if (!backend.Blit(c.Source, c.Destination, c.Pass >= 0 ? c.Material : null, c.Pass, out string? problem))
        {
            throw new RenderContentException(
                $"material '{c.Material?.Name}' with shader '{c.Material?.Shader.Name}': pass {c.Pass} cannot be drawn ({problem})");
        }

        // The destination stays the target after a blit, so a DrawRenderers that follows in the
        // buffer draws there.
        current = c.Destination;
        ApplyClip();
    }

    private void SetTarget(RenderTargetIdentifier target)
    {
        backend.SetTarget(target);
        current = target;
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (backend.Draws)
        {
            // The viewport is in screen pixels, so it clips only the camera target; a temporary
            // texture gets no clip.
            context.SetClipRect(current.IsCameraTarget ? pixels : null);
        }
    }

    private void Require(RenderTargetIdentifier target, CommandBuffer buffer)
    {
        // A default identifier has a null name and fails both tests, so it is refused like an
        // unknown texture.
        if (target.IsCameraTarget || (target.Name is string name && alive.ContainsKey(name)))
        {
            return;
        }

        throw new RenderContentException($"buffer '{buffer.Name}' names render texture '{target}', which it has not got");
    }

    /// <summary>
    /// Whatever is not a live temporary, the camera target included, gets the camera's size.
    /// </summary>
    private (int Width, int Height) SizeOf(RenderTargetIdentifier target) =>
        target.Name is string name && alive.TryGetValue(name, out (int Width, int Height) size)
            ? size
            : (data.CameraData.CameraTargetDescriptor.Width, data.CameraData.CameraTargetDescriptor.Height);

    private void TurnOff(ScriptableRendererFeature feature, string reason)
    {
        // Keeps the report to one per switch-off, even when several passes of the feature fail.
        if (!feature.IsActive)
        {
            return;
        }

        feature.SetActive(false);
        EngineLog.Error($"Render feature '{feature}' is switched off: {reason}. Frames are drawn without it.");
    }

    /// <summary>
    /// Camera comes first, then event, then queue order, so the last event of camera 0 still sorts
    /// before the first of camera 1.
    /// </summary>
    private static int Compare(in QueuedPass a, in QueuedPass b)
    {
        int c = a.Camera.CompareTo(b.Camera);
        if (c != 0)
        {
            return c;
        }

        c = ((int)a.Event).CompareTo((int)b.Event);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    private readonly record struct QueuedPass(ScriptableRenderPass Pass, ScriptableRendererFeature Owner, int Camera, int Order)
    {
        /// <summary>
        /// Read once at queueing, so changing the pass's event afterwards cannot upset the sorted
        /// list or move the pass to the other side of the draw.
        /// </summary>
        public RenderPassEvent Event { get; } = Pass.RenderPassEvent;
    }
}
