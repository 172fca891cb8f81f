/*
 * Supplies the offscreen textures a render pipeline draws into and copies between, and puts the
 * camera's finished picture in the window. Callers use names; Resolve turns a name into a live
 * texture, and textures move between the table of temporaries and the spare list instead of being
 * unloaded. PresentCameraTarget has to come before an EndPipelineFrame without temporaries,
 * because that call unloads the colour target. The backend queues quads, so Flush runs before a
 * change of target; otherwise quads queued for one texture would land in the next.
 */
using KZ.Engine.Content;
using KZ.Engine.Rendering.Pipeline;
using Raylib_cs;
using Material = KZ.Engine.Content.Material;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace KZ.Engine.Players;

/// <summary>
/// The render pipeline's side of the window: the camera's colour target and the temporary textures are the
/// backend's render textures, kept in a spare list by size so a frame that asks for the same textures as the
/// last allocates none; a frame without passes gives them all back.
/// </summary>
internal sealed unsafe partial class RaylibDrawContext : IRenderTargetBackend
{
    /// <summary>
    /// A texture here is owned by its name; releasing the name moves it to spareTargets, so the two
    /// collections never hold the same texture.
    /// </summary>
    private readonly Dictionary<string, RenderTexture2D> temporaries = new(StringComparer.Ordinal);
    private readonly List<RenderTexture2D> spareTargets = [];
    private readonly Dictionary<string, RlTexture> globalTextures = new(StringComparer.Ordinal);
    /// <summary>
    /// An Id of 0 means no colour target exists; the code that unloads it for good resets it to
    /// default to keep that true.
    /// </summary>
    private RenderTexture2D colorTarget;
    private string? selectedTag;

    public bool Draws => true;

    /// <summary>Render textures the pipeline's side holds now: temporaries, spares and the colour target.</summary>
    internal int PipelineTextures => temporaries.Count + spareTargets.Count + (colorTarget.Id != 0 ? 1 : 0);

    /// <summary>
    /// Whether a pass draws in this draw: a tagged draw takes only the passes of its tag; the ordinary draw only
    /// the passes without one, so passes meant for the pipeline's textures never reach the picture by themselves.
    /// </summary>
    private bool Selected(ShaderPass pass)
    {
        string? tag = pass.GetTag(ShaderTagId.TagKey);
        return selectedTag is null ? tag is null : tag == selectedTag;
    }

