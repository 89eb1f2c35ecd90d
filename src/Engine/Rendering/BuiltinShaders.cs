namespace VaskKrevlin.Engine.Rendering;

/// <summary>The shared shader inputs and the default sprite program.</summary>
public static class BuiltinShaders
{
    /// <summary>
    /// Put before every stage after the version line and the defines. Vertex inputs: <c>vertexPosition</c> (world),
    /// <c>vertexTexCoord</c>, <c>vertexTint</c> (the renderer's colour, HDR allowed) and <c>vertexColor</c> (the
    /// renderer's 32-bit user value as four bytes; <c>vk_UserValue(vertexColor)</c> gives it back exactly).
    /// Uniforms every program gets: <c>mvp</c> (world to clip) and <c>_Time</c> (t/20, t, 2t, 3t in scaled seconds).
    /// </summary>
    public const string Prelude = """
        uniform vec4 _Time;
        uint vk_UserValue(vec4 packedBytes)
        {
            uvec4 b = uvec4(round(clamp(packedBytes, 0.0, 1.0) * 255.0));
            return b.x | (b.y << 8u) | (b.z << 16u) | (b.w << 24u);
        }
        #ifdef VERTEX
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        #define vertexTint vertexTangent
        uniform mat4 mvp;
        #endif
        #ifdef FRAGMENT
        out vec4 finalColor;
        #endif

        """;

    /// <summary>The sprite vertex stage: passes <c>fragUv</c> and <c>fragTint</c> on; custom sprite shaders can reuse it.</summary>
    public const string SpriteVertexStage = """
        #ifdef VERTEX
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            fragUv = vertexTexCoord;
            fragTint = vertexTint;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        #endif
        """;

    public const string SpriteSource = SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D _MainTex;
        void main()
        {
            finalColor = texture(_MainTex, fragUv) * fragTint;
        }
        #endif
        """;
}
