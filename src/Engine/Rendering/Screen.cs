using System.Numerics;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Rendering;

/// <summary>
/// The window's size in pixels (the current context's <see cref="DisplaySize"/>) and the one place where the
/// backend's top-left, y-down pixel coordinates become the game's screen coordinates (origin bottom-left, y up).
/// </summary>
public static class Screen
{
    /// <summary>Window width in pixels (a portrait default headless).</summary>
    public static int Width { get => EngineContext.Current.Display.Width; set => EngineContext.Current.Display.Width = value; }

    public static int Height { get => EngineContext.Current.Display.Height; set => EngineContext.Current.Display.Height = value; }

    /// <summary>The display's own resolution (the monitor the window is on); 0 when unknown (headless).</summary>
    public static int DisplayWidth { get => EngineContext.Current.Display.DisplayWidth; set => EngineContext.Current.Display.DisplayWidth = value; }

    public static int DisplayHeight { get => EngineContext.Current.Display.DisplayHeight; set => EngineContext.Current.Display.DisplayHeight = value; }

    /// <summary>A point in top-left, y-down window pixels as a bottom-left, y-up screen point.</summary>
    public static Vector2 FromTopLeft(Vector2 topLeft) => new(topLeft.X, Height - topLeft.Y);

    /// <summary>A bottom-left, y-up screen point as top-left, y-down window pixels.</summary>
    public static Vector2 ToTopLeft(Vector2 screen) => new(screen.X, Height - screen.Y);
}
