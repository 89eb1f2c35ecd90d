/*
 * Turns draw lists into OpenGL calls, making GPU copies of textures and shaders the first time a
 * draw needs them. Draw uploads the list's vertices to one shared buffer, then for each command
 * picks a shader variant, sets blending, uniforms and textures, and draws a range of that buffer.
 * The GPU handles hang on the GpuState of the textures and shaders themselves, while lists here
 * remember what to free. ReleasePending frees textures given up during the run, and Dispose frees
 * what is left, so both need the graphics context to be open still.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlShader = Raylib_cs.Shader;

/// <summary>
/// GPU side of the in-house renderer: uploads textures, compiles shader variants per keyword set and draws a
/// <see cref="DrawList"/> from one vertex buffer. Textures are bound by our own code, so a material may use as
/// many as the GPU has units (raylib's batch stops at four).
/// </summary>
internal sealed unsafe class RaylibGpu : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int FilterNearest = 0x2600;
    private const int FilterLinear = 0x2601;
    private const int WrapRepeat = 0x2901;
    private const int WrapClamp = 0x812F;
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// The order matters: BindVertexLayout picks the format and offset of an attribute by its index
    /// here.
    /// </summary>
    private static readonly string[] AttributeNames = { "vertexPosition", "vertexTexCoord", "vertexColor", "vertexTangent" };

    private readonly List<Texture2D> liveTextures = new();
    /// <summary>
    /// Holds just the programs compiled here. A fallback shared by several keys is not added again,
    /// so it is not unloaded twice.
    /// </summary>
    private readonly List<ProgramVariant> livePrograms = new();
    private readonly List<Rendering.Shader> compiledShaders = new();
    private uint vbo;
    private int vboCapacity;
    /// <summary>
    /// Goes up each time the vertex buffer is replaced, which tells a variant that its vertex array
    /// still points at the old one.
    /// </summary>
    private int vboGeneration;
    private bool disposed;

    private sealed class TextureState
    {
        /// <summary>
        /// Zero until the first upload; EnsureTexture uses that to choose between creating and
        /// updating.
        /// </summary>
        public uint Id;
        public int Version;
    }

    private sealed class ShaderState
    {
        public readonly Dictionary<string, ProgramVariant> Variants = new(StringComparer.Ordinal);
    }

    private sealed class ProgramVariant
    {
        public RlShader Program;
        /// <summary>
        /// False for raylib's own default program, which Dispose must leave loaded.
        /// </summary>
        public bool Owned;
        public uint Vao;
        /// <summary>
        /// Starts at -1, which no buffer generation equals, so the first bind records the layout.
        /// </summary>
        public int VaoGeneration = -1;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public string Label = string.Empty;
    }

    /// <summary>
    /// Builds one stage's text: version line, stage define, keyword defines, prelude, then the
    /// shader's source. The version must come first in GLSL. With stage VERTEX and keyword GLOW,
    /// the prelude and source see both defined as 1. The #line directive restarts the count, so
    /// compile errors refer to lines of the shader's own source.
    /// </summary>
    public static string BuildStageSource(string stage, Rendering.Shader shader, IEnumerable<string> keywords)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("#version 330\n#define ").Append(stage).Append(" 1\n");
        foreach (var k in keywords)
        {
            sb.Append("#define ").Append(k).Append(" 1\n");
        }

        sb.Append(BuiltinShaders.Prelude).Append("\n#line 1\n").Append(shader.Source).Append('\n');
        return sb.ToString();
    }

    /// <summary>Frees GPU copies of textures that were destroyed or dropped.</summary>
    public void ReleasePending()
    {
        foreach (var item in GraphicsResources.TakePending())
        {
            // A texture that was never uploaded has no state here and needs no freeing.
            if (item is Texture2D t && t.GpuState is TextureState s)
            {
                Rlgl.UnloadTexture(s.Id);
                t.GpuState = null;
                liveTextures.Remove(t);
            }
        }
    }

    /// <summary>
    /// Returns the GPU id, uploading pixels only when there is no copy yet or its version differs
    /// from the texture's. Filter and wrap are set on that same path, so a change to them reaches
    /// the GPU together with a new version.
    /// </summary>
    public uint EnsureTexture(Texture2D texture)
    {
        if (texture.GpuState is TextureState existing && existing.Version == texture.Version)
        {
            return existing.Id;
        }

        var state = texture.GpuState as TextureState ?? new TextureState();
        fixed (byte* p = texture.Pixels)
        {
            if (state.Id != 0)
            {
                // Overwriting in place keeps the id, and the texture is already in the live list.
                Rlgl.UpdateTexture(state.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                state.Id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                liveTextures.Add(texture);
            }
        }

        var filter = texture.FilterMode == FilterMode.Point ? FilterNearest : FilterLinear;
        var wrap = texture.WrapMode == TextureWrapMode.Repeat ? WrapRepeat : WrapClamp;
        Rlgl.TextureParameters(state.Id, TextureMagFilter, filter);
        Rlgl.TextureParameters(state.Id, TextureMinFilter, filter);
        Rlgl.TextureParameters(state.Id, TextureWrapS, wrap);
        Rlgl.TextureParameters(state.Id, TextureWrapT, wrap);
        state.Version = texture.Version;
        texture.GpuState = state;
        return state.Id;
    }

    /// <summary>
    /// Finds the program for the material's keyword set, compiling it on first use. The result is
    /// cached under the keyword key even when it is a fallback, so a broken shader is compiled and
    /// logged once per key and not on every draw.
    /// </summary>
    private ProgramVariant GetVariant(Rendering.Shader shader, Material material)
    {
        var state = shader.GpuState as ShaderState;
        if (state == null)
        {
            state = new ShaderState();
            shader.GpuState = state;
            compiledShaders.Add(shader);
        }

        var key = material.KeywordKey;
        if (state.Variants.TryGetValue(key, out var variant))
        {
            return variant;
        }

        var keywords = material.EnabledKeywords.ToArray();
        var vs = BuildStageSource("VERTEX", shader, keywords);
        var fs = BuildStageSource("FRAGMENT", shader, keywords);
        var program = RL.LoadShaderFromMemory(vs, fs);
        variant = new ProgramVariant { Program = program, Owned = true, Label = $"{shader.Name} [{key}]" };
        // raylib hands back its default shader when compiling fails, so that id means failure just
        // as 0 does.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Shader {shader.Name} with keywords [{key}] did not compile; drawing with the default sprite shader.");
            // Another shader falls back to the engine's default one through this same method. If
            // the default itself fails, raylib's program is used, which ends the recursion.
            variant = ReferenceEquals(shader, Rendering.Shader.Default)
                ? new ProgramVariant { Program = program, Owned = false, Label = "raylib default" }
                : GetVariant(Rendering.Shader.Default, Renderer.DefaultMaterial);
        }
        else
        {
            livePrograms.Add(variant);
        }

        state.Variants[key] = variant;
        return variant;
    }

    /// <summary>
    /// Caches the lookup by name. A missing uniform is stored as -1 too, so callers must check for
    /// a negative result before setting anything.
    /// </summary>
    private int Location(ProgramVariant v, string name)
    {
        if (!v.Locations.TryGetValue(name, out var loc))
        {
            loc = RL.GetShaderLocation(v.Program, name);
            v.Locations[name] = loc;
        }

        return loc;
    }

    /// <summary>
    /// Makes sure the buffer holds at least this many bytes. Growing discards the old contents, so
    /// it must run before the upload in Draw.
    /// </summary>
    private void EnsureBuffer(int bytes)
    {
        if (bytes <= vboCapacity && vbo != 0)
        {
            return;
        }

        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
        }

        // Doubling keeps reallocations rare, with a floor of 4096 vertices. From 4096, a need for
        // 5000 gives 8192, while a need for 10000 gives exactly 10000.
        vboCapacity = Math.Max(bytes, Math.Max(vboCapacity * 2, 4096 * RenderVertex.SizeInBytes));
        vbo = Rlgl.LoadVertexBuffer(null, vboCapacity, true);
        vboGeneration++;
    }

    /// <summary>
    /// Leaves the variant's vertex array bound for the draw call. The array remembers which buffer
    /// its attributes read from, so the layout is recorded again only after the buffer has been
    /// replaced. Each variant has its own array because attribute locations can differ between
    /// programs.
    /// </summary>
    private void BindVertexLayout(ProgramVariant v)
    {
        if (v.Vao == 0)
        {
            v.Vao = Rlgl.LoadVertexArray();
        }

        Rlgl.EnableVertexArray(v.Vao);
        if (v.VaoGeneration == vboGeneration)
        {
            return;
        }

        Rlgl.EnableVertexBuffer(vbo);
        for (var i = 0; i < AttributeNames.Length; i++)
        {
            var loc = RL.GetShaderLocationAttrib(v.Program, AttributeNames[i]);
            if (loc < 0)
            {
                // The program does not use this attribute, so there is no location to set up.
                continue;
            }

            // Offsets follow the vertex layout: position in bytes 0 to 11, texture coordinates 12
            // to 19, colour 20 to 23, tangent 24 to 39. The colour's bytes are normalised, so 255
            // reaches the shader as 1.0. A change to RenderVertex must be matched here.
            switch (i)
            {
                case 0: Rlgl.SetVertexAttribute((uint)loc, 3, GlFloat, false, RenderVertex.SizeInBytes, 0); break;
                case 1: Rlgl.SetVertexAttribute((uint)loc, 2, GlFloat, false, RenderVertex.SizeInBytes, 12); break;
                case 2: Rlgl.SetVertexAttribute((uint)loc, 4, GlUnsignedByte, true, RenderVertex.SizeInBytes, 20); break;
                default: Rlgl.SetVertexAttribute((uint)loc, 4, GlFloat, false, RenderVertex.SizeInBytes, 24); break;
            }

            Rlgl.EnableVertexAttribute((uint)loc);
        }

        v.VaoGeneration = vboGeneration;
    }

    /// <summary>Draws the list with the given world-to-clip matrix (row-vector convention) and scaled time.</summary>
    public void Draw(DrawList list, Matrix4x4 viewProjection, float time)
    {
        if (list.Commands.Count == 0)
        {
            return;
        }

        // Flushes what raylib has batched so far, so that it lands beneath this list and not on
        // top of it later.
        Rlgl.DrawRenderBatchActive();
        var vertices = CollectionsMarshal.AsSpan(list.Vertices);
        EnsureBuffer(vertices.Length * RenderVertex.SizeInBytes);
        fixed (RenderVertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * RenderVertex.SizeInBytes, 0);
        }

        // The shader side takes column vectors, so the translation moves from the fourth row to
        // the fourth column.
        var mvp = Matrix4x4.Transpose(viewProjection);
        // At 10 seconds this is (0.5, 10, 20, 30), giving shaders slow and fast clocks without
        // their own scaling.
        var timeVector = new Vector4(time / 20f, time, time * 2f, time * 3f);
        Rlgl.DisableBackfaceCulling();
        // Matches no real mode, so the first command sets its blending whatever was active before.
        var currentBlend = (RlBlend)(-1);
        foreach (var cmd in list.Commands)
        {
            var material = cmd.Material;
            var variant = GetVariant(material.Shader, material);
            var blend = ToRaylib(material.Blend);
            if (blend != currentBlend)
            {
                if (material.Blend == Rendering.BlendMode.Opaque)
                {
                    // The factors must be stored before the custom mode is selected, since
                    // selecting it applies them. One and zero replace the destination colour
                    // outright.
                    Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                }

                Rlgl.SetBlendMode(blend);
                currentBlend = blend;
            }

            Rlgl.EnableShader(variant.Program.Id);
            SetMatrix(variant, "mvp", mvp);
            SetVector(variant, "_Time", timeVector, ShaderPropertyType.Vector4);
            // Counts the texture units taken by this command; BindTexture raises it for each
            // texture it binds.
            var slot = 0;
            BindTexture(variant, Material.MainTextureProperty, cmd.MainTexture, ref slot);
            ApplyValues(variant, material.Shader, material.Values, cmd.Block?.Values, ref slot);
            BindVertexLayout(variant);
            Rlgl.DrawVertexArray(cmd.FirstVertex, cmd.VertexCount);
            Rlgl.DisableVertexArray();
            // Unbinds the units this command used, then goes back to unit 0, so later code does
            // not inherit its textures.
            for (var i = slot - 1; i >= 0; i--)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }

            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.DisableShader();
        // Alpha is raylib's normal mode, which its own drawing after this list expects.
        Rlgl.SetBlendMode(RlBlend.Alpha);
    }

    private static RlBlend ToRaylib(Rendering.BlendMode mode) => mode switch
    {
        Rendering.BlendMode.Additive => RlBlend.Additive,
        Rendering.BlendMode.Premultiplied => RlBlend.AlphaPremultiply,
        Rendering.BlendMode.Opaque => RlBlend.Custom,
        _ => RlBlend.Alpha,
    };

    /// <summary>
    /// Sends the material's values, then the command's overrides. Overridden names are skipped in
    /// the first pass, which for textures also saves a unit. With material floats a=1 and b=2 and
    /// an override b=3, a is set to 1 and b once, to 3.
    /// </summary>
    private void ApplyValues(ProgramVariant v, Rendering.Shader shader, ShaderProperties values, ShaderProperties? overrides, ref int slot)
    {
        foreach (var (name, f) in values.Floats)
        {
            if (overrides == null || !overrides.Floats.ContainsKey(name))
            {
                SetFloat(v, shader, name, f);
            }
        }

        foreach (var (name, vec) in values.Vectors)
        {
            if (overrides == null || !overrides.Vectors.ContainsKey(name))
            {
                SetVector(v, name, vec, shader.TryGetPropertyType(name, out var t) ? t : ShaderPropertyType.Vector4);
            }
        }

        foreach (var (name, tex) in values.Textures)
        {
            // The main texture is left out here and below because Draw has already bound the one
            // carried by the command.
            if (name != Material.MainTextureProperty && (overrides == null || !overrides.Textures.ContainsKey(name)))
            {
                BindTexture(v, name, tex ?? Texture2D.White, ref slot);
            }
        }

        if (overrides == null)
        {
            return;
        }

        foreach (var (name, f) in overrides.Floats)
        {
            SetFloat(v, shader, name, f);
        }

        foreach (var (name, vec) in overrides.Vectors)
        {
            SetVector(v, name, vec, shader.TryGetPropertyType(name, out var t) ? t : ShaderPropertyType.Vector4);
        }

        foreach (var (name, tex) in overrides.Textures)
        {
            if (name != Material.MainTextureProperty)
            {
                BindTexture(v, name, tex ?? Texture2D.White, ref slot);
            }
        }
    }

    private void BindTexture(ProgramVariant v, string name, Texture2D texture, ref int slot)
    {
        var loc = Location(v, name);
        if (loc < 0)
        {
            // Returning before the slot is raised means a texture the program does not use takes
            // no unit.
            return;
        }

        if (texture.IsDestroyed)
        {
            // White stands in for a destroyed texture, which would otherwise be uploaded again
            // once its GPU copy had been released.
            texture = Texture2D.White;
        }

        // Uploading binds and unbinds on the active unit, so select the unit first.
        Rlgl.ActiveTextureSlot(slot);
        var id = EnsureTexture(texture);
        Rlgl.EnableTexture(id);
        var unit = slot;
        // A sampler uniform takes the unit number, not the texture id.
        Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
        slot++;
    }

    private void SetFloat(ProgramVariant v, Rendering.Shader shader, string name, float value)
    {
        var loc = Location(v, name);
        if (loc < 0)
        {
            return;
        }

        shader.TryGetPropertyType(name, out var type);
        if (type == ShaderPropertyType.Int)
        {
            // Integer uniforms need the integer call, so 2.6 is sent as 3.
            var i = (int)MathF.Round(value);
            Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
        }
        else if (type == ShaderPropertyType.UInt)
        {
            // Negative values become 0, as they have no unsigned equivalent.
            var u = (uint)Math.Clamp(MathF.Round(value), 0f, uint.MaxValue);
            Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.UInt, 1);
        }
        else
        {
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private void SetVector(ProgramVariant v, string name, Vector4 value, ShaderPropertyType type)
    {
        var loc = Location(v, name);
        if (loc < 0)
        {
            return;
        }

        // The type sets how many components are read from the front of the vector: Vector2 sends X
        // and Y, Float just X.
        var kind = type switch
        {
            ShaderPropertyType.Vector2 => ShaderUniformDataType.Vec2,
            ShaderPropertyType.Vector3 => ShaderUniformDataType.Vec3,
            ShaderPropertyType.Float => ShaderUniformDataType.Float,
            _ => ShaderUniformDataType.Vec4,
        };
        Rlgl.SetUniform(loc, &value, (int)kind, 1);
    }

    private void SetMatrix(ProgramVariant v, string name, Matrix4x4 value)
    {
        var loc = Location(v, name);
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, value);
        }
    }

    /// <summary>
    /// Frees the GPU objects and clears GpuState on the textures and shaders, which can outlive
    /// this object and must not keep dead ids. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var t in liveTextures)
        {
            if (t.GpuState is TextureState s)
            {
                Rlgl.UnloadTexture(s.Id);
                t.GpuState = null;
            }
        }

        liveTextures.Clear();
        foreach (var p in livePrograms)
        {
            if (p.Vao != 0)
            {
                Rlgl.UnloadVertexArray(p.Vao);
            }

            if (p.Owned)
            {
                RL.UnloadShader(p.Program);
            }
        }

        livePrograms.Clear();
        if (vbo != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            vbo = 0;
        }

        // This list also covers shaders whose variants are just fallbacks, so their cached
        // references are dropped as well.
        foreach (var shader in compiledShaders)
        {
            shader.GpuState = null;
        }

        compiledShaders.Clear();
    }
}
