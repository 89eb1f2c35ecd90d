using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
