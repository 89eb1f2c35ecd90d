/*
 * Contract for two tutorial flags that are marked one at a time and reset together.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public interface ITutorialProgressRepository
{
    bool HasBeenPrompted { get; }

    bool HasBeenCompleted { get; }

    void MarkPrompted();

    void MarkCompleted();

    void ResetAll();
}
