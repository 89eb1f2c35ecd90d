using VaskKrevlin.Engine;

namespace VaskKrevlin.Game;

/// <summary>Composes the game's scene in code: objects, components, their settings and references.</summary>
public static class GameSceneBuilder
{
    public const string WindowTitle = "Vask Krevlin";

    public static Scene Build(bool headless)
    {
        var scene = new Scene("VaskKrevlin") { IsHeadless = headless };
        scene.CreateObject("Root");
        return scene;
    }
}