    public void BeginCameraTarget(int width, int height)
    {
        // The target is reused while the size holds; a change, say from 1280x720 to 1920x1080,
        // unloads the old one before loading the new.
        if (colorTarget.Id == 0 || colorTarget.Texture.Width != width || colorTarget.Texture.Height != height)
        {
            if (colorTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(colorTarget);
            }

            colorTarget = Raylib.LoadRenderTexture(width, height);
        }

        Flush();
        Raylib.BeginTextureMode(colorTarget);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    public void PresentCameraTarget()
    {
        Flush();
        Raylib.EndTextureMode();
        // The picture must replace the window's content, so blending is off; otherwise alpha below
        // 1 in the target would let the window's background through.
        Rlgl.DisableColorBlend();
        RlTexture texture = colorTarget.Texture;
        CountBatch(texture.Id, 0, 1);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, texture.Width, texture.Height), default, 0f, RlColor.White);
        Flush();
        Rlgl.EnableColorBlend();
    }

    public void GetTemporary(string name, int width, int height, FilterMode filter)
    {
        // The name's old texture goes back to the spares before a new one is taken, so asking
        // again with the same size gets that texture back, with its old contents still in it.
        if (temporaries.Remove(name, out RenderTexture2D old))
        {
            spareTargets.Add(old);
        }

        RenderTexture2D target = TakeSpare(width, height);
        // Set on each request, because a spare keeps the filter of its previous user.
        Raylib.SetTextureFilter(target.Texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        temporaries[name] = target;
    }

    public void ReleaseTemporary(string name)
    {
        if (temporaries.Remove(name, out RenderTexture2D target))
        {
            spareTargets.Add(target);
        }
    }

    public void SetTarget(RenderTargetIdentifier target)
    {
        Flush();
        Raylib.BeginTextureMode(Resolve(target));
    }

    public void ClearTarget(TargetClear flags, KZ.Engine.Color color)
    {
        // Quads queued before the clear are sent first, or they would be drawn over the cleared
        // target.
        Flush();
        if ((flags & TargetClear.Color) != 0)
        {
            Color32 c = (Color32)color;
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
        }
        else if ((flags & TargetClear.Depth) != 0)
        {
            Rlgl.ClearScreenBuffers();
        }
    }

    public void BeginTaggedDraw(string tag)
    {
        Flush();
        selectedTag = tag;
    }

    public void EndTaggedDraw()
    {
        Flush();
        selectedTag = null;
    }

    /// <summary>
    /// Returns false with a problem only when the pass does not compile, and then draws nothing. A
    /// name that is not alive throws from Resolve before the target is touched.
    /// </summary>
    public bool Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material, int pass, out string? problem)
    {
        problem = null;
        RenderTexture2D to = Resolve(destination);
        RenderTexture2D from = Resolve(source);
        ShaderPass? shaderPass = material?.Shader.Passes[pass];
        Shader? shader = null;
        if (shaderPass is not null && !shaderPass.IsBuiltIn)
        {
            shader = Compile(material!.Shader, shaderPass);
            if (shader is null)
            {
                problem = "it does not compile on this GL";
                return false;
            }
        }

        // A pass that reads what it writes reads a copy made first; one that never samples its source needs none.
        RenderTexture2D? copy = null;
        // A blit without its own shader samples the source through the default one, so it needs
        // the copy whenever both ends are the same. A custom shader is asked for texture0: a
        // negative location means it never reads the source.
        if (from.Id == to.Id && (shader is not Shader reader || Location(reader, "texture0") >= 0))
        {
            copy = TakeSpare(from.Texture.Width, from.Texture.Height);
            // No material and no pass makes this a plain replacing copy, alpha included.
            Draw(from.Texture, copy.Value, null, null, null);
            from = copy.Value;
        }

        Draw(from.Texture, to, material, shaderPass, shader);
        if (copy is RenderTexture2D used)
        {
            spareTargets.Add(used);
            Raylib.BeginTextureMode(to);
        }

        return true;
    }

    /// <summary>
    /// The texture is looked up now, not when a blit uses it, so giving the name another texture
    /// later does not change this global.
    /// </summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier texture) => globalTextures[name] = Resolve(texture).Texture;

    public void EndPipelineFrame(bool anyTemporaries)
    {
        globalTextures.Clear();
        // With temporaries in use, spares and the colour target stay loaded for the next frame;
        // the globals are gone either way.
        if (anyTemporaries)
        {
            return;
        }

        // An idle frame keeps no texture of the pipeline alive.
        foreach (RenderTexture2D spare in spareTargets)
        {
            Raylib.UnloadRenderTexture(spare);
        }

        spareTargets.Clear();
        if (colorTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(colorTarget);
            colorTarget = default;
        }
    }

    private void Draw(RlTexture from, RenderTexture2D to, Material? material, ShaderPass? pass, Shader? shader)
    {
        Flush();
        Raylib.BeginTextureMode(to);
        // False when the pass already matches the frame's states, in which case EndStates must not
        // run below.
        bool states = pass is not null && BeginStates(pass);
        if (pass is null || pass.Blend == Content.BlendMode.Alpha)
        {
            // A blit replaces what it covers, unless its pass asks for another blend.
            Rlgl.DisableColorBlend();
        }

        if (shader is Shader custom)
        {
            Raylib.BeginShaderMode(custom);
            SetUniforms(custom, material!);
            // Globals are set after the material's own values, so a global texture wins over a
            // material texture of the same name.
            foreach ((string name, RlTexture texture) in globalTextures)
            {
                int location = Location(custom, name);
                if (location >= 0)
                {
                    Raylib.SetShaderValueTexture(custom, location, texture);
                }
            }

            // Holds one texel's size, then the whole size: a 1280x720 source gives (1/1280, 1/720,
            // 1280, 720).
            SetVector(custom, "_MainTex_TexelSize", new System.Numerics.Vector4(1f / from.Width, 1f / from.Height, from.Width, from.Height));
        }

        CountBatch(from.Id, shader is Shader counted ? counted.Id : 0, 1);
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), default, 0f, RlColor.White);
        // Sends the quad while its program, uniforms and blend are still in force.
        Flush();
        if (shader is not null)
        {
            Raylib.EndShaderMode();
        }

        // Blending is on between draws, so it comes back here even when BeginStates changed
        // nothing.
        Rlgl.EnableColorBlend();
        if (states)
        {
            EndStates(pass!);
        }
    }

    private RenderTexture2D Resolve(RenderTargetIdentifier target)
    {
        if (target.IsCameraTarget)
        {
            return colorTarget;
        }

        return target.Name is string name && temporaries.TryGetValue(name, out RenderTexture2D texture)
            ? texture
            : throw new InvalidOperationException($"Render texture '{target}' is not alive.");
    }

    /// <summary>
    /// Only an exact size match is reused, searched from the most recently returned. The texture
    /// leaves the list, so the caller owns it and must store it or give it back. Its contents are
    /// whatever was last drawn there.
    /// </summary>
    private RenderTexture2D TakeSpare(int width, int height)
    {
        for (int i = spareTargets.Count - 1; i >= 0; i--)
        {
            RenderTexture2D spare = spareTargets[i];
            if (spare.Texture.Width == width && spare.Texture.Height == height)
            {
                spareTargets.RemoveAt(i);
                return spare;
            }
        }

        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>
    /// Sending the queue also ends the counted batch, so the next quad counts as a new draw call.
    /// </summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        EndBatch();
    }

    /// <summary>
    /// Unloads from all three places a texture can rest in, and empties them so that a second call
    /// finds nothing to unload.
    /// </summary>
    private void DisposeTargets()
    {
        foreach (RenderTexture2D target in temporaries.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        temporaries.Clear();
        foreach (RenderTexture2D spare in spareTargets)
        {
            Raylib.UnloadRenderTexture(spare);
        }

        spareTargets.Clear();
        if (colorTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(colorTarget);
            colorTarget = default;
        }
    }
}
