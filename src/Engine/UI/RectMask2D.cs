using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Clips everything below it to its box (scroll view viewports).</summary>
public sealed class RectMask2D : Component
{
}
