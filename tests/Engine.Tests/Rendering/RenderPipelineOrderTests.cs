/*
 * Checks when custom render passes run and what happens when one asks for something that does not
 * exist. Features put passes in the renderer's queue, and the pipeline runs them by their event
 * around the drawing of the camera's sprites. Probe passes write to a shared list how many meshes
 * were drawn before them, which shows both order and timing. The fault test runs a blit that
 * cannot work and expects its feature to be switched off after a single report.
 */
using System.Numerics;
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;

namespace KZ.Engine.Tests.Rendering;

public sealed class RenderPipelineOrderTests : IDisposable
{
    private readonly RenderingFixture fixture = new();
    private readonly List<string> ran = [];

    public void Dispose() => fixture.Dispose();

    /// <summary>Notes its name and how many meshes the frame had drawn when it ran.</summary>
    private sealed class Probe(string name, List<string> ran, WorldRecorder recorder) : ScriptableRenderPass
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData) =>
            ran.Add($"{name}@{recorder.Meshes.Count}");
    }

    /// <summary>
    /// Queues its passes in the order given to the constructor, which lets a test choose a queue
    /// order that differs from the event order.
    /// </summary>
    private sealed class Queue(params ScriptableRenderPass[] passes) : ScriptableRendererFeature
    {
        public override void Create()
        {
        }

        public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
        {
            foreach (ScriptableRenderPass pass in passes)
            {
                renderer.EnqueuePass(pass);
            }
        }
    }

    private Probe At(string name, RenderPassEvent when) => new(name, ran, fixture.Recorder) { RenderPassEvent = when };

    [Fact]
    public void PassesRunByEventInQueueOrderAndThoseBeforeAfterTransparentsRunBeforeTheCamerasRenderers()
    {
        RenderingFixture.Camera("Camera");
        fixture.Sprite("A", new Vector3(-50f, 0f, 0f));
        fixture.Sprite("B", new Vector3(50f, 0f, 0f));
        // The queue order is post, before 1, after, before 2. Sorting by event must move "before
        // 2" ahead of "after" and still keep it behind "before 1", which has the same event but
        // was queued earlier.
        GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Order", [
            new Queue(At("post", RenderPassEvent.BeforeRenderingPostProcessing), At("before 1", RenderPassEvent.BeforeRenderingTransparents)),
            new Queue(At("after", RenderPassEvent.AfterRenderingTransparents), At("before 2", RenderPassEvent.BeforeRenderingTransparents)),
        ]);

        fixture.Frame();

        // The number after @ is the count of meshes drawn so far: 0 before the two sprites, 2
        // after them.
        Assert.Equal(["before 1@0", "before 2@0", "after@2", "post@2"], ran);
        Assert.Equal(["A", "B"], fixture.Recorder.MeshNames);
    }

    /// <summary>
    /// The first row blits from a temporary texture that was never requested; the second uses a
    /// valid source but asks a shader with one pass for pass 3.
    /// </summary>
    [Theory]
    [InlineData("names render texture 'Nowhere', which it has not got", false)]
    [InlineData("has shader 'Test/One' with 1 passes, and pass 3 is asked for", true)]
    public void ACommandItsContentCannotServeSwitchesTheFeatureOffWithOneReport(string fault, bool withMaterial)
    {
        RenderingFixture.Camera("Camera");
        var errors = new List<string>();
        EngineLog.MessageLogged += (kind, message) =>
        {
            if (kind == LogKind.Error)
            {
                errors.Add(message);
            }
        };
        var material = new Material(new ShaderSource("Test/One", null, "void main() {}")) { Name = "One" };
        var blit = new BlitPass(withMaterial ? RenderTargetIdentifier.CameraTarget : RenderTargetIdentifier.Temporary("Nowhere"), material, withMaterial ? 3 : 0);
        var feature = new Queue(blit) { Name = "Faulty" };
        GraphicsSettings.RenderPipeline = new RenderPipelineAsset("Faults", [feature]);

        // The first frame reports the fault and switches the feature off; the second must neither
        // report it again nor run the pass.
        fixture.Frame();
        fixture.Frame();

        string error = Assert.Single(errors);
        Assert.Contains("'Faulty'", error, StringComparison.Ordinal);
        Assert.Contains(fault, error, StringComparison.Ordinal);
        Assert.False(feature.IsActive);
        // Describes the second frame, in which no feature was left to queue a pass.
        Assert.Empty(GraphicsSettings.LastFrame.Passes);
    }

    private sealed class BlitPass(RenderTargetIdentifier source, Material material, int pass) : ScriptableRenderPass
    {
        public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
        {
            CommandBuffer cmd = CommandBufferPool.Get("Blit");
            cmd.Blit(source, RenderTargetIdentifier.CameraTarget, material, pass);
            // The commands are only recorded until this call, so it must come before the buffer
            // goes back to the pool.
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
