/*
 * Turns rectangles, textures, meshes and text into quads in the window backend's queue, between
 * BeginFrame and EndFrame. Engine textures go through Upload and shader passes through Compile;
 * both cache what they made on the GPU until Dispose. The backend holds quads back until something
 * forces them out, so code that changes render states first sends the queue. CountBatch and
 * EndBatch send nothing: they follow the backend's splitting to count draw calls, so a drawing
 * method calls CountBatch beside its drawing. Between draws the states rest at alpha blend, no
 * depth test and no culling, and BeginStates and EndStates leave and restore that.
 */
using System.Numerics;
using System.Text;
using KZ.Engine.Content;
using KZ.Engine.Fonts;
using KZ.Engine.Rendering;
using KZ.Engine.UI;
using Raylib_cs;
using Font = KZ.Engine.Fonts.Font;
using Material = KZ.Engine.Content.Material;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = KZ.Engine.Content.Texture2D;

namespace KZ.Engine.Players;

/// <summary>
/// Draws through the window backend. Textures are uploaded on first use and again after each apply; meshes
/// go into the backend's batch, each triangle as a quad with its last corner repeated (the batch keeps a
/// texture only in quad mode); materials with their own shader have each pass compiled once and drawn in shader mode with its render
/// states.
/// </summary>
internal sealed unsafe partial class RaylibDrawContext : IDrawContext, IDisposable
{
    /// <summary>
    /// A chunk takes 4096 vertices, an eighth of the backend's 8192 quads, so it fits an emptied
    /// batch whole.
    /// </summary>
    private const int TrianglesPerBatch = 1024;

    // The backend's default batch holds this many quads; a fuller one is sent as a draw call of its own.
    private const int QuadsPerBackendBatch = 8192;

