using System.Numerics;
using System.Runtime.InteropServices;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>One vertex as the GPU gets it: world position, texture coordinate, user value bytes and HDR tint.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex
{
    public Vector3 Position;
    public Vector2 Uv;

    /// <summary>The renderer's 32-bit user value; the shader reads it back as four bytes.</summary>
    public uint UserValue;

    public Vector4 Tint;

    public RenderVertex(Vector3 position, Vector2 uv, uint userValue, Vector4 tint)
    {
        Position = position;
        Uv = uv;
        UserValue = userValue;
        Tint = tint;
    }

    public const int SizeInBytes = 40;
}
