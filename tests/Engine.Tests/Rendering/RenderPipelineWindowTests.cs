/*
 * Checks that a real window holds pipeline textures only while a render pass needs them. A feature
 * that can be switched on and off copies the camera image to a half-size texture and back. The
 * test runs the window with it off, on and off again, and reads the texture count after each
 * stretch. The readings depend on that order, because the next run replaces them.
 */
using KZ.Engine.Players;
using KZ.Engine.Rendering;
using KZ.Engine.Rendering.Pipeline;
using KZ.Engine.Tests.Window;

namespace KZ.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another, so those sharing this name do not
/// overlap.
/// </summary>
[Collection(ProcessWideResources.Name)]
public sealed class RenderPipelineWindowTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so that runs do not meet each other's files.
    /// </summary>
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

    /// <summary>While switched on, copies the camera image into a temporary texture and back.</summary>
    private sealed class RoundTrip : ScriptableRendererFeature
    {
        /// <summary>
        /// One pass object serves all frames; AddRenderPasses only decides whether it is queued.
        /// </summary>
        private readonly Pass pass = new() { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

        public bool On { get; set; }

        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
        {
            if (On)
            {
                renderer.EnqueuePass(pass);
            }
        }

        private sealed class Pass : ScriptableRenderPass
        {
            public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
            {
                CommandBuffer cmd = CommandBufferPool.Get("Round trip");
                RenderTextureDescriptor d = renderingData.CameraData.CameraTargetDescriptor;
                // The copy must be requested before the blits that name it; FrameCleanup gives it
                // back under the same name.
                cmd.GetTemporaryRT("Copy", d with { Width = d.Width / 2, Height = d.Height / 2 }, FilterMode.Bilinear);
                cmd.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.Temporary("Copy"));
                cmd.Blit(RenderTargetIdentifier.Temporary("Copy"), RenderTargetIdentifier.CameraTarget);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            }

            public override void FrameCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT("Copy");
        }
    }

    [WindowFact]
    public void TheWindowHoldsRenderTexturesOnlyWhilePassesRun()
    {
        using var player = new WindowPlayer(new PlayerOptions
        {
            StreamingAssetsFolder = Path.Combine(root, "package"),
            PersistentDataFolder = Path.Combine(root, "data"),
        });
        new SceneObject("Camera").AddComponent<Camera>();
        var feature = new RoundTrip();
        GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Round trip", [feature]);
        player.Run(2);
        int idle = player.PipelineTextures;

        feature.On = true;
        player.Run(3);
        int running = player.PipelineTextures;
        // LastFrame is replaced by the next frame, so it is read while the feature is still on.
        bool usedTarget = GraphicsSettings.LastFrame.UsedCameraTarget;

        feature.On = false;
        // A single frame without passes must be enough to free the textures.
        player.Run(1);

        Assert.Equal(0, idle);
        Assert.True(usedTarget);

        // The colour target and the spare copy are kept between running frames, so they cost no allocation.
        Assert.Equal(2, running);
        Assert.Equal(0, player.PipelineTextures);
        // Every "Copy" requested was released again by FrameCleanup.
        Assert.Equal(0, GraphicsSettings.LastFrame.AliveTemporaries);
    }
}
