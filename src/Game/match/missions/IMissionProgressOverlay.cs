using System.Collections;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>The post-match mission toast (built with the screens).</summary>
public interface IMissionProgressOverlay
{
    /// <summary>Plays the toast of the changes; the routine ends when it has finished.</summary>
    IEnumerator PlayRoutine(MissionProgressChange[] changes);
}
