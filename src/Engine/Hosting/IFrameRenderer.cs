using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Hosting;

/// <summary>Something the window host draws each frame after the scene has stepped, in ascending order.</summary>
public interface IFrameRenderer
{
    int Order { get; }

    void Render(Scene scene, int screenWidth, int screenHeight);
}
