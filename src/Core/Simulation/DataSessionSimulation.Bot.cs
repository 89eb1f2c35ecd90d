namespace VaskKrevlin.Core;

// The bot opponent. These are the points where the match calls into it; until it exists, bot
// slots play like idle players.
public sealed partial class DataSessionSimulation
{
    /// <summary>Tick step 4: bots write their own samples over their sides' inputs (only once the match had started before this tick).</summary>
    private void ApplyBotInputs(ushort currentTick)
    {
    }

    /// <summary>Initialize and StartMatch: forget all bot memory.</summary>
    private void ResetBotRuntimeStates()
    {
    }
}
