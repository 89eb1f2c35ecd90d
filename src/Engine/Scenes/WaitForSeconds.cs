using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Wait for this many seconds of scaled time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
