using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Session;

/// <summary>Shared checks of the views: null and destroyed views count as missing.</summary>
public static class SessionViewChecks
{
    public static bool IsPresent(this IBallView? ball) => ball != null && !ball.IsDestroyed;

    public static bool IsPresent(this IPaddleView? paddle) => paddle != null && !paddle.IsDestroyed;

    public static bool IsPresent(this IBrickView? brick) => brick != null && !brick.IsDestroyed;
}
