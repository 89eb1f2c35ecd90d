using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Marks an object drawn by a canvas; kept for scenes that build views the usual way. It draws nothing itself.</summary>
public sealed class CanvasRenderer : Component
{
}
