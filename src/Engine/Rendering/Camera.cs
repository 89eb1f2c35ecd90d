using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera in world units (x right, y up) looking along +z. Its transform gives the centre and
/// the rotation about the view axis (0 or 180 degrees in play). Screen points have their origin at the bottom-left
/// of the window, y up, in pixels.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.12f);

    /// <summary>When false the camera draws over what is already there.</summary>
    public bool ClearBackground { get; set; } = true;

    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// Window size in pixels the conversions use; it follows <see cref="Screen"/> until set (the frame renderer
    /// keeps it current).
    /// </summary>
    public int PixelWidth
    {
        get => pixelWidth > 0 ? pixelWidth : Screen.Width;
        set => pixelWidth = value;
    }

    public int PixelHeight
    {
        get => pixelHeight > 0 ? pixelHeight : Screen.Height;
        set => pixelHeight = value;
    }

    private int pixelWidth;
    private int pixelHeight;

    public float Aspect => PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled camera when none is tagged).</summary>
    public static Camera? Main => EngineContext.Current.Cameras.Main;

    /// <summary>Enabled cameras of one scene in drawing order.</summary>
    public static List<Camera> AllIn(Scene scene) => scene.Context.Cameras.AllIn(scene);

    // A camera registers with its own scene's context, whichever context is current when it is enabled.
    protected internal override void OnEnable() => Scene?.Context.Cameras.Add(this);

    protected internal override void OnDisable() => Scene?.Context.Cameras.Remove(this);

    protected internal override void OnDestroy() => Scene?.Context.Cameras.Remove(this);

    /// <summary>World to camera space: the camera's centre at the origin, its rotation undone.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            var angle = -Transform.RotationZ * MathF.PI / 180f;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, -p.Z) * Matrix4x4.CreateRotationZ(angle);
        }
    }

    /// <summary>Camera space to clip space (row-vector convention, as System.Numerics).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var halfHeight = Math.Max(OrthographicSize, 1e-4f);
            var halfWidth = halfHeight * Aspect;
            return Matrix4x4.CreateOrthographicOffCenter(-halfWidth, halfWidth, -halfHeight, halfHeight, -1000f, 1000f);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// A screen point (pixels, bottom-left origin) to the world; <c>z</c> is the distance in front of the camera,
    /// so the result's z is the camera's z plus it.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfHeight = Math.Max(OrthographicSize, 1e-4f);
        var halfWidth = halfHeight * Aspect;
        var nx = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        var ny = PixelHeight > 0 ? screen.Y / PixelHeight * 2f - 1f : 0f;
        var local = new Vector2(nx * halfWidth, ny * halfHeight);
        var angle = Transform.RotationZ * MathF.PI / 180f;
        var rotated = Vector2.Transform(local, Matrix3x2.CreateRotation(angle));
        var p = Transform.Position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point to screen pixels (bottom-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var halfHeight = Math.Max(OrthographicSize, 1e-4f);
        var halfWidth = halfHeight * Aspect;
        var p = Transform.Position;
        var angle = -Transform.RotationZ * MathF.PI / 180f;
        var local = Vector2.Transform(new Vector2(world.X - p.X, world.Y - p.Y), Matrix3x2.CreateRotation(angle));
        var sx = (local.X / halfWidth + 1f) * 0.5f * PixelWidth;
        var sy = (local.Y / halfHeight + 1f) * 0.5f * PixelHeight;
        return new Vector3(sx, sy, world.Z - p.Z);
    }

    /// <summary>
    /// World to window pixels with the origin top-left and y down (what immediate drawing and world-space UI use).
    /// </summary>
    public Matrix3x2 WorldToTopLeftPixels
    {
        get
        {
            var half = HalfExtents;
            var p = Transform.Position;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                * Matrix3x2.CreateRotation(-Transform.RotationZ * MathF.PI / 180f)
                * Matrix3x2.CreateScale(PixelWidth / (2f * half.X), -PixelHeight / (2f * half.Y))
                * Matrix3x2.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f);
        }
    }

    /// <summary>The visible world rectangle's half size (ignoring rotation).</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var halfHeight = Math.Max(OrthographicSize, 1e-4f);
            return new Vector2(halfHeight * Aspect, halfHeight);
        }
    }
}
