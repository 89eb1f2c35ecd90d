using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Online;

/// <summary>Keeps the scene's <see cref="OnlinePlay"/> where the screens and tools can find it.</summary>
public sealed class OnlinePlayHolder : Component
{
    public OnlinePlay? Play { get; internal set; }
}
