using System.Numerics;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// The window's size in pixels and the one place where the backend's top-left, y-down pixel coordinates become the
/// game's screen coordinates (origin bottom-left, y up).
/// </summary>
public static class Screen
{
    /// <summary>Window width in pixels (a portrait default headless).</summary>
    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;

    /// <summary>The display's own resolution (the monitor the window is on); 0 when unknown (headless).</summary>
    public static int DisplayWidth { get; set; }

    public static int DisplayHeight { get; set; }

    /// <summary>A point in top-left, y-down window pixels as a bottom-left, y-up screen point.</summary>
    public static Vector2 FromTopLeft(Vector2 topLeft) => new(topLeft.X, Height - topLeft.Y);

    /// <summary>A bottom-left, y-up screen point as top-left, y-down window pixels.</summary>
    public static Vector2 ToTopLeft(Vector2 screen) => new(screen.X, Height - screen.Y);
}
