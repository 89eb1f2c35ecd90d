/*
 * Turns the finished world image into what the window shows, through a chain of off-screen passes.
 * The caller sizes the buffers with Ensure, has the world drawn into Target, then calls Present,
 * which relies on the sizes and textures Ensure left behind. With bloom on, Present first runs
 * RunBloom, which fills down from large to small and then up from small to large, leaving the glow
 * in up[0]. Shaders load at the first Present and buffers are rebuilt when the size changes. Both
 * live on the GPU, so Dispose has to run while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using RL = Raylib_cs.Raylib;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

/// <summary>
/// The world's colour target in 16-bit float, so tints above 1 survive, then a bloom chain (bright pass and a
/// dual-filter blur over four halvings) and a composite that adds the glow and rolls highlights off instead of
/// clipping them. Falls back to an 8-bit target without bloom where float targets are missing.
/// </summary>
internal sealed class RaylibHdrPipeline : IDisposable
{
    /// <summary>
    /// Four halvings take a 1920x1080 target through 960x540, 480x270, 240x135 and 120x67.
    /// </summary>
    private const int BloomLevels = 4;

    /// <summary>
    /// Shared by all four programs, with the input and uniform names raylib binds by itself.
    /// vertexColor is not passed on, so the tint given to DrawTexturePro has no effect while one of
    /// these shaders is active.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // First halving: keeps what is above the threshold (soft knee) and averages five taps.
    private const string DownFirstSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform float threshold;
        out vec4 finalColor;
        vec3 bright(vec3 c)
        {
            float peak = max(c.r, max(c.g, c.b));
            float knee = threshold * 0.5;
            float soft = clamp(peak - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-4);
            float w = max(soft, peak - threshold) / max(peak, 1e-4);
            return c * w;
        }
        void main()
        {
            vec2 o = texelSize * 0.5;
            vec3 s = bright(texture(texture0, fragTexCoord).rgb) * 4.0;
            s += bright(texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb);
            s += bright(texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb);
            s += bright(texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb);
            s += bright(texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb);
            finalColor = vec4(min(s / 8.0, vec3(64.0)), 1.0);
        }
        """;

    /// <summary>
    /// The centre tap weighs 4 and each corner 1, so dividing by 8 keeps a flat area at its
    /// brightness. The corners lie half a source texel away.
    /// </summary>
    private const string DownSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 o = texelSize * 0.5;
            vec3 s = texture(texture0, fragTexCoord).rgb * 4.0;
            s += texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb;
            s += texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb;
            s += texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb;
            s += texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb;
            finalColor = vec4(s / 8.0, 1.0);
        }
        """;

    /// <summary>
    /// Four taps one source texel out weigh 1 and four diagonal taps half a texel out weigh 2. That
    /// makes 12, so a flat area keeps its brightness here too.
    /// </summary>
    private const string UpSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 o = texelSize * 0.5;
            vec3 s = texture(texture0, fragTexCoord + vec2(-o.x * 2.0, 0.0)).rgb;
            s += texture(texture0, fragTexCoord + vec2(-o.x, o.y)).rgb * 2.0;
            s += texture(texture0, fragTexCoord + vec2(0.0, o.y * 2.0)).rgb;
            s += texture(texture0, fragTexCoord + vec2(o.x, o.y)).rgb * 2.0;
            s += texture(texture0, fragTexCoord + vec2(o.x * 2.0, 0.0)).rgb;
            s += texture(texture0, fragTexCoord + vec2(o.x, -o.y)).rgb * 2.0;
            s += texture(texture0, fragTexCoord + vec2(0.0, -o.y * 2.0)).rgb;
            s += texture(texture0, fragTexCoord + vec2(-o.x, -o.y)).rgb * 2.0;
            finalColor = vec4(s / 12.0, 1.0);
        }
        """;

    // Adds the glow and rolls each channel off above the knee, so HDR colours turn hot instead of clipping flat.
    private const string CompositeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        uniform float exposure;
        out vec4 finalColor;
        vec3 rolloff(vec3 c)
        {
            const float k = 0.75;
            vec3 over = max(c - k, 0.0);
            return min(c, vec3(k)) + (1.0 - k) * (1.0 - exp(-over / (1.0 - k)));
        }
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * exposure;
            c += texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
            finalColor = vec4(rolloff(max(c, 0.0)), 1.0);
        }
        """;

    private readonly RenderTexture2D[] down = new RenderTexture2D[BloomLevels];
    /// <summary>
    /// Same sizes as the matching down levels, and separate from them because down[i] is read while
    /// up[i] is written. There is one entry fewer, since the smallest level is only a source on the
    /// way back.
    /// </summary>
    private readonly RenderTexture2D[] up = new RenderTexture2D[BloomLevels - 1];
    private RlShader downFirst;
    private RlShader downShader;
    private RlShader upShader;
    private RlShader composite;
    private bool shadersLoaded;
    /// <summary>
    /// Goes false at the first float target that fails and is not set again, so later calls go
    /// straight to the 8-bit path and the warning is logged once.
    /// </summary>
    private bool floatTargets = true;
    private int width;
    private int height;

    /// <summary>The world's colour target (16-bit float when the GPU allows it).</summary>
    public RenderTexture2D Target { get; private set; }

    /// <summary>
    /// Describes Target alone. The bloom levels exist only when this is true, which is why Present
    /// checks it before running bloom.
    /// </summary>
    public bool IsFloat { get; private set; }

    public int Width => width;

    public int Height => height;

    public void Ensure(int w, int h)
    {
        // Cheap to call each frame: an unchanged size keeps the targets. Id 0 marks a target that
        // does not exist yet, so the first call builds it whatever the size.
        if (Target.Id != 0 && w == width && h == height)
        {
            return;
        }

        // Old targets go first, including the bloom levels, so falling back to 8-bit leaves no
        // stale level behind.
        ReleaseTargets();
        width = w;
        height = h;
        Target = CreateTarget(w, h, out var isFloat);
        IsFloat = isFloat;
        if (!IsFloat)
        {
            return;
        }

        int lw = w, lh = h;
        for (var i = 0; i < BloomLevels; i++)
        {
            // Integer halving would reach 0, which is no valid texture size, so a side stops at 1:
            // a height of 5 gives 2, 1, 1, 1.
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            down[i] = CreateTarget(lw, lh, out _);
            if (i < BloomLevels - 1)
            {
                up[i] = CreateTarget(lw, lh, out _);
            }
        }
    }

    /// <summary>Composites the target over the window (bloom when enabled and available).</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        EnsureShaders();
        // An intensity of 0 would add nothing, so the blur passes are skipped altogether.
        var bloom = IsFloat && RenderSettings.BloomEnabled && RenderSettings.BloomIntensity > 0f;
        if (bloom)
        {
            RunBloom();
        }

        // Blend mode first: changing it flushes the batch, which would drop the extra sampler bound below.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        // Factors 1 and 0 take the shader's output as it is and ignore what the window held.
        RL.BeginBlendMode(RlBlend.Custom);
        RL.BeginShaderMode(composite);
        var intensity = bloom ? RenderSettings.BloomIntensity : 0f;
        RL.SetShaderValue(composite, RL.GetShaderLocation(composite, "bloomIntensity"), intensity, ShaderUniformDataType.Float);
        // Exposure scales the scene before the glow is added, so it does not scale the glow. The
        // roll-off then leaves values up to 0.75 alone and bends the rest towards 1: a sum of 1.0
        // comes out near 0.91, and 2.0 near 0.998.
        RL.SetShaderValue(composite, RL.GetShaderLocation(composite, "exposure"), RenderSettings.Exposure, ShaderUniformDataType.Float);
        RL.SetShaderValueTexture(composite, RL.GetShaderLocation(composite, "bloomTexture"), bloom ? up[0].Texture : Target.Texture);
        // The negative source height flips the image, because render textures are stored bottom
        // row first. The destination rectangle stretches it to the window when the sizes differ.
        RL.DrawTexturePro(Target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RlColor.White);
        RL.EndShaderMode();
        RL.EndBlendMode();
    }

    private void RunBloom()
    {
        // Only this pass applies the threshold. With a threshold of 1, a tap whose peak is 0.5 is
        // dropped, one at 1.0 keeps about an eighth of its colour, and one at 2.0 keeps half.
        Pass(downFirst, Target, down[0], threshold: RenderSettings.BloomThreshold);
        for (var i = 1; i < BloomLevels; i++)
        {
            Pass(downShader, down[i - 1], down[i]);
        }

        // Back up the chain: the smallest level blurs into the one above it, mixed with that level's own detail.
        var source = down[BloomLevels - 1];
        // With four levels i runs 2, 1, 0: up[2] is made from down[3], up[1] from up[2], and up[0]
        // from up[1].
        for (var i = BloomLevels - 2; i >= 0; i--)
        {
            Pass(upShader, source, up[i]);
            // Has to follow the Pass, which clears and overwrites up[i].
            AddInto(down[i], up[i]);
            source = up[i];
        }
    }

    /// <summary>
    /// Draws source over the whole of destination through one shader. The default threshold of -1
    /// means the shader has no such uniform, so it is not set.
    /// </summary>
    private void Pass(RlShader shader, RenderTexture2D source, RenderTexture2D destination, float threshold = -1f)
    {
        RL.BeginTextureMode(destination);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        RL.BeginBlendMode(RlBlend.Custom);
        RL.BeginShaderMode(shader);
        // Taken from the source, not the destination, because the shader's offsets step across the
        // texture being read.
        var texel = new Vector2(1f / source.Texture.Width, 1f / source.Texture.Height);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "texelSize"), texel, ShaderUniformDataType.Vec2);
        if (threshold >= 0f)
        {
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "threshold"), threshold, ShaderUniformDataType.Float);
        }

        RL.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, destination.Texture.Width, destination.Texture.Height), Vector2.Zero, 0f, RlColor.White);
        RL.EndShaderMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Adds source on top of what destination already holds, with factors 1 and 1. No shader is set
    /// here, so raylib's default one applies the tint: 128 of 255 adds the level at about half
    /// strength.
    /// </summary>
    private static void AddInto(RenderTexture2D source, RenderTexture2D destination)
    {
        RL.BeginTextureMode(destination);
        Rlgl.SetBlendFactors(1, 1, 0x8006);
        RL.BeginBlendMode(RlBlend.Custom);
        RL.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, destination.Texture.Width, destination.Texture.Height), Vector2.Zero, 0f, new RlColor(128, 128, 128, 255));
        RL.EndBlendMode();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Loading waits for the first Present because compiling a shader needs a live graphics
    /// context.
    /// </summary>
    private void EnsureShaders()
    {
        if (shadersLoaded)
        {
            return;
        }

        downFirst = RL.LoadShaderFromMemory(VertexSource, DownFirstSource);
        downShader = RL.LoadShaderFromMemory(VertexSource, DownSource);
        upShader = RL.LoadShaderFromMemory(VertexSource, UpSource);
        composite = RL.LoadShaderFromMemory(VertexSource, CompositeSource);
        shadersLoaded = true;
    }

    /// <summary>
    /// Tries a float target when HDR is on, and otherwise, or when that fails, returns raylib's
    /// ordinary 8-bit one. isFloat tells the caller which it got.
    /// </summary>
    private unsafe RenderTexture2D CreateTarget(int w, int h, out bool isFloat)
    {
        isFloat = false;
        if (floatTargets && RenderSettings.HdrEnabled)
        {
            var fbo = Rlgl.LoadFramebuffer();
            // A null pointer reserves the storage without uploading pixels.
            var texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR16G16B16A16, 1);
            if (fbo != 0 && texture != 0)
            {
                Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                if (Rlgl.FramebufferComplete(fbo))
                {
                    isFloat = true;
                    var target = new RenderTexture2D
                    {
                        Id = fbo,
                        Texture = new Raylib_cs.Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
                    };
                    RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                    // Clamping keeps blur taps at one edge from picking up colour from the
                    // opposite edge.
                    RL.SetTextureWrap(target.Texture, TextureWrap.Clamp);
                    return target;
                }
            }

            // Either handle may be 0 here, since loading one can fail while the other succeeds, so
            // each is freed on its own.
            if (texture != 0)
            {
                Rlgl.UnloadTexture(texture);
            }

            if (fbo != 0)
            {
                Rlgl.UnloadFramebuffer(fbo);
            }

            floatTargets = false;
            Log.Warning("Float render targets are not available; drawing without HDR and bloom.");
        }

        var plain = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(plain.Texture, TextureFilter.Bilinear);
        return plain;
    }

    /// <summary>
    /// Resetting each entry to default sets its Id to 0, so Unload skips it next time and a second
    /// release frees nothing twice.
    /// </summary>
    private void ReleaseTargets()
    {
        Unload(Target);
        Target = default;
        for (var i = 0; i < down.Length; i++)
        {
            Unload(down[i]);
            down[i] = default;
        }

        for (var i = 0; i < up.Length; i++)
        {
            Unload(up[i]);
            up[i] = default;
        }
    }

    private static void Unload(RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Can be called again without effect: the targets are reset and shadersLoaded is cleared.
    /// </summary>
    public void Dispose()
    {
        ReleaseTargets();
        if (shadersLoaded)
        {
            RL.UnloadShader(downFirst);
            RL.UnloadShader(downShader);
            RL.UnloadShader(upShader);
            RL.UnloadShader(composite);
            shadersLoaded = false;
        }
    }
}