    /// <summary>
    /// Keyed by reference, so two textures with equal contents keep separate copies. Revision is
    /// the one last sent; a different one on the texture means its pixels must go up again.
    /// </summary>
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Revision)> uploads = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a pass that failed to compile, so it is neither tried nor reported
    /// again.
    /// </summary>
    private readonly Dictionary<ShaderPass, Shader?> shaders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The program is part of the key because the same name can sit at different locations in
    /// different programs.
    /// </summary>
    private readonly Dictionary<(uint Program, string Name), int> locations = [];
    // The backend's log callback carries no state of its own, so the messages of the one pass being compiled
    // (on the window's thread, for the length of one call) are kept here.
    [ThreadStatic]
    private static StringBuilder? compileMessages;

    private readonly RlFont fallbackFont;
    /// <summary>
    /// Only ever grows, so it can be longer than the texture it was last filled for.
    /// </summary>
    private Color32[] flipBuffer = [];
    /// <summary>
    /// uint.MaxValue means no batch is open; it matches no texture in use, so the next CountBatch
    /// starts a draw call.
    /// </summary>
    private uint batchTexture = uint.MaxValue;
    private uint batchShader = uint.MaxValue;
    private int batchQuads;
    private int drawCalls;

    public RaylibDrawContext()
    {
        // The backend loads its default font when the window opens, so the window must exist
        // before this object is made.
        fallbackFont = Raylib.GetFontDefault();
    }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <summary>
    /// Draw calls the last finished frame sent, counted as the backend splits its batch: a new texture, a new
    /// shader, a clip change or a full batch each begin one.
    /// </summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Where to save a picture of the frame being drawn; cleared once saved.</summary>
    public string? PendingScreenshot { get; set; }

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        drawCalls = 0;
        EndBatch();

        // UI meshes may be mirrored by a negative scale; both windings must show.
        Rlgl.DisableBackfaceCulling();
    }

    public void EndFrame()
    {
        // Pictures are taken before EndDrawing, while the finished frame is still in the buffer
        // being drawn.
        if (PendingScreenshot is string path)
        {
            // Cleared before saving, so a path that fails is not tried again on the next frame.
            PendingScreenshot = null;
            SaveScreenshot(path);
        }

        // Pictures the run asked for itself, of this same frame.
        while (ScreenCapture.TryTake(out string asked))
        {
            SaveScreenshot(asked);
        }

        Raylib.EndDrawing();
        LastFrameDrawCalls = drawCalls;
    }

    /// <summary>
    /// Null lifts the clip. A scissor change makes the backend send its queue, so the counted batch
    /// ends too.
    /// </summary>
    public void SetClipRect(Rect? pixels)
    {
        EndBatch();
        if (pixels is not Rect r)
        {
            Raylib.EndScissorMode();
            return;
        }

        // The clip grows outward to whole pixels, so partly covered edges still show: X 10.4 to
        // XMax 20.2 becomes x = 10 and width 21 - 10 = 11.
        int x = (int)MathF.Floor(r.X);
        int y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.XMax) - x, (int)MathF.Ceiling(r.YMax) - y);
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRl(color));

    public void FillRect(Rect rect, Color color)
    {
        // Counted under the same texture and shader as an untextured mesh, so neighbouring fills
        // and plain meshes count as one batch.
        CountBatch(Rlgl.GetTextureIdDefault(), 0, 1);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint)
    {
        RlTexture gpu = Upload(texture);
        CountBatch(gpu.Id, 0, 1);
        Raylib.DrawTexturePro(
            gpu,
            new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0f,
            ToRl(tint));
    }

    /// <summary>
    /// Indices are read in threes and a leftover of one or two is ignored. Without a texture, the
    /// backend's default one stands in, leaving vertex colour and tint to decide the result.
    /// </summary>
    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint, Material? material)
    {
        if (indices.Length < 3)
        {
            return;
        }

        uint textureId = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        if (material is not null)
        {
            Color m = material.Color;
            // Tints multiply by channel: a tint alpha of 0.5 with a material alpha of 0.5 draws at
            // 0.25.
            tint = new Color(tint.R * m.R, tint.G * m.G, tint.B * m.B, tint.A * m.A);
        }

        if (material is null || material.Shader.IsBuiltIn)
        {
            CountBatch(textureId, 0, indices.Length / 3);
            EmitTriangles(textureId, vertices, indices, toScreen, tint);
            return;
        }

        // Each pass draws the whole mesh with its own program and render states, in the shader's order.
        IReadOnlyList<ShaderPass> passes = material.Shader.Passes;
        for (int p = 0; p < passes.Count; p++)
        {
            ShaderPass pass = passes[p];
            if (!Selected(pass))
            {
                continue;
            }

            // Null for a built-in pass and also for one that failed to compile; either is drawn
            // with the default shader but keeps the pass's render states.
            Shader? shader = pass.IsBuiltIn ? null : Compile(material.Shader, pass);
            bool states = BeginStates(pass);
            if (shader is Shader custom)
            {
                Raylib.BeginShaderMode(custom);
                // Beginning shader mode sends quads queued for another program, so the values are
                // set after it and before this mesh's vertices.
                SetUniforms(custom, material);
            }

            CountBatch(textureId, shader is Shader counted ? counted.Id : 0, indices.Length / 3);
            EmitTriangles(textureId, vertices, indices, toScreen, tint);
            if (shader is not null)
            {
                // Shader mode ends before the states are restored, so the mesh is sent with both
                // still in place.
                Raylib.EndShaderMode();
            }

            if (states)
            {
                EndStates(pass);
            }
        }
    }

    private static void EmitTriangles(uint textureId, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 toScreen, Color tint)
    {
        int triangles = indices.Length / 3;
        // A mesh of 2500 triangles goes out in chunks of 1024, 1024 and 452.
        for (int first = 0; first < triangles; first += TrianglesPerBatch)
        {
            int count = Math.Min(TrianglesPerBatch, triangles - first);
            // Asked before Begin, so a chunk that does not fit sends the queue first instead of
            // being split midway.
            Rlgl.CheckRenderBatchLimit(count * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int t = first; t < first + count; t++)
            {
                int i = t * 3;
                Emit(vertices[indices[i]], toScreen, tint);
                Emit(vertices[indices[i + 1]], toScreen, tint);
                UIVertex last = vertices[indices[i + 2]];
                Emit(last, toScreen, tint);
                Emit(last, toScreen, tint);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// Sets a pass's render states when they differ from the frame's (alpha blend, no depth, no culling);
    /// true when anything was set, so <see cref="EndStates"/> puts it back. A change sends the batch so far.
    /// </summary>
    private bool BeginStates(ShaderPass pass)
    {
        // The common case leaves early, so such passes can share a batch with their neighbours.
        if (pass.Blend == Content.BlendMode.Alpha && !pass.DepthTest && !pass.DepthWrite && pass.Cull == CullMode.Off)
        {
            return false;
        }

        // Quads already queued belong to the old states and must be sent before any state changes.
        Rlgl.DrawRenderBatchActive();
        EndBatch();
        switch (pass.Blend)
        {
            case Content.BlendMode.Off:
                Rlgl.DisableColorBlend();
                break;
            case Content.BlendMode.Additive:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case Content.BlendMode.Multiply:
                Raylib.BeginBlendMode(Raylib_cs.BlendMode.Multiplied);
                break;
            // Alpha needs nothing here, since the frame already blends that way.
            default:
                break;
        }

        if (pass.DepthTest)
        {
            Rlgl.EnableDepthTest();
        }

        if (pass.DepthWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            // Depth writing rests in the enabled position, so a pass without it has to switch it
            // off, and EndStates switches it on again.
            Rlgl.DisableDepthMask();
        }

        if (pass.Cull != CullMode.Off)
        {
            // The backend's face names: 0 front, 1 back.
            Rlgl.SetCullFace(pass.Cull == CullMode.Front ? 0 : 1);
            Rlgl.EnableBackfaceCulling();
        }

        return true;
    }

    /// <summary>
    /// Call only after BeginStates returned true. The pass's quads are sent first; then blending is
    /// undone the way it was set, while depth and culling return to their resting values whatever
    /// the pass used.
    /// </summary>
    private void EndStates(ShaderPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        EndBatch();
        if (pass.Blend == Content.BlendMode.Off)
        {
            Rlgl.EnableColorBlend();
        }
        else if (pass.Blend != Content.BlendMode.Alpha)
        {
            Raylib.EndBlendMode();
        }

        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Text in the engine's default font (Chinese-capable); the backend's own font if none can be found.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Font? font = Font.TryDefault();
        if (font is null)
        {
            // Letter spacing is a tenth of the size, as in MeasureText: size 20 gives 2 pixels.
            Raylib.DrawTextEx(fallbackFont, text, position, size, size / 10f, ToRl(color));
            return;
        }

        // Glyphs are made at whole pixel sizes, never below 1, so a size of 0.3 uses 1.
        // MeasureText rounds the same way, which keeps measured and drawn widths equal.
        int pixels = Math.Max(1, (int)MathF.Round(size));
        // Must come before Upload, so that changes it makes to the atlas are in the copy drawn
        // from.
        font.Prepare(text, pixels);
        RlTexture atlas = Upload(font.Atlas);
        // An upper bound on the quads: line breaks, blank glyphs and the second half of a
        // surrogate pair add to the length but draw nothing.
        CountBatch(atlas.Id, 0, text.Length);
        float x = position.X;
        float y = position.Y;
        RlColor tint = ToRl(color);
        // Runes rather than chars, so a character outside the basic plane is looked up once by its
        // full code point.
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                x = position.X;
                y += font.LineHeight(pixels);
                continue;
            }

            Glyph g = font.GetGlyph(rune.Value, pixels);
            if (!g.IsBlank)
            {
                Raylib.DrawTexturePro(
                    atlas,
                    new Rectangle(g.AtlasX, g.AtlasY, g.Width, g.Height),
                    new Rectangle(x + g.OffsetX, y + g.OffsetY, g.Width, g.Height),
                    Vector2.Zero,
                    0f,
                    tint);
            }

            // Blank glyphs such as spaces draw nothing but still move the pen.
            x += g.Advance;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        Font? font = Font.TryDefault();
        if (font is null)
        {
            return Raylib.MeasureTextEx(fallbackFont, text, size, size / 10f);
        }

        int pixels = Math.Max(1, (int)MathF.Round(size));
        font.Prepare(text, pixels);
        float width = 0f;
        float line = 0f;
        // Starts at one, so an empty text measures zero wide and one line high.
        int lines = 1;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                lines++;
                continue;
            }

            line += font.GetGlyph(rune.Value, pixels).Advance;
        }

        // The last line has no line break after it to fold it into the width, so that happens
        // here.
        return new Vector2(MathF.Max(width, line), lines * font.LineHeight(pixels));
    }

    /// <summary>
    /// Must run while the window is still open, since unloading needs its graphics context. The
    /// fallback font belongs to the backend and is left alone.
    /// </summary>
    public void Dispose()
    {
        DisposeTargets();
        foreach ((RlTexture gpu, _) in uploads.Values)
        {
            Raylib.UnloadTexture(gpu);
        }

        uploads.Clear();
        foreach (Shader? shader in shaders.Values)
        {
            // Passes that failed to compile are stored as null and own no program.
            if (shader is Shader loaded)
            {
                Raylib.UnloadShader(loaded);
            }
        }

        shaders.Clear();
        locations.Clear();
    }

    /// <summary>
    /// Call once per draw with the quads it adds; shader 0 stands for the default one. The quads
    /// are added before the test: 8000 counted plus 300 new is 8300, above 8192, so a new call
    /// begins holding 300.
    /// </summary>
    private void CountBatch(uint textureId, uint shaderId, int quads)
    {
        batchQuads += quads;
        if (textureId != batchTexture || shaderId != batchShader || batchQuads > QuadsPerBackendBatch)
        {
            drawCalls++;
            batchTexture = textureId;
            batchShader = shaderId;
            batchQuads = quads;
        }
    }

    /// <summary>
    /// Forgets the counted batch without sending anything; callers that need the quads drawn must
    /// also send the backend's queue.
    /// </summary>
    private void EndBatch()
    {
        batchTexture = uint.MaxValue;
        batchShader = uint.MaxValue;
        batchQuads = 0;
    }

    private static void Emit(UIVertex v, in Matrix4x4 toScreen, Color tint)
    {
        // Only X and Y of the result are used, so depth from the transform does not reach the
        // backend.
        Vector3 p = Vector3.Transform(v.Position, toScreen);
        Color32 c = v.Color;
        Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 255 at 0.5 gives 128. Factors above 1 stop at 255, so 200 at 2
    /// gives 255, and negative ones stop at 0.
    /// </summary>
    private static byte Mul(byte channel, float factor) => (byte)Math.Clamp((int)(channel * factor + 0.5f), 0, 255);

    /// <summary>Compiles a pass once; one that fails is reported once and drawn with the default shader.</summary>
    private Shader? Compile(ShaderSource source, ShaderPass pass)
    {
        // A cached null is an answer too: the pass failed before and goes straight to the default
        // shader.
        if (shaders.TryGetValue(pass, out Shader? cached))
        {
            return cached;
        }

        // An absent stage is a null pointer, which the backend fills with its default stage.
        nint vertex = pass.Vertex is null ? 0 : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(pass.Vertex);
        nint fragment = pass.Fragment is null ? 0 : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(pass.Fragment);
        Shader shader;
        // Kept in a local as well, because the static field is cleared before the text is read for
        // the error below.
        var messages = new StringBuilder();
        compileMessages = messages;
        Raylib.SetTraceLogCallback(&CaptureTraceLog);
        try
        {
            shader = Raylib.LoadShaderFromMemory((sbyte*)vertex, (sbyte*)fragment);
        }
        finally
        {
            // A null callback gives the backend its own printing back.
            Raylib.SetTraceLogCallback(null);
            compileMessages = null;
            // Freeing a null pointer does nothing, so an absent stage needs no check.
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(vertex);
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(fragment);
        }

        // Getting the default program back also counts as failure. Storing null for it keeps
        // Dispose from unloading a program the backend owns.
        Shader? result = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
        if (result is null)
        {
            string detail = messages.Length > 0 ? messages.ToString().TrimEnd() : "the backend gave no message";
            EngineLog.Error($"Shader '{source.Name}', pass '{pass.Name}' does not compile for the window ({detail}); it is drawn with the default shader.");
        }

        shaders[pass] = result;
        return result;
    }

    /// <summary>Keeps the backend's warnings and errors while a pass compiles (the compiler's message among them).</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void CaptureTraceLog(int level, sbyte* format, sbyte* arguments)
    {
        // The field is set per thread, so messages from a thread that is not compiling find null
        // and are dropped.
        if (compileMessages is not StringBuilder messages || level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        string? text;
        if (OperatingSystem.IsLinux())
        {
            // The arguments are a C va_list; only the C library knows how to read it, so it formats the line.
            byte* buffer = stackalloc byte[2048];
            // A line too long for the buffer is cut at 2047 bytes and still ends in a zero, so
            // only a negative result means there is no text.
            int written = FormatVarArgs(buffer, 2048, format, arguments);
            text = written < 0 ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)buffer);
        }
        else
        {
            // Without the arguments filled in, the message is the format text with its
            // placeholders still in it.
            text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)format);
        }

        if (!string.IsNullOrWhiteSpace(text))
        {
            messages.Append(messages.Length > 0 ? " " : "").Append(text.Trim());
        }
    }

    /// <summary>
    /// Returns the length the full line would need, which can be more than size, or a negative
    /// number on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "vsnprintf")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int FormatVarArgs(byte* buffer, nuint size, sbyte* format, sbyte* arguments);

    /// <summary>Sends the material's values, and the shader's defaults for the properties it leaves unset.</summary>
    private void SetUniforms(Shader shader, Material material)
    {
        foreach ((string name, float value) in material.FloatValues)
        {
            SetFloat(shader, name, value);
        }

        foreach ((string name, Vector4 value) in material.VectorValues)
        {
            SetVector(shader, name, value);
        }

        foreach ((string name, Texture2D value) in material.TextureValues)
        {
            SetTexture(shader, name, value);
        }

        // A program keeps its uniform values between draws. Without this second pass, a material
        // that leaves a property unset would show the value of the last material drawn with the
        // same program.
        IReadOnlyList<ShaderProperty> properties = material.Shader.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            ShaderProperty property = properties[i];
            switch (property.Type)
            {
                case ShaderPropertyType.Float when !material.FloatValues.ContainsKey(property.Name):
                    SetFloat(shader, property.Name, property.DefaultFloat);
                    break;
                // Colours and vectors share the material's vector table and are both sent as four
                // floats.
                case ShaderPropertyType.Color or ShaderPropertyType.Vector when !material.VectorValues.ContainsKey(property.Name):
                    SetVector(shader, property.Name, property.DefaultVector);
                    break;
                case ShaderPropertyType.Texture when !material.TextureValues.ContainsKey(property.Name):
                    SetTexture(shader, property.Name, property.DefaultTexture);
                    break;
                default:
                    break;
            }
        }
    }

    private void SetFloat(Shader shader, string name, float value)
    {
        int location = Location(shader, name);
        // A negative location means the program has no such uniform in use, for example because
        // the compiler removed it; the value is skipped.
        if (location >= 0)
        {
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
        }
    }

    private void SetVector(Shader shader, string name, Vector4 value)
    {
        int location = Location(shader, name);
        if (location >= 0)
        {
            Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>A uniform's location, asked of the backend once per program and name (asking marshals the name).</summary>
    private int Location(Shader shader, string name)
    {
        // Negative answers are cached as well, so a missing name is not asked for again.
        if (!locations.TryGetValue((shader.Id, name), out int location))
        {
            location = Raylib.GetShaderLocation(shader, name);
            locations[(shader.Id, name)] = location;
        }

        return location;
    }

    private void SetTexture(Shader shader, string name, Texture2D value)
    {
        int location = Location(shader, name);
        if (location >= 0)
        {
            // Uploading waits until the program is known to use the sampler, so unused textures
            // cost no GPU memory here.
            Raylib.SetShaderValueTexture(shader, location, Upload(value));
        }
    }

    /// <summary>
    /// Returns the GPU copy in one of three ways: as it is when size and revision match, refilled
    /// in place when only the revision differs, or created anew when there is none or the size
    /// changed.
    /// </summary>
    private RlTexture Upload(Texture2D texture)
    {
        if (uploads.TryGetValue(texture, out (RlTexture Gpu, int Revision) entry)
            && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            if (entry.Revision != texture.Revision)
            {
                fixed (Color32* pixels = TopDownPixels(texture))
                {
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                }

                uploads[texture] = (entry.Gpu, texture.Revision);
            }

            return entry.Gpu;
        }

        // A failed lookup leaves the entry at default with Id 0, so this unloads only a copy whose
        // size no longer fits, such as 256x256 after growing to 512x256.
        if (entry.Gpu.Id != 0)
        {
            Raylib.UnloadTexture(entry.Gpu);
        }

        RlTexture created;
        fixed (Color32* pixels = TopDownPixels(texture))
        {
            // The image borrows the pinned flip buffer for this one call, so it must not be
            // unloaded as an image; the backend did not allocate that memory.
            var image = new RlImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            created = Raylib.LoadTextureFromImage(image);
        }

        // Needed only at creation, because refilling a texture in place keeps its filter.
        Raylib.SetTextureFilter(created, TextureFilter.Bilinear);
        uploads[texture] = (created, texture.Revision);
        return created;
    }

    /// <summary>Texture rows run bottom to top; the backend wants them top to bottom. The buffer is reused.</summary>
    private Color32[] TopDownPixels(Texture2D texture)
    {
        ReadOnlySpan<Color32> source = texture.Pixels;
        if (flipBuffer.Length < source.Length)
        {
            flipBuffer = new Color32[source.Length];
        }

        int w = texture.Width;
        for (int y = 0; y < texture.Height; y++)
        {
            // In a texture four rows high, source row 0 lands in row 3 and row 3 in row 0.
            source.Slice(y * w, w).CopyTo(flipBuffer.AsSpan((texture.Height - 1 - y) * w, w));
        }

        return flipBuffer;
    }

    private static void SaveScreenshot(string path)
    {
        // Quads still queued are not on the screen yet; without this they would be missing from
        // the picture.
        Rlgl.DrawRenderBatchActive();
        RlImage image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            // The folder is created when missing, as the export only writes the file. A failed
            // export is logged and the run goes on.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full))
            {
                EngineLog.Error($"Screenshot could not be written to '{full}'.");
            }
        }
        finally
        {
            // The screen copy is the backend's own memory, which the garbage collector does not
            // free, so it is released even when a path error throws.
            Raylib.UnloadImage(image);
        }
    }

    private static RlColor ToRl(Color c)
    {
        Color32 b = (Color32)c;
        return new RlColor(b.R, b.G, b.B, b.A);
    }
}
